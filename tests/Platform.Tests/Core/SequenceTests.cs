/*
 * Drives sequences on a component through a running runtime, frame by frame, and checks on which
 * frame each step runs. Routines write entries such as "begin@3" to the runner's Log, so comparing
 * strings checks order and timing together. Make builds a fresh world with one Runner; a test then
 * starts a routine, either directly between frames or from inside Update, advances time with
 * Frames and reads the log. The world is disposed when the test ends.
 */
using System.Collections;

namespace CatJar.Platform.Tests.Core;

public sealed class SequenceTests
{
    /// <summary>Records the frame at which each step of its routines ran.</summary>
    private sealed class Runner : Component
    {
        public readonly List<string> Log = new();
        /// <summary>
        /// Set by a test to have the next Update start a routine, so that the start happens in the
        /// middle of a frame instead of between two.
        /// </summary>
        public Func<Runner, IEnumerator>? StartInUpdate;
        public long? UpdateFrame;

        protected internal override void Update()
        {
            if (StartInUpdate == null) return;
            var r = StartInUpdate(this);
            // Cleared so that the start happens once; left set, every later Update would start
            // another run.
            StartInUpdate = null;
            UpdateFrame = Runtime.Current.Time.FrameCount;
            StartSequence(r);
        }

        public void Mark(string what) => Log.Add($"{what}@{Runtime.Current.Time.FrameCount}");

        public IEnumerator WaitThenMark(float seconds)
        {
            Mark("begin");
            yield return Wait.Seconds(seconds);
            Mark("end");
        }

        public IEnumerator Inner()
        {
            Mark("inner1");
            yield return null;
            Mark("inner2");
        }

        public IEnumerator Outer()
        {
            Mark("outer1");
            yield return Inner();
            Mark("outer2");
        }

        /// <summary>
        /// Has no end of its own, so a run stops only from outside. It logs once at the start and
        /// once per frame, which lets tests count entries.
        /// </summary>
        public IEnumerator Ticker(string tag)
        {
            while (true)
            {
                Mark(tag);
                yield return null;
            }
        }

        /// <summary>
        /// Looked up by name in Starts_a_routine_by_name, so the lookup has to reach private
        /// methods. The yield break makes it an iterator, whose body runs only when it is stepped.
        /// </summary>
        private IEnumerator Named() { Mark("named"); yield break; }
        private IEnumerator NamedWith(int n) { Mark($"named{n}"); yield break; }
    }

    private static (TestWorld, Runner) Make()
    {
        var w = new TestWorld();
        var r = w.Root("R").AddComponent<Runner>();
        return (w, r);
    }

    [Fact]
    public void First_step_runs_inside_the_start_call()
    {
        var (w, r) = Make();
        using var _ = w;
        w.Frames(3);
        r.StartSequence(r.WaitThenMark(10));
        Assert.Equal(new[] { "begin@3" }, r.Log);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Zero_second_wait_resumes_on_the_next_frame(bool startedInUpdate)
    {
        var (w, r) = Make();
        using var _ = w;
        w.Frames(2);
        long startFrame;
        if (startedInUpdate)
        {
            r.StartInUpdate = x => x.WaitThenMark(0);
            w.Frames(1);
            startFrame = r.UpdateFrame!.Value;
            Assert.Equal(new[] { $"begin@{startFrame}" }, r.Log); // not ended in the frame it began
        }
        else
        {
            startFrame = w.Frame;
            r.StartSequence(r.WaitThenMark(0));
        }
        // One frame is enough for the end; the two extra ones show that it is not logged again.
        w.Frames(3);
        Assert.Equal(new[] { $"begin@{startFrame}", $"end@{startFrame + 1}" }, r.Log);
    }

    /// <summary>
    /// The frames value is the smallest count whose summed time reaches the wait: 0.25 s at 0.1 s
    /// per frame needs 3. As a double, 0.3f lies slightly above 0.3, so its row holds only if
    /// rounding does not cost a fourth frame.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 60.0, 1f, 60, false)]
    [InlineData(1.0 / 60.0, 1f, 60, true)]
    [InlineData(0.25, 0.5f, 2, false)]
    [InlineData(0.25, 0.5f, 2, true)]
    [InlineData(0.1, 0.3f, 3, false)]
    [InlineData(0.1, 0.25f, 3, false)] // 0.25 s is passed during the third frame
    public void Timed_wait_resumes_on_the_first_frame_the_time_has_elapsed(double dt, float seconds, int frames, bool startedInUpdate)
    {
        var (w, r) = Make();
        using var _ = w;
        w.Frames(5, dt);
        long k;
        if (startedInUpdate)
        {
            r.StartInUpdate = x => x.WaitThenMark(seconds);
            w.Frames(1, dt);
            k = r.UpdateFrame!.Value;
        }
        else
        {
            // Between frames the count is that of the last finished frame. With steps of 0.25 s
            // and a wait of 0.5 s, k is 5, nothing may have ended at 6, and the end is due at 7.
            k = w.Frame;
            r.StartSequence(r.WaitThenMark(seconds));
        }
        while (w.Frame < k + frames - 1) w.Frames(1, dt);
        Assert.DoesNotContain(r.Log, l => l.StartsWith("end"));
        w.Frames(1, dt);
        Assert.Equal($"end@{k + frames}", r.Log[^1]);
    }

    [Fact]
    public void Nested_routine_runs_inline()
    {
        var (w, r) = Make();
        using var _ = w;
        w.Frames(1);
        r.StartSequence(r.Outer());
        Assert.Equal(new[] { "outer1@1", "inner1@1" }, r.Log);
        w.Frames(1);
        // the inner routine's end and the rest of the outer one happen in the same step
        Assert.Equal(new[] { "outer1@1", "inner1@1", "inner2@2", "outer2@2" }, r.Log);
    }

    [Fact]
    public void Yielding_a_sequence_waits_for_it()
    {
        var (w, r) = Make();
        using var _ = w;
        IEnumerator Waiter(Sequence other)
        {
            r.Mark("waiter-begin");
            yield return other;
            r.Mark("waiter-end");
        }
        var inner = r.StartSequence(r.WaitThenMark(0.5f));
        r.StartSequence(Waiter(inner));
        w.Frames(29);
        Assert.DoesNotContain(r.Log, l => l.StartsWith("waiter-end"));
        // The inner wait takes 30 frames (0.5 s at 1/60 s). Running to frame 31 leaves the waiter
        // free to resume on 30 or 31; only its place after the inner end is checked.
        w.Frames(2);
        int end = r.Log.IndexOf("end@30");
        Assert.True(end >= 0, string.Join(",", r.Log));
        Assert.Contains(r.Log, l => l.StartsWith("waiter-end"));
        Assert.True(r.Log.FindIndex(l => l.StartsWith("waiter-end")) > end);
        Assert.False(inner.IsRunning);
    }

    public enum Ending { DestroyObject, HideObject, HideAncestor }

    [Theory]
    [InlineData(Ending.DestroyObject)]
    [InlineData(Ending.HideObject)]
    [InlineData(Ending.HideAncestor)]
    public void Sequences_stop_when_their_object_goes(Ending how)
    {
        using var w = new TestWorld();
        var parent = w.Root("P");
        var obj = TestWorld.Child(parent, "C");
        var r = obj.AddComponent<Runner>();
        var s = r.StartSequence(r.Ticker("t"));
        w.Frames(2);
        // One entry from the start call and one from each of the two frames.
        Assert.Equal(3, r.Log.Count);
        switch (how)
        {
            case Ending.DestroyObject: SceneObject.Destroy(obj); break;
            case Ending.HideObject: obj.SetActive(false); break;
            case Ending.HideAncestor: parent.SetActive(false); break;
        }
        w.Frames(1); // a destroy takes effect at the end of this frame
        // Counted after the frame, because a destroyed object may still tick during it.
        int after = r.Log.Count;
        // Showing the object again must not revive the stopped sequence. A destroyed object is
        // left alone.
        if (how != Ending.DestroyObject) obj.SetActive(true);
        parent.SetActive(true);
        w.Frames(3);
        Assert.Equal(after, r.Log.Count);
        Assert.False(s.IsRunning);
    }

    [Fact]
    public void Runs_of_the_same_routine_are_independent()
    {
        var (w, r) = Make();
        using var _ = w;
        var a = r.StartSequence(r.Ticker("a"));
        var b = r.StartSequence(r.Ticker("b"));
        w.Frames(1);
        r.StopSequence(a);
        w.Frames(2);
        // Run a logs at the start and in frame 1 and is then stopped; b also logs in frames 2 and
        // 3, giving 4.
        Assert.Equal(2, r.Log.Count(l => l.StartsWith("a@")));
        Assert.Equal(4, r.Log.Count(l => l.StartsWith("b@")));
        Assert.False(a.IsRunning);
        Assert.True(b.IsRunning);
    }

    [Theory]
    [InlineData("Named", null, "named@0")]
    [InlineData("NamedWith", 7, "named7@0")]
    public void Starts_a_routine_by_name(string method, object? arg, string expected)
    {
        var (w, r) = Make();
        using var _ = w;
        Assert.NotNull(r.StartSequence(method, arg));
        Assert.Equal(new[] { expected }, r.Log);
    }

    [Fact]
    public void Unknown_routine_name_logs_and_returns_null()
    {
        var (w, r) = Make();
        using var _ = w;
        var sink = new MemoryLogSink();
        w.Rt.LogSinks.Add(sink);
        Assert.Null(r.StartSequence("NoSuchRoutine"));
        Assert.True(sink.Contains("NoSuchRoutine"));
    }
}
