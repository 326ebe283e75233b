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

    /// <summary>Sizes one text may keep at a time.</summary>
    private const int TextSizesPerLine = 3;
    /// <summary>Draws at one size in a row before a text counts as steady (drawn at its exact size).</summary>
    private const int SteadyDraws = 3;

    private readonly Dictionary<string, TextSizes> textRasters = new(StringComparer.Ordinal);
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

    /// <summary>
    /// The texture of a text for a pixel size. A steady text is rasterised at its exact size
    /// (to half a pixel), so it is as sharp as the font allows. While its size keeps changing (a
    /// panel popping open, a pulsing button) it is drawn from a raster at the next step of about
    /// 12 % up, scaled down by the GPU, so an animation rasterises a few times, not every frame.
    /// </summary>
    private TextRaster TextRasterFor(string text, float px)
    {
        if (textGeneration != font.Faces.Generation)
        {
            // the faces changed order: lines drawn before may use other glyphs now
            ReleaseText(_ => true);
            textGeneration = font.Faces.Generation;
        }
        SweepText();
        if (!textRasters.TryGetValue(text, out var sizes))
        {
            sizes = new TextSizes();
            textRasters[text] = sizes;
        }
        int exact = Math.Max(2, (int)MathF.Round(px * 2));
        if (exact == sizes.LastHalfPixels) sizes.Steady++;
        else { sizes.Steady = 0; sizes.LastHalfPixels = exact; }

        int want = exact;
        if (sizes.Rasters.Count > 0 && sizes.Steady < SteadyDraws)
        {
            // changing size: the smallest raster at least as large and at most one step larger
            TextRaster? near = null;
            foreach (var r in sizes.Rasters)
                if (r.HalfPixels >= exact && r.HalfPixels <= exact * 1.12f + 1 && (near == null || r.HalfPixels < near.HalfPixels)) near = r;
            if (near != null)
            {
                near.LastFrame = frame;
                return near;
            }
            want = (int)MathF.Ceiling(MathF.Pow(1.12f, MathF.Ceiling(MathF.Log(exact) / MathF.Log(1.12f))));
        }
        foreach (var r in sizes.Rasters)
        {
            if (r.HalfPixels == want)
            {
                r.LastFrame = frame;
                return r;
            }
        }

        float snapped = want / 2f;
        var pixels = font.Rasterise(text, snapped, out int w, out int h);
        TextRasterisations++;
        var raster = new TextRaster(UploadGrayAlpha(pixels, w, h), w, h, snapped, want) { LastFrame = frame };
        if (sizes.Rasters.Count >= TextSizesPerLine)
        {
            var oldest = sizes.Rasters.MinBy(r => r.LastFrame)!;
            if (oldest.LastFrame < frame)
            {
                RL.UnloadTexture(oldest.Texture);
                textBytes -= oldest.Bytes;
                sizes.Rasters.Remove(oldest);
            }
        }
        sizes.Rasters.Add(raster);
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
        var all = textRasters.SelectMany(e => e.Value.Rasters.Select(r => (e.Value, r))).OrderBy(t => t.r.LastFrame).ToList();
        foreach (var (sizes, r) in all)
        {
            if (textBytes <= TextBudgetBytes * 3 / 4 || r.LastFrame >= frame) break;
            RL.UnloadTexture(r.Texture);
            textBytes -= r.Bytes;
            sizes.Rasters.Remove(r);
        }
        DropEmptyTexts();
    }

    private void ReleaseText(Func<TextRaster, bool> which)
    {
        foreach (var sizes in textRasters.Values)
        {
            for (int i = sizes.Rasters.Count - 1; i >= 0; i--)
            {
                var r = sizes.Rasters[i];
                if (!which(r)) continue;
                if (r.LastFrame >= frame) Rlgl.DrawRenderBatchActive(); // queued quads still use it
                RL.UnloadTexture(r.Texture);
                textBytes -= r.Bytes;
                sizes.Rasters.RemoveAt(i);
            }
        }
        DropEmptyTexts();
    }

    private void DropEmptyTexts()
    {
        List<string>? gone = null;
        foreach (var (text, sizes) in textRasters)
            if (sizes.Rasters.Count == 0 && sizes.LastHalfPixels >= 0) (gone ??= new()).Add(text);
        if (gone != null) foreach (var t in gone) textRasters.Remove(t);
    }

    private static Texture2D UploadGrayAlpha(byte[] grayAlpha, int w, int h) =>
        UploadPixels(grayAlpha, w, h, 1, PixelFormat.UncompressedGrayAlpha);

    private void DisposeText()
    {
        foreach (var sizes in textRasters.Values)
            foreach (var r in sizes.Rasters) RL.UnloadTexture(r.Texture);
        textRasters.Clear();
        textBytes = 0;
    }

    private sealed class TextSizes
    {
        public List<TextRaster> Rasters { get; } = new();
        public int LastHalfPixels { get; set; } = -1;
        public int Steady { get; set; }
    }

    private sealed class TextRaster(Texture2D texture, int width, int height, float px, int halfPixels)
    {
        public int HalfPixels { get; } = halfPixels;
        public Texture2D Texture { get; } = texture;
        public int Width { get; } = width;
        public int Height { get; } = height;
        public float Px { get; } = px;
        public long Bytes => (long)Width * Height * 2;
        public long LastFrame { get; set; }
    }
}
