using System.Collections;
using System.Reflection;
using CatJar.Platform;

namespace CatJar.Game;

/// <summary>
/// The reactions: one timed routine for each accepted item-on-target combination, named exactly
/// like its key ("HammerJam"). A reaction is a public routine of this class; starting it runs its
/// first step at once, and each later step when the wait before it has elapsed. Every start is a
/// run of its own; runs end with the scene. The routines are written with their stages, in the
/// other files of this class, in the step words below.
/// </summary>
public sealed partial class UseItemManager : Component
{
    /// <summary>Every accepted key, in the order the dispatch lists them.</summary>
    public static readonly string[] Keys =
    {
        "TebukuroJam", "HammerJam", "DanBouPDef", "DanOmoriPDanBou", "PistolJam", "SwordJam", "DynamiteJam",
        "LighterDynamite", "LighterDoukasen", "DoukasenDynamite", "KonbouOjisan", "LolipopGaki0", "BalloonJam",
        "NormalCardIke", "GoldCardIke", "NormalCard2Ike", "NormalCardDeliMan", "NormalCard2DeliMan", "GoldCardDeliMan",
        "NippaTekkyu", "TekkyuTaihou", "LighterTaiDoukasen", "ChalkRedPreMahoujinJam", "ChalkWhitePreMahoujinJam",
        "HatPlayer", "MantPlayer", "StickPlayer", "Coin0BBA", "Coin1BBA", "Coin2BBA", "KeyLock", "HouchoJam",
        "OjisanTekiStand", "LolipopPlayerStand", "GoldCardPlayerStand", "BalloonPlayerStand", "TsueKajiDodai",
        "HaisuikanKajiDodai", "RubikCubeOjisan", "HatenaBlock", "RemoconTV", "HareMarkTodayCol", "AmeMarkTodayCol",
        "HareMarkTomorrowCol", "AmeMarkTomorrowCol", "MugiwaraBBA", "EraserYa0", "ChalkWhiteRoadCol", "DroneJam",
        "GodzillaSofa", "DriverWindow", "NekojarashiSofa", "HammerHibi", "HouchoBBA", "ChalkRedPreMahoujin",
        "ChalkWhitePreMahoujin",
    };

    private static readonly HashSet<string> KeySet = new(Keys, StringComparer.Ordinal);

    /// <summary>The reaction routines by key; null where a reaction is not written yet.</summary>
    private static readonly Dictionary<string, MethodInfo?> Table = BuildTable();

    private static Dictionary<string, MethodInfo?> BuildTable()
    {
        var t = new Dictionary<string, MethodInfo?>(StringComparer.Ordinal);
        foreach (var k in Keys)
        {
            var m = typeof(UseItemManager).GetMethod(k, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
            t[k] = m != null && m.ReturnType == typeof(IEnumerator) ? m : null;
        }
        return t;
    }

    public static bool IsAccepted(string key) => KeySet.Contains(key);

    /// <summary>Whether the reaction of that key has been written.</summary>
    public static bool IsWritten(string key) => Table.TryGetValue(key, out var m) && m != null;

    /// <summary>Starts the reaction named like the key; its first step runs before this returns.</summary>
    public void StartReaction(string key)
    {
        if (!Table.TryGetValue(key, out var m))
        {
            Log.Error($"no reaction '{key}'");
            return;
        }
        if (m == null)
        {
            Log.Error($"reaction '{key}' is not written yet");
            return;
        }
        StartSequence((IEnumerator)m.Invoke(this, null)!);
    }

    // ------------------------------------------------------------------ step words

    private static GameManager GM => GameManager.instance ?? throw new InvalidOperationException("no stage is being played");

    /// <summary>The object at a stage path ("/Room0/Jam") of the current stage; hidden ones too.</summary>
    public SceneObject? P(string suffix)
    {
        var path = "Stage" + GameManager.StageName + suffix;
        var o = Object.Find(path);
        if (o is null) Log.Error($"stage object not found: '{path}' below '{Object.Name}'");
        return o;
    }

    public static WaitSeconds Wait(float seconds) => new(seconds);

    public void GuardOn() => GM.BtnGuardPanel?.SetActive(true);
    public void GuardOff() => GM.BtnGuardPanel?.SetActive(false);

    public void Show(string suffix) => Show(P(suffix));
    public void Hide(string suffix) => Hide(P(suffix));
    public static void Show(SceneObject? o) => o?.SetActive(true);
    public static void Hide(SceneObject? o) => o?.SetActive(false);

    public void Trigger(string suffix, string trigger) => Trigger(P(suffix), trigger);

    public static void Trigger(SceneObject? o, string trigger)
    {
        if (o is null) return;
        var an = o.GetComponent<Animator>();
        if (an == null) Log.Error($"no animation controller on '{o.HierarchyPath}' for trigger '{trigger}'");
        else an.SetTrigger(trigger);
    }

    public void AnimatorOn(string suffix) => SetEnabled<Animator>(P(suffix), true);
    public void ColliderOn(string suffix) => SetEnabled<Collider2D>(P(suffix), true);
    public void ColliderOff(string suffix) => SetEnabled<Collider2D>(P(suffix), false);
    public static void ColliderOn(SceneObject? o) => SetEnabled<Collider2D>(o, true);
    public static void ColliderOff(SceneObject? o) => SetEnabled<Collider2D>(o, false);
    public void ButtonOn(string suffix) => ButtonOn(P(suffix));
    public void ButtonOff(string suffix) => ButtonOff(P(suffix));
    public static void ButtonOn(SceneObject? o) => SetEnabled<Button>(o, true);
    public static void ButtonOff(SceneObject? o) => SetEnabled<Button>(o, false);

    private static void SetEnabled<T>(SceneObject? o, bool on) where T : Component
    {
        if (o is null) return;
        var c = o.GetComponent<T>();
        if (c == null) Log.Error($"no {typeof(T).Name} on '{o.HierarchyPath}'");
        else c.Enabled = on;
    }

    public void Destroy(string suffix) => SceneObject.Destroy(P(suffix));
    public static void Destroy(SceneObject? o) => SceneObject.Destroy(o);
    public void Rename(string suffix, string name) => Rename(P(suffix), name);
    public static void Rename(SceneObject? o, string name) { if (o is not null) o.Name = name; }
    public void ToFront(string suffix) => P(suffix)?.SetAsLastSibling();

    /// <summary>The view moves one wall towards wall 0.</summary>
    public static void WallLeft() => GM.PushIdoBtn(0);
    /// <summary>From now on a tap on the jar clears the stage.</summary>
    public static void CatReachable()
    {
        GM.NekoGetFlag = true;
        JamManager.ShowCues();
    }
    public static void GameOver() => GM.ShowGameOver(null);
    public static void GiveItem(string item) => GM.PushItem(item);

    /// <summary>Marks a gimmick found (only if it reads 0); saved with the next save.</summary>
    public static void Gimmick(string key)
    {
        var store = Runtime.Current.Get<ProgressStore>();
        if (store.GetInt(key, 0) == 0) store.SetInt(key, 1);
    }
}
