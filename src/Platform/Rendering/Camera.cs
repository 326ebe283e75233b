using System.Numerics;

namespace CatJar.Platform;

/// <summary>
/// The main camera: a portrait view of <see cref="ViewWidth"/> x <see cref="ViewHeight"/> world
/// units centred on <see cref="Center"/>, letterboxed inside the window's pixels.
/// Screen coordinates are pixels from the window's top-left corner, y down; viewport
/// coordinates are 0..1 from the view's bottom-left corner, y up.
/// </summary>
public sealed class Camera
{
    /// <summary>Canvas units per world unit.</summary>
    public const float CanvasUnitsPerWorldUnit = 100f;
    public const float ViewWidth = 10f;
    public const float ViewHeight = 17.8f;

    public Vector2 Center { get; set; } = Vector2.Zero;

    /// <summary>Window size in pixels.</summary>
    public Vector2 ScreenSize { get; set; } = new(450, 800);

    /// <summary>Pixels per world unit after letterboxing.</summary>
    public float PixelsPerUnit => MathF.Min(ScreenSize.X / ViewWidth, ScreenSize.Y / ViewHeight);

    /// <summary>The view's rectangle on screen in pixels: x, y (top-left), width, height.</summary>
    public (float X, float Y, float W, float H) ViewRect
    {
        get
        {
            float ppu = PixelsPerUnit;
            float w = ViewWidth * ppu, h = ViewHeight * ppu;
            return ((ScreenSize.X - w) / 2f, (ScreenSize.Y - h) / 2f, w, h);
        }
    }

    /// <summary>World to screen pixels.</summary>
    public Matrix3x2 WorldToScreen
    {
        get
        {
            float ppu = PixelsPerUnit;
            return Matrix3x2.CreateTranslation(-Center)
                * Matrix3x2.CreateScale(ppu, -ppu)
                * Matrix3x2.CreateTranslation(ScreenSize.X / 2f, ScreenSize.Y / 2f);
        }
    }

    public Vector2 ScreenToWorld(Vector2 screen)
    {
        Matrix3x2.Invert(WorldToScreen, out var inv);
        return Vector2.Transform(screen, inv);
    }

    public Vector2 WorldToScreenPoint(Vector2 world) => Vector2.Transform(world, WorldToScreen);

    public Vector2 ViewportToWorld(Vector2 viewport) =>
        Center + new Vector2((viewport.X - 0.5f) * ViewWidth, (viewport.Y - 0.5f) * ViewHeight);

    public Vector2 WorldToViewport(Vector2 world) =>
        new((world.X - Center.X) / ViewWidth + 0.5f, (world.Y - Center.Y) / ViewHeight + 0.5f);
}
