using System.Numerics;

namespace CatJar.Platform;

/// <summary>
/// The rectangle of a user-interface object, in its own units, around its origin by the pivot.
/// With <see cref="Stretch"/> the rectangle follows the parent's (anchors 0..1 of the parent's
/// rectangle): full-screen panels, the safe area.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 Size = new(100, 100);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public bool Stretch;
    public Vector2 AnchorMin = Vector2.Zero;
    public Vector2 AnchorMax = Vector2.One;
    /// <summary>Insets from the anchored area when stretched: left/bottom and right/top.</summary>
    public Vector2 OffsetMin;
    public Vector2 OffsetMax;

    /// <summary>Lower-left corner of the rectangle in the object's own units.</summary>
    public Vector2 Min => -Pivot * Size;
    public Vector2 Max => (Vector2.One - Pivot) * Size;
    public Vector2 LocalCenter => (Min + Max) / 2f;

    /// <summary>Fits a stretched rectangle into its parent's rectangle.</summary>
    internal void Fit(Vector2 parentMin, Vector2 parentMax)
    {
        var psize = parentMax - parentMin;
        var min = parentMin + AnchorMin * psize + OffsetMin;
        var max = parentMin + AnchorMax * psize - OffsetMax;
        var size = Vector2.Max(max - min, Vector2.Zero);
        Size = size;
        var pos = min + Pivot * size;
        var o = Object;
        var lp = o.LocalPosition;
        if (lp.X != pos.X || lp.Y != pos.Y) o.LocalPosition = new Vector3(pos, lp.Z);
    }

    /// <summary>True when the world point lies inside this rectangle.</summary>
    public bool Contains(Vector2 world)
    {
        var local = Vector2.Transform(world, Object.WorldToLocal);
        var min = Min;
        var max = Max;
        return local.X >= min.X && local.X <= max.X && local.Y >= min.Y && local.Y <= max.Y;
    }
}

/// <summary>
/// A user-interface root: fills the camera's view, measured in canvas units (100 per world unit).
/// Its children use canvas units for their positions and sizes.
/// </summary>
public sealed class Canvas : Component
{
    protected internal override void OnAttached()
    {
        var o = Object;
        o.LocalScale = new Vector3(1f / Camera.CanvasUnitsPerWorldUnit, 1f / Camera.CanvasUnitsPerWorldUnit, 1);
        var rt = o.GetComponent<RectTransform>() ?? (RectTransform)o.AddComponentRawReturn(new RectTransform());
        rt.Size = new Vector2(Camera.ViewWidth * Camera.CanvasUnitsPerWorldUnit, Camera.ViewHeight * Camera.CanvasUnitsPerWorldUnit);
    }
}
