namespace CatJar.Platform;

/// <summary>A playing looped sound whose volume can change.</summary>
public interface IAudioVoice
{
    float Volume { get; set; }
    bool IsPlaying { get; }
    void Stop();
}

/// <summary>The sound device.</summary>
public interface IAudioOutput
{
    void PlayOneShot(AudioClip clip, float volume);
    IAudioVoice PlayLoop(AudioClip clip, float volume);
    /// <summary>Called once per frame (streams are fed here).</summary>
    void Update();
}

/// <summary>No device: silent, with every play recorded (headless runs and tests).</summary>
public sealed class RecordingAudioOutput : IAudioOutput
{
    private sealed class Voice : IAudioVoice
    {
        public float Volume { get; set; }
        public bool IsPlaying { get; set; } = true;
        public void Stop() => IsPlaying = false;
    }

    public List<(string Clip, float Volume, bool Loop)> Plays { get; } = new();

    public void PlayOneShot(AudioClip clip, float volume) => Plays.Add((clip.Name, volume, false));

    public IAudioVoice PlayLoop(AudioClip clip, float volume)
    {
        Plays.Add((clip.Name, volume, true));
        return new Voice { Volume = volume };
    }

    public void Update() { }
}

/// <summary>The player's levels over every sound: the effects' volume, and the music's (its own
/// volume comes from the options; this is the fade while the window is in the background).</summary>
public sealed class AudioMix
{
    /// <summary>0 to 1: every sound that is not music.</summary>
    public float Effects { get; set; } = 1f;
    /// <summary>0 to 1: the music, over its own volume.</summary>
    public float Music { get; set; } = 1f;
}
