using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace CatJar.Platform;

/// <summary>Where and how big the window was, on which monitor (by its name).</summary>
public sealed record WindowPlace(int X, int Y, int Width, int Height, string Monitor);

/// <summary>
/// The player's options: volumes, language, window or full screen, pausing in the background,
/// and the window's last place. Kept in <c>options.json</c> beside the progress file, written and
/// read with the same care: a write is whole or not at all, a damaged file is set aside, and a
/// value of the wrong form is refused by name (its default is used).
/// </summary>
public sealed class Preferences
{
    public const string FileName = "options.json";
    public const int DefaultMusicVolume = 40;
    public const int DefaultEffectsVolume = 100;
    public static readonly string[] Languages = { "system", "en", "ja" };

    private readonly string? path;

    private Preferences(string? path) => this.path = path;

    /// <summary>Music volume, 0 to 100 (the sound switch's "on").</summary>
    public int MusicVolume { get; set; } = DefaultMusicVolume;
    /// <summary>Effects volume, 0 to 100.</summary>
    public int EffectsVolume { get; set; } = DefaultEffectsVolume;
    /// <summary>"system" (the system's language), "en" or "ja".</summary>
    public string Language { get; set; } = "system";
    public bool Fullscreen { get; set; }
    /// <summary>Game time stops and the music fades while the window is in the background.</summary>
    public bool PauseInBackground { get; set; } = true;
    /// <summary>The window's last size and place; null before the first close.</summary>
    public WindowPlace? Window { get; set; }

    /// <summary>Options that are not kept anywhere (a folder that cannot be written, tests).</summary>
    public static Preferences InMemory() => new(null);

    /// <summary>Reads the options of a data folder; a missing file gives the defaults, a damaged one is set aside.</summary>
    public static Preferences Open(string dataDir, bool canWrite = true)
    {
        var file = Path.Combine(dataDir, FileName);
        var p = new Preferences(canWrite ? file : null);
        if (!File.Exists(file) && !Directory.Exists(file)) return p;
        if (!ProgressStore.ReadFileSafely(file, out var bytes, out var error))
        {
            Damaged(file, error!, canWrite);
            return p;
        }
        JsonObject? root;
        try
        {
            root = JsonNode.Parse(bytes) as JsonObject;
            if (root == null) throw new JsonException("not a JSON object");
        }
        catch (JsonException e)
        {
            Damaged(file, e.Message, canWrite);
            return p;
        }
        p.Read(root);
        return p;
    }

    private static void Damaged(string file, string why, bool canWrite)
    {
        var aside = canWrite ? ProgressStore.SetAside(file) : null;
        Log.Error($"options: {file} is damaged ({Printable.Of(why, 200)}); {(aside != null ? $"moved it to {aside}" : "left it as it is")} and using the default options");
    }

    private void Read(JsonObject root)
    {
        MusicVolume = Volume(root, "musicVolume", DefaultMusicVolume);
        EffectsVolume = Volume(root, "effectsVolume", DefaultEffectsVolume);
        if (Get(root, "language") is { } lang)
        {
            if (lang.GetValueKind() == JsonValueKind.String && Languages.Contains(lang.GetValue<string>())) Language = lang.GetValue<string>();
            else Refuse("language", lang, "system, en or ja");
        }
        Fullscreen = Flag(root, "fullscreen", false);
        PauseInBackground = Flag(root, "pauseInBackground", true);
        if (Get(root, "window") is { } w)
        {
            Window = Place(w);
            if (Window == null) Refuse("window", w, "{x, y, width, height, monitor} with a width and height of 100 to 16384");
        }
    }

    private static JsonNode? Get(JsonObject root, string key) => root.TryGetPropertyValue(key, out var v) ? v : null;

    private static void Refuse(string key, JsonNode? value, string expected) =>
        Log.Warning($"options: '{key}' is {Printable.Of(value?.ToJsonString() ?? "null", 60)}, not {expected}; using the default");

    private static int Volume(JsonObject root, string key, int fallback)
    {
        var v = Get(root, key);
        if (v == null) return fallback;
        if (v.GetValueKind() == JsonValueKind.Number && v.AsValue().TryGetValue<int>(out var n) && n is >= 0 and <= 100) return n;
        Refuse(key, v, "a whole number from 0 to 100");
        return fallback;
    }

    private static bool Flag(JsonObject root, string key, bool fallback)
    {
        var v = Get(root, key);
        if (v == null) return fallback;
        if (v.GetValueKind() is JsonValueKind.True or JsonValueKind.False) return v.GetValue<bool>();
        Refuse(key, v, "true or false");
        return fallback;
    }

    private static WindowPlace? Place(JsonNode? node)
    {
        if (node is not JsonObject o) return null;
        int? Int(string k) => Get(o, k) is { } v && v.GetValueKind() == JsonValueKind.Number && v.AsValue().TryGetValue<int>(out var n) ? n : null;
        var (x, y, w, h) = (Int("x"), Int("y"), Int("width"), Int("height"));
        var monitor = Get(o, "monitor") is { } m && m.GetValueKind() == JsonValueKind.String ? m.GetValue<string>() : null;
        if (x is not { } px || y is not { } py || w is not (>= 100 and <= 16384) || h is not (>= 100 and <= 16384) || monitor == null) return null;
        if (Math.Abs(px) > 100_000 || Math.Abs(py) > 100_000) return null;
        return new WindowPlace(px, py, w.Value, h.Value, monitor);
    }

    /// <summary>The options as written to the file.</summary>
    internal byte[] ToJson()
    {
        var root = new JsonObject
        {
            ["musicVolume"] = MusicVolume,
            ["effectsVolume"] = EffectsVolume,
            ["language"] = Language,
            ["fullscreen"] = Fullscreen,
            ["pauseInBackground"] = PauseInBackground,
        };
        if (Window is { } w)
            root["window"] = new JsonObject { ["x"] = w.X, ["y"] = w.Y, ["width"] = w.Width, ["height"] = w.Height, ["monitor"] = w.Monitor };
        return JsonSerializer.SerializeToUtf8Bytes(root, new JsonSerializerOptions { WriteIndented = true });
    }

    private bool failing;

    /// <summary>Writes the options (whole or not at all); a failure is logged once and the options stay in memory.</summary>
    public bool Save()
    {
        if (path == null) return false;
        MusicVolume = Math.Clamp(MusicVolume, 0, 100);
        EffectsVolume = Math.Clamp(EffectsVolume, 0, 100);
        try
        {
            ProgressStore.WriteFileSafely(path, ToJson());
            failing = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!failing) Log.Error($"options: could not save to {path} ({e.Message}); they stay as set for this run");
            failing = true;
            return false;
        }
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"music {MusicVolume}, effects {EffectsVolume}, language {Language}, {(Fullscreen ? "full screen" : "window")}, pause in background {(PauseInBackground ? "on" : "off")}");
}
