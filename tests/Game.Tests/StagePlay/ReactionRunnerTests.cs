/*
 * Checks when a reaction's steps take effect by reading the scene right after the call that starts
 * it, then again after simulated time. Each test builds a stage with Play.Real, triggers the
 * reaction through GM.UseItem or directly through UseItemManager, and moves the clock only with
 * Wait or Frames. Anything asserted before the first such call must therefore have happened inside
 * the triggering call itself.
 */
using CatJar.Platform;

namespace CatJar.Game.Tests.StagePlay;

/// <summary>The reaction runner on the real stages: when steps run and what a run holds on to.</summary>
public class ReactionRunnerTests
{
    [Fact]
    public void TheFirstStepRunsInsideTheDropBeforeItReturns()
    {
        using var play = Play.Real(2, cleared: 3);
        var pdef = play.Stage("/Room0/PDef");
        Assert.True(pdef.ActiveSelf);
        Assert.True(play.GM.UseItem("Hammer", "Jam"));
        // no frame has run: the guard is up and the player figure gone already
        Assert.False(pdef.ActiveSelf);
        Assert.True(play.GM.BtnGuardPanel!.ActiveSelf);
        Assert.True(play.Rt.Get<ITriggerRecord>().WasFired(play.Stage("/Room0/Jam"), "Hammer"));
        // The two waits bracket the moment the flag rises: still down at 2.9 seconds, up by 3.05.
        // Retiming the reaction by more than this margin breaks the test.
        play.Wait(2.9);
        Assert.False(play.GM.NekoGetFlag);
        play.Wait(0.15);
        Assert.True(play.GM.NekoGetFlag);
        Assert.False(play.GM.BtnGuardPanel!.ActiveSelf);
    }

    [Fact]
    public void AZeroSecondWaitResumesOnTheNextFrameNotInTheDropsFrame()
    {
        using var play = Play.Real(6, cleared: 6);
        var police = play.Stage("/Room2/Polices/Police");
        Assert.True(play.GM.UseItem("Konbou", "Ojisan"));
        Assert.True(police.ActiveSelf);
        play.Frames(1);
        Assert.False(police.ActiveSelf);
        Assert.True(play.Stage("/Room2/Polices/Pistol").ActiveSelf);
        Assert.False(play.Stage("/Room2/Polices").GetComponent<Button>()!.Enabled);
    }

    [Fact]
    public void TheSameReactionStartedTwiceRunsTwice()
    {
        using var play = Play.Real(2, cleared: 3);
        // Counted first, so sequences the stage already runs do not affect the result; no frame
        // passes before the comparison.
        int before = play.Rt.Sequences.Count;
        var runner = play.GM.GetComponent<UseItemManager>()!;
        runner.StartReaction("HammerJam");
        runner.StartReaction("HammerJam");
        Assert.Equal(before + 2, play.Rt.Sequences.Count);
    }

    [Fact]
    public void ARunActsOnTheObjectItFoundEvenAfterItIsRenamed()
    {
        using var play = Play.Real(1, cleared: 1);
        play.GM.UseItem("DanBou", "PDef");
        Assert.True(play.GM.UseItem("DanOmori", "PDanBou"));
        play.Frames(1);
        Assert.Null(SceneObject.FindShown("Jam")); // the jar is gone for the lift
        play.Wait(6.6);
        var open = SceneObject.FindShown("Jam");
        Assert.NotNull(open);
        Assert.True(play.GM.NekoGetFlag);
        play.Do("tap Jam\nexpect shown ClearPanel");
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    public void AGimmickIsWrittenOnlyOverZeroAndNotSaved(int stored, int after)
    {
        using var play = Play.Real(0, cleared: 1);
        // The zero row leaves the key unset, so it covers a missing key. The row with 2 shows that
        // an existing value is not overwritten with 1.
        if (stored != 0) play.Host.Store.SetInt("GIM7", stored);
        UseItemManager.Gimmick("GIM7");
        Assert.Equal(after, play.Host.Store.GetInt("GIM7"));
        Assert.False(File.Exists(play.Host.Store.FilePath)); // written in memory only
    }
}
