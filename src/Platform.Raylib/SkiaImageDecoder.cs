/*
 * Turns encoded picture bytes into a texture of straight-alpha RGBA8 pixels, shrunk when limits
 * ask for it. Decode checks the size the header announces, decodes into a managed array, asks
 * Fitted for the target size and goes through Scaled only when that differs. Scaled works on
 * premultiplied bitmaps and leaves the way back to Unpremultiplied. The helpers report failure by
 * InvalidOperationException, which Decode turns into null and a message.
 */
using SkiaSharp;

namespace CatJar.Platform.Raylib;

/// <summary>Decodes PNG and JPEG bytes (downloaded pictures) into straight-alpha textures.</summary>
public sealed class SkiaImageDecoder : IImageDecoder
{
    /// <summary>Larger pictures are refused before any pixel memory is taken (a small file can announce a huge picture).</summary>
    public long MaxPixels { get; init; } = 4096L * 4096;

    public Texture? Decode(byte[] data, out string? error) => Decode(data, 0, 0, out error);

    public Texture? Decode(byte[] data, int maxWidth, int maxHeight, out string? error)
    {
        if (data.Length == 0)
        {
            error = "no image data";
            return null;
        }
        try
        {
            using var codec = SKCodec.Create(new SKMemoryStream(data));
            if (codec is null)
            {
                error = "not a picture format we can read";
                return null;
            }
            // The cast widens the product before it is compared: as int, 65536 x 65536 would wrap
            // to 0 and pass.
            if ((long)codec.Info.Width * codec.Info.Height > MaxPixels || codec.Info.Width <= 0 || codec.Info.Height <= 0)
            {
                error = $"picture of {codec.Info.Width}x{codec.Info.Height} pixels is too large";
                return null;
            }
            var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            // At the default limit this is at most 67,108,864 bytes, which fits an int.
            var pixels = new byte[info.Width * info.Height * 4];
            SKCodecResult result;
            unsafe
            {
                // Pinned, so the garbage collector cannot move the array while native code writes
                // to it.
                fixed (byte* p = pixels)
                    result = codec.GetPixels(info, (IntPtr)p);
            }
            // A file cut short still gives a picture, made of what could be decoded.
            if (result != SKCodecResult.Success && result != SKCodecResult.IncompleteInput)
            {
                error = $"picture could not be decoded ({result})";
                return null;
            }
            error = null;
            var (w, h) = Fitted(info.Width, info.Height, maxWidth, maxHeight);
            if (w == info.Width && h == info.Height) return new Texture(info.Width, info.Height, pixels);
            return new Texture(w, h, Scaled(pixels, info, w, h));
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IOException)
        {
            // Exceptions of other types than those filtered above reach the caller.
            error = e.Message;
            return null;
        }
    }

    /// <summary>The size that fits within the limits (0: none), proportions kept, never larger than the picture.</summary>
    public static (int W, int H) Fitted(int w, int h, int maxW, int maxH)
    {
        // Starting at 1 rules out enlarging. 1000x500 within 200x200 takes the smaller of 0.2 and
        // 0.4, giving 200x100.
        double scale = 1;
        if (maxW > 0) scale = Math.Min(scale, maxW / (double)w);
        if (maxH > 0) scale = Math.Min(scale, maxH / (double)h);
        if (scale >= 1) return (w, h);
        // A very thin picture keeps at least one pixel: 1000x2 within 100x100 would otherwise
        // round to a height of 0.
        return (Math.Max(1, (int)Math.Round(w * scale)), Math.Max(1, (int)Math.Round(h * scale)));
    }

    /// <summary>Straight-alpha pixels scaled down (through premultiplied alpha, so edges do not darken).</summary>
    private static byte[] Scaled(byte[] pixels, SKImageInfo info, int w, int h)
    {
        using var src = new SKBitmap(info.WithAlphaType(SKAlphaType.Premul));
        var unpremul = info;
        unsafe
        {
            fixed (byte* p = pixels)
            {
                using var from = new SKPixmap(unpremul, (IntPtr)p, info.RowBytes);
                // The two sides differ only in alpha type, so this copy does the premultiplying.
                if (!from.ReadPixels(src.Info, src.GetPixels(), src.RowBytes)) throw new InvalidOperationException("the picture could not be converted");
            }
        }
        // halvings first (each pixel of the result covers all of the picture under it), then one cubic step
        var current = src;
        try
        {
            // Stops once either side is under four times its target, so halving never undershoots:
            // 1000x500 to 100x50 goes through 500x250 and 250x125, and the cubic step does the
            // rest.
            while (current.Width >= 4 * w && current.Height >= 4 * h)
            {
                var half = new SKBitmap(new SKImageInfo(Math.Max(1, current.Width / 2), Math.Max(1, current.Height / 2), SKColorType.Rgba8888, SKAlphaType.Premul));
                if (!current.ScalePixels(half, new SKSamplingOptions(SKFilterMode.Linear))) throw new InvalidOperationException("the picture could not be scaled");
                // Only intermediate bitmaps are freed here; src belongs to its using declaration.
                if (!ReferenceEquals(current, src)) current.Dispose();
                current = half;
            }
            using var last = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
            if (!current.ScalePixels(last, new SKSamplingOptions(SKCubicResampler.Mitchell))) throw new InvalidOperationException("the picture could not be scaled");
            return Unpremultiplied(last, w, h);
        }
        finally
        {
            // Frees the last intermediate, also when a scaling step throws.
            if (!ReferenceEquals(current, src)) current.Dispose();
        }
    }

    private static byte[] Unpremultiplied(SKBitmap dst, int w, int h)
    {
        var result = new byte[w * h * 4];
        var outInfo = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        unsafe
        {
            fixed (byte* r = result)
                if (!dst.PeekPixels().ReadPixels(outInfo, (IntPtr)r, outInfo.RowBytes)) throw new InvalidOperationException("the picture could not be converted");
        }
        return result;
    }
}
