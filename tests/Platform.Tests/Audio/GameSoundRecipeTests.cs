/*
 * Renders the game's *.sfx.yaml recipes through Synth and measures the resulting samples.
 * SoundsDir finds the content folder, Rendered holds the clips by name, and Effects feeds every
 * name except the music to the effect test. The music clip has a test of its own and also sets the
 * loudness limit for the effects, so changing its recipe can make effect tests fail. Adding,
 * removing or renaming a recipe also means updating the list in TheGameHasItsSounds.
 */
using Xunit.Abstractions;

namespace CatJar.Platform.Tests.Audio;

/// <summary>Renders every sound recipe of the game's content folder and checks it is fit to ship.</summary>
public sealed class GameSoundRecipeTests
{
    /// <summary>
    /// Must equal the key that Rendered builds for the music. Effects leaves this name out, and
    /// both the effect test and the music test look the clip up by it.
    /// </summary>
    private const string Music = "music/bgm";
    /// <summary>The music's default volume in the game.</summary>
    private const float MusicDefaultVolume = 0.4f;

    private readonly ITestOutputHelper output;

    public GameSoundRecipeTests(ITestOutputHelper output) => this.output = output;

    private static string SoundsDir()
    {
        // Climbs from the test binaries towards the root, so the depth of the build folder does
        // not matter. Parent is null above the root, which ends the loop and leads to the
        // exception.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "CatJar.sln")))
                return Path.Combine(d.FullName, "src", "Game", "content", "sounds");
        }
        throw new InvalidOperationException($"no CatJar.sln above {AppContext.BaseDirectory}");
    }

    /// <summary>
    /// Static and lazy, so the recipes are rendered once although xUnit creates an instance per
    /// test case. Lazy also keeps an exception thrown by this factory, so one malformed recipe
    /// fails every test that reads the value.
    /// </summary>
    private static readonly Lazy<Dictionary<string, AudioClip>> Rendered = new(() =>
    {
        var dir = SoundsDir();
        // The key is the path below the sounds folder without its double extension, so
        // sfx/bell.sfx.yaml becomes "sfx/bell". Backslashes are replaced to give the same keys on
        // Windows.
        return Directory.EnumerateFiles(dir, "*.sfx.yaml", SearchOption.AllDirectories).ToDictionary(
            f => Path.GetRelativePath(dir, f).Replace('\\', '/')[..^".sfx.yaml".Length],
            f => Synth.Render(f, File.ReadAllText(f), f));
    });

    public static TheoryData<string> Effects()
    {
        var data = new TheoryData<string>();
        foreach (var name in Rendered.Value.Keys.Order(StringComparer.Ordinal))
            if (name != Music) data.Add(name);
        return data;
    }

    /// <summary>
    /// Covers samples from up to but not including to. An empty range gives 0, because the divisor
    /// is kept at 1 or more.
    /// </summary>
    private static double Rms(float[] s, int from, int to)
    {
        double sum = 0;
        for (int i = from; i < to; i++) sum += (double)s[i] * s[i];
        return Math.Sqrt(sum / Math.Max(1, to - from));
    }

    /// <summary>RMS of the loudest 100 ms: how loud a short effect is heard.</summary>
    private static double LoudestRms(AudioClip c)
    {
        // The window is 100 ms, or the whole clip if that is shorter. It moves on by a quarter of
        // its width, 1102 samples for a window of 4410, so a loud moment is not split between two
        // windows.
        int w = Math.Min(c.Samples.Length, c.SampleRate / 10);
        double best = 0;
        for (int i = 0; i + w <= c.Samples.Length; i += w / 4) best = Math.Max(best, Rms(c.Samples, i, i + w));
        return best;
    }

    [Fact]
    public void TheGameHasItsSounds()
    {
        var expected = new[]
        {
            "music/bgm", "sfx/bell", "sfx/bong", "sfx/bump", "sfx/chalk", "sfx/clang", "sfx/coin",
            "sfx/curtain", "sfx/door", "sfx/drawer", "sfx/engine", "sfx/explosion", "sfx/fall", "sfx/forge",
            "sfx/fuse", "sfx/keyclick", "sfx/knock", "sfx/magic", "sfx/ouch", "sfx/pop", "sfx/powerup",
            "sfx/punch", "sfx/rattle", "sfx/roar", "sfx/rub", "sfx/saw", "sfx/snap", "sfx/snip",
            "sfx/sparkle", "sfx/splash", "sfx/stomp", "sfx/summon", "sfx/thud", "sfx/tvon", "sfx/wear",
            "sfx/whir", "sfx/whistle", "sfx/whoosh",
            "ui/chime", "ui/click", "ui/fanfare", "ui/gameover",
        };
        // The comparison goes item by item, so a missing recipe, an extra one or a list out of
        // ordinal order fails.
        Assert.Equal(expected, Rendered.Value.Keys.Order(StringComparer.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Effects))]
    public void Effect_IsShort_Clean_AndNeverLouderThanTheMusicAtItsDefaultVolume(string name)
    {
        var clip = Rendered.Value[name];
        var music = Rendered.Value[Music];
        var s = clip.Samples;
        // Volume scales RMS linearly: a music RMS of 0.2 would give effects a limit of 0.08.
        double musicLevel = Rms(music.Samples, 0, music.Samples.Length) * MusicDefaultVolume;
        double loudest = LoudestRms(clip);
        output.WriteLine($"{name}: {clip.Length:0.000} s, peak {s.Max(Math.Abs):0.000}, loudest 100 ms RMS {loudest:0.0000}, music at default volume RMS {musicLevel:0.0000}");

        Assert.All(s, x => Assert.True(float.IsFinite(x)));
        // The lower bound rejects an effect that is practically silent.
        Assert.InRange(s.Max(Math.Abs), 0.01f, Synth.MaxPeak);
        // The fanfare alone may last up to 3 seconds.
        Assert.InRange(clip.Length, 0.02f, name == "ui/fanfare" ? 3f : 1.5f);
        // an effect at full volume, at its loudest moment, is no louder than the music's
        // average level at the music's default volume
        Assert.True(loudest <= musicLevel, $"{name} is louder ({loudest:0.0000}) than the music at default volume ({musicLevel:0.0000})");
        // A jump from or to silence is heard as a click, so both ends must be near zero; the end
        // is held to a tighter limit than the start.
        Assert.True(Math.Abs(s[^1]) < 1e-3 && Math.Abs(s[0]) < 0.05, $"{name} starts at {s[0]} and ends at {s[^1]}");
    }

    [Fact]
    public void Music_IsAGentleLoopOfSixteenToTwentyFourSeconds_WithoutAClickAtTheSeam()
    {
        var clip = Rendered.Value[Music];
        var s = clip.Samples;
        output.WriteLine($"{Music}: {clip.Length:0.000} s, peak {s.Max(Math.Abs):0.000}, RMS {Rms(s, 0, s.Length):0.0000}, first {s[0]}, last {s[^1]}");
        Assert.All(s, x => Assert.True(float.IsFinite(x)));
        Assert.InRange(clip.Length, 16f, 24f);
        Assert.InRange(s.Max(Math.Abs), 0.5f, Synth.MaxPeak);
        Assert.True(Math.Abs(s[0]) < 0.01 && Math.Abs(s[^1]) < 0.01, $"loop seam: first {s[0]}, last {s[^1]}");
        // across the seam the wave moves no more than it does from sample to sample inside
        double biggestStep = 0;
        // Finds the largest jump between neighbouring samples, the limit for the jump from the
        // last sample back to the first.
        for (int i = 1; i < s.Length; i++) biggestStep = Math.Max(biggestStep, Math.Abs(s[i] - s[i - 1]));
        Assert.True(Math.Abs(s[0] - s[^1]) <= biggestStep);
        // no silent stretch: every second of the loop has sound
        for (int sec = 0; sec + 1 <= (int)clip.Length; sec++)
            Assert.True(Rms(s, sec * clip.SampleRate, (sec + 1) * clip.SampleRate) > 0.02, $"second {sec} is nearly silent");
    }
}
