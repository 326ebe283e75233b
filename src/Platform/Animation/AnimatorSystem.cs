/*
 * Keeps a flat list of the running animators so that a frame need not walk the scene tree. Step
 * rebuilds the list when the tree version has moved or a component event has marked it dirty, then
 * steps each entry with the frame's delta time. The event subscription follows whichever runtime
 * Step was last given, until Dispose drops it.
 */
namespace CatJar.Platform;

/// <summary>Steps every shown, switched-on <see cref="Animator"/> once per frame, in tree order.</summary>
public sealed class AnimatorSystem : IFrameSystem, IDisposable
{
    private readonly List<Animator> order = new();
    private readonly Action<Component, bool> onComponentState;
    private Runtime? hooked;
    private long treeVersion = -1;
    private bool dirty = true;

    public AnimatorSystem() => onComponentState = OnComponentState;

    public FramePhase Phase => FramePhase.Animation;

    /// <summary>Every trigger set on an animator of the runtime (the same log as <see cref="TriggerLog.Of"/>).</summary>
    public TriggerLog Fired => TriggerLog.Of(hooked ?? Runtime.Current);

    public void Step(Runtime runtime)
    {
        if (!ReferenceEquals(hooked, runtime))
        {
            if (hooked != null) hooked.ComponentStateChanged -= onComponentState;
            hooked = runtime;
            runtime.ComponentStateChanged += onComponentState;
            dirty = true;
        }
        if (dirty || treeVersion != runtime.TreeVersion) Rebuild(runtime);
        float dt = runtime.Time.DeltaTime;
        for (int i = 0; i < order.Count; i++)
        {
            var a = order[i];
            // Checked again because an animator stepped earlier in this loop can fire events that
            // switch this one off. One switched on during the loop only marks the list dirty and
            // joins at the next Step.
            if (a.IsActiveAndEnabled) a.Step(runtime, dt);
        }
    }

    private void OnComponentState(Component c, bool on)
    {
        if (c is Animator) dirty = true;
    }

    private void Rebuild(Runtime runtime)
    {
        dirty = false;
        treeVersion = runtime.TreeVersion;
        order.Clear();
        var roots = runtime.Scenes.RootsInDrawOrder();
        for (int i = 0; i < roots.Count; i++) Collect(roots[i]);
    }

    private void Collect(SceneObject o)
    {
        // An inactive object ends the walk for its whole subtree.
        if (o.IsDestroyed || !o.ActiveInHierarchy) return;
        var comps = o.Components;
        // A parent's animators are added before its children's, so they step first.
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Animator a && a.IsActiveAndEnabled) order.Add(a);
        var kids = o.Children;
        for (int i = 0; i < kids.Count; i++) Collect(kids[i]);
    }

    public void Dispose()
    {
        if (hooked != null) hooked.ComponentStateChanged -= onComponentState;
        // With no runtime hooked, a later Step would subscribe and rebuild again.
        hooked = null;
        order.Clear();
    }
}
