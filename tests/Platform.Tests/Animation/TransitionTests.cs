namespace CatJar.Platform.Tests.Animation;

public class TransitionTests
{
    private static Rig Door() => new Rig(
        A.State("Closed", A.Marker(0), A.OnTrigger("Open", "open")),
        A.State("Open", A.Marker(1), A.OnTrigger("Closed", "close"))).Start();

    [Fact]
    public void A_trigger_moves_to_its_state_and_is_used_up()
    {
        var r = Door();
        r.Tick();
        Assert.True(r.An.IsPlaying("Closed"));
        r.An.SetTrigger("open");
        r.Tick();
        Assert.Equal("Open", r.An.CurrentState);
        Assert.Equal(1f, r.X); // the new state is sampled in the frame of the switch
        Assert.Equal(0f, r.An.StateTime);
        Assert.False(r.An.IsTriggerSet("open"));
        r.Tick(0.1, 3);
        Assert.Equal("Open", r.An.CurrentState);
    }

    // A name no transition asks for is a typo in the content: one error line per name, naming the object.
    [Theory]
    [InlineData("open", true, false)]
    [InlineData("opne", true, true)]
    [InlineData("open", false, true)]   // "open" is a trigger of this door, not a bool
    public void A_trigger_or_bool_no_transition_uses_is_an_error(string name, bool trigger, bool error)
    {
        var r = new Rig(A.State("Closed", A.Marker(0), A.OnTrigger("Open", "open")), A.State("Open", A.Marker(1), A.OnBool("Closed", "shut", true))).Start();
        for (int i = 0; i < 2; i++)
        {
            if (trigger) r.An.SetTrigger(name);
            else r.An.SetBool(name, true);
        }
        var lines = r.W.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList();
        if (!error) { Assert.Empty(lines); return; }
        var line = Assert.Single(lines);
        Assert.Equal($"animator on 'door': no transition uses the {(trigger ? "trigger" : "bool")} '{name}' (its {(trigger ? "triggers: open" : "bools: shut")})", line);
    }

    [Fact]
    public void A_trigger_no_transition_takes_waits_for_one()
    {
        var r = Door();
        r.Tick();
        r.An.SetTrigger("close"); // nothing leaves Closed on "close"
        r.Tick(0.1, 5);
        Assert.Equal("Closed", r.An.CurrentState);
        Assert.True(r.An.IsTriggerSet("close"));
        r.An.SetTrigger("open");
        r.Tick();
        Assert.Equal("Open", r.An.CurrentState);
        r.Tick(); // the waiting "close" is taken now
        Assert.Equal("Closed", r.An.CurrentState);
        Assert.False(r.An.IsTriggerSet("close"));
    }

    [Fact]
    public void ResetTrigger_drops_a_waiting_trigger()
    {
        var r = Door();
        r.Tick();
        r.An.SetTrigger("close");
        r.An.ResetTrigger("close");
        r.An.SetTrigger("open");
        r.Tick(0.1, 3);
        Assert.Equal("Open", r.An.CurrentState);
    }

    [Fact]
    public void Bools_persist_and_drive_transitions_both_ways()
    {
        var r = new Rig(
            A.State("Idle", A.Marker(0), A.OnBool("Walk", "walking", true)),
            A.State("Walk", A.Marker(1), A.OnBool("Idle", "walking", false))).Start();
        r.Tick();
        Assert.False(r.An.GetBool("walking"));
        r.Tick(0.1, 3);
        Assert.Equal("Idle", r.An.CurrentState);
        r.An.SetBool("walking", true);
        r.Tick(0.1, 4);
        Assert.Equal("Walk", r.An.CurrentState);
        Assert.True(r.An.GetBool("walking"));
        Assert.Equal(0.3f, r.An.StateTime, 4); // entered once, then stayed
        r.An.SetBool("walking", false);
        r.Tick();
        Assert.Equal("Idle", r.An.CurrentState);
    }

    [Theory]
    [InlineData(false, null, 0, 5)]   // a 0.5 s clip ends after five frames of 0.1 s
    [InlineData(true, null, 0, 5)]    // a looping clip "ends" when it wraps
    [InlineData(false, "go", 2, 5)]   // trigger early: still waits for the end
    [InlineData(false, "go", 8, 8)]   // end passed: goes when the trigger comes
    [InlineData(false, "go", -1, -1)] // never triggered: stays
    public void End_transitions_wait_for_the_clip_end_and_their_trigger(bool loop, string? trigger, int triggerAt, int expectedSwitch)
    {
        var r = new Rig(
            A.State("Intro", A.Marker(0, 0.5f, loop), A.OnEnd("Next", trigger)),
            A.State("Next", A.Marker(7))).Start();
        r.Tick(); // enters Intro at time 0
        int switched = -1;
        for (int i = 1; i <= 10 && switched < 0; i++)
        {
            if (i == triggerAt) r.An.SetTrigger(trigger!);
            r.Tick();
            if (r.An.IsPlaying("Next")) switched = i;
        }
        Assert.Equal(expectedSwitch, switched);
        if (switched > 0) Assert.Equal(7f, r.X);
    }

    // A mark shown for a moment by a clip played once is hidden by its last key, also when the
    // state moves on in the frame the clip ends (and to a state with no clip of its own).
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_clip_played_once_ends_on_its_last_keys_when_it_moves_on(bool nextHasClip)
    {
        var r = new Rig(
            A.State("Idle", nextHasClip ? A.Clip(1f, true, A.Curve("y", false, (0, 0))) : null, A.OnTrigger("Pop", "pop")),
            A.State("Pop", A.Clip(0.8f, false, A.Curve("Mark", "active", true, (0, 1), (0.8f, 0)), A.Curve("Mark", "x", false, (0, 0), (0.8f, 50))), A.OnEnd("Idle")));
        var mark = new SceneObject("Mark");
        mark.SetParent(r.O, keepWorld: false);
        mark.SetActive(false);
        r.Start();
        r.Tick();
        r.An.SetTrigger("pop");
        r.Tick();
        Assert.True(mark.ActiveSelf);
        r.Tick(0.1, 12);
        Assert.Equal("Idle", r.An.CurrentState);
        Assert.False(mark.ActiveSelf);
        Assert.Equal(50f, mark.LocalPosition.X);
    }

    [Fact]
    public void Any_state_transitions_leave_every_state()
    {
        var r = new Rig(
            A.State("A", A.Marker(0), A.OnTrigger("B", "next")),
            A.State("B", A.Marker(1)),
            A.State("Broken", A.Marker(9)));
        r.An.AnyState.Add(A.OnTrigger("Broken", "smash"));
        r.An.AnyState.Add(A.OnBool("Broken", "ruined", true));
        r.Start();
        r.Tick();
        r.An.SetTrigger("next");
        r.Tick();
        Assert.Equal("B", r.An.CurrentState);
        r.An.SetTrigger("smash");
        r.Tick();
        Assert.Equal("Broken", r.An.CurrentState);
        // a bool from any state does not restart the state it already leads to
        r.An.SetBool("ruined", true);
        r.Tick(0.1, 3);
        Assert.Equal("Broken", r.An.CurrentState);
        Assert.Equal(0.3f, r.An.StateTime, 4);
    }

    [Fact]
    public void Every_trigger_is_recorded_even_untaken_or_while_switched_off()
    {
        var r = Door();
        var other = r.W.Add("window");
        var otherAn = other.AddComponent<Animator>();
        r.Tick();
        r.An.SetTrigger("knock"); // no transition takes it
        r.An.Enabled = false;
        r.An.SetTrigger("open");  // set while switched off
        otherAn.SetTrigger("rattle");
        r.Tick(0.1, 3);
        var log = TriggerLog.Of(r.W.Rt);
        Assert.Same(log, r.W.Rt.GetSystem<AnimatorSystem>()!.Fired);
        Assert.True(log.WasFired(r.O, "knock"));
        Assert.True(log.WasFired(r.O, "open"));
        Assert.True(log.WasFired(other, "rattle"));
        Assert.False(log.WasFired(r.O, "rattle"));
        Assert.False(log.WasFired(other, "open"));
        Assert.True(r.An.IsTriggerSet("open")); // kept while off
        r.An.Enabled = true;
        r.Tick();
        Assert.Equal("Open", r.An.CurrentState);
    }

    [Fact]
    public void A_missing_target_state_is_reported_once_and_leaves_the_trigger_waiting()
    {
        var r = new Rig(A.State("A", A.Marker(0), A.OnTrigger("Nowhere", "go"))).Start();
        r.Tick();
        r.An.SetTrigger("go");
        r.Tick(0.1, 3);
        Assert.Equal("A", r.An.CurrentState);
        Assert.True(r.An.IsTriggerSet("go"));
        Assert.Single(r.W.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("Nowhere") && l.Message.Contains("door"));
    }
}
