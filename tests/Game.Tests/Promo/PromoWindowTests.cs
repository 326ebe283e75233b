using CatJar.Platform;
using CatJar.Platform.Raylib;
using CatJar.Tests.Shared;
using SkiaSharp;

namespace CatJar.Game.Tests.Promo;

/// <summary>The promotions in a real window (one for the class), fed by the real server.</summary>
[Trait("Category", "Window")]
[Collection(WindowCollection.Name)]
public class PromoWindowTests : IClassFixture<PromoServerFixture>, IClassFixture<SharedWindow>
{
    private readonly PromoServerFixture server;
    private readonly SharedWindow shared;
    /// <summary>
    /// Set the variable to keep the pictures in a folder of your choice; unset or empty, each test
    /// case gets a fresh temporary one.
    /// </summary>
    private readonly string shots = Environment.GetEnvironmentVariable("CATJAR_PROMO_SHOTS") is { Length: > 0 } keep
        ? Directory.CreateDirectory(keep).FullName
        : Directory.CreateTempSubdirectory("catjar-promo-shots").FullName;

    public PromoWindowTests(PromoServerFixture server, SharedWindow shared)
    {
        this.server = server;
        this.shared = shared;
        server.Reset();
    }

    /// <summary>
    /// How long the movie may take to start or to end in an error: it comes from ffmpeg, a process
    /// of its own, so its time is the machine's, not the game's. A wall-clock bound, generous for
    /// a loaded machine.
    /// </summary>
    private const double MovieBound = 60;

    /// <summary>Frames at the window's own pace (about 60 a second), drawn, until the condition holds.</summary>
    private static bool Play(PromoRun run, DesktopWindow window, RaylibGraphics graphics, ITextMeasurer measurer, Func<bool> until, double seconds)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        // The condition is checked before the time limit, so one that already holds returns true
        // without drawing a frame.
        while (!until())
        {
            if (sw.Elapsed.TotalSeconds > seconds) return false;
            // Set before every frame, so that the camera follows the window's current size.
            run.Rt.Camera.ScreenSize = window.Size;
            run.Frames(1);
            run.Host.Draw(graphics, measurer);
            window.PollInput(run.Rt.Input);
        }
        return true;
    }

    private static SKBitmap Shot(DesktopWindow window, string file)
    {
        window.Screenshot(file);
        // Decode returns null for a file it cannot read; throwing here names the file instead of
        // failing later in Changed.
        return SKBitmap.Decode(file) ?? throw new Xunit.Sdk.XunitException($"no picture in {file}");
    }

    /// <summary>Share of pixels in the rectangle that differ clearly between two pictures.</summary>
    private static double Changed(SKBitmap a, SKBitmap b, SKRectI r)
    {
        int changed = 0, all = 0;
        // Steps of two on both axes look at about a quarter of the pixels, which is enough for a
        // share.
        for (int y = r.Top; y < r.Bottom; y += 2)
            for (int x = r.Left; x < r.Right; x += 2)
            {
                var p = a.GetPixel(x, y);
                var q = b.GetPixel(x, y);
                all++;
                // The three channel differences are summed: 20 + 20 + 20 is 60 and does not count,
                // 21 + 20 + 20 does.
                if (Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue) > 60) changed++;
            }
        // The cast avoids integer division. An empty rectangle would give NaN, which fails both
        // the "more than" and the "less than" checks.
        return changed / (double)all;
    }

    [Theory]
    [InlineData("en")]
    [InlineData("ja")]
    public void TheMoviePlaysInItsPopup(string lang) => shared.Run(() =>
    {
        using var run = new PromoRun(server.BaseUrl, lang, cleared: 3);
        var window = shared.Window;
        using var font = RaylibFont.LoadSystemFont();
        using var graphics = new RaylibGraphics(font);
        var measurer = new RaylibTextMeasurer(font);
        run.Start("StageSelect");
        var player = run.Any("MovieAdCanvas/ModalPanel/Card/Screen/Movie").GetComponent<VideoPlayer>()!;
        Assert.True(Play(run, window, graphics, measurer, () => run.Shown("MovieAdCanvas/ModalPanel") && player.FramesShown > 3, MovieBound), player.LastError ?? "the movie did not start");
        var a = Shot(window, Path.Combine(shots, $"movie-{lang}-a.png"));
        long before = player.FramesShown;
        var clock = run.Rt.Time.Time;
        Assert.True(Play(run, window, graphics, measurer, () => run.Rt.Time.Time - clock >= 1.0, MovieBound));
        var b = Shot(window, Path.Combine(shots, $"movie-{lang}-b.png"));
        Assert.True(player.FramesShown - before >= 12, $"only {player.FramesShown - before} frames in a second");

        // the movie's picture: 768 x 432 canvas units at the card's middle, 0.45 px a unit
        var movie = new SKRectI(225 - 160, 400 - 9 - 90, 225 + 160, 400 - 9 + 90);
        Assert.True(Changed(a, b, movie) > 0.2, $"the movie did not move: {Changed(a, b, movie):P0} of it changed");
        // the rest of the popup stands still
        var header = new SKRectI(80, 400 - 140 - 20, 370, 400 - 140 + 20);
        Assert.True(Changed(a, b, header) < 0.02);
        // the header and the button are drawn over the shade
        Assert.Null(player.LastError);
    });

    [Theory]
    [InlineData("/files/movie/promo.mp4", "/nonexistent/ffmpeg")]
    [InlineData("/files/movie/missing.mp4", null)]
    public void AMovieThatCannotPlayTakesThePopupAway(string movie, string? ffmpeg) => shared.Run(() =>
    {
        var feed = server.Shipped("catjarMovieAd");
        feed["movieUrl"] = server.BaseUrl + movie;
        server.Feed("catjarMovieAd", feed);
        var settings = ffmpeg == null ? null : new Dictionary<string, object> { ["Video:Ffmpeg"] = ffmpeg, ["Video:Ffprobe"] = ffmpeg };
        using var run = new PromoRun(server.BaseUrl, "en", cleared: 3, settings);
        var window = shared.Window;
        using var font = RaylibFont.LoadSystemFont();
        using var graphics = new RaylibGraphics(font);
        var measurer = new RaylibTextMeasurer(font);
        run.Start("StageSelect");
        var ad = run.Component<MyMovieAd>();
        Assert.True(Play(run, window, graphics, measurer, () => ad.ErrorFlag, MovieBound), "no error came from the player");
        var erred = run.Rt.Time.Time;
        Play(run, window, graphics, measurer, () => run.Rt.Time.Time - erred >= 0.2, MovieBound);
        Assert.False(run.Shown("MovieAdCanvas/ModalPanel"));
        var shot = Shot(window, Path.Combine(shots, $"movie-error-{(ffmpeg == null ? "url" : "noffmpeg")}.png"));
        // the stage select is there to play, no shade over it: the first stage button's orange shows
        var c = shot.GetPixel(60, 200);
        Assert.True(c.Red > 200 && c.Green > 140 && c.Blue < 120, $"stage button colour {c}");
    });
}
