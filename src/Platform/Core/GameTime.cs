namespace CatJar.Platform;

/// <summary>The game clock: advanced once per frame by the frame's duration.</summary>
public sealed class GameTime
{
    /// <summary>Tolerance for "s seconds have elapsed" against an accumulated clock.</summary>
    public const double Epsilon = 1e-6;

    /// <summary>Game time in seconds since the runtime started.</summary>
    public double Time { get; private set; }

    /// <summary>Duration of the current frame in seconds.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Frames run so far; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    internal void Advance(double dt)
    {
        if (dt < 0) dt = 0;
        Time += dt;
        DeltaTime = (float)dt;
        FrameCount++;
    }
}
