/*
 * Checks how a ResourceStore turns resource paths into sprites and sounds, using real files in a
 * temporary folder. Each test writes its content with Put, asks the store for it, then compares
 * the result and the lines caught by the memory log sink. Pictures live under art and sounds under
 * sounds, and resource paths carry neither the folder nor the extension. Two kinds of failure are
 * kept apart: a missing or refused path logs an error and gives null, while a file that exists but
 * cannot be read throws.
 */
using System.Numerics;

namespace CatJar.Platform.Tests.Resources;

public sealed class ResourceStoreTests : IDisposable
{
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("catjar-res-");
    private readonly Runtime runtime = new();
    private readonly MemoryLogSink log = new();
    private readonly string content;
    private readonly ResourceStore store;

    /// <summary>
    /// A valid one-voice recipe. The text 0.1 occurs once in it, so replacing it with 0.2 changes
    /// nothing but the duration.
    /// </summary>
    private const string Tone = "voices:\n  - { wave: sine, start: 0, duration: 0.1, freq: 440 }\n";

    /// <summary>
    /// The store gets just the content folder, not the runtime or the sink, yet its errors must
    /// show up in log. The sink is therefore attached before a test can load anything.
    /// </summary>
    public ResourceStoreTests()
    {
        runtime.LogSinks.Add(log);
        content = Path.Combine(dir.FullName, "content");
        Directory.CreateDirectory(content);
        store = new ResourceStore(content);
    }

    /// <summary>
    /// The runtime goes first, then the folder with everything the test wrote, including files
    /// placed beside the content folder.
    /// </summary>
    public void Dispose()
    {
        runtime.Dispose();
        dir.Delete(true);
    }

    /// <summary>
    /// Writes a file under the content folder, making its parent folders first, and overwrites one
    /// already there; the recipe-change tests rely on that. The returned path is not normalised, so
    /// callers pass it through Path.GetFullPath before comparing.
    /// </summary>
    private string Put(string relative, string text)
    {
        var path = Path.Combine(content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Width and height win when both are readable, with or without px. If one is missing, it
    /// follows from the viewBox proportions: width 60 over a 30 by 20 box gives 60 * 20 / 30 = 40.
    /// A percentage or mm value does not count as a size, so 10mm with the same box gives the plain
    /// 30 by 20.
    /// </summary>
    [Theory]
    [InlineData("width=\"120\" height=\"80\"", 120, 80)]
    [InlineData("width=\"120px\" height=\" 80.5 px \" viewBox=\"0 0 10 10\"", 120, 80.5)]
    [InlineData("viewBox=\"0 0 300 200\"", 300, 200)]
    [InlineData("viewBox=\"-5,-5, 50,40\"", 50, 40)]
    [InlineData("width=\"100%\" height=\"100%\" viewBox=\"0 0 64 32\"", 64, 32)]
    [InlineData("width=\"60\" viewBox=\"0 0 30 20\"", 60, 40)]
    [InlineData("height=\"10mm\" viewBox=\"0 0 30 20\"", 30, 20)]
    public void LoadSprite_ReadsNativeSize_FromWidthHeightElseViewBox(string attributes, float w, float h)
    {
        var file = Put("art/ItemImg/Hammer.svg", $"<?xml version=\"1.0\"?>\n<svg xmlns=\"http://www.w3.org/2000/svg\" {attributes}><rect width=\"1\" height=\"1\"/></svg>");
        var sprite = store.LoadSprite("ItemImg/Hammer");
        Assert.NotNull(sprite);
        Assert.Equal(new Vector2(w, h), sprite.NativeSize);
        Assert.Equal("ItemImg/Hammer", sprite.Path);
        Assert.Equal(Path.GetFullPath(file), sprite.SvgFile);
        // A second load must hand back the same object, not an equal one.
        Assert.Same(sprite, store.LoadSprite("ItemImg/Hammer"));
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// The cases fail at different stages: XML that does not parse, a root element that is not svg,
    /// no size at all, and a viewBox with three numbers instead of four. The last one is reached
    /// because the width "auto" is unusable.
    /// </summary>
    [Theory]
    [InlineData("<svg width=\"10\" height=\"10\"><rect></svg>", "broken SVG")]
    [InlineData("<html width=\"10\" height=\"10\"/>", "not an SVG picture")]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\"/>", "has no size")]
    [InlineData("<svg width=\"auto\" viewBox=\"0 0 10\"/>", "viewBox '0 0 10'")]
    public void LoadSprite_BrokenSvg_ThrowsNamingTheFile(string svg, string reason)
    {
        var file = Put("art/bad.svg", svg);
        var e = Assert.Throws<ContentFileException>(() => store.LoadSprite("bad"));
        Assert.StartsWith(Path.GetFullPath(file), e.Message);
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void Missing_LogsAnErrorNamingWhereItLooked_AndReturnsNull()
    {
        Assert.Null(store.LoadSprite("ItemImg/Nothing"));
        Assert.Null(store.LoadSound("ui/nothing"));
        Assert.False(store.HasSprite("ItemImg/Nothing"));
        Assert.False(store.HasSound("ui/nothing"));
        // The expected messages use full paths with the platform's separators, while the resource
        // name keeps its slashes. A sound names both candidates, the wav before the recipe.
        var art = Path.Combine(Path.GetFullPath(content), "art", "ItemImg", "Nothing.svg");
        var snd = Path.Combine(Path.GetFullPath(content), "sounds", "ui", "nothing");
        Assert.Equal(new[]
        {
            (LogLevel.Error, $"resource not found: sprite 'ItemImg/Nothing' (looked for {art})"),
            (LogLevel.Error, $"resource not found: sound 'ui/nothing' (looked for {snd}.wav and {snd}.sfx.yaml)"),
        }, log.Lines);
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("ItemImg/../../secret")]
    [InlineData("ItemImg/./Hammer")]
    [InlineData("/tmp/secret")]
    [InlineData("ItemImg\\Hammer")]
    [InlineData("C:/secret")]
    [InlineData("ItemImg//Hammer")]
    [InlineData("")]
    public void UnsafePath_IsRefusedWithAnError_EvenWhenTheFileExists(string path)
    {
        // files that the unsafe path would reach
        Put("art/ItemImg/Hammer.svg", "<svg width=\"1\" height=\"1\"/>");
        File.WriteAllText(Path.Combine(dir.FullName, "secret.svg"), "<svg width=\"1\" height=\"1\"/>");
        // From the art folder, both "../secret" and "ItemImg/../../secret" lead to this file, so a
        // null result cannot be put down to a missing file.
        Put("secret.svg", "<svg width=\"1\" height=\"1\"/>");
        Put("sounds/secret.sfx.yaml", Tone);

        Assert.Null(store.LoadSprite(path));
        Assert.Null(store.LoadSound(path));
        Assert.False(store.HasSprite(path));
        Assert.False(store.HasSound(path));
        // Two lines for four calls: the loads report the refusal, the Has checks just answer
        // false.
        Assert.Equal(2, log.Lines.Count);
        Assert.All(log.Lines, l =>
        {
            Assert.Equal(LogLevel.Error, l.Level);
            Assert.StartsWith("resource path refused: ", l.Message);
            Assert.Contains($"'{path}'", l.Message);
        });
    }

    [Fact]
    public void LoadSound_RendersRecipeOnce_ReadsWav_AndPrefersAShippedWav()
    {
        Put("sounds/ui/click.sfx.yaml", Tone);
        Put("sounds/sfx/door.sfx.yaml", "voices: [ { wave: buzz } ]\n");
        Directory.CreateDirectory(Path.Combine(content, "sounds", "music"));
        // Two samples at 8000 per second make this clip easy to tell from the recipe of the same
        // name written next to it, so the rate and length below show which file was used.
        Wav.Write(Path.Combine(content, "sounds", "music", "bgm.wav"), new AudioClip("x", new[] { 0.5f, -0.25f }, 8000));
        Put("sounds/music/bgm.sfx.yaml", Tone);

        var click = store.LoadSound("ui/click");
        Assert.NotNull(click);
        Assert.Equal("ui/click", click.Name);
        // The rendered peak is expected at 0.9, compared to three decimals.
        Assert.Equal(0.9f, click.Samples.Max(), 3);
        Assert.Same(click, store.LoadSound("ui/click"));

        var bgm = store.LoadSound("music/bgm");
        Assert.NotNull(bgm);
        Assert.Equal(8000, bgm.SampleRate);
        Assert.Equal(2, bgm.Samples.Length);

        // A recipe with a mistake throws with file and line instead of returning null, and leaves
        // no log line.
        var e = Assert.Throws<FormatException>(() => store.LoadSound("sfx/door"));
        Assert.Contains(Path.Combine("sounds", "sfx", "door.sfx.yaml") + ", line 1: unknown waveform 'buzz'", e.Message);
        Assert.Empty(log.Lines);

        // another store of the process (a new host) has its own clip of the samples rendered here,
        // and renders again only a recipe that changed
        var other = new ResourceStore(content);
        var again = other.LoadSound("ui/click")!;
        Assert.NotSame(click, again);
        Assert.Same(click.Samples, again.Samples);
        Put("sounds/ui/click.sfx.yaml", "voices:\n  - { wave: sine, start: 0, duration: 0.2, freq: 440 }\n");
        var changed = new ResourceStore(content).LoadSound("ui/click")!;
        Assert.True(changed.Samples.Length > click.Samples.Length, "the longer recipe was not rendered again");
        // A failed render must not be remembered as a result: a different store meets the same
        // error again.
        Assert.Throws<FormatException>(() => other.LoadSound("sfx/door"));
    }

    [Fact]
    public void AnotherStore_GetsAClipOfItsOwn_OfTheSameRecipeAsItReadsNow()
    {
        Put("sounds/ui/click.sfx.yaml", Tone);
        var first = store.LoadSound("ui/click")!;
        first.BackendData = "the first game's sound device";

        // a second game in the process: the same sound, its own clip, nothing of the first device's
        var again = new ResourceStore(content).LoadSound("ui/click")!;
        Assert.NotSame(first, again);
        Assert.Null(again.BackendData);
        // Compares the sample values; whether both clips hold the very same array is checked in
        // the test above.
        Assert.Equal(first.Samples, again.Samples);

        // a recipe changed since is rendered as it is now
        Put("sounds/ui/click.sfx.yaml", Tone.Replace("0.1", "0.2"));
        var longer = new ResourceStore(content).LoadSound("ui/click")!;
        Assert.True(longer.Samples.Length > first.Samples.Length, $"{longer.Samples.Length} samples, as many as before");
    }

    [Fact]
    public void Listings_GiveResourcePathsWithSlashes_WithoutExtensions_Sorted_Once()
    {
        // Neither the art nor the sounds folder exists yet, which must give empty lists and no
        // exception.
        Assert.Empty(store.SpritePaths());
        Assert.Empty(store.SoundPaths());
        Put("art/Room/Wall.svg", "<svg/>");
        Put("art/ItemImg/Hammer.svg", "<svg/>");
        Put("art/ItemImg/readme.txt", "");
        Put("art/Jar.svg", "<svg/>");
        Put("sounds/ui/click.sfx.yaml", Tone);
        Put("sounds/music/bgm.sfx.yaml", Tone);
        // The name bgm now exists as wav and as recipe but may be listed once. The file is empty,
        // so listing has to go by file names without reading the sound.
        Put("sounds/music/bgm.wav", "");
        Put("sounds/notes.yaml", "");

        Assert.Equal(new[] { "ItemImg/Hammer", "Jar", "Room/Wall" }, store.SpritePaths());
        Assert.Equal(new[] { "music/bgm", "ui/click" }, store.SoundPaths());
        Assert.All(store.SpritePaths(), p => Assert.True(store.HasSprite(p)));
        Assert.All(store.SoundPaths(), p => Assert.True(store.HasSound(p)));
    }
}
