/*
 * Plays the end of a stage, either the clear, reached through PushNeko or a tap on the jar once
 * NekoGetFlag is set, or the game over. Each screen appears at once and its buttons two seconds
 * later, with the review prompt in between at one second, so the tests look shortly before and
 * shortly after those moments. Besides the panels' visibility they read the saved progress, the
 * sounds played, the fired triggers and the order of the logged ad calls.
 */
namespace CatJar.Game.Tests.StagePlay;

public class EndScreenTests
{
    /// <summary>
    /// Sets the flag directly instead of solving the stage; it has to come before PushNeko, which
    /// does nothing without it.
    /// </summary>
    private static void OpenJar(Play play) => play.GM.NekoGetFlag = true;

    [Fact]
    public void TheJarOnlyWobblesUntilTheCatIsReachable()
    {
        using var play = new Play(0);
        play.Do("""
            tap @stage/Room0/Jam
            expect fired @stage/Room0/Jam TapJam
            expect hidden ClearPanel
            """);
        // The button is off during the wobble and on again within 0.8 s, so taps in between do not
        // reach the jar.
        Assert.False(play.Stage("/Room0/Jam").GetComponent<Platform.Button>()!.Enabled);
        play.GM.PushNeko(); // not reachable: nothing
        Assert.False(play.Ui("ClearPanel").ActiveSelf);
        play.Wait(0.8);
        Assert.True(play.Stage("/Room0/Jam").GetComponent<Platform.Button>()!.Enabled);
    }

    /// <summary>
    /// Stages count from 0 and cleared is the stored progress, so in these rows it rises to stage +
    /// 1 only when the two are equal: 7 and 7 give 8, while 3 and 7 stay at 7.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1)]    // first clear of the first stage
    [InlineData(1, 1, 2)]
    [InlineData(3, 7, 7)]    // replaying an earlier stage leaves the progress alone
    [InlineData(7, 7, 8)]
    public void AClearShowsTheClearScreenAndRaisesTheProgressOnlyForTheFurthestStage(int stage, int cleared, int after)
    {
        using var play = new Play(stage, cleared);
        if (cleared == 0) play.Do("tap TutolialPanel"); // a new player's tutorial covers the room until closed
        play.GM.PushTutoBtn(1);
        OpenJar(play);
        play.Do($"""
            tap @stage/Room0/Jam
            expect shown ClearPanel
            expect hidden GameUIs
            expect progress PLAYOKSTAGE {after}
            """);
        // Setting the starting progress writes no file, so whether one exists tells if the clear
        // itself saved.
        if (after > cleared)
        {
            // saved at once, not only at exit
            using var saved = System.Text.Json.JsonDocument.Parse(File.ReadAllText(play.Host.Store.FilePath));
            Assert.Equal(after, saved.RootElement.GetProperty("PLAYOKSTAGE").GetInt32());
        }
        else Assert.False(File.Exists(play.Host.Store.FilePath));
        Assert.Contains(play.Audio.Plays, p => p.Clip == "ui/fanfare");
        // A frame is run before the lookup so that a removal finishing with the frame is counted.
        // FindPath is called directly because Stage throws when the object is missing.
        play.Frames(1);
        Assert.Null(play.Rt.Scenes.ActiveScene!.FindPath("GameManager/Stage" + GameManager.StageName + "/Room0/Jam"));
        play.GM.PushNeko(); // the jar is gone: a second call does nothing
        Assert.Equal(after, play.Host.Store.GetInt("PLAYOKSTAGE"));
    }

    [Fact]
    public void TheButtonsComeTwoSecondsAfterTheClear()
    {
        using var play = new Play(1, 1);
        OpenJar(play);
        play.GM.PushNeko();
        // The two waits bracket the delay: nothing yet at 1.95 s, everything there at 2.05 s.
        // Changing the delay means changing both.
        play.Wait(1.95);
        Assert.False(play.Ui("ClearPanel/ClearNexts").ActiveSelf);
        Assert.False(play.Logged("[MAX] ShowRectangle called."));
        play.Wait(0.1);
        Assert.True(play.Ui("ClearPanel/ClearNexts").ActiveSelf);
        Assert.True(play.Rt.Get<Platform.ITriggerRecord>().WasFired(play.Ui("ClearPanel"), "FadeWhite"));
        var lines = play.Host.Memory.Lines.Select(l => l.Message).ToList();
        // IndexOf gives -1 for a line that was never logged, so comparing the two positions alone
        // would pass with the rectangle missing; rect >= 0 rules that out, and banner > rect then
        // proves that both lines exist.
        int rect = lines.IndexOf("[MAX] ShowRectangle called."), banner = lines.IndexOf("[MAX] ShowBanner called.");
        Assert.True(rect >= 0 && banner > rect, string.Join("\n", lines));
    }

    [Theory]
    [InlineData(null, 0)]
    [InlineData("WareJam", 1)]
    [InlineData("KireJam", 2)]
    [InlineData("PCDesk", 3)]
    public void TheClearPictureFollowsWhatIsLeftOfTheJar(string? leftover, int picture)
    {
        using var play = new Play(0);
        // A bare object with the right name is enough, so the picture is chosen by the names of
        // what is left in the stage, not by their components.
        if (leftover != null)
        {
            var o = new Platform.SceneObject(leftover);
            o.SetParent(play.Stage("/Room0"), false);
        }
        OpenJar(play);
        play.GM.PushNeko();
        // Looks at all four pictures, so a second one left showing fails as well as a wrong one.
        for (int i = 0; i < 4; i++) Assert.Equal(i == picture, play.Ui($"ClearPanel/ClearJamObj{i}").ActiveSelf);
    }

    [Fact]
    public void TheBrokenJarWinsOverTheOthers()
    {
        using var play = new Play(0);
        // WareJam is added last, so choosing whichever leftover was added first would show another
        // picture and fail.
        foreach (var n in new[] { "PCDesk", "KireJam", "WareJam" }) new Platform.SceneObject(n).SetParent(play.Stage("/Room0"), false);
        OpenJar(play);
        play.GM.PushNeko();
        Assert.True(play.Ui("ClearPanel/ClearJamObj1").ActiveSelf);
        Assert.False(play.Ui("ClearPanel/ClearJamObj2").ActiveSelf);
    }

    /// <summary>
    /// Stage 10 is the eleventh because stages count from 0. Stored progress of 10 means it has not
    /// been cleared yet, 11 that it has.
    /// </summary>
    [Theory]
    [InlineData(10, 10, true)]
    [InlineData(10, 11, false)]   // cleared before: no second prompt
    [InlineData(9, 10, false)]
    public void TheReviewPanelComesOneSecondAfterTheFirstClearOfTheEleventhStage(int stage, int cleared, bool review)
    {
        using var play = new Play(stage, cleared);
        OpenJar(play);
        play.GM.PushNeko();
        // The flag is already decided when PushNeko returns, while the panel itself opens only
        // between 0.95 s and 1.05 s.
        Assert.Equal(review, play.GM.ShowReviewFlag);
        play.Wait(0.95);
        Assert.False(play.Ui("ReviewPanel").ActiveSelf);
        play.Wait(0.1);
        Assert.Equal(review, play.Ui("ReviewPanel").ActiveSelf);
    }

    [Theory]
    [InlineData("ReviewBtn0", true)]   // "Review"
    [InlineData("ReviewBtn1", false)]  // "Later"
    public void TheReviewPromptAtTheClearIsNeverCoveredByTheEndScreenAds(string button, bool opensOurPage)
    {
        using var play = new Play(10, 10);
        // Fixes the reachability answer, so the result does not hang on the network of the machine
        // running the test.
        play.Host.Device.ReachabilityOverride = true;
        OpenJar(play);
        play.GM.PushNeko();
        // the prompt at 1 s, the end screen's buttons and ads at 2 s: the rectangle waits for the prompt
        play.Do($"""
            wait 3
            expect shown ReviewPanel
            expect shown ClearNexts
            expect shown AdBanner
            expect hidden AdRectangle
            expect nolog "[MAX] ShowRectangle called."
            tap {button}
            expect hidden ReviewPanel
            expect shown AdRectangle
            """);
        Assert.Equal(opensOurPage ? new[] { "https://play.google.com/store/apps/details?id=com.catjar.game" } : Array.Empty<string>(),
            play.Host.Device.OpenedUrls);
        // the clear screen's buttons take taps once the prompt is gone
        play.Do("""
            tap RetryBtn
            wait 0.5
            expect scene Main
            expect hidden ClearPanel
            """);
        // Counted over the whole run, retry included: the rectangle held back by the prompt is
        // shown once, not once for the end screen and again for the closed prompt.
        Assert.Equal(1, play.LogCount("[MAX] ShowRectangle called."));
    }

    [Fact]
    public void GameOverShowsItsScreenAndButtonsTwoSecondsLater()
    {
        using var play = new Play(0);
        UseItemManager.GameOver();
        Assert.True(play.Ui("GameOverPanel").ActiveSelf);
        Assert.False(play.Ui("GameUIs").ActiveSelf);
        Assert.False(play.Stage("/Room0/Jam/Neko").ActiveSelf);
        Assert.True(play.Rt.Get<Platform.ITriggerRecord>().WasFired(play.Ui("GameOverPanel"), "FadeBlack"));
        Assert.Contains(play.Audio.Plays, p => p.Clip == "ui/gameover");
        var picture = play.Ui("GameOverPanel/GOPlayerImg");
        Assert.Equal(System.Numerics.Vector3.One, picture.LocalScale); // no name: the scene's picture stays
        play.Wait(1.95);
        Assert.False(play.Ui("GameOverPanel/GameOverNexts").ActiveSelf);
        play.Wait(0.1);
        Assert.True(play.Ui("GameOverPanel/GameOverNexts").ActiveSelf);
    }

    [Fact]
    public void AGameOverWithAPictureNameShowsThatPlayerPictureLarger()
    {
        using var play = new Play(0);
        play.GM.ShowGameOver("Default");
        var picture = play.Ui("GameOverPanel/GOPlayerImg");
        // Vector3 equality compares all three components exactly, so the z of 0 is checked along
        // with the enlargement.
        Assert.Equal(new System.Numerics.Vector3(1.2f, 1.2f, 0), picture.LocalScale);
    }
}
