/*
 * Serves the game malformed, oversized, unanswered or hostile promotion feeds and checks what
 * reaches the screen, the log and the list of opened links. A test first puts its answer into the
 * shared fixture server, then starts a PromoRun on the scene that reads that feed, and last polls
 * with Until for a log line or a popup. The order matters, because the run is already started when
 * the Run helper returns. Two kinds of promise are checked: NothingShown for feeds that must be
 * refused, and LongestFrame for work that must not hold up a frame.
 */
using System.Net;
using System.Net.Sockets;
using CatJar.Platform;

namespace CatJar.Game.Tests.Promo;

/// <summary>Whatever the server sends, the promotions end quietly: nothing shown, a log line, the game going on.</summary>
[Collection(WallClockCollection.Name)]
[Trait("Category", "Alone")]
public class BrokenFeedTests : IClassFixture<PromoServerFixture>
{
    /// <summary>
    /// These names are both the key under which the server stores an answer and the value that Run
    /// and NothingShown switch on to pick the scene and the objects to look at.
    /// </summary>
    private const string Installed = "installedAppCheckerAd";
    private const string Icons = "quorbixIconAd";
    private const string Movie = "catjarMovieAd";
    /// <summary>
    /// A well-formed entry that the cases damage with string.Replace on exact pieces of this text.
    /// Replace does nothing when its piece is missing, so a change of spelling here can silently
    /// turn a broken case into a good one. {base} stands for the server's address, filled in when
    /// the feed is served.
    /// </summary>
    private const string Entry = "{\"bundleId\":\"com.example.x\",\"urlScheme\":\"x\",\"iosUrl\":\"\",\"androidUrl\":\"https://example.com/x\",\"imgUrl\":\"{base}/files/cards/sleepyowl.png\"}";
    private const string IconUrls = "\"iconIosUrl0\":\"\",\"iconAndroidUrl0\":\"https://example.com/0\",\"iconImgUrl0\":\"{base}/files/icons/sleepyowl.png\",\"iconIosUrl1\":\"\",\"iconAndroidUrl1\":\"https://example.com/1\",\"iconImgUrl1\":\"{base}/files/icons/penguinpost.png\"";

    private readonly PromoServerFixture server;

    /// <summary>
    /// xUnit builds a new instance for each case but shares one fixture across the class, so this
    /// reset runs before each case and keeps one case's feed from reaching the next.
    /// </summary>
    public BrokenFeedTests(PromoServerFixture server)
    {
        this.server = server;
        server.Reset();
    }

    /// <summary>
    /// The brackets balance, so depth is the only unusual thing about the body: Nested(2) gives
    /// "[[]]".
    /// </summary>
    private static string Nested(int depth) => new string('[', depth) + new string(']', depth);

    /// <summary>
    /// Rows are static and built without the fixture, so they keep {base} unfilled until the test
    /// body runs. Most rows spoil one thing in an otherwise good feed: a missing or mistyped field,
    /// a count that disagrees with the list (listNum 2 with one entry), a count at int's maximum
    /// (2147483647) or past it (99999999999), or an address that yields no usable picture or movie.
    /// </summary>
    public static TheoryData<string, string> Bodies => new()
    {
        { Installed, "" },
        { Installed, "not json at all" },
        { Installed, "[]" },
        { Installed, "null" },
        { Installed, "\"listNum\"" },
        { Installed, "{\"listNum\": 1, \"hennappList\": [" + Entry },
        { Installed, "{\"hennappList\": [" + Entry + "]}" },
        { Installed, "{\"listNum\": 1}" },
        { Installed, "{\"listNum\": \"1\", \"hennappList\": [" + Entry + "]}" },
        { Installed, "{\"listNum\": 1.5, \"hennappList\": [" + Entry + "]}" },
        { Installed, "{\"listNum\": 99999999999, \"hennappList\": [" + Entry + "]}" },
        { Installed, "{\"listNum\": 2147483647, \"hennappList\": [" + Entry + "]}" },
        { Installed, "{\"listNum\": 1, \"hennappList\": {\"0\": " + Entry + "}}" },
        { Installed, "{\"listNum\": 2, \"hennappList\": [" + Entry + "]}" },
        { Installed, "{\"listNum\": 1, \"hennappList\": [42]}" },
        { Installed, "{\"listNum\": 1, \"hennappList\": [" + Entry.Replace("\"com.example.x\"", "7") + "]}" },
        { Installed, "{\"listNum\": 1, \"hennappList\": [" + Entry.Replace("\"x\",", "[\"x\"],") + "]}" },
        { Installed, "{\"listNum\": 1, \"hennappList\": [" + Entry.Replace(",\"imgUrl\":\"{base}/files/cards/sleepyowl.png\"", "") + "]}" },
        { Installed, "{\"listNum\": 1, \"hennappList\": [" + Entry.Replace("{base}/files/cards/sleepyowl.png", "file:///etc/hostname") + "]}" },
        { Installed, "{\"listNum\": 1, \"hennappList\": [" + Entry.Replace("{base}/files/cards/sleepyowl.png", "{base}/files/broken.png") + "]}" },
        { Installed, "{\"listNum\": 1, \"hennappList\": [" + Entry.Replace("{base}/files/cards/sleepyowl.png", "{base}/files/movie/promo.mp4") + "]}" },
        { Installed, "{\"listNum\": 1, \"hennappList\": [" + Entry.Replace("{base}/files/cards/sleepyowl.png", "") + "]}" },
        { Installed, Nested(5000) },
        { Icons, "" },
        { Icons, "[1, 2]" },
        { Icons, "{\"iconKey\": \"true\", " + IconUrls + "}" },
        { Icons, "{\"iconKey\": 1, " + IconUrls + "}" },
        { Icons, "{" + IconUrls + "}" },
        { Icons, "{\"iconKey\": true}" },
        { Icons, "{\"iconKey\": true, " + IconUrls.Replace("{base}/files/icons/sleepyowl.png", "javascript:alert(1)").Replace("{base}/files/icons/penguinpost.png", "{base}/files/none.png") + "}" },
        { Icons, Nested(5000) },
        { Movie, "" },
        { Movie, "{}" },
        { Movie, "{\"adKey\": \"yes\", \"iosUrl\": \"\", \"androidUrl\": \"\", \"movieUrl\": \"{base}/files/movie/promo.mp4\"}" },
        { Movie, "{\"adKey\": true, \"iosUrl\": \"\", \"androidUrl\": \"\"}" },
        { Movie, "{\"adKey\": true, \"iosUrl\": \"\", \"androidUrl\": \"\", \"movieUrl\": 123}" },
        { Movie, "{\"adKey\": true, \"iosUrl\": \"\", \"androidUrl\": \"\", \"movieUrl\": null}" },
        { Movie, "{\"adKey\": true, \"iosUrl\": \"\", \"androidUrl\": \"\", \"movieUrl\": \"{base}/files/movie/promo.mp4 -f null /tmp/x\"}" },
        { Movie, "{\"adKey\": true, \"iosUrl\": \"\", \"androidUrl\": \"\", \"movieUrl\": \"-i /etc/hostname\"}" },
        { Movie, "[true]" },
    };

    /// <summary>
    /// A null baseUrl falls back to the fixture's address, while any other string goes through
    /// unchanged, which the test of non-HTTP addresses relies on. The scene has started on return,
    /// so feeds must be set before the call. Only the movie feed is read on StageSelect; the other
    /// two use Title.
    /// </summary>
    private PromoRun Run(string feed, Dictionary<string, object>? settings = null, string? baseUrl = null)
    {
        var run = new PromoRun(baseUrl ?? server.BaseUrl, cleared: 5, settings: settings);
        run.Start(feed == Movie ? "StageSelect" : "Title");
        return run;
    }

    /// <summary>
    /// For the icons both pictures are checked, since one good address beside a bad one must not
    /// show half of the pair. The last arm serves the movie.
    /// </summary>
    private static bool NothingShown(PromoRun run, string feed) => feed switch
    {
        Installed => !run.Shown("PromoPopup/ModalPanel"),
        Icons => !run.Shown("MyAppIconAdCanvas/SafeArea/MyAppIconAd/RawImage0") && !run.Shown("MyAppIconAdCanvas/SafeArea/MyAppIconAd/RawImage1"),
        _ => !run.Shown("MovieAdCanvas/ModalPanel"),
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void ABrokenFeedShowsNothing(string feed, string body)
    {
        server.Feed(feed, body.Replace("{base}", server.BaseUrl));
        using var run = Run(feed);
        // each ends in a warning (or the player's error, for a movie it cannot play)
        Assert.True(run.Until(() => run.Host.Memory.Lines.Any(l => l.Level != LogLevel.Info
            && (l.Message.Contains("promotion") || l.Message.Contains("video"))), 10), "no line about the broken feed");
        // The log line may come before a popup would, so a few more frames are run to catch
        // something opening late.
        run.For(0.3);
        Assert.True(NothingShown(run, feed), "something was shown");
        Assert.Empty(run.Opened);
        Assert.True(run.LongestFrame < TimeSpan.FromSeconds(1), $"a frame took {run.LongestFrame}");
    }

    [Theory]
    [InlineData(Installed)]
    [InlineData(Icons)]
    [InlineData(Movie)]
    public void AHugeFeedIsCutOffAtTheSizeCap(string feed)
    {
        // Well-formed JSON of a little over 9 MiB, so its size is the only ground for refusing it.
        // It has to stay above the download cap, just as the feed of sixty thousand apps has to
        // stay below it.
        var big = "{\"pad\": \"" + new string('x', 9 * 1024 * 1024) + "\"}";
        server.Feed(feed, big);
        using var run = Run(feed);
        Assert.True(run.Until(() => run.Logged("larger than")), "the size cap did not hold");
        run.For(0.2);
        Assert.True(NothingShown(run, feed));
    }

    [Theory]
    [InlineData(Installed)]
    [InlineData(Icons)]
    [InlineData(Movie)]
    public void ASilentServerTimesOutWithoutHoldingAFrame(string feed)
    {
        // Port 0 lets the system pick a free port, read back below for the address. The listener
        // accepts connections and never answers, so the client's own timeout is what must end the
        // wait.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        // Keeps the accepted clients referenced: one that was collected would close its
        // connection, and the download would end in a connection error instead of a timeout.
        var held = new List<TcpClient>();
        var accept = Task.Run(async () =>
        {
            // Stopping the listener makes the pending accept throw, which is how this endless loop
            // ends.
            try { while (true) held.Add(await silent.AcceptTcpClientAsync()); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        });
        var url = $"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}";
        using var run = Run(feed, new() { ["Http:TimeoutSeconds"] = 1 }, url).AsInPlay();
        Assert.True(run.Until(() => run.Logged("timeout"), PromoRun.DownloadBound), "the download did not time out");
        Assert.True(NothingShown(run, feed));
        // The limit is half the one-second timeout set above, so a frame that waited for the
        // download would fail here.
        Assert.True(run.LongestFrame < TimeSpan.FromSeconds(0.5), $"a frame took {run.LongestFrame}");
        silent.Stop();
        foreach (var c in held) c.Dispose();
    }

    /// <summary>
    /// Only app0 and app1 carry a picture address; the rest have an empty one, as they are there
    /// for bulk. With app0 installed, app1 is the first candidate and its popup proves that the
    /// feed was still used after being cut to 100 entries.
    /// </summary>
    [Fact]
    public void AFeedOfSixtyThousandAppsIsReadOffTheFrameAndOnlyItsFirstHundredCount()
    {
        // about 7 MB, under the download cap
        var entries = Enumerable.Range(0, 60_000).Select(i => i < 2 ? Entry.Replace("com.example.x", $"com.example.app{i}")
            : $"{{\"bundleId\":\"com.example.app{i}\",\"urlScheme\":\"x\",\"iosUrl\":\"\",\"androidUrl\":\"https://example.com/{i}\",\"imgUrl\":\"\"}}");
        server.Feed(Installed, ("{\"listNum\": 60000, \"hennappList\": [" + string.Join(",", entries) + "]}").Replace("{base}", server.BaseUrl));
        using var run = Run(Installed).AsInPlay();
        // Has to be in place before the feed has been read, or app0 would be promoted and the log
        // line about app1 would not come.
        run.Installed.Ids.Add("com.example.app0");
        Assert.True(run.Until(() => run.Shown("PromoPopup/ModalPanel"), 30), "the popup did not come");
        Assert.True(run.Logged("only the first 100 of its 60000 entries"));
        Assert.True(run.Logged("com.example.app1 is not installed."));
        Assert.Equal(100, run.Component<InstalledAppChecker>().appInfos.Count);
        // wall clock: the frame that reads the feed is what this is about (it took 8.5 s when read on the main thread)
        Assert.True(run.LongestFrame < TimeSpan.FromSeconds(0.5), $"a frame took {run.LongestFrame}");
    }

    [Theory]
    [InlineData(Installed)]
    [InlineData(Icons)]
    public void AHugePictureBecomesATextureOfTheSizeItIsShownAt(string feed)
    {
        // the largest picture the decoder takes: 4096 x 4096, 64 MiB as a texture
        using (var bmp = new SkiaSharp.SKBitmap(4096, 4096))
        {
            // One flat colour compresses to a small PNG, so the download stays light while the
            // decoded picture still needs 4096 x 4096 x 4 bytes.
            bmp.Erase(new SkiaSharp.SKColor(240, 160, 64));
            using var image = SkiaSharp.SKImage.FromBitmap(bmp);
            using var png = image.Encode(SkiaSharp.SKEncodedImageFormat.Png, 100);
            // Written into the folder the server serves, so that {base}/files/huge.png finds it.
            File.WriteAllBytes(Path.Combine(server.Site, "files", "huge.png"), png.ToArray());
        }
        if (feed == Installed)
            server.Feed(Installed, ("{\"listNum\": 1, \"hennappList\": [" + Entry.Replace("{base}/files/cards/sleepyowl.png", "{base}/files/huge.png") + "]}").Replace("{base}", server.BaseUrl));
        else
            server.Feed(Icons, ("{\"iconKey\": true, " + IconUrls.Replace("{base}/files/icons/sleepyowl.png", "{base}/files/huge.png") + "}").Replace("{base}", server.BaseUrl));
        using var run = Run(feed);
        // Looked up before it is visible, so the wait below has to check both that the object is
        // active and that its texture has arrived.
        var view = feed == Installed ? run.Any("PromoPopup/ModalPanel/AppImage") : run.Any("MyAppIconAdCanvas/SafeArea/MyAppIconAd/RawImage0");
        Assert.True(run.Until(() => view.ActiveInHierarchy && view.GetComponent<RawImage>()!.Texture != null), "the picture was not shown");
        var tex = view.GetComponent<RawImage>()!.Texture!;
        var (w, h) = PromoFeed.ShownPixels(view);
        // A square picture fitted into w x h gets sides of min(w, h), with one pixel allowed for
        // rounding. For a 600x800 view, 600x600 passes, 4096x4096 fails as too large and 300x300
        // fails as needlessly coarse.
        Assert.True(tex.Width <= w && tex.Height <= h && Math.Max(tex.Width, tex.Height) >= Math.Min(w, h) - 1,
            $"a {tex.Width}x{tex.Height} texture for a picture shown at {w}x{h}");
    }

    [Fact]
    public void FeedTextReachesTheLogEscapedAndCutShort()
    {
        // Holds a line break followed by what looks like a genuine log line, a terminal colour
        // code, a carriage return and a right-to-left override, each able to mislead someone
        // reading the log.
        const string forged = "com.example.x\n2027-01-01T00:00:00.000Z ERROR forged line\u001b[31m\r\u202Eevil";
        // Raw control characters would make the JSON invalid and the feed would be refused before
        // its text was logged. Written as escapes, they turn back into real characters when
        // parsed.
        var entry = Entry.Replace("com.example.x", forged.Replace("\n", "\\n").Replace("\u001b", "\\u001b").Replace("\r", "\\r").Replace("\u202E", "\\u202E"))
            .Replace("{base}/files/cards/sleepyowl.png", "{base}/files/none.png?" + new string('a', 1_000_000));
        server.Feed(Installed, ("{\"listNum\": 1, \"hennappList\": [" + entry + "]}").Replace("{base}", server.BaseUrl));
        // The address carries a terminal sequence that sets the window title, then a million
        // characters to test the shortening.
        server.Feed(Movie, ("{\"adKey\": true, \"iosUrl\": \"\", \"androidUrl\": \"\", \"movieUrl\": \"{base}/files/movie/none.mp4?\\u001b]0;title\\u0007" + new string('m', 1_000_000) + "\"}").Replace("{base}", server.BaseUrl));
        foreach (var (feed, scene) in new[] { (Installed, "Title"), (Movie, "StageSelect") })
        {
            using var run = new PromoRun(server.BaseUrl, cleared: 5);
            run.Start(scene);
            run.Frames(120);
            // Makes sure the feed's text got as far as the log; without this the loop below could
            // pass on lines that never held any of it.
            Assert.True(run.Logged(feed == Installed ? "is not installed." : "cannot be played"), string.Join("\n", run.Host.Memory.Lines.Select(l => l.Message)));
            foreach (var line in run.Host.Memory.Lines)
            {
                Assert.DoesNotContain(line.Message, c => c is '\n' or '\r' or '\u001b' or '\u0007' or '\u202E');
                Assert.True(line.Message.Length < 2000, $"a log line of {line.Message.Length} characters");
            }
        }
    }

    [Theory]
    [InlineData("file:///etc")]
    [InlineData("ftp://127.0.0.1")]
    [InlineData("")]
    [InlineData("not an address")]
    public void AnAddressThatIsNotHttpIsNeverFetched(string address)
    {
        using var run = Run(Installed, baseUrl: address);
        Assert.True(run.Until(() => run.Logged("www error : only http and https")));
        Assert.True(NothingShown(run, Installed));
    }

    /// <summary>
    /// The link is judged when tapped, not when the feed is read: the popup opens as usual, and the
    /// tap closes it, logs the refusal and opens nothing.
    /// </summary>
    [Fact]
    public void AStoreLinkThatIsNotHttpIsNotOpened()
    {
        server.Feed(Installed, ("{\"listNum\": 1, \"hennappList\": [" + Entry.Replace("https://example.com/x", "javascript:alert(1)") + "]}").Replace("{base}", server.BaseUrl));
        using var run = Run(Installed);
        Assert.True(run.Until(() => run.Shown("PromoPopup/ModalPanel")));
        run.Tap("PromoPopup/ModalPanel/AppImage");
        Assert.Empty(run.Opened);
        Assert.True(run.Logged("refused to open link 'javascript:alert(1)'"));
        Assert.False(run.Shown("PromoPopup/ModalPanel"));
    }
}
