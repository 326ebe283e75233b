/*
 * Renders small SVG files with SvgRasterizer and inspects the RGBA bytes for stretching, straight
 * alpha, smooth edges and failures. Rasterize takes a path, so each test first saves its markup
 * through Write and then reads pixels with At or by byte index. xUnit creates a new instance for
 * each test case, so each case has its own folder, which Dispose removes.
 */
using CatJar.Platform.Raylib;

namespace CatJar.Platform.Tests.Raylib;

public sealed class SvgRasterizerTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("catjar-svg-").FullName;

    public void Dispose() => Directory.Delete(folder, true);

    private string Write(string name, string svg)
    {
        var path = Path.Combine(folder, name);
        File.WriteAllText(path, svg);
        return path;
    }

    // Top-left quarter: pale glass blue at 80 %; bottom-right quarter: opaque brown; the rest empty.
    // The document's width/height differ from its viewBox, which must not matter.
    private const string Quarters = """
        <svg xmlns="http://www.w3.org/2000/svg" width="300" height="150" viewBox="0 0 40 20">
          <rect x="0" y="0" width="20" height="10" fill="#a8d8f0" fill-opacity="0.8"/>
          <rect x="20" y="10" width="20" height="10" fill="#3b2f2f"/>
        </svg>
        """;

    /// <summary>
    /// Rows run from the top with 4 bytes per pixel and no padding: x 30, y 5 at width 40 starts at
    /// byte 920.
    /// </summary>
    private static (int R, int G, int B, int A) At(byte[] px, int width, int x, int y)
    {
        int i = (y * width + x) * 4;
        return (px[i], px[i + 1], px[i + 2], px[i + 3]);
    }

    [Theory]
    [InlineData(40, 20)]
    [InlineData(128, 64)]
    [InlineData(33, 91)] // squashed into a tall box: the picture stretches, it is not letterboxed
    public void FillsTheBoxWithStraightAlphaColours(int w, int h)
    {
        var px = SvgRasterizer.Rasterize(Write("q.svg", Quarters), w, h);
        Assert.Equal(w * h * 4, px.Length);

        // Sampled in the middle of a quarter, away from blended borders. An opacity of 0.8 is 204
        // of 255; the margin of 2 allows for rounding.
        var glass = At(px, w, w / 4, h / 4);
        Assert.InRange(glass.R, 0xa8 - 2, 0xa8 + 2);
        Assert.InRange(glass.G, 0xd8 - 2, 0xd8 + 2);
        Assert.InRange(glass.B, 0xf0 - 2, 0xf0 + 2);
        Assert.InRange(glass.A, 202, 206);

        Assert.Equal((0x3b, 0x2f, 0x2f, 255), At(px, w, w * 3 / 4, h * 3 / 4));
        Assert.Equal(0, At(px, w, w * 3 / 4, h / 4).A);
        Assert.Equal(0, At(px, w, w / 4, h * 3 / 4).A);
        // The far corners prove the picture reaches the box's edges.
        Assert.InRange(At(px, w, 0, 0).A, 150, 255);
        Assert.Equal(255, At(px, w, w - 1, h - 1).A);
    }

    [Fact]
    public void EmptyPixelsAreFullyTransparent()
    {
        var px = SvgRasterizer.Rasterize(Write("q.svg", Quarters), 40, 20);
        // This point lies in the empty top right quarter. The colour bytes must be zero too, not
        // just the alpha.
        Assert.Equal((0, 0, 0, 0), At(px, 40, 30, 5));
    }

    [Fact]
    public void SoftEdgesKeepTheirColourInsteadOfGoingGrey()
    {
        // A circle's antialiased rim has partial alpha; straight alpha keeps it the fill colour.
        var path = Write("c.svg", """
            <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 10 10">
              <circle cx="5" cy="5" r="4.3" fill="#ff8000"/>
            </svg>
            """);
        var px = SvgRasterizer.Rasterize(path, 37, 37);
        int partial = 0;
        for (int i = 0; i < px.Length; i += 4)
        {
            int a = px[i + 3];
            // Keeps only clearly half-covered pixels. At very low alpha, rounding distorts the
            // colour, and near full alpha a premultiplied result would hardly differ. At alpha 128
            // premultiplied red would be about 128, far outside the range below.
            if (a is < 40 or > 215) continue;
            partial++;
            Assert.InRange(px[i], 250, 255);
            Assert.InRange(px[i + 1], 0x80 - 6, 0x80 + 6);
            Assert.InRange(px[i + 2], 0, 5);
        }
        // Without this the loop could skip every pixel and the test would still pass.
        Assert.True(partial > 10, $"expected an antialiased rim, found {partial} partial pixels");
    }

    /// <summary>
    /// The markup is valid in both rows, so only the zero width or the negative height can cause
    /// the exception.
    /// </summary>
    [Theory]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"10\" height=\"10\"><rect width=\"10\" height=\"10\"/></svg>", 0, 10)]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"10\" height=\"10\"><rect width=\"10\" height=\"10\"/></svg>", 10, -1)]
    public void RejectsAnEmptyBox(string svg, int w, int h)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => SvgRasterizer.Rasterize(Write("e.svg", svg), w, h));
    }

    [Fact]
    public void AFileThatIsNotSvgFails()
    {
        var path = Write("bad.svg", "this is not xml at all");
        // Accepts any exception type, so callers can rely on a failure but not on a particular
        // class.
        Assert.ThrowsAny<Exception>(() => SvgRasterizer.Rasterize(path, 10, 10));
    }
}
