/*
 * Pins the frame in which a delayed call runs, by letting a component log the frame number when it
 * rings. Make builds a fresh world with one Target on a root object; a test schedules "Ring" by
 * name, steps whole frames, then compares the logged frames and IsInvoking.
 */
namespace CatJar.Platform.Tests.Core;

public sealed class DelayedCallTests
{
    private sealed class Target : Component
    {
        public readonly List<long> Rang = new();
        private void Ring() => Rang.Add(Runtime.Current.Time.FrameCount);
    }

    private static (TestWorld, Target) Make()
    {
        var w = new TestWorld();
        return (w, w.Root("T").AddComponent<Target>());
    }

    [Theory]
    [InlineData(1.0 / 60.0, 1f, 60)]
    [InlineData(0.25, 0.5f, 2)]
    [InlineData(0.1, 0f, 1)]
    public void Runs_once_on_the_first_frame_the_delay_has_elapsed(double dt, float seconds, int frames)
    {
        var (w, t) = Make();
        using var _ = w;
        w.Frames(4, dt);
        long k = w.Frame;
        t.Invoke("Ring", seconds);
        Assert.True(t.IsInvoking("Ring"));
        while (w.Frame < k + frames - 1) w.Frames(1, dt);
        Assert.Empty(t.Rang);
        w.Frames(frames + 5, dt);
        // With dt 0.25 and a delay of 0.5 asked for at k = 4, the list must be exactly 6; the
        // extra frames would expose a repeat.
        Assert.Equal(new[] { k + frames }, t.Rang);
        Assert.False(t.IsInvoking("Ring"));
    }

    [Fact]
    public void Cancelled_call_does_not_run()
    {
        var (w, t) = Make();
        using var _ = w;
        t.Invoke("Ring", 0.1f);
        w.Frames(2);
        t.CancelInvoke("Ring");
        Assert.False(t.IsInvoking("Ring"));
        w.Frames(20);
        Assert.Empty(t.Rang);
    }

    [Fact]
    public void Call_ends_with_its_object()
    {
        var (w, t) = Make();
        using var _ = w;
        t.Invoke("Ring", 0.1f);
        SceneObject.Destroy(t.Object);
        w.Frames(20);
        // The C# object outlives its destroyed scene object, so its list can still be read.
        Assert.Empty(t.Rang);
        Assert.False(t.IsInvoking("Ring"));
    }
}
