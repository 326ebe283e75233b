using System.Numerics;
using CatJar.Platform;

namespace CatJar.Game.Tests.StagePlay;

/// <summary>
/// One game run on the stand-in "Main" scene of TestContent (plain test rooms around the real
/// controller and the real systems), driven frame by frame or by script lines.
/// </summary>
internal sealed class Play : IDisposable
{
    /// <summary>A run on the game's own "Main" scene and stages.</summary>
    public static Play Real(int stage, int cleared = 1, string? dataDir = null) => new(stage, cleared, null, real: true, dataDir);

    public Play(int stage, int cleared = 1, string? lang = null, bool real = false, string? dataFolder = null)
    {
        var args = new List<string> { "--script", "test", "--headless" };
        if (lang != null) { args.Add("--lang"); args.Add(lang); }
        // the real store in a folder of the run's own (the saves are what several tests check)
        ownData = dataFolder == null ? Directory.CreateTempSubdirectory("catjar-play").FullName : null;
        args.Add("--data-dir");
        args.Add(dataFolder ?? ownData!);
        Host = GameSetup.CreateHost(CommandLine.Parse(args), AppContext.BaseDirectory);
        Rt.LogSinks.Clear();
        Rt.LogSinks.Add(Host.Memory);
        if (!real) UseTestRooms();
        Host.Store.SetInt(GameManager.ProgressKey, cleared);
        GameManager.StageNum = stage;
        Rt.Scenes.LoadSceneNow("Main");
        Frames(1);
    }

    private void UseTestRooms()
    {
        var types = new ComponentTypes();
        types.Register(typeof(GameSetup).Assembly);
        var resources = new TestResources(new ResourceStore(Path.Combine(AppContext.BaseDirectory, "TestContent")), Rt.Get<IResources>());
        Rt.Register<IResources>(resources);
        Rt.Scenes.Source = new YamlSceneSource(Path.Combine(AppContext.BaseDirectory, "TestContent", "scenes"), resources, types);
    }

    public GameHost Host { get; }
    public Runtime Rt => Host.Runtime;
    public GameManager GM => GameManager.instance ?? throw new InvalidOperationException("no controller");
    public RecordingAudioOutput Audio => (RecordingAudioOutput)Host.Audio;

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Host.Frame(GameHost.ScriptFrame);
    }

    public void Wait(double seconds) => Frames(ScriptRunner.FramesFor(seconds));

    /// <summary>The object at a path from the scene's roots ("GameManager/StageTebukuro/Room0/Jam").</summary>
    public SceneObject Obj(string path) =>
        Rt.Scenes.ActiveScene?.FindPath(path) ?? throw new InvalidOperationException($"no object '{path}'");

    public SceneObject Stage(string suffix) => Obj("GameManager/Stage" + GameManager.StageName + suffix);
    public SceneObject Ui(string path) => Obj("CanvasUI/SafeArea/" + path);

    public bool Logged(string text) => Host.Memory.Contains(text);
    public int LogCount(string text) => Host.Memory.Lines.Count(l => l.Message.Contains(text, StringComparison.Ordinal));

    /// <summary>Runs script lines on this run (without starting the game's first scene).</summary>
    public (int Status, string Output) Script(string lines)
    {
        var output = new StringWriter();
        var runner = new ScriptRunner(Host, new NoStart(new GameScripting(Host)), output);
        int status = runner.Run(lines, "test.script");
        return (status, output.ToString());
    }

    /// <summary>Runs script lines that must all pass.</summary>
    public void Do(string lines)
    {
        var (status, output) = Script(lines);
        Assert.True(status == 0, output);
    }

    public void Dispose()
    {
        Host.Dispose();
        try { if (ownData != null) Directory.Delete(ownData, true); } catch (IOException) { }
    }

    private readonly string? ownData;

    /// <summary>The test rooms' own pictures first, then the game's.</summary>
    private sealed class TestResources : IResources
    {
        private readonly ResourceStore own;
        private readonly IResources game;
        public TestResources(ResourceStore own, IResources game) { this.own = own; this.game = game; }
        public Sprite? LoadSprite(string path) => own.HasSprite(path) ? own.LoadSprite(path) : game.LoadSprite(path);
        public AudioClip? LoadSound(string path) => game.LoadSound(path);
        public bool HasSprite(string path) => own.HasSprite(path) || game.HasSprite(path);
        public bool HasSound(string path) => game.HasSound(path);
    }

    private sealed class NoStart : IScriptGame
    {
        private readonly GameScripting inner;
        public NoStart(GameScripting inner) => this.inner = inner;
        public void StartFirstScene() { }
        public SceneObject? StageRoot() => inner.StageRoot();
        public bool SetStage(int n, out string? error) => inner.SetStage(n, out error);
        public bool Give(string item, out string? error) => inner.Give(item, out error);
        public bool SetAds(bool ok, out string? error) => inner.SetAds(ok, out error);
        public SceneObject? ItemSlot(int slot) => inner.ItemSlot(slot);
        public string? ItemAt(int slot) => inner.ItemAt(slot);
    }
}
