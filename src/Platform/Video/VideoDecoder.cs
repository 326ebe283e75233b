namespace CatJar.Platform;

/// <summary>One decoded picture of a movie: straight-alpha RGBA rows from the top.</summary>
public sealed class VideoFrame
{
    internal VideoFrame(byte[] rgba) => Rgba = rgba;

    /// <summary>Position in the played sequence, counted from 0 and on through every loop.</summary>
    public long Index { get; internal set; }
    public byte[] Rgba { get; }
}

/// <summary>Turns a movie at a URL into frames (the backend registers one with the runtime).</summary>
public interface IVideoDecoder
{
    /// <summary>Starts decoding in the background at once; nothing of it runs on the caller's thread for long.</summary>
    IVideoStream Open(string url, bool loop);

    /// <summary>The longest a movie's first frame (or its error) can take to come; a script run waits that long at most.</summary>
    TimeSpan FirstFrameBound => TimeSpan.FromSeconds(30);
}

/// <summary>
/// A movie being decoded in the background. Frames are handed over in order through
/// <see cref="TryTake"/>; the decoder stays a few frames ahead and waits for them to be taken.
/// </summary>
public interface IVideoStream : IDisposable
{
    /// <summary>Known once <see cref="IsPrepared"/>.</summary>
    int Width { get; }
    int Height { get; }
    /// <summary>The movie's own frames a second.</summary>
    double FrameRate { get; }
    /// <summary>The first frame is waiting.</summary>
    bool IsPrepared { get; }
    /// <summary>Why the movie cannot be played (set once, then no more frames come).</summary>
    string? Error { get; }
    /// <summary>The next frame, if one is ready (never waits).</summary>
    bool TryTake(out VideoFrame frame);
    /// <summary>Gives a taken frame's buffer back to the decoder.</summary>
    void Recycle(VideoFrame frame);
}
