/*
 * Checks what Device tells the game about its surroundings: language, network reachability, safe
 * area and the opening of links. Environment variables come in through a lookup delegate and the
 * network through a probe or an override, so most tests do not depend on the machine. The link
 * tests create a Runtime with a memory log sink, because refusals are observed through its log,
 * and set RecordUrls so that accepted links can be read back from OpenedUrls.
 */
using System.Net;
using System.Numerics;

namespace CatJar.Platform.Tests.Services;

public sealed class DeviceTests
{
    /// <summary>
    /// Case, encoding and modifier are dropped, and the region too, except for Chinese, where it
    /// picks the script: CN and SG give zh-Hans, while TW, HK and MO give zh-Hant. Bare zh stays
    /// undecided. Names without a language, such as null, C or 12_34, fall back to en.
    /// </summary>
    [Theory]
    [InlineData("ja_JP.UTF-8", "ja")]
    [InlineData("ja", "ja")]
    [InlineData("en_US", "en")]
    [InlineData("en-GB", "en")]
    [InlineData("EN_us.utf8", "en")]
    [InlineData("fr_FR@euro", "fr")]
    [InlineData("de_DE.UTF-8", "de")]
    [InlineData("ko_KR", "ko")]
    [InlineData("pt_BR", "pt")]
    [InlineData("ru", "ru")]
    [InlineData("es-419", "es")]
    [InlineData("ar_EG.UTF-8", "ar")]
    [InlineData("it", "it")]
    [InlineData("fil_PH", "fil")]
    [InlineData("zh_CN.UTF-8", "zh-Hans")]
    [InlineData("zh_SG", "zh-Hans")]
    [InlineData("zh-Hans", "zh-Hans")]
    [InlineData("zh-Hans-HK", "zh-Hans")] // the script wins over the region
    [InlineData("zh-CHS", "zh-Hans")]
    [InlineData("zh_TW", "zh-Hant")]
    [InlineData("zh_HK.UTF-8", "zh-Hant")]
    [InlineData("zh_MO", "zh-Hant")]
    [InlineData("zh-Hant-TW", "zh-Hant")]
    [InlineData("zh-Hant", "zh-Hant")]
    [InlineData("zh", "zh")]
    [InlineData("ZH", "zh")]
    [InlineData("", "en")]
    [InlineData(null, "en")]
    [InlineData("C", "en")]
    [InlineData("POSIX", "en")]
    [InlineData("C.UTF-8", "en")]
    [InlineData("12_34", "en")]
    public void MapLanguage_maps_locale_names_onto_game_languages(string? raw, string expected)
    {
        Assert.Equal(expected, Device.MapLanguage(raw));
    }

    /// <summary>
    /// Each row leaves the earlier sources blank or unusable to expose the next one in line. With
    /// LANGUAGE empty and LC_ALL set to C, for instance, LC_MESSAGES ko_KR decides and the result
    /// is ko, although LANG says ru_RU.
    /// </summary>
    [Theory]
    [InlineData("fr", "ja:en", "de_DE", "ko_KR", "ru_RU", "fr")]          // --lang first
    [InlineData(null, "ja:en", "de_DE", "ko_KR", "ru_RU", "ja")]          // LANGUAGE's first entry
    [InlineData(null, ":en", "de_DE", "ko_KR", "ru_RU", "de")]            // empty first entry: go on
    [InlineData(null, null, "de_DE", "ko_KR", "ru_RU", "de")]             // then LC_ALL
    [InlineData(null, "", "C", "ko_KR", "ru_RU", "ko")]                   // C is no language
    [InlineData(null, null, "POSIX", "", "zh_TW.UTF-8", "zh-Hant")]       // then LANG
    [InlineData("  ", null, null, null, "pt_BR", "pt")]                   // a blank --lang is no --lang
    public void Language_follows_the_command_line_then_the_environment(
        string? langArg, string? language, string? lcAll, string? lcMessages, string? lang, string expected)
    {
        var env = new Dictionary<string, string?>
        {
            ["LANGUAGE"] = language, ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang,
        };
        var d = new Device(langArg, n => env.GetValueOrDefault(n));
        Assert.Equal(expected, d.Language);
        Assert.Equal(expected == "ja", d.IsJapanese);
    }

    [Fact]
    public void Without_any_locale_variable_the_ui_culture_is_used()
    {
        // The culture belongs to the thread, which other tests may use afterwards, so it is put
        // back even when an assertion fails.
        var saved = System.Globalization.CultureInfo.CurrentUICulture;
        System.Globalization.CultureInfo.CurrentUICulture = System.Globalization.CultureInfo.GetCultureInfo("ja-JP");
        try
        {
            var d = new Device(null, _ => null);
            Assert.Equal("ja", d.Language);
            Assert.True(d.IsJapanese);
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentUICulture = saved;
        }
    }

    [Theory]
    [InlineData("192.168.1.20", true)]
    [InlineData("10.0.0.1", true)]
    [InlineData("2001:db8::1", true)]
    [InlineData("::ffff:192.168.1.5", true)]
    [InlineData("127.0.0.1", false)]
    [InlineData("::1", false)]
    [InlineData("169.254.10.3", false)]
    [InlineData("fe80::1", false)]
    [InlineData("0.0.0.0", false)]
    [InlineData("::ffff:127.0.0.1", false)]
    public void Only_routable_unicast_addresses_count_as_a_connection(string address, bool usable)
    {
        Assert.Equal(usable, Device.IsUsableAddress(IPAddress.Parse(address)));
    }

    [Fact]
    public void Reachability_override_wins_over_the_machine()
    {
        // The override can be changed after construction and takes effect at the next read, in
        // both directions.
        var d = new Device(null, _ => null) { ReachabilityOverride = false };
        Assert.False(d.InternetReachable);
        d.ReachabilityOverride = true;
        Assert.True(d.InternetReachable);
    }

    [Fact]
    public void Reachability_is_looked_at_once_on_the_reading_thread_then_kept_fresh_in_the_background()
    {
        int reader = Environment.CurrentManagedThreadId;
        var probedOn = new System.Collections.Concurrent.ConcurrentQueue<int>();
        bool online = true;
        // The short period lets the background refresh come round quickly. The probe notes the
        // thread it runs on, and the flag is read and written with Volatile because two threads
        // share it.
        using var d = new Device(null, _ => null)
        {
            ReachabilityPeriod = TimeSpan.FromMilliseconds(20),
            ReachabilityProbe = () => { probedOn.Enqueue(Environment.CurrentManagedThreadId); return Volatile.Read(ref online); },
        };
        // The first read has no earlier answer to return, so it must probe right here and already
        // be correct.
        Assert.True(d.InternetReachable);
        Volatile.Write(ref online, false);
        // The change arrives at some later refresh, so the loop polls until it shows, giving up
        // after ten seconds. Leaving the loop with false also means at least one further probe has
        // run, so the thread check below has something to look at.
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (d.InternetReachable && DateTime.UtcNow < until) Thread.Sleep(5);
        Assert.False(d.InternetReachable);
        // only the first look ran where the game reads it
        Assert.Equal(reader, probedOn.First());
        Assert.DoesNotContain(reader, probedOn.Skip(1));
    }

    [Fact]
    public void Safe_area_is_the_whole_screen_until_the_host_sets_it()
    {
        var d = new Device(null, _ => null) { ScreenSize = new Vector2(1280, 720) };
        Assert.Equal((Vector2.Zero, new Vector2(1280, 720)), d.SafeArea);
        d.ScreenSize = new Vector2(800, 600);
        Assert.Equal(new Vector2(800, 600), d.SafeArea.Size); // follows the screen
        // Once set explicitly, the area stays as given: the later change to 1024 by 768 must not
        // touch it.
        d.SafeArea = (new Vector2(0, 40), new Vector2(800, 520));
        d.ScreenSize = new Vector2(1024, 768);
        Assert.Equal((new Vector2(0, 40), new Vector2(800, 520)), d.SafeArea);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.com/x")]
    [InlineData("mailto:cat@example.com")]
    [InlineData("/relative/path")]
    [InlineData("example.com")]
    [InlineData("")]
    [InlineData("https://")]
    [InlineData("https://example.com/\nrm -rf")]
    [InlineData("https://example.com/a\u0000b")]
    [InlineData("https://example.com/a b")]
    [InlineData("-https://example.com")]
    [InlineData("http:example.com")]
    [InlineData("https://example.com/\u202Egnp.exe")]     // right-to-left override: reads as another link
    [InlineData("https://exa\u200Bmple.com/")]             // zero-width space
    [InlineData("https://example.com/\u2066x\u2069")]     // bidirectional isolates
    [InlineData("https://\uFEFFexample.com/")]             // zero-width no-break space
    [InlineData("https://example.com/a\u200Db")]           // zero-width joiner
    [InlineData("http://play.google.com@127.0.0.1:9/evil")] // user info: reads as the store, leads elsewhere
    [InlineData("https://play.google.com:x@127.0.0.1/")]
    [InlineData("https://@127.0.0.1/")]
    [InlineData("https://play.google.com%40127.0.0.1@evil.example/")]
    public void Links_other_than_absolute_http_and_https_are_refused(string url)
    {
        using var rt = new Runtime();
        var log = new MemoryLogSink();
        rt.LogSinks.Add(log);
        // Accepted links would be listed in OpenedUrls, so an empty list shows that the refusal
        // came before anything was recorded.
        var d = new Device(null, _ => null) { RecordUrls = true };

        Assert.False(d.OpenUrl(url));
        Assert.Empty(d.OpenedUrls);
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains("refused", line.Message);
        // The refused link is quoted in the log, so its line breaks and invisible characters must
        // not get through: they could split the entry or make it read as something else.
        Assert.DoesNotContain('\n', line.Message);
        Assert.DoesNotContain(line.Message, Printable.IsHidden);
    }

    [Fact]
    public void A_refused_link_is_logged_cut_short()
    {
        using var rt = new Runtime();
        var log = new MemoryLogSink();
        rt.LogSinks.Add(log);
        var d = new Device(null, _ => null) { RecordUrls = true };
        // The prefix has 11 characters, which with 200,000 more gives the 200011 expected in the
        // message. The log line states the full length while staying under 400 characters itself.
        var huge = "javascript:" + new string('A', 200_000);

        Assert.False(d.OpenUrl(huge));
        var line = Assert.Single(log.Lines).Message;
        Assert.True(line.Length < 400, $"the log line is {line.Length} characters long");
        Assert.Contains("(200011 characters)", line);
    }

    [Fact]
    public void Recorded_links_are_kept_exactly_and_in_order()
    {
        using var rt = new Runtime();
        var log = new MemoryLogSink();
        rt.LogSinks.Add(log);
        var d = new Device(null, _ => null) { RecordUrls = true };
        // Links must come back character for character: the capitals in scheme and host, the
        // percent escapes and the non-ASCII path are not normalised.
        var urls = new[]
        {
            "https://example.com/app?id=1&ref=title#top",
            "http://example.com",
            "HTTPS://Example.COM/%E7%8C%AB?q=a%20b",
            "https://example.com/ねこ",
            "https://example.com/a@b?mail=c@d#e@f", // an @ after the host is no user info
        };
        foreach (var u in urls) Assert.True(d.OpenUrl(u));
        Assert.Equal(urls, d.OpenedUrls);
        Assert.Empty(log.Lines);
    }
}
