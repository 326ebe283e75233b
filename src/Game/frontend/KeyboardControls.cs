using CatJar.Platform;

namespace CatJar.Game;

/// <summary>
/// Keyboard play for the desktop: Enter presses the title's start button, Left and Right the
/// wall arrows, Escape closes the topmost open panel (else lets a selected item go, else opens the in-stage menu, else goes
/// back from a screen that has a back button). Keys do nothing while the guard panel or an ad
/// is shown, or while the screen fades.
/// </summary>
public sealed class KeyboardControls : Component
{
    public const string GuardPanel = "BtnGuardPanel";
    public static readonly string[] Ads = { "AdInterstitial", "AdRewarded" };

    protected override void Update()
    {
        var input = Runtime.Current.Input;
        if (input.KeysPressed.Count == 0 || Blocked()) return;
        if (input.KeyPressed("Enter")) Press("StartBtn");
        if (input.KeyPressed("Left")) Press("LeftBtn");
        if (input.KeyPressed("Right")) Press("RightBtn");
        if (input.KeyPressed("Escape"))
        {
            var panel = TopmostPanel();
            if (panel != null)
            {
                var b = panel.EscapeButton!;
                if (b.Interactable && b.IsActiveAndEnabled) b.Click();
            }
            else if (GameManager.instance?.Deselect() == true) { } // a selected item is let go first
            else if (!Press("MenuBtn")) Press("BackBtn");
        }
    }

    private static bool Blocked()
    {
        if (SceneFader.Instance?.IsFading == true) return true;
        if (SceneObject.FindShown(GuardPanel) is not null) return true;
        foreach (var ad in Ads)
            if (SceneObject.FindShown(ad) is not null) return true;
        return false;
    }

    /// <summary>Clicks the shown, usable button of that name; false when there is none.</summary>
    private static bool Press(string name)
    {
        var o = SceneObject.FindShown(name);
        var b = o?.GetComponent<Button>();
        if (b == null || !b.Interactable || !b.IsActiveAndEnabled) return false;
        b.Click();
        return true;
    }

    /// <summary>
    /// The topmost shown panel: the last drawn among the shown objects whose scene names their
    /// closing button (<see cref="PanelCloser.EscapeButton"/>), or null. Escape presses that
    /// button, and only that one: when it cannot be pressed now, nothing beneath is closed.
    /// </summary>
    public static PanelCloser? TopmostPanel()
    {
        PanelCloser? top = null;
        foreach (var o in Runtime.Current.Scenes.AllObjects())
        {
            if (!o.ActiveInHierarchy) continue;
            var p = o.GetComponent<PanelCloser>();
            if (p != null && p.EscapeButton != null) top = p;
        }
        return top;
    }
}
