using CatJar.Platform;

namespace CatJar.Game;

/// <summary>Scene names and the few shared helpers of the front end.</summary>
public static class SceneFlow
{
    public const string PreLoad = "PreLoad";
    public const string PreOpening = "PreOpening";
    public const string Opening = "Opening";
    public const string Title = "Title";
    public const string StageSelect = "StageSelect";
    public const string Main = "Main";
    public const string Ending = "Ending";

    /// <summary>Loads a scene through the fader (at once if the run has no fader).</summary>
    public static void Fade(string scene, float seconds)
    {
        var fader = SceneFader.Instance;
        if (fader != null) fader.Load(scene, seconds);
        else Runtime.Current.Scenes.LoadScene(scene);
    }

    /// <summary>Stages cleared so far.</summary>
    public static int Cleared => Progress.Cleared(Runtime.Current.TryGet<ProgressStore>());

    /// <summary>Enter or Space this frame: on the start screen and in the opening they do what a tap does.</summary>
    public static bool TapKey
    {
        get
        {
            var input = Runtime.Current.Input;
            return input.KeyPressed("Enter") || input.KeyPressed("Space");
        }
    }

    /// <summary>Whether the game was started with --debug.</summary>
    public static bool DebugRun => Runtime.Current.TryGet<GameHost>()?.Options.Debug ?? false;
}

/// <summary>The very first scene: hands over to the pre-opening at once.</summary>
public sealed class PreLoad : Component
{
    protected override void Start() => Runtime.Current.Scenes.LoadScene(SceneFlow.PreOpening);
}

/// <summary>The logo and its "tap to start" prompt; the first release of the pointer (or Enter, or Space) goes on to the opening.</summary>
public sealed class PreOpening : Component
{
    public SceneObject? TapText;
    public AudioClip? TinClip;
    public bool TapFlag;
    public Animator? ANM;

    protected override void Start() => ANM = GetComponent<Animator>();

    protected override void Update()
    {
        if (TapFlag || !(Runtime.Current.Input.PointerReleasedThisFrame || SceneFlow.TapKey)) return;
        TapFlag = true;
        ANM?.SetTrigger("Tap");
        TapText?.SetActive(false);
        if (TinClip != null) GetComponent<AudioSource>()?.PlayOneShot(TinClip);
        Invoke(nameof(GoOpening), 2f);
    }

    public void GoOpening() => SceneFlow.Fade(SceneFlow.Opening, 0.3f);
}

/// <summary>The wordless opening story; it leads to the title after 22 s, or at a tap (Enter, Space) once a stage has been cleared.</summary>
public sealed class Opening : Component
{
    public const float Length = 22f;

    protected override void Start() => Invoke(nameof(GoTitle), Length);

    protected override void Update()
    {
        if ((Runtime.Current.Input.PointerReleasedThisFrame || SceneFlow.TapKey) && SceneFlow.Cleared > 0) SceneFlow.Fade(SceneFlow.Title, 0.3f);
    }

    /// <summary>The story's end: straight to the title, unless a skip is already fading there.</summary>
    public void GoTitle()
    {
        if (SceneFader.Instance?.IsFading == true) return;
        Runtime.Current.Scenes.LoadScene(SceneFlow.Title);
    }
}

/// <summary>The title screen: the banner, the start, options and quit buttons and the debug buttons. The first
/// time it shows after the finale has been played, it relays to the ending.</summary>
public sealed class Title : Component
{
    /// <summary>The hidden relay object that leads to the ending.</summary>
    public SceneObject? BlackHub;

    protected override void Start()
    {
        MAXAdManager.Instance?.ShowBanner();
        OptionsPanel.ReopenAfterLanguage();
        // the flag stays until the ending is loaded: a Start pressed before the relay fires
        // leaves the ending owed to the next title screen
        if (StageLast.EndingDue && BlackHub != null) BlackHub.SetActive(true);
    }

    public void PushStartButton() => SceneFlow.Fade(SceneFlow.StageSelect, 0.3f);

    /// <summary>The options over the title.</summary>
    public void OpenOptions() => OptionsPanel.Show();

    /// <summary>The Quit button (and Escape): "Quit the game?".</summary>
    public void AskQuit() => Runtime.Current.Scenes.ActiveScene?.FindPath("/QuitCanvas/QuitPanel")?.SetActive(true);

    public void StayOpen() => Runtime.Current.Scenes.ActiveScene?.FindPath("/QuitCanvas/QuitPanel")?.SetActive(false);

    /// <summary>Yes: the game ends as a closed window ends it (progress saved, exit 0).</summary>
    public void QuitGame()
    {
        StayOpen();
        Runtime.Current.TryGet<GameHost>()?.Quit();
    }

    /// <summary>0 forgets all progress, 1 opens one more stage, 2 opens all but the last, 3 restarts the scene chain.</summary>
    public void DebugBtn(int key)
    {
        var store = Runtime.Current.TryGet<ProgressStore>();
        switch (key)
        {
            case 0:
                if (store == null) return;
                store.DeleteAll();
                store.TrySave();
                break;
            case 1:
                store?.SetInt(GameManager.ProgressKey, Math.Min(Progress.Cleared(store) + 1, GameManager.StageOrder.Length));
                break;
            case 2:
                store?.SetInt(GameManager.ProgressKey, 18);
                break;
            case 3:
                SceneFlow.Fade(SceneFlow.PreLoad, 0f);
                break;
        }
    }
}

/// <summary>A relay a scene can carry: one second after it appears, the ending follows.</summary>
public sealed class BlackHub : Component
{
    protected override void Start() => Invoke(nameof(GoEnding), 1f);

    public void GoEnding() => SceneFlow.Fade(SceneFlow.Ending, 0.5f);
}

/// <summary>Objects that exist only in a run started with --debug (the debug buttons).</summary>
public sealed class DebugOnly : Component
{
    protected override void Awake()
    {
        if (!SceneFlow.DebugRun) Object.SetActive(false);
    }
}

/// <summary>Keeps a user-interface root inside the screen's safe area.</summary>
public sealed class SafeArea : Component
{
    public RectTransform? rectTransform;

    protected override void Awake() => rectTransform = GetComponent<RectTransform>();

    protected override void Update()
    {
        var device = Runtime.Current.TryGet<Device>();
        if (rectTransform == null || device == null) return;
        var screen = device.ScreenSize;
        if (screen.X <= 0 || screen.Y <= 0) return; // no screen yet: keep the last fit
        var (pos, size) = device.SafeArea;
        rectTransform.Stretch = true;
        rectTransform.AnchorMin = pos / screen;
        rectTransform.AnchorMax = (pos + size) / screen;
    }
}
