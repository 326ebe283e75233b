using System.Numerics;
using CatJar.Platform;

namespace CatJar.Game.Tests.Stages;

/// <summary>
/// The smithy, block and drone stages: their reactions and stage scripts against the real stage
/// files, and the rules of the block and of the drone flight.
/// </summary>
public sealed class KajiyaToDroneTests : RoomTest
{
    private const int Kajiya = 13, Mario = 14, Drone = 15;

    /// <summary>Every trigger fired so far was taken by a state of its controller (none waits unheard).</summary>
    private void AssertTriggersTaken()
    {
        foreach (var f in TriggerLog.Of(room.Runtime).Fired)
        {
            var an = f.Target.GetComponent<Animator>()!;
            Assert.False(an.IsTriggerSet(f.Trigger), $"trigger '{f.Trigger}' on '{f.Target.HierarchyPath}' was not taken by any state");
        }
    }

    private StageMario MarioScript => At("").GetComponent<StageMario>()!;
    private StageDrone DroneScript => At("").GetComponent<StageDrone>()!;

    // Every reaction and stage script of these stages, played to its end on the stage's own room:
    // a lookup that finds nothing logs an error, a trigger no state takes is left waiting.
    [Theory]
    [InlineData(Kajiya, "TsueKajiDodai")]
    [InlineData(Kajiya, "HaisuikanKajiDodai")]
    [InlineData(Kajiya, "SwordJam")]
    [InlineData(Mario, "RubikCubeOjisan")]
    [InlineData(Mario, "HatenaBlock")]
    [InlineData(Mario, "PushBlock")]
    [InlineData(Mario, "PushJam")]
    [InlineData(Drone, "DroneJam")]
    [InlineData(Drone, "CrashDrone")]
    [InlineData(Drone, "GoalDrone")]
    public void EveryStepFindsWhatItNames(int stage, string step)
    {
        room.Play(stage);
        switch (step)
        {
            case "PushBlock": Uim.StartReaction("HatenaBlock"); MarioScript.PushBlock(); break;
            case "PushJam": Uim.StartReaction("HatenaBlock"); MarioScript.PushJam(); break;
            case "CrashDrone" or "GoalDrone":
                Uim.StartReaction("DroneJam");
                Run(6);
                DroneScript.StartSequence(step);
                break;
            default: Uim.StartReaction(step); break;
        }
        Run(20);
        Assert.Empty(room.Errors());
        AssertTriggersTaken();
        Assert.False(Gm.BtnGuardPanel!.ActiveSelf);
        if (step == "HaisuikanKajiDodai") Assert.Equal("Sword", Gm.ItemList[0]);
        if (step is "SwordJam" or "PushJam" or "GoalDrone")
        {
            Assert.True(Gm.NekoGetFlag);
            TakeTheCat();
        }
        else Assert.False(Gm.NekoGetFlag);
    }

    [Fact]
    public void ForgingStandTakesNoDropWhileThePipeIsForged()
    {
        room.Play(Kajiya);
        var col = At("/Room1/KajiDodai").GetComponent<Collider2D>()!;
        Uim.StartReaction("HaisuikanKajiDodai");
        Run(5.4);
        Assert.False(col.Enabled);
        Assert.True(At("/Room1/KajiDodai/Sword").ActiveSelf); // the animation has left the sword to take
        Run(0.2);
        Assert.True(col.Enabled);
        Assert.Equal("Sword", Gm.ItemList[0]);
        Assert.False(At("/Room1/KajiDodai/Sword").ActiveSelf);
        Run(1);
        Assert.False(At("/Room1/KajiDodai/Sword").ActiveSelf); // taken for good, not drawn again
    }

    // ------------------------------------------------------------------ the block

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void BlockIsPushedOnce(bool hatena)
    {
        room.Play(Mario);
        if (hatena) Uim.StartReaction("HatenaBlock");
        var mario = MarioScript;
        mario.PushBlock();
        Run(0.5);
        mario.PushBlock(); // a second hit does nothing, whatever the mark
        Assert.True(Gm.BtnGuardPanel!.ActiveSelf);
        Run(hatena ? 9.6 : 3.6);
        Assert.False(Gm.BtnGuardPanel.ActiveSelf); // no second run holds the guard on
        Assert.Equal(hatena, mario.SuccessJam!.ActiveSelf);
        var fired = TriggerLog.Of(room.Runtime).Fired.Where(f => f.Target == At("/Room1/Blocks")).Select(f => f.Trigger);
        Assert.Equal(new[] { hatena ? "Success" : "Faild" }, fired);
        Assert.False(Gm.NekoGetFlag);
    }

    [Fact]
    public void BigFootNeedsOnlyTheMark()
    {
        room.Play(Mario);
        MarioScript.PushJam();
        Run(4);
        Assert.False(Gm.NekoGetFlag);
        Assert.False(At("/Room0/Jam/Neko").ActiveSelf);
        Uim.StartReaction("HatenaBlock");
        MarioScript.PushJam(); // the block has not been hit
        Run(2.9);
        Assert.False(Gm.NekoGetFlag);
        Run(0.2);
        Assert.True(Gm.NekoGetFlag);
        Assert.True(At("/Room0/Jam/Neko").ActiveSelf);
    }

    // ------------------------------------------------------------------ the drone

    /// <summary>Plays the stage up to the flight: the drone is up, the arrows are shown.</summary>
    private StageDrone Fly()
    {
        room.Play(Drone);
        Uim.StartReaction("DroneJam");
        Run(5.6);
        Assert.True(StageDrone.ActionFlag);
        Assert.True(At("/Room0/DroneRimoconBtn").ActiveSelf);
        return DroneScript;
    }

    private float DroneX => At("/Room0/JamDrone").Position.X;

    [Fact]
    public void ObstaclesStayStillBeforeTheFlight()
    {
        room.Play(Drone);
        var field = At("/Room0/Enemies");
        var start = field.Position;
        Run(2);
        Assert.Equal(start, field.Position);
        Uim.StartReaction("DroneJam");
        Run(5.4); // the take-off: the room sinks, the field waits
        Assert.Equal(start, field.Position);
        Run(0.2);
        var y = field.Position.Y;
        Run(1);
        Assert.Equal(y - 1.5f, field.Position.Y, 2);
    }

    // Keys: 0/1 left pressed/released, 2/3 right pressed/released.
    [Theory]
    [InlineData(new[] { 0 }, -1)]
    [InlineData(new[] { 2 }, 1)]
    [InlineData(new[] { 0, 2 }, 0)] // both arrows held
    [InlineData(new[] { 2, 0 }, 0)]
    [InlineData(new[] { 0, 1 }, 0)]
    [InlineData(new[] { 0, 2, 1 }, 1)]
    public void ArrowsSetTheVelocity(int[] keys, int direction)
    {
        var d = Fly();
        foreach (var k in keys) d.PushRimoconBtn(k);
        var x0 = DroneX;
        Run(1);
        Assert.Equal(direction * 1.5f, DroneX - x0, 2);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 1)]
    public void DroneStopsShortOfEachLimit(int press, int limit)
    {
        var d = Fly();
        d.PushRimoconBtn(press);
        Run(3); // from the middle to a limit, before the first row comes down
        var x = DroneX;
        Assert.True(limit == 0 ? x > d.HashiPos[0] : x < d.HashiPos[1]);
        Assert.True(Math.Abs(x - d.HashiPos[limit]) <= 0.026f);
        Run(0.5);
        Assert.Equal(x, DroneX); // held against the limit it stays where it is
        // let go and steer the other way: it moves off at once
        d.PushRimoconBtn(press + 1);
        d.PushRimoconBtn(press == 0 ? 2 : 0);
        room.Host.Frame(GameHost.ScriptFrame);
        Assert.Equal(limit == 0 ? 0.025f : -0.025f, DroneX - x, 3);
    }

    [Theory]
    [InlineData(1.0 / 30)]
    [InlineData(1.0 / 144)]
    public void FlightSpeedDoesNotFollowTheDisplayRate(double frame)
    {
        var d = Fly();
        d.PushRimoconBtn(2);
        var x0 = DroneX;
        var y0 = At("/Room0/Enemies").Position.Y;
        for (int i = 0; i < (int)Math.Round(1 / frame); i++) room.Host.Frame(frame);
        Assert.Equal(1.5f, DroneX - x0, 2);
        Assert.Equal(-1.5f, At("/Room0/Enemies").Position.Y - y0, 2);
    }

    [Fact]
    public void LeftAndRightKeysSteerWhileTheArrowsAreShown()
    {
        room.Play(Drone);
        var input = room.Runtime.Input;
        input.KeyDown("Left");
        Run(0.2);
        Assert.Equal(0f, DroneScript.DroneMoveNum); // no arrows yet
        input.KeyUp("Left");
        Uim.StartReaction("DroneJam");
        Run(5.6);
        var d = DroneScript;
        input.KeyDown("Left");
        Run(0.1);
        Assert.Equal(-0.025f, d.DroneMoveNum, 4);
        input.KeyDown("Right");
        Run(0.1);
        Assert.Equal(0f, d.DroneMoveNum, 4);
        input.KeyUp("Left");
        input.KeyUp("Right");
        Run(0.1);
        Assert.Equal(0f, d.DroneMoveNum, 4);
        Assert.True(d.DroneImg[0]!.ActiveSelf);
    }

    /// <summary>Brings the field down so that the obstacle's collider sits on the drone's; one frame.</summary>
    private void Touch(SceneObject target)
    {
        var field = At("/Room0/Enemies");
        var body = At("/Room0/JamDrone/DroneBody").GetComponent<Collider2D>()!.WorldCenter;
        var at = target.GetComponent<Collider2D>()!.WorldCenter;
        field.Position += new Vector3(body - at, 0);
        room.Host.Frame(GameHost.ScriptFrame);
    }

    private List<SceneObject> FieldObjects() => At("/Room0/Enemies").Children
        .SelectMany(c => c.Name is "Enemy" or "Goal" ? new[] { c } : c.Children.ToArray()).ToList();

    [Theory]
    [InlineData("Enemy")]
    [InlineData("Goal")]
    public void BothEndingsPutTheRoomBackAndStopTheDrone(string touched)
    {
        room.Play(Drone);
        var interiors = At("/Room0/Interiors");
        var bg = At("/Room0/Room0Bg");
        var (i0, b0) = (interiors.Position, bg.Position);
        Uim.StartReaction("DroneJam");
        Run(6.5); // the room is still sinking
        Assert.True(interiors.Position.Y < i0.Y - 5);
        var d = DroneScript;
        d.PushRimoconBtn(2);
        Touch(FieldObjects().First(o => o.Name == touched));
        Assert.False(StageDrone.ActionFlag);
        d.PushRimoconBtn(3); // let go after the arrows were put away
        Assert.Equal(0f, d.DroneMoveNum);
        Run(9.6);
        Assert.Equal(i0, interiors.Position);
        Assert.Equal(b0, bg.Position);
        Assert.Equal(0f, d.DroneMoveNum);
        Assert.False(StageDrone.ActionFlag);
        Assert.Equal(touched == "Goal", Gm.NekoGetFlag);
        Assert.Empty(room.Errors());
    }

    [Theory]
    [InlineData("Enemy", "Goal")]
    [InlineData("Enemy", "Enemy")]
    public void AFlightEndsOnce(string first, string second)
    {
        Fly();
        var all = FieldObjects();
        Touch(all.First(o => o.Name == first));
        Run(0.5);
        Touch(all.Last(o => o.Name == second)); // another object than the first
        Run(12);
        Assert.False(Gm.NekoGetFlag);
        var fired = TriggerLog.Of(room.Runtime).Fired;
        Assert.Single(fired, f => f.Trigger == "Hit");
        Assert.Single(fired, f => f.Trigger == "Crash");
        Assert.DoesNotContain(fired, f => f.Trigger == "Drop");
        Assert.Empty(room.Errors());
    }
}
