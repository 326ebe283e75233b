using System.Collections.Concurrent;
using SkiaSharp;
using Svg;
using Svg.Skia;

namespace CatJar.Platform.Raylib;

/// <summary>
/// An SVG file read and parsed once, ready to be drawn at any size. Drawing it is safe from
/// several threads at once (the parsed picture does not change).
/// </summary>
public sealed class ParsedSvg
{
    internal ParsedSvg(string file, SKSvg svg, SKPicture picture)
    {
        File = file;
        Svg = svg;
        Picture = picture;
        Bounds = picture.CullRect;
    }

    public string File { get; }
    internal SKSvg Svg { get; }
    internal SKPicture Picture { get; }
    internal SKRect Bounds { get; }
}

/// <summary>Turns an SVG file into straight-alpha RGBA8 pixels at an exact size.</summary>
public static class SvgRasterizer
{
    private static readonly ConcurrentDictionary<string, (DateTime Written, long Length, ParsedSvg Svg, long Used)> parsed = new();
    private static long uses;

    /// <summary>
    /// The parsed pictures kept for the next raster of the same file (a picture grown, a stage
    /// played again); past this many the least recently used goes. A parsed picture holds its
    /// whole drawing model, many times the file's size, and the workers parse every picture file
    /// of the game once for its small level: kept for good, they were most of the game's memory.
    /// </summary>
    public const int KeepParsed = 96;

    /// <summary>
    /// Reads and draws a tiny picture on a pool thread, so the first real one does not pay for
    /// loading the SVG and drawing libraries (about 0.1 s) while a frame waits for it.
    /// </summary>
    public static void WarmUp() => ThreadPool.QueueUserWorkItem(_ =>
    {
        try
        {
            using var stream = new MemoryStream("<svg xmlns='http://www.w3.org/2000/svg' width='4' height='4'><rect width='4' height='4' fill='#fff8e7'/></svg>"u8.ToArray());
            using var svg = new SKSvg();
            if (svg.Load(stream) is { } picture) Rasterize(new ParsedSvg("(warm-up)", svg, picture), 4, 4);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException or InvalidOperationException)
        {
            // the first real picture says what is wrong
        }
    });

    /// <summary>
    /// The file parsed, from a cache of the <see cref="KeepParsed"/> used last (parsed again when
    /// it has gone from there or the file has changed since). The file is read once and checked
    /// (<see cref="SvgCheck"/>: its size, its nesting, what its references bring in, and that it
    /// refers to nothing outside itself) before the parser sees those same bytes; the parser itself
    /// is told to resolve no outside resource either, so drawing never touches the network or
    /// another file.
    /// </summary>
    /// <exception cref="InvalidDataException">the file is not an SVG we can draw.</exception>
    public static ParsedSvg Parse(string svgFile)
    {
        var info = new FileInfo(svgFile);
        if (!info.Exists) throw new FileNotFoundException($"no SVG file '{svgFile}'", svgFile);
        var written = info.LastWriteTimeUtc;
        long length = info.Length;
        if (parsed.TryGetValue(svgFile, out var hit) && hit.Written == written && hit.Length == length)
        {
            parsed[svgFile] = hit with { Used = Interlocked.Increment(ref uses) };
            return hit.Svg;
        }

        CheckedSvg checkedSvg;
        try
        {
            checkedSvg = SvgCheck.Read(svgFile);
        }
        catch (ContentFileException e)
        {
            throw new InvalidDataException(e.Message, e);
        }
        var svg = new SKSvg();
        SKPicture? picture;
        try
        {
            using var stream = new MemoryStream(checkedSvg.Bytes, writable: false);
            var document = SvgDocumentCompatibilityLoader.Open<SvgDocument>(stream, new SvgOptions(), SecureLoad, false);
            picture = document == null ? null : svg.FromSvgDocument(document);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // whatever the parser throws on a file it cannot read is a broken picture, not a crash
            svg.Dispose();
            throw new InvalidDataException($"cannot read SVG '{svgFile}': {e.Message}", e);
        }
        if (picture == null)
        {
            svg.Dispose();
            throw new InvalidDataException($"cannot read SVG '{svgFile}'");
        }
        var bounds = picture.CullRect;
        if (bounds.Width <= 0 || bounds.Height <= 0)
        {
            svg.Dispose();
            throw new InvalidDataException($"SVG '{svgFile}' has no size");
        }
        var p = new ParsedSvg(svgFile, svg, picture);
        // a replaced or dropped entry stays alive for whoever holds it (its finaliser frees it)
        parsed[svgFile] = (written, length, p, Interlocked.Increment(ref uses));
        while (parsed.Count > KeepParsed)
        {
            var oldest = parsed.MinBy(e => e.Value.Used);
            parsed.TryRemove(oldest.Key, out _);
        }
        return p;
    }

    /// <summary>No script, no animation, no resource from outside the document.</summary>
    private static readonly SvgDocumentLoadOptions SecureLoad = new()
    {
        ProcessingMode = SvgProcessingMode.SecureStatic,
        ExternalResources = SvgExternalResourcePolicy.Disabled,
    };

    /// <summary>
    /// Draws the SVG stretched over a <paramref name="pixelWidth"/> x <paramref name="pixelHeight"/>
    /// box (its own width/height or viewBox fill the box). Rows run from the top; colours are
    /// straight alpha.
    /// </summary>
    /// <exception cref="InvalidDataException">the file is not an SVG we can draw.</exception>
    public static byte[] Rasterize(string svgFile, int pixelWidth, int pixelHeight)
    {
        CheckSize(pixelWidth, pixelHeight);
        return Rasterize(Parse(svgFile), pixelWidth, pixelHeight);
    }

    /// <summary>As <see cref="Rasterize(string,int,int)"/>, from a parsed file.</summary>
    public static byte[] Rasterize(ParsedSvg svg, int pixelWidth, int pixelHeight)
    {
        CheckSize(pixelWidth, pixelHeight);
        var pixels = new byte[pixelWidth * pixelHeight * 4];
        DrawInto(svg, pixelWidth, pixelHeight, pixels);
        return pixels;
    }

    /// <summary>
    /// The picture at <paramref name="pixelWidth"/> x <paramref name="pixelHeight"/> and every
    /// smaller level of a mipmap chain (each half the last, down to 1 x 1), each drawn from the
    /// vector art, one after the other in one buffer, with the colour of visible pixels bled
    /// into their transparent neighbours so filtering keeps soft edges clean.
    /// </summary>
    public static byte[] RasterizeMipChain(ParsedSvg svg, int pixelWidth, int pixelHeight, out int levels)
    {
        CheckSize(pixelWidth, pixelHeight);
        long total = 0;
        levels = 0;
        for (int w = pixelWidth, h = pixelHeight; ; w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            total += (long)w * h * 4;
            levels++;
            if (w == 1 && h == 1) break;
        }
        var pixels = new byte[total];
        int offset = 0;
        for (int w = pixelWidth, h = pixelHeight, i = 0; i < levels; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            var level = pixels.AsSpan(offset, w * h * 4);
            DrawInto(svg, w, h, level);
            RaylibGraphics.EdgeBleed(level, w, h);
            offset += w * h * 4;
        }
        return pixels;
    }

    /// <summary>Bytes of a mipmap chain from this size down to 1 x 1.</summary>
    public static long MipChainBytes(int pixelWidth, int pixelHeight)
    {
        long total = 0;
        for (int w = pixelWidth, h = pixelHeight; ; w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            total += (long)w * h * 4;
            if (w == 1 && h == 1) return total;
        }
    }

    private static void CheckSize(int pixelWidth, int pixelHeight)
    {
        if (pixelWidth <= 0 || pixelHeight <= 0)
            throw new ArgumentOutOfRangeException(nameof(pixelWidth), $"size {pixelWidth}x{pixelHeight} is empty");
    }

    private static unsafe void DrawInto(ParsedSvg svg, int pixelWidth, int pixelHeight, Span<byte> pixels)
    {
        var bounds = svg.Bounds;
        // Skia draws into premultiplied pixels; we undo that by hand below.
        var info = new SKImageInfo(pixelWidth, pixelHeight, SKColorType.Rgba8888, SKAlphaType.Premul);
        fixed (byte* p = pixels)
        {
            using var surface = SKSurface.Create(info, (IntPtr)p, pixelWidth * 4)
                ?? throw new InvalidDataException($"cannot draw SVG '{svg.File}' at {pixelWidth}x{pixelHeight}");
            var canvas = surface.Canvas;
            canvas.Clear(SKColors.Transparent);
            canvas.Scale(pixelWidth / bounds.Width, pixelHeight / bounds.Height);
            canvas.Translate(-bounds.Left, -bounds.Top);
            canvas.DrawPicture(svg.Picture);
            canvas.Flush();
        }
        Unpremultiply(pixels);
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
