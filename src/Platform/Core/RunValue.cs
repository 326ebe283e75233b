using System.Runtime.CompilerServices;

namespace CatJar.Platform;

/// <summary>
/// A value that lives for one run of the game: each <see cref="Runtime"/> has its own, starting at
/// the initial value, so two runs in one process never see each other's. It backs the statics that
/// classes keep for the whole run (a manager's <c>instance</c>, the stage index), reached through
/// the same static names as ever:
/// <code>
/// private static readonly RunValue&lt;StageTubeJam?&gt; shared = new(nameof(instance));
/// public static StageTubeJam? instance { get => shared.Value; set => shared.Value = value; }
/// </code>
/// With no runtime on the thread a read gives the initial value, and a write of the initial value
/// (a reset) does nothing; any other write then is a mistake and throws.
/// </summary>
public sealed class RunValue<T>
{
    private sealed class Slot
    {
        public Runtime? Owner;
        public T Value = default!;
    }

    private readonly ConditionalWeakTable<Runtime, Slot> slots = new();
    private readonly Func<T> initial;
    private readonly string name;
    private Slot? last; // most reads come from the one run of the thread

    /// <param name="name">What the value is called in the code (for the error of a write outside a run).</param>
    public RunValue(string name, T initial = default!)
    {
        this.name = name;
        var v = initial;
        this.initial = () => v;
    }

    /// <param name="initial">Makes each run's first value (a new list for every run, say).</param>
    public RunValue(string name, Func<T> initial)
    {
        this.name = name;
        this.initial = initial;
    }

    public T Value
    {
        get
        {
            var rt = Runtime.CurrentOrNull;
            return rt == null ? initial() : SlotOf(rt).Value;
        }
        set
        {
            var rt = Runtime.CurrentOrNull;
            if (rt == null)
            {
                if (EqualityComparer<T>.Default.Equals(value, initial())) return;
                throw new InvalidOperationException($"'{name}' belongs to a running game, and no game runs on this thread");
            }
            SlotOf(rt).Value = value;
        }
    }

    private Slot SlotOf(Runtime rt)
    {
        var l = last;
        if (l != null && ReferenceEquals(l.Owner, rt)) return l;
        var s = slots.GetValue(rt, r => new Slot { Owner = r, Value = initial() });
        last = s;
        return s;
    }
}
