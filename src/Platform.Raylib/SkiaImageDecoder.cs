using SkiaSharp;

namespace CatJar.Platform.Raylib;

/// <summary>Decodes PNG and JPEG bytes (downloaded pictures) into straight-alpha textures.</summary>
public sealed class SkiaImageDecoder : IImageDecoder
{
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
            var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            var pixels = new byte[info.Width * info.Height * 4];
            SKCodecResult result;
            unsafe
            {
                fixed (byte* p = pixels)
                    result = codec.GetPixels(info, (IntPtr)p);
            }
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
            error = e.Message;
            return null;
        }
    }
}
