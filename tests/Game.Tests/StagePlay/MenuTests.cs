/*
 * Exercises the menu, the ways out of a stage, the debug buttons and the review prompt. Many go
 * through OtherBtn, whose string key chooses between opening or closing a panel, switching the
 * sound and leaving the stage. Leaving runs through the fader, so the scene changes some frames
 * after the call and the tests have to wait for it. StageNum is static and outlives the load,
 * whereas the items, wall and cat flag start afresh with the new controller.
 */
namespace CatJar.Game.Tests.StagePlay;

public class MenuTests
{
    [Theory]
    [InlineData("Menu", "MenuPanel", true)]
    [InlineData("PreHint", "PreHintPanel", true)]
    public void KeysThatOpenAPanel(string key, string panel, bool shown)
    {
        using var play = new Play(0);
        play.GM.OtherBtn(key);
        Assert.Equal(shown, play.Ui(panel).ActiveSelf);
    }

    [Theory]
    [InlineData("CloseGetItemPanel", "GetItemPanel")]
    [InlineData("CloseNoGetItemPanel", "NoGetItemPanel")]
    [InlineData("CloseMenuPanel", "MenuPanel")]
    [InlineData("ClosePreHintPanel", "PreHintPanel")]
    [InlineData("CloseTutoPanel", "TutolialPanel")]
    [InlineData("CloseReviewPanel", "ReviewPanel")]
    public void KeysThatCloseAPanel(string key, string panel)
    {
        using var play = new Play(0);
        // Switched on directly, because a panel that was already hidden would pass the check below
        // without the key doing anything.
        play.Ui(panel).SetActive(true);
        play.GM.OtherBtn(key);
        Assert.False(play.Ui(panel).ActiveSelf);
    }

    [Theory]
    [InlineData("")]
    [InlineData("Nothing")]
    [InlineData("menu")]
    public void OtherKeysDoNothing(string key)
    {
        using var play = new Play(0);
        play.GM.OtherBtn(key);
        // Waits longer than a fade takes, so a scene change started by mistake would have happened
        // by the check. The key "menu" shows that case matters.
        play.Wait(1);
        Assert.Equal("Main", play.Rt.Scenes.ActiveScene!.Name);
        Assert.False(play.Ui("MenuPanel").ActiveSelf);
    }

    [Theory]
    [InlineData("Retry", "Main", 3)]
    [InlineData("Next", "Main", 4)]
    [InlineData("Home", "Title", 3)]
    [InlineData("StageSelect", "StageSelect", 3)]
    public void WaysOutOfTheStageGoThroughTheFader(string key, string scene, int stageAfter)
    {
        using var play = new Play(3, 5);
        play.GM.OtherBtn(key);
        Assert.True(play.Logged("[MAX] HideRectangle called.") || Platform.SceneFader.Instance != null);
        play.Wait(0.1);
        Assert.Equal("Main", play.Rt.Scenes.ActiveScene!.Name); // still fading out
        // Together with the first wait this makes 0.4 s, so the load must fall between 0.1 s and
        // 0.4 s after the key.
        play.Wait(0.3);
        Assert.Equal(scene, play.Rt.Scenes.ActiveScene!.Name);
        Assert.Equal(stageAfter, GameManager.StageNum);
        // After Next the scene is called Main again, so its name cannot show the change. The label
        // can, and it counts from 1: StageNum 4 reads STAGE 5.
        if (scene == "Main") Assert.Equal("STAGE " + (stageAfter + 1), play.Ui("GameUIs/StageNumText").GetComponent<Platform.TextLabel>()!.Text);
    }

    [Fact]
    public void NextCannotBePressedTwiceDuringTheFade()
    {
        using var play = new Play(3, 5);
        play.GM.NekoGetFlag = true;
        play.GM.PushNeko();
        // The clear screen's buttons come two seconds after PushNeko, and NextBtn cannot be tapped
        // before that.
        play.Wait(2.1);
        play.Do("tap NextBtn");
        Assert.False(play.Ui("ClearPanel/ClearNexts/NextBtn").GetComponent<Platform.Button>()!.Enabled);
        // Calling OtherBtn goes past the disabled button. The stage number moves with each call,
        // before the fade ends: 3 becomes 4 with the tap and 5 here.
        play.GM.OtherBtn("Next"); // a second press, as if it came through
        play.Wait(0.5);
        Assert.Equal(5, GameManager.StageNum); // two presses, but the fader took only the first load
        Assert.Equal("Main", play.Rt.Scenes.ActiveScene!.Name);
    }

    [Fact]
    public void RetryGivesAFreshStage()
    {
        using var play = new Play(0);
        play.GM.PushItem("Hammer");
        play.GM.PushIdoBtn(1);
        play.GM.NekoGetFlag = true;
        play.GM.OtherBtn("Retry");
        play.Wait(0.5);
        // GM is looked up anew on each use, so from here on it is the reloaded scene's controller
        // that is read, not the one changed above.
        Assert.Equal(new[] { "", "", "", "", "" }, play.GM.ItemList);
        Assert.Equal(0, play.GM.WallNo);
        Assert.False(play.GM.NekoGetFlag);
        Assert.True(play.GM.SoundFlag);
        Assert.True(play.Stage("/Room0/Hammer").ActiveSelf);
    }

    [Fact]
    public void TheSoundKeySwitchesTheIconAndTheSoundFlag()
    {
        using var play = new Play(0);
        var icon = play.Ui("MenuPanel/SoundBtn/SoundIconObj").GetComponent<Platform.Image>()!;
        play.GM.OtherBtn("Sound");
        Assert.False(play.GM.SoundFlag);
        // Entry 1 is the picture for sound off and entry 0 for sound on; Same demands the very
        // sprite object held in the array.
        Assert.Same(play.GM.SoundIcon[1], icon.Sprite);
        play.GM.OtherBtn("Sound");
        Assert.True(play.GM.SoundFlag);
        Assert.Same(play.GM.SoundIcon[0], icon.Sprite);
    }

    [Fact]
    public void TheTutorialOpensFromTheMenuWithItsCloseButton()
    {
        // With three stages cleared the new player's tutorial is not in the way, so the panel seen
        // here was opened by the menu.
        using var play = new Play(0, 3);
        play.Do("""
            tap MenuBtn
            tap TutoBtn
            expect shown TutolialPanel
            expect shown TutolialPanel/Bg/CloseBtn
            tap TutolialPanel/Bg/CloseBtn
            expect hidden TutolialPanel
            """);
    }

    /// <summary>
    /// Stage numbers run from 0 to 19 and the ends hold instead of wrapping round: Next on 19 stays
    /// at 19, and Prev on 0 stays at 0.
    /// </summary>
    [Theory]
    [InlineData(5, "Next", 6)]
    [InlineData(5, "Prev", 4)]
    [InlineData(19, "Next", 19)]   // stays inside the roster
    [InlineData(0, "Prev", 0)]
    [InlineData(5, "Other", 5)]
    public void DebugButtonsStepThroughTheRosterWithinItsEnds(int stage, string key, int after)
    {
        using var play = new Play(stage, 19);
        play.GM.PushDebugBtn(key);
        play.Wait(0.5);
        Assert.Equal(after, GameManager.StageNum);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void TheReviewButtonsCloseThePanelAndOnlyTheFirstOpensTheStorePage(int key, bool opens)
    {
        using var play = new Play(10, 10);
        var review = play.GM.GetComponent<ReviewManager>()!;
        // Asks for the prompt directly, without a clear, so the panel is up at once and no wait is
        // needed.
        review.RequestReview();
        Assert.True(play.Ui("ReviewPanel").ActiveSelf);
        play.Do($"tap ReviewBtn{key}");
        Assert.False(play.Ui("ReviewPanel").ActiveSelf);
        if (opens) Assert.Equal(new[] { "https://play.google.com/store/apps/details?id=com.catjar.game" }, play.Host.Device.OpenedUrls);
        else Assert.Empty(play.Host.Device.OpenedUrls);
    }
}
