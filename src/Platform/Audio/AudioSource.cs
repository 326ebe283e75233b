namespace CatJar.Platform;

/// <summary>
/// Plays clips from a scene object through the runtime's <see cref="IAudioOutput"/> (silent when
/// none is registered). A looping clip is a voice whose volume follows <see cref="Volume"/> every
/// frame; it stops when the object is hidden or destroyed and starts again when shown.
/// Sounds are only started while the object is shown.
/// </summary>
public class AudioSource : Component
{
    public AudioClip? Clip;
    public float Volume = 1;
    public bool Loop;
    /// <summary>Plays <see cref="Clip"/> whenever the object is shown.</summary>
    public bool PlayOnAwake;
    /// <summary>The music: follows the mix's music level, not the effects' volume.</summary>
    public bool IsMusic;

    private IAudioVoice? voice;
    private bool looping;      // a loop was asked for and not stopped
    private double oneShotEnd; // game time when the last one-shot has played out

    /// <summary>A loop is running, or a one-shot has not yet played to its end.</summary>
    public bool IsPlaying =>
        (looping && IsActiveAndEnabled) || (Runtime.CurrentOrNull is { } rt && rt.Time.Time < oneShotEnd - GameTime.Epsilon);

    /// <summary>Plays <see cref="Clip"/>: as a loop when <see cref="Loop"/> is set, else once.</summary>
    public void Play()
    {
        if (Clip == null)
        {
            Log.Warning($"AudioSource on '{gameObject?.HierarchyPath}' has no clip to play");
            return;
        }
        if (Loop)
        {
            StopVoice();
            looping = true;
            if (IsActiveAndEnabled) StartVoice();
        }
        else
        {
            PlayOneShot(Clip);
        }
    }

    /// <summary>Plays a clip once at <see cref="Volume"/> × <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1)
    {
        if (!IsActiveAndEnabled) return;
        var rt = Runtime.Current;
        rt.TryGet<IAudioOutput>()?.PlayOneShot(clip, Level(Volume * volumeScale));
        oneShotEnd = Math.Max(oneShotEnd, rt.Time.Time + clip.Length);
    }

    /// <summary>Stops the loop (one-shots already on the device play out).</summary>
    public void Stop()
    {
        looping = false;
        oneShotEnd = 0;
        StopVoice();
    }

    protected override void OnEnable()
    {
        if (looping) StartVoice();
        else if (PlayOnAwake && Clip != null) Play();
    }

    protected override void OnDisable() => StopVoice();

    protected override void OnDestroy()
    {
        looping = false;
        StopVoice();
    }

    protected internal override void Update()
    {
        if (voice == null) return;
        if (!voice.IsPlaying)
        {
            voice = null;
            looping = false;
            return;
        }
        voice.Volume = Level(Volume);
    }

    private void StartVoice()
    {
        if (voice != null || Clip == null) return;
        voice = Runtime.Current.TryGet<IAudioOutput>()?.PlayLoop(Clip, Level(Volume));
    }

    private void StopVoice()
    {
        voice?.Stop();
        voice = null;
    }

    private float Level(float v)
    {
        if (Runtime.CurrentOrNull?.TryGet<AudioMix>() is { } mix) v *= IsMusic ? mix.Music : mix.Effects;
        return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;
    }

    protected override void AfterClone()
    {
        voice = null;
        looping = false;
        oneShotEnd = 0;
    }
}
