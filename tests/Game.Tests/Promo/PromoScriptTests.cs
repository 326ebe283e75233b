/*
 * Plays short scripts through ScriptRunner to check the app popup, the icons and the movie popup
 * by taps, keys and expectations. A test builds a PromoRun against the shared server, sets
 * installed apps if it needs them, and hands its script to Play. The scripts set the progress
 * before loading a scene, because the promotions depend on it, and then wait in game time for the
 * downloads.
 */
using CatJar.Platform;

namespace CatJar.Game.Tests.Promo;

/// <summary>The promotions through the script runner's own taps and checks, against the real server.</summary>
[Collection(WallClockCollection.Name)]
[Trait("Category", "Alone")]
public class PromoScriptTests : IClassFixture<PromoServerFixture>
{
    private readonly PromoServerFixture server;

    public PromoScriptTests(PromoServerFixture server)
    {
        this.server = server;
        server.Reset();
    }

    /// <summary>
    /// Returns the runner's status, 0 when the script passed, with its output, which the tests use
    /// as the failure message.
    /// </summary>
    private static (int Status, string Output) Play(PromoRun run, string script)
    {
        var output = new StringWriter();
        // script frames run as fast as they can: give the loopback downloads a little wall time
        var runner = new ScriptRunner(run.Host, new GameScripting(run.Host), output) { AfterFrame = _ => Thread.Sleep(2) };
        int status = runner.Run(script, "promo.script");
        return (status, output.ToString());
    }

    /// <summary>
    /// The installed apps decide which one is promoted: with crumbcastle and sleepyowl installed
    /// the English run offers teacupgarden, and with crumbcastle alone the Japanese run offers
    /// sleepyowl.
    /// </summary>
    [Theory]
    [InlineData("en", "com.example.crumbcastle", "")]
    [InlineData("en", "com.example.teacupgarden", "com.example.crumbcastle,com.example.sleepyowl")]
    [InlineData("ja", "com.example.sleepyowl", "com.example.crumbcastle")]
    public void TappingThePopupOpensTheAppsStorePage(string lang, string promoted, string installed)
    {
        using var run = new PromoRun(server.BaseUrl, lang);
        // Dropping empty entries makes the first case an empty list instead of one blank id. The
        // list must be filled before the script loads the title.
        run.Installed.Ids.AddRange(installed.Split(',', StringSplitOptions.RemoveEmptyEntries));
        var (status, output) = Play(run, $"""
            progress PLAYOKSTAGE 1
            scene Title
            wait 5
            expect shown PromoPopup/ModalPanel
            expect log "{promoted} is not installed."
            tap PromoPopup/ModalPanel/AppImage
            expect opened "https://play.google.com/store/apps/details?id={promoted}"
            expect hidden PromoPopup/ModalPanel
            tap MyAppIconAdCanvas/SafeArea/MyAppIconAd/RawImage1
            expect opened "https://play.google.com/store/apps/details?id=com.example.penguinpost"
            """);
        Assert.True(status == 0, output);
        // The leading space keeps a count such as "10 failed" from matching.
        Assert.Contains(" 0 failed", output);
    }

    [Fact]
    public void TheMovieClosedOnceStaysAwayForTheRun()
    {
        using var run = new PromoRun(server.BaseUrl);
        // Escape must set the flag just as the close button does. The second visit waits as long
        // as the first, so a popup offered again would have had time to show.
        var (status, output) = Play(run, """
            progress PLAYOKSTAGE 3
            scene StageSelect
            wait 5
            expect shown MovieAdCanvas/ModalPanel
            expect field MyMovieAd.OpenedAdFlag false
            key Escape
            expect hidden MovieAdCanvas/ModalPanel
            expect field MyMovieAd.OpenedAdFlag true
            scene Title
            wait 1
            scene StageSelect
            wait 5
            expect hidden MovieAdCanvas/ModalPanel
            """);
        Assert.True(status == 0, output);
        Assert.Contains(" 0 failed", output);
    }

    [Theory]
    [InlineData("Enter")]
    [InlineData("Escape")]
    public void ThePopupOverTheTitleTakesTheKeysAndTheStartButtonBeneathGetsNone(string key)
    {
        using var run = new PromoRun(server.BaseUrl);
        // Still being on the title after the key proves that the start button did not get it. The
        // last Enter, with the popup gone, must reach that button and open the stage select.
        var (status, output) = Play(run, $"""
            progress PLAYOKSTAGE 1
            scene Title
            wait 5
            expect shown PromoPopup/ModalPanel
            key Right
            key Left
            key {key}
            wait 1
            expect scene Title
            expect hidden PromoPopup/ModalPanel
            key Enter
            wait 1
            expect scene StageSelect
            """);
        Assert.True(status == 0, output);
        Assert.Contains(" 0 failed", output);
    }
}
