using CatJar.Platform;

namespace CatJar.Game.Tests.Stages;

/// <summary>
/// A small stand-in for the play scene (controller, guard panel, arrows, an item bar strip) that
/// holds every stage file of the game, so a stage's reactions, scripts and props can be played
/// against its real room. One instance per test; Dispose ends the run.
/// </summary>
public sealed class StageRoom : IDisposable
{
    /// <summary>Every stage root of the game, in play order.</summary>
    public static readonly string[] Stages = GameManager.StageOrder;
    private readonly string dir = Path.Combine(Path.GetTempPath(), "catjar-stages-" + Guid.NewGuid().ToString("N"));
    private GameHost? host;

    public GameHost Host => host ?? throw new InvalidOperationException("no stage is being played");
    public Runtime Runtime => Host.Runtime;
    public GameManager Gm => GameManager.instance!;
    public UseItemManager Uim => Gm.Object.GetComponent<UseItemManager>()!;

    /// <summary>Loads the stand-in with stage N shown and runs it for a tenth of a second.</summary>
    public void Play(int stage)
    {
        Dispose();
        var content = GameSetup.ContentRoot(AppContext.BaseDirectory);
        Directory.CreateDirectory(Path.Combine(dir, "stages"));
        foreach (var s in Stages)
            File.Copy(Path.Combine(content, "scenes", "stages", $"Stage{s}.yaml"), Path.Combine(dir, "stages", $"Stage{s}.yaml"), true);
        // the templates the stage files include
        Directory.CreateDirectory(Path.Combine(dir, "templates"));
        foreach (var t in Directory.GetFiles(Path.Combine(content, "scenes", "templates"), "*.yaml"))
            File.Copy(t, Path.Combine(dir, "templates", Path.GetFileName(t)), true);
        File.WriteAllText(Path.Combine(dir, "StageTest.scene.yaml"), SceneText());
        host = new GameHost(new HostOptions { ContentRoot = content, Headless = true, ScriptMode = true, ConsoleLog = false });
        var resources = new ResourceStore(content);
        Runtime.Register<IResources>(resources);
        var types = new ComponentTypes();
        types.Register(typeof(GameSetup).Assembly);
        Runtime.Scenes.Source = new YamlSceneSource(dir, resources, types);
        GameManager.StageNum = stage;
        Runtime.Scenes.LoadSceneNow("StageTest");
        Run(0.1);
    }

    /// <summary>Runs script frames (1/60 s each) for that much game time.</summary>
    public void Run(double seconds)
    {
        for (int i = 0; i < (int)Math.Round(seconds * 60); i++) Host.Frame(GameHost.ScriptFrame);
    }

    /// <summary>The object at a path below the current stage's root ("" is the root).</summary>
    public SceneObject At(string suffix) => Gm.Object.Find("Stage" + GameManager.StageName + suffix)
        ?? throw new Xunit.Sdk.XunitException("missing " + suffix);

    /// <summary>The error lines logged so far.</summary>
    public string[] Errors() => Host.Memory.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToArray();

    public void Dispose()
    {
        host?.Dispose();
        host = null;
        try { if (Directory.Exists(dir)) Directory.Delete(dir, true); } catch (IOException) { }
    }

    private static string SceneText() => SceneTemplate.Replace("      - STAGES\n",
        string.Concat(Stages.Select(s => $"      - include: stages/Stage{s}.yaml\n")));

    private const string SceneTemplate = """
objects:
  - name: GameManager
    components:
      - type: Canvas
      - type: AudioSource
      - type: GameManager
        BtnGuardPanel: /GameManager/Guard
        LeftBtn: /HUD/LeftBtn
        RightBtn: /HUD/RightBtn
      - type: UseItemManager
    children:
      - STAGES
      - name: Guard
        active: false
        size: [1000, 1780]
        components:
          - type: Image
            Color: "#00000022"
  - name: HUD
    order: 5
    components:
      - type: Canvas
    children:
      - name: LeftBtn
        pos: [-440, 100]
        size: [100, 140]
        active: false
        components:
          - { type: Image, Color: "#3b2f2f88" }
          - type: Button
            OnClick:
              - { target: /GameManager, component: GameManager, call: PushIdoBtn, arg: 0 }
      - name: RightBtn
        pos: [440, 100]
        size: [100, 140]
        components:
          - { type: Image, Color: "#3b2f2f88" }
          - type: Button
            OnClick:
              - { target: /GameManager, component: GameManager, call: PushIdoBtn, arg: 1 }
      - name: Bar
        pos: [0, -750]
        size: [1000, 280]
        components:
          - { type: Image, Color: "#fff8e7", RaycastTarget: false }
""";
}
