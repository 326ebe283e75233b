/*
 * Tests tweens that move or shake scene objects on the game clock. A typical test builds a World,
 * starts it, asks Tween for a movement and then ticks by fixed steps, so the expected position can
 * be worked out by hand. Requests are only recorded by the Tween calls; TweenSystem carries them
 * out as time passes, and the object's position or rotation is checked between ticks.
 */
using System.Numerics;

namespace CatJar.Platform.Tests.Tweens;

public class TweenTests
{
    private static (World w, SceneObject o) OneObject(float x = 0, float y = 0)
    {
        var w = new World();
        // Added by hand here, though a tween call adds the system itself when it is missing.
        w.Rt.AddSystem(new TweenSystem());
        var o = w.Add("card");
        o.LocalPosition = new Vector3(x, y, 0);
        w.Start();
        return (w, o);
    }

    /// <summary>
    /// No Time is given, so the tween lasts one second and a tick of 0.1 is a tenth of it. Five
    /// ticks of easeOutQuad give 0.75 of the way, 7.5 of 10. The easeOutBack row runs past the end
    /// and must rest at 10 exactly, without its overshoot.
    /// </summary>
    [Theory]
    [InlineData("linear", 3, 3f)]
    [InlineData("easeInQuad", 5, 2.5f)]
    [InlineData("easeOutQuad", 5, 7.5f)]
    [InlineData("easeOutExpo", 5, 9.6875f)]
    [InlineData("linear", 10, 10f)]
    [InlineData("easeOutBack", 15, 10f)]
    public void MoveTo_follows_the_ease_on_the_game_clock(string ease, int ticks, float expectedX)
    {
        var (w, o) = OneObject(0, 2);
        Tween.MoveTo(o, new TweenArgs { X = 10, Ease = ease });
        w.Tick(0.1, ticks);
        Assert.Equal(expectedX, o.Position.X, 4);
        Assert.Equal(2f, o.Position.Y); // no Y given: y stays
    }

    [Fact]
    public void Position_depends_on_the_clock_not_on_how_the_frames_fell()
    {
        var (w1, a) = OneObject();
        Tween.MoveTo(a, new TweenArgs { X = 10, Y = -4, Ease = "easeInOutSine" });
        // Both worlds reach 0.37 seconds, one in 37 small steps and the other in two large ones.
        // Adding up per-frame movement would let the results drift apart.
        w1.Tick(0.01, 37);
        var (w2, b) = OneObject();
        Tween.MoveTo(b, new TweenArgs { X = 10, Y = -4, Ease = "easeInOutSine" });
        w2.Tick(0.3);
        w2.Tick(0.07);
        Assert.Equal(a.Position.X, b.Position.X, 4);
        Assert.Equal(a.Position.Y, b.Position.Y, 4);
        Assert.Equal(10f * Ease.Evaluate("easeInOutSine", 0.37f), b.Position.X, 4);
    }

    [Fact]
    public void Defaults_are_one_second_easeOutExpo_and_a_missing_system_is_added()
    {
        var w = new World();
        var o = w.Add("card");
        w.Start();
        Tween.MoveTo(o, new TweenArgs { X = 10 });
        Assert.NotNull(w.Rt.GetSystem<TweenSystem>());
        w.Tick(0.1, 5);
        Assert.Equal(9.6875f, o.Position.X, 4);
        // At 0.9 seconds the ease is at 1-2^-9, so x is about 9.98 and the tween is still running.
        w.Tick(0.1, 4);
        Assert.True(Tween.IsTweening(o));
        Assert.NotEqual(10f, o.Position.X);
        // Ten steps of 0.1 summed as doubles fall just short of 1, yet the tween must be over here
        // with x exactly 10.
        w.Tick(0.1);
        Assert.Equal(10f, o.Position.X);
        Assert.False(Tween.IsTweening(o));
    }

    /// <summary>
    /// A world target is converted through the parent: (110-100)/2 = 5. A local target of 10 ends
    /// at world 100+10*2 = 120.
    /// </summary>
    [Theory]
    [InlineData(false, 110f, 5f)]  // to world x 110: local 5 under a parent at 100 scaled 2
    [InlineData(true, 10f, 10f)]   // to local x 10
    public void MoveTo_world_or_local(bool local, float worldX, float localX)
    {
        var w = new World();
        w.Rt.AddSystem(new TweenSystem());
        var parent = w.Add("table");
        parent.LocalPosition = new Vector3(100, 0, 0);
        parent.LocalScale = new Vector3(2, 2, 1);
        var o = w.Add("card", parent);
        w.Start();
        Tween.MoveTo(o, new TweenArgs { X = local ? localX : worldX, IsLocal = local, Time = 0.5f });
        w.Tick(0.1, 6);
        Assert.Equal(localX, o.LocalPosition.X, 4);
        Assert.Equal(local ? 120f : worldX, o.Position.X, 3);
    }

    [Fact]
    public void Delay_holds_the_object_and_the_start_is_taken_when_it_ends()
    {
        var (w, o) = OneObject();
        Tween.MoveTo(o, new TweenArgs { X = 10, Time = 1, Delay = 0.5f, Ease = "linear" });
        w.Tick(0.1, 2);
        Assert.Equal(0f, o.Position.X);
        Assert.True(Tween.IsTweening(o));
        // The start point is read when the delay ends at 0.5 seconds, not when the tween is
        // requested. Half a second later x is midway between 4 and 10, which is 7; a start taken
        // at the call would give 5.
        o.LocalPosition = new Vector3(4, 0, 0); // moved by something else before the tween begins
        w.Tick(0.1, 3);
        Assert.Equal(4f, o.Position.X, 4);
        w.Tick(0.1, 5);
        Assert.Equal(7f, o.Position.X, 4);
        w.Tick(0.1, 5);
        Assert.Equal(10f, o.Position.X);
    }

    [Fact]
    public void MoveBy_offsets_the_local_position_and_chains_with_delays()
    {
        var w = new World();
        w.Rt.AddSystem(new TweenSystem());
        var parent = w.Add("board");
        // The turned parent makes local and world axes differ, so an offset applied in world space
        // would change the wrong local coordinate.
        parent.LocalRotation = 90;
        var o = w.Add("piece", parent);
        o.LocalPosition = new Vector3(1, 1, 0);
        w.Start();
        Tween.MoveBy(o, new TweenArgs { X = 2, Time = 0.5f });
        // Its delay ends just as the first move does, so it starts from (3, 1) and reaches (5, 0).
        // If it took its start at the call, it would end at x=3.
        Tween.MoveBy(o, new TweenArgs { X = 2, Y = -1, Time = 0.5f, Delay = 0.5f });
        w.Tick(0.1, 5);
        Assert.Equal(new Vector3(3, 1, 0), o.LocalPosition);
        w.Tick(0.1, 6);
        Assert.Equal(new Vector3(5, 0, 0), o.LocalPosition);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Completion_calls_back_once_after_the_end_value(bool elsewhere)
    {
        var (w, o) = OneObject();
        var mine = o.AddComponent<CallRecorder>();
        var other = w.Add("listener");
        var theirs = other.AddComponent<CallRecorder>();
        Tween.MoveTo(o, new TweenArgs { X = 10, Time = 0.5f, OnComplete = "Done", OnCompleteTarget = elsewhere ? other : null });
        w.Tick(0.1, 4);
        Assert.Empty(mine.Calls);
        Assert.Empty(theirs.Calls);
        // Runs well past the end at 0.5 seconds to show that the call is not repeated.
        w.Tick(0.1, 10);
        var called = elsewhere ? theirs : mine;
        Assert.Equal(new[] { "Done" }, called.Calls);
        Assert.Empty((elsewhere ? mine : theirs).Calls);
        // The end value is set before the callback runs, so the callback already sees 10.
        if (!elsewhere) Assert.Equal(10f, mine.XWhenDone);
        Assert.Equal(0, w.Errors);
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("stop")]
    public void Destroyed_or_stopped_tweens_end_quietly(string how)
    {
        var (w, o) = OneObject();
        var rec = o.AddComponent<CallRecorder>();
        Tween.MoveTo(o, new TweenArgs { X = 10, Ease = "linear", OnComplete = "Done" });
        w.Tick(0.1, 3);
        if (how == "destroy") SceneObject.Destroy(o);
        else Tween.Stop(o);
        // Goes past the one second the tween would have lasted, so a late callback would show up.
        w.Tick(0.1, 15);
        Assert.Empty(rec.Calls);
        Assert.False(Tween.IsTweening(o));
        Assert.Equal(0, w.Errors);
        // The system must drop the entry too, not just skip it, or dead tweens would pile up.
        Assert.Equal(0, w.Rt.GetSystem<TweenSystem>()!.Count);
        if (how == "stop") Assert.Equal(3f, o.Position.X, 4);
    }

    [Fact]
    public void A_hidden_object_still_tweens()
    {
        var (w, o) = OneObject();
        o.SetActive(false);
        Tween.MoveTo(o, new TweenArgs { Y = 5, Time = 0.3f });
        w.Tick(0.1, 4);
        Assert.Equal(5f, o.Position.Y);
    }

    [Fact]
    public void ShakeRotation_dies_down_and_ends_where_it_began()
    {
        // Builds a new world on each call with the default seed, so two runs must give the same
        // random shake.
        float[] Run()
        {
            var (w, o) = OneObject();
            o.LocalRotation = 30;
            Tween.ShakeRotation(o, new TweenArgs { Amount = 10, Time = 1 });
            var seen = new float[11];
            for (int i = 0; i < 11; i++)
            {
                w.Tick(0.1);
                seen[i] = o.LocalRotation;
                float progress = MathF.Min(1f, (i + 1) * 0.1f);
                // The allowed swing shrinks evenly with time: after five ticks it is at most
                // 10*(1-0.5) = 5 degrees from 30. The small extra covers float rounding.
                Assert.InRange(MathF.Abs(seen[i] - 30f), 0f, 10f * (1f - progress) + 1e-3f);
            }
            Assert.Equal(30f, o.LocalRotation);
            // Guards against a shake that does nothing, which would pass the range check.
            Assert.Contains(seen, r => MathF.Abs(r - 30f) > 0.5f);
            return seen;
        }
        Assert.Equal(Run(), Run()); // same seed, same shake
    }

    [Fact]
    public void A_turn_made_during_a_shake_and_overlapping_shakes_are_kept()
    {
        var (w, o) = OneObject();
        Tween.ShakeRotation(o, new TweenArgs { Amount = 10, Time = 0.1f });
        w.Tick(1 / 60.0, 3);
        // The first shake runs until 0.1 seconds and this one from about 0.05 to 0.15, so both are
        // active at the check at 5/60 = 0.083.
        Tween.ShakeRotation(o, new TweenArgs { Amount = 10, Time = 0.1f }); // begins while the first still shakes
        o.LocalRotation += 5f;
        w.Tick(1 / 60.0, 2);
        Assert.NotEqual(0f, Tween.ShakeOffset(o));
        // The rotation is the object's own turn plus the current shake offset. Writing back a
        // rotation stored at the start would lose the 5 degrees.
        Assert.Equal(5f + Tween.ShakeOffset(o), o.LocalRotation, 3);
        w.Tick(1 / 60.0, 12);
        Assert.Equal(0f, Tween.ShakeOffset(o));
        Assert.Equal(5f, o.LocalRotation, 3);
    }

    [Fact]
    public void Stepping_allocates_nothing_in_steady_state()
    {
        var (w, o) = OneObject();
        var sys = w.Rt.GetSystem<TweenSystem>()!;
        var others = new List<SceneObject>();
        for (int i = 0; i < 20; i++) others.Add(w.Add("o" + i));
        // A time of 100 seconds keeps all tweens running during the measurement, so none ends and
        // leaves the list.
        foreach (var x in others) Tween.MoveTo(x, new TweenArgs { X = 5, Y = 3, Time = 100 });
        Tween.MoveBy(o, new TweenArgs { X = 1, Time = 100, Ease = "easeInOutBounce" });
        Tween.ShakeRotation(o, new TweenArgs { Amount = 3, Time = 100 });
        // Lets the tweens begin first, so one-time setup is not counted as a cost of stepping.
        w.Tick(0.01, 3);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            // Advances the clock and steps the tween system directly, so allocations elsewhere in
            // a full runtime tick don't count.
            w.Rt.Time.Advance(0.01);
            sys.Step(w.Rt);
        }
        long after = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(0, after - before);
        // Shows that the measured steps really moved objects and the zero does not come from idle
        // tweens.
        Assert.NotEqual(0f, others[0].Position.X);
    }
}
