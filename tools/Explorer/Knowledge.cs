using System.Collections;
using System.Reflection;
using CatJar.Game;
using CatJar.Platform;

namespace CatJar.Explorer;

/// <summary>
/// What a player learns by reading the room rather than by trying things: the code of a lock.
/// A lock's wheels are then one move, "dial the code", instead of ten thousand wheel positions;
/// a wrong code is never a dead end, since the wheels go round. And what the stage's code tells
/// that no search can: a count that the game reads only up to some value.
/// </summary>
public static class Knowledge
{
    /// <summary>
    /// A count field <see cref="Field"/> of the stage script <see cref="Script"/> that goes on
    /// counting but that the game tells apart only below <see cref="Cap"/>: from there on every
    /// value acts alike, so the state's key holds them as one. Only for counts whose code shows it.
    /// </summary>
    public sealed record Count(int Stage, string Script, string Field, int Cap);

    public static readonly Count[] Counts =
    {
        // the jar's taps: the fourth and later play nothing (PushJam acts on 0, 1 and 2)
        new(19, nameof(StageLast), nameof(StageLast.TapNum), 3),
    };

    /// <summary>The value of a script's field as the state's key holds it.</summary>
    public static string KeyValue(int stage, string script, string field, string value)
    {
        foreach (var c in Counts)
            if (c.Stage == stage && c.Script == script && c.Field == field
                && int.TryParse(value, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n) && n >= c.Cap)
                return c.Cap.ToString(System.Globalization.CultureInfo.InvariantCulture) + "+";
        return value;
    }

    /// <summary>
    /// A lock of digit wheels: wheel k is tapped at <see cref="WheelPath"/> with k for {0} (below
    /// the stage root); the digits shown are the list field <see cref="DigitsField"/> of the
    /// stage script <see cref="Script"/>; each tap adds one, modulo ten.
    /// </summary>
    public sealed record CodeLock(int Stage, string WheelPath, string Script, string DigitsField, string Code);

    public static readonly CodeLock[] Locks =
    {
        new(4, "Room1/LockPanel/Pad/Wheels/NumBg{0}", nameof(StageSword), nameof(StageSword.LockNum), StageCodes.SwordLocker),
        new(8, "Room0/PCPanel/PCUp/PassMode/NumBg{0}/Num{0}", nameof(StageTubeJam), nameof(StageTubeJam.PassNum), StageCodes.TubeJamPc),
    };

    /// <summary>Replaces the wheel taps of a known lock by the one move that dials its code.</summary>
    public static void Apply(int stage, SceneObject root, List<Move> moves)
    {
        foreach (var lk in Locks)
        {
            if (lk.Stage != stage) continue;
            var wheels = Enumerable.Range(0, lk.Code.Length).Select(k => "/" + string.Format(System.Globalization.CultureInfo.InvariantCulture, lk.WheelPath, k)).ToArray();
            var offered = moves.Where(m => m.Kind == "tap" && !m.FreshOnly && wheels.Contains(m.Target)).ToList();
            if (offered.Count == 0) continue;
            moves.RemoveAll(m => m.Kind == "tap" && wheels.Contains(m.Target));
            var digits = Digits(root, lk);
            if (digits == null) continue;
            var lines = new List<string>();
            for (int k = 0; k < lk.Code.Length; k++)
            {
                int taps = ((lk.Code[k] - '0') - digits[k] + 10) % 10;
                for (int t = 0; t < taps; t++) lines.Add("tap @stage" + wheels[k]);
            }
            if (lines.Count == 0) continue;
            moves.Add(new Move { Kind = "tap", Lines = lines.ToArray(), Target = wheels[0], Also = wheels[1..] });
        }
    }

    private static int[]? Digits(SceneObject root, CodeLock lk)
    {
        foreach (var c in root.GetComponentsInChildren<Component>(includeHidden: true))
        {
            if (c.GetType().Name != lk.Script) continue;
            if (c.GetType().GetField(lk.DigitsField, BindingFlags.Public | BindingFlags.Instance)?.GetValue(c) is IEnumerable list)
                return list.Cast<object>().Select(Convert.ToInt32).ToArray();
        }
        return null;
    }
}
