using CatJar.Platform;

namespace CatJar.Game;

/// <summary>
/// The ad account's settings: the SDK key and one ad unit per format. Values of the wrong form
/// are refused with an error naming the setting; the key itself is a secret and never written
/// anywhere, only what is wrong with its form.
/// </summary>
public sealed class AdSettings
{
    public const string SdkKeySetting = "Ads:SdkKey";
    public const string BannerSetting = "Ads:BannerId";
    public const string MrecSetting = "Ads:MrecId";
    public const string InterstitialSetting = "Ads:InterstitialId";
    public const string RewardedSetting = "Ads:RewardedId";
    public const string LoadDelaySetting = "Ads:LoadDelaySeconds";
    public const int SdkKeyLength = 86;
    public const int AdUnitIdLength = 16;

    /// <summary>The longest load delay of the local ad network that makes sense, in seconds.</summary>
    public const float MaxLoadDelay = 60f;

    private AdSettings(string sdkKey, string banner, string mrec, string interstitial, string rewarded, float loadDelay)
    {
        LoadDelay = loadDelay;
        SdkKey = sdkKey;
        BannerId = banner;
        MrecId = mrec;
        InterstitialId = interstitial;
        RewardedId = rewarded;
    }

    public string SdkKey { get; }
    public string BannerId { get; }
    public string MrecId { get; }
    public string InterstitialId { get; }
    public string RewardedId { get; }
    /// <summary>Seconds an ad takes to load on the local network ("Ads:LoadDelaySeconds").</summary>
    public float LoadDelay { get; }

    public override string ToString() => "AdSettings (key hidden)";

    /// <summary>Reads and checks the five values; null (with every problem logged as an error) when any is wrong.</summary>
    public static AdSettings? Read(Settings? settings)
    {
        if (settings == null)
        {
            Log.Error("ads are off: no settings to read the ad account from");
            return null;
        }
        var problems = new List<string>();
        var key = settings.Get(SdkKeySetting) ?? "";
        var keyProblem = SdkKeyProblem(key);
        if (keyProblem != null) problems.Add($"{SdkKeySetting} {keyProblem}");
        var ids = new[] { BannerSetting, MrecSetting, InterstitialSetting, RewardedSetting }
            .Select(name => (name, value: settings.Get(name) ?? ""))
            .ToArray();
        foreach (var (name, value) in ids)
        {
            var p = AdUnitIdProblem(value);
            if (p != null) problems.Add($"{name} {p}");
        }
        var seen = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, value) in ids)
        {
            if (AdUnitIdProblem(value) != null) continue;
            if (seen.TryGetValue(value, out var other)) problems.Add($"{name} is the same ad unit as {other}; every format needs its own");
            else seen[value] = name;
        }
        float delay = LocalAdNetwork.DefaultLoadDelay;
        var delayText = settings.Get(LoadDelaySetting);
        if (delayText != null)
        {
            var p = LoadDelayProblem(delayText, out delay);
            if (p != null) problems.Add($"{LoadDelaySetting} {p}");
        }
        if (problems.Count > 0)
        {
            foreach (var p in problems) Log.Error($"ads are off: setting {p}");
            return null;
        }
        return new AdSettings(key, ids[0].value, ids[1].value, ids[2].value, ids[3].value, delay);
    }

    /// <summary>What is wrong with an SDK key's form, or null; never quotes the key.</summary>
    public static string? SdkKeyProblem(string key)
    {
        if (key.Length == 0) return "is missing";
        if (key.Length != SdkKeyLength) return $"must be {SdkKeyLength} characters long but has {key.Length}";
        int bad = key.Count(c => !(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_'));
        if (bad > 0) return $"may hold only letters, digits, '-' and '_' but has {bad} other character{(bad == 1 ? "" : "s")}";
        return null;
    }

    /// <summary>What is wrong with an ad unit's form, or null.</summary>
    public static string? AdUnitIdProblem(string id)
    {
        if (id.Length == 0) return "is missing";
        if (id.Length != AdUnitIdLength || !id.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f'))
            return $"must be {AdUnitIdLength} lower-case hexadecimal digits but reads '{Printable(id)}'";
        return null;
    }

    /// <summary>What is wrong with a load delay, or null (with the seconds).</summary>
    public static string? LoadDelayProblem(string text, out float seconds)
    {
        if (!float.TryParse(text.Trim(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out seconds)
            || !float.IsFinite(seconds) || seconds < 0 || seconds > MaxLoadDelay)
        {
            seconds = LocalAdNetwork.DefaultLoadDelay;
            return $"must be a number of seconds from 0 to {MaxLoadDelay:0} but reads '{Printable(text)}'";
        }
        return null;
    }

    private static string Printable(string s)
    {
        var t = new string(s.Select(c => char.IsControl(c) ? '?' : c).ToArray());
        return t.Length > 40 ? t[..40] + "..." : t;
    }
}
