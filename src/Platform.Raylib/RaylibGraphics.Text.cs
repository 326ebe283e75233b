using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace CatJar.Platform.Raylib;

/// <summary>
/// Text drawing: each line is rasterised whole at the pixel size it is shown at (like the
/// pictures), kept as a texture and drawn as one quad. Lines not drawn for a while are freed,
/// and the text textures stay within a budget.
/// </summary>
public sealed partial class RaylibGraphics
{
    /// <summary>Most bytes of text textures kept at a time.</summary>
    private const long TextBudgetBytes = 24L << 20;
    /// <summary>Frames a line may go undrawn before its texture is freed.</summary>
    private const long TextKeepFrames = 600;

    private readonly Dictionary<(string Text, int HalfPixels), TextRaster> textRasters = new();
    private long textBytes;
    private long textSweptFrame;
    private int textGeneration = -1;

    /// <summary>Lines rasterised so far (each text and size counts once).</summary>
    public int TextRasterisations { get; private set; }

    /// <summary>Bytes of text textures held now.</summary>
    public long TextTextureBytes => textBytes;

    public void DrawTextLine(string text, in Matrix3x2 lineToWorld, float fontSize, Color color)
    {
        if (text.Length == 0 || color.A <= 0) return;
        var m = lineToWorld * worldToScreen;
        float pixelsPerUnit = new Vector2(m.M11, m.M12).Length();
        float px = fontSize * pixelsPerUnit;
        if (px < 1f) return;
        var raster = TextRasterFor(text, px);
        // The texture covers the line from PadX ems left of it and PadY ems above its em box.
        float qw = raster.Width / raster.Px * fontSize;
        float qh = raster.Height / raster.Px * fontSize;
        float x0 = -RaylibFont.PadX * fontSize;
        float y0 = RaylibFont.PadY * fontSize;
        var quad = Matrix3x2.CreateScale(qw, qh) * Matrix3x2.CreateTranslation(x0 + qw / 2, y0 - qh / 2) * m;
        Quad(raster.Texture.Id, quad, ToRl(color));
    }

    private TextRaster TextRasterFor(string text, float px)
    {
        if (textGeneration != font.Faces.Generation)
        {
            // the faces changed order: lines drawn before may use other glyphs now
            ReleaseText(_ => true);
            textGeneration = font.Faces.Generation;
        }
        SweepText();
        int halfPixels = Math.Max(2, (int)MathF.Round(px * 2));
        if (textRasters.TryGetValue((text, halfPixels), out var raster))
        {
            raster.LastFrame = frame;
            return raster;
        }
        float snapped = halfPixels / 2f;
        var pixels = font.Rasterise(text, snapped, out int w, out int h);
        TextRasterisations++;
        raster = new TextRaster(UploadGrayAlpha(pixels, w, h), w, h, snapped) { LastFrame = frame };
        textRasters[(text, halfPixels)] = raster;
        textBytes += raster.Bytes;
        if (textBytes > TextBudgetBytes) EvictTextOverBudget();
        return raster;
    }

    /// <summary>Frees lines not drawn for a while (checked once a second or so).</summary>
    private void SweepText()
    {
        if (frame - textSweptFrame < 60) return;
        textSweptFrame = frame;
        ReleaseText(r => frame - r.LastFrame > TextKeepFrames);
    }

    /// <summary>Frees the least recently drawn lines until the budget holds (never one drawn this frame).</summary>
    private void EvictTextOverBudget()
    {
        foreach (var (key, r) in textRasters.OrderBy(e => e.Value.LastFrame).ToList())
        {
            if (textBytes <= TextBudgetBytes * 3 / 4 || r.LastFrame >= frame) break;
            RL.UnloadTexture(r.Texture);
            textBytes -= r.Bytes;
            textRasters.Remove(key);
        }
    }

    private void ReleaseText(Func<TextRaster, bool> which)
    {
        List<(string, int)>? gone = null;
        foreach (var (key, r) in textRasters)
        {
            if (!which(r)) continue;
            if (r.LastFrame >= frame) Rlgl.DrawRenderBatchActive(); // queued quads still use it
            RL.UnloadTexture(r.Texture);
            textBytes -= r.Bytes;
            (gone ??= new()).Add(key);
        }
        if (gone != null) foreach (var k in gone) textRasters.Remove(k);
    }

    private static unsafe Texture2D UploadGrayAlpha(byte[] grayAlpha, int w, int h)
    {
        Texture2D tex;
        fixed (byte* p = grayAlpha)
        {
            var image = new Raylib_cs.Image
            {
                Data = p,
                Width = w,
                Height = h,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedGrayAlpha,
            };
            tex = RL.LoadTextureFromImage(image);
        }
        RL.SetTextureFilter(tex, TextureFilter.Bilinear);
        RL.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    private void DisposeText()
    {
        foreach (var r in textRasters.Values) RL.UnloadTexture(r.Texture);
        textRasters.Clear();
        textBytes = 0;
    }

    private sealed class TextRaster(Texture2D texture, int width, int height, float px)
    {
        public Texture2D Texture { get; } = texture;
        public int Width { get; } = width;
        public int Height { get; } = height;
        public float Px { get; } = px;
        public long Bytes => (long)Width * Height * 2;
        public long LastFrame { get; set; }
    }
}
