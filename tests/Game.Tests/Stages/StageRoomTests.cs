/*
 * Drives the stage files through the helpers of RoomTest: a test calls Play to build a fresh run
 * of one stage, starts a reaction, clicks a button or calls a prop's method, then steps game time
 * with Run and asserts on the scene objects. Time moves only inside Run, in frames of 1/60 s, so
 * an assertion straight after a call sees what that call did at once, and one after Run sees what
 * came later. Timed rules are pinned by checking just before and just after the moment. Many tests
 * close with Errors(), so a lookup that fails and is logged as an error fails the test too.
 */
using CatJar.Platform;

namespace CatJar.Game.Tests.Stages;

/// <summary>
/// Plays the first eight stages' reactions, scripts and props against their real stage files,
/// inside a small stand-in for the play scene (controller, guard panel, arrows).
/// </summary>
public sealed class StageRoomTests : RoomTest
{
    private Runtime Rt => room.Runtime;

    // Every reaction of these stages, played through to its end in the stage where its item and target meet.
    [Theory]
    [InlineData(0, "TebukuroJam", true)]
    [InlineData(1, "DanBouPDef", false)]
    [InlineData(1, "DanOmoriPDanBou", true)]
    [InlineData(2, "HammerJam", true)]
    [InlineData(3, "PistolJam", true)]
    [InlineData(4, "SwordJam", true)]
    [InlineData(5, "DynamiteJam", false)]
    [InlineData(5, "DoukasenDynamite", false)]
    [InlineData(5, "LighterDoukasen", true)]
    [InlineData(5, "LighterDynamite", false)]
    [InlineData(6, "KonbouOjisan", false)]
    [InlineData(6, "PistolJam", true)]
    [InlineData(7, "LolipopGaki0", false)]
    [InlineData(7, "BalloonJam", true)]
    public void ReactionFindsEveryObjectItNames(int stage, string key, bool catReachable)
    {
        Play(stage);
        // LighterDoukasen and LighterDynamite both match the prefix, so they and DoukasenDynamite
        // get DynamiteJam first. The groundwork is started but not waited for: no frame runs until
        // Run(15), which must outlast it and the tested reaction together.
        if (key.StartsWith("Lighter", StringComparison.Ordinal) || key == "DoukasenDynamite") Uim.StartReaction("DynamiteJam");
        if (key == "LighterDoukasen") { Uim.StartReaction("DoukasenDynamite"); Gm.PushIdoBtn(1); }
        if (key == "DanOmoriPDanBou") Uim.StartReaction("DanBouPDef");
        Uim.StartReaction(key);
        Run(15);
        AssertPlayedThrough(catReachable);
    }

    // A reaction that fires a mistyped trigger (or sets a mistyped bool) plays no animation; the
    // error it logs names the object, its animator and the name, and fails the test above.
    [Theory]
    [InlineData(2, "/Room0/Jam", "Hamer", true)]
    [InlineData(5, "/Room1/ChakkaDoukasen", "chakka", true)]
    [InlineData(5, "/Room1/Window", "OpenWindw", false)]
    public void AMistypedTriggerOrBoolIsAnError(int stage, string path, string name, bool trigger)
    {
        Play(stage);
        // Trigger takes the path and looks the object up itself, while SetBool goes straight to
        // the animator, so both ways of naming a transition are covered.
        if (trigger) Uim.Trigger(path, name);
        else At(path).GetComponent<Animator>()!.SetBool(name, true);
        Run(1);
        // Assert.Single also limits the count: 60 frames pass in Run(1), and an error repeated on
        // a second frame would fail here.
        var error = Assert.Single(Errors());
        Assert.StartsWith($"animator on 'GameManager/Stage{GameManager.StageName}{path}': no transition uses the {(trigger ? "trigger" : "bool")} '{name}'", error);
        // In the stage 2 row this is the very animator that was handed "Hamer", so Idle shows that
        // the unknown name moved nothing.
        Assert.Equal("Idle", At("/Room0/Jam").GetComponent<Animator>()!.CurrentState);
    }

    // Two runs in one process: each has its own controller, stage and stage script.
    [Fact]
    public void TwoRunsKeepTheirOwnRunWideState()
    {
        using var other = new StageRoom();
        // The other run is started first, so that Play(2) below takes the thread over from it.
        // Static members such as GameManager.StageNum and instance answer for whichever runtime is
        // current.
        other.Play(7);
        var otherGm = other.Gm;
        Play(2); // this run's runtime is now the thread's
        Assert.Equal(2, GameManager.StageNum);
        Assert.NotSame(otherGm, Gm);
        Assert.Null(StageBalloon.instance);
        // Switching back must bring out the first run's values untouched: stage 7, the same
        // controller object and a live StageBalloon, which stage 2 lacked.
        other.Runtime.MakeCurrent();
        Assert.Equal(7, GameManager.StageNum);
        Assert.Same(otherGm, GameManager.instance);
        Assert.NotNull(StageBalloon.instance);
        // Needed before Uim is used: it goes through GameManager.instance, so without this switch
        // HammerJam would start in the stage 7 run.
        room.Runtime.MakeCurrent();
        Uim.StartReaction("HammerJam");
        Run(3.5);
        Assert.True(Gm.NekoGetFlag);
        Assert.False(otherGm.NekoGetFlag);
        Assert.Empty(Errors());
    }

    [Fact]
    public void DanbelSwapsTheJarForTheOpenOne()
    {
        Play(1);
        At("/Room0/DanBou").GetComponent<Button>()!.Click();
        Assert.True(At("/Room0/PDanBou").ActiveSelf);
        Uim.StartReaction("DanOmoriPDanBou");
        // Checked at two moments: 3 s in, no object called Jam is shown, and at 7 s one is shown
        // again and the cat can be taken.
        Run(3);
        Assert.Null(SceneObject.FindShown("Jam"));
        Run(4);
        // The shown Jam must lie directly under Room0. Any other parent turns the actual value
        // into "?" and fails the comparison, and no shown Jam at all throws on Parent.
        Assert.Equal("Jam", SceneObject.FindShown("Jam")!.Parent!.Name == "Room0" ? "Jam" : "?");
        Assert.True(Gm.NekoGetFlag);
        Assert.Empty(Errors());
    }

    [Fact]
    public void LighterOnTheFuseEndsOnWallZeroWithTheJarTappable()
    {
        Play(5);
        Uim.StartReaction("DynamiteJam");
        Uim.StartReaction("DoukasenDynamite");
        // With dynamite and fuse laid, the jar's button is off. The end of the test needs it on
        // again, so this check proves that the explosion is what restores it.
        Assert.False(At("/Room0/Jam").GetComponent<Button>()!.Enabled);
        Gm.PushIdoBtn(1);
        Uim.StartReaction("LighterDoukasen");
        Run(14);
        // The test moved to the fuse's wall with PushIdoBtn(1) and pushes no arrow afterwards, so
        // the reaction itself has to bring the view back to wall 0.
        Assert.Equal(0, Gm.WallNo);
        Assert.True(At("/Room0/Jam").GetComponent<Button>()!.Enabled);
        Assert.Empty(Errors());
    }

    [Fact]
    public void SwordLockerOpensOnlyOnTheSharedCode()
    {
        Play(4);
        var sword = At("").GetComponent<StageSword>()!;
        sword.PushLocker();
        Assert.True(sword.LockPanel!.ActiveSelf);
        for (int w = 0; w < 4; w++)
        {
            // Turns the character into a number of presses: '3' - '0' is 3, so that wheel is
            // pushed three times from its starting 0. The flag is checked before each push, which
            // catches a lock that opens before the last digit is in.
            int digit = StageCodes.SwordLocker[w] - '0';
            for (int i = 0; i < digit; i++)
            {
                Assert.False(sword.UnlockFlag);
                sword.PushNumBtn(w);
            }
        }
        Assert.True(sword.UnlockFlag);
        Assert.False(sword.LockPanel.ActiveSelf);
        Assert.True(At("/Room1/Locker/InLockerItems").ActiveSelf);
        // Once unlocked, pushing the locker again must not bring the lock panel back.
        sword.PushLocker();
        Assert.False(sword.LockPanel.ActiveSelf);
        // the poster on the wall gives the same digits as the lock
        var digits = string.Concat(Enumerable.Range(0, 4).Select(i => At($"/Room0/Poster/P{i}/Num").GetComponent<TextLabel>()!.Text));
        Assert.Equal(StageCodes.SwordLocker, digits);
        Assert.Empty(Errors());
    }

    [Fact]
    public void OfficerSentOffByTheClubStaysOffAfterAnEarlierTap()
    {
        Play(6);
        var polices = At("/Room2/Polices");
        polices.GetComponent<Button>()!.Click();
        Run(1);
        // The club arrives 1 s after the tap, while the tap's own 2.5 s are still running. The 3 s
        // that follow reach 4 s after the tap, so a late step of the tap that switched the button
        // back on would show.
        Uim.StartReaction("KonbouOjisan");
        Run(3); // past the 2.5 s after the tap
        Assert.False(polices.GetComponent<Button>()!.Enabled);
        Assert.True(At("/Room2/Polices/Pistol").ActiveSelf);
        Assert.Empty(Errors());
    }

    [Fact]
    public void BalloonBeforeTheLollipopBringsTheParentAndTheGameOver()
    {
        Play(7);
        Gm.PushIdoBtn(1);
        At("/Room1/Kid/Gaki0/BalloonTap").GetComponent<Button>()!.Click();
        // The way back is closed in the same frame as the tap, before the parent appears about 2 s
        // later.
        Assert.False(Gm.LeftBtn!.ActiveSelf);
        Run(2.1);
        Assert.True(At("/Room1/Oya").ActiveSelf);
        Assert.Null(Gm.GameOverPanel); // the stand-in has no panel; the call must still go through
        Run(3);
        Assert.False(Gm.NekoGetFlag);
        Assert.Empty(Errors());
    }

    // ------------------------------------------------------------------ the props' rules

    [Fact]
    public void JarTakesNoTapFor08SecondsAfterAWobble()
    {
        Play(0);
        var jam = At("/Room0/Jam");
        jam.GetComponent<JamManager>()!.TapJam();
        var b = jam.GetComponent<Button>()!;
        Assert.False(b.Enabled);
        // Run(0.75) is 45 frames and the next 0.1 s adds 6, so the two checks stand at frames 45
        // and 51, either side of the 48 frames that make 0.8 s.
        Run(0.75);
        Assert.False(b.Enabled);
        Run(0.1);
        Assert.True(b.Enabled);
    }

    [Fact]
    public void DrawersShareOneFlag()
    {
        Play(2);
        var t = At("/Room0/Tanse").GetComponent<Tanse>()!;
        t.OpenTanseDoor(0);
        // Refused because drawer 0 is open. The same call succeeds below once drawer 0 has been
        // closed.
        t.OpenTanseDoor(1);
        Assert.True(t.TanseDoor[0]!.ActiveSelf);
        Assert.False(t.TanseDoor[1]!.ActiveSelf);
        t.CloseTanseDoor(0);
        t.OpenTanseDoor(1);
        Assert.True(t.TanseDoor[1]!.ActiveSelf);
        t.CloseTanseDoor(2); // closing one that is not open still clears the flag
        Assert.False(t.TanseOpenFlag);
    }

    [Fact]
    public void CushionSlidesOnceAndLampDropsBackAfter15Seconds()
    {
        Play(1);
        var cushion = At("/Room1/SofaSet/Cushion");
        var start = cushion.Position.X;
        cushion.GetComponent<Cushion>()!.PushMe();
        Run(1.2);
        Assert.Equal(start - 0.6f, cushion.Position.X, 3);
        // A second push must leave the cushion at start - 0.6, not carry it on to start - 1.2.
        cushion.GetComponent<Cushion>()!.PushMe();
        Run(1.2);
        Assert.Equal(start - 0.6f, cushion.Position.X, 3);

        // Ends the stage 1 run before the lamp's stage is loaded. Play disposes as well, which
        // does no harm, as a second Dispose finds neither host nor folder.
        Dispose();
        Play(0);
        var top = At("/Room0/Lamp/LampTop");
        var y0 = top.Position.Y;
        var lamp = top.GetComponent<LightTop>()!;
        lamp.PushMe();
        Run(0.7);
        Assert.Equal(y0 + 0.8f, top.Position.Y, 2);
        lamp.PushMe(); // ignored while it runs
        // Frames since the first push: 42 + 45 = 87, just short of the 90 that make 1.5 s, and 93
        // after the next Run. Had the second push restarted the lamp, TapFlag would still be up
        // then.
        Run(0.75);
        Assert.True(lamp.TapFlag);
        Run(0.1);
        Assert.False(lamp.TapFlag);
        Assert.Equal(y0, top.Position.Y, 3);
    }

    // Every tap adds its own 5 degrees, however quickly the next one follows.
    [Theory]
    [InlineData(5, 0.3, false)]
    [InlineData(6, 0.3, true)]
    [InlineData(5, 0.14, false)]
    [InlineData(6, 0.14, true)]
    [InlineData(6, 1 / 60.0, true)]
    public void PaintingFallsOnTheSixthTap(int taps, double gap, bool falls)
    {
        Play(3);
        var kaiga = At("/Room0/Kaiga");
        for (int i = 0; i < taps; i++)
        {
            kaiga.GetComponent<Button>()!.Click();
            // Run rounds to whole frames: 0.3 s is 18, 0.14 s is 8 and 1/60 s is a single one, so
            // the short gaps bring the next tap soon after the last.
            Run(gap);
        }
        // Lets the last swing, and the fall if there is one, finish before the final angle is
        // read: 5 taps give 25 degrees, 6 give 30.
        Run(1.2);
        Assert.Equal(taps * 5f, kaiga.LocalRotation, 2);
        Assert.Equal(!falls, kaiga.GetComponent<Button>()!.Enabled);
        if (falls) Assert.Equal(0f, kaiga.Position.Y, 2);
        else Assert.True(kaiga.Position.Y > 3f);
    }
}
