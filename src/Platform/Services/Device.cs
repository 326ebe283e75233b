using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Numerics;

namespace CatJar.Platform;

/// <summary>What the game asks of the machine: language, network, screen, app identity, opening links.</summary>
public sealed class Device : IDisposable
{
    private (Vector2 Position, Vector2 Size)? safeArea;

    /// <param name="langArg">The <c>--lang</c> value, if given.</param>
    /// <param name="environment">Reads environment variables (tests pass their own).</param>
    public Device(string? langArg = null, Func<string, string?>? environment = null)
    {
        Language = MapLanguage(RawLanguage(langArg, environment ?? Environment.GetEnvironmentVariable));
    }

    // ------------------------------------------------------------------ language

    /// <summary>The game's language code ("ja", "en", "zh-Hans"...).</summary>
    public string Language { get; set; }

    public bool IsJapanese => Language == "ja";

    /// <summary>The locale name the language comes from: --lang, LANGUAGE, LC_ALL, LC_MESSAGES, LANG, then the UI culture.</summary>
    internal static string RawLanguage(string? langArg, Func<string, string?> env)
    {
        if (!string.IsNullOrWhiteSpace(langArg)) return langArg.Trim();
        foreach (var name in new[] { "LANGUAGE", "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var v = env(name);
            if (name == "LANGUAGE" && v != null) v = v.Split(':')[0];
            v = v?.Trim();
            if (string.IsNullOrEmpty(v) || IsPlainC(v)) continue;
            return v;
        }
        return CultureInfo.CurrentUICulture.Name;
    }

    private static bool IsPlainC(string v)
    {
        var basePart = v.Split('.', '@')[0];
        return basePart is "C" or "POSIX";
    }

    /// <summary>
    /// Maps a locale name ("ja_JP.UTF-8", "zh-Hant-TW", "en") onto the game's language codes:
    /// Chinese by script (from the script or the region), everything else by its lower-case language.
    /// Unusable names ("", "C", "POSIX") give "en".
    /// </summary>
    public static string MapLanguage(string? raw)
    {
        if (string.IsNullOrWhiteSpace(raw)) return "en";
        var name = raw.Trim();
        int cut = name.IndexOfAny(new[] { '.', '@' }); // encoding and modifier
        if (cut >= 0) name = name[..cut];
        var parts = name.Split('_', '-');
        var lang = parts[0].ToLowerInvariant();
        if (lang.Length is < 2 or > 3 || !lang.All(char.IsAsciiLetterLower)) return "en";
        if (lang != "zh") return lang;
        foreach (var p in parts.Skip(1))
        {
            switch (p.ToUpperInvariant())
            {
                case "HANS": case "CHS": case "CN": case "SG": return "zh-Hans";
                case "HANT": case "CHT": case "TW": case "HK": case "MO": return "zh-Hant";
            }
        }
        return "zh";
    }

    // ------------------------------------------------------------------ network

    /// <summary>When set, <see cref="InternetReachable"/> reports this instead of looking at the machine (scripts, tests).</summary>
    public bool? ReachabilityOverride { get; set; }

    /// <summary>
    /// Whether some network interface is up with a routable address. The interfaces are listed
    /// once on the first call, then again in the background (when the system says an address
    /// changed, and every few seconds), so reading this costs a frame nothing.
    /// </summary>
    public bool InternetReachable => ReachabilityOverride ?? WatchedReachability();

    /// <summary>How often the background check lists the interfaces again.</summary>
    internal TimeSpan ReachabilityPeriod { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>What lists the interfaces (tests pass their own).</summary>
    internal Func<bool> ReachabilityProbe { get; init; } = AnyUsableInterface;

    private int reachable = -1; // -1 not looked at yet, else 0 or 1
    private Timer? reachabilityTimer;
    private NetworkAddressChangedEventHandler? onAddressChanged;
    private readonly object reachabilityGate = new();
    private bool disposed;

    /// <summary>
    /// Script runs: the interfaces are listed once, on the frame that first asks, and that answer
    /// holds for the run (no background check changes it at a moment of wall time).
    /// </summary>
    public bool FixedReachability { get; set; }

    private bool WatchedReachability()
    {
        int r = Volatile.Read(ref reachable);
        if (r >= 0) return r == 1;
        lock (reachabilityGate)
        {
            if (reachable < 0)
            {
                Volatile.Write(ref reachable, ReachabilityProbe() ? 1 : 0);
                if (!disposed && !FixedReachability)
                {
                    onAddressChanged = (_, _) => RefreshReachability();
                    try { NetworkChange.NetworkAddressChanged += onAddressChanged; }
                    catch (Exception e) when (e is NetworkInformationException or PlatformNotSupportedException) { onAddressChanged = null; }
                    reachabilityTimer = new Timer(_ => RefreshReachability(), null, ReachabilityPeriod, ReachabilityPeriod);
                }
            }
            return reachable == 1;
        }
    }

    private void RefreshReachability()
    {
        bool now;
        try { now = ReachabilityProbe(); }
        catch (Exception) { return; } // keep the last answer; the next check tries again
        Volatile.Write(ref reachable, now ? 1 : 0);
    }

    /// <summary>Stops watching the network.</summary>
    public void Dispose()
    {
        lock (reachabilityGate)
        {
            disposed = true;
            reachabilityTimer?.Dispose();
            reachabilityTimer = null;
            if (onAddressChanged != null) NetworkChange.NetworkAddressChanged -= onAddressChanged;
            onAddressChanged = null;
        }
    }

    private static bool AnyUsableInterface()
    {
        try
        {
            foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (ni.OperationalStatus != OperationalStatus.Up) continue;
                if (ni.NetworkInterfaceType is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel) continue;
                foreach (var a in ni.GetIPProperties().UnicastAddresses)
                    if (IsUsableAddress(a.Address)) return true;
            }
        }
        catch (NetworkInformationException e)
        {
            Log.Warning($"cannot list network interfaces: {e.Message}");
        }
        return false;
    }

    /// <summary>An address that can reach beyond this machine's own link.</summary>
    internal static bool IsUsableAddress(IPAddress a)
    {
        if (a.IsIPv4MappedToIPv6) a = a.MapToIPv4();
        if (IPAddress.IsLoopback(a) || a.Equals(IPAddress.Any) || a.Equals(IPAddress.IPv6Any)) return false;
        if (a.AddressFamily == AddressFamily.InterNetwork)
        {
            var b = a.GetAddressBytes();
            return !(b[0] == 169 && b[1] == 254);
        }
        if (a.AddressFamily == AddressFamily.InterNetworkV6) return !a.IsIPv6LinkLocal && !a.IsIPv6Multicast;
        return false;
    }

    // ------------------------------------------------------------------ screen and app

    public Vector2 ScreenSize { get; set; }

    /// <summary>The part of the screen free of notches and bars; the whole screen unless the host sets it.</summary>
    public (Vector2 Position, Vector2 Size) SafeArea
    {
        get => safeArea ?? (Vector2.Zero, ScreenSize);
        set => safeArea = value;
    }

    public string AppIdentifier { get; set; } = "";
    public string AppVersion { get; set; } = "";

    // ------------------------------------------------------------------ links

    /// <summary>When true, <see cref="OpenUrl"/> only records the links (scripts, tests).</summary>
    public bool RecordUrls { get; set; }

    public List<string> OpenedUrls { get; } = new();

    /// <summary>Opens an http or https link in the system's browser; anything else is refused.</summary>
    public bool OpenUrl(string url)
    {
        if (!IsOpenableUrl(url, out var why))
        {
            Log.Error($"refused to open link '{Printable.Of(url, MaxLoggedUrl)}': {why}");
            return false;
        }
        if (RecordUrls)
        {
            OpenedUrls.Add(url);
            return true;
        }
        string opener;
        if (OperatingSystem.IsWindows()) opener = "explorer";
        else if (OperatingSystem.IsMacOS()) opener = "open";
        else opener = "xdg-open";
        try
        {
            var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
            psi.ArgumentList.Add(url);
            var p = Process.Start(psi);
            if (p == null)
            {
                Log.Error($"could not open link '{Printable.Of(url, MaxLoggedUrl)}': {opener} did not start");
                LinkFailed();
                return false;
            }
            // the opener says later whether it found a browser (xdg-open exits 3 or 4 without one)
            _ = p.WaitForExitAsync().ContinueWith(_ =>
            {
                if (p.ExitCode != 0) LinkFailed(); // said in the log when the game tells the player
                p.Dispose();
            }, TaskScheduler.Default);
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Error($"could not open link '{Printable.Of(url, MaxLoggedUrl)}' with {opener}: {e.Message}");
            LinkFailed();
            return false;
        }
    }

    private int failedLinks;

    /// <summary>A link could not be opened (no opener, or it found no browser) since the last call: the game tells the player.</summary>
    public bool TakeLinkFailure() => Interlocked.Exchange(ref failedLinks, 0) > 0;

    /// <summary>A link found no browser (from any thread).</summary>
    public void LinkFailed() => Interlocked.Increment(ref failedLinks);

    /// <summary>Longest piece of a link quoted in a log line.</summary>
    public const int MaxLoggedUrl = 120;
    /// <summary>Longer links are refused: no store or promotion page needs one.</summary>
    public const int MaxUrlLength = 2048;

    /// <summary>The text between "//" and the path, query or fragment, as written.</summary>
    private static string RawAuthority(string url)
    {
        int from = url.IndexOf("//", StringComparison.Ordinal);
        if (from < 0) return "";
        from += 2;
        int to = url.IndexOfAny(new[] { '/', '\\', '?', '#' }, from);
        return to < 0 ? url[from..] : url[from..to];
    }

    internal static bool IsOpenableUrl(string? url, out string why)
    {
        if (string.IsNullOrEmpty(url)) { why = "empty"; return false; }
        if (url.Length > MaxUrlLength) { why = $"longer than {MaxUrlLength} characters"; return false; }
        foreach (var c in url)
        {
            if (char.IsControl(c) || char.IsWhiteSpace(c)) { why = "contains control or space characters"; return false; }
            // bidirectional and zero-width marks make a link read as another one
            if (Printable.IsHidden(c)) { why = "contains invisible or direction-changing characters"; return false; }
        }
        if (!url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) && !url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            why = "only http and https links are opened";
            return false;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || string.IsNullOrEmpty(uri.Host))
        {
            why = "not a valid absolute http or https link";
            return false;
        }
        // "http://store.example@elsewhere/" reads as the store but leads elsewhere
        if (uri.UserInfo.Length > 0 || RawAuthority(url).Contains('@'))
        {
            why = "a link with user information (a name before '@') is not opened";
            return false;
        }
        why = "";
        return true;
    }
}
