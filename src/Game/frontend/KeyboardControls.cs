using CatJar.Platform;

namespace CatJar.Game;

/// <summary>
/// Keyboard play for the desktop: Enter presses the title's start button, Left and Right the
/// wall arrows, Escape closes the topmost open panel (else lets a selected item go, else opens the in-stage menu, else goes
/// back from a screen that has a back button). An open panel is modal: a key presses a button
/// only where a tap at its centre would press it, so nothing covered by a panel (or anything
/// else drawn over it) is reached, and Enter then presses the topmost panel's own closing
/// button, as Escape does. Keys do nothing while the guard panel or an ad is shown, or while
/// the screen fades.
/// </summary>
public sealed class KeyboardControls : Component
{
    public const string GuardPanel = "BtnGuardPanel";
    public static readonly string[] Ads = { "AdInterstitial", "AdRewarded" };

    protected override void Update()
    {
        var input = Runtime.Current.Input;
        if (input.KeysPressed.Count == 0 || Blocked()) return;
        if (input.KeyPressed("Enter"))
        {
            var panel = TopmostPanel();
            if (panel != null) PressClose(panel);
            else Press("StartBtn");
        }
        if (input.KeyPressed("Left")) Press("LeftBtn");
        if (input.KeyPressed("Right")) Press("RightBtn");
        if (input.KeyPressed("Escape"))
        {
            var panel = TopmostPanel();
            if (panel != null) PressClose(panel);
            else if (GameManager.instance?.Deselect() == true) { } // a selected item is let go first
            else if (!Press("MenuBtn")) Press("BackBtn");
        }
    }

    private static void PressClose(PanelCloser panel)
    {
        var b = panel.EscapeButton!;
        if (b.Interactable && b.IsActiveAndEnabled) b.Click();
    }

    private static bool Blocked()
    {
        if (SceneFader.Instance?.IsFading == true) return true;
        if (SceneObject.FindShown(GuardPanel) is not null) return true;
        foreach (var ad in Ads)
            if (SceneObject.FindShown(ad) is not null) return true;
        return false;
    }

    /// <summary>
    /// Clicks the shown, usable button of that name that a tap at its centre would reach; false
    /// when there is none (or something drawn over it, a panel, would take that tap).
    /// </summary>
    private static bool Press(string name)
    {
        var o = SceneObject.FindShown(name);
        var b = o?.GetComponent<Button>();
        if (b == null || !b.Interactable || !b.IsActiveAndEnabled || !Reachable(b)) return false;
        b.Click();
        return true;
    }

    private static bool Reachable(Button b)
    {
        var rt = Runtime.Current;
        var ui = rt.TryGet<GameHost>()?.Ui;
        if (ui == null) return true; // no pointer handling to ask: nothing can cover it
        ui.Tree.Collect(rt);
        return ReferenceEquals(ui.HandlerAt(ScriptRunner.CenterOf(b.Object)), b);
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
