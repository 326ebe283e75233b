/*
 * Tests Synth, which renders YAML sound recipes into clips, by measuring the samples rather than
 * comparing them with stored audio. ZeroCrossings stands for pitch, since a simple wave changes
 * sign twice per cycle, and Peak stands for level or proves silence. The tests go from single
 * oscillators through slides, envelopes, mixing, tunes, loops and noise to error messages and
 * reading from disk. Most of them turn seconds into sample indices with the default rate of 44100
 * Hz, so a change of that default would break them.
 */
namespace CatJar.Platform.Tests.Audio;

public class SynthTests
{
    /// <summary>
    /// Counts sign changes between neighbours inside the range. Zero counts as positive, so a wave
    /// passing from plus through an exact 0 to minus is counted once, not twice.
    /// </summary>
    internal static int ZeroCrossings(float[] s, int from, int to)
    {
        int n = 0;
        for (int i = from + 1; i < to; i++)
            if ((s[i - 1] < 0) != (s[i] < 0)) n++;
        return n;
    }

    /// <summary>
    /// A result of exactly 0 means that no sample in the range sounds, which is how the tests below
    /// prove silence.
    /// </summary>
    internal static float Peak(float[] s, int from, int to)
    {
        float p = 0;
        for (int i = from; i < to; i++) p = Math.Max(p, Math.Abs(s[i]));
        return p;
    }

    /// <summary>
    /// Builds a one-voice recipe without attack or release, so the clip is exactly as long as the
    /// duration and has no fades. The extra text lands inside the YAML braces and must therefore
    /// begin with a comma. The literal braces are inserted as strings because a single brace opens
    /// an interpolation here.
    /// </summary>
    private static AudioClip One(string wave, string freq, double duration = 1, string extra = "") =>
        Synth.Render("t", $"""
            voices:
              - {"{"} wave: {wave}, start: 0, duration: {duration}, freq: {freq}, attack: 0, release: 0{extra} {"}"}
            """);

    /// <summary>
    /// Note names and plain numbers must give the same pitch: both "A4" and "440" have to produce
    /// 877 to 883 crossings in one second.
    /// </summary>
    [Theory]
    [InlineData("sine", "440", 440.0)]
    [InlineData("triangle", "440", 440.0)]
    [InlineData("square", "440", 440.0)]
    [InlineData("saw", "440", 440.0)]
    [InlineData("sine", "A4", 440.0)]
    [InlineData("sine", "A5", 880.0)]
    [InlineData("sine", "C5", 523.25)]
    [InlineData("sine", "F#4", 369.99)]
    [InlineData("sine", "Bb3", 233.08)]
    public void Oscillator_CrossesZeroTwicePerCycle(string wave, string freq, double hz)
    {
        var clip = One(wave, freq);
        Assert.Equal(44100, clip.SampleRate);
        Assert.Equal(44100, clip.Samples.Length);
        // one second: two sign changes per cycle
        Assert.InRange(ZeroCrossings(clip.Samples, 0, clip.Samples.Length), 2 * hz - 3, 2 * hz + 3);
    }

    [Fact]
    public void Slide_GlidesFromStartToEndFrequency()
    {
        var s = One("sine", "200", 1, ", slideTo: 800").Samples;
        // the glide is exponential (even in pitch): 400 Hz half way, where a linear one is at 500;
        // 0.1 s windows average 215 Hz at the start and 747 Hz at the end
        int w = 4410;
        // Crossings in 0.1 s times 10 give crossings per second, and half of that is the
        // frequency: 43 crossings mean 215 Hz. One crossing more or less shifts the result by 5
        // Hz, hence the wide bounds.
        Assert.InRange(ZeroCrossings(s, 0, w) * 10 / 2.0, 205, 225);
        Assert.InRange(ZeroCrossings(s, 22050 - w / 2, 22050 + w / 2) * 10 / 2.0, 385, 415);
        Assert.InRange(ZeroCrossings(s, s.Length - w, s.Length) * 10 / 2.0, 735, 760);
    }

    [Fact]
    public void Envelope_RampsUpDuringAttack_HoldsSustain_AndIsSilentAfterRelease()
    {
        // The attack ends at 0.4 s, the decay at 0.6 s, the held part at 1 s and the release at
        // 1.2 s. The length of 1.5 s leaves a stretch after that to check for silence.
        var s = Synth.Render("t", """
            length: 1.5
            voices:
              - { wave: sine, freq: 200, start: 0, duration: 1, attack: 0.4, decay: 0.2, sustain: 0.5, release: 0.2 }
            """).Samples;
        // A cycle is 220.5 samples and the window 240, so it holds a full swing of the wave and
        // the peak follows the envelope, not the phase.
        float At(double t) => Peak(s, (int)(t * 44100) - 120, (int)(t * 44100) + 120); // a 200 Hz cycle around t
        // normalised: the attack's top is the peak 0.9; linear attack: half way is half of it
        Assert.InRange(At(0.1), 0.18, 0.27);
        // On the linear ramp to 0.9 at 0.4 s, 0.45 is due at 0.2 s and 0.675 at 0.3 s.
        Assert.InRange(At(0.2), 0.40, 0.50);
        Assert.InRange(At(0.3), 0.63, 0.72);
        Assert.InRange(At(0.7), 0.43, 0.47);   // sustain 0.5 of 0.9
        Assert.InRange(At(0.9), 0.43, 0.47);
        // The release falls from 0.45, so about 0.225 remains at its middle.
        Assert.InRange(At(1.1), 0.20, 0.27);   // half way through the release
        Assert.Equal(0f, Peak(s, (int)(1.21 * 44100), s.Length));
        Assert.True(Math.Abs(s[0]) < 1e-3);
    }

    [Theory]
    [InlineData(1.0, 0.9)]
    [InlineData(0.5, 0.45)]
    [InlineData(0.1, 0.09)]
    public void Mix_IsScaledToPeakOf0Point9TimesGain_KeepingVoiceBalance(double gain, double peak)
    {
        // two loud overlapping voices would clip without the scaling; a third one alone at volume 0.25
        var s = Synth.Render("t", $"""
            gain: {gain}
            voices:
              - {"{"} wave: square, freq: 300, start: 0, duration: 0.5, volume: 3 {"}"}
              - {"{"} wave: square, freq: 300, start: 0, duration: 0.5, volume: 3 {"}"}
              - {"{"} wave: sine, freq: 300, start: 0.7, duration: 0.3, volume: 1.5 {"}"}
            """).Samples;
        Assert.All(s, x => Assert.False(float.IsNaN(x)));
        Assert.Equal(peak, Peak(s, 0, s.Length), 3);
        // The two equal square waves run in phase and add up to 3 + 3 = 6, and the sine at 1.5 is
        // a quarter of that. With gain 0.5 the peak is 0.45 and the sine must reach about 0.1125.
        // The window lies inside the sine's own time, away from its ends.
        Assert.Equal(peak * 0.25, Peak(s, (int)(0.75 * 44100), (int)(0.95 * 44100)), 2);
    }

    [Fact]
    public void Tune_PlacesNotesOnSteps_HoldsForColonSteps_AndRests()
    {
        // 120 bpm, quarter-note steps = 0.5 s: A4 for 2 steps, a rest, then A5
        var s = Synth.Render("t", """
            tune:
              tempo: 120
              step: 1
              tracks:
                - wave: sine
                  legato: 1
                  attack: 0
                  release: 0
                  notes: "A4:2 - A5"
            """).Samples;
        // Two steps of A4, one of rest and one of A5 make four steps of 22050 samples, or 2
        // seconds.
        Assert.Equal(2 * 44100, s.Length);
        Assert.InRange(ZeroCrossings(s, 0, 44100), 2 * 440 - 3, 2 * 440 + 3);
        // The rest is the third step; 10 samples at either end are left out of the check.
        Assert.Equal(0f, Peak(s, 44100 + 10, 3 * 22050 - 10));
        Assert.InRange(ZeroCrossings(s, 3 * 22050, 4 * 22050), 880 - 3, 880 + 3);
    }

    [Fact]
    public void Loop_WrapsTailsPastTheEndAroundToTheStart()
    {
        // The voice holds until 1.0 s and its release runs on to 1.3 s, past the recipe's length
        // of 1 s. Without loop that tail is cut off; with loop it is added to the first 0.3 s.
        const string voices = """
            voices:
              - { wave: sine, freq: 300, start: 0.8, duration: 0.2, attack: 0.01, release: 0.3 }
            """;
        var once = Synth.Render("t", "length: 1\n" + voices).Samples;
        var loop = Synth.Render("t", "length: 1\nloop: true\n" + voices).Samples;
        Assert.Equal(44100, loop.Length);
        Assert.Equal(0f, Peak(once, 0, 4410));
        Assert.True(Peak(loop, 0, 4410) > 0.3f, "the release should sound at the loop's start");
        // Between the end of the wrapped tail at 0.3 s and the voice's start at 0.8 s the loop
        // must stay silent, so nothing else was moved.
        Assert.Equal(0f, Peak(loop, (int)(0.31 * 44100), (int)(0.79 * 44100)));
    }

    [Fact]
    public void Noise_IsTheSameOnEveryRender_AndLowpassTamesIt()
    {
        const string raw = "voices:\n  - { wave: noise, start: 0, duration: 0.5 }\n";
        const string soft = "voices:\n  - { wave: noise, start: 0, duration: 0.5, lowpass: 300 }\n";
        // The clip names differ on purpose: the noise must not depend on them.
        Assert.Equal(Synth.Render("a", raw).Samples, Synth.Render("b", raw).Samples);
        // low-passed noise crosses zero far less often than white noise
        int white = ZeroCrossings(Synth.Render("a", raw).Samples, 0, 22050);
        int dull = ZeroCrossings(Synth.Render("a", soft).Samples, 0, 22050);
        // Independent random signs change at about every second sample, roughly 11000 times in
        // 22050, so 8000 leaves ample room.
        Assert.True(white > 8000, $"white noise crossed zero {white} times in 0.5 s");
        Assert.True(dull < white / 5, $"low-passed noise crossed zero {dull} times, white {white}");
    }

    /// <summary>
    /// Each case gives a recipe, the line the error must name, counted from 1, and a part of the
    /// reason. A wrong setting is reported at its own line, such as 6 for 'volum', but a missing
    /// one at the start of the mapping that lacks it, such as 2 for 'tempo'.
    /// </summary>
    [Theory]
    [InlineData("voices:\n  - { wave: sinus, duration: 1, freq: 440 }\n", 2, "unknown waveform 'sinus'")]
    [InlineData("gain: 0.5\nvoices:\n  - wave: sine\n    duration: 1\n    freq: 440\n    volum: 1\n", 6, "unknown setting 'volum'")]
    [InlineData("voices:\n  - { wave: sine, duration: 1 }\n", 2, "needs a 'freq'")]
    [InlineData("voices:\n  - { wave: sine, freq: 440 }\n", 2, "needs a 'duration'")]
    [InlineData("voices:\n  - { wave: sine, duration: fast, freq: 440 }\n", 2, "'duration' must be a number")]
    [InlineData("voices:\n\n  - { wave: sine, duration: 1, freq: 440, sustain: 2 }\n", 3, "'sustain' must be")]
    [InlineData("gain: 1.5\nvoices: []\n", 1, "'gain' must be")]
    [InlineData("voices:\n  - { wave: sine, duration: 1, freq: 30000 }\n", 2, "frequency above 22050")]
    [InlineData("tune:\n  tempo: 100\n  tracks:\n    - wave: sine\n      notes: \"C5 H5 E5\"\n", 5, "'H5' is not a note")]
    [InlineData("tune:\n  tempo: 100\n  tracks:\n    - wave: sine\n      notes: \"C5:0\"\n", 5, "steps after ':'")]
    [InlineData("tune:\n  tracks:\n    - { wave: sine, notes: C5 }\n", 2, "needs a 'tempo'")]
    [InlineData("voices:\n  - { wave: sine, duration: 1, freq: 440\n", 3, "")]
    [InlineData("loop: true\n", 1, "no voices and no notes")]
    [InlineData("- just\n- a list\n", 1, "a recipe is a mapping")]
    public void MalformedRecipe_ThrowsFormatException_NamingFileLineAndReason(string yaml, int line, string reason)
    {
        var e = Assert.Throws<FormatException>(() => Synth.Render("clip", yaml, "sounds/ui/broken.sfx.yaml"));
        // The location comes from the path argument, not from the clip name "clip".
        Assert.StartsWith($"sounds/ui/broken.sfx.yaml, line {line}: ", e.Message);
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void RenderFile_NamesClipAfterFile_AndErrorsNameThePath()
    {
        var dir = Directory.CreateTempSubdirectory("catjar-synth-");
        try
        {
            var good = Path.Combine(dir.FullName, "click.sfx.yaml");
            File.WriteAllText(good, "sampleRate: 22050\nvoices:\n  - { wave: sine, start: 0, duration: 0.1, freq: 440 }\n");
            var clip = Synth.RenderFile(good);
            // The whole ".sfx.yaml" ending is dropped, not just the last extension.
            Assert.Equal("click", clip.Name);
            Assert.Equal(22050, clip.SampleRate);
            // 0.15 s at 22050 Hz is 3307.5 samples, so the expectation also depends on Synth
            // rounding a half the way Math.Round does.
            Assert.Equal((int)Math.Round(0.15 * 22050), clip.Samples.Length); // duration + default release 0.05

            var bad = Path.Combine(dir.FullName, "bad.sfx.yaml");
            File.WriteAllText(bad, "voices:\n  - { wave: buzz, duration: 1, freq: 1 }\n");
            var e = Assert.Throws<FormatException>(() => Synth.RenderFile(bad));
            Assert.StartsWith($"{bad}, line 2: unknown waveform 'buzz'", e.Message);
        }
        finally
        {
            // Runs even when an assertion fails, so no temporary folder is left behind.
            dir.Delete(true);
        }
    }
}
