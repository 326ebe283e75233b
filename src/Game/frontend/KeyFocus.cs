using System.Numerics;
using CatJar.Platform;

namespace CatJar.Game;

/// <summary>
/// The buttons of a screen or panel played with keys: the arrows move the focus to the nearest
/// usable button that way, Enter (or Space) presses it, and a ring is drawn around it from the
/// first arrow on (at once for a panel that asks for it). The buttons are every shown, usable
/// button below <see cref="Container"/>.
/// </summary>
public sealed class KeyFocus : Component
{
    /// <summary>Holds the buttons (the group's own object when not set).</summary>
    public SceneObject? Container;
    /// <summary>The ring's object; it is moved onto the button in focus.</summary>
    public SceneObject? Ring;
    /// <summary>Name of the button focused first.</summary>
    public string Default = "";
    /// <summary>Shows the ring as soon as the group appears (a question panel), not from the first arrow.</summary>
    public bool RingAtOnce;

    private Button? focused;
    private bool ringShown;

    public Button? Focused => focused != null && Usable(focused) ? focused : null;

    protected override void OnEnable()
    {
        focused = null;
        ringShown = RingAtOnce;
        Place();
    }

    protected override void Update()
    {
        if (focused != null && !Usable(focused)) focused = null;
        Place();
    }

    /// <summary>Moves the focus onto that button (the stage select focuses the last stage opened).</summary>
    public void FocusOn(SceneObject? button)
    {
        var b = button?.GetComponent<Button>();
        if (b != null) focused = b;
        Place();
    }

    /// <summary>The buttons that can take the focus now.</summary>
    public List<Button> Buttons()
    {
        var list = new List<Button>();
        foreach (var o in (Container ?? Object).SelfAndDescendants())
        {
            if (Ring != null && Below(o, Ring)) continue;
            var b = o.GetComponent<Button>();
            if (b != null && Usable(b) && !IsBackdrop(b)) list.Add(b);
        }
        return list;
    }

    private static bool Below(SceneObject o, SceneObject root)
    {
        for (var p = o; p != null; p = p.Parent)
            if (ReferenceEquals(p, root)) return true;
        return false;
    }

    // a panel's dimmed backdrop closes it on a tap, but it is no button to move onto
    private static bool IsBackdrop(Button b) => b.Object.GetComponent<RectTransform>()?.Stretch == true;

    private static bool Usable(Button b) => b.Interactable && b.IsActiveAndEnabled;

    /// <summary>The button in focus, choosing the default (or the first) when none is.</summary>
    private Button? Current()
    {
        if (Focused is { } f) return f;
        var all = Buttons();
        focused = all.FirstOrDefault(b => b.Object.Name == Default) ?? all.FirstOrDefault();
        return focused;
    }

    /// <summary>An arrow: the focus moves to the nearest button whose centre lies that way (Left
    /// and Right within the row, Up and Down to the next row); where there is none it stays.</summary>
    public void Move(Vector2 direction)
    {
        var from = Current();
        bool wasShown = ringShown;
        ringShown = true;
        if (from == null) return;
        if (!wasShown && Focused != null) { Place(); return; } // the first arrow shows where the focus is
        var here = ScriptRunner.CenterOf(from.Object);
        Button? best = null;
        float bestScore = float.MaxValue;
        foreach (var b in Buttons())
        {
            if (ReferenceEquals(b, from)) continue;
            var d = ScriptRunner.CenterOf(b.Object) - here;
            float along = Vector2.Dot(d, direction);
            if (along <= 0.01f) continue;
            float across = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            // sideways the focus keeps to its row; up and down it may move to any button of the next
            if (direction.Y == 0 && across > along * 0.5f) continue;
            float score = along + 2.5f * across;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        if (best != null) focused = best;
        Place();
    }

    /// <summary>Enter: presses the button in focus.</summary>
    public bool Press()
    {
        var b = Current();
        if (b == null) return false;
        b.Click();
        return true;
    }

    /// <summary>The ring around the focused button (or hidden).</summary>
    private void Place()
    {
        if (Ring == null) return;
        var b = ringShown ? Focused ?? (RingAtOnce ? Current() : null) : null;
        if (b == null)
        {
            if (Ring.ActiveSelf) Ring.SetActive(false);
            return;
        }
        if (!ReferenceEquals(Ring.Parent, b.Object))
        {
            Ring.SetParent(b.Object, false);
            Ring.LocalPosition = Vector3.Zero;
            Ring.LocalScale = Vector3.One;
            var size = b.Object.GetComponent<RectTransform>()?.Size ?? new Vector2(100, 100);
            var rect = Ring.GetComponent<RectTransform>();
            if (rect != null) rect.Size = size + new Vector2(36, 36);
            var img = Ring.GetComponent<Image>();
            if (img != null)
            {
                float aspect = size.X / Math.Max(1f, size.Y);
                img.Sprite = Resources.LoadSprite(aspect > 1.6f ? "ui/FocusRingWide" : RoundLooking(b) ? "ui/FocusRingRound" : "ui/FocusRingSquare") ?? img.Sprite;
            }
        }
        if (!Ring.ActiveSelf) Ring.SetActive(true);
    }

    private static bool RoundLooking(Button b)
    {
        var sprite = b.Object.GetComponent<Image>()?.Sprite?.Path ?? "";
        return sprite.Contains("Round", StringComparison.Ordinal) || sprite.Contains("back_btn", StringComparison.Ordinal);
    }

    /// <summary>
    /// The group the keys play now: the topmost shown one, unless a panel without a group of its
    /// own is drawn over it (the keys then go to that panel, as before).
    /// </summary>
    public static KeyFocus? Active()
    {
        KeyFocus? top = null;
        foreach (var o in Runtime.Current.Scenes.AllObjects())
        {
            if (!o.ActiveInHierarchy) continue;
            var f = o.GetComponent<KeyFocus>();
            if (f != null && f.IsActiveAndEnabled) top = f;
            else if (o.GetComponent<PanelCloser>() is { EscapeButton: not null }) top = null;
        }
        return top;
    }
}
