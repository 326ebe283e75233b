using CatJar.Platform;

namespace CatJar.Game;

/// <summary>The music object: lives through every scene change; its audio source plays the tune as the scene sets it up.</summary>
public sealed class BgmManager : Component
{
    /// <summary>The music's volume when the sound is on: the options' music volume (0 to 1).</summary>
    public static float Volume => (Runtime.CurrentOrNull?.TryGet<Preferences>()?.MusicVolume ?? Preferences.DefaultMusicVolume) / 100f;

    protected override void Awake()
    {
        Runtime.Current.Scenes.DontDestroyOnLoad(Object);
        var source = GetComponent<AudioSource>();
        if (source != null)
        {
            source.IsMusic = true;
            source.Volume = Volume;
        }
    }

    /// <summary>The options' music volume changed: the music follows, unless the in-stage switch has muted it for this run.</summary>
    public static void VolumeChanged()
    {
        var source = SceneObject.FindShown("BgmManager")?.GetComponent<AudioSource>();
        if (source != null && source.Volume > 0) source.Volume = Volume;
    }

    // The systems are built before the window brings its sound device, so a tune that began
    // while they were built would play nowhere: it starts again on the device of the first frame.
    protected override void Start()
    {
        var source = GetComponent<AudioSource>();
        if (source != null && source.Loop && source.PlayOnAwake && source.Clip != null) source.Play();
    }
}

/// <summary>A button's click sound, played on the button's own audio source.</summary>
public sealed class BtnSe : Component
{
    public AudioClip? Btn;

    public void ButtonSe()
    {
        if (Btn != null) GetComponent<AudioSource>()?.PlayOneShot(Btn);
    }
}
