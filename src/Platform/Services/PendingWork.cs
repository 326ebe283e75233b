namespace CatJar.Platform;

/// <summary>
/// Work the game waits for that finishes in wall time (a download, a movie's first frame, the
/// installed-app listing). In a script run the host registers one: before each frame it waits
/// for everything started so far to finish, each within its own bound, so a result always
/// arrives on the frame after the one that started it, however fast or loaded the machine is.
/// Past its bound an item is no longer waited for and ends in its own time (a timeout, as in
/// play). Without one registered (normal play) nothing waits.
/// </summary>
public sealed class PendingWork
{
    private readonly object gate = new();
    private readonly List<(Func<bool> Done, Task? Task, DateTime Deadline, string What)> items = new();

    /// <summary>Items given up on at their bound, in this run.</summary>
    public int GivenUp { get; private set; }

    /// <summary>Has the current run wait for the task (if it runs in a script run).</summary>
    public static void Track(Task task, TimeSpan bound, string what) =>
        Runtime.CurrentOrNull?.TryGet<PendingWork>()?.Add(() => task.IsCompleted, task, bound, what);

    /// <summary>Has the current run wait until <paramref name="done"/> holds (polled; it must be safe from any thread).</summary>
    public static void Track(Func<bool> done, TimeSpan bound, string what) =>
        Runtime.CurrentOrNull?.TryGet<PendingWork>()?.Add(done, null, bound, what);

    private void Add(Func<bool> done, Task? task, TimeSpan bound, string what)
    {
        lock (gate) items.Add((done, task, DateTime.UtcNow + bound, what));
    }

    /// <summary>Items not finished yet.</summary>
    public int Count
    {
        get { lock (gate) return items.Count(i => !i.Done()); }
    }

    /// <summary>Waits until every item is done or past its bound (the host calls this before each script frame).</summary>
    public void Settle()
    {
        while (true)
        {
            (Func<bool> Done, Task? Task, DateTime Deadline, string What) next;
            lock (gate)
            {
                items.RemoveAll(i => i.Done());
                if (items.Count == 0) return;
                next = items[0];
            }
            var left = next.Deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero)
            {
                lock (gate) items.Remove(next);
                GivenUp++;
                Log.Warning($"script run: stopped waiting for {LogText.Safe(next.What, 160)}; it goes on in the background");
                continue;
            }
            if (next.Task != null)
            {
                try { next.Task.Wait(left); }
                catch (AggregateException) { /* its owner reads the failure */ }
            }
            else Thread.Sleep(1);
        }
    }
}
