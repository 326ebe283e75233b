using System.Numerics;

namespace CatJar.Platform;

/// <summary>
/// Walks every shown object in draw order (roots by sorting order, then depth first, later
/// siblings over earlier ones), fits stretched rectangles and lists the graphics to draw with
/// their world matrices. Drawing uses the list forwards, hit testing backwards.
/// </summary>
public sealed class UiTree
{
    private readonly List<(Graphic Graphic, Matrix3x2 World)> drawn = new();

    public IReadOnlyList<(Graphic Graphic, Matrix3x2 World)> Drawn => drawn;

    public void Collect(Runtime rt)
    {
        drawn.Clear();
        var roots = rt.Scenes.RootsInDrawOrder();
        var cam = rt.Camera;
        var viewHalf = new Vector2(Camera.ViewWidth, Camera.ViewHeight) / 2f;
        for (int i = 0; i < roots.Count; i++)
        {
            var r = roots[i];
            if (!r.ActiveInHierarchy) continue;
            // A stretched root fills the camera's view.
            var rect = r.GetComponent<RectTransform>();
            if (rect != null && rect.Stretch)
            {
                var s = r.LocalScale;
                rect.Fit((cam.Center - viewHalf) / new Vector2(s.X, s.Y), (cam.Center + viewHalf) / new Vector2(s.X, s.Y));
            }
            Visit(r, Matrix3x2.Identity);
        }
    }

    private void Visit(SceneObject o, Matrix3x2 parentWorld)
    {
        var world = o.LocalMatrix * parentWorld;
        var comps = o.Components;
        RectTransform? rect = null;
        for (int k = 0; k < comps.Count; k++)
        {
            var c = comps[k];
            if (c is RectTransform rt) rect = rt;
            else if (c is Graphic g && g.IsActiveAndEnabled) drawn.Add((g, world));
        }
        var children = o.Children;
        for (int k = 0; k < children.Count; k++)
        {
            var ch = children[k];
            if (!ch.ActiveSelf || ch.IsDestroyed) continue;
            if (rect != null)
            {
                var cr = ch.GetComponent<RectTransform>();
                if (cr != null && cr.Stretch) cr.Fit(rect.Min, rect.Max);
            }
            Visit(ch, world);
        }
    }

    /// <summary>The topmost shown raycast target under the world point, or null.</summary>
    public Graphic? HitTest(Vector2 world)
    {
        for (int i = drawn.Count - 1; i >= 0; i--)
        {
            var (g, m) = drawn[i];
            if (!g.RaycastTarget || !g.IsActiveAndEnabled) continue;
            if (!Matrix3x2.Invert(m, out var inv)) continue;
            var local = Vector2.Transform(world, inv);
            var r = g.Rect;
            var min = r.Min;
            var max = r.Max;
            if (local.X >= min.X && local.X <= max.X && local.Y >= min.Y && local.Y <= max.Y) return g;
        }
        return null;
    }
}

/// <summary>
/// Pointer handling: the topmost shown raycast target under the pointer takes the press; the
/// first button or pointer-event handler at or above it handles it. The handler that took the
/// press keeps the pointer until release: pointer-up bindings fire wherever the release is, a
/// button clicks only when released over itself.
/// </summary>
public sealed class UiInput : IFrameSystem
{
    private readonly UiTree tree = new();
    private Component? pressed; // Button or PointerEvents
    private Graphic? tinted;

    public FramePhase Phase => FramePhase.Input;

    public UiTree Tree => tree;

    /// <summary>The handler under a world point, as a press there would find it.</summary>
    public Component? HandlerAt(Vector2 world)
    {
        var g = tree.HitTest(world);
        return g == null ? null : FindHandler(g.Object);
    }

    private static Component? FindHandler(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            foreach (var c in p.Components)
            {
                if (!c.IsActiveAndEnabled) continue;
                if (c is Button b) return b.Interactable ? b : null;
                if (c is PointerEvents) return c;
            }
        }
        return null;
    }

    /// <summary>Buttons under the mouse show it (a desktop window; off in scripts, whose pointer rests where it tapped).</summary>
    public bool Hover { get; set; }

    private Graphic? hovered;
    private Vector2 lastPointer = new(float.NaN, float.NaN);
    private int sinceHover;

    /// <summary>The button under the mouse is tinted a little, when the mouse moves (and now and then, as things move under it).</summary>
    private void UpdateHover(Runtime rt)
    {
        var input = rt.Input;
        bool moved = input.PointerPosition != lastPointer;
        if (!moved && ++sinceHover < 15 && (hovered == null || hovered.IsActiveAndEnabled)) return;
        sinceHover = 0;
        lastPointer = input.PointerPosition;
        tree.Collect(rt);
        var over = HandlerAt(rt.Camera.ScreenToWorld(input.PointerPosition)) as Button;
        var g = over == null ? null : over.TargetGraphic ?? over.Object.GetComponent<Graphic>();
        if (ReferenceEquals(g, hovered)) return;
        if (hovered != null) hovered.HoverTint = Color.White;
        hovered = g;
        if (hovered != null) hovered.HoverTint = HoverShade;
    }

    private static readonly Color HoverShade = new(0.93f, 0.93f, 0.93f, 1f);

    public void Step(Runtime rt)
    {
        var input = rt.Input;
        if (Hover) UpdateHover(rt);
        if (!input.PointerPressedThisFrame && !input.PointerReleasedThisFrame && pressed == null) return;
        tree.Collect(rt);
        var world = rt.Camera.ScreenToWorld(input.PointerPosition);
        if (input.PointerPressedThisFrame)
        {
            var hit = tree.HitTest(world);
            pressed = hit == null ? null : FindHandler(hit.Object);
            if (pressed is PointerEvents pe)
            {
                foreach (var b in pe.OnDown.ToArray()) b.Invoke();
            }
            else if (pressed is Button btn)
            {
                tinted = btn.TargetGraphic ?? btn.Object.GetComponent<Graphic>();
                if (tinted != null) tinted.PressTint = new Color(0.85f, 0.85f, 0.85f, 1f);
            }
        }
        if (input.PointerReleasedThisFrame)
        {
            var was = pressed;
            pressed = null;
            if (tinted != null) { tinted.PressTint = Color.White; tinted = null; }
            if (was is PointerEvents pe)
            {
                if (pe.IsActiveAndEnabled || !pe.IsDestroyed)
                    foreach (var b in pe.OnUp.ToArray()) b.Invoke();
            }
            else if (was is Button btn && btn.IsActiveAndEnabled)
            {
                tree.Collect(rt);
                var hit = tree.HitTest(world);
                if (hit != null && ReferenceEquals(FindHandler(hit.Object), btn)) btn.Click();
            }
        }
    }
}
