using System.Numerics;

namespace CatJar.Platform.Tests.Scripting;

/// <summary>Counts clicks arriving through its object's button binding; a few public values for field checks.</summary>
public sealed class ClickCounter : Component
{
    public int Count;
    public bool Armed = true;
    public float Speed = 2.5f;
    public string? Label;
    public string Kind { get; set; } = "plain text";
    public static int Version => 7;

    public void Hit()
    {
        Count++;
        Log.Info($"clicked {Name}");
    }
}

/// <summary>Only ever sits on a hidden object.</summary>
public sealed class HiddenProbe : Component
{
    public int Depth = 3;
}

/// <summary>Never placed in a scene.</summary>
public sealed class UnplacedProbe : Component
{
    public int Value = 1;
}

/// <summary>Pointer-down/up bindings of a draggable thing; records where the pointer is each held frame.</summary>
public sealed class DragProbe : Component
{
    public int Downs, Ups;
    public readonly List<Vector2> Held = new();
    public Vector2 UpAt;
    private bool holding;

    public void Down()
    {
        Downs++;
        holding = true;
    }

    public void Up()
    {
        Ups++;
        holding = false;
        UpAt = Pointer();
    }

    protected internal override void Update()
    {
        if (holding) Held.Add(Pointer());
    }

    private static Vector2 Pointer()
    {
        var rt = Runtime.Current;
        return rt.Camera.ScreenToWorld(rt.Input.PointerPosition);
    }
}

/// <summary>Notes the keys each frame sees, as "frame:key".</summary>
public sealed class KeyProbe : Component
{
    public readonly List<string> Seen = new();

    protected internal override void Update()
    {
        var rt = Runtime.Current;
        foreach (var k in rt.Input.KeysPressed) Seen.Add($"{rt.Time.FrameCount}:{k}");
    }
}

/// <summary>The objects of the code-built test scenes, as the last build made them.</summary>
public sealed class TestScene
{
    public ClickCounter Play = null!, Under = null!, Cover = null!;
    public DragProbe Slot = null!, Handle = null!;
    public SceneObject Stage = null!, SlotObject = null!;

    /// <summary>
    /// "Test": a canvas with PlayBtn (0,3), a hidden Secret with a child, a Title label, item slot
    /// Slot0 (0,-7), targets JarA (3,-2) and JarB (-3,-2), a Handle drawn only by a child picture
    /// over its collider, a LinkBtn opening a link, a BombBtn that throws, and a Stage root with
    /// Room0/Jam. "Covered": a button Under, with a full-screen panel Cover over it.
    /// </summary>
    public CodeSceneSource Source(Func<Device> device) => new CodeSceneSource()
        .Add("Test", scene =>
        {
            var canvas = Root(scene, "Canvas");
            canvas.AddComponent<Canvas>();

            var play = Child(canvas, "PlayBtn", 0, 300);
            Picture(play, 200, 100);
            Play = play.AddComponent<ClickCounter>();
            play.AddComponent<Button>().OnClick.Add(new CallBinding { Target = play, Component = nameof(ClickCounter), Method = nameof(ClickCounter.Hit) });

            var secret = Child(canvas, "Secret", 0, 0);
            Picture(secret, 300, 300);
            secret.AddComponent<Button>();
            secret.AddComponent<HiddenProbe>();
            Child(secret, "Inner", 0, 0);
            secret.SetActive(false);

            var title = Child(canvas, "Title", 0, 600);
            title.AddComponent<TextLabel>().Text = "STAGE 1";

            SlotObject = Child(canvas, "Slot0", 0, -700);
            Picture(SlotObject, 100, 100);
            Slot = SlotObject.AddComponent<DragProbe>();
            var pe = SlotObject.AddComponent<PointerEvents>();
            pe.OnDown.Add(new CallBinding { Target = SlotObject, Component = nameof(DragProbe), Method = nameof(DragProbe.Down) });
            pe.OnUp.Add(new CallBinding { Target = SlotObject, Component = nameof(DragProbe), Method = nameof(DragProbe.Up) });

            Picture(Child(canvas, "JarA", 300, -200), 100, 100);
            Picture(Child(canvas, "JarB", -300, -200), 100, 100);

            // Nothing drawn on the handle itself: its centre is its collider's, where the grip is.
            var handle = Child(canvas, "Handle", -100, -500);
            handle.AddComponent<BoxCollider2D>().Offset = new Vector2(200, 0);
            handle.GetComponent<BoxCollider2D>()!.Size = new Vector2(60, 60);
            Handle = handle.AddComponent<DragProbe>();
            handle.AddComponent<PointerEvents>().OnDown.Add(new CallBinding { Target = handle, Component = nameof(DragProbe), Method = nameof(DragProbe.Down) });
            Picture(Child(handle, "Grip", 200, 0), 60, 60);

            var link = Child(canvas, "LinkBtn", -300, 500);
            Picture(link, 100, 100);
            link.AddComponent<Button>().AddListener(() => device().OpenUrl("https://example.com/a?b=1#c"));

            var bomb = Child(canvas, "BombBtn", 300, 500);
            Picture(bomb, 100, 100);
            bomb.AddComponent<Button>().AddListener(() => throw new InvalidOperationException("kaboom"));

            Stage = Root(scene, "Stage");
            Child(Child(Stage, "Room0", 0, 0), "Jam", 0, 0);
        })
        .Add("Covered", scene =>
        {
            var canvas = Root(scene, "Canvas");
            canvas.AddComponent<Canvas>();
            var under = Child(canvas, "Under", 0, 0);
            Picture(under, 200, 100);
            Under = under.AddComponent<ClickCounter>();
            under.AddComponent<Button>().AddListener(Under.Hit);
            var cover = Child(canvas, "Cover", 0, 0);
            cover.AddComponent<RectTransform>().Stretch = true;
            cover.AddComponent<Image>().Color = new Color(0, 0, 0, 0.5f);
            Cover = cover.AddComponent<ClickCounter>();
            cover.AddComponent<Button>().AddListener(Cover.Hit);
        });

    private static SceneObject Root(Scene scene, string name)
    {
        var o = new SceneObject(name);
        scene.Add(o);
        return o;
    }

    private static SceneObject Child(SceneObject parent, string name, float x, float y)
    {
        var o = new SceneObject(name);
        o.SetParent(parent, keepWorld: false);
        o.LocalPosition = new Vector3(x, y, 0);
        return o;
    }

    private static void Picture(SceneObject o, float w, float h) => o.AddComponent<Image>().Rect.Size = new Vector2(w, h);
}

/// <summary>The game side of a script run, kept in the test: first scene, stage root, item list.</summary>
public sealed class FakeGame : IScriptGame
{
    private readonly GameHost host;
    private readonly TestScene scene;
    public readonly string?[] Items = new string?[ScriptParser.SlotCount];
    public int Starts;
    public string? LanguageAtStart;
    public int? Stage;
    public bool? AdsOk;

    public FakeGame(GameHost host, TestScene scene)
    {
        this.host = host;
        this.scene = scene;
    }

    public void StartFirstScene()
    {
        Starts++;
        LanguageAtStart = host.Device.Language;
        host.Runtime.Scenes.LoadSceneNow("Test");
    }

    public SceneObject? StageRoot() => host.Runtime.Scenes.ActiveScene?.Name == "Test" ? scene.Stage : null;

    public bool SetStage(int n, out string? error)
    {
        error = n < 0 ? $"no stage {n}" : null;
        if (error == null) Stage = n;
        return error == null;
    }

    public bool Give(string item, out string? error)
    {
        int free = Array.IndexOf(Items, null);
        error = free < 0 ? "the item list is full" : null;
        if (free >= 0) Items[free] = item;
        return free >= 0;
    }

    public bool SetAds(bool ok, out string? error)
    {
        AdsOk = ok;
        error = null;
        return true;
    }

    public SceneObject? ItemSlot(int slot) => slot == 0 ? scene.SlotObject : null;

    public string? ItemAt(int slot) => Items[slot];
}

/// <summary>Trigger record kept by the test.</summary>
public sealed class FakeTriggers : ITriggerRecord
{
    public readonly List<(SceneObject Target, string Trigger)> Fired = new();
    public bool WasFired(SceneObject target, string trigger) => Fired.Any(f => ReferenceEquals(f.Target, target) && f.Trigger == trigger);
}

/// <summary>Stands in for the window's frame capture.</summary>
public sealed class FakeCapture : IScreenCapture
{
    public readonly List<string> Saved = new();
    public void SavePng(string file) => Saved.Add(file);
}

/// <summary>A script-mode host over the test scenes, in a temporary folder of its own.</summary>
public sealed class ScriptHarness : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "catjar-script-" + Guid.NewGuid().ToString("N"));

    public ScriptHarness()
    {
        Directory.CreateDirectory(dir);
        Host = new GameHost(new HostOptions
        {
            ContentRoot = dir,
            DataDir = Path.Combine(dir, "data"),
            ScriptMode = true,
            ConsoleLog = false,
            SettingsDir = dir,
        });
        Host.Runtime.Scenes.Source = Scene.Source(() => Host.Device);
        Game = new FakeGame(Host, Scene);
    }

    public GameHost Host { get; }
    public TestScene Scene { get; } = new();
    public FakeGame Game { get; }
    public string Output { get; private set; } = "";
    public string[] OutputLines => Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();

    /// <summary>Runs the script with the fake game (or none) and keeps what it printed.</summary>
    public int Run(string script, bool withGame = true, Action<ScriptRunner>? setUp = null)
    {
        var w = new StringWriter();
        var runner = new ScriptRunner(Host, withGame ? Game : null, w);
        setUp?.Invoke(runner);
        int status = runner.Run(script, "test.script");
        Output = w.ToString();
        return status;
    }

    public void Dispose()
    {
        Host.Dispose();
        Directory.Delete(dir, recursive: true);
    }
}
