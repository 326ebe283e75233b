/*
 * Checks both sides of SVG handling: small pictures are rasterised and their pixels read back,
 * while damaged, oversized, outward-pointing or exploding ones must be refused with a reason. Each
 * test writes its picture into a temporary folder, passes the path on, and Dispose deletes the
 * folder. xUnit creates a new instance for each test case, so cases share no files. SvgCheck.Read
 * refuses with a ContentFileException, whereas SvgRasterizer.Parse gives the same reason in an
 * InvalidDataException. The tests that use named pipes need the mkfifo command.
 */
using CatJar.Platform.Raylib;

namespace CatJar.Platform.Tests.Raylib;

public sealed class SvgRasterizerTests : IDisposable
{
    /// <summary>
    /// Made anew for each test case, so a fixed name such as q.svg cannot collide between cases.
    /// </summary>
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
    /// Pixels are stored row by row from the top, four bytes each: x 30, y 5 at width 40 is pixel
    /// 230, starting at byte 920.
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
        // The buffer is tightly packed, with no padding at row ends; At relies on that.
        Assert.Equal(w * h * 4, px.Length);

        // The samples sit near the middle of each quarter, away from edges that antialiasing would
        // blend.
        var glass = At(px, w, w / 4, h / 4);
        Assert.InRange(glass.R, 0xa8 - 2, 0xa8 + 2);
        Assert.InRange(glass.G, 0xd8 - 2, 0xd8 + 2);
        Assert.InRange(glass.B, 0xf0 - 2, 0xf0 + 2);
        // 80 % of 255 is 204, with 2 either way for rounding.
        Assert.InRange(glass.A, 202, 206);

        // Opaque pixels lose nothing in the conversion to straight alpha, so this colour must
        // match exactly.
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
        // The box equals the viewBox, so x 30, y 5 is in the unpainted top-right quarter. The
        // colour bytes must be 0 too, not just alpha.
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
        // At 3.7 px per unit the radius is 15.91 px, so the rim cuts through pixels and leaves
        // partial alpha.
        var px = SvgRasterizer.Rasterize(path, 37, 37);
        int partial = 0;
        for (int i = 0; i < px.Length; i += 4)
        {
            int a = px[i + 3];
            // Only the middle range is judged. At low alpha, dividing the colour by it magnifies
            // rounding: at alpha 40 one premultiplied step is already about 6 levels.
            if (a is < 40 or > 215) continue;
            partial++;
            Assert.InRange(px[i], 250, 255);
            Assert.InRange(px[i + 1], 0x80 - 6, 0x80 + 6);
            Assert.InRange(px[i + 2], 0, 5);
        }
        // Without this count the test would pass if the loop had skipped every pixel.
        Assert.True(partial > 10, $"expected an antialiased rim, found {partial} partial pixels");
    }

    /// <summary>
    /// One bad side per row, a zero width and a negative height, so each side has to be checked by
    /// itself.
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
        // Any exception type will do here; the tests of SvgCheck pin down the type and the reason.
        Assert.ThrowsAny<Exception>(() => SvgRasterizer.Rasterize(path, 10, 10));
    }
}

/// <summary>Damaged and hostile pictures: refused with the file and the reason, quickly, and without reaching outside the file.</summary>
public sealed class SvgCheckTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("catjar-svgcheck-").FullName;

    public void Dispose() => Directory.Delete(folder, true);

    /// <summary>Writes art/{name} of a content folder.</summary>
    private string Write(string svg, string name = "p.svg")
    {
        // The art subfolder lets the same picture be read by its path and, with the folder as
        // content root, be loaded by ResourceStore as sprite "p".
        var path = Path.Combine(folder, "art", name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, svg);
        return path;
    }

    /// <summary>
    /// The root element is left open, so each case adds its own content and the closing tag. It
    /// declares the xlink prefix, because an undeclared one would make the XML itself invalid and
    /// hide the reason under test.
    /// </summary>
    private const string Open = "<svg xmlns=\"http://www.w3.org/2000/svg\" xmlns:xlink=\"http://www.w3.org/1999/xlink\" width=\"10\" height=\"10\">";

    /// <summary>
    /// The expected reasons are fragments of the full text. A file of only white space counts as
    /// empty, just like one of no length.
    /// </summary>
    [Theory]
    [InlineData("\u0001\u0002garbage\u00ff", "line 1: broken SVG")]
    [InlineData("", "the picture is empty")]
    [InlineData("  \n", "the picture is empty")]
    [InlineData(Open + "<rect width=\"10\" heig", "broken SVG")]
    [InlineData("<html><body/></html>", "not an SVG picture (the root element is <html>)")]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\"><rect width=\"3\" height=\"3\"/></svg>", "the picture has no size")]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 -1 5\"/>", "the viewBox '0 0 -1 5' is not four numbers")]
    [InlineData("<!DOCTYPE svg [<!ENTITY a \"aaaa\">]><svg xmlns=\"http://www.w3.org/2000/svg\" width=\"1\" height=\"1\">&a;</svg>", "DTD")]
    [InlineData(Open + "<script>alert(1)</script></svg>", "<script> is not drawn")]
    [InlineData(Open + "<rect width=\"1\" height=\"1\" onclick=\"x()\"/></svg>", "the script attribute 'onclick'")]
    public void A_damaged_picture_is_a_content_error_naming_the_file_and_the_reason(string svg, string reason)
    {
        var path = Write(svg);
        var e = Assert.Throws<ContentFileException>(() => SvgCheck.Read(path));
        Assert.StartsWith(path + ": ", e.Message);
        Assert.Contains(reason, e.Reason);
        // Loading by sprite name must report exactly the text that reading by path does.
        Assert.Equal(e.Message, Assert.Throws<ContentFileException>(() => new ResourceStore(folder).LoadSprite("p")).Message);
        // The check over the whole folder has to find the picture too; a new store keeps it
        // independent of the load above.
        Assert.Throws<ContentFileException>(new ResourceStore(folder).CheckAllSprites);
        // the drawing side says the same, as the error it reports (never an unhandled FormatException)
        var drawn = Assert.Throws<InvalidDataException>(() => SvgRasterizer.Parse(path));
        Assert.Contains(reason, drawn.Message);
    }

    [Fact]
    public void A_picture_is_a_regular_file_of_at_most_the_cap()
    {
        // Each rect takes 55 characters, so 25,000 of them make 1,375,000, above the cap of
        // 1,048,576. They also exceed the limit of 20000 elements, so the size must be what gets
        // reported.
        var huge = Write(Open + string.Concat(Enumerable.Repeat("<rect x=\"1\" y=\"2\" width=\"3\" height=\"4\" fill=\"#123456\"/>", 25_000)) + "</svg>");
        Assert.Contains("pictures may be at most 1048576", Assert.Throws<ContentFileException>(() => SvgCheck.Read(huge)).Reason);
        var pipe = Path.Combine(folder, "pipe.svg");
        // Nothing writes to this pipe, so opening it for reading would block; the kind of file
        // must be found out before that.
        using (var p = System.Diagnostics.Process.Start("mkfifo", pipe)) p.WaitForExit();
        Assert.Contains("it is a pipe", Assert.Throws<ContentFileException>(() => SvgCheck.Read(pipe)).Reason);
    }

    public static TheoryData<string, string> Outside() => new()
    {
        { "<image href=\"http://127.0.0.1:PORT/img.png\" width=\"5\" height=\"5\"/>", "href 'http://127.0.0.1:PORT/img.png' points outside the file" },
        { "<image xlink:href=\"file://FIFO\" width=\"5\" height=\"5\"/>", "points outside the file" },
        { "<image href=\"FIFO\" width=\"5\" height=\"5\"/>", "points outside the file" },
        { "<use xlink:href=\"http://127.0.0.1:PORT/other.svg#x\"/>", "points outside the file" },
        { "<use href=\"other.svg#x\"/>", "points outside the file" },
        { "<rect width=\"9\" height=\"9\" fill=\"url(http://127.0.0.1:PORT/f.svg#g)\"/>", "url(http://127.0.0.1:PORT/f.svg#g) points outside" },
        { "<rect width=\"9\" height=\"9\" style=\"filter: url('file://FIFO#f')\"/>", "points outside" },
        { "<style>@import url(http://127.0.0.1:PORT/s.css);</style>", "may not @import" },
        { "<style><![CDATA[rect { fill: url(\"http://127.0.0.1:PORT/p.svg#p\") }]]></style><rect width=\"9\" height=\"9\"/>", "points outside" },
    };

    [Theory]
    [MemberData(nameof(Outside))]
    public async Task References_outside_the_file_are_refused_and_never_followed(string element, string reason)
    {
        // Port 0 lets the system pick a free port, so parallel runs do not clash.
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        int connections = 0;
        // Counts connections in the background from before the parse starts. The loop ends when
        // stopping the listener makes the pending accept throw.
        _ = Task.Run(async () =>
        {
            try { while (true) { using var c = await listener.AcceptTcpClientAsync(); Interlocked.Increment(ref connections); } }
            catch (Exception) { /* stopped */ }
        });
        // a named pipe: opening it for reading would hang the parse
        var fifo = Path.Combine(folder, "secret");
        using (var p = System.Diagnostics.Process.Start("mkfifo", fifo)) p.WaitForExit();
        string Fill(string s) => s.Replace("PORT", port.ToString()).Replace("FIFO", fifo);
        // The rect after the element is valid and drawable, so the outside reference is the only
        // ground for refusal.
        var path = Write(Open + Fill(element) + "<rect width=\"10\" height=\"10\" fill=\"#f00\"/></svg>");

        // Parsing runs as a task of its own so that a hang fails the test after 20 seconds instead
        // of blocking it. Record.Exception hands the exception back as a value to inspect.
        var parse = Task.Run(() => Record.Exception(() => SvgRasterizer.Parse(path)));
        Assert.Same(parse, await Task.WhenAny(parse, Task.Delay(TimeSpan.FromSeconds(20))));
        var e = Assert.IsType<InvalidDataException>(await parse);
        // The reason goes through Fill as well, because the message quotes the address with the
        // real port.
        Assert.Contains(Fill(reason), e.Message);
        await Task.Delay(100); // a connection made at the end of the parse would be counted by now
        Assert.Equal(0, connections);
        listener.Stop();
    }

    public static TheoryData<string, string> Bombs()
    {
        // ten levels, each using the one below ten times: 10^10 shapes once expanded
        var fanOut = new System.Text.StringBuilder(Open + "<defs><rect id=\"l0\" width=\"1\" height=\"1\"/>");
        // The file holds just 101 use elements, far below the limit of 20000, so only a count that
        // follows the references can refuse it.
        for (int i = 1; i <= 10; i++)
            fanOut.Append($"<g id=\"l{i}\">").Append(string.Concat(Enumerable.Repeat($"<use href=\"#l{i - 1}\"/>", 10))).Append("</g>");
        fanOut.Append("</defs><use href=\"#l10\"/></svg>");
        // Each picture stays under the file size cap, so its own limit is what trips: 100,000
        // nested groups take about 700,000 characters. The loops run through two groups, one group
        // and a pattern's fill. The last case is a chain of 70 references, written only a few
        // levels deep but beyond 64 once followed.
        return new()
        {
            { fanOut.ToString(), "more than 20000 elements once its references are put in" },
            { Open + string.Concat(Enumerable.Repeat("<g>", 100_000)) + string.Concat(Enumerable.Repeat("</g>", 100_000)) + "</svg>", "elements nested deeper than 64" },
            { Open + string.Concat(Enumerable.Repeat("<g/>", 25_000)) + "</svg>", "more than 20000 elements" },
            { Open + "<g id=\"a\"><use href=\"#b\"/></g><g id=\"b\"><use href=\"#a\"/></g></svg>", "refers to itself" },
            { Open + "<g id=\"a\"><use xlink:href=\"#a\"/></g></svg>", "refers to itself" },
            { Open + "<pattern id=\"p\" width=\"1\" height=\"1\"><rect width=\"1\" height=\"1\" fill=\"url(#p)\"/></pattern></svg>", "refers to itself" },
            { Open + string.Concat(Enumerable.Range(0, 70).Select(i => $"<g id=\"c{i}\"><use href=\"#c{i + 1}\"/></g>")) + "<g id=\"c70\"/></svg>", "nested deeper than 64 once its references are put in" },
        };
    }

    [Theory]
    [MemberData(nameof(Bombs))]
    public async Task Fan_outs_deep_nesting_and_reference_loops_are_refused_quickly_and_in_little_memory(string svg, string reason)
    {
        var path = Write(svg);
        var run = Task.Run(() =>
        {
            // The counter belongs to the current thread, so both readings are taken inside the
            // task that parses, with no await between them.
            long before = GC.GetAllocatedBytesForCurrentThread();
            var e = Record.Exception(() => SvgRasterizer.Parse(path));
            return (e, GC.GetAllocatedBytesForCurrentThread() - before);
        });
        // generous for a loaded machine: the fan-out alone used to show no frame within 90 s
        Assert.Same(run, await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(20))));
        var (error, allocated) = await run;
        Assert.Contains(reason, Assert.IsType<InvalidDataException>(error).Message);
        // The figure is the total allocated, including what was already collected, so building a
        // huge tree and dropping it would still fail.
        Assert.True(allocated < 64L * 1024 * 1024, $"refusing allocated {allocated / (1024 * 1024)} MB");
    }

    [Fact]
    public void References_inside_the_file_still_draw()
    {
        // Both gradient stops are the same blue, so the expected colour does not depend on
        // position. The two uses cover href and xlink:href, the latter moved by 5 in both
        // directions.
        var path = Write(Open + "<defs><linearGradient id=\"g\"><stop offset=\"0\" stop-color=\"#0000ff\"/><stop offset=\"1\" stop-color=\"#0000ff\"/></linearGradient>"
            + "<rect id=\"r\" width=\"5\" height=\"5\" fill=\"url(#g)\"/></defs><use href=\"#r\"/><use xlink:href=\"#r\" x=\"5\" y=\"5\"/></svg>");
        Assert.Equal(new System.Numerics.Vector2(10, 10), SvgCheck.Read(path).Size);
        var px = SvgRasterizer.Rasterize(path, 10, 10);
        (int, int, int, int) At(int x, int y) { int i = (y * 10 + x) * 4; return (px[i], px[i + 1], px[i + 2], px[i + 3]); }
        // The copies cover 0 to 5 and 5 to 10 on both axes, so (2, 2) and (7, 7) are painted and
        // (7, 2) lies in neither.
        Assert.Equal((0, 0, 255, 255), At(2, 2));
        Assert.Equal((0, 0, 255, 255), At(7, 7));
        Assert.Equal(0, At(7, 2).Item4);
    }
}
