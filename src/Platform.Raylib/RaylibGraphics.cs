using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace CatJar.Platform.Raylib;

/// <summary>
/// Draws with raylib into the open window. Sprites are rasterised from their SVG the first time
/// they are drawn at a size (rounded up to a size step), so they stay crisp when the window grows.
/// Every picture is an individual texture (no atlas).
/// </summary>
public sealed partial class RaylibGraphics : IGraphics, IDisposable
{
    /// <summary>Different sizes one sprite may keep at a time.</summary>
    private const int SizesPerSprite = 3;
    private const int MaxRasterSize = 4096;

    private readonly RaylibFont font;
    private readonly List<SpriteRasters> spritesWithRasters = new();
    private readonly List<TextureUpload> uploads = new();
    private Camera camera = new();
    private Matrix3x2 worldToScreen = Matrix3x2.Identity;
    private long frame;

    public RaylibGraphics(RaylibFont font) => this.font = font;

    /// <summary>SVG rasterisations done so far (each sprite size counts once).</summary>
    public int Rasterisations { get; private set; }

    public void BeginFrame(Camera camera, Color clear)
    {
        this.camera = camera;
        worldToScreen = camera.WorldToScreen;
        frame++;
        RL.BeginDrawing();
        RL.ClearBackground(ToRl(clear));
        // Mirrored quads turn their winding around; none of them may be culled.
        Rlgl.DisableBackfaceCulling();
        font.NewFrame();
    }

    public void DrawSprite(Sprite sprite, in Matrix3x2 quadToWorld, Color tint)
    {
        var m = quadToWorld * worldToScreen;
        int w = SizeBucket(new Vector2(m.M11, m.M12).Length());
        int h = SizeBucket(new Vector2(m.M21, m.M22).Length());
        if (w == 0 || h == 0 || tint.A <= 0) return;
        var tex = RasterFor(sprite, w, h);
        if (tex is { } t) Quad(t.Id, m, ToRl(tint));
    }

    public void DrawTexture(Texture texture, in Matrix3x2 quadToWorld, Color tint)
    {
        if (tint.A <= 0) return;
        if (texture.Revision > 0)
        {
            DrawStreamed(texture, quadToWorld, tint);
            return;
        }
        if (texture.BackendData is not TextureUpload up || up.Owner != this)
        {
            up = new TextureUpload(this, Upload(texture.Rgba, texture.Width, texture.Height));
            texture.BackendData = up;
            uploads.Add(up);
        }
        Quad(up.Texture.Id, quadToWorld * worldToScreen, ToRl(tint));
    }

    public void DrawSolid(in Matrix3x2 quadToWorld, Color color)
    {
        if (color.A <= 0) return;
        Quad(Rlgl.GetTextureIdDefault(), quadToWorld * worldToScreen, ToRl(color));
    }

    public void DrawTextLine(string text, in Matrix3x2 lineToWorld, float fontSize, Color color)
    {
        if (text.Length == 0 || color.A <= 0) return;
        font.Require(text);
        var m = lineToWorld * worldToScreen;
        var xAxis = new Vector2(m.M11, m.M12);
        float pixelsPerUnit = xAxis.Length();
        float size = fontSize * pixelsPerUnit;
        if (size < 1f) return;
        float degrees = MathF.Atan2(xAxis.Y, xAxis.X) * 180f / MathF.PI;
        var origin = new Vector2(m.M31, m.M32);
        RL.DrawTextPro(font.Font, text, origin, Vector2.Zero, degrees, size, 0f, ToRl(color));
    }

    public void EndFrame()
    {
        // Black bars where the window is wider or taller than the view.
        var (x, y, w, h) = camera.ViewRect;
        var screen = camera.ScreenSize;
        var black = new RlColor(0, 0, 0, 255);
        if (x > 0.01f)
        {
            RL.DrawRectangleRec(new Rectangle(0, 0, x, screen.Y), black);
            RL.DrawRectangleRec(new Rectangle(x + w, 0, screen.X - x - w, screen.Y), black);
        }
        if (y > 0.01f)
        {
            RL.DrawRectangleRec(new Rectangle(0, 0, screen.X, y), black);
            RL.DrawRectangleRec(new Rectangle(0, y + h, screen.X, screen.Y - y - h), black);
        }
        RL.EndDrawing();
    }

    /// <summary>
    /// The pixel size a sprite is rasterised at for an on-screen size: rounded up in steps of
    /// about an eighth, so a resized window gets fresh crisp pictures but jitter of a few pixels
    /// reuses them. 0 for nothing visible.
    /// </summary>
    internal static int SizeBucket(float pixels)
    {
        if (!(pixels >= 0.5f)) return 0;
        int n = (int)MathF.Ceiling(pixels);
        if (n >= MaxRasterSize) return MaxRasterSize;
        int step = n <= 32 ? 4 : (int)BitOperations.RoundUpToPowerOf2((uint)n + 1) / 16;
        return (n + step - 1) / step * step;
    }

    private Texture2D? RasterFor(Sprite sprite, int w, int h)
    {
        // Data left by an earlier graphics (an earlier window) is stale.
        if (sprite.BackendData is not SpriteRasters rasters || rasters.Owner != this)
        {
            rasters = new SpriteRasters(this);
            sprite.BackendData = rasters;
            spritesWithRasters.Add(rasters);
        }
        if (rasters.Failed) return null;
        foreach (var r in rasters.Sizes)
        {
            if (r.W == w && r.H == h)
            {
                r.LastFrame = frame;
                return r.Texture;
            }
        }

        byte[] pixels;
        try
        {
            pixels = SvgRasterizer.Rasterize(sprite.SvgFile, w, h);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException
                                      or System.Xml.XmlException or ArgumentException)
        {
            Log.Error($"sprite '{sprite.Path}' cannot be drawn: {e.Message}");
            rasters.Failed = true;
            return null;
        }
        Rasterisations++;

        if (rasters.Sizes.Count >= SizesPerSprite)
        {
            // Forget the size unused the longest, unless it is still queued for this frame.
            var oldest = rasters.Sizes.MinBy(r => r.LastFrame)!;
            if (oldest.LastFrame < frame)
            {
                RL.UnloadTexture(oldest.Texture);
                rasters.Sizes.Remove(oldest);
            }
        }
        var tex = Upload(pixels, w, h);
        rasters.Sizes.Add(new Raster(w, h, tex) { LastFrame = frame });
        return tex;
    }

    private static unsafe Texture2D Upload(byte[] rgba, int w, int h)
    {
        var padded = (byte[])rgba.Clone();
        EdgeBleed(padded, w, h);
        Texture2D tex;
        fixed (byte* p = padded)
        {
            var image = new Raylib_cs.Image
            {
                Data = p,
                Width = w,
                Height = h,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            tex = RL.LoadTextureFromImage(image);
        }
        RL.SetTextureFilter(tex, TextureFilter.Bilinear);
        RL.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    /// <summary>
    /// Gives fully transparent pixels the colour of their visible neighbours (alpha stays 0), so
    /// bilinear filtering of straight-alpha pictures does not darken their soft edges.
    /// </summary>
    internal static void EdgeBleed(byte[] rgba, int w, int h)
    {
        var src = (byte[])rgba.Clone();
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            int i = (y * w + x) * 4;
            if (src[i + 3] != 0) continue;
            int r = 0, g = 0, b = 0, n = 0;
            for (int dy = -1; dy <= 1; dy++)
            for (int dx = -1; dx <= 1; dx++)
            {
                int nx = x + dx, ny = y + dy;
                if ((uint)nx >= (uint)w || (uint)ny >= (uint)h) continue;
                int j = (ny * w + nx) * 4;
                if (src[j + 3] == 0) continue;
                r += src[j]; g += src[j + 1]; b += src[j + 2]; n++;
            }
            if (n == 0) continue;
            rgba[i] = (byte)(r / n);
            rgba[i + 1] = (byte)(g / n);
            rgba[i + 2] = (byte)(b / n);
        }
    }

    /// <summary>The unit quad (y up) through the quad-to-screen matrix, texture's top row at +y.</summary>
    private static void Quad(uint textureId, in Matrix3x2 m, RlColor c)
    {
        var tl = Vector2.Transform(new Vector2(-0.5f, 0.5f), m);
        var bl = Vector2.Transform(new Vector2(-0.5f, -0.5f), m);
        var br = Vector2.Transform(new Vector2(0.5f, -0.5f), m);
        var tr = Vector2.Transform(new Vector2(0.5f, 0.5f), m);

        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Normal3f(0, 0, 1);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    internal static RlColor ToRl(Color c) => new(Channel(c.R), Channel(c.G), Channel(c.B), Channel(c.A));

    private static byte Channel(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Frees every texture made so far (before the window closes).</summary>
    public void Dispose()
    {
        foreach (var s in spritesWithRasters)
        {
            foreach (var r in s.Sizes) RL.UnloadTexture(r.Texture);
            s.Sizes.Clear();
        }
        foreach (var u in uploads) RL.UnloadTexture(u.Texture);
        uploads.Clear();
        DisposeStreamed();
    }

    private sealed class SpriteRasters(RaylibGraphics owner)
    {
        public RaylibGraphics Owner { get; } = owner;
        public List<Raster> Sizes { get; } = new();
        public bool Failed { get; set; }
    }

    private sealed class Raster(int w, int h, Texture2D texture)
    {
        public int W { get; } = w;
        public int H { get; } = h;
        public Texture2D Texture { get; } = texture;
        public long LastFrame { get; set; }
    }

    private sealed class TextureUpload(RaylibGraphics owner, Texture2D texture)
    {
        public RaylibGraphics Owner { get; } = owner;
        public Texture2D Texture { get; } = texture;
    }
}
