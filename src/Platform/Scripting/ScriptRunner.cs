/*
 * Turns a parsed script into calls on a GameHost and an optional IScriptGame, and reports the
 * outcome as text lines and an exit status. Run sends each command either to Check, whose reason
 * is counted as a failed check, or to Do, whose reason ends the run; in both, a null string means
 * success. Both find objects through Resolve, and actions that take game time pass it through
 * RunFrames. The started flag, shared by Run, StartGame and the scene action, decides whether the
 * game's first scene still has to be started.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace CatJar.Platform;

/// <summary>
/// Plays an automation script against a running game: setting-up lines, time, input through the
/// real pointer path, and checks. Every frame of a script run is exactly
/// <see cref="GameHost.ScriptFrame"/> long.
/// <para>
/// When something goes wrong: a failed <c>expect</c> is reported and counted, and the script goes
/// on, so one run shows every check that does not hold; an action that cannot be done (a tap on a
/// hidden object, an unknown scene, a missing slot) is reported and ends the run at once, since the
/// lines after it would play against a game in a state the script did not mean. Either way the exit
/// status is 1. When the game throws, the run ends with status 3. The last line written is always
/// <c>N passed, M failed</c>, counting the checks that ran.
/// </para>
/// </summary>
public sealed class ScriptRunner
{
    public const int ExitPassed = 0;
    public const int ExitFailed = 1;
    /// <summary>
    /// Also returned by RunFile when the script cannot be read, so 2 means that no command was
    /// played.
    /// </summary>
    public const int ExitMalformed = 2;
    public const int ExitGameThrew = 3;

    /// <summary>Frames a drag takes to reach each of its targets.</summary>
    public const int DragMoveFrames = 10;
    /// <summary>Frames a drag rests on each target.</summary>
    public const int DragRestFrames = 2;

    private readonly GameHost host;
    /// <summary>
    /// May be null: the actions and targets that need it then answer "not available", and StartGame
    /// marks the game as started without starting a scene.
    /// </summary>
    private readonly IScriptGame? game;
    private readonly TextWriter output;
    /// <summary>
    /// Belongs to the runner, not to one run: Run does not reset it, so a second script on the same
    /// runner continues in the game as it stands.
    /// </summary>
    private bool started;

    public ScriptRunner(GameHost host, IScriptGame? game, TextWriter output)
    {
        this.host = host;
        this.game = game;
        this.output = output;
    }

    /// <summary>Called after every frame the script runs (the window draws there).</summary>
    public Action<GameHost>? AfterFrame { get; set; }

    /// <summary>Checks that held in the last run.</summary>
    public int Passed { get; private set; }
    /// <summary>Checks that did not hold in the last run.</summary>
    public int Failed { get; private set; }

    /// <summary>Reads and plays a script file.</summary>
    public int RunFile(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            output.WriteLine($"{path}: cannot read the script: {e.Message}");
            // Written out here because Run has not reset the counters yet; WriteSummary could show
            // the counts of an earlier run.
            output.WriteLine("0 passed, 0 failed");
            return ExitMalformed;
        }
        return Run(text, path);
    }

    /// <summary>Plays a whole script and returns the exit status.</summary>
    public int Run(string scriptText, string fileName)
    {
        Passed = 0;
        Failed = 0;
        IReadOnlyList<ScriptCommand> commands;
        try
        {
            // The whole script is parsed before any command is played, so a syntax error on the
            // last line still leaves the game untouched.
            commands = ScriptParser.Parse(scriptText);
        }
        catch (ScriptSyntaxException e)
        {
            output.WriteLine($"{fileName}: malformed script");
            output.WriteLine(e.Message);
            WriteSummary();
            return ExitMalformed;
        }

        host.Runtime.MakeCurrent();
        int status = ExitPassed;
        // Remembers the command being played so that the catch below can name its line; null means
        // no command was under way.
        ScriptCommand? current = null;
        try
        {
            foreach (var cmd in commands)
            {
                current = cmd;
                // Setting-up lines must take effect before the first scene runs, so the start is
                // put off until the first command that needs a running game. A scene command is
                // left out because it marks the game as started itself: "lang", "scene", "tap"
                // goes straight to the named scene and StartFirstScene is not called.
                if (!started && !cmd.IsSettingUp && cmd.Name != "scene") StartGame();
                if (cmd.IsCheck)
                {
                    var why = Check(cmd);
                    if (why == null) Passed++;
                    else
                    {
                        Failed++;
                        output.WriteLine($"line {cmd.Line}: {Printable.Of(cmd.Source)}: {Printable.Of(why, 2000)}");
                    }
                    continue;
                }
                var failure = Do(cmd);
                if (failure != null)
                {
                    output.WriteLine($"line {cmd.Line}: {Printable.Of(cmd.Source)}: {Printable.Of(failure, 2000)}");
                    status = ExitFailed;
                    break;
                }
            }
            // Cleared so that an exception from the start below is reported as "at the start of
            // the game" and not blamed on the last line.
            current = null;
            // A script of setting-up lines alone still starts the game.
            if (status == ExitPassed && !started) StartGame();
        }
        catch (Exception e)
        {
            // CheckField reads properties by reflection, which wraps a getter's exception in a
            // TargetInvocationException; the inner one is what the game really threw.
            var inner = e is TargetInvocationException { InnerException: { } ie } ? ie : e;
            var where = current == null ? "at the start of the game" : $"line {current.Line}: {Printable.Of(current.Source)}";
            output.WriteLine($"{where}: the game threw: {inner}");
            status = ExitGameThrew;
        }
        // Failed checks change the status only if nothing worse happened, so a 3 from a throwing
        // game is kept even when checks had failed before it.
        if (status == ExitPassed && Failed > 0) status = ExitFailed;
        WriteSummary();
        return status;
    }

    private void WriteSummary() => output.WriteLine($"{Passed} passed, {Failed} failed");

    private void StartGame()
    {
        // Set before the call, so if StartFirstScene throws, a later run on this runner does not
        // start the first scene again.
        started = true;
        game?.StartFirstScene();
    }

    // ------------------------------------------------------------------ frames

    private void RunFrames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            // The callback comes after the frame, so a window that draws there shows the state
            // this frame produced.
            host.Frame(GameHost.ScriptFrame);
            AfterFrame?.Invoke(host);
        }
    }

    /// <summary>Frames of <see cref="GameHost.ScriptFrame"/> that make up at least that much time; at least one.</summary>
    public static int FramesFor(double seconds) =>
        Math.Max(1, (int)Math.Ceiling(seconds / GameHost.ScriptFrame - 1e-9));

    // ------------------------------------------------------------------ actions

    /// <summary>Does one action; returns why it could not be done, or null.</summary>
    private string? Do(ScriptCommand cmd)
    {
        var a = cmd.Args;
        string? error;
        switch (cmd.Name)
        {
            case "lang":
                // Goes through the same mapping as the command line and environment, so
                // "ja_JP.UTF-8" becomes "ja" and "zh-TW" becomes "zh-Hant".
                host.Device.Language = Device.MapLanguage(a[0]);
                return null;
            case "progress":
                host.Store.SetInt(a[0], Int(a[1]));
                // The value is saved at once, and a failed save ends the run like any other action
                // that could not be done.
                return host.Store.TrySave() ? null : $"progress could not be saved: {host.Store.LastSaveError}";
            case "stage":
                if (game == null) return "not available";
                return game.SetStage(Int(a[0]), out error) ? null : error ?? "the stage could not be set";
            case "scene":
            {
                var src = host.Runtime.Scenes.Source;
                // Checked before started is set and anything is loaded, so an unknown name leaves
                // the current scene in place.
                if (src == null || !src.Has(a[0])) return $"unknown scene '{a[0]}'";
                // Keeps Run from calling StartFirstScene later, which would start the first scene
                // over the one chosen here.
                started = true;
                host.Runtime.Scenes.LoadSceneNow(a[0]);
                return null;
            }
            case "online":
                // Any word but "yes" means offline. Either way the override is now set, so
                // InternetReachable answers from it without listing the machine's network
                // interfaces.
                host.Device.ReachabilityOverride = a[0] == "yes";
                return null;
            case "ads":
                if (game == null) return "not available";
                return game.SetAds(a[0] == "ok", out error) ? null : error ?? "the ad network could not be set";
            case "give":
                if (game == null) return "not available";
                return game.Give(a[0], out error) ? null : error ?? $"'{a[0]}' could not be given";
            case "log":
                // Empties the memory that "expect log" and "expect nolog" search, so later checks
                // see only what is logged from here on.
                host.Memory.Clear();
                return null;
            case "wait":
                // The time is rounded up to whole frames: 2.5 frames' worth runs 3, and zero still
                // runs 1. FramesFor takes off 1e-9 first, so a quotient that rounding pushed just
                // above a whole number does not cost an extra frame.
                RunFrames(FramesFor(double.Parse(a[0], CultureInfo.InvariantCulture)));
                return null;
            case "frames":
                RunFrames(Int(a[0]));
                return null;
            case "tap":
            case "press":
            {
                // One pointer serves tap, press and drag, so a press has to be followed by a
                // release before any of them can begin again.
                if (host.Runtime.Input.PointerHeld) return "the pointer is already down (release it first)";
                var why = PointOf(cmd.Targets[0], out var world);
                if (why != null) return why;
                host.Runtime.Input.PointerDown(ToScreen(world));
                // Gives the game a frame with the pointer down. Without it, a tap's down and up
                // would both fall between the same two frames.
                RunFrames(1);
                if (cmd.Name == "tap")
                {
                    // Lifts the pointer where it already is, so the release adds no movement of
                    // its own.
                    host.Runtime.Input.PointerUp(host.Runtime.Input.PointerPosition);
                    RunFrames(1);
                }
                return null;
            }
            case "release":
                if (!host.Runtime.Input.PointerHeld) return "the pointer is not down";
                host.Runtime.Input.PointerUp(host.Runtime.Input.PointerPosition);
                RunFrames(1);
                return null;
            case "drag":
                return Drag(Int(a[0]), cmd.Targets);
            case "key":
                host.Runtime.Input.KeyPress(a[0]);
                RunFrames(1);
                return null;
            case "screenshot":
                if (host.Capture == null) return "needs a window";
                host.Capture.SavePng(a[0]);
                return null;
            default:
                // Reached if the parser lets through a name that has no case here. Run catches it
                // and ends with status 3, so a new action needs a case in this switch as well as
                // in the parser.
                throw new InvalidOperationException($"no action for '{cmd.Name}'");
        }
    }

    /// <summary>
    /// Presses on the slot's centre, moves through the targets in order, and lets go on the last.
    /// It takes one frame for the press, DragMoveFrames + DragRestFrames for each target and one
    /// for the release: with two targets, 1 + 2 × 12 + 1 = 26 frames.
    /// </summary>
    private string? Drag(int slot, IReadOnlyList<ScriptTarget> targets)
    {
        if (game == null) return "not available";
        var input = host.Runtime.Input;
        if (input.PointerHeld) return "the pointer is already down (release it first)";
        var slotObject = game.ItemSlot(slot);
        // Tests the reference and then the object's own conversion to bool, so an object that
        // counts as false is treated like a missing slot.
        if (slotObject is null || !slotObject) return $"no item slot {slot}";
        if (!slotObject.ActiveInHierarchy) return $"item slot {slot}: not shown";
        var from = CenterOf(slotObject);
        input.PointerDown(ToScreen(from));
        RunFrames(1);
        foreach (var t in targets)
        {
            // Looked up only when the drag gets to it, so a target that appears or moves during an
            // earlier leg is found where it is by then. It is not followed while the pointer is on
            // its way.
            var why = PointOf(t, out var to);
            if (why != null) return $"{t}: {why}";
            // Counts from 1 so that the first step already moves and the last lands on the target:
            // the fractions are 0.1, 0.2 and so on up to 1.0.
            for (int i = 1; i <= DragMoveFrames; i++)
            {
                input.PointerMove(ToScreen(Vector2.Lerp(from, to, i / (float)DragMoveFrames)));
                RunFrames(1);
            }
            RunFrames(DragRestFrames);
            // The next leg starts where this one ended, which keeps the pointer's path unbroken.
            from = to;
        }
        input.PointerUp(input.PointerPosition);
        RunFrames(1);
        return null;
    }

    /// <summary>
    /// Converts with the camera as it is at the moment of the call, so points worked out in world
    /// space have to be converted again for each input.
    /// </summary>
    private Vector2 ToScreen(Vector2 world) => host.Runtime.Camera.WorldToScreenPoint(world);

    /// <summary>The world point an input at the target goes to; why not, or null.</summary>
    private string? PointOf(ScriptTarget target, out Vector2 world)
    {
        world = default;
        // A point needs no object, and Resolve would refuse it, so it is answered before the
        // lookup.
        if (target is PointTarget p)
        {
            world = p.World;
            return null;
        }
        var why = Resolve(target, out var obj);
        if (why != null) return why;
        if (obj is null) return "not found";
        // An input at a hidden object is refused here, whereas the checks use Resolve directly
        // because they must be able to see hidden objects.
        if (!obj.ActiveInHierarchy) return "not shown";
        world = CenterOf(obj);
        return null;
    }

    /// <summary>The centre of what the object draws, else of its collider, else its position.</summary>
    public static Vector2 CenterOf(SceneObject o)
    {
        // The graphic's centre is in the object's own space and is carried through LocalToWorld,
        // so the object's scale, rotation and parents count. The collider's centre is already in
        // world space.
        var g = o.GetComponent<Graphic>();
        if (g != null) return Vector2.Transform(g.Rect.LocalCenter, o.LocalToWorld);
        var c = o.GetComponent<Collider2D>();
        if (c != null) return c.WorldCenter;
        var p = o.Position;
        return new Vector2(p.X, p.Y);
    }

    // ------------------------------------------------------------------ targets

    /// <summary>Finds the target's object (null when there is none); a reason when it cannot be looked for.</summary>
    private string? Resolve(ScriptTarget target, out SceneObject? obj)
    {
        // There are three outcomes: a reason (the search could not be made), null with an object
        // (found), and null without one (looked for, not there). Callers must test both, since
        // "expect missing" passes on the third.
        obj = null;
        var scenes = host.Runtime.Scenes;
        switch (target)
        {
            case StageTarget s:
            {
                if (game == null) return "not available";
                var root = game.StageRoot();
                // Having no stage counts as "not there" and not as an error, so "expect missing"
                // holds for a stage path while no stage is loaded.
                if (root is null || !root) return null;
                obj = root.Find(s.Path);
                return null;
            }
            case PathTarget p:
            {
                // A path from the root may begin only at a root object of a loaded scene;
                // otherwise any object with the first name can begin it.
                IEnumerable<SceneObject> firsts = p.FromRoot
                    ? scenes.Loaded.SelectMany(sc => sc.Roots.ToArray())
                    : scenes.AllObjects();
                // Several objects can match one path. The first shown match wins at once, and the
                // first hidden one is kept as a fallback: with a hidden "Panel" followed by a
                // shown "Panel", the shown one is returned.
                SceneObject? hidden = null;
                foreach (var f in firsts)
                {
                    if (f.IsDestroyed || f.Name != p.First) continue;
                    var found = p.Rest.Length == 0 ? f : f.Find(p.Rest);
                    if (found is null || found.IsDestroyed) continue;
                    if (found.ActiveInHierarchy) { obj = found; return null; }
                    hidden ??= found;
                }
                obj = hidden;
                return null;
            }
            case NameTarget n:
                obj = scenes.FindAny(n.Name);
                return null;
            default:
                return "a point is not an object";
        }
    }

    // ------------------------------------------------------------------ checks

    /// <summary>Runs one check; returns why it does not hold, or null.</summary>
    private string? Check(ScriptCommand cmd)
    {
        var a = cmd.Args;
        switch (cmd.Name)
        {
            case "expect scene":
            {
                var active = host.Runtime.Scenes.ActiveScene?.Name;
                return active == a[0] ? null : $"the active scene is {(active == null ? "none" : $"'{active}'")}";
            }
            case "expect shown":
            case "expect hidden":
            case "expect missing":
            {
                var why = Resolve(cmd.Targets[0], out var obj);
                if (why != null) return why;
                // A missing object satisfies only "expect missing". "expect hidden" needs an
                // object that exists but is not shown, so an absent one fails it with "not found".
                return (cmd.Name, obj) switch
                {
                    ("expect missing", null) => null,
                    ("expect missing", _) => obj!.ActiveInHierarchy ? "exists (shown)" : "exists (hidden)",
                    (_, null) => "not found",
                    ("expect shown", _) => obj!.ActiveInHierarchy ? null : "not shown",
                    _ => obj!.ActiveInHierarchy ? "shown" : null,
                };
            }
            case "expect text":
            {
                var why = Resolve(cmd.Targets[0], out var obj);
                if (why != null) return why;
                if (obj is null) return "not found";
                // The object's own label comes before those of its children, and hidden children
                // are searched too, so text can be checked before it is shown.
                var label = obj.GetComponent<TextLabel>() ?? obj.GetComponentInChildren<TextLabel>(includeHidden: true);
                if (label == null) return "no text label";
                return label.Text == a[1] ? null : $"the text reads \"{Quote(label.Text)}\"";
            }
            case "expect item":
            {
                if (game == null) return "not available";
                int slot = Int(a[0]);
                var item = game.ItemAt(slot);
                // The word "empty" stands for null, which is what ItemAt must return for the check
                // on an empty slot to hold.
                var want = a[1] == "empty" ? null : a[1];
                return item == want ? null : $"slot {slot} holds {(item == null ? "nothing" : $"'{item}'")}";
            }
            case "expect progress":
            {
                int v = host.Store.GetInt(a[0]);
                return v == Int(a[1]) ? null : $"the stored value is {v.ToString(CultureInfo.InvariantCulture)}";
            }
            case "expect field":
                return CheckField(a[0], a[1]);
            case "expect fired":
            {
                var record = host.Runtime.TryGet<ITriggerRecord>();
                if (record == null) return "no animation record";
                var why = Resolve(cmd.Targets[0], out var obj);
                if (why != null) return why;
                if (obj is null) return "not found";
                return record.WasFired(obj, a[1]) ? null : $"trigger '{a[1]}' was not fired";
            }
            case "expect log":
                return host.Memory.Contains(a[0]) ? null : "no such log line";
            case "expect nolog":
            {
                // Case-sensitive search inside each message; the first match is quoted in the
                // reason.
                var line = host.Memory.Lines.Select(l => l.Message).FirstOrDefault(m => m.Contains(a[0], StringComparison.Ordinal));
                return line == null ? null : $"logged: {line}";
            }
            case "expect opened":
            {
                // Device adds a link to this list only while RecordUrls is true and after the link
                // has passed its own checks, so a refused link is not found here.
                var urls = host.Device.OpenedUrls;
                if (urls.Contains(a[0])) return null;
                return urls.Count == 0 ? "no link was opened" : $"opened only {string.Join(", ", urls)}";
            }
            default:
                throw new InvalidOperationException($"no check for '{cmd.Name}'");
        }
    }

    /// <summary>
    /// Splits at the first dot, so "Jar.Count" is member Count of type Jar; the text must contain a
    /// dot, or the slice throws. Classes in different namespaces may share the simple name, so each
    /// is tried until one has the member and, unless the member is static, a live component to read
    /// it from.
    /// </summary>
    private string? CheckField(string typeAndMember, string expected)
    {
        int dot = typeAndMember.IndexOf('.');
        var typeName = typeAndMember[..dot];
        var memberName = typeAndMember[(dot + 1)..];
        var types = ComponentTypes(typeName);
        if (types.Count == 0) return $"no component type '{typeName}'";
        bool anyMember = false;
        foreach (var t in types)
        {
            var member = FindMember(t, memberName, out bool isStatic);
            if (member == null) continue;
            anyMember = true;
            object? owner = null;
            if (!isStatic)
            {
                owner = host.Runtime.Scenes.FindComponentAny(t);
                // No live component of this class, but another class of the same name may still
                // have one.
                if (owner == null) continue;
            }
            var value = member is FieldInfo f ? f.GetValue(owner) : ((PropertyInfo)member).GetValue(owner);
            return ValueEquals(value, expected) ? null : $"{typeAndMember} is {Format(value)}";
        }
        // Tells apart a member that exists but has no component to read it from, and a name that
        // none of the classes has.
        return anyMember ? $"no live {typeName}" : $"{typeName} has no public field or property '{memberName}'";
    }

    private static MemberInfo? FindMember(Type t, string name, out bool isStatic)
    {
        // FlattenHierarchy adds the public static members of base classes, which reflection
        // otherwise leaves out.
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;
        isStatic = false;
        foreach (var m in t.GetMember(name, MemberTypes.Field | MemberTypes.Property, flags))
        {
            if (m is FieldInfo f) { isStatic = f.IsStatic; return f; }
            // Indexers need arguments and a non-public getter is not for scripts to read, so both
            // are passed over.
            if (m is PropertyInfo p && p.GetIndexParameters().Length == 0 && p.GetMethod is { IsPublic: true } g)
            {
                isStatic = g.IsStatic;
                return p;
            }
        }
        return null;
    }

    /// <summary>
    /// Static, so it is shared by all runners in the process, and each access takes the lock.
    /// </summary>
    private static readonly Dictionary<string, List<Type>> typeCache = new();

    /// <summary>Component classes of that simple name in every loaded assembly.</summary>
    private static List<Type> ComponentTypes(string name)
    {
        // The lock covers the lookup and the store but not the slow scan between them. Two threads
        // may scan for the same name at once; the later list then replaces the earlier.
        lock (typeCache)
        {
            if (typeCache.TryGetValue(name, out var cached)) return cached;
        }
        var list = new List<Type>();
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            Type?[] types;
            // When some types of an assembly cannot be loaded, the exception still carries the
            // others, with null in the failed places; hence the null test below.
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types; }
            foreach (var t in types)
                if (t != null && t.Name == name && t.IsSubclassOf(typeof(Component))) list.Add(t);
        }
        // Assemblies load as the game runs: only a found type is remembered.
        if (list.Count > 0)
            lock (typeCache) typeCache[name] = list;
        return list;
    }

    /// <summary>A value as a script writes it: true/false, invariant numbers, text as is, null.</summary>
    public static string Format(object? v) => v switch
    {
        null => "null",
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "null",
    };

    private static bool ValueEquals(object? value, string expected)
    {
        // The written form is compared first, which settles booleans, strings, enums and null. A
        // null value and the string "null" both match the word null.
        if (Format(value) == expected) return true;
        // "3.0" for a float 3, "1e3" for 1000: numbers compare as numbers of the field's own type.
        const NumberStyles ns = NumberStyles.Float;
        var inv = CultureInfo.InvariantCulture;
        // Parsing to the field's own type matters: 0.1 read as a float equals a float field set to
        // 0.1f, while 0.1 read as a double would not. Integers go through decimal, which holds
        // every 64-bit value exactly. There is no tolerance.
        return value switch
        {
            float f => float.TryParse(expected, ns, inv, out var e) && e == f,
            double d => double.TryParse(expected, ns, inv, out var e) && e == d,
            int or long or short or byte or sbyte or uint or ulong or ushort or decimal =>
                decimal.TryParse(expected, ns, inv, out var e) && e == Convert.ToDecimal(value, inv),
            _ => false,
        };
    }

    /// <summary>
    /// Backslashes are doubled before quotes are escaped; in the other order, the backslashes added
    /// for the quotes would be doubled too.
    /// </summary>
    private static string Quote(string s) => s.Replace("\\", "\\\\").Replace("\"", "\\\"");

    /// <summary>
    /// Takes digits with an optional leading sign in any system culture: "-5" parses, while "1.5"
    /// or " 5" throws.
    /// </summary>
    private static int Int(string s) => int.Parse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
}
