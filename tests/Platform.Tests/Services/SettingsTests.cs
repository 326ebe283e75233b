/*
 * Checks how settings are merged from an appsettings.json in a folder, an optional extra file and
 * prefixed environment variables, and how the typed getters turn stored text into values. xUnit
 * builds a new instance for each test case, so the temp folder and the variable prefix are fresh
 * every time. Write and SetEnv lay down the sources before Settings.Load reads them, and Dispose
 * removes both afterwards. The getter test skips loading and fills the settings from a dictionary.
 */
using System.Globalization;

namespace CatJar.Platform.Tests.Services;

public sealed class SettingsTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "catjar-settings-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Environment variables belong to the whole process, so eight random hex digits keep parallel
    /// tests and the machine's own variables apart.
    /// </summary>
    private readonly string prefix = "CATJARTEST" + Guid.NewGuid().ToString("N")[..8].ToUpperInvariant() + "_";
    private readonly List<string> envSet = new();

    public SettingsTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // Setting a variable to null removes it; otherwise it would outlive the test.
        foreach (var v in envSet) Environment.SetEnvironmentVariable(v, null);
        Directory.Delete(dir, recursive: true);
    }

    private void SetEnv(string name, string value)
    {
        envSet.Add(prefix + name);
        Environment.SetEnvironmentVariable(prefix + name, value);
    }

    private string Write(string name, string text)
    {
        var p = Path.Combine(dir, name);
        File.WriteAllText(p, text);
        return p;
    }

    [Fact]
    public void Later_sources_win_appsettings_then_settings_file_then_environment()
    {
        Write("appsettings.json", """{ "Ads": { "SdkKey": "base", "Enabled": true }, "App": { "Version": "1.0", "Id": "jar" } }""");
        var extra = Write("local.json", """{ "Ads": { "SdkKey": "file" }, "App": { "Version": "2.0" } }""");
        // The double underscore stands for the colon: the prefix plus Ads__SdkKey is read back as
        // Ads:SdkKey.
        SetEnv("Ads__SdkKey", "env");

        var s = Settings.Load(dir, extra, prefix);

        Assert.Equal("env", s.Get("Ads:SdkKey"));
        Assert.Equal("env", s.Get("ads:sdkkey")); // keys are case-insensitive
        Assert.Equal("2.0", s.Get("App:Version"));
        // local.json has an App section without Id, so this value survives only if sources are
        // merged key by key, not section by section.
        Assert.Equal("jar", s.Get("App:Id"));
        Assert.True(s.GetBool("Ads:Enabled", false));
        Assert.Null(s.Get("App:Missing"));
        Assert.Equal("dflt", s.GetString("App:Missing", "dflt"));
    }

    [Fact]
    public void Without_any_file_only_the_environment_counts()
    {
        SetEnv("Audio__Volume", "0.5");
        var s = Settings.Load(dir, null, prefix);
        Assert.Equal(0.5f, s.GetFloat("Audio:Volume", 1f));
        Assert.Equal(3, s.GetInt("Audio:Missing", 3));
    }

    [Theory]
    [InlineData(null)]                       // --settings names a file that is not there
    [InlineData("{ \"Ads\": { \"SdkKey\": ")] // broken JSON
    [InlineData("[1, 2]")]                    // JSON, but not an object
    public void A_bad_settings_file_is_reported_by_name(string? content)
    {
        var path = Path.Combine(dir, "given.json");
        // With null content the file is never created, so Load gets a path to nothing. That
        // differs from a null path, which means no extra file and is accepted.
        if (content != null) File.WriteAllText(path, content);
        var e = Assert.Throws<SettingsException>(() => Settings.Load(dir, path, prefix));
        Assert.Contains(path, e.Message);
    }

    [Fact]
    public void A_broken_appsettings_is_reported_by_name()
    {
        var path = Write("appsettings.json", "{ nope");
        var e = Assert.Throws<SettingsException>(() => Settings.Load(dir, null, prefix));
        Assert.Contains(path, e.Message);
    }

    // null: not a value of that type, so the default comes back
    [Theory]
    [InlineData("42", 42, 42f, null)]
    [InlineData(" -7 ", -7, -7f, null)]
    [InlineData("1.25", null, 1.25f, null)]
    [InlineData("1,25", null, null, null)] // never read the German way
    [InlineData("true", null, null, true)]
    [InlineData("False", null, null, false)]
    [InlineData("1", 1, 1f, true)]
    [InlineData("off", null, null, false)]
    [InlineData("abc", null, null, null)]
    [InlineData("NaN", null, null, null)]
    public void Typed_getters_parse_invariantly_and_fall_back_on_bad_values(string raw, int? asInt, float? asFloat, bool? asBool)
    {
        var s = Settings.FromDictionary(new Dictionary<string, string?> { ["Sec:K"] = raw });
        var saved = CultureInfo.CurrentCulture;
        // German uses the comma for decimals and the dot for grouping, so a culture-bound parse
        // would read "1.25" as 125 and "1,25" as 1.25.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            // Two defaults tell a fallback from a parsed value: for "1.25" GetInt must give -1 and
            // then 9, while GetFloat gives 1.25 both times.
            foreach (var def in new[] { -1, 9 })
            {
                Assert.Equal(asInt ?? def, s.GetInt("Sec:K", def));
                Assert.Equal(asFloat ?? def, s.GetFloat("Sec:K", def));
            }
            foreach (var def in new[] { false, true }) Assert.Equal(asBool ?? def, s.GetBool("Sec:K", def));
            Assert.Equal(raw, s.GetString("Sec:K", "x"));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }
}
