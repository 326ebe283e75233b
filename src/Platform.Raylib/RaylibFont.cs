using SkiaSharp;

namespace CatJar.Platform.Raylib;

/// <summary>
/// The window's text: lines shaped through <see cref="TextFaces"/> (HarfBuzz, a chain of
/// faces) and rasterised whole, at the pixel size they are shown at, into a white coverage
/// bitmap that the drawing tints. Measuring is exact from the first use: there is no glyph atlas
/// to fill, so a text's layout never depends on what was drawn before it.
/// </summary>
public sealed class RaylibFont : IDisposable
{
    /// <summary>Where the baseline sits below the top of a line's em box, in ems.</summary>
    internal const float Baseline = 0.88f;
    /// <summary>Room around the em box for accents, descenders and overhangs, in ems.</summary>
    internal const float PadX = 0.15f, PadY = 0.35f;

    private RaylibFont(TextFaces faces) => Faces = faces;

    public TextFaces Faces { get; }

    /// <summary>Names the faces in use, first one first.</summary>
    public string? FilePath => string.Join(", ", Faces.FaceNames);

    /// <summary>True when Japanese text can be shown with no missing character.</summary>
    public bool CanShowJapanese => Faces.Missing("ゲーム絵画の裏には、チョークが隠されているよ。").Count == 0;

    /// <summary>Loads the system's faces (through the font manager), ordered for the player's language.</summary>
    public static RaylibFont LoadSystemFont(string language = "ja") => Logged(TextFaces.FromSystem(language));

    /// <summary>Loads the game's own faces from the folder, ordered for the player's language,
    /// with the system's faces behind them for characters they lack.</summary>
    public static RaylibFont Load(string fontsDir, string language) => Logged(TextFaces.FromFolder(fontsDir, language));

    private static RaylibFont Logged(TextFaces faces)
    {
        Log.Info($"text faces: {string.Join(", ", faces.FaceNames)}");
        return new RaylibFont(faces);
    }

    /// <summary>Width of a line in units of <paramref name="fontSize"/>.</summary>
    internal float Measure(string text, float fontSize) => Faces.Measure(text) * fontSize;

    /// <summary>
    /// Rasterises a line at <paramref name="px"/> pixels per em: a gray-and-alpha bitmap (gray
    /// 255, alpha the coverage) whose top-left corner lies <see cref="PadX"/> ems left of the line
    /// and <see cref="PadY"/> ems above its em box.
    /// </summary>
    internal byte[] Rasterise(string text, float px, out int width, out int height)
    {
        var line = Faces.Shape(text);
        width = Math.Max(1, (int)MathF.Ceiling((line.Width + 2 * PadX) * px));
        height = Math.Max(1, (int)MathF.Ceiling((1 + 2 * PadY) * px));
        var info = new SKImageInfo(width, height, SKColorType.Alpha8, SKAlphaType.Premul);
        var alpha = new byte[width * height];
        using (var surface = SKSurface.Create(info))
        {
            var canvas = surface.Canvas;
            canvas.Clear(SKColors.Transparent);
            using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true };
            float ox = PadX * px, oy = (PadY + Baseline) * px;
            foreach (var run in line.Runs)
            {
                if (run.Glyphs.Length == 0) continue;
                using var font = new SKFont(run.Typeface, px)
                {
                    Hinting = SKFontHinting.None,
                    Subpixel = true,
                    Edging = SKFontEdging.Antialias,
                    LinearMetrics = true,
                };
                var pos = new SKPoint[run.Positions.Length];
                for (int i = 0; i < pos.Length; i++)
                    pos[i] = new SKPoint(ox + run.Positions[i].X * px, oy + run.Positions[i].Y * px);
                using var builder = new SKTextBlobBuilder();
                builder.AddPositionedRun(run.Glyphs, font, pos);
                using var blob = builder.Build();
                if (blob != null) canvas.DrawText(blob, 0, 0, paint);
            }
            canvas.Flush();
            unsafe
            {
                fixed (byte* p = alpha) surface.ReadPixels(info, (nint)p, width, 0, 0);
            }
        }
        var grayAlpha = new byte[width * height * 2];
        for (int i = 0; i < alpha.Length; i++)
        {
            grayAlpha[2 * i] = 255;
            grayAlpha[2 * i + 1] = alpha[i];
        }
        return grayAlpha;
    }

    public void Dispose() => Faces.Dispose();
}

/// <summary>Measures text with the window's faces.</summary>
public sealed class RaylibTextMeasurer : ITextMeasurer
{
    private readonly RaylibFont font;

    public RaylibTextMeasurer(RaylibFont font) => this.font = font;

    public float MeasureWidth(string text, float fontSize) =>
        text.Length == 0 ? 0 : font.Measure(text, fontSize);

    public float[] PrefixWidths(string text, float fontSize)
    {
        if (text.Length == 0) return new float[1];
        var w = font.Faces.PrefixWidths(text);
        for (int i = 0; i < w.Length; i++) w[i] *= fontSize;
        return w;
    }
}
