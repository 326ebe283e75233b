/*
 * Runs the headless game against the real promotion server and checks the two promotion icons
 * through the scene objects, the opened links, the log and the requests the server saw. A test
 * that needs another feed writes it into the shared server fixture before Title loads the scene,
 * then runs frames until the icons react. The last two tests follow the icon canvas across scene
 * loads: the stage select keeps it, while going back to the title, or loading the title again,
 * leaves one fresh canvas.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using CatJar.Platform;

namespace CatJar.Game.Tests.Promo;

public class MyAppIconAdTests : IClassFixture<PromoServerFixture>
{
    private readonly PromoServerFixture server;

    public MyAppIconAdTests(PromoServerFixture server)
    {
        this.server = server;
        // xUnit builds this class anew for every test case but shares the fixture, so a feed
        // rewritten by one case would reach the next without this.
        server.Reset();
    }

    private const string Icon0 = "MyAppIconAdCanvas/SafeArea/MyAppIconAd/RawImage0";
    private const string Icon1 = "MyAppIconAdCanvas/SafeArea/MyAppIconAd/RawImage1";

    private PromoRun Title(string lang = "en")
    {
        var run = new PromoRun(server.BaseUrl, lang);
        run.Start("Title");
        return run;
    }

    [Theory]
    [InlineData("en")]
    [InlineData("ja")]
    public void BothIconsShowAndTheSecondOpensTheLinkWithSuffixOne(string lang)
    {
        using var run = Title(lang);
        Assert.True(run.Until(() => run.Shown(Icon0) && run.Shown(Icon1)), "the icons did not appear");
        // Both languages expect the Japanese feed here, unlike the movie feed, which an English
        // run asks for without a language.
        Assert.Contains("/myAppAd/quorbixIconAd?lang=ja", server.Requests);
        Assert.True(run.Logged("1.0.0Application.version"));
        // the 256-pixel icon, scaled to the size it is shown at (with room for a larger window)
        var (w, h) = PromoFeed.ShownPixels(run.Any(Icon1));
        // The smallest of the three numbers wins: shown at 180 by 200 the texture is 180 wide,
        // shown at 400 by 400 it stays at 256.
        Assert.Equal(Math.Min(256, Math.Min(w, h)), run.Any(Icon1).GetComponent<RawImage>()!.Texture!.Width);

        run.Tap(Icon1);
        Assert.Equal(new[] { "https://play.google.com/store/apps/details?id=com.example.penguinpost" }, run.Opened);
        run.Tap(Icon0);
        Assert.Equal("https://play.google.com/store/apps/details?id=com.example.teacupgarden", run.Opened[^1]);
    }

    [Fact]
    public void WithIconKeyFalseEveryMemberIsReadAndNothingShown()
    {
        var feed = new JsonObject { ["iconKey"] = false };
        for (int i = 0; i < 2; i++)
        {
            feed["iconIosUrl" + i] = $"https://apps.example/ios{i}";
            feed["iconAndroidUrl" + i] = $"https://apps.example/android{i}";
            feed["iconImgUrl" + i] = server.BaseUrl + "/files/icons/sleepyowl.png";
        }
        server.Feed("quorbixIconAd", feed);
        using var run = Title();
        var icons = run.Component<MyAppIconAd>();
        // The last Android link being set is the sign that the feed has been read; nothing visible
        // can be waited for here.
        Assert.True(run.Until(() => icons.iconAndroidUrl[1] != null));
        Assert.Equal(new[] { "https://apps.example/ios0", "https://apps.example/ios1" }, icons.iconIosUrl);
        Assert.Equal(new[] { "https://apps.example/android0", "https://apps.example/android1" }, icons.iconAndroidUrl);
        Assert.All(icons.iconImgUrl, u => Assert.EndsWith("/files/icons/sleepyowl.png", u));
        // Keeps frames running after the read, so that an icon appearing late would still be
        // caught.
        run.For(0.5);
        Assert.False(run.Shown(Icon0));
        Assert.False(run.Shown(Icon1));
        Assert.False(server.Asked("/files/icons/"));
    }

    [Theory]
    [InlineData("/files/broken.png")]
    [InlineData("/files/icons/none.png")]
    [InlineData("/files/movie/promo.mp4")]
    public void ABrokenFirstPictureStillLetsTheSecondIconShow(string picture)
    {
        var feed = server.Shipped("quorbixIconAd");
        // Slot 1 keeps its shipped picture, so a failure in slot 0 is the one difference from a
        // normal run.
        feed["iconImgUrl0"] = server.BaseUrl + picture;
        server.Feed("quorbixIconAd", feed);
        using var run = Title();
        Assert.True(run.Until(() => run.Shown(Icon1)));
        Assert.False(run.Shown(Icon0));
        // There is no further wait, so icon 0 must have failed and been logged by the time icon 1
        // shows.
        Assert.True(run.Logged("promotion icon 0 not shown"));
    }

    [Fact]
    public void TheStageSelectMovesTheFirstIconToItsSpotAndDropsTheCanvasOnLeaving()
    {
        using var run = Title();
        Assert.True(run.Until(() => run.Shown(Icon0) && run.Shown(Icon1)));
        var canvas = run.Any("MyAppIconAdCanvas");
        var titleSpot = run.Any(Icon0).Position;
        run.Start("StageSelect");
        run.Frames(2);
        Assert.Same(canvas, run.Any("MyAppIconAdCanvas"));
        Assert.True(run.Shown(Icon0));
        var spot = run.Any("MyAppIconAdCanvas/SafeArea/MyAppIconAd/StageSelectPos").Position;
        Assert.Equal(spot, run.Any(Icon0).Position);
        // Without this the check above would also pass for an icon that never moved, if both spots
        // were the same.
        Assert.NotEqual(titleSpot, spot);
        // the icon sits below the last row of stages and above the banner
        var lastRow = run.Any("Btns/19");
        Assert.True(run.Any(Icon0).Position.Y < lastRow.Position.Y - 1.5f);

        run.Tap("BackBtn");
        Assert.True(canvas.IsDestroyed);
        // Shown comes last because it throws when no canvas is found, and before the destroyed
        // canvas has left the object list it could look at the old one.
        Assert.True(run.Until(() => run.Rt.Scenes.ActiveScene?.Name == "Title" && !run.Rt.Scenes.AllObjects().Any(o => o.Name == "MyAppIconAdCanvas" && o.IsDestroyed) && run.Shown(Icon0), PromoRun.DownloadBound));
        Assert.Single(run.Rt.Scenes.AllObjects(), o => o.Name == "MyAppIconAdCanvas");
    }

    [Fact]
    public void ACanvasKeptFromAnEarlierVisitGivesWayToTheNewOne()
    {
        using var run = Title();
        Assert.True(run.Until(() => run.Shown(Icon1)));
        var first = run.Any("MyAppIconAdCanvas");
        // the title again without passing the stage select (the debug restart does this)
        run.Start("Title");
        run.Frames(2);
        // Together with the count below, this proves that the older canvas is the one that goes.
        Assert.True(first.IsDestroyed);
        Assert.Single(run.Rt.Scenes.AllObjects(), o => o.Name == "MyAppIconAdCanvas");
    }
}
