using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using CatJar.Game;
using CatJar.Platform;

namespace CatJar.Explorer;

/// <summary>
/// Plays one stage of the real game headless, as a player would through the script runner:
/// a fresh load of "Main" at the stage, moves as script lines, settling, the state's key and
/// the moves a player has there. One per thread: its run-wide values live on its own runtime.
/// </summary>
public sealed class Player : IDisposable
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    private readonly ExploreOptions options;
    private readonly GameHost host;
    private readonly GameScripting scripting;
    private readonly StringWriter output = new();
    private ScriptRunner? runner;
    private HashSet<string> volatileProps = new(StringComparer.Ordinal);
    private readonly Dictionary<SceneObject, string> loadPath = new();
    private readonly Dictionary<Image, string> loadSprite = new();
    private readonly HashSet<SceneObject> born = new(ReferenceEqualityComparer.Instance);
    /// <summary>The taps found last whose object acts on its press and on its release apart (held to steer).</summary>
    private readonly HashSet<string> held = new(StringComparer.Ordinal);
    private string[]? preamble;
    private bool learning;

    public Player(ExploreOptions options)
    {
        this.options = options;
        host = new GameHost(new HostOptions
        {
            ContentRoot = options.ContentRoot,
            Headless = true,
            ScriptMode = true,
            InMemoryStore = true,
            ConsoleLog = false,
            Seed = options.Seed,
        });
        try
        {
            GameSetup.AttachContent(host);
        }
        catch
        {
            host.Dispose();
            throw;
        }
        // Only the in-memory log: the explorer reads the game's errors from it.
        host.Runtime.LogSinks.Clear();
        host.Runtime.LogSinks.Add(host.Memory);
        host.Runtime.LogSinks.Add(errors);
        scripting = new GameScripting(host);
        LearnVolatile();
    }

    public long Frames { get; private set; }
    public int Replays { get; private set; }

    private Runtime Rt => host.Runtime;
    private GameManager Gm => GameManager.instance ?? throw new InvalidOperationException("the stage did not load (no GameManager)");
    private SceneObject Root => Gm.RoomPanels ?? throw new InvalidOperationException($"no root for stage {options.Stage}");

    /// <summary>The lines that start every run: progress, stage, the scene, the tutorial closed.</summary>
    public IReadOnlyList<string> Preamble => preamble ?? throw new InvalidOperationException("not started");

    // ------------------------------------------------------------------ runs

    /// <summary>A fresh load of the stage, as a new attempt of a player.</summary>
    public void Fresh()
    {
        Rt.MakeCurrent();
        ResetRunWide();
        host.Store.DeleteAll();
        Rt.Random = new Rng(options.Seed);
        host.Memory.Clear();
        TriggerLog.Of(Rt).Clear();
        runner = new ScriptRunner(host, scripting, output) { AfterFrame = _ => Frames++ };
        Replays++;
        var lines = new List<string>
        {
            $"progress {GameManager.ProgressKey} {options.Stage}",
            $"stage {options.Stage}",
            "scene Main",
            "wait 0.5",
        };
        // what the room holds as loaded, before any of its scripts made copies of anything
        Play(lines.Take(3));
        born.Clear();
        if (GameManager.instance?.RoomPanels is { } loaded) born.UnionWith(loaded.SelfAndDescendants());
        Play(lines.Skip(3));
        if (Gm.TutolialPanel is { ActiveInHierarchy: true })
        {
            Play(new[] { "tap TutoOkBtn" });
            lines.Add("tap TutoOkBtn");
        }
        lines.AddRange(Settle(out _));
        preamble ??= lines.ToArray();
        loadPath.Clear();
        loadSprite.Clear();
        var root = Root;
        foreach (var o in root.SelfAndDescendants())
        {
            loadPath[o] = Rel(root, o);
            foreach (var img in o.GetComponents<Image>()) loadSprite[img] = img.Sprite?.Path ?? "-";
        }
    }

    /// <summary>
    /// The objects that live for the whole run (ads, hints, music) are built anew, so that an
    /// attempt never sees what an earlier one left (an advertisement shown after a game over).
    /// </summary>
    private void ResetRunWide()
    {
        var scenes = Rt.Scenes;
        foreach (var r in scenes.Persistent.Roots.ToArray())
            if (r.GetComponent<SceneFader>() == null) SceneObject.Destroy(r);
        Rt.ProcessDestroys();
        if (scenes.Source?.Has(Game.Program.SystemsScene) == true) scenes.LoadPersistent(Game.Program.SystemsScene);
    }

    /// <summary>Plays script lines; throws when one cannot be played (the replay went astray).</summary>
    public void Play(IEnumerable<string> lines)
    {
        var err = TryPlay(lines);
        if (err != null) throw new ReplayException(err);
    }

    /// <summary>Plays script lines; why they could not be played, or null.</summary>
    public string? TryPlay(IEnumerable<string> lines)
    {
        var text = string.Join("\n", lines);
        if (text.Length == 0) return null;
        output.GetStringBuilder().Clear();
        int status = runner!.Run(text, "explorer");
        if (status == ScriptRunner.ExitPassed) return null;
        var lastLines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return string.Join(" / ", lastLines.Where(l => !l.EndsWith(" failed", StringComparison.Ordinal) || l.StartsWith("line", StringComparison.Ordinal)));
    }

    public void Replay(IEnumerable<IEnumerable<string>> path)
    {
        Fresh();
        foreach (var m in path) Play(m);
    }

    // ------------------------------------------------------------------ settling

    /// <summary>
    /// Runs frames until the guard panel is down and nothing of the stage runs (reactions, stage
    /// sequences, delayed calls, tweens, one-shot animations), closing the pickup card as a
    /// player does. Returns the lines played; <paramref name="settled"/> is false at the bound.
    /// </summary>
    public List<string> Settle(out bool settled) => Settle(out settled, null);

    /// <summary>
    /// The same, noting the taps that show up while the game is still busy and are gone once it
    /// has settled (a question mark that pops up for a moment): each comes back as the lines
    /// played up to that moment and the tap.
    /// </summary>
    public List<string> Settle(out bool settled, List<(List<string> Prefix, Move Tap)>? windows)
    {
        var lines = new List<string>();
        var early = new Dictionary<string, (List<string>, Move)>(StringComparer.Ordinal);
        int step = ScriptRunner.FramesFor(options.ScanStep);
        int pending = 0;
        int max = ScriptRunner.FramesFor(options.SettleSeconds);
        int frames = 0;
        settled = false;
        // what could be tapped as the move ended and goes as its aftermath plays (the room of the
        // drone stage sliding away) was there to be tapped before: only what pops up counts
        var there = windows != null && GameManager.instance != null && Left() == null ? Taps().Keys.ToHashSet(StringComparer.Ordinal) : null;
        void Flush()
        {
            if (pending == 0) return;
            lines.Add("frames " + pending.ToString(Inv));
            pending = 0;
        }
        while (frames <= max)
        {
            if (Left() != null && !Fading()) { settled = true; break; }
            if (GameManager.instance == null) { host.Frame(GameHost.ScriptFrame); Frames++; pending++; frames++; continue; }
            // the attempt is over at its end screen, even where a mishap leaves the guard panel up
            if (Terminal() != null) { settled = true; break; }
            bool guard = Gm.BtnGuardPanel is { ActiveSelf: true };
            if (!guard && Gm.GetItemPanel is { ActiveInHierarchy: true } && Shown("CloseGetItemBtn"))
            {
                Flush();
                Play(new[] { "tap CloseGetItemBtn" });
                lines.Add("tap CloseGetItemBtn");
                frames += 2;
                continue;
            }
            if (!guard && Gm.NoGetItemPanel is { ActiveInHierarchy: true } && Shown("CloseNoGetItemBtn"))
            {
                Flush();
                Play(new[] { "tap CloseNoGetItemBtn" });
                lines.Add("tap CloseNoGetItemBtn");
                frames += 2;
                continue;
            }
            if (!guard && !Busy()) { settled = true; break; }
            if (windows != null && !guard && frames > 0 && frames % step == 0)
            {
                foreach (var (id, t) in Taps())
                {
                    if (early.ContainsKey(id) || there?.Contains(id) == true) continue;
                    var prefix = lines.ToList();
                    if (pending > 0) prefix.Add("frames " + pending.ToString(Inv));
                    early[id] = (prefix, t);
                }
            }
            host.Frame(GameHost.ScriptFrame);
            Frames++;
            pending++;
            frames++;
        }
        Flush();
        if (windows != null && early.Count > 0 && Terminal() == null && GameManager.instance != null)
        {
            var after = Taps();
            foreach (var (id, w) in early)
                if (!after.ContainsKey(id)) windows.Add(w);
        }
        return lines;
    }

    private bool Shown(string name) => Rt.Scenes.FindAny(name) is { ActiveInHierarchy: true };

    private bool Fading() => Rt.Scenes.PendingLoad != null || SceneFader.Instance is { IsFading: true };

    /// <summary>The scene the stage was left for, or null while the stage is played.</summary>
    public string? Left()
    {
        var scene = Rt.Scenes.ActiveScene?.Name;
        return scene != "Main" || GameManager.instance == null ? scene ?? "none" : null;
    }

    private bool Busy()
    {
        if (Fading()) return true;
        var scene = Rt.Scenes.ActiveScene;
        bool Mine(Component c) => !c.IsDestroyed && c.Object.Scene == scene;
        if (Rt.Sequences.AnyOwnedBy(Mine) || Rt.Delayed.AnyOwnedBy(Mine)) return true;
        if ((Rt.GetSystem<TweenSystem>()?.Count ?? 0) > 0) return true;
        foreach (var a in Root.GetComponentsInChildren<Animator>(includeHidden: false))
            if (a.IsActiveAndEnabled && Transient(a)) return true;
        return false;
    }

    /// <summary>A one-shot animation still playing, or one that moves on by itself when it ends.</summary>
    private static bool Transient(Animator a)
    {
        var s = a.States.Find(x => x.Name == a.CurrentState);
        return s?.Clip != null && !s.Clip.Loop && (a.StateTime < s.Clip.Length || s.Transitions.Exists(t => t.OnEnd));
    }

    public string? Terminal()
    {
        var left = Left();
        if (left != null) return "left:" + left;
        var gm = GameManager.instance;
        if (gm == null) return null;
        if (gm.ClearPanel is { ActiveSelf: true }) return "clear";
        if (gm.GameOverPanel is { ActiveSelf: true }) return "gameover";
        return null;
    }

    // ------------------------------------------------------------------ the state

    /// <summary>The state as seen now, with the moves a player has in it (those that come later included).</summary>
    public StateView View(bool settled, bool withMoves)
    {
        var left = Left();
        if (left != null) return new StateView { Key = "left:" + left, Terminal = "left:" + left, Settled = settled };
        var v = new StateView
        {
            Key = Key(),
            Terminal = Terminal(),
            Items = Gm.ItemList.Where(s => !string.IsNullOrEmpty(s)).ToArray(),
            Wall = Gm.WallNo,
            NekoGetFlag = Gm.NekoGetFlag,
            Settled = settled,
            Moving = HasMovingLoops(takingInput: true),
        };
        if (options.DumpKeys != null)
        {
            Directory.CreateDirectory(options.DumpKeys);
            File.WriteAllText(Path.Combine(options.DumpKeys, v.Key + ".txt"), KeyText() + "\n");
        }
        if (withMoves && v.Terminal == null) v.Moves = Moves();
        return v;
    }

    /// <summary>The key of the state: a hash over what a player sees and what the game remembers.</summary>
    public string Key()
    {
        // the stage was left (the finale ends at the title): the key is where to, as the view says
        if (Left() is { } left) return "left:" + left;
        var sb = new StringBuilder();
        foreach (var (k, val) in Snapshot())
            if (!volatileProps.Contains(k)) sb.Append(k).Append('=').Append(val).Append('\n');
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString()));
        return Convert.ToHexString(hash, 0, 16);
    }

    /// <summary>
    /// More than the key: the key, every field of the game's components under the stage and of
    /// the controller that holds a plain value (private ones too), and the random numbers' state.
    /// Two games of one key and one such print act alike; a way back that brings the key back
    /// but not this (a count no one shows) is no way back.
    /// </summary>
    public string Print()
    {
        if (Left() is { } left) return "left:" + left;
        var sb = new StringBuilder(Key());
        void Add(object c)
        {
            for (var t = c.GetType(); t != null && t.Assembly == typeof(GameManager).Assembly; t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly))
                    if (Plain(f.GetValue(c)) is { } v) sb.Append(f.Name).Append('=').Append(v).Append(';');
        }
        Add(Gm);
        foreach (var c in Root.GetComponentsInChildren<Component>(includeHidden: true))
            if (c.GetType().Assembly == typeof(GameManager).Assembly) Add(c);
        foreach (var f in typeof(Rng).GetFields(BindingFlags.NonPublic | BindingFlags.Instance))
            sb.Append(f.GetValue(Rt.Random)).Append(';');
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString())), 0, 16);
    }

    /// <summary>The key's text, for finding out why two states differ.</summary>
    public string KeyText() => string.Join("\n", Snapshot().Where(p => !volatileProps.Contains(p.Key)).Select(p => p.Key + "=" + p.Value));

    private IEnumerable<(string Key, string Value)> Snapshot()
    {
        var gm = Gm;
        // what is held, not in which place of the bar: the same drops are open either way
        yield return ("gm.items", string.Join(",", gm.ItemList.Where(i => !string.IsNullOrEmpty(i)).Order(StringComparer.Ordinal)));
        yield return ("gm.wall", gm.WallNo.ToString(Inv));
        yield return ("gm.neko", gm.NekoGetFlag ? "1" : "0");
        yield return ("ui.left", Flag(gm.LeftBtn));
        yield return ("ui.right", Flag(gm.RightBtn));
        yield return ("ui.guard", Flag(gm.BtnGuardPanel));
        yield return ("ui.clear", Flag(gm.ClearPanel));
        yield return ("ui.gameover", Flag(gm.GameOverPanel));
        yield return ("ui.game", Flag(gm.GameUIs));
        foreach (var f in Fields(gm, GmTransient)) yield return ("gm." + f.Key, f.Value);
        var root = Root;
        foreach (var e in Walk(root, "")) yield return e;
    }

    private static readonly HashSet<string> GmTransient = new(StringComparer.Ordinal)
    {
        // the drag's own bookkeeping: set afresh at every drag
        nameof(GameManager.UseToItem), nameof(GameManager.ItemInitialPos), nameof(GameManager.MoveItemNum),
        nameof(GameManager.ItemList), nameof(GameManager.WallNo), nameof(GameManager.NekoGetFlag),
    };

    private static string Flag(SceneObject? o) => o is null ? "-" : o.ActiveSelf ? "1" : "0";

    private IEnumerable<(string, string)> Walk(SceneObject o, string path)
    {
        yield return (path + ":a", o.ActiveSelf ? "1" : "0");
        var p = o.LocalPosition;
        yield return (path + ":x", Num(p.X, 1));
        yield return (path + ":y", Num(p.Y, 1));
        yield return (path + ":rot", Num(o.LocalRotation, 0.1f));
        var s = o.LocalScale;
        yield return (path + ":sx", Num(s.X, 0.01f));
        yield return (path + ":sy", Num(s.Y, 0.01f));
        foreach (var c in o.Components)
        {
            var n = c.GetType().Name;
            string at = path + ":" + n;
            switch (c)
            {
                case Button b:
                    yield return (at, (b.Enabled ? "1" : "0") + (b.Interactable ? "1" : "0"));
                    break;
                case PointerEvents or Collider2D:
                    yield return (at, c.Enabled ? "1" : "0");
                    break;
                case TextLabel t:
                    yield return (at, (t.Enabled ? "1" : "0"));
                    yield return (path + ":text", t.Text);
                    break;
                case Image img:
                    yield return (at, img.Enabled ? "1" : "0");
                    // the game reads no sprite, and a hidden picture is not seen: hidden, it counts
                    // as loaded (a card's picture set afresh before it falls), so that hiding a
                    // picture changes nothing of the key by itself
                    var sprite = img.Sprite?.Path ?? "-";
                    if (!o.ActiveInHierarchy && !learning && loadSprite.TryGetValue(img, out var loaded)) sprite = loaded;
                    yield return (path + ":sprite", sprite);
                    break;
                case Graphic g:
                    yield return (at, g.Enabled ? "1" : "0");
                    break;
                case Animator an:
                    // a state that waits for a trigger or a bool is remembered; one that moves on by itself is not;
                    // a hidden animator starts again at its entry state when it shows: it counts as there
                    yield return (at, (an.Enabled ? "1" : "0") + (!an.IsActiveAndEnabled && !learning ? EntryOf(an) : Resting(an) ? an.CurrentState : "~"));
                    break;
                default:
                    if (c.GetType().Assembly == typeof(GameManager).Assembly)
                    {
                        yield return (at, c.Enabled ? "1" : "0");
                        foreach (var f in Fields(c, null)) yield return (at + "." + f.Key, Knowledge.KeyValue(options.Stage, n, f.Key, f.Value));
                    }
                    break;
            }
        }
        var children = o.Children;
        Dictionary<string, int>? twins = null;
        for (int i = 0; i < children.Count; i++)
        {
            var ch = children[i];
            if (ch.IsDestroyed) continue;
            // made while playing and moving by itself (confetti), or a copy of a picture that
            // nothing can be done with (rain drops): it only animates
            if ((!loadPath.ContainsKey(ch) && MovesItself(ch)) || (!born.Contains(ch) && Inert(ch))) continue;
            // siblings of one name (a row of obstacles) are told apart by their order
            string name = ch.Name;
            twins ??= new Dictionary<string, int>(StringComparer.Ordinal);
            int seen = twins.TryGetValue(name, out var n0) ? n0 : 0;
            twins[name] = seen + 1;
            if (seen > 0) name += "#" + seen.ToString(Inv);
            foreach (var e in Walk(ch, path + "/" + name)) yield return e;
        }
    }

    private static readonly Dictionary<Type, bool> updaters = new();

    private static bool MovesItself(SceneObject o)
    {
        foreach (var c in o.Components)
        {
            var t = c.GetType();
            if (t.Assembly != typeof(GameManager).Assembly) continue;
            if (!updaters.TryGetValue(t, out var u))
                updaters[t] = u = t.GetMethod("Update", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly, Type.EmptyTypes) != null;
            if (u) return true;
        }
        return false;
    }

    private static string EntryOf(Animator an) => an.Entry.Length > 0 || an.States.Count == 0 ? an.Entry : an.States[0].Name;
    /// <summary>Nothing under it takes a tap or a drop or runs a script of the game: only pictures.</summary>
    private static bool Inert(SceneObject o)
    {
        foreach (var x in o.SelfAndDescendants())
            foreach (var c in x.Components)
                if (c is Button or PointerEvents or Collider2D || c.GetType().Assembly == typeof(GameManager).Assembly) return false;
        return true;
    }

    /// <summary>A state that stays until a trigger or a bool moves it on (not one of a cycle of clips).</summary>
    private static bool Resting(Animator an)
    {
        var s = an.States.Find(x => x.Name == an.CurrentState);
        return s == null || !s.Transitions.Exists(t => t.OnEnd);
    }

    private static string Num(float v, float step) => (MathF.Round(v / step) + 0f).ToString(Inv); // + 0: no "-0"

    /// <summary>The public fields of a game component that hold plain values.</summary>
    private static IEnumerable<(string Key, string Value)> Fields(object c, HashSet<string>? skip)
    {
        foreach (var f in c.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (skip != null && skip.Contains(f.Name)) continue;
            var v = f.GetValue(c);
            var text = Plain(v);
            if (text != null) yield return (f.Name, text);
        }
    }

    private static string? Plain(object? v) => v switch
    {
        null => "null",
        string s => s,
        bool b => b ? "1" : "0",
        float f => MathF.Round(f * 1000).ToString(Inv),
        double d => Math.Round(d * 1000).ToString(Inv),
        Enum e => e.ToString(),
        IFormattable n when v.GetType().IsPrimitive => n.ToString(null, Inv),
        System.Collections.IEnumerable list when v is not SceneObject => PlainList(list),
        _ => null,
    };

    private static string? PlainList(System.Collections.IEnumerable list)
    {
        var parts = new List<string>();
        foreach (var x in list)
        {
            if (x is SceneObject or Component or Sprite or AudioClip) return null;
            var t = Plain(x);
            if (t == null) return null;
            parts.Add(t);
        }
        return "[" + string.Join(",", parts) + "]";
    }

    /// <summary>
    /// What only animates is left out of the key: every property that an animation of the room
    /// drives (but the shown flags that a clip played once leaves), and whatever changes in the
    /// first seconds with nobody touching anything.
    /// </summary>
    private void LearnVolatile()
    {
        Fresh();
        var root = Root;
        var set = new HashSet<string>(StringComparer.Ordinal);
        foreach (var an in root.GetComponentsInChildren<Animator>(includeHidden: true))
        {
            foreach (var st in an.States)
            {
                if (st.Clip == null) continue;
                // a clip that plays once leaves shown what it showed (a hat out of the jar): a
                // player can act on that, so it stays in the key; the rest of what clips move does not
                bool once = !st.Clip.Loop;
                foreach (var cv in st.Clip.Curves)
                {
                    var target = cv.Path.Length == 0 ? an.Object : an.Object.Find(cv.Path);
                    if (target is null) continue;
                    var path = Rel(root, target);
                    foreach (var p in PropsOf(cv.Property))
                        if (!(once && p == ":a")) set.Add(path + p);
                }
            }
        }
        // what changes by itself is learnt from the values as they are, hidden or not
        learning = true;
        var before = Snapshot().ToDictionary(e => e.Key, e => e.Value);
        for (int i = 0; i < ScriptRunner.FramesFor(2.5); i++) { host.Frame(GameHost.ScriptFrame); Frames++; }
        foreach (var (k, v) in Snapshot())
            if (!before.TryGetValue(k, out var b) || b != v) set.Add(k);
        learning = false;
        volatileProps = set;
    }

    private static IEnumerable<string> PropsOf(string property) => property switch
    {
        "x" => new[] { ":x" },
        "y" => new[] { ":y" },
        "rot" => new[] { ":rot" },
        "scale" => new[] { ":sx", ":sy" },
        "scaleX" => new[] { ":sx" },
        "scaleY" => new[] { ":sy" },
        "active" => new[] { ":a" },
        "sprite" => new[] { ":sprite" },
        "text" => new[] { ":text" },
        _ => Array.Empty<string>(),
    };

    private static string Rel(SceneObject root, SceneObject o)
    {
        if (ReferenceEquals(o, root)) return "";
        var names = new List<string>();
        for (var p = o; p != null && !ReferenceEquals(p, root); p = p.Parent) names.Add(p.Name);
        names.Reverse();
        return "/" + string.Join("/", names);
    }

    // ------------------------------------------------------------------ moves

    /// <summary>Every move a player has now, and the taps that come within the watch (those wait first).</summary>
    public List<Move> Moves()
    {
        var moves = new List<Move>();
        var taps = Taps();
        foreach (var t in taps.Values)
        {
            if (!held.Contains(t.Target!)) { moves.Add(t); continue; }
            // something steered while it is held (press and release apart): held for each of a
            // few durations rather than tapped, press and release frames included, so that the
            // states of a game that runs on meanwhile meet again on one grid of time
            foreach (var d in options.HoldSeconds)
            {
                int frames = HoldFrames(d);
                moves.Add(new Move
                {
                    Kind = "hold",
                    Lines = new[] { "press " + t.Lines[0]["tap ".Length..], "frames " + (frames - 2).ToString(Inv), "release" },
                    Target = t.Target,
                    OffCentre = t.OffCentre,
                    Seconds = d,
                });
            }
        }
        // while something is held-steered, waits of the same durations let the player bide their time
        if (taps.Keys.Any(held.Contains))
            foreach (var d in options.HoldSeconds)
                if (d != options.WaitSeconds)
                    moves.Add(new Move { Kind = "wait", Lines = new[] { "frames " + HoldFrames(d).ToString(Inv) } });
        var gm = Gm;
        var targets = DropTargets();
        for (int i = 0; i < 5; i++)
        {
            var item = gm.ItemList[i];
            if (string.IsNullOrEmpty(item)) continue;
            var slot = gm.ItemListPos[i];
            if (slot is null || !slot.ActiveInHierarchy) continue;
            // the drag starts with a press on the slot: it must reach the slot's own handler
            host.Ui.Tree.Collect(Rt);
            var h = host.Ui.HandlerAt(ScriptRunner.CenterOf(slot));
            if (h == null || !ReferenceEquals(h.Object, slot)) continue;
            foreach (var (id, line) in targets)
                moves.Add(new Move { Kind = "drag", Lines = new[] { $"drag {i.ToString(Inv)} {line}" }, Target = id, Item = item });
        }
        Knowledge.Apply(options.Stage, Root, moves);
        moves.Add(new Move { Kind = "wait", Lines = new[] { "wait " + options.WaitSeconds.ToString(Inv) } });

        if (options.ScanSeconds > 0 && HasMovingLoops())
        {
            int step = ScriptRunner.FramesFor(options.ScanStep);
            int total = ScriptRunner.FramesFor(options.ScanSeconds);
            for (int f = step; f <= total; f += step)
            {
                for (int k = 0; k < step; k++) { host.Frame(GameHost.ScriptFrame); Frames++; }
                foreach (var (id, t) in Taps())
                {
                    if (taps.ContainsKey(id)) continue;
                    taps[id] = t;
                    moves.Add(new Move
                    {
                        Kind = "tap",
                        Lines = new[] { "frames " + f.ToString(Inv) }.Concat(t.Lines).ToArray(),
                        Target = t.Target,
                        OffCentre = t.OffCentre,
                        FreshOnly = true,
                    });
                }
            }
        }
        return moves;
    }

    /// <summary>Frames of a held press of about that many seconds: at least the press's and the release's own frame and one between.</summary>
    private static int HoldFrames(double seconds) => Math.Max(3, ScriptRunner.FramesFor(seconds));

    /// <summary>An animation that keeps going and shows, hides or moves something of the room.</summary>
    public bool MovingLoops() => GameManager.instance != null && Left() == null && HasMovingLoops(takingInput: true);

    /// <param name="takingInput">Only what moves, shows or hides something that takes taps or drops
    /// (a figure passing the window that can be tapped), not a picture that only animates.</param>
    private bool HasMovingLoops(bool takingInput = false)
    {
        foreach (var an in Root.GetComponentsInChildren<Animator>(includeHidden: false))
        {
            if (!an.IsActiveAndEnabled) continue;
            var s = an.States.Find(x => x.Name == an.CurrentState);
            if (s?.Clip is not { Loop: true } clip) continue;
            foreach (var c in clip.Curves)
            {
                if (c.Property is not ("active" or "x" or "y")) continue;
                if (!takingInput) return true;
                var target = c.Path.Length == 0 ? an.Object : an.Object.Find(c.Path);
                if (target is null) continue;
                foreach (var o in target.SelfAndDescendants())
                    foreach (var comp in o.Components)
                        if (comp is Button or PointerEvents or Collider2D) return true;
            }
        }
        return false;
    }

    /// <summary>The taps a player has: every handler on top somewhere it is drawn, on screen.</summary>
    private Dictionary<string, Move> Taps()
    {
        var found = new Dictionary<string, Move>(StringComparer.Ordinal);
        held.Clear();
        var tree = host.Ui.Tree;
        tree.Collect(Rt);
        var gm = Gm;
        var root = Root;
        var drawn = tree.Drawn.ToArray();
        var seen = new HashSet<Component>();
        foreach (var (g, m) in drawn)
        {
            if (!g.RaycastTarget || !g.IsActiveAndEnabled) continue;
            var r = g.Rect;
            foreach (var local in Samples(r.Min, r.Max))
            {
                var world = Vector2.Transform(local, m);
                if (!OnScreen(world)) continue;
                var h = host.Ui.HandlerAt(world);
                if (h == null || seen.Contains(h)) continue;
                var obj = h.Object;
                bool arrow = ReferenceEquals(obj, gm.LeftBtn) || ReferenceEquals(obj, gm.RightBtn);
                if (!arrow && !obj.IsDescendantOf(root)) continue;
                seen.Add(h);
                string id = arrow ? obj.Name : loadPath.TryGetValue(obj, out var lp) ? lp : Rel(root, obj);
                if (h is PointerEvents { OnUp.Count: > 0 }) held.Add(id);
                var target = TapTarget(obj, h, world, arrow, out bool offCentre);
                found[id] = new Move { Kind = "tap", Lines = new[] { "tap " + target }, Target = id, OffCentre = offCentre };
            }
        }
        return found;
    }

    /// <summary>How a script names the tap: the object itself when its centre reaches it, else the point.</summary>
    private string TapTarget(SceneObject obj, Component handler, Vector2 point, bool arrow, out bool offCentre)
    {
        offCentre = false;
        var root = Root;
        string? named = null;
        if (arrow)
        {
            if (ReferenceEquals(Rt.Scenes.FindAny(obj.Name), obj)) named = obj.Name;
        }
        else
        {
            var rel = Rel(root, obj).TrimStart('/');
            if (rel.Length > 0 && ReferenceEquals(root.Find(rel), obj)) named = "@stage/" + rel;
        }
        if (named != null)
        {
            var c = ScriptRunner.CenterOf(obj);
            if (OnScreen(c) && ReferenceEquals(host.Ui.HandlerAt(c), handler)) return named;
            offCentre = true;
        }
        return Point(point);
    }

    private static string Point(Vector2 p)
    {
        var x = MathF.Round(p.X, 3);
        var y = MathF.Round(p.Y, 3);
        return x.ToString(Inv) + "," + y.ToString(Inv);
    }

    private static IEnumerable<Vector2> Samples(Vector2 min, Vector2 max)
    {
        yield return (min + max) / 2;
        float[] fs = { 0.2f, 0.5f, 0.8f };
        foreach (var fy in fs)
            foreach (var fx in fs)
                if (fx != 0.5f || fy != 0.5f) yield return new Vector2(min.X + (max.X - min.X) * fx, min.Y + (max.Y - min.Y) * fy);
    }

    private bool OnScreen(Vector2 world)
    {
        var c = Rt.Camera.Center;
        return MathF.Abs(world.X - c.X) <= Camera.ViewWidth / 2 - 0.01f && MathF.Abs(world.Y - c.Y) <= Camera.ViewHeight / 2 - 0.01f;
    }

    /// <summary>Every shown drop target of the current wall: enabled colliders of the room on screen.</summary>
    private List<(string Id, string Line)> DropTargets()
    {
        var list = new List<(string, string)>();
        var root = Root;
        foreach (var col in root.GetComponentsInChildren<Collider2D>(includeHidden: false))
        {
            if (!col.IsActiveAndEnabled) continue;
            var centre = col.WorldCenter;
            if (!OnScreen(centre)) continue;
            var obj = col.Object;
            var rel = Rel(root, obj).TrimStart('/');
            string line = Point(centre);
            if (rel.Length > 0 && ReferenceEquals(root.Find(rel), obj) && Inside(col, ScriptRunner.CenterOf(obj))) line = "@stage/" + rel;
            string id = loadPath.TryGetValue(obj, out var lp) ? lp : "/" + rel;
            list.Add((id, line));
        }
        return list;
    }

    private static bool Inside(Collider2D col, Vector2 p)
    {
        Span<Vector2> q = stackalloc Vector2[4];
        col.WorldCorners(q);
        float minX = MathF.Min(MathF.Min(q[0].X, q[1].X), MathF.Min(q[2].X, q[3].X)), maxX = MathF.Max(MathF.Max(q[0].X, q[1].X), MathF.Max(q[2].X, q[3].X));
        float minY = MathF.Min(MathF.Min(q[0].Y, q[1].Y), MathF.Min(q[2].Y, q[3].Y)), maxY = MathF.Max(MathF.Max(q[0].Y, q[1].Y), MathF.Max(q[2].Y, q[3].Y));
        return p.X > minX && p.X < maxX && p.Y > minY && p.Y < maxY;
    }

    // ------------------------------------------------------------------ what the room holds

    /// <summary>Every object of the room as loaded that takes taps (hidden ones too).</summary>
    public List<string> Tappables()
    {
        var root = Root;
        var list = new List<string>();
        foreach (var o in root.SelfAndDescendants())
            if (o.Components.Any(c => c is Button or PointerEvents)) list.Add(loadPath.TryGetValue(o, out var p) ? p : Rel(root, o));
        return list;
    }

    /// <summary>Every pickup of the room as loaded: objects whose tap picks themselves up.</summary>
    public List<string> Pickups()
    {
        var root = Root;
        var list = new List<string>();
        foreach (var o in root.SelfAndDescendants())
            foreach (var b in o.GetComponents<Button>())
                if (b.OnClick.Exists(x => x.Method == nameof(GameManager.PushItem))) { list.Add(loadPath.TryGetValue(o, out var p) ? p : Rel(root, o)); break; }
        return list;
    }

    /// <summary>Whether the room object of that id is now a pickup a tap would take.</summary>
    public bool IsLivePickup(string? id)
    {
        if (id == null) return false;
        foreach (var (o, p) in loadPath)
            if (p == id) return !o.IsDestroyed && o.ActiveInHierarchy && ItemListManager.IsPickup(o);
        return false;
    }

    /// <summary>The drop target the slot sensor last reported, from the controller's log line.</summary>
    public string? LastDrop(int fromLine)
    {
        string? last = null;
        var lines = host.Memory.Lines;
        for (int k = fromLine; k < lines.Count; k++)
        {
            var l = lines[k];
            int i = l.Message.IndexOf('→');
            if (i > 0) last = l.Message[(i + 1)..];
        }
        return last;
    }

    public int LogLines => host.Memory.Lines.Count;

    /// <summary>The error lines the game logged since the last call, over every run.</summary>
    public List<string> TakeErrors()
    {
        var list = errors.Lines.ToList();
        errors.Lines.Clear();
        return list;
    }

    private readonly ErrorSink errors = new();

    /// <summary>The game's error lines, but for a promotion feed that could not be read: the
    /// explorer's games reach no promotion server (a script run's download ends on the next frame,
    /// so its failure lands inside the search), and a missing feed is no fault of a room.</summary>
    private sealed class ErrorSink : ILogSink
    {
        public const string FeedError = "www error : ";
        public readonly List<string> Lines = new();

        public void Write(LogLevel level, string message)
        {
            if (level == LogLevel.Error && !message.StartsWith(FeedError, StringComparison.Ordinal) && Lines.Count < 200) Lines.Add(message);
        }
    }

    public void Dispose()
    {
        var dir = host.Options.DataDir;
        host.Dispose();
        try { if (dir != null && Directory.Exists(dir)) Directory.Delete(dir, true); } catch (IOException) { }
    }
}

public sealed class ReplayException : Exception
{
    public ReplayException(string message) : base(message) { }
}
