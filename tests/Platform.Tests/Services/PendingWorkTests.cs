namespace CatJar.Platform.Tests.Services;

/// <summary>What a script frame waits for before it runs.</summary>
public sealed class PendingWorkTests
{
    [Fact]
    public void TheNextFrameWaitsForWorkStartedBeforeItAndGivesUpOnlyAtItsBound()
    {
        using var rt = new Runtime();
        rt.MakeCurrent();
        var log = new MemoryLogSink();
        rt.LogSinks.Add(log);
        var pending = new PendingWork();
        rt.Register(pending);

        // a task that takes a while: done once the wait returns
        var slow = Task.Run(() => Thread.Sleep(200));
        PendingWork.Track(slow, TimeSpan.FromSeconds(30), "slow work");
        // a condition that comes true from another thread
        int flag = 0;
        _ = Task.Run(() => { Thread.Sleep(100); Volatile.Write(ref flag, 1); });
        PendingWork.Track(() => Volatile.Read(ref flag) == 1, TimeSpan.FromSeconds(30), "a flag");
        pending.Settle();
        Assert.True(slow.IsCompleted);
        Assert.Equal(1, Volatile.Read(ref flag));
        Assert.Equal(0, pending.Count);

        // one that never ends is waited for up to its bound, said once, and not waited for again
        PendingWork.Track(() => false, TimeSpan.FromMilliseconds(50), "GET http://stalled/\nforged");
        pending.Settle();
        pending.Settle();
        Assert.Equal(1, pending.GivenUp);
        var line = Assert.Single(log.Lines);
        Assert.Contains("stopped waiting for GET http://stalled/\\x0Aforged", line.Message);
    }
}
