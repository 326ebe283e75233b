/*
 * Checks how an AudioSource turns playing, stopping and visibility into calls on the registered
 * IAudioOutput. A test that needs sound registers its output first and then calls Shown, which
 * attaches and configures the source, activates the scene and runs one frame. RecordingAudioOutput
 * lists the requested plays as clip name, volume and loop flag, while VoiceOutput hands out voices
 * whose state can be watched afterwards. xUnit builds a new instance of the class for each test,
 * so the runtime, scene and object are never shared between tests.
 */
namespace CatJar.Platform.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    /// <summary>Keeps the loop voices it hands out, to watch their volume and stop.</summary>
    private sealed class VoiceOutput : IAudioOutput
    {
        public sealed class Voice : IAudioVoice
        {
            public float Volume { get; set; }
            /// <summary>
            /// Starts true and turns false through Stop, so a false value here shows that the
            /// source stopped the voice.
            /// </summary>
            public bool IsPlaying { get; set; } = true;
            public void Stop() => IsPlaying = false;
        }

        public readonly List<Voice> Voices = new();
        /// <summary>
        /// One-shots leave no trace in this output; tests that count them use RecordingAudioOutput.
        /// </summary>
        public void PlayOneShot(AudioClip clip, float volume) { }
        public IAudioVoice PlayLoop(AudioClip clip, float volume)
        {
            var v = new Voice { Volume = volume };
            Voices.Add(v);
            return v;
        }
        public void Update() { }
    }

    private const double Frame = 1 / 60.0;
    private readonly Runtime rt = new();
    private readonly Scene scene = new("t");
    private readonly SceneObject obj = new("o");
    private readonly AudioClip clip = new("beep", new float[4410], 44100); // 0.1 s
    /// <summary>
    /// 44100 samples at 44100 Hz last one second, longer than the few frames a test ticks.
    /// </summary>
    private readonly AudioClip tune = new("bgm", new float[44100], 44100);

    public AudioSourceTests() => scene.Add(obj);

    public void Dispose() => rt.Dispose();

    /// <summary>
    /// The setup runs after the component is added but before the scene is activated, so settings
    /// such as PlayOnAwake are in place when the source is first shown. One frame has already
    /// passed when this returns.
    /// </summary>
    private AudioSource Shown(Action<AudioSource>? setup = null)
    {
        var src = obj.AddComponent<AudioSource>();
        setup?.Invoke(src);
        rt.Scenes.Activate(scene);
        rt.Tick(Frame);
        return src;
    }

    [Fact]
    public void Play_WithoutLoop_IsAOneShotAtVolume_PlayingUntilTheClipHasRun()
    {
        var rec = new RecordingAudioOutput();
        rt.Register<IAudioOutput>(rec);
        var src = Shown(s => { s.Clip = clip; s.Volume = 0.6f; });
        Assert.False(src.IsPlaying);
        src.Play();
        Assert.Equal(new[] { ("beep", 0.6f, false) }, rec.Plays);
        Assert.True(src.IsPlaying);
        for (int i = 0; i < 5; i++) rt.Tick(Frame); // 83 ms of a 100 ms clip
        Assert.True(src.IsPlaying);
        // The sixth frame lands right on 100 ms, where rounding could decide either way, so the
        // check waits for the seventh at about 117 ms.
        rt.Tick(Frame);
        rt.Tick(Frame);
        Assert.False(src.IsPlaying);
    }

    /// <summary>
    /// The expected volume is the product of both factors, clamped: 0.8 * 2 = 1.6 becomes 1, and 1
    /// * -1 becomes 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(0.5f, 0.5f, 0.25f)]
    [InlineData(0.8f, 2f, 1f)]
    [InlineData(1f, -1f, 0f)]
    public void PlayOneShot_ScalesBySourceVolume_WithinZeroToOne(float volume, float scale, float expected)
    {
        var rec = new RecordingAudioOutput();
        rt.Register<IAudioOutput>(rec);
        var src = Shown(s => s.Volume = volume);
        src.PlayOneShot(tune, scale);
        Assert.Equal(new[] { ("bgm", expected, false) }, rec.Plays);
        // The source has no Clip of its own here, so IsPlaying must also follow one-shots.
        Assert.True(src.IsPlaying);
    }

    [Fact]
    public void Loop_FollowsVolumeEachFrame_AndStopStopsIt()
    {
        var rec = new RecordingAudioOutput();
        var dev = new VoiceOutput();
        rt.Register<IAudioOutput>(dev);
        var src = Shown(s => { s.Clip = tune; s.Loop = true; s.Volume = 0.4f; });
        src.Play();
        var voice = Assert.Single(dev.Voices);
        Assert.Equal(0.4f, voice.Volume);
        src.Volume = 0.1f;
        // A changed volume is expected on the running voice only after a tick.
        rt.Tick(Frame);
        Assert.Equal(0.1f, voice.Volume);
        Assert.True(src.IsPlaying);

        src.Stop();
        Assert.False(voice.IsPlaying);
        Assert.False(src.IsPlaying);
        obj.SetActive(false);
        obj.SetActive(true);
        Assert.Single(dev.Voices); // a stopped loop does not come back when shown

        // The second output takes over from the first, and the next Play must reach it with the
        // loop flag and the volume set earlier.
        rt.Register<IAudioOutput>(rec);
        src.Play();
        Assert.Equal(new[] { ("bgm", 0.1f, true) }, rec.Plays);
    }

    [Fact]
    public void Loop_StopsWhenHidden_ResumesWhenShown_AndEndsWithItsObject()
    {
        var dev = new VoiceOutput();
        rt.Register<IAudioOutput>(dev);
        var src = Shown(s => { s.Clip = tune; s.Loop = true; s.Volume = 0.5f; });
        src.Play();
        var first = Assert.Single(dev.Voices);

        obj.SetActive(false);
        // Hiding must stop the voice at once; no tick runs in between.
        Assert.False(first.IsPlaying);
        Assert.False(src.IsPlaying);
        obj.SetActive(true);
        // Showing the object asks the output for a second voice instead of reviving the first one.
        Assert.Equal(2, dev.Voices.Count);
        Assert.True(dev.Voices[1].IsPlaying);
        Assert.Equal(0.5f, dev.Voices[1].Volume);
        Assert.True(src.IsPlaying);

        SceneObject.Destroy(obj);
        Assert.True(dev.Voices[1].IsPlaying); // destroys happen at the end of the frame
        rt.Tick(Frame);
        Assert.False(dev.Voices[1].IsPlaying);
        Assert.Equal(2, dev.Voices.Count);
    }

    [Fact]
    public void PlayOnAwake_PlaysWhenShown_AndHiddenSourcesStartNothing()
    {
        var rec = new RecordingAudioOutput();
        rt.Register<IAudioOutput>(rec);
        var src = Shown(s => { s.Clip = clip; s.PlayOnAwake = true; });
        Assert.Equal(new[] { ("beep", 1f, false) }, rec.Plays);

        obj.SetActive(false);
        // This one-shot is lost for good: the list after showing the object holds only the awake
        // play and the loop.
        src.PlayOneShot(clip);
        src.Loop = true;
        src.Play(); // remembered: the loop starts once the object is shown
        Assert.Single(rec.Plays);
        obj.SetActive(true);
        Assert.Equal(new[] { ("beep", 1f, false), ("beep", 1f, true) }, rec.Plays);
    }

    /// <summary>
    /// No output is registered, so the test passes if every call and both later ticks run without
    /// throwing and the source ends up not playing.
    /// </summary>
    [Fact]
    public void WithoutAnOutput_PlayingIsSilentAndSafe()
    {
        var src = Shown(s => { s.Clip = tune; s.Loop = true; });
        src.Play();
        src.PlayOneShot(clip);
        rt.Tick(Frame);
        src.Stop();
        SceneObject.Destroy(obj);
        rt.Tick(Frame);
        Assert.False(src.IsPlaying);
    }
}
