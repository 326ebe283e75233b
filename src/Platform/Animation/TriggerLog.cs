namespace CatJar.Platform;

/// <summary>One trigger set on an animator: on which object, which trigger, in which frame.</summary>
public readonly record struct FiredTrigger(SceneObject Target, string Trigger, long Frame);

/// <summary>
/// Every trigger set on any animator of the runtime, whether a transition took it or not
/// (the script runner checks these). Reach it with <see cref="Of"/>.
/// </summary>
public sealed class TriggerLog : ITriggerRecord
{
    private readonly List<FiredTrigger> fired = new();

    public IReadOnlyList<FiredTrigger> Fired => fired;

    /// <summary>The runtime's log, registered as a service on first use.</summary>
    public static TriggerLog Of(Runtime rt)
    {
        var log = rt.TryGet<TriggerLog>();
        if (log == null)
        {
            log = new TriggerLog();
            rt.Register(log);
        }
        return log;
    }

    internal void Add(SceneObject target, string trigger, long frame) => fired.Add(new FiredTrigger(target, trigger, frame));

    public bool WasFired(SceneObject o, string trigger)
    {
        foreach (var f in fired)
            if (ReferenceEquals(f.Target, o) && f.Trigger == trigger) return true;
        return false;
    }

    public void Clear() => fired.Clear();
}
