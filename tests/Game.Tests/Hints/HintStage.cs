using CatJar.Platform;

namespace CatJar.Game.Tests.Hints;

/// <summary>
/// A game run whose "Main" is a small stand-in: a controller object and CanvasUI/SafeArea holding
/// the hint panels from main/hints.yaml. The systems scene (with the hint manager) is the game's own.
/// </summary>
internal sealed class HintStage : IDisposable
{
    private const string StandInMain = """
        # Stand-in for the stage scene: the controller and the safe area with the hint panels.
        objects:
          - name: GameManager
            components:
              - type: GameManager
                noZaikoPanel: /CanvasUI/SafeArea/NoZaikoPanel
          - name: CanvasUI
            order: 10
            components:
              - type: Canvas
            children:
              - name: SafeArea
                stretch: true
                children:
                  - name: Wall
                    size: [1000, 1780]
                    components:
                      - type: Image
                        Sprite: showcase/wall
                        RaycastTarget: false
                  - include: main/hints.yaml
                  - name: NoZaikoPanel
                    active: false
                    size: [600, 300]
                    components:
                      - type: Image
                        Sprite: ui/panel
        """;

    private readonly string dir;
    public GameHost Host { get; }
    public MemoryLogSink Log => Host.Memory;

    /// <param name="managerInMain">the stand-in "Main" carries a hint manager of its own too</param>
    public HintStage(string lang = "en", bool managerInMain = false)
    {
        dir = Directory.CreateTempSubdirectory("catjar-hints").FullName;
        var content = Path.Combine(dir, "content");
        CopyDir(GameSetup.ContentRoot(AppContext.BaseDirectory), content);
        var main = StandInMain;
        if (managerInMain) main = main.Replace("objects:\n", "objects:\n  - include: systems/hints.yaml\n");
        File.WriteAllText(Path.Combine(content, "scenes", "Main.scene.yaml"), main);
        Host = new GameHost(new HostOptions
        {
            ContentRoot = content,
            DataDir = Path.Combine(dir, "data"),
            Lang = lang,
            ScriptMode = true,
            ConsoleLog = false,
        });
        Host.Runtime.MakeCurrent();
        GameSetup.AttachContent(Host);
        // Until the ad manager names itself, the systems scene's one stands in as the run's.
        if (MAXAdManager.Instance == null)
            MAXAdManager.Instance = Host.Runtime.Scenes.FindComponentAny(typeof(MAXAdManager)) as MAXAdManager;
    }

    /// <summary>Loads the stand-in "Main" for stage <paramref name="stage"/> and runs a frame.</summary>
    public void LoadMain(int stage)
    {
        GameManager.StageNum = stage;
        Host.Runtime.Scenes.LoadSceneNow("Main");
        Frame();
    }

    public void Frame() => Host.Frame(GameHost.ScriptFrame);

    public SceneObject Find(string path) =>
        Host.Runtime.Scenes.ActiveScene!.FindPath("CanvasUI/SafeArea/" + path) ?? throw new InvalidOperationException($"no {path}");

    public SceneObject ListPanel => Find("HintListPanel");
    public SceneObject HintPanel => Find("HintPanel");
    public GetHintBtnCtrl Btn(int k) => Find($"HintListPanel/GetHintBtn{k}").GetComponent<GetHintBtnCtrl>()!;
    public string HintText => Find("HintPanel/HintText").GetComponent<TextLabel>()!.Text;

    /// <summary>Clicks a button as a released tap does (refused when it is hidden or not tappable).</summary>
    public void Click(string path)
    {
        Find(path).GetComponent<Button>()!.Click();
        Frame();
    }

    public int LogCount(string text) => Log.Lines.Count(l => l.Message.Contains(text, StringComparison.Ordinal));

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private static void CopyDir(string from, string to)
    {
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, d)));
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)), true);
    }
}
