namespace CatJar.Platform;

/// <summary>Order of the work inside one frame.</summary>
public enum FramePhase
{
    /// <summary>Pointer and keyboard events: hit testing, buttons, pointer bindings.</summary>
    Input = 0,
    /// <summary>After the components' Update (tweens, animation).</summary>
    Animation = 20,
    /// <summary>2D trigger contacts.</summary>
    Physics = 30,
    /// <summary>Last work before end-of-frame destroys and loads (the fader).</summary>
    Late = 40,
}

/// <summary>A subsystem that does work once per frame.</summary>
public interface IFrameSystem
{
    FramePhase Phase { get; }
    void Step(Runtime runtime);
}

/// <summary>
/// One running game: clock, scenes, the frame loop and the services that components reach.
/// The runtime of the current thread is <see cref="Current"/>.
/// </summary>
public sealed class Runtime : IDisposable
{
    [ThreadStatic] private static Runtime? current;

    private readonly List<Component> pendingStart = new();
    private readonly List<Component> updaters = new();
    private readonly List<SceneObject> destroyQueue = new();
    private readonly List<Component> componentDestroyQueue = new();
    private readonly List<IFrameSystem> systems = new();
    private readonly Dictionary<Type, object> services = new();
    private bool updatersDirty;

    public Runtime(ulong seed = 0)
    {
        Time = new GameTime();
        Sequences = new SequenceScheduler(Time);
        Delayed = new DelayedCalls(Time);
        Random = new Rng(seed);
        current = this;
        Scenes = new SceneManager(this);
        Register(UiEvents);
    }

    public static Runtime Current => current ?? throw new InvalidOperationException("no game runtime on this thread");
    public static Runtime? CurrentOrNull => current;

    /// <summary>Makes this runtime the current one of the calling thread.</summary>
    public void MakeCurrent() => current = this;

    public GameTime Time { get; }
    public SceneManager Scenes { get; }
    public SequenceScheduler Sequences { get; }
    public DelayedCalls Delayed { get; }
    public Rng Random { get; set; }
    public InputState Input { get; } = new();
    public Camera Camera { get; } = new();
    public UiEvents UiEvents { get; } = new();
    public List<ILogSink> LogSinks { get; } = new();
    /// <summary>Where a line about the log itself goes (a sink dropped, a log file that cannot be opened).</summary>
    public TextWriter LogProblems { get; set; } = Console.Error;

    /// <summary>Raised once per frame when the tree's order or membership has changed.</summary>
    internal long TreeVersion { get; private set; }

    public void AddSystem(IFrameSystem s)
    {
        systems.Add(s);
        // stable by phase
        var sorted = systems.Select((x, i) => (x, i)).OrderBy(t => t.x.Phase).ThenBy(t => t.i).Select(t => t.x).ToList();
        systems.Clear();
        systems.AddRange(sorted);
    }

    public T? GetSystem<T>() where T : class
    {
        foreach (var s in systems) if (s is T t) return t;
        return null;
    }

    /// <summary>Services by type (audio, store, device...), set up by the host.</summary>
    public void Register<T>(T service) where T : class => services[typeof(T)] = service;

    public void Unregister<T>() where T : class => services.Remove(typeof(T));

    public T Get<T>() where T : class =>
        services.TryGetValue(typeof(T), out var s) ? (T)s : throw new InvalidOperationException($"no {typeof(T).Name} service registered");

    public T? TryGet<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>Runs one frame of <paramref name="dt"/> seconds.</summary>
    public void Tick(double dt)
    {
        current = this;
        Time.Advance(dt);
        RunStarts();
        RunSystems(FramePhase.Input, FramePhase.Input);
        RunStarts();
        RunUpdates();
        Sequences.Step();
        Delayed.Step();
        RunSystems(FramePhase.Animation, FramePhase.Late);
        ProcessDestroys();
        Scenes.ProcessPendingLoad();
        RunStarts();
    }

    private void RunSystems(FramePhase from, FramePhase to)
    {
        for (int i = 0; i < systems.Count; i++)
        {
            var s = systems[i];
            if (s.Phase >= from && s.Phase <= to) s.Step(this);
        }
    }

    internal void QueueStart(Component c) => pendingStart.Add(c);

    private void RunStarts()
    {
        while (pendingStart.Count > 0)
        {
            var batch = pendingStart.ToArray();
            pendingStart.Clear();
            foreach (var c in batch)
            {
                if (c.destroyed || c.started) { c.startQueued = false; continue; }
                if (!c.IsActiveAndEnabled) { c.startQueued = false; continue; } // queued again when enabled
                c.InvokeStart();
            }
        }
    }

    internal void RegisterUpdate(Component c) => updaters.Add(c);

    private void RunUpdates()
    {
        // index loop: components added during the loop update from the next frame on
        int n = updaters.Count;
        for (int i = 0; i < n; i++)
        {
            var c = updaters[i];
            if (!c.started || !c.IsActiveAndEnabled)
            {
                if (c.destroyed || !c.IsActiveAndEnabled) updatersDirty = true;
                continue;
            }
            c.Update();
        }
        if (updatersDirty)
        {
            updatersDirty = false;
            for (int i = updaters.Count - 1; i >= 0; i--)
            {
                var c = updaters[i];
                if (!c.IsActiveAndEnabled)
                {
                    c.inUpdateList = false;
                    updaters.RemoveAt(i);
                }
            }
        }
    }

    internal void ComponentEnabled(Component c)
    {
        ComponentStateChanged?.Invoke(c, true);
    }

    internal void ComponentDisabled(Component c)
    {
        updatersDirty = true;
        ComponentStateChanged?.Invoke(c, false);
    }

    /// <summary>Lets subsystems (physics, drawing) keep lists of the components they care about.</summary>
    public event Action<Component, bool>? ComponentStateChanged;

    internal void MarkTreeChanged()
    {
        TreeVersion++;
        Scenes.MarkDirty();
    }

    internal void QueueDestroy(SceneObject o)
    {
        if (!destroyQueue.Contains(o)) destroyQueue.Add(o);
    }

    internal void QueueDestroy(Component c)
    {
        if (!componentDestroyQueue.Contains(c)) componentDestroyQueue.Add(c);
    }

    /// <summary>Destroys what was queued this frame (normally done at the end of the frame).</summary>
    public void ProcessDestroys()
    {
        while (destroyQueue.Count > 0 || componentDestroyQueue.Count > 0)
        {
            var objs = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var o in objs) o.DestroyNow();
            var comps = componentDestroyQueue.ToArray();
            componentDestroyQueue.Clear();
            foreach (var c in comps) c.DestroyComponentNow();
        }
    }

    internal void CancelDelayedCalls(Component c, string? method) => Delayed.Cancel(c, method);

    public void Dispose()
    {
        foreach (var s in systems) (s as IDisposable)?.Dispose();
        foreach (var s in services.Values) if (s is IDisposable d && !ReferenceEquals(s, this)) d.Dispose();
        if (ReferenceEquals(current, this)) current = null;
    }
}
