using CatJar.Game.Tests.StagePlay;
using CatJar.Platform;

namespace CatJar.Game.Tests.Stages;

/// <summary>
/// The stages TubeJam, Taihou and Shoukan against their real stage files: every reaction and
/// script operation finds what it names; the PC's wheels, the delivery man's answer, the
/// painting's rest and the summonings keep their rules; every way to lose ends on a game-over
/// screen whose buttons take taps.
/// </summary>
public sealed class TubeJamToShoukanTests : RoomTest
{
    /// <summary>
    /// Looked up on each use, so it belongs to the host that the latest Play created.
    /// </summary>
    private ProgressStore Store => room.Runtime.Get<ProgressStore>();
    /// <summary>
    /// Read anew on each use because loading the scene again replaces the script. A missing
    /// instance fails with its own message instead of a null reference further on.
    /// </summary>
    private StageTubeJam Tube => StageTubeJam.instance ?? throw new Xunit.Sdk.XunitException("no live TubeJam script");

    // ------------------------------------------------------------------ every reaction, played through

    [Theory]
    [InlineData(8, "NormalCardIke", false)]
    [InlineData(8, "NormalCard2Ike", false)]
    [InlineData(8, "GoldCardIke", false)]
    [InlineData(8, "NormalCardDeliMan", false)]
    [InlineData(8, "NormalCard2DeliMan", false)]
    [InlineData(8, "GoldCardDeliMan", false)]
    [InlineData(9, "NippaTekkyu", false)]
    [InlineData(9, "TekkyuTaihou", false)]
    [InlineData(9, "LighterTaiDoukasen", true)]
    [InlineData(10, "ChalkRedPreMahoujinJam", false)]
    [InlineData(10, "ChalkRedPreMahoujin", false)]
    [InlineData(10, "ChalkWhitePreMahoujinJam", true)]
    [InlineData(10, "ChalkWhitePreMahoujin", true)]
    public void ReactionFindsEveryObjectItNames(int stage, string key, bool catReachable)
    {
        Play(stage);
        if (key == "LighterTaiDoukasen")
        {
            Uim.StartReaction("TekkyuTaihou");
            // The cannon needs its ball before the fuse can be lit: the fuse appears about 2 s
            // after TekkyuTaihou, so 2.1 s is just enough.
            Run(2.1);
            Gm.PushIdoBtn(1);
        }
        Uim.StartReaction(key);
        Run(15);
        AssertPlayedThrough(catReachable);
    }

    [Fact]
    public void TubeJamScriptRunsFromThePcToTheClearWithNoFailedLookup()
    {
        Play(8);
        // One reference serves the whole test, since the scene is not loaded again in it.
        var tube = Tube;
        tube.OpenPC();
        Assert.True(At("/Room0/PCPanel").ActiveSelf);
        // The right arrow goes while the PC is open and returns on ClosePC. It must also be back
        // after the purchase, which closes the panel without a call to ClosePC.
        Assert.False(Gm.RightBtn!.ActiveSelf);
        tube.ClosePC();
        Assert.True(Gm.RightBtn.ActiveSelf);
        tube.OpenPC();
        // Goes to the search page directly, without the code wheels, which have their own tests
        // below.
        tube.ShowAmaSearch();
        Assert.True(At("/Room0/PCPanel/PCUp/AmazonWrap").ActiveSelf);
        tube.BuyNeko();
        // BuyNeko works in two stages: by 3.1 s the PC has closed and the delivery man is shown,
        // and 2.1 s later he stands at x = -1 with the PC's button off.
        Run(3.1);
        Assert.False(At("/Room0/PCPanel").ActiveSelf);
        Assert.True(At("/Room0/DeliMan").ActiveSelf);
        Run(2.1);
        Assert.Equal(-1f, At("/Room0/DeliMan").Position.X, 1);
        Assert.False(At("/Room0/PCDesk/PCDisplay").GetComponent<Button>()!.Enabled);
        Assert.True(Gm.RightBtn.ActiveSelf);
        tube.GetCard();
        // No frame has run since GetCard, so the trigger is still waiting in the animator and can
        // be seen. After a Run it might already have been used up.
        Assert.True(At("/Room1/Ike").GetComponent<Animator>()!.IsTriggerSet("Get"));
        Uim.StartReaction("GoldCardDeliMan");
        // The closed box has to be there before it can be clicked, and the wait gives the gold
        // card's reaction time to bring it.
        Run(1.1);
        At("/Room0/DanBallClose").GetComponent<Button>()!.Click();
        Assert.True(At("/Room0/DanBallOpen").ActiveSelf);
        Assert.True(At("/Room0/Jam").ActiveSelf);
        Run(1.1);
        tube.PushTubeJam();
        Run(0.1);
        Assert.Null(SceneObject.FindShown("Jam"));
        Assert.Empty(Errors());
    }

    // ------------------------------------------------------------------ the pond and the cannon

    [Theory]
    [InlineData("NormalCardIke", 0)]
    [InlineData("NormalCard2Ike", 0)]
    [InlineData("GoldCardIke", 1)]
    public void ACardIntoThePondFallsAtOnceWithItsOwnPicture(string key, int picture)
    {
        Play(8);
        Uim.StartReaction(key);
        // the drop's own frame: no frame has run since
        Assert.True(At("/Room1/Ike").GetComponent<Animator>()!.IsTriggerSet("Pocha"));
        // Both normal cards share picture 0 and the gold card has picture 1. Assert.Same asks for
        // the very sprite object held in the script's array.
        Assert.Same(Tube.PochaCardSpr[picture], Tube.PochaCardObj!.Sprite);
    }

    [Fact]
    public void TheChainedBallAnswersTapsThreeSecondsAfterTheNippers()
    {
        Play(9);
        var ball = At("/Room2/Nippas/Tekkyu").GetComponent<Button>()!;
        Assert.False(ball.Enabled);
        Uim.StartReaction("NippaTekkyu");
        // The checks fall at frames 174 and 183, either side of the 180 that make 3 s.
        Run(2.9);
        Assert.False(ball.Enabled);
        Run(0.15);
        Assert.True(ball.Enabled);
    }

    [Fact]
    public void TheCannonLoadsThenFiresOntoTheJarOnWallZero()
    {
        Play(9);
        Uim.StartReaction("TekkyuTaihou");
        // Brackets the loading: at 1.9 s the fuse is still hidden, at 2.1 s it is shown and the
        // cannon's own collider is off.
        Run(1.9);
        Assert.False(At("/Room1/Taihous/TaiDoukasen").ActiveSelf);
        Run(0.2);
        Assert.False(At("/Room1/Taihous/Taihou").GetComponent<Collider2D>()!.Enabled);
        Assert.True(At("/Room1/Taihous/TaiDoukasen").ActiveSelf);
        Gm.PushIdoBtn(1);
        Uim.StartReaction("LighterTaiDoukasen");
        // Counted from the lighter: at 9.4 s the view is already back on wall 0 but the cat is not
        // free, and at 9.6 s it is.
        Run(9.4);
        Assert.Equal(0, Gm.WallNo);
        Assert.False(Gm.NekoGetFlag);
        Run(0.2);
        Assert.True(Gm.NekoGetFlag);
        Assert.True(At("/Room0/Jam/WareJam").ActiveSelf); // the clear shows the broken jar
    }

    // ------------------------------------------------------------------ the PC's wheels

    [Fact]
    public void AWheelShowsNineOnTheNinthTapAndWrapsToZeroOnTheTenth()
    {
        Play(8);
        Tube.OpenPC();
        var wheel = At("/Room0/PCPanel/PCUp/PassMode/NumBg2/Num2");
        // Clicks need no frames between them, as each one changes the digit at once. Nine from the
        // starting 0 show "9", and the tenth must wrap both the label and the number kept in
        // PassNum.
        for (int i = 0; i < 9; i++) wheel.GetComponent<Button>()!.Click();
        Assert.Equal("9", wheel.GetComponent<TextLabel>()!.Text);
        wheel.GetComponent<Button>()!.Click();
        Assert.Equal("0", wheel.GetComponent<TextLabel>()!.Text);
        Assert.Equal(0, Tube.PassNum[2]);
    }

    // The code is checked after every tap: it opens on the tap that completes it, whichever wheel
    // that is, and that tap still clicks; anything else only shows the digits.
    [Theory]
    [InlineData(StageCodes.TubeJamPc, 0, true)]
    [InlineData(StageCodes.TubeJamPc, 1, true)]
    [InlineData(StageCodes.TubeJamPc, 3, true)]
    [InlineData("0614", 3, false)]
    [InlineData("6150", 0, false)]
    [InlineData("0000", 2, false)]
    public void TheShopOpensOnlyOnTheTapThatCompletesTheCode(string code, int lastWheel, bool opens)
    {
        Play(8);
        Tube.OpenPC();
        var audio = (RecordingAudioOutput)room.Host.Audio;
        Button Wheel(int w) => At($"/Room0/PCPanel/PCUp/PassMode/NumBg{w}/Num{w}").GetComponent<Button>()!;
        // Plays holds what has sounded so far, so callers compare the count before and after a
        // tap.
        int Clicks() => audio.Plays.Count(p => p.Clip.Contains("keyclick", StringComparison.Ordinal));
        // a last wheel that must read 0 is turned once first, so its completing tap is a full turn round
        int lastTaps = code[lastWheel] - '0';
        // Zero taps would leave no completing tap to test. For "0000" with wheel 2 last, one click
        // makes it 1 and the nine counted taps bring it through 9 back to 0.
        if (lastTaps == 0)
        {
            Wheel(lastWheel).Click();
            lastTaps = 9;
        }
        // Sets the other three wheels first, so that only the last wheel is missing. For "0614"
        // with wheel 3 last, wheel 1 gets six clicks, wheel 2 one and wheel 0 none, then wheel 3
        // gets four.
        foreach (var w in Enumerable.Range(0, 4).Where(w => w != lastWheel))
            for (int i = 0; i < code[w] - '0'; i++) Wheel(w).Click();
        for (int i = 0; i < lastTaps; i++)
        {
            // Checked before each tap, the completing one included, so a code accepted one tap
            // early fails here.
            Assert.False(At("/Room0/PCPanel/PCUp/PassOK").ActiveSelf);
            int clicks = Clicks();
            Wheel(lastWheel).Click();
            Assert.Equal(clicks + 1, Clicks());
        }
        // Right after the last tap, with no frame run: the right code swaps PassMode for PassOK
        // and raises the guard, a wrong one leaves the wheels in place.
        Assert.Equal(opens, At("/Room0/PCPanel/PCUp/PassOK").ActiveSelf);
        Assert.Equal(!opens, At("/Room0/PCPanel/PCUp/PassMode").ActiveSelf);
        Assert.Equal(opens, Gm.BtnGuardPanel!.ActiveSelf);
        // About a second later PassOK has given way to the shop and the guard is down again. For a
        // wrong code the same checks show that nothing was started late.
        Run(1.05);
        Assert.Equal(opens, At("/Room0/PCPanel/PCUp/AmazonWrap").ActiveSelf);
        Assert.False(Gm.BtnGuardPanel.ActiveSelf);
        Assert.False(At("/Room0/PCPanel/PCUp/PassOK").ActiveSelf);
    }

    // ------------------------------------------------------------------ the delivery man's answer

    [Theory]
    [InlineData("GoldCardDeliMan", 0, 1, false)]
    [InlineData("GoldCardDeliMan", 1, 1, false)]
    [InlineData("GoldCardDeliMan", 2, 2, false)]
    [InlineData("NormalCardDeliMan", 0, 0, true)]
    [InlineData("NormalCard2DeliMan", 0, 0, true)]
    public void TheGoldCardMarksTheGimmickOnceAndARefusalNever(string key, int before, int after, bool refused)
    {
        Play(8);
        // Has to follow Play, since the store is taken from the runtime that Play creates.
        Store.SetInt("GIM14", before);
        Tube.BuyNeko();
        // Waits for the delivery man to arrive, 5.1 s after the purchase, before a card is handed
        // to him.
        Run(5.1);
        Uim.StartReaction(key);
        Assert.Equal(refused, At("/Room0/DeliManFukidashi/Text1").ActiveSelf);
        Assert.Equal(!refused, At("/Room0/DeliManFukidashi/Text2").ActiveSelf);
        Run(4);
        // The gold card lifts the mark from 0 to 1 but leaves 1 and 2 as they were, so a higher
        // mark is not lowered. A refused card leaves it at 0.
        Assert.Equal(after, Store.GetInt("GIM14", 0));
        Assert.Equal(!refused, At("/Room0/DanBallClose").ActiveSelf);
        var deli = At("/Room0/DeliMan");
        // After the gold card he is gone. After a refusal he is still active but has walked out to
        // the left, mirrored by a negative x scale.
        Assert.Equal(refused, deli.ActiveSelf);
        if (refused)
        {
            Assert.Equal(-0.55f, deli.LocalScale.X, 3); // he turned round
            Assert.True(deli.Position.X < -4.5f);
        }
        Assert.Empty(Errors());
    }

    [Fact]
    public void ASecondLoadOfTheRoomLeavesTheNewScriptLive()
    {
        Play(8);
        var first = Tube;
        // Loads the scene again inside the same run, so the old script's end and the new one's
        // start meet in one runtime. The new script must be the one left in instance.
        room.Runtime.Scenes.LoadSceneNow("StageTest");
        room.Run(0.1);
        var second = Tube;
        Assert.NotSame(first, second);
        Assert.True(first.IsDestroyed);
        Assert.False(second.IsDestroyed);
        // a reference left over to a script whose room is gone counts as none
        StageTubeJam.instance = first;
        // With the dead first script put back in instance, the load must still end with a new,
        // live one there.
        room.Runtime.Scenes.LoadSceneNow("StageTest");
        room.Run(0.1);
        var third = Tube;
        Assert.NotSame(second, third);
        Assert.False(third.IsDestroyed);
        Assert.True(third.Object.ActiveInHierarchy);
        // the card reactions reach the live room
        Uim.StartReaction("GoldCardIke");
        Assert.Same(third.PochaCardSpr[1], At("/Room1/Ike/PochaCard").GetComponent<Image>()!.Sprite);
    }

    // ------------------------------------------------------------------ the painting and the summonings

    // Each tap moves the painting at most one step and leaves it resting half a second; from the
    // third tap on nothing moves, but the rest still holds.
    [Theory]
    [InlineData(1, 1, true, false, 300f)]
    [InlineData(2, 2, true, true, 170f)]
    [InlineData(3, 2, true, true, 170f)]
    [InlineData(4, 2, true, true, 170f)]
    public void ThePaintingGoesDownTwiceAndRestsHalfASecondAfterEveryTap(int taps, int moved, bool red, bool white, float y)
    {
        Play(10);
        var kaiga = At("/Room0/Kaiga");
        var button = kaiga.GetComponent<Button>()!;
        // The stage script sits on the stage's root object, which is what the empty path returns.
        var shoukan = At("").GetComponent<StageShoukan>()!;
        for (int i = 0; i < taps; i++)
        {
            button.Click();
            Assert.False(button.Enabled);
            int now = shoukan.KaigaPushNum;
            // Frame 27 after the tap, still inside the rest of 30 frames. The extra click must
            // neither count as a push nor lengthen the rest, because the button has to be back on
            // at frame 33.
            Run(0.45);
            button.Click(); // taken by nothing while it rests
            Assert.Equal(now, shoukan.KaigaPushNum);
            Assert.False(button.Enabled);
            Run(0.1);
            Assert.True(button.Enabled);
        }
        Run(0.5);
        // KaigaPushNum stops at 2 however many taps follow. The first step uncovers the red chalk
        // at y = 300, the second the white one at y = 170.
        Assert.Equal(moved, shoukan.KaigaPushNum);
        Assert.Equal(red, At("/Room0/ChalkRed").ActiveSelf);
        Assert.Equal(white, At("/Room0/ChalkWhite").ActiveSelf);
        Assert.Equal(y, kaiga.LocalPosition.Y, 1);
        Assert.Empty(Errors());
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    public void TheRedSummoningMarksItsGimmickOnlyFromZeroAndEndsTheAttemptAfter75Seconds(int before, int after)
    {
        Play(10);
        Store.SetInt("GIM21", before);
        Uim.StartReaction("ChalkRedPreMahoujin");
        Assert.True(Gm.BtnGuardPanel!.ActiveSelf);
        Assert.True(At("/Room0/Mahoujin").ActiveSelf);
        // The checks at 7.4 s and 7.6 s enclose the end at 7.5 s. The mark is still unchanged at
        // the first, so it is written when the summoning ends and not when it starts.
        Run(7.4);
        Assert.True(At("/Room0/Mahoujin").ActiveSelf);
        Assert.Equal(before, Store.GetInt("GIM21", 0));
        Run(0.2);
        Assert.False(At("/Room0/Mahoujin").ActiveSelf);
        // Only 0 becomes 1. A mark of 1 or 3 stays, so repeating the summoning does not overwrite
        // later progress.
        Assert.Equal(after, Store.GetInt("GIM21", 0));
        Assert.Same(At("").GetComponent<StageShoukan>()!.ChalkRed, At("/Room0/Mahoujin/Lines").GetComponent<Image>()!.Sprite);
        Assert.False(Gm.NekoGetFlag);
    }

    [Fact]
    public void TheWhiteSummoningCutsTheJarAndFreesTheCatAfterNineSeconds()
    {
        Play(10);
        Uim.StartReaction("ChalkWhitePreMahoujinJam");
        // Running totals are 5.9, 6.1, 8.9 and 9.1 s: the jar's Sword animation starts between the
        // first two, and the cat is freed and the guard dropped between the last two.
        Run(5.9);
        Assert.False(At("/Room0/Jam").GetComponent<Animator>()!.IsPlaying("Sword"));
        Run(0.2);
        Assert.True(At("/Room0/Jam").GetComponent<Animator>()!.IsPlaying("Sword"));
        Run(2.8);
        Assert.False(Gm.NekoGetFlag);
        Assert.True(Gm.BtnGuardPanel!.ActiveSelf);
        Run(0.2);
        Assert.True(Gm.NekoGetFlag);
        Assert.False(Gm.BtnGuardPanel.ActiveSelf);
        // The white chalk must leave the red summoning's mark alone.
        Assert.Equal(0, Store.GetInt("GIM21", 0));
    }

    // ------------------------------------------------------------------ every way to lose, in the real play scene

    // Each mishap ends on the game-over screen, and its retry button takes the player's tap (through
    // the pointer, hit testing and all) even where the summoning left its guard panel up.
    [Theory]
    [InlineData(8, "NormalCard", "@stage/Room0/DeliMan")]
    [InlineData(8, "NormalCard2", "@stage/Room0/DeliMan")]
    [InlineData(10, "ChalkRed", "@stage/Room0/PreMahoujin")]
    [InlineData(10, "ChalkRed", "@stage/Room0/Jam")]
    public void EveryMishapLeavesAGameOverWhoseRetryTakesATap(int stage, string item, string target)
    {
        // Written with its namespace because plain Play here means the method inherited from
        // RoomTest. The test has its own run in p, and the inherited room is never started.
        using var p = StagePlay.Play.Real(stage, cleared: stage);
        p.Wait(0.2);
        if (stage == 8)
        {
            // The card needs someone to be dragged onto, so the delivery man is ordered first and
            // given 5.2 s to arrive.
            StageTubeJam.instance!.BuyNeko();
            p.Wait(5.2);
        }
        // Hands over the item, closes the panel that announces it and drags it from slot 0 to the
        // target. The empty slot proves that the drop was accepted, so a missed target fails here
        // and not as a missing game over.
        p.Do($"give {item}\nwait 0.5\ntap CloseGetItemBtn\ndrag 0 {target}\nexpect item 0 empty");
        // Long enough for each mishap to run out: 3.1 s for the refused card, 7.6 s for the
        // summoning that ends at 7.5 s.
        p.Wait(stage == 8 ? 3.1 : 7.6);
        Assert.True(p.Ui("GameOverPanel").ActiveSelf);
        // The buttons come later than the panel itself, so the retry can only be tapped after this
        // second wait.
        p.Wait(2.1);
        Assert.True(p.Ui("GameOverPanel/GameOverNexts").ActiveSelf);
        var before = p.GM;
        p.Do("tap RetryBtn\nwait 0.6\nexpect scene Main");
        // A retry ends in the scene Main again, so the scene's name alone would not prove a
        // reload. A different controller object does.
        Assert.NotSame(before, p.GM);
        Assert.False(p.Ui("GameOverPanel").ActiveSelf);
        Assert.False(p.Ui("BtnGuardPanel").ActiveSelf);
        Assert.Equal(stage, GameManager.StageNum);
    }
}
