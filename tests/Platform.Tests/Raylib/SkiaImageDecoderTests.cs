/*
 * Encodes small pictures with SkiaSharp, decodes them with SkiaImageDecoder and checks size, row
 * order, colour and alpha of the RGBA bytes. Encode turns the shared Pixels table into a file in
 * memory; the PNG test reads it back, and Garbage cuts it short to get a broken one. Bad input
 * must come back as a null texture with a message.
 */
using CatJar.Platform.Raylib;
using SkiaSharp;

namespace CatJar.Platform.Tests.Raylib;

public class SkiaImageDecoderTests
{
    /// <summary>
    /// Partly transparent entries reveal premultiplied output: green 200 at alpha 128 would come
    /// back as about 100.
    /// </summary>
    private static readonly SKColor[] Pixels =
    {
        new(255, 0, 0, 255), new(0, 200, 0, 128),
        new(20, 40, 250, 0), new(168, 216, 240, 204),
        new(59, 47, 47, 255), new(255, 255, 255, 1),
    };

    private static byte[] Encode(SKEncodedImageFormat format, int quality = 100)
    {
        using var bmp = new SKBitmap(new SKImageInfo(2, 3, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        // Fills row by row from the top, two pixels per row: entry 3 lands at x 1, y 1.
        for (int i = 0; i < Pixels.Length; i++) bmp.SetPixel(i % 2, i / 2, Pixels[i]);
        using var image = SKImage.FromBitmap(bmp);
        using var data = image.Encode(format, quality);
        return data.ToArray();
    }

    [Fact]
    public void PngComesBackAsStraightRgbaRowsFromTheTop()
    {
        var tex = new SkiaImageDecoder().Decode(Encode(SKEncodedImageFormat.Png), out var error);

        Assert.Null(error);
        Assert.NotNull(tex);
        Assert.Equal((2, 3), (tex.Width, tex.Height));
        for (int i = 0; i < Pixels.Length; i++)
        {
            var p = Pixels[i];
            Assert.Equal(p.Alpha, tex.Rgba[i * 4 + 3]);
            if (p.Alpha < 100) continue; // colour of (nearly) invisible pixels is not kept
            Assert.InRange(tex.Rgba[i * 4], p.Red - 2, p.Red + 2);
            Assert.InRange(tex.Rgba[i * 4 + 1], p.Green - 2, p.Green + 2);
            Assert.InRange(tex.Rgba[i * 4 + 2], p.Blue - 2, p.Blue + 2);
        }
    }

    [Fact]
    public void JpegDecodesOpaque()
    {
        using var bmp = new SKBitmap(16, 8);
        bmp.Erase(new SKColor(40, 120, 200));
        using var image = SKImage.FromBitmap(bmp);
        var jpeg = image.Encode(SKEncodedImageFormat.Jpeg, 95).ToArray();

        var tex = new SkiaImageDecoder().Decode(jpeg, out var error);

        Assert.Null(error);
        Assert.NotNull(tex);
        Assert.Equal((16, 8), (tex.Width, tex.Height));
        // Pixel 20 of a 16 pixel wide picture is x 4, y 1. JPEG is lossy, so each colour may be
        // off by 6.
        Assert.InRange(tex.Rgba[4 * 20 + 0], 34, 46);
        Assert.InRange(tex.Rgba[4 * 20 + 1], 114, 126);
        Assert.InRange(tex.Rgba[4 * 20 + 2], 194, 206);
        Assert.Equal(255, tex.Rgba[4 * 20 + 3]);
    }

    public static TheoryData<byte[]> Garbage => new()
    {
        Array.Empty<byte>(),
        "<html>not found</html>"u8.ToArray(),
        Encode(SKEncodedImageFormat.Png)[..20], // cut off inside the header
    };

    [Theory]
    [MemberData(nameof(Garbage))]
    public void BadBytesGiveAnErrorNotAnException(byte[] data)
    {
        var tex = new SkiaImageDecoder().Decode(data, out var error);
        Assert.Null(tex);
        Assert.False(string.IsNullOrWhiteSpace(error));
    }
}
