namespace CatJar.Platform;

/// <summary>
/// Plays a movie from a URL into the raw picture on its object: decoded in the background by the
/// runtime's <see cref="IVideoDecoder"/>, handed over between frames, shown at the movie's own
/// frame rate on the game clock, silent, looped if <see cref="IsLooping"/>. Problems (no decoder,
/// a refused URL, a broken movie) come out of <see cref="ErrorReceived"/> on the main thread;
/// an error that nobody listens to yet is kept and told to the first listener.
/// </summary>
public sealed class VideoPlayer : Component
{
    /// <summary>Later than this behind the clock, playback picks up from the frame at hand.</summary>
    private const double MaxLag = 0.25;

    public string Url = "";
    public bool IsLooping = true;
    /// <summary>Start playing as soon as the first frame is ready.</summary>
    public bool PlayOnPrepare = true;

    private IVideoStream? stream;
    private VideoFrame? next;
    private double clock;
    private bool playing;
    private bool resumeOnEnable;
    private Action<VideoPlayer, string>? errorHandlers;
    private string? unheard;

    /// <summary>The picture the frames go to (the one on this object unless set).</summary>
    public RawImage? Target;

    /// <summary>The frame being shown (one texture, refilled frame by frame).</summary>
    public Texture? Texture { get; private set; }

    /// <summary>Frames shown so far.</summary>
    public long FramesShown { get; private set; }

    public bool IsPrepared => stream?.IsPrepared == true;
    public bool IsPlaying => playing && stream != null;
    /// <summary>The last error reported, if any.</summary>
    public string? LastError { get; private set; }

    public event Action<VideoPlayer, string>? ErrorReceived
    {
        add => errorHandlers += value;
        remove => errorHandlers -= value;
    }

    /// <summary>Starts fetching and decoding <see cref="Url"/>; playback follows if <see cref="PlayOnPrepare"/>.</summary>
    public void Prepare()
    {
        CloseStream();
        LastError = null;
        var decoder = Runtime.Current.TryGet<IVideoDecoder>();
        if (decoder == null)
        {
            Fail("no video decoder on this machine");
            return;
        }
        var opened = stream = decoder.Open(Url, IsLooping);
        // a script run sees the first frame, or why there is none, on the next frame
        PendingWork.Track(() => opened.IsPrepared || opened.Error != null || !ReferenceEquals(stream, opened), decoder.FirstFrameBound, $"the first frame of {Url}");
        playing = PlayOnPrepare;
        clock = 0;
    }

    public void Play()
    {
        if (stream == null) Prepare();
        playing = true;
    }

    /// <summary>Stops playing and decoding; the last frame stays on the picture.</summary>
    public void Stop()
    {
        CloseStream();
        playing = false;
        resumeOnEnable = false;
    }

    private void Fail(string message)
    {
        LastError = message;
        unheard = message;
        CloseStream();
        playing = false;
    }

    private void CloseStream()
    {
        if (next != null) { stream?.Recycle(next); next = null; }
        stream?.Dispose();
        stream = null;
    }

    protected internal override void Update()
    {
        if (unheard != null && errorHandlers != null)
        {
            var message = unheard;
            unheard = null;
            errorHandlers.Invoke(this, message);
            return;
        }
        var s = stream;
        if (s == null) return;
        if (s.Error is { } error)
        {
            Log.Warning($"video '{LogText.Safe(Url, 160)}' cannot be played: {LogText.Safe(error, 300)}");
            Fail(error);
            return;
        }
        if (!playing || !s.IsPrepared) return;

        if (Texture == null || Texture.Width != s.Width || Texture.Height != s.Height)
        {
            Texture = new Texture(s.Width, s.Height, new byte[s.Width * s.Height * 4]);
            var target = Target ?? GetComponent<RawImage>();
            if (target != null) target.Texture = Texture;
        }

        double fps = s.FrameRate;
        clock += Runtime.Current.Time.DeltaTime;
        long due = (long)Math.Floor(clock * fps + 1e-6);
        VideoFrame? show = null;
        while (true)
        {
            if (next == null && !s.TryTake(out next)) { next = null; break; }
            // a decoder that fell behind (a slow network) picks up from here instead of rushing
            if (due - next.Index > MaxLag * fps)
            {
                clock = next.Index / fps;
                due = next.Index;
            }
            if (next.Index > due) break;
            if (show != null) s.Recycle(show);
            show = next;
            next = null;
        }
        if (show == null) return;
        Texture.ReplacePixels(show.Rgba);
        s.Recycle(show);
        FramesShown++;
    }

    protected override void OnEnable()
    {
        if (resumeOnEnable && stream == null && Url.Length > 0) Prepare();
        resumeOnEnable = false;
    }

    protected override void OnDisable()
    {
        // hidden: no decoding in the background; it starts over when shown again
        if (stream != null && playing) resumeOnEnable = true;
        CloseStream();
    }

    protected override void OnDestroy() => CloseStream();
}
