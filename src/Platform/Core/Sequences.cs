/*
 * Runs routines and delayed method calls over many frames, both driven by a Step that checks game
 * time and frame count. Starting a sequence runs it at once up to its first wait; the scheduler
 * then asks Ready and calls Advance in later frames until it ends. Both schedulers keep a second
 * list for entries made while Step is walking the first, and merge it afterwards. Ended or
 * cancelled entries are merely marked and are swept out at the end of Step. Work whose component
 * or object is gone is dropped.
 */
using System.Collections;

namespace CatJar.Platform;

/// <summary>Something a sequence can wait on; polled once per frame on the main thread.</summary>
public interface IWait
{
    /// <summary>True once the sequence may go on.</summary>
    bool IsDone { get; }
}

/// <summary>Ready-made waits for sequences: <c>yield return Wait.Seconds(0.5f)</c>; <c>yield return null</c> waits one frame.</summary>
public static class Wait
{
    public static WaitSeconds Seconds(float seconds) => new(seconds);
    public static WaitUntil Until(Func<bool> condition) => new(condition);
}

/// <summary>Waits s seconds of game time; resumes on the first frame at which s seconds have
/// elapsed since the wait began, and never in the frame it began (so 0 s means "a later frame").</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>
/// The condition is first asked in a frame after the one that yielded it, through Ready, and then
/// once per Step until it holds.
/// </summary>
public sealed class WaitUntil : IWait
{
    private readonly Func<bool> condition;
    public WaitUntil(Func<bool> condition) => this.condition = condition;
    public bool IsDone => condition();
}

/// <summary>One run of a routine, owned by the component that started it.</summary>
public sealed class Sequence : IWait
{
    /// <summary>
    /// The routine with those it is waiting for beneath it; the top one is stepped. It is empty
    /// once the sequence has ended.
    /// </summary>
    private readonly Stack<IEnumerator> stack = new();
    internal readonly Component owner;
    internal double waitStart;
    internal double waitSeconds = -1; // < 0: not a timed wait
    internal long waitFrame;
    internal object? waitingOn;
    internal bool listed;

    internal Sequence(Component owner, IEnumerator routine)
    {
        this.owner = owner;
        stack.Push(routine);
    }

    public bool IsRunning { get; private set; } = true;
    public bool IsDone => !IsRunning;

    /// <summary>
    /// May be called repeatedly, also from inside the running routine. IsRunning is cleared before
    /// the owner is told, so a call back into Stop returns at once. The scheduler's entry remains
    /// until its next sweep.
    /// </summary>
    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        stack.Clear();
        owner.SequenceEnded(this);
    }

    /// <summary>Runs steps until the routine waits or ends.</summary>
    internal void Advance(GameTime time)
    {
        while (IsRunning)
        {
            // Checked before every step, because the step just taken may have destroyed the owner.
            if (owner.destroyed || owner.gameObject == null || owner.gameObject.IsDestroyed)
            {
                Stop();
                return;
            }
            var top = stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch
            {
                // A routine that threw cannot go on, so the sequence is ended before the exception
                // travels to the caller.
                Stop();
                throw;
            }
            // The step may have stopped this very sequence, for example by hiding its object. The
            // stack is then empty and Pop would throw.
            if (!IsRunning) return;
            if (!more)
            {
                stack.Pop();
                if (stack.Count == 0) { Stop(); return; }
                continue; // the enclosing routine goes on at once
            }
            var y = top.Current;
            // The start of the wait is kept here and not in the WaitSeconds object, so one such
            // object can be yielded many times or shared.
            waitFrame = time.FrameCount;
            waitStart = time.Time;
            waitSeconds = -1;
            waitingOn = null;
            switch (y)
            {
                case null:
                    return;
                case WaitSeconds ws:
                    // A negative length leaves Ready on its untimed path, so it resumes in the
                    // next frame.
                    waitSeconds = ws.Seconds;
                    return;
                // Tested before IWait, so an object that is both runs as a nested routine. It
                // starts in this same frame, as the loop continues.
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                // Sequence is an IWait as well, so yielding one waits until it has ended or been
                // stopped.
                case IWait w:
                    waitingOn = w;
                    return;
                default:
                    throw new InvalidOperationException($"a sequence of {owner.GetType().Name} yielded {y.GetType().Name}, which is not a wait");
            }
        }
    }

    /// <summary>Whether this sequence should resume in the current frame.</summary>
    internal bool Ready(GameTime time)
    {
        if (time.FrameCount <= waitFrame) return false;
        // A wait of 0.5 begun at time 2.0 ends in the first later frame whose time reaches 2.5,
        // less a small tolerance for rounding.
        if (waitSeconds >= 0) return time.Time - waitStart >= waitSeconds - GameTime.Epsilon;
        if (waitingOn is IWait w) return w.IsDone;
        return true;
    }
}

/// <summary>Every running sequence of the runtime, resumed once per frame in start order.</summary>
public sealed class SequenceScheduler
{
    private readonly List<Sequence> running = new();
    private readonly List<Sequence> added = new();
    private readonly GameTime time;
    private bool stepping;

    internal SequenceScheduler(GameTime time) => this.time = time;

    /// <summary>
    /// Includes entries that have ended but are not yet swept out.
    /// </summary>
    public int Count => running.Count + added.Count;

    /// <summary>Whether a running sequence belongs to a component the test accepts.</summary>
    public bool AnyOwnedBy(Func<Component, bool> test)
    {
        foreach (var s in running) if (s.IsRunning && test(s.owner)) return true;
        foreach (var s in added) if (s.IsRunning && test(s.owner)) return true;
        return false;
    }

    /// <summary>
    /// Runs the first part before listing, so a routine that ends without waiting is not listed at
    /// all.
    /// </summary>
    internal void Start(Sequence s)
    {
        s.Advance(time);
        if (s.IsRunning)
        {
            s.listed = true;
            // During Step the walked list must not grow, so the newcomer waits in the other list
            // and is first polled in the next Step.
            if (stepping) added.Add(s); else running.Add(s);
        }
    }

    internal void Step()
    {
        stepping = true;
        try
        {
            for (int i = 0; i < running.Count; i++)
            {
                var s = running[i];
                if (!s.IsRunning) continue;
                if (s.owner.destroyed || s.owner.gameObject == null || s.owner.gameObject.IsDestroyed) { s.Stop(); continue; }
                if (s.Ready(time)) s.Advance(time);
            }
        }
        finally
        {
            // In a finally block because a routine may throw. If stepping stayed true, later
            // starts would pile up in the second list.
            stepping = false;
            running.RemoveAll(static s => !s.IsRunning);
            if (added.Count > 0)
            {
                // Appended in the order they were started, after the older ones, which keeps the
                // resume order.
                foreach (var s in added) if (s.IsRunning) running.Add(s);
                added.Clear();
            }
        }
    }

    internal void Clear()
    {
        running.Clear();
        added.Clear();
    }
}

/// <summary>Delayed calls of named operations ("Invoke after s seconds"), cancellable.</summary>
public sealed class DelayedCalls
{
    private sealed class Call
    {
        public required Component Owner;
        public required string Method;
        public double Start;
        public double Seconds;
        public long Frame;
        /// <summary>
        /// Also set when the call has been made, so a single flag tells the sweep what to remove.
        /// </summary>
        public bool Cancelled;
    }

    private readonly List<Call> calls = new();
    private readonly List<Call> added = new();
    private readonly GameTime time;
    private bool stepping;

    internal DelayedCalls(GameTime time) => this.time = time;

    public int Count => calls.Count + added.Count;

    /// <summary>Whether a pending call belongs to a component the test accepts.</summary>
    public bool AnyOwnedBy(Func<Component, bool> test)
    {
        foreach (var c in calls) if (!c.Cancelled && test(c.Owner)) return true;
        foreach (var c in added) if (!c.Cancelled && test(c.Owner)) return true;
        return false;
    }

    /// <summary>
    /// Checks the name now, so a wrong one is logged where it was scheduled and nothing is queued.
    /// </summary>
    internal void Schedule(Component owner, string method, float seconds)
    {
        if (!Reflect.HasMethod(owner, method))
        {
            Log.Error($"delayed call '{method}' not found on {owner.GetType().Name} of '{owner.gameObject?.HierarchyPath}'");
            return;
        }
        var c = new Call { Owner = owner, Method = method, Start = time.Time, Seconds = seconds, Frame = time.FrameCount };
        if (stepping) added.Add(c); else calls.Add(c);
    }

    internal bool IsPending(Component owner, string method)
    {
        foreach (var c in calls) if (!c.Cancelled && ReferenceEquals(c.Owner, owner) && c.Method == method) return true;
        foreach (var c in added) if (!c.Cancelled && ReferenceEquals(c.Owner, owner) && c.Method == method) return true;
        return false;
    }

    /// <summary>
    /// A null method cancels whatever the owner has pending. Entries are marked and not removed,
    /// since this may run from a method that Step is calling.
    /// </summary>
    internal void Cancel(Component owner, string? method)
    {
        foreach (var c in calls) if (ReferenceEquals(c.Owner, owner) && (method == null || c.Method == method)) c.Cancelled = true;
        foreach (var c in added) if (ReferenceEquals(c.Owner, owner) && (method == null || c.Method == method)) c.Cancelled = true;
    }

    internal void Step()
    {
        stepping = true;
        try
        {
            for (int i = 0; i < calls.Count; i++)
            {
                var c = calls[i];
                if (c.Cancelled) continue;
                if (c.Owner.destroyed || c.Owner.gameObject == null || c.Owner.gameObject.IsDestroyed) { c.Cancelled = true; continue; }
                // Even a delay of 0 s waits for a later frame.
                if (time.FrameCount <= c.Frame) continue;
                if (time.Time - c.Start < c.Seconds - GameTime.Epsilon) continue;
                // Marked before the call, so a method that throws is not called again, and one
                // that schedules itself anew creates a fresh entry.
                c.Cancelled = true;
                Reflect.TryCall(c.Owner, c.Method, null);
            }
        }
        finally
        {
            stepping = false;
            calls.RemoveAll(static c => c.Cancelled);
            if (added.Count > 0)
            {
                // Entries cancelled in the meantime are carried over too; the next Step skips and
                // removes them.
                calls.AddRange(added);
                added.Clear();
            }
        }
    }

    /// <summary>
    /// Pending calls are dropped without being made.
    /// </summary>
    internal void Clear()
    {
        calls.Clear();
        added.Clear();
    }
}
