using System.Globalization;
using Microsoft.Extensions.Configuration;

namespace CatJar.Platform;

/// <summary>A settings file that was asked for cannot be used.</summary>
public sealed class SettingsException : Exception
{
    public SettingsException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// The game's settings: <c>appsettings.json</c> next to the game (optional), then the file given
/// with <c>--settings</c>, then environment variables with the prefix (<c>CATJAR_Ads__SdkKey</c>
/// is <c>Ads:SdkKey</c>); later sources win. Keys are case-insensitive, sections joined by ':'.
/// </summary>
public sealed class Settings
{
    private readonly IConfiguration config;
    private readonly IConfiguration? defaults;

    private Settings(IConfiguration config, IConfiguration? defaults = null)
    {
        this.config = config;
        this.defaults = defaults;
    }

    public static Settings Load(string baseDir, string? settingsFile, string envPrefix = "CATJAR_")
    {
        var builder = new ConfigurationBuilder();
        var shipped = new ConfigurationBuilder();
        var defaults = Path.GetFullPath(Path.Combine(baseDir, "appsettings.json"));
        if (File.Exists(defaults))
        {
            AddJson(builder, defaults);
            AddJson(shipped, defaults);
        }
        if (settingsFile != null)
        {
            var full = Path.GetFullPath(settingsFile);
            if (!File.Exists(full)) throw new SettingsException($"settings file not found: {full}");
            AddJson(builder, full);
        }
        builder.AddEnvironmentVariables(envPrefix);
        return new Settings(builder.Build(), shipped.Build());
    }

    /// <summary>The values that differ from the shipped appsettings.json (from a --settings file or the environment), by key.</summary>
    public IReadOnlyList<(string Key, string Value)> Changed()
    {
        var list = new List<(string, string)>();
        foreach (var (key, value) in config.AsEnumerable())
        {
            if (value == null) continue;
            if (defaults != null && defaults[key] == value) continue;
            list.Add((key, value));
        }
        list.Sort((a, b) => StringComparer.OrdinalIgnoreCase.Compare(a.Item1, b.Item1));
        return list;
    }

    /// <summary>Settings from fixed values (tests, tools).</summary>
    public static Settings FromDictionary(IDictionary<string, string?> values) =>
        new(new ConfigurationBuilder().AddInMemoryCollection(values).Build());

    // Each JSON file is read at once so that a broken one is reported by its own name.
    private static void AddJson(ConfigurationBuilder builder, string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SettingsException($"cannot read settings file {path}: {e.Message}", e);
        }
        try
        {
            // parse now: the configuration builder's own errors do not say which file was wrong
            var probe = new ConfigurationBuilder().AddJsonStream(new MemoryStream(bytes)).Build();
            _ = probe.GetChildren().Count();
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or System.Text.Json.JsonException)
        {
            throw new SettingsException($"settings file {path} is not valid JSON: {e.Message}", e);
        }
        builder.AddJsonStream(new MemoryStream(bytes));
    }

    /// <summary>The value of a key ("Ads:SdkKey"), or null if no source sets it.</summary>
    public string? Get(string key) => config[key];

    public string GetString(string key, string def) => config[key] ?? def;

    public int GetInt(string key, int def)
    {
        var v = config[key];
        if (v == null) return def;
        if (int.TryParse(v.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)) return i;
        Log.Warning($"setting {key}: '{v}' is not an integer; using {def}");
        return def;
    }

    public float GetFloat(string key, float def)
    {
        var v = config[key];
        if (v == null) return def;
        if (float.TryParse(v.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f)) return f;
        Log.Warning($"setting {key}: '{v}' is not a number; using {def.ToString(CultureInfo.InvariantCulture)}");
        return def;
    }

    public bool GetBool(string key, bool def)
    {
        var v = config[key];
        if (v == null) return def;
        switch (v.Trim().ToLowerInvariant())
        {
            case "true": case "1": case "yes": case "on": return true;
            case "false": case "0": case "no": case "off": return false;
        }
        Log.Warning($"setting {key}: '{v}' is not true or false; using {(def ? "true" : "false")}");
        return def;
    }
}
