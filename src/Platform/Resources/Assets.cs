using System.Numerics;

namespace CatJar.Platform;

/// <summary>A picture from an SVG file of the content folder, drawn at any size.</summary>
public sealed class Sprite
{
    public Sprite(string path, string svgFile, Vector2 nativeSize)
    {
        Path = path;
        SvgFile = svgFile;
        NativeSize = nativeSize;
    }

    /// <summary>Resource path without extension ("ItemImg/Hammer").</summary>
    public string Path { get; }
    /// <summary>Full path of the SVG file.</summary>
    public string SvgFile { get; }
    /// <summary>The SVG's own width and height, read as canvas units.</summary>
    public Vector2 NativeSize { get; }
    /// <summary>The backend's cached rasterisations.</summary>
    public object? BackendData { get; set; }

    public override string ToString() => Path;
}

/// <summary>A bitmap (downloaded pictures), straight-alpha RGBA8 rows from the top.</summary>
public sealed class Texture
{
    public Texture(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size");
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }
    public object? BackendData { get; set; }

    /// <summary>How often the pixels were replaced in place (video frames); 0 for a still picture.</summary>
    public int Revision { get; private set; }

    /// <summary>Puts new pixels of the same size into the texture (main thread, between frames).</summary>
    public void ReplacePixels(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != Rgba.Length) throw new ArgumentException("pixel buffer does not match the size");
        rgba.CopyTo(Rgba);
        Revision++;
    }
}

/// <summary>A sound: mono float samples at a sample rate.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public float Length => Samples.Length / (float)SampleRate;
    public object? BackendData { get; set; }

    public override string ToString() => Name;
}
