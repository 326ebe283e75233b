using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace CatJar.Platform.Raylib;

/// <summary>
/// Plays clips through raylib's audio device. Without a device it plays on silently.
/// One-shots are cached sounds (with aliases for overlapping plays); loops are streams fed
/// seamlessly from <see cref="Update"/>.
/// </summary>
public sealed class RaylibAudioOutput : IAudioOutput, IDisposable
{
    /// <summary>Frames per stream buffer half (about 90 ms at 44.1 kHz).</summary>
    private const int StreamChunk = 4096;
    /// <summary>
    /// Counts the main sound too, so a clip gets at most 7 aliases.
    /// </summary>
    private const int MaxVoicesPerClip = 8;

    private readonly List<ClipSounds> clips = new();
    private readonly List<LoopVoice> loops = new();
    private bool disposed;

    public RaylibAudioOutput()
    {
        // the sound library (and ALSA under it) print dozens of lines at start: they go to the log file only
        StandardErrorCapture.Run(RL.InitAudioDevice, l => Log.Info("sound: " + l));
        HasDevice = RL.IsAudioDeviceReady();
        if (!HasDevice) Log.Warning("no audio device; the game plays on without sound");
        else RL.SetAudioStreamBufferSizeDefault(StreamChunk);
    }

    /// <summary>False when no sound device could be opened (everything is silent).</summary>
    public bool HasDevice { get; }

    /// <summary>Scales everything the device plays (0 to 1): the fade while the window is in the background.</summary>
    public void SetMasterVolume(float volume)
    {
        if (HasDevice && !disposed) RL.SetMasterVolume(Clamp(volume));
    }

    public void PlayOneShot(AudioClip clip, float volume)
    {
        volume = Clamp(volume);
        if (!HasDevice || disposed || volume <= 0 || clip.Samples.Length == 0) return;
        // BackendData may be empty or belong to another output, whose sounds must not be played
        // here, so either case loads the clip anew.
        if (clip.BackendData is not ClipSounds sounds || sounds.Owner != this)
        {
            sounds = new ClipSounds(this, LoadSound(clip));
            clip.BackendData = sounds;
            clips.Add(sounds);
        }
        var sound = sounds.Free();
        RL.SetSoundVolume(sound, volume);
        RL.PlaySound(sound);
    }

    public IAudioVoice PlayLoop(AudioClip clip, float volume)
    {
        // The caller still gets a working voice, so it needs no null check; an empty clip must not
        // reach LoopVoice, whose Feed reads pcm[0] at once.
        if (!HasDevice || disposed || clip.Samples.Length == 0) return new SilentVoice { Volume = volume };
        var voice = new LoopVoice(clip, Clamp(volume));
        loops.Add(voice);
        return voice;
    }

    public void Update()
    {
        // Runs backwards so that RemoveAt does not shift an entry still to be visited.
        for (int i = loops.Count - 1; i >= 0; i--)
        {
            if (loops[i].IsPlaying) loops[i].Feed();
            else
            {
                // Stop only halts the stream; its buffers are released here, on the next Update.
                loops[i].Unload();
                loops.RemoveAt(i);
            }
        }
    }

    /// <summary>
    /// NaN is tested first because Math.Clamp would pass it through.
    /// </summary>
    internal static float Clamp(float volume) => float.IsNaN(volume) ? 0 : Math.Clamp(volume, 0f, 1f);

    /// <summary>Float samples (-1..1) to 16-bit, clipping what is outside.</summary>
    internal static short[] ToPcm16(float[] samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            float s = float.IsNaN(samples[i]) ? 0 : Math.Clamp(samples[i], -1f, 1f);
            // Scaling by 32767 keeps both ends within a short: 1 gives 32767, -1 gives -32767, and
            // 0.5 gives 16384.
            pcm[i] = (short)MathF.Round(s * 32767f);
        }
        return pcm;
    }

    private static unsafe Sound LoadSound(AudioClip clip)
    {
        var pcm = ToPcm16(clip.Samples);
        fixed (short* p = pcm)
        {
            // LoadSoundFromWave copies the samples, so the wave may point at managed memory.
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length, // frames; mono, so the same
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = p,
            };
            return RL.LoadSoundFromWave(wave);
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (!HasDevice) return;
        foreach (var l in loops) l.Unload();
        loops.Clear();
        // Sounds and streams are unloaded while the device is still open.
        foreach (var c in clips) c.Unload();
        clips.Clear();
        RL.CloseAudioDevice();
    }

    private sealed class ClipSounds(RaylibAudioOutput owner, Sound main)
    {
        private readonly List<Sound> aliases = new();
        private int next;

        public RaylibAudioOutput Owner { get; } = owner;

        /// <summary>A sound of this clip that is not playing, or the one started longest ago.</summary>
        public Sound Free()
        {
            if (!RL.IsSoundPlaying(main)) return main;
            foreach (var a in aliases)
                if (!RL.IsSoundPlaying(a)) return a;
            // Aliases are made only when every existing voice is busy, so a clip that never
            // overlaps itself keeps just the main sound.
            if (aliases.Count < MaxVoicesPerClip - 1)
            {
                var alias = RL.LoadSoundAlias(main);
                aliases.Add(alias);
                return alias;
            }
            // With all voices busy, the slots are taken in rotation: slot 0 is main and slot n is
            // aliases[n - 1]. With 7 aliases, the first steal moves next from 0 to 1 and takes
            // aliases[0]; the eighth wraps to 0 and takes main.
            next = (next + 1) % (aliases.Count + 1);
            var oldest = next == 0 ? main : aliases[next - 1];
            RL.StopSound(oldest);
            return oldest;
        }

        public void Unload()
        {
            // Aliases share the main sound's sample data, so they go first.
            foreach (var a in aliases) RL.UnloadSoundAlias(a);
            aliases.Clear();
            RL.UnloadSound(main);
        }
    }

    private sealed class LoopVoice : IAudioVoice
    {
        private readonly short[] pcm;
        private readonly short[] chunk = new short[StreamChunk];
        private AudioStream stream;
        private int position;
        private float volume;
        private bool loaded;

        public LoopVoice(AudioClip clip, float volume)
        {
            pcm = ToPcm16(clip.Samples);
            stream = RL.LoadAudioStream((uint)clip.SampleRate, 16, 1);
            loaded = true;
            this.volume = volume;
            RL.SetAudioStreamVolume(stream, volume);
            // Both halves of a new stream count as processed, so this fills the whole buffer
            // before playback starts.
            Feed();
            RL.PlayAudioStream(stream);
            IsPlaying = true;
        }

        public float Volume
        {
            get => volume;
            set
            {
                volume = Clamp(value);
                // A caller may keep the voice after it was unloaded; the volume is then stored
                // without touching the freed stream.
                if (loaded) RL.SetAudioStreamVolume(stream, volume);
            }
        }

        public bool IsPlaying { get; private set; }

        public void Stop()
        {
            if (!IsPlaying) return;
            IsPlaying = false;
            RL.StopAudioStream(stream);
        }

        /// <summary>Refills the halves of the stream buffer that have been played.</summary>
        public unsafe void Feed()
        {
            // The buffer has two halves, so two passes are enough to catch up.
            for (int guard = 0; guard < 2 && RL.IsAudioStreamProcessed(stream); guard++)
            {
                for (int i = 0; i < chunk.Length; i++)
                {
                    chunk[i] = pcm[position];
                    // Wrapping inside a chunk makes the loop seamless: a 1000-sample clip is
                    // repeated four times in 4096 frames, and the next chunk goes on from position
                    // 96.
                    if (++position == pcm.Length) position = 0;
                }
                fixed (short* p = chunk) RL.UpdateAudioStream(stream, p, chunk.Length);
            }
        }

        public void Unload()
        {
            // Makes a second call harmless; clearing IsPlaying also turns a later Stop into a
            // no-op.
            if (!loaded) return;
            loaded = false;
            IsPlaying = false;
            RL.UnloadAudioStream(stream);
        }
    }

    private sealed class SilentVoice : IAudioVoice
    {
        private float volume;
        public float Volume { get => volume; set => volume = Clamp(value); }
        public bool IsPlaying { get; private set; } = true;
        public void Stop() => IsPlaying = false;
    }
}
