using System.Numerics;
using CatJar.Platform;

namespace CatJar.Game;

/// <summary>
/// Keyboard play for the desktop: on a screen or panel with a <see cref="KeyFocus"/> group the
/// arrows move its focus and Enter or Space press it; elsewhere Enter presses the title's start
/// button, Left and Right the wall arrows. Escape closes the topmost open panel (else lets a
/// selected item go, else opens the in-stage menu, else goes back from a screen that has a back
/// button, else asks "Quit?" on the title), and closes a full-screen ad as its close button does. An open panel is modal: a key presses a button
/// only where a tap at its centre would press it, so nothing covered by a panel (or anything
/// else drawn over it) is reached, and Enter then presses the topmost panel's own closing
/// button, as Escape does. Other keys do nothing while the guard panel or an ad is shown, or
/// while the screen fades.
/// </summary>
public sealed class KeyboardControls : Component
{
    public const string GuardPanel = "BtnGuardPanel";
    public static readonly string[] Ads = { "AdInterstitial", "AdRewarded" };

    protected override void Update()
    {
        var input = Runtime.Current.Input;
        if (input.KeysPressed.Count == 0) return;
        if (input.KeyPressed("Escape") && CloseAd()) return;
        if (Blocked()) return;
        var focus = KeyFocus.Active();
        if (focus != null)
        {
            // a screen or panel played with keys: the arrows move its focus, Enter presses it
            if (input.KeyPressed("Left")) focus.Move(new Vector2(-1, 0));
            if (input.KeyPressed("Right")) focus.Move(new Vector2(1, 0));
            if (input.KeyPressed("Up")) focus.Move(new Vector2(0, 1));
            if (input.KeyPressed("Down")) focus.Move(new Vector2(0, -1));
            if (input.KeyPressed("Enter") || input.KeyPressed("Space")) focus.Press();
        }
        else
        {
            if (input.KeyPressed("Enter"))
            {
                var panel = TopmostPanel();
                if (panel != null) PressClose(panel);
                else Press("StartBtn");
            }
            if (input.KeyPressed("Left")) Press("LeftBtn");
            if (input.KeyPressed("Right")) Press("RightBtn");
        }
        if (input.KeyPressed("Escape"))
        {
            var panel = TopmostPanel();
            if (panel != null) PressClose(panel);
            else if (GameManager.instance?.Deselect() == true) { } // a selected item is let go first
            else if (!Press("MenuBtn") && !Press("BackBtn")) Press("QuitBtn"); // the title asks "Quit?"
        }
    }

    /// <summary>Escape on a full-screen ad: its close button, once it is shown (as a tap on it).</summary>
    private static bool CloseAd()
    {
        foreach (var ad in Ads)
        {
            var close = SceneObject.FindShown(ad)?.Find("Close");
            if (close is null) continue;
            var b = close.GetComponent<Button>();
            if (b != null && b.Interactable && close.ActiveInHierarchy) b.Click();
            return true; // an ad is up: nothing under it takes the key
        }
        return false;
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
