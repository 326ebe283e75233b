using SkiaSharp;
using Svg.Skia;

namespace CatJar.Platform.Raylib;

/// <summary>Turns an SVG file into straight-alpha RGBA8 pixels at an exact size.</summary>
public static class SvgRasterizer
{
    /// <summary>
    /// Draws the SVG stretched over a <paramref name="pixelWidth"/> x <paramref name="pixelHeight"/>
    /// box (its own width/height or viewBox fill the box). Rows run from the top; colours are
    /// straight alpha.
    /// </summary>
    /// <exception cref="InvalidDataException">the file is not an SVG we can draw.</exception>
    public static byte[] Rasterize(string svgFile, int pixelWidth, int pixelHeight)
    {
        if (pixelWidth <= 0 || pixelHeight <= 0)
            throw new ArgumentOutOfRangeException(nameof(pixelWidth), $"size {pixelWidth}x{pixelHeight} is empty");

        using var svg = new SKSvg();
        var picture = svg.Load(svgFile)
            ?? throw new InvalidDataException($"cannot read SVG '{svgFile}'");
        var bounds = picture.CullRect;
        if (bounds.Width <= 0 || bounds.Height <= 0)
            throw new InvalidDataException($"SVG '{svgFile}' has no size");

        // Skia draws into premultiplied pixels; we undo that by hand below.
        var info = new SKImageInfo(pixelWidth, pixelHeight, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.Scale(pixelWidth / bounds.Width, pixelHeight / bounds.Height);
            canvas.Translate(-bounds.Left, -bounds.Top);
            canvas.DrawPicture(picture);
            canvas.Flush();
        }

        var pixels = new byte[pixelWidth * pixelHeight * 4];
        var src = bitmap.GetPixelSpan();
        int rowBytes = bitmap.RowBytes;
        for (int y = 0; y < pixelHeight; y++)
            src.Slice(y * rowBytes, pixelWidth * 4).CopyTo(pixels.AsSpan(y * pixelWidth * 4));
        Unpremultiply(pixels);
        return pixels;
    }

    /// <summary>Premultiplied RGBA8 to straight alpha, in place.</summary>
    internal static void Unpremultiply(Span<byte> rgba)
    {
        for (int i = 0; i < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            if (a == 255) continue;
            if (a == 0)
            {
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 0;
                continue;
            }
            for (int c = 0; c < 3; c++)
                rgba[i + c] = (byte)Math.Min(255, (rgba[i + c] * 255 + a / 2) / a);
        }
    }
}
