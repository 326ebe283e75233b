/*
 * Runs the title scene against the fixture server and checks which app InstalledAppChecker
 * promotes, who sees its popup, what a tap does and which feed a language asks for. The Title
 * helper fills the list of installed apps and then starts the scene, and the tests poll the log or
 * the popup, since the feed and the picture arrive over later frames. A test that needs a
 * different feed must set it before that start. The constructor resets the shared server, so each
 * case begins from the same state.
 */
using System.Text.Json.Nodes;
using CatJar.Platform;

namespace CatJar.Game.Tests.Promo;

public class InstalledAppCheckerTests : IClassFixture<PromoServerFixture>
{
    /// <summary>
    /// Listed in the shipped feed's own order, which is the order of priority: with Castle
    /// installed the choice falls on Owl, and with the first three installed on Penguin.
    /// </summary>
    private const string Castle = "com.example.crumbcastle";
    private const string Owl = "com.example.sleepyowl";
    private const string Teacup = "com.example.teacupgarden";
    private const string Penguin = "com.example.penguinpost";

    private readonly PromoServerFixture server;

    public InstalledAppCheckerTests(PromoServerFixture server)
    {
        this.server = server;
        server.Reset();
    }

    /// <summary>
    /// The installed apps are added before the scene starts, so the checker cannot run against a
    /// half-filled list. One cleared stage is the default because with none the popup stays away.
    /// </summary>
    private PromoRun Title(string lang = "en", int cleared = 1, params string[] installed)
    {
        var run = new PromoRun(server.BaseUrl, lang, cleared);
        run.Installed.Ids.AddRange(installed);
        run.Start("Title");
        return run;
    }

    /// <summary>
    /// listNum limits how many entries are considered. With Castle and Owl installed and listNum 2,
    /// both candidates are used up and nothing is promoted, though Teacup is not installed; with
    /// listNum 0 there is no candidate at all.
    /// </summary>
    [Theory]
    // installed apps, listNum (null: the feed's own), the app promoted (null: none)
    [InlineData(new[] { Castle }, null, Owl)]
    [InlineData(new string[0], null, Castle)]
    [InlineData(new[] { Castle, Owl, Teacup }, null, Penguin)]
    [InlineData(new[] { Castle, Owl, Teacup, Penguin }, null, null)]
    [InlineData(new[] { Castle, Owl }, 2, null)]
    [InlineData(new[] { Castle }, 2, Owl)]
    [InlineData(new string[0], 0, null)]
    public void TheFirstAppNotInstalledIsPromotedAndItsLinkOpenedFromThePopup(string[] installed, int? listNum, string? promoted)
    {
        if (listNum != null)
        {
            var feed = server.Shipped("installedAppCheckerAd");
            feed["listNum"] = listNum;
            server.Feed("installedAppCheckerAd", feed);
        }
        using var run = Title(installed: installed);
        var checker = run.Component<InstalledAppChecker>();
        Assert.True(run.Until(() => run.Logged("listNum:")), "the feed was not read");
        // The shipped feed has four entries, so this number must change along with it.
        int expectRead = listNum ?? 4;
        Assert.Equal(expectRead, checker.appInfos.Count);
        Assert.True(run.Logged("appInfos(order by priority): " + string.Join(", ", checker.appInfos.Select(a => a.bundleId))));
        Assert.Equal(Enumerable.Range(0, expectRead), checker.appInfos.Select(a => a.priority));

        foreach (var id in installed.Take(expectRead)) Assert.True(run.Logged(id + " is installed!"));
        if (promoted == null)
        {
            // Absence can't be waited for, so the game runs on for half a second before the checks
            // that nothing was chosen, shown or fetched. An index of -1 means that no app was
            // chosen.
            run.For(0.5);
            Assert.False(run.Logged("is not installed."));
            Assert.False(run.Shown("PromoPopup/ModalPanel"));
            Assert.Equal(-1, checker.currentAppIndex);
            Assert.False(server.Asked("/files/cards/"));
            return;
        }

        Assert.True(run.Until(() => run.Shown("PromoPopup/ModalPanel")), "the popup did not open");
        // Entries are tried in order, so the promoted app's line must follow that of the last
        // installed one. With none installed the bound is -1, which any index from 0 passes.
        Assert.True(run.LogIndex(promoted + " is not installed.") > (installed.Length > 0 ? run.LogIndex(installed[^1] + " is installed!") : -1));
        var app = checker.appInfos[checker.currentAppIndex];
        Assert.Equal(promoted, app.bundleId);
        Assert.EndsWith("://", app.urlScheme);
        var texture = run.Any("PromoPopup/ModalPanel/AppImage").GetComponent<RawImage>()!.Texture;
        Assert.NotNull(texture);
        // the 600x800 card, scaled to the size it is shown at (with room for a larger window)
        var (w, h) = PromoFeed.ShownPixels(run.Any("PromoPopup/ModalPanel/AppImage"));
        Assert.Equal(CatJar.Platform.Raylib.SkiaImageDecoder.Fitted(600, 800, w, h), (texture.Width, texture.Height));

        // The link is the store page for the promoted bundle id, and the same tap closes the
        // popup.
        run.Tap("PromoPopup/ModalPanel/AppImage");
        Assert.Equal(new[] { "https://play.google.com/store/apps/details?id=" + promoted }, run.Opened);
        Assert.False(run.Shown("PromoPopup/ModalPanel"));
    }

    [Fact]
    public void TheCloseButtonOnlyCloses()
    {
        using var run = Title();
        Assert.True(run.Until(() => run.Shown("PromoPopup/ModalPanel")));
        run.Tap("PromoPopup/ModalPanel/CloseBtn");
        Assert.False(run.Shown("PromoPopup/ModalPanel"));
        Assert.Empty(run.Opened);
        // the shade took the tap the title's start button would have had
        Assert.Equal("Title", run.Rt.Scenes.ActiveScene?.Name);
    }

    /// <summary>
    /// Progress decides only whether the popup is shown: with no stage cleared the app is still
    /// chosen (index 0) and its picture fetched. Until returns whether its condition came true in
    /// time, so its result is compared directly with the expected value.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(12, true)]
    public void OnlyAPlayerWhoClearedAStageSeesThePopup(int cleared, bool popup)
    {
        using var run = Title(cleared: cleared);
        var checker = run.Component<InstalledAppChecker>();
        Assert.True(run.Until(() => run.Logged(Castle + " is not installed.")));
        // the picture is fetched either way
        Assert.True(run.Until(() => server.Asked("/files/cards/crumbcastle.png")));
        // shown: in the time a real download takes on a loaded machine (generous); not shown: not
        // within a moment and a half after its picture was fetched
        Assert.Equal(popup, run.Until(() => run.Shown("PromoPopup/ModalPanel"), popup ? PromoRun.DownloadBound : 1.5));
        Assert.Equal(0, checker.currentAppIndex);
    }

    /// <summary>
    /// Only "ja" adds a lang parameter and gets the Japanese card; French makes the same request as
    /// English.
    /// </summary>
    [Theory]
    [InlineData("ja", "/myAppAd/installedAppCheckerAd?lang=ja&id=com.catjar.game1.0.0", "/files/cards/crumbcastle-ja.png")]
    [InlineData("en", "/myAppAd/installedAppCheckerAd?id=com.catjar.game1.0.0", "/files/cards/crumbcastle.png")]
    [InlineData("fr", "/myAppAd/installedAppCheckerAd?id=com.catjar.game1.0.0", "/files/cards/crumbcastle.png")]
    public void AJapaneseSystemAsksForTheJapaneseFeed(string lang, string request, string card)
    {
        using var run = Title(lang);
        Assert.True(run.Until(() => run.Shown("PromoPopup/ModalPanel")));
        Assert.Contains(request, server.Requests);
        Assert.Contains(card, server.Requests);
    }

    [Fact]
    public void AFailingListOfInstalledAppsCountsNothingAsInstalled()
    {
        // Built by hand instead of through Title, because the failure has to be set before the
        // scene starts.
        using var run = new PromoRun(server.BaseUrl, cleared: 1);
        run.Installed.Failure = new IOException("the list is not readable");
        run.Start("Title");
        Assert.True(run.Until(() => run.Shown("PromoPopup/ModalPanel")));
        Assert.True(run.Logged("the list is not readable"));
        // With nothing counted as installed, the choice falls on the feed's first entry, as it
        // does for an empty list.
        Assert.Equal(Castle, run.Component<InstalledAppChecker>().appInfos[run.Component<InstalledAppChecker>().currentAppIndex].bundleId);
    }
}
