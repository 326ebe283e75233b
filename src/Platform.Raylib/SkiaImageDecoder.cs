/*
 * Decodes picture bytes held in memory into an RGBA texture, checking the announced size before it
 * allocates the pixel buffer. Refusals and the caught exceptions come back as null with an error
 * text; success sets the error to null.
 */
using SkiaSharp;

namespace CatJar.Platform.Raylib;

/// <summary>Decodes PNG and JPEG bytes (downloaded pictures) into straight-alpha textures.</summary>
public sealed class SkiaImageDecoder : IImageDecoder
{
    /// <summary>Larger pictures are refused before any pixel memory is taken (a small file can announce a huge picture).</summary>
    public long MaxPixels { get; init; } = 4096L * 4096;

    public Texture? Decode(byte[] data, out string? error)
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
            // Widening to long keeps the product from wrapping: 65536 x 65536 would be 0 as an int
            // and pass. Exactly 4096 x 4096 is still accepted by default.
            if ((long)codec.Info.Width * codec.Info.Height > MaxPixels || codec.Info.Width <= 0 || codec.Info.Height <= 0)
            {
                error = $"picture of {codec.Info.Width}x{codec.Info.Height} pixels is too large";
                return null;
            }
            var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            var pixels = new byte[info.Width * info.Height * 4];
            SKCodecResult result;
            unsafe
            {
                // Pinned so the garbage collector cannot move the array while native code writes
                // to it.
                fixed (byte* p = pixels)
                    result = codec.GetPixels(info, (IntPtr)p);
            }
            // Input that ends early still yields a texture from what was decoded.
            if (result != SKCodecResult.Success && result != SKCodecResult.IncompleteInput)
            {
                error = $"picture could not be decoded ({result})";
                return null;
            }
            error = null;
            return new Texture(info.Width, info.Height, pixels);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IOException)
        {
            // Other exception types reach the caller.
            error = e.Message;
            return null;
        }
    }
}
