/*
 * Checks that encoded PNG and JPEG bytes come back as straight-alpha RGBA rows, that large
 * pictures are scaled down to a given box, and that unusable bytes yield an error text. The tests
 * encode their own pictures in memory with Skia and decode them again, so no image files are
 * needed. Colours are compared within a tolerance, because encoding, scaling and alpha conversion
 * can round them.
 */
using CatJar.Platform.Raylib;
using SkiaSharp;

namespace CatJar.Platform.Tests.Raylib;

public class SkiaImageDecoderTests
{
    /// <summary>
    /// Six pixels for a picture 2 wide and 3 high, row by row. Alpha covers opaque, partial, 1 and
    /// 0, and the colours differ so that swapped channels or flipped rows show up.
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
        // Index 3 lands at x 1, y 1; the same row order is used to read the decoded bytes.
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
            // Alpha is compared before the skip below, so it must be exact even for invisible
            // pixels.
            Assert.Equal(p.Alpha, tex.Rgba[i * 4 + 3]);
            if (p.Alpha < 100) continue; // colour of (nearly) invisible pixels is not kept
            Assert.InRange(tex.Rgba[i * 4], p.Red - 2, p.Red + 2);
            Assert.InRange(tex.Rgba[i * 4 + 1], p.Green - 2, p.Green + 2);
            Assert.InRange(tex.Rgba[i * 4 + 2], p.Blue - 2, p.Blue + 2);
        }
    }

    /// <summary>
    /// One scale serves both sides: 4096x1024 in 300x300 shrinks by 300/4096 to 300x75. A maximum
    /// of 0 leaves that side unlimited, so 2000x1000 with height 250 becomes 500x250.
    /// </summary>
    [Theory]
    [InlineData(4096, 4096, 300, 300, 300, 300)]
    [InlineData(4096, 1024, 300, 300, 300, 75)]
    [InlineData(200, 100, 300, 300, 200, 100)] // never scaled up
    [InlineData(2000, 1000, 0, 250, 500, 250)]
    public void APictureIsScaledDownToFitWhereItIsShown(int w, int h, int maxW, int maxH, int wantW, int wantH)
    {
        using var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        // left half opaque orange, right half half-transparent blue
        using (var canvas = new SKCanvas(bmp))
        {
            canvas.Clear(SKColors.Transparent);
            using var orange = new SKPaint { Color = new SKColor(240, 160, 64, 255), BlendMode = SKBlendMode.Src };
            using var blue = new SKPaint { Color = new SKColor(40, 80, 224, 128), BlendMode = SKBlendMode.Src };
            canvas.DrawRect(0, 0, w / 2f, h, orange);
            canvas.DrawRect(w / 2f, 0, w / 2f, h, blue);
        }
        using var image = SKImage.FromBitmap(bmp);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);

        var tex = new SkiaImageDecoder().Decode(data.ToArray(), maxW, maxH, out var error);
        Assert.True(tex != null, error);
        Assert.Equal((wantW, wantH), (tex.Width, tex.Height));
        byte[] Px(int x, int y) => tex.Rgba.AsSpan((y * tex.Width + x) * 4, 4).ToArray();
        // Sampling at 1/8 and 7/8 of the width keeps clear of the middle seam, where scaling mixes
        // the two colours.
        var left = Px(tex.Width / 8, tex.Height / 2);
        // With premultiplied colour, blue would read about 112 here instead of 224.
        var right = Px(tex.Width * 7 / 8, tex.Height / 2);
        Assert.InRange(left[0], 236, 244);
        Assert.InRange(left[1], 156, 164);
        Assert.Equal(255, left[3]);
        // straight alpha kept: the colour of a half-transparent area does not darken
        Assert.InRange(right[2], 218, 230);
        Assert.InRange(right[3], 124, 132);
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
        // Pixel 20 is x 4, y 1 of the flat picture. JPEG is lossy, hence the margin of 6; it
        // stores no alpha, so alpha must be filled in as 255.
        Assert.InRange(tex.Rgba[4 * 20 + 0], 34, 46);
        Assert.InRange(tex.Rgba[4 * 20 + 1], 114, 126);
        Assert.InRange(tex.Rgba[4 * 20 + 2], 194, 206);
        Assert.Equal(255, tex.Rgba[4 * 20 + 3]);
    }

    /// <summary>
    /// The 20 bytes of the last case hold the PNG signature, the first chunk's length and type, and
    /// the width, but not the height.
    /// </summary>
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
