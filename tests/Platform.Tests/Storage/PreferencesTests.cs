/*
 * Writes and reads the options file through Preferences.Open and Save in a temporary folder and
 * checks which values survive. The constructor attaches the log sink and makes the Runtime current
 * before a test body opens the file, because the tests of bad values and damaged files look for
 * their messages in that log. Bad input is written straight to File_, past Save, and the outcome
 * is compared with the defaults.
 */
using CatJar.Platform;

namespace CatJar.Platform.Tests.Storage;

/// <summary>The options file beside the progress: kept whole, damaged files set aside, wrong values refused by name.</summary>
public sealed class PreferencesTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("catjar-prefs").FullName;
    private readonly Runtime rt = new();
    private readonly MemoryLogSink log = new();

    public PreferencesTests()
    {
        rt.LogSinks.Add(log);
        rt.MakeCurrent();
    }

    public void Dispose()
    {
        rt.Dispose();
        // A folder that cannot be removed is left behind and does not fail a test that has passed.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The underscore keeps System.IO.File usable by its short name inside this class.
    /// </summary>
    private string File_ => Path.Combine(dir, Preferences.FileName);

    [Fact]
    public void Saved_options_come_back_and_the_write_leaves_no_temporary_file()
    {
        var p = Preferences.Open(dir);
        // With no file yet, Open returns the defaults. Each value set below differs from its
        // default, so one that was not written would show up on reopening.
        Assert.Equal((40, 100, "system", false, true), (p.MusicVolume, p.EffectsVolume, p.Language, p.Fullscreen, p.PauseInBackground));
        p.MusicVolume = 70;
        p.EffectsVolume = 0;
        p.Language = "ja";
        p.Fullscreen = true;
        p.PauseInBackground = false;
        p.Window = new WindowPlace(-40, 30, 388, 691, "Virtual-1");
        Assert.True(p.Save());
        Assert.Equal(new[] { Preferences.FileName }, Directory.GetFiles(dir).Select(Path.GetFileName));

        var back = Preferences.Open(dir);
        Assert.Equal((70, 0, "ja", true, false), (back.MusicVolume, back.EffectsVolume, back.Language, back.Fullscreen, back.PauseInBackground));
        Assert.Equal(new WindowPlace(-40, 30, 388, 691, "Virtual-1"), back.Window);
    }

    [Theory]
    [InlineData("musicVolume", "101")]
    [InlineData("musicVolume", "-1")]
    [InlineData("effectsVolume", "50.5")]
    [InlineData("effectsVolume", "\"loud\"")]
    [InlineData("language", "\"fr\"")]
    [InlineData("language", "3")]
    [InlineData("fullscreen", "\"yes\"")]
    [InlineData("pauseInBackground", "1")]
    [InlineData("window", "{\"x\": 0, \"y\": 0, \"width\": 5, \"height\": 800, \"monitor\": \"m\"}")]
    [InlineData("window", "[1, 2]")]
    public void A_value_of_the_wrong_form_is_refused_by_name_and_the_others_are_kept(string key, string bad)
    {
        // The values are raw JSON, so strings carry their own quotes. Each valid value differs
        // from its default, so a kept value cannot be mistaken for a reset one.
        var entries = new Dictionary<string, string>
        {
            ["musicVolume"] = "30", ["effectsVolume"] = "60", ["language"] = "\"en\"", ["fullscreen"] = "true", ["pauseInBackground"] = "false",
            ["window"] = "{\"x\": 10, \"y\": 20, \"width\": 450, \"height\": 800, \"monitor\": \"m\"}",
        };
        entries[key] = bad;
        File.WriteAllText(File_, "{" + string.Join(", ", entries.Select(e => $"\"{e.Key}\": {e.Value}")) + "}");
        var p = Preferences.Open(dir);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith($"options: '{key}' is "));
        var d = Preferences.InMemory();
        // Only the bad key falls back. With musicVolume at 101, MusicVolume is the default 40
        // while EffectsVolume stays 60.
        Assert.Equal(key == "musicVolume" ? d.MusicVolume : 30, p.MusicVolume);
        Assert.Equal(key == "effectsVolume" ? d.EffectsVolume : 60, p.EffectsVolume);
        Assert.Equal(key == "language" ? d.Language : "en", p.Language);
        Assert.Equal(key == "fullscreen" ? d.Fullscreen : true, p.Fullscreen);
        Assert.Equal(key == "pauseInBackground" ? d.PauseInBackground : false, p.PauseInBackground);
        Assert.Equal(key == "window" ? null : new WindowPlace(10, 20, 450, 800, "m"), p.Window);
        Assert.True(File.Exists(File_), "a file with one bad value is not damaged");
    }

    /// <summary>
    /// The cases are JSON cut short, valid JSON that is not an object, and an empty file. Each has
    /// to be kept byte for byte under the new name.
    /// </summary>
    [Theory]
    [InlineData("{\"musicVolume\": 30")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    public void A_damaged_file_is_set_aside_and_the_defaults_are_used(string text)
    {
        File.WriteAllText(File_, text);
        var p = Preferences.Open(dir);
        Assert.Equal(Preferences.DefaultMusicVolume, p.MusicVolume);
        Assert.False(File.Exists(File_));
        var aside = Assert.Single(Directory.GetFiles(dir, Preferences.FileName + ".corrupt-*"));
        Assert.Equal(text, File.ReadAllText(aside));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("is damaged"));
    }

    [Fact]
    public void A_folder_in_the_way_is_set_aside_and_saving_goes_on()
    {
        // A folder at this path can be neither read nor replaced by a file, so Save succeeds only
        // if Open or Save clears the way first.
        Directory.CreateDirectory(File_);
        var p = Preferences.Open(dir);
        Assert.True(p.Save());
        Assert.True(File.Exists(File_));
    }
}
