using System.Runtime.InteropServices;

namespace CatJar.Platform.Raylib;

/// <summary>
/// The few GL calls raylib does not offer for filling a texture's mipmap levels a band of rows at
/// a time: raylib's own GL entry points (the loader's pointers it exports), so they reach the
/// context raylib made. <see cref="Available"/> is false when the library does not export them;
/// textures are then uploaded whole.
/// </summary>
internal static unsafe class GlStrips
{
    private const uint Texture2D = 0x0DE1;
    private const uint Rgba = 0x1908;
    private const uint UnsignedByte = 0x1401;
    private const uint UnpackAlignment = 0x0CF5;
    private const uint PackAlignment = 0x0D05;

    // the loader's variables raylib exports: each holds a GL function's address once the context is made
    private static readonly nint bindTexture, texSubImage2D, getTexImage, pixelStore;

    static GlStrips()
    {
        try
        {
            var lib = NativeLibrary.Load("raylib", typeof(Raylib_cs.Raylib).Assembly, null);
            bindTexture = NativeLibrary.GetExport(lib, "glad_glBindTexture");
            texSubImage2D = NativeLibrary.GetExport(lib, "glad_glTexSubImage2D");
            getTexImage = NativeLibrary.GetExport(lib, "glad_glGetTexImage");
            pixelStore = NativeLibrary.GetExport(lib, "glad_glPixelStorei");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or ArgumentException)
        {
            bindTexture = texSubImage2D = getTexImage = pixelStore = 0;
        }
    }

    /// <summary>Whether rows can be written into a texture's levels (raylib exports its GL entry points and has loaded them).</summary>
    public static bool Available =>
        bindTexture != 0 && texSubImage2D != 0 && getTexImage != 0 && pixelStore != 0
        && *(nint*)bindTexture != 0 && *(nint*)texSubImage2D != 0 && *(nint*)getTexImage != 0 && *(nint*)pixelStore != 0;

    private static delegate* unmanaged<uint, uint, void> Bind => (delegate* unmanaged<uint, uint, void>)*(nint*)bindTexture;
    private static delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> Sub =>
        (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)*(nint*)texSubImage2D;
    private static delegate* unmanaged<uint, int, uint, uint, void*, void> Get =>
        (delegate* unmanaged<uint, int, uint, uint, void*, void>)*(nint*)getTexImage;
    private static delegate* unmanaged<uint, int, void> Store => (delegate* unmanaged<uint, int, void>)*(nint*)pixelStore;

    /// <summary>Writes <paramref name="rows"/> rows from <paramref name="firstRow"/> of mipmap <paramref name="level"/> (RGBA8, tightly packed).</summary>
    public static void WriteRows(uint texture, int level, int width, int firstRow, int rows, ReadOnlySpan<byte> pixels)
    {
        if ((long)width * rows * 4 > pixels.Length) throw new ArgumentException("fewer pixels than rows", nameof(pixels));
        Bind(Texture2D, texture);
        Store(UnpackAlignment, 1);
        fixed (byte* p = pixels) Sub(Texture2D, level, 0, firstRow, width, rows, Rgba, UnsignedByte, p);
        Bind(Texture2D, 0);
    }

    /// <summary>Reads a whole mipmap level back (RGBA8): what the GPU holds, for checks.</summary>
    public static byte[] ReadLevel(uint texture, int level, int width, int height)
    {
        var pixels = new byte[width * height * 4];
        Bind(Texture2D, texture);
        Store(PackAlignment, 1);
        fixed (byte* p = pixels) Get(Texture2D, level, Rgba, UnsignedByte, p);
        Bind(Texture2D, 0);
        return pixels;
    }
}
