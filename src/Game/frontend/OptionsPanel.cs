using CatJar.Platform;

namespace CatJar.Game;

/// <summary>
/// The options panel: music and effects volumes (0 to 100, by tens), the language (the
/// system's, English, Japanese), window or full screen, and whether the game pauses while the
/// window is in the background. Every change is applied at once and kept in the options file.
/// A new language reloads the title in it; over a stage, the stage keeps its texts and the
/// scenes that follow show the new language.
/// </summary>
public sealed class OptionsPanel : Component
{
    public const string PanelPath = "/OptionsCanvas/OptionsPanel";
    public const int Step = 10;

    public SceneObject? Card;

    /// <summary>Shown again after the title reloads in a new language.</summary>
    private static bool reopen;

    /// <summary>Opens the panel of the current scene.</summary>
    public static void Show() => Runtime.Current.Scenes.ActiveScene?.FindPath(PanelPath)?.SetActive(true);

    /// <summary>The title, reloaded for a new language, opens the options again (the panel itself starts hidden).</summary>
    public static void ReopenAfterLanguage()
    {
        if (!reopen) return;
        reopen = false;
        Show();
    }

    protected override void OnEnable() => Refresh();

    private static Preferences Prefs => Runtime.Current.TryGet<Preferences>() ?? throw new InvalidOperationException("no options in this run");

    public void Open() => Object.SetActive(true);

    public void Close() => Object.SetActive(false);

    public void MusicDown() => Music(-Step);
    public void MusicUp() => Music(Step);
    public void EffectsDown() => Effects(-Step);
    public void EffectsUp() => Effects(Step);

    private void Music(int by)
    {
        Prefs.MusicVolume = Math.Clamp(Prefs.MusicVolume + by, 0, 100);
        BgmManager.VolumeChanged();
        Changed();
    }

    private void Effects(int by)
    {
        Prefs.EffectsVolume = Math.Clamp(Prefs.EffectsVolume + by, 0, 100);
        if (Runtime.Current.TryGet<AudioMix>() is { } mix) mix.Effects = Prefs.EffectsVolume / 100f;
        Changed();
    }

    public void NextLanguage()
    {
        var langs = Preferences.Languages;
        Prefs.Language = langs[(Array.IndexOf(langs, Prefs.Language) + 1) % langs.Length];
        var host = Runtime.Current.TryGet<GameHost>();
        host?.ApplyLanguage();
        Changed();
        if (Runtime.Current.Scenes.ActiveScene?.Name == SceneFlow.Title)
        {
            reopen = true;
            Runtime.Current.Scenes.LoadScene(SceneFlow.Title);
        }
    }

    /// <summary>The window follows the option from the next frame (F11 toggles it too).</summary>
    public void ToggleDisplay()
    {
        Prefs.Fullscreen = !Prefs.Fullscreen;
        Changed();
    }

    public void TogglePause()
    {
        Prefs.PauseInBackground = !Prefs.PauseInBackground;
        Changed();
    }

    private void Changed()
    {
        Prefs.Save();
        Refresh();
    }

    /// <summary>The panel's texts in the language now in use, with the values set.</summary>
    public void Refresh()
    {
        if (Card == null || Runtime.Current.TryGet<Preferences>() is not { } p) return;
        bool ja = Language.IsJapanese;
        Text("Title", ja ? "せってい" : "Options");
        Text("MusicLabel", ja ? "BGM" : "Music");
        Text("EffectsLabel", ja ? "こうかおん" : "Effects");
        Text("LanguageLabel", ja ? "ことば" : "Language");
        Text("DisplayLabel", ja ? "がめん" : "Display");
        Text("PauseLabel", ja ? "うらにいるとき" : "In background");
        Text("MusicValue", p.MusicVolume.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Text("EffectsValue", p.EffectsVolume.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Text("LanguageBtn/Text", p.Language switch
        {
            "en" => "English",
            "ja" => "日本語",
            _ => ja ? "システム" : "System",
        });
        Text("DisplayBtn/Text", p.Fullscreen ? (ja ? "ぜんがめん" : "Full screen") : (ja ? "ウインドウ" : "Window"));
        Text("PauseBtn/Text", p.PauseInBackground ? (ja ? "とめる" : "Pause") : (ja ? "とめない" : "Keep playing"));
        Text("PauseNote", p.PauseInBackground
            ? (ja ? "ほかのまどにいる間、時間と音楽が止まります" : "Time and music stop while another window is in front")
            : (ja ? "ほかのまどにいる間もゲームは進みます" : "The game goes on while another window is in front"));
    }

    private void Text(string path, string text)
    {
        var label = Card!.Find(path)?.GetComponent<TextLabel>();
        if (label != null) label.Text = text;
    }
}
