using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Runtime.InteropServices;

namespace CatJar.Platform;

/// <summary>
/// Writes what the player does in the window as an automation script that, replayed headless,
/// reaches the same state: the set-up (language, stored progress, network), then taps, presses
/// and releases by the object they hit, drags from item slots onto the object under the drop,
/// keys, and the time between them as waits; at the end, checks of the scene, the item list and
/// the progress store, after a wait for the time since the last action. Call
/// <see cref="Observe"/> once a frame, after the window has written the coming frame's input and
/// before the frame runs. A write that fails (a full disk) ends the recording with one warning;
/// the game plays on.
/// </summary>
public sealed class ScriptRecorder : IDisposable
{
    /// <summary>A press released within this long, and this close to where it began, is a tap.</summary>
    public const double TapSeconds = 0.35;
    /// <summary>World units the pointer may move and still make a tap (beyond it a press from a slot is a drag).</summary>
    public const float TapSlop = 0.3f;

    private const double Frame = GameHost.ScriptFrame;
    // what a replayed action takes before the next line starts
    private const int TapFrames = 2;
    private const int DragFrames = 1 + ScriptRunner.DragMoveFrames + ScriptRunner.DragRestFrames + 1;

    private readonly GameHost host;
    private readonly IScriptGame game;
    private readonly TextWriter output;
    private double start;      // game time when recording began
    private long replayFrames; // frames the replay has run by the end of the lines written so far
    private bool down;
    private double downAt;
    private Vector2 downWorld;
    private string downTarget = "";
    private int downSlot = -1;
    private bool ended;
    private bool failed;

    public ScriptRecorder(GameHost host, IScriptGame game, TextWriter output)
    {
        this.host = host;
        this.game = game;
        this.output = output;
    }

    /// <summary>Lines written so far (for the log at the end).</summary>
    public int Lines { get; private set; }

    /// <summary>Why the recording stopped early (its file could not be written), or null.</summary>
    public string? Failure { get; private set; }

    /// <summary>
    /// Opens a new file for a recording: only a file this call creates (an existing file, a link
    /// or a named pipe at that path is refused, never written through or overwritten).
    /// </summary>
    public static TextWriter CreateFile(string path)
    {
        var full = Path.GetFullPath(path);
        if (File.Exists(full) || Directory.Exists(full) || new FileInfo(full).LinkTarget != null)
            throw new IOException($"{full} already exists; a recording never replaces a file (give a new name, or remove it first)");
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // CreateNew: the file is made by this call, so nothing already there (a pipe, a link) is opened
        var stream = new FileStream(full, FileMode.CreateNew, FileAccess.Write, FileShare.Read);
        return new StreamWriter(stream);
    }

    /// <summary>The set-up lines: what the replay must start from, after a header saying where it was recorded.</summary>
    public void Begin(ulong seed)
    {
        Comment($"recorded in the window on {DateTime.Now:yyyy-MM-dd HH:mm}; replay with --script FILE --headless --seed {seed}"
            + (ChangedSettings().Count > 0 ? " --settings FILE (with the settings below)" : ""));
        Comment($"version {BuildVersion.Text}");
        Comment($"os {RuntimeInformation.OSDescription} ({RuntimeInformation.OSArchitecture})");
        var size = host.Runtime.Camera.ScreenSize;
        Comment($"window {((int)size.X).ToString(CultureInfo.InvariantCulture)}x{((int)size.Y).ToString(CultureInfo.InvariantCulture)}");
        Comment($"language {host.Device.Language}");
        Comment($"seed {seed.ToString(CultureInfo.InvariantCulture)}");
        foreach (var (key, value) in ChangedSettings())
            Comment($"setting {key} = {LogText.Safe(value, 200)}");
        Line($"lang {host.Device.Language}");
        foreach (var (k, v) in host.Store.Snapshot().OrderBy(p => p.Key, StringComparer.Ordinal))
            if (IsWord(k)) Line($"progress {k} {v.ToString(CultureInfo.InvariantCulture)}");
        Line($"online {(host.Device.InternetReachable ? "yes" : "no")}");
        start = host.Runtime.Time.Time;
    }

    /// <summary>Looks at the input the coming frame will get and writes what it completes.</summary>
    public void Observe()
    {
        if (ended) return;
        var rt = host.Runtime;
        var input = rt.Input;
        double now = rt.Time.Time;
        foreach (var k in input.KeysPressed.ToArray())
        {
            if (k == "F11") continue; // the window's own key: full screen
            WaitUntil(now);
            Line($"key {k}");
            replayFrames += 1;
        }
        var world = rt.Camera.ScreenToWorld(input.PointerPosition);
        if (input.PointerPressedThisFrame && !down)
        {
            down = true;
            downAt = now;
            downWorld = world;
            downSlot = -1;
            host.Ui.Tree.Collect(rt);
            var handler = host.Ui.HandlerAt(world);
            var hitObject = handler?.Object ?? host.Ui.Tree.HitTest(world)?.Object;
            for (int i = 0; i < 5 && hitObject != null; i++)
            {
                var slot = game.ItemSlot(i);
                if (slot is not null && slot && IsSelfOrBelow(hitObject, slot) && game.ItemAt(i) != null) downSlot = i;
            }
            downTarget = Describe(handler?.Object, world);
        }
        if (input.PointerReleasedThisFrame && down)
        {
            down = false;
            double held = now - downAt;
            bool moved = Vector2.Distance(world, downWorld) > TapSlop;
            if (downSlot >= 0 && moved)
            {
                WaitUntil(downAt);
                Line($"drag {downSlot} {DropTarget(world)}");
                replayFrames += DragFrames;
            }
            else if (held <= TapSeconds && !moved)
            {
                WaitUntil(downAt);
                Line($"tap {downTarget}");
                replayFrames += TapFrames;
            }
            else
            {
                WaitUntil(downAt);
                Line($"press {downTarget}");
                replayFrames += 1;
                WaitUntil(now);
                Line("release");
                replayFrames += 1;
            }
        }
    }

    private IReadOnlyList<(string Key, string Value)> ChangedSettings() => host.Settings.Changed();

    /// <summary>The time since the last action as a wait, then the closing checks: the scene, the item list while a stage is played, and the store.</summary>
    public void End()
    {
        if (ended) return;
        ended = true;
        if (down)
        {
            Comment("the pointer was still held when the window closed");
        }
        // the replay ends as late as the session did, so what the last wait brought about is there too
        WaitUntil(host.Runtime.Time.Time);
        Comment("the state the session ended in");
        if (host.Runtime.Scenes.ActiveScene?.Name is { } scene && IsWord(scene)) Line($"expect scene {scene}");
        if (game.StageRoot() is { } root && root && root.ActiveInHierarchy)
        {
            for (int i = 0; i < 5; i++)
            {
                var item = game.ItemAt(i);
                Line(item == null ? $"expect item {i} empty" : IsWord(item) ? $"expect item {i} {item}" : $"# item {i}: {Sanitise(item)}");
            }
        }
        foreach (var (k, v) in host.Store.Snapshot().OrderBy(p => p.Key, StringComparer.Ordinal))
            if (IsWord(k)) Line($"expect progress {k} {v.ToString(CultureInfo.InvariantCulture)}");
    }

    public void Dispose()
    {
        End();
        try { output.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Fail(e); }
    }

    // ------------------------------------------------------------------ targets

    /// <summary>
    /// How the script names what a press hit: its path below the stage, else its name, else its
    /// path from its root; the world point where a replayed input at the object's centre would
    /// not reach the same handler, or where nothing took the press.
    /// </summary>
    private string Describe(SceneObject? o, Vector2 world)
    {
        string point = Point(world);
        if (o is null) return point;
        var handler = host.Ui.HandlerAt(world);
        var centre = ScriptRunner.CenterOf(o);
        if (!ReferenceEquals(host.Ui.HandlerAt(centre), handler)) return point;
        return NameOf(o) ?? point;
    }

    /// <summary>A name of the object that the runner resolves back to it, or null.</summary>
    private string? NameOf(SceneObject o)
    {
        var root = game.StageRoot();
        if (root is not null && root && IsSelfOrBelow(o, root) && !ReferenceEquals(o, root))
        {
            var path = PathBelow(o, root);
            if (path != null && Parses("@stage/" + path) && ReferenceEquals(root.Find(path), o)) return "@stage/" + path;
        }
        if (IsWord(o.Name) && !o.Name.Contains('/') && !o.Name.Contains(',') && !o.Name.StartsWith('@')
            && ReferenceEquals(host.Runtime.Scenes.FindAny(o.Name), o))
            return o.Name;
        var top = o;
        while (top.Parent != null) top = top.Parent;
        var rest = ReferenceEquals(top, o) ? "" : PathBelow(o, top);
        if (rest == null || !IsWord(top.Name) || top.Name.Contains(',')) return null;
        var full = rest.Length == 0 ? "/" + top.Name : "/" + top.Name + "/" + rest;
        if (!Parses(full)) return null;
        // the runner takes the first shown match among the roots of that name
        foreach (var sc in host.Runtime.Scenes.Loaded)
            foreach (var r in sc.Roots.ToArray())
            {
                if (r.Name != top.Name || r.IsDestroyed) continue;
                var found = rest.Length == 0 ? r : r.Find(rest);
                if (found is null || !found.ActiveInHierarchy) continue;
                return ReferenceEquals(found, o) ? full : null;
            }
        return null;
    }

    /// <summary>The object a drop at the point lands on: the last shown collider there in tree order.</summary>
    private string DropTarget(Vector2 world)
    {
        SceneObject? slot = downSlot >= 0 ? game.ItemSlot(downSlot) : null;
        SceneObject? hit = null;
        foreach (var o in host.Runtime.Scenes.AllObjects())
        {
            if (!o.ActiveInHierarchy || o.IsDestroyed) continue;
            if (slot is not null && IsSelfOrBelow(o, slot)) continue;
            var c = o.GetComponent<Collider2D>();
            if (c == null || !c.IsActiveAndEnabled) continue;
            if (!Matrix3x2.Invert(o.LocalToWorld, out var inv)) continue;
            var local = Vector2.Transform(world, inv) - c.Offset;
            if (MathF.Abs(local.X) <= c.Size.X / 2 && MathF.Abs(local.Y) <= c.Size.Y / 2) hit = o;
        }
        return hit is null ? Point(world) : NameOf(hit) ?? Point(world);
    }

    private static string? PathBelow(SceneObject o, SceneObject root)
    {
        var names = new List<string>();
        for (var p = o; p != null && !ReferenceEquals(p, root); p = p.Parent)
        {
            if (!IsWord(p.Name) || p.Name.Contains('/')) return null;
            names.Add(p.Name);
        }
        names.Reverse();
        return string.Join('/', names);
    }

    private static bool IsSelfOrBelow(SceneObject o, SceneObject ancestor)
    {
        for (var p = o; p != null; p = p.Parent)
            if (ReferenceEquals(p, ancestor)) return true;
        return false;
    }

    private static bool Parses(string target)
    {
        try
        {
            ScriptParser.ReadTarget(target, m => new ScriptSyntaxException(0, target, m), allowPoint: false);
            return true;
        }
        catch (ScriptSyntaxException)
        {
            return false;
        }
    }

    /// <summary>A single script word: no space, quote, comment mark or control character.</summary>
    private static bool IsWord(string s) =>
        s.Length > 0 && s.All(ch => !char.IsWhiteSpace(ch) && !char.IsControl(ch) && ch != '"' && ch != '#' && ch != '\\');

    private static string Point(Vector2 w) =>
        w.X.ToString("0.00", CultureInfo.InvariantCulture) + "," + w.Y.ToString("0.00", CultureInfo.InvariantCulture);

    private static string Sanitise(string s) => new(s.Select(ch => char.IsControl(ch) ? '?' : ch).ToArray());

    // ------------------------------------------------------------------ writing

    /// <summary>A wait that brings the replay to game time t (as frames of the replay's fixed length).</summary>
    private void WaitUntil(double t)
    {
        long target = (long)Math.Round((t - start) / Frame);
        long n = target - replayFrames;
        if (n < 1) return;
        Line("wait " + WaitText(n));
        replayFrames = target;
    }

    /// <summary>Seconds that the runner turns back into exactly n frames (it rounds up).</summary>
    public static string WaitText(long n) =>
        (Math.Floor(n * Frame * 1000) / 1000).ToString("0.###", CultureInfo.InvariantCulture);

    private void Line(string s)
    {
        if (failed) return;
        try
        {
            output.WriteLine(s);
            output.Flush();
            Lines++;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            Fail(e);
        }
    }

    /// <summary>The file cannot be written: the recording stops here, said once; the game plays on.</summary>
    private void Fail(Exception e)
    {
        if (failed) return;
        failed = true;
        ended = true;
        Failure = e.Message;
        Log.Warning($"recording stopped after {Lines} lines: the script file cannot be written ({LogText.Safe(e.Message)}); the game plays on");
    }

    private void Comment(string s) => Line("# " + Sanitise(s));
}
