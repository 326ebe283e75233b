/*
 * Turns YAML recipe text into mono samples in two stages. RecipeParser first checks the text and
 * flattens both the listed voices and the notes of a tune into one list of voices in a Recipe,
 * throwing a FormatException with file and line on bad input. Mix then sizes a buffer, lets
 * RenderVoice add each voice into it, fades the end and scales the sum to its final peak. The
 * renderer knows nothing of tunes and leans on the ranges the parser has checked, so a new setting
 * needs its limits there. Noise comes from a seeded generator, so the same recipe gives the same
 * samples again.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace CatJar.Platform;

/// <summary>Waveforms of the synthesiser's oscillators.</summary>
public enum Waveform { Sine, Square, Triangle, Saw, Noise }

/// <summary>
/// Our small synthesiser: renders a recipe (YAML) of enveloped oscillator voices and/or a
/// note-sequence tune into a mono clip. The mix is scaled so that its peak is exactly
/// 0.9 × gain, so a rendered sound never clips and the recipe's gain sets its loudness.
/// </summary>
/// <remarks>
/// Recipe settings (times in seconds, frequencies in Hz or as note names like "A4", "F#5"):
/// <code>
/// sampleRate: 44100     # optional
/// length: 0.5           # optional; default: until the last voice has faded out
/// gain: 0.3             # 0 &lt; gain &lt;= 1, default 1: final peak = 0.9 × gain
/// loop: false           # a loop wraps voices that run past the end around to the start
/// seed: 1               # noise seed
/// voices:
///   - { wave: sine, start: 0, duration: 0.1, freq: 880, slideTo: 440, volume: 1,
///       attack: 0.005, decay: 0.05, sustain: 0.5, release: 0.1, lowpass: 2000, lowpassTo: 500 }
/// tune:
///   tempo: 100          # beats per minute
///   step: 0.5           # beats per step (0.5 = eighth notes)
///   tracks:
///     - wave: triangle   # plus volume, envelope, lowpass as for voices
///       legato: 0.9      # part of its steps a note is held
///       notes: "C5:2 E5 G5 - C6:4"   # one step each; ":n" holds n steps; "-" rests
/// </code>
/// For noise, <c>freq</c> (optional) is the rate at which a new random value is drawn.
/// </remarks>
public static class Synth
{
    /// <summary>Peak of a rendered sound at gain 1.</summary>
    public const float MaxPeak = 0.9f;

    /// <summary>
    /// In seconds. Limits 'length', 'start' and 'duration' one by one, and in Parse also the end
    /// worked out from voices and tune.
    /// </summary>
    private const double MaxLength = 120;
    /// <summary>
    /// In seconds; at 44100 Hz this is 132 samples.
    /// </summary>
    private const double EndFade = 0.003;

    /// <summary>Renders a recipe; errors name <paramref name="name"/> as the file.</summary>
    public static AudioClip Render(string name, string recipeYaml) => Render(name, recipeYaml, name);

    /// <summary>Renders a recipe into a clip called <paramref name="name"/>; errors name <paramref name="sourceFile"/>.</summary>
    public static AudioClip Render(string name, string recipeYaml, string sourceFile)
    {
        var recipe = new RecipeParser(sourceFile).Parse(recipeYaml);
        return new AudioClip(name, Mix(recipe), recipe.SampleRate);
    }

    /// <summary>Renders a recipe file; the clip is named after the file ("click" for click.sfx.yaml).</summary>
    public static AudioClip RenderFile(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Read failures become the same exception type as recipe errors, so a caller has one
            // type to catch; the cause stays as the inner exception.
            throw new FormatException($"{path}: cannot read the recipe ({e.Message})", e);
        }
        var file = Path.GetFileName(path);
        // The longest ending comes first: were ".yaml" tried before ".sfx.yaml", click.sfx.yaml
        // would be named "click.sfx". The break strips one ending at most.
        foreach (var ext in new[] { ".sfx.yaml", ".yaml", ".yml" })
        {
            if (file.EndsWith(ext, StringComparison.OrdinalIgnoreCase)) { file = file[..^ext.Length]; break; }
        }
        return Render(file, text, path);
    }

    // ------------------------------------------------------------------ rendering

    internal sealed class Voice
    {
        public Waveform Wave;
        public double Start;
        public double Duration;
        /// <summary>
        /// Stays 0 for noise without a 'freq', which makes RenderVoice draw a new random value for
        /// each sample.
        /// </summary>
        public double Freq;
        public double SlideTo; // 0: no slide
        public double Volume = 1;
        public double Attack = 0.005;
        public double Decay;
        public double Sustain = 1;
        public double Release = 0.05;
        public double Lowpass;   // 0: off
        public double LowpassTo; // 0: no slide
        /// <summary>
        /// Line in the recipe, kept for errors found after the YAML node is out of reach.
        /// </summary>
        public int Line;

        /// <summary>
        /// The release comes after the duration, not within it: start 0, duration 0.1 and release
        /// 0.05 end at 0.15 s.
        /// </summary>
        public double End => Start + Duration + Release;
    }

    internal sealed class Recipe
    {
        public int SampleRate = 44100;
        /// <summary>
        /// Null when the recipe sets no length; the end is then worked out from the voices and the
        /// tune.
        /// </summary>
        public double? Length;
        /// <summary>
        /// Seconds covered by the longest track, counting its rests, so a closing rest lengthens
        /// the sound although no voice stands for it.
        /// </summary>
        public double TuneLength;
        public double Gain = 1;
        public bool Loop;
        public uint Seed = 1;
        public readonly List<Voice> Voices = new();
    }

    /// <summary>
    /// Sums the voices in double precision, then normalises. Since the sum is scaled by its own
    /// peak, voice volumes matter only relative to each other: doubling them all changes nothing
    /// but rounding.
    /// </summary>
    private static float[] Mix(Recipe r)
    {
        // The same sum as in Parse, which has already held the result to MaxLength; keep the two
        // alike.
        double end = r.TuneLength;
        foreach (var v in r.Voices) end = Math.Max(end, v.End);
        double length = r.Length ?? end;
        int n = (int)Math.Round(length * r.SampleRate);
        // A voice with duration and release 0 would give no samples; one sample keeps the buffer
        // usable and the modulo in RenderVoice from dividing by zero.
        if (n < 1) n = 1;
        var mix = new double[n];
        // Seed 0 sounds the same as seed 1. The voice's index goes into its own seed below, so two
        // equal noise voices get different noise, and reordering voices changes it.
        uint seed = r.Seed == 0 ? 1u : r.Seed;
        for (int i = 0; i < r.Voices.Count; i++)
            RenderVoice(r.Voices[i], r.SampleRate, mix, r.Loop, seed * 2654435761u + (uint)i * 40503u + 1u);

        // A loop is left alone, since its last sample runs on into its first and a fade would be
        // heard as a gap.
        if (!r.Loop)
        {
            // never end on a cut: a few milliseconds of fade at the very end
            int fade = Math.Min(n, (int)(EndFade * r.SampleRate));
            // Counts back from the end: i = 0 silences the last sample, and the factor climbs
            // towards 1 going backwards.
            for (int i = 0; i < fade; i++) mix[n - 1 - i] *= i / (double)fade;
        }

        double peak = 0;
        foreach (var s in mix) peak = Math.Max(peak, Math.Abs(s));
        var outp = new float[n];
        // A silent mix, such as voices at volume 0, has no peak to divide by and is returned as
        // zeros.
        if (peak <= 1e-12) return outp;
        // Works both ways, lifting quiet mixes too: with gain 0.5, a peak of 2 gives scale 0.225
        // and a peak of 0.1 gives 4.5.
        double scale = MaxPeak * r.Gain / peak;
        for (int i = 0; i < n; i++) outp[i] = (float)(mix[i] * scale);
        // float rounding must not lift the peak above the limit
        float limit = (float)(MaxPeak * r.Gain);
        for (int i = 0; i < n; i++) outp[i] = Math.Clamp(outp[i], -limit, limit);
        return outp;
    }

    /// <summary>
    /// Adds one voice to the mix, sample by sample: oscillator, then lowpass, then envelope and
    /// volume. It adds and does not overwrite, so overlapping voices sum up.
    /// </summary>
    private static void RenderVoice(Voice v, int sr, double[] mix, bool loop, uint seed)
    {
        int first = (int)Math.Round(v.Start * sr);
        int count = (int)Math.Ceiling((v.Duration + v.Release) * sr);
        int n = mix.Length;
        // Without a loop, a voice starting past the end is dropped here and one running over it is
        // cut in the loop below.
        if (!loop && first >= n) return;
        double phase = 0;
        double held = 0;
        uint rng = seed;
        double lp1 = 0, lp2 = 0;
        // Negative means the release has not begun; real envelope levels lie between 0 and 1.
        double releaseFrom = -1;
        for (int k = 0; k < count; k++)
        {
            int idx = first + k;
            // With 1000 samples, a voice starting at 900 writes its sample 150 to index 50. One
            // longer than the loop goes round again and adds to itself.
            if (loop) idx %= n;
            else if (idx >= n) break;
            double t = k / (double)sr;

            double env;
            if (t < v.Duration)
            {
                env = Level(v, t);
            }
            else
            {
                // The release starts from the level reached, not from the sustain level, so a note
                // shorter than its attack does not jump: attack 0.1 and duration 0.05 release from
                // 0.5.
                if (releaseFrom < 0) releaseFrom = Level(v, v.Duration);
                env = v.Release <= 0 ? 0 : releaseFrom * Math.Max(0, 1 - (t - v.Duration) / v.Release);
            }

            // After the duration the glide holds its target, so the release sounds at the final
            // pitch.
            double f = Glide(v.Freq, v.SlideTo, t, v.Duration);
            // Part of a cycle passed per sample. Adding it up, rather than computing the phase
            // from t, keeps the wave unbroken while the frequency slides.
            double dt = f / sr;
            double s;
            switch (v.Wave)
            {
                case Waveform.Sine:
                    s = Math.Sin(2 * Math.PI * phase);
                    break;
                case Waveform.Triangle:
                    // Starts at 0 and rises like the sine: 1 at phase 0.25, 0 at 0.5, -1 at 0.75.
                    s = phase < 0.25 ? 4 * phase : phase < 0.75 ? 2 - 4 * phase : 4 * phase - 4;
                    break;
                case Waveform.Square:
                    // Two jumps per cycle: up at phase 0, where the smoothing is added, and down
                    // at 0.5, where it is subtracted with the phase shifted so that the jump falls
                    // at 0.
                    s = (phase < 0.5 ? 1 : -1) + Blep(phase, dt) - Blep(Frac(phase + 0.5), dt);
                    break;
                case Waveform.Saw:
                    // Rises from -1 to 1 and drops at the wrap; the drop goes down, hence the
                    // minus.
                    s = 2 * phase - 1 - Blep(phase, dt);
                    break;
                default: // noise
                    // Draws on the first sample, then whenever this step completes a cycle; in
                    // between the value is held. At 1000 Hz and 44100 samples per second a value
                    // lasts about 44 samples.
                    if (f <= 0 || k == 0 || phase + dt >= 1)
                    {
                        rng ^= rng << 13; rng ^= rng >> 17; rng ^= rng << 5;
                        // Maps the generator's whole range onto -1 to 1.
                        held = rng / (double)uint.MaxValue * 2 - 1;
                    }
                    s = held;
                    break;
            }
            // Keeps the phase in [0, 1), which the wave formulas and Blep rely on.
            phase = Frac(phase + dt);

            if (v.Lowpass > 0)
            {
                // The parser allows cutoffs up to 96000 Hz at any sample rate, so the cap is
                // applied here: 19845 Hz at 44100.
                double fc = Math.Min(Glide(v.Lowpass, v.LowpassTo, t, v.Duration), sr * 0.45);
                // Share of the distance to the input covered per sample, between 0 and 1. Worked
                // out anew each time because the cutoff may glide.
                double a = 1 - Math.Exp(-2 * Math.PI * fc / sr);
                // Two one-pole filters in a row, which cut the highs twice as steeply as one.
                // Running before the envelope, they cannot ring on after the note has faded.
                lp1 += a * (s - lp1);
                lp2 += a * (lp1 - lp2);
                s = lp2;
            }
            mix[idx] += s * env * v.Volume;
        }
    }

    /// <summary>Envelope level while the note is held (attack, decay, sustain).</summary>
    private static double Level(Voice v, double t)
    {
        // Attack or decay 0 fails its test, as t is never negative here, so neither division meets
        // a zero. With attack 0.005, decay 0.05 and sustain 0.5, t = 0.03 is halfway down the
        // decay and gives 0.75.
        if (t < v.Attack) return t / v.Attack;
        t -= v.Attack;
        if (t < v.Decay) return 1 - (1 - v.Sustain) * (t / v.Decay);
        return v.Sustain;
    }

    /// <summary>Exponential glide from a to b over the note's duration (none when b is 0).</summary>
    private static double Glide(double a, double b, double t, double duration)
    {
        // Also returns early when a is 0, so noise without a 'freq' ignores its 'slideTo'.
        if (b <= 0 || a <= 0 || duration <= 0) return a;
        double u = Math.Clamp(t / duration, 0, 1);
        // Equal times change the pitch by equal ratios: from 880 to 440 Hz the midpoint is about
        // 622 Hz, half an octave down, not 660.
        return a * Math.Pow(b / a, u);
    }

    private static double Frac(double x) => x - Math.Floor(x);

    /// <summary>Smooths an oscillator's jump at phase 0 (fewer harsh overtones).</summary>
    private static double Blep(double t, double dt)
    {
        // A correction reaching one sample to each side of the jump: it climbs from 0 to 1 just
        // before, is -1 at phase 0 and returns to 0 one sample later. Elsewhere the wave is
        // untouched.
        if (dt <= 0) return 0;
        if (t < dt) { t /= dt; return t + t - t * t - 1; }
        if (t > 1 - dt) { t = (t - 1) / dt; return t * t + t + t + 1; }
        return 0;
    }

    // ------------------------------------------------------------------ notes

    private static readonly Regex NoteRx = new(@"^([A-G])([#b]?)([0-9])$", RegexOptions.CultureInvariant);

    /// <summary>Frequency of a note name like "A4" (440 Hz), "C#5" or "Bb3"; null if it is not one.</summary>
    public static double? NoteFrequency(string note)
    {
        // Capital letters only, one digit for the octave. Null lets Frequency go on to read the
        // text as a number.
        var m = NoteRx.Match(note);
        if (!m.Success) return null;
        int semi = m.Groups[1].Value[0] switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, _ => 11,
        };
        // May leave the range 0 to 11 and so cross into the next octave, which the sum below
        // handles: Cb4 becomes 59, the same as B3.
        if (m.Groups[2].Value == "#") semi++;
        else if (m.Groups[2].Value == "b") semi--;
        int octave = m.Groups[3].Value[0] - '0';
        // MIDI note number, with A4 = 12 × 5 + 9 = 69. C#5 is 73, four semitones higher, about
        // 554.4 Hz.
        int midi = 12 * (octave + 1) + semi;
        return 440.0 * Math.Pow(2, (midi - 69) / 12.0);
    }

    // ------------------------------------------------------------------ parsing

    private sealed class RecipeParser
    {
        private readonly string file;
        private Recipe recipe = new();

        public RecipeParser(string file) => this.file = file;

        private FormatException Error(YamlNode? node, string reason) => Error(node?.Start.Line ?? 1, reason);

        private FormatException Error(long line, string reason) => new($"{file}, line {line}: {reason}");

        public Recipe Parse(string yaml)
        {
            var stream = new YamlStream();
            try
            {
                stream.Load(new StringReader(yaml));
            }
            catch (YamlException e)
            {
                throw new FormatException($"{file}, line {e.Start.Line}: {e.Message}", e);
            }
            // Blank text holds no document. Of several documents the first is used.
            if (stream.Documents.Count == 0) throw Error(1, "the recipe is empty");
            if (stream.Documents[0].RootNode is not YamlMappingNode root)
                throw Error(stream.Documents[0].RootNode, "a recipe is a mapping of settings (sampleRate, length, gain, loop, voices, tune)");

            recipe = new Recipe();
            // Set aside until the loop is done, so listed voices come before tune notes whatever
            // their order in the recipe. That order decides each voice's noise seed.
            YamlNode? voices = null, tune = null;
            foreach (var (key, value) in Entries(root, "sampleRate", "length", "gain", "loop", "seed", "voices", "tune"))
            {
                switch (key)
                {
                    case "sampleRate": recipe.SampleRate = (int)Number(value, key, 8000, 192000, whole: true); break;
                    case "length": recipe.Length = Number(value, key, 0.001, MaxLength); break;
                    case "gain": recipe.Gain = Number(value, key, 0, 1, lowOpen: true); break;
                    case "loop": recipe.Loop = Bool(value, key); break;
                    case "seed": recipe.Seed = (uint)Number(value, key, 0, uint.MaxValue, whole: true); break;
                    case "voices": voices = value; break;
                    case "tune": tune = value; break;
                }
            }
            if (voices != null)
            {
                if (voices is not YamlSequenceNode seq) throw Error(voices, "'voices' is a list of voices");
                foreach (var item in seq) recipe.Voices.Add(ParseVoice(item));
            }
            if (tune != null) ParseTune(tune);
            // Also reached by an empty 'voices' list and by a tune made of rests alone.
            if (recipe.Voices.Count == 0) throw Error(root, "the recipe has no voices and no notes");

            double end = recipe.TuneLength;
            foreach (var v in recipe.Voices) end = Math.Max(end, v.End);
            // A set length has passed its own limit already, so in effect this stops a derived end
            // that is too long. An explicit length may be shorter than the voices; Mix then cuts
            // or wraps them.
            if ((recipe.Length ?? end) > MaxLength) throw Error(root, $"the sound would last {end:0.##} s (at most {MaxLength} s)");
            // Checked last because 'sampleRate' may stand below the voices. Above half the sample
            // rate a tone would fold back to a wrong, lower pitch.
            double nyquist = recipe.SampleRate / 2.0;
            foreach (var v in recipe.Voices)
            {
                if (v.Freq >= nyquist || v.SlideTo >= nyquist)
                    throw Error(v.Line, $"frequency above {nyquist} Hz, the highest at sample rate {recipe.SampleRate}");
            }
            return recipe;
        }

        /// <summary>
        /// Must match the cases in SoundSetting: a name missing here is rejected as unknown, and
        /// one without a case there is accepted but does nothing.
        /// </summary>
        private static readonly string[] SoundKeys = { "wave", "volume", "attack", "decay", "sustain", "release", "lowpass", "lowpassTo" };

        private Voice ParseVoice(YamlNode node)
        {
            if (node is not YamlMappingNode map) throw Error(node, "a voice is a mapping (wave, start, duration, freq, ...)");
            var v = new Voice { Line = (int)node.Start.Line };
            // Flags, because a duration of 0 is allowed and cannot be told from one left out.
            bool hasDuration = false, hasFreq = false;
            foreach (var (key, value) in Entries(map, SoundKeys.Concat(new[] { "start", "duration", "freq", "slideTo" }).ToArray()))
            {
                if (SoundSetting(v, key, value)) continue;
                switch (key)
                {
                    case "start": v.Start = Number(value, key, 0, MaxLength); break;
                    case "duration": v.Duration = Number(value, key, 0, MaxLength); hasDuration = true; break;
                    case "freq": v.Freq = Frequency(value, key); hasFreq = true; break;
                    case "slideTo": v.SlideTo = Frequency(value, key); break;
                }
            }
            if (!hasDuration) throw Error(node, "a voice needs a 'duration'");
            // Tested after the loop, since 'wave' may come after the other settings.
            if (!hasFreq && v.Wave != Waveform.Noise) throw Error(node, "a voice needs a 'freq' (Hz or a note like A4)");
            return v;
        }

        /// <summary>Wave, volume, envelope and filter: shared by voices and tune tracks.</summary>
        private bool SoundSetting(Voice v, string key, YamlNode value)
        {
            switch (key)
            {
                case "wave": v.Wave = Wave(value); return true;
                case "volume": v.Volume = Number(value, key, 0, 10); return true;
                case "attack": v.Attack = Number(value, key, 0, 60); return true;
                case "decay": v.Decay = Number(value, key, 0, 60); return true;
                case "sustain": v.Sustain = Number(value, key, 0, 1); return true;
                case "release": v.Release = Number(value, key, 0, 60); return true;
                // The lower limit of 1 keeps 0 free to mean that the filter is off.
                case "lowpass": v.Lowpass = Number(value, key, 1, 96000); return true;
                case "lowpassTo": v.LowpassTo = Number(value, key, 1, 96000); return true;
                default: return false;
            }
        }

        private void ParseTune(YamlNode node)
        {
            if (node is not YamlMappingNode map) throw Error(node, "'tune' is a mapping (tempo, step, tracks)");
            // Tempo 0 means not set; the setting itself must be at least 1.
            double tempo = 0, step = 0.5;
            YamlNode? tracks = null;
            foreach (var (key, value) in Entries(map, "tempo", "step", "tracks"))
            {
                switch (key)
                {
                    case "tempo": tempo = Number(value, key, 1, 1000); break;
                    case "step": step = Number(value, key, 0.01, 64, lowOpen: true); break;
                    case "tracks": tracks = value; break;
                }
            }
            if (tempo <= 0) throw Error(node, "a tune needs a 'tempo' (beats per minute)");
            if (tracks is not YamlSequenceNode seq || seq.Children.Count == 0) throw Error(tracks ?? node, "a tune needs 'tracks', a list of tracks");
            // Tracks play together, each starting at time 0.
            foreach (var t in seq) ParseTrack(t, tempo, step);
        }

        private void ParseTrack(YamlNode node, double tempo, double tuneStep)
        {
            if (node is not YamlMappingNode map) throw Error(node, "a track is a mapping (wave, notes, ...)");
            // Template for the track's sound; its settings are copied into a new voice for each
            // note.
            var proto = new Voice { Line = (int)node.Start.Line };
            double step = tuneStep, legato = 0.9;
            YamlNode? notes = null;
            foreach (var (key, value) in Entries(map, SoundKeys.Concat(new[] { "step", "legato", "notes" }).ToArray()))
            {
                if (SoundSetting(proto, key, value)) continue;
                switch (key)
                {
                    case "step": step = Number(value, key, 0.01, 64, lowOpen: true); break;
                    case "legato": legato = Number(value, key, 0, 1, lowOpen: true); break;
                    case "notes": notes = value; break;
                }
            }
            if (notes == null) throw Error(node, "a track needs 'notes'");
            // The texts of a list play one after another, as the cursor runs on across them;
            // splitting a long tune lets an error name a nearer line.
            var lines = notes switch
            {
                YamlScalarNode s => new List<YamlScalarNode> { s },
                YamlSequenceNode q => q.Children.Select(c => c as YamlScalarNode ?? throw Error(c, "'notes' is a text of notes or a list of such texts")).ToList(),
                _ => throw Error(notes, "'notes' is a text of notes or a list of such texts"),
            };
            // Tempo 100 and step 0.5 give 0.3 s per step.
            double stepSeconds = 60.0 / tempo * step;
            // Position in steps, not seconds.
            double cursor = 0;
            foreach (var line in lines)
            {
                foreach (var token in (line.Value ?? "").Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
                {
                    string name = token;
                    double steps = 1;
                    int colon = token.IndexOf(':');
                    // "C5:2" splits into "C5" and 2. Fractions such as "C5:0.5" work, and "-:2"
                    // rests for two steps.
                    if (colon >= 0)
                    {
                        name = token[..colon];
                        if (!double.TryParse(token[(colon + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out steps) || steps <= 0 || steps > 1024)
                            throw Error(line, $"'{token}': the steps after ':' must be a positive number");
                    }
                    if (name != "-")
                    {
                        double f = NoteFrequency(name) ?? throw Error(line, $"'{token}' is not a note (like C5, F#4, Bb3) nor a rest '-'");
                        // At 0.3 s per step and legato 0.9, "C5:2" takes up 0.6 s, is held for
                        // 0.54 s and then releases.
                        recipe.Voices.Add(new Voice
                        {
                            Wave = proto.Wave, Volume = proto.Volume, Attack = proto.Attack, Decay = proto.Decay,
                            Sustain = proto.Sustain, Release = proto.Release, Lowpass = proto.Lowpass, LowpassTo = proto.LowpassTo,
                            Line = (int)line.Start.Line,
                            Start = cursor * stepSeconds,
                            Duration = steps * stepSeconds * legato,
                            Freq = f,
                        });
                    }
                    // Moves on by the full steps, for rests too; legato shortens the sound but not
                    // the time to the next note.
                    cursor += steps;
                }
            }
            recipe.TuneLength = Math.Max(recipe.TuneLength, cursor * stepSeconds);
        }

        // ---------------------------------------------------------------- scalars

        private IEnumerable<(string Key, YamlNode Value)> Entries(YamlMappingNode map, params string[] known)
        {
            // Being an iterator, it checks each entry as the caller's loop reaches it, so settings
            // above a bad one have already been applied when it throws.
            var seen = new HashSet<string>();
            foreach (var (k, v) in map.Children)
            {
                var key = (k as YamlScalarNode)?.Value ?? throw Error(k, "a setting name must be plain text");
                if (!known.Contains(key)) throw Error(k, $"unknown setting '{key}' (known here: {string.Join(", ", known)})");
                if (!seen.Add(key)) throw Error(k, $"'{key}' is set twice");
                yield return (key, v);
            }
        }

        private string Scalar(YamlNode node, string key) =>
            (node as YamlScalarNode)?.Value ?? throw Error(node, $"'{key}' must be a single value");

        private double Number(YamlNode node, string key, double min, double max, bool whole = false, bool lowOpen = false)
        {
            var text = Scalar(node, key);
            // The invariant culture reads "0.5" alike on any machine. Infinity and NaN parse as
            // doubles and are turned away here, as they would slip into the mix.
            if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || !double.IsFinite(d))
                throw Error(node, $"'{key}' must be a number, not '{text}'");
            if (whole && d != Math.Floor(d)) throw Error(node, $"'{key}' must be a whole number, not '{text}'");
            // With lowOpen the minimum itself is refused: a gain of 0 fails, 0.01 passes.
            if (d > max || d < min || (lowOpen && d <= min))
                throw Error(node, $"'{key}' must be {(lowOpen ? "above" : "at least")} {min.ToString(CultureInfo.InvariantCulture)} and at most {max.ToString(CultureInfo.InvariantCulture)}, not {text}");
            return d;
        }

        private double Frequency(YamlNode node, string key)
        {
            var text = Scalar(node, key);
            if (NoteFrequency(text) is { } f) return f;
            // Must be above 0, as 0 stands for no slide or no frequency. The upper limit is tested
            // in Parse, once the sample rate is known.
            if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d) && d > 0) return d;
            throw Error(node, $"'{key}' must be a frequency in Hz or a note like A4, not '{text}'");
        }

        private bool Bool(YamlNode node, string key)
        {
            var text = Scalar(node, key);
            // Lower case only: "True" and "on" are errors.
            return text switch
            {
                "true" or "yes" => true,
                "false" or "no" => false,
                _ => throw Error(node, $"'{key}' must be true or false, not '{text}'"),
            };
        }

        private Waveform Wave(YamlNode node)
        {
            var text = Scalar(node, "wave");
            return text switch
            {
                "sine" => Waveform.Sine,
                "square" => Waveform.Square,
                "triangle" => Waveform.Triangle,
                "saw" => Waveform.Saw,
                "noise" => Waveform.Noise,
                _ => throw Error(node, $"unknown waveform '{text}' (sine, square, triangle, saw or noise)"),
            };
        }
    }
}
