/*
 * Tests the movie popup of the stage select in a headless game, with real downloads from the
 * promotion server and real decoding by ffmpeg. Select stores the player's progress and loads the
 * scene; MovieFeed has to come before it when a test needs a changed feed. From there the tests
 * wait on the popup, the player's frame count or the error flag, and then check links, requests
 * and frame times. MyMovieAd.OpenedAdFlag is static, so it carries the fact that the popup was
 * used from one scene to the next.
 */
using System.Text.Json.Nodes;
using CatJar.Platform;

namespace CatJar.Game.Tests.Promo;

/// <summary>
/// xUnit runs the tests of one collection one after another. That matters here because some tests
/// limit the wall time of a frame and one counts the ffmpeg processes started by this test process.
/// </summary>
[Collection(WallClockCollection.Name)]
[Trait("Category", "Alone")]
public class MyMovieAdTests : IClassFixture<PromoServerFixture>
{
    private const string Panel = "MovieAdCanvas/ModalPanel";
    private const string Movie = "MovieAdCanvas/ModalPanel/Card/Screen/Movie";
    private const string Store = "https://play.google.com/store/apps/developer?id=CatJar+Games";

    private readonly PromoServerFixture server;

    public MyMovieAdTests(PromoServerFixture server)
    {
        this.server = server;
        server.Reset();
    }

    /// <summary>
    /// The progress is stored while the run is built, before the scene loads and can read it. The
    /// caller disposes the run.
    /// </summary>
    private PromoRun Select(int cleared, string lang = "en", Dictionary<string, object>? settings = null)
    {
        var run = new PromoRun(server.BaseUrl, lang, cleared, settings);
        run.Start("StageSelect");
        return run;
    }

    /// <summary>
    /// Starts from a fresh copy of the shipped English feed, so a test states just what differs,
    /// and writes the result for both languages.
    /// </summary>
    private void MovieFeed(Action<JsonObject> change)
    {
        var feed = server.Shipped("catjarMovieAd");
        change(feed);
        server.Feed("catjarMovieAd", feed);
    }

    /// <summary>
    /// The cases sit on both sides of the limit: 2 cleared stages bring no popup, 3 do.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(19, true)]
    public void OnlyAPlayerPastTwoStagesGetsTheMovie(int cleared, bool offered)
    {
        using var run = Select(cleared);
        if (!offered)
        {
            // A popup that must not come gives nothing to wait for, so half a second of frames
            // stands in for the wait.
            run.For(0.5);
            Assert.False(server.Asked("/myAppAd/catjarMovieAd"));
            Assert.False(run.Shown(Panel));
            return;
        }
        Assert.True(run.Until(() => run.Shown(Panel)));
        Assert.Contains("/myAppAd/catjarMovieAd", server.Requests);
        var movie = run.Component<MyMovieAd>();
        Assert.Equal(Store, movie.androidUrl);
        Assert.Equal("https://apps.apple.com/developer/id6440000000", movie.iosUrl);
    }

    [Theory]
    [InlineData("ja", "/myAppAd/catjarMovieAd?lang=ja")]
    [InlineData("en", "/myAppAd/catjarMovieAd")]
    public void TheFeedIsAskedForInTheSystemsLanguage(string lang, string request)
    {
        using var run = Select(3, lang);
        Assert.True(run.Until(() => run.Shown(Panel)));
        // The whole request is compared, query included, so an English run asking with ?lang=ja
        // would not pass.
        Assert.Contains(request, server.Requests);
    }

    [Fact]
    public void TheMoviePlaysInThePopupAtItsOwnRate()
    {
        using var run = Select(3);
        Assert.True(run.Until(() => run.Shown(Panel)));
        var player = run.Any(Movie).GetComponent<VideoPlayer>()!;
        // Arguments are evaluated from left to right, so LastError is read after the wait has
        // ended and can name the reason for its failure.
        Assert.True(run.Until(() => player.FramesShown > 0), player.LastError ?? "no frame came");
        // a script run's frame waits for the movie's first picture (so replays see it on one
        // frame); from then on no frame may wait for the decoder
        run.LongestFrame = TimeSpan.Zero;
        var picture = run.Any(Movie).GetComponent<RawImage>()!;
        Assert.Same(player.Texture, picture.Texture);
        Assert.Equal((480, 270), (picture.Texture!.Width, picture.Texture.Height));
        // Copies the pixels, since the comparison below needs the old picture even if the player
        // writes later frames into the same buffer.
        var first = (byte[])picture.Texture.Rgba.Clone();
        // two seconds of game time at 24 frames a second (on a clock of 60 frames a second)
        long before = player.FramesShown;
        Assert.True(run.Until(() => player.FramesShown - before >= 48, 20));
        run.Frames(120);
        // 120 game frames at 60 a second are two seconds, or 48 movie frames. On top of the 48
        // already waited for that makes about 96, and the 8 extra allow for overshoot, giving an
        // upper limit of 104.
        Assert.InRange(player.FramesShown - before, 48, 48 + 2 * 24 + 8);
        Assert.NotEqual(first, picture.Texture.Rgba);
        // past the movie's end (4.25 s): it goes round again
        Assert.True(run.Until(() => player.FramesShown - before > 24 * 5, 30), "the movie did not loop");
        Assert.Null(player.LastError);
        Assert.False(run.Component<MyMovieAd>().ErrorFlag);
        Assert.True(run.LongestFrame < TimeSpan.FromSeconds(1), $"a frame took {run.LongestFrame}");
    }

    [Theory]
    [InlineData("Movie")]
    [InlineData("PlayBtn")]
    public void TappingTheMovieOpensTheStoreAndTheMovieIsNotOfferedAgainThisRun(string what)
    {
        using var run = Select(3);
        Assert.True(run.Until(() => run.Shown(Panel)));
        run.Tap(what == "Movie" ? Movie : "MovieAdCanvas/ModalPanel/Card/PlayBtn");
        Assert.Equal(new[] { Store }, run.Opened);
        Assert.False(run.Shown(Panel));
        Assert.True(MyMovieAd.OpenedAdFlag);
    }

    [Fact]
    public void ClosedOnceTheMovieIsNotOfferedAgainAfterSceneChanges()
    {
        using var run = Select(5);
        Assert.True(run.Until(() => run.Shown(Panel)));
        run.Tap("MovieAdCanvas/ModalPanel/CloseBtn");
        Assert.False(run.Shown(Panel));
        Assert.Empty(run.Opened);
        Assert.True(MyMovieAd.OpenedAdFlag);

        // Forgets the request that brought the first popup, so the check below sees just what was
        // asked for after closing it.
        server.Requests.Clear();
        run.Tap("BackBtn");
        // Lets the change to the title finish, with its destroyed roots gone, before the stage
        // select is loaded again.
        Assert.True(run.Until(() => run.Rt.Scenes.ActiveScene?.Name == "Title" && !run.Rt.Scenes.ActiveScene.Roots.Any(r => r.IsDestroyed)));
        run.Start("StageSelect");
        run.For(0.7);
        Assert.False(server.Asked("/myAppAd/catjarMovieAd"));
        Assert.False(run.Shown(Panel));

        // a new run of the game offers it again; the finale's way out can also clear the flag
        MyMovieAd.OpenedAdFlag = false;
        run.Start("StageSelect");
        Assert.True(run.Until(() => run.Shown(Panel)));
    }

    [Fact]
    public void WithAdKeyFalseTheLinksAreReadButNoMovieIsPrepared()
    {
        // The ?off suffix marks this address, so the request check at the end looks for exactly
        // the movie named in this feed.
        MovieFeed(f => { f["adKey"] = false; f["androidUrl"] = "https://apps.example/android"; f["movieUrl"] = server.BaseUrl + "/files/movie/promo.mp4?off"; });
        using var run = Select(3);
        var movie = run.Component<MyMovieAd>();
        // A filled link shows that the feed has been read; from here on a popup or a movie request
        // would be the feed's doing.
        Assert.True(run.Until(() => movie.androidUrl.Length > 0));
        Assert.Equal("https://apps.example/android", movie.androidUrl);
        run.For(0.5);
        Assert.False(run.Shown(Panel));
        var player = run.Any(Movie).GetComponent<VideoPlayer>()!;
        Assert.Equal("", player.Url);
        Assert.DoesNotContain("/files/movie/promo.mp4?off", server.Requests);
    }

    [Theory]
    // a movie the player cannot play hides the popup soon after it opened
    [InlineData("/files/movie/none.mp4", null)]
    [InlineData("/files/broken.mp4", null)]
    [InlineData("/myAppAd/catjarMovieAd", null)]
    [InlineData("file:///etc/hostname", null)]
    [InlineData("ftp://127.0.0.1/promo.mp4", null)]
    [InlineData("/files/movie/promo.mp4", "/nonexistent/ffmpeg")]
    public void AMovieThatCannotBePlayedHidesThePopup(string movieUrl, string? ffmpeg)
    {
        // Paths are completed with the server's address, known only at run time; the file and ftp
        // addresses go to the player as they are.
        if (movieUrl.StartsWith('/')) movieUrl = server.BaseUrl + movieUrl;
        MovieFeed(f => f["movieUrl"] = movieUrl);
        // Both tools point to the same path that does not exist, so a good movie fails for lack of
        // a decoder. With null the run keeps its default settings.
        var settings = ffmpeg == null ? null : new Dictionary<string, object> { ["Video:Ffmpeg"] = ffmpeg, ["Video:Ffprobe"] = ffmpeg };
        using var run = Select(3, settings: settings);
        var movie = run.Component<MyMovieAd>();
        Assert.True(run.Until(() => movie.ErrorFlag), "no error came from the player");
        Assert.False(run.Shown(Panel));
        Assert.Empty(run.Opened);
        // A failed movie does not count as opened or closed by the player, so the flag stays
        // clear.
        Assert.False(MyMovieAd.OpenedAdFlag);
        // LongestFrame is not reset in this test, so the limit also covers the frames in which the
        // movie was opened and failed.
        Assert.True(run.LongestFrame < TimeSpan.FromSeconds(1), $"a frame took {run.LongestFrame}");
    }

    [Fact]
    public void LeavingTheStageSelectStopsTheDecoder()
    {
        using var run = Select(3);
        Assert.True(run.Until(() => run.Shown(Panel)));
        var player = run.Any(Movie).GetComponent<VideoPlayer>()!;
        // Waits for several frames so that a decoder is really at work when the scene is left.
        Assert.True(run.Until(() => player.FramesShown > 5));
        // Counts the ffmpeg processes whose parent is this test process, so those of other
        // programs do not matter. A process may end between being listed and being read, and the
        // exception from that counts as not a child.
        int Children() => System.Diagnostics.Process.GetProcessesByName("ffmpeg").Count(p => { try { return p.Parent()?.Id == Environment.ProcessId; } catch { return false; } });
        run.Start("Title");
        run.Frames(2);
        Assert.True(player.IsDestroyed);
        Assert.False(player.IsPlaying);
        // The player stops within two frames, but the process ends in its own time, so its end is
        // waited for.
        Assert.True(run.Until(() => Children() == 0, PromoRun.DownloadBound), "ffmpeg still runs");
    }
}

internal static class ProcessParent
{
    /// <summary>The parent process (Linux: from /proc).</summary>
    public static System.Diagnostics.Process? Parent(this System.Diagnostics.Process p)
    {
        var stat = File.ReadAllText($"/proc/{p.Id}/stat");
        // The name in parentheses may itself hold spaces or parentheses, so the split starts two
        // characters after the last closing one. From "4321 (ffmpeg) S 1200 ..." that leaves "S
        // 1200 ...", and field 1 is the parent's id, 1200.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return System.Diagnostics.Process.GetProcessById(int.Parse(fields[1]));
    }
}
