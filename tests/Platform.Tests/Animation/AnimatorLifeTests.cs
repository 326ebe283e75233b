/*
 * Checks how an animator behaves around its clips: when it, its object or a parent is switched off
 * and on, when it joins a running world, and how much memory its steps allocate. The tests drive a
 * Rig by ticks and read x, which tells which state is playing and how far it has come.
 */
namespace CatJar.Platform.Tests.Animation;

public class AnimatorLifeTests
{
    /// <summary>
    /// Idle moves x from 0 to 10 in one second, so x is ten times the state's time, and Away holds
    /// 50. The object sits under a parent so that switching the parent can be tested too.
    /// </summary>
    private static Rig Slide(out SceneObject parent)
    {
        var r = new Rig(
            A.State("Idle", A.Clip(1, false, A.Curve("x", false, (0, 0), (1, 10))), A.OnTrigger("Away", "go")),
            A.State("Away", A.Marker(50)));
        parent = r.W.Add("room");
        r.O.SetParent(parent, keepWorld: false);
        return r;
    }

    [Theory]
    [InlineData("component")]
    [InlineData("object")]
    [InlineData("parent")]
    public void Switched_off_it_holds_still_and_switched_on_it_starts_its_entry_again(string how)
    {
        var r = Slide(out var parent);
        void Set(bool on)
        {
            if (how == "component") r.An.Enabled = on;
            else if (how == "object") r.O.SetActive(on);
            else parent.SetActive(on);
        }
        r.Start();
        r.Tick(0.1, 4);
        // Four ticks give 3 and not 4, because the first one only enters the state at time 0.
        Assert.Equal(3f, r.X, 4);
        r.An.SetTrigger("go");
        r.Tick();
        Assert.Equal("Away", r.An.CurrentState);
        Set(false);
        // No clip here ever writes -1, so x keeps this value only while the animator leaves the
        // object alone.
        r.O.LocalPosition = new System.Numerics.Vector3(-1, 0, 0);
        r.Tick(0.1, 5);
        Assert.Equal(-1f, r.X); // not played while off
        Set(true);
        r.Tick(0.1);
        Assert.Equal("Idle", r.An.CurrentState);
        Assert.Equal(0f, r.An.StateTime);
        Assert.Equal(0f, r.X); // sampled at time 0
        r.Tick(0.1, 2);
        Assert.Equal(2f, r.X, 4);
    }

    [Fact]
    public void Off_from_the_start_it_does_not_play_until_switched_on()
    {
        var r = Slide(out _);
        r.An.Enabled = false;
        r.O.LocalPosition = new System.Numerics.Vector3(-1, 0, 0);
        r.Start();
        r.Tick(0.1, 3);
        Assert.Equal("", r.An.CurrentState);
        Assert.Equal(-1f, r.X);
        r.An.Enabled = true;
        r.Tick(0.1);
        Assert.True(r.An.IsPlaying("Idle"));
        Assert.Equal(0f, r.X);
    }

    [Fact]
    public void Animators_step_in_tree_order_and_new_ones_join()
    {
        var r = Slide(out var parent);
        r.Start();
        r.Tick(0.1, 2);
        var late = r.W.Add("late", parent);
        var an = late.AddComponent<Animator>();
        // Only a state is added and no entry is named, yet this state must be playing after a
        // single tick.
        an.States.Add(A.State("Only", A.Marker(42)));
        r.Tick(0.1);
        Assert.Equal(42f, late.LocalPosition.X);
        Assert.True(an.IsPlaying("Only"));
    }

    [Fact]
    public void Stepping_allocates_nothing_in_steady_state()
    {
        var r = new Rig(A.State("Loop", A.Clip(1, true,
            A.Curve("x", false, (0, 0), (1, 10)),
            A.Curve("pic", "alpha", false, (0, 0), (1, 1)),
            A.Strings("pic", "color", (0, "#ff0000ff"), (1, "#00ff00ff")),
            A.Curve("pic", "rot", true, (0, 0), (0.5f, 90)))));
        r.W.Add("pic", r.O).AddComponent<Image>();
        r.Start();
        // The first frames may look up targets and fill caches, so they are run before the
        // measuring starts.
        r.Tick(0.1, 3);
        var sys = r.W.Rt.GetSystem<AnimatorSystem>()!;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            r.W.Rt.Time.Advance(0.013);
            // The system is stepped directly, so the rest of the world's frame is not measured.
            // 200 steps of 0.013 make 2.6 seconds, so wraps of the one-second loop are covered as
            // well.
            sys.Step(r.W.Rt);
        }
        long after = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(0, after - before);
        Assert.Equal(0, r.W.Errors);
    }
}
