using System.Collections;
using System.Reflection;

namespace CatJar.Platform;

/// <summary>
/// Base of every scene component. Life cycle, as the game expects of it:
/// Awake once when its object is first shown (or added to a shown object); OnEnable/OnDisable
/// when it starts or stops taking part; Start once before the first frame in which it is shown
/// and enabled; Update every frame while shown and enabled; trigger callbacks from 2D physics.
/// </summary>
public abstract class Component
{
    internal SceneObject? gameObject;
    internal bool destroyed;
    internal bool awoken;
    internal bool started;
    internal bool startQueued;
    internal bool inUpdateList;
    private bool enabled = true;
    internal List<Sequence>? sequences;

    /// <summary>The object this component sits on.</summary>
    public SceneObject Object => gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached");

    public string Name => gameObject?.Name ?? GetType().Name;

    /// <summary>Switched-off components do not update, draw, collide or take input.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (gameObject == null || destroyed || !gameObject.ActiveInHierarchy) return;
            if (value) InvokeEnable(); else InvokeDisable();
            OnEnabledChanged();
        }
    }

    /// <summary>Shown in the hierarchy and enabled.</summary>
    public bool IsActiveAndEnabled => enabled && !destroyed && gameObject != null && gameObject.ActiveInHierarchy;

    public bool IsDestroyed => destroyed;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    protected virtual void Start() { }
    protected internal virtual void Update() { }
    protected virtual void OnDestroy() { }
    /// <summary>A 2D trigger contact began this frame.</summary>
    protected internal virtual void OnTriggerEnter(Collider2D other) { }
    /// <summary>A 2D trigger contact goes on (also reported on the frame it began).</summary>
    protected internal virtual void OnTriggerStay(Collider2D other) { }

    /// <summary>Called when attached to an object (before any life-cycle call).</summary>
    protected internal virtual void OnAttached() { }
    /// <summary>Called after <see cref="Enabled"/> changed on a shown object.</summary>
    protected virtual void OnEnabledChanged() { }

    internal void InvokeAwake()
    {
        if (awoken) return;
        awoken = true;
        Awake();
    }

    internal void InvokeEnable()
    {
        var rt = Runtime.Current;
        if (!started && !startQueued)
        {
            startQueued = true;
            rt.QueueStart(this);
        }
        if (!inUpdateList && UpdateRegistry.HasUpdate(GetType()))
        {
            inUpdateList = true;
            rt.RegisterUpdate(this);
        }
        rt.ComponentEnabled(this);
        OnEnable();
    }

    internal void InvokeDisable()
    {
        OnDisable();
        Runtime.Current.ComponentDisabled(this);
    }

    internal void InvokeStart()
    {
        startQueued = false;
        if (started || destroyed) return;
        started = true;
        Start();
    }

    internal void InvokeDestroy()
    {
        if (destroyed) return;
        StopAllSequences();
        Runtime.CurrentOrNull?.CancelDelayedCalls(this, null);
        OnDestroy();
        destroyed = true;
    }

    /// <summary>Destroys just this component at the end of the frame.</summary>
    public static void Destroy(Component c) => Runtime.Current.QueueDestroy(c);

    internal void DestroyComponentNow()
    {
        if (destroyed) return;
        if (IsActiveAndEnabled) InvokeDisable();
        InvokeDestroy();
        gameObject?.RemoveComponent(this);
    }

    // ------------------------------------------------------------------ sequences

    /// <summary>Starts a routine; its first step runs inside this call.</summary>
    public Sequence StartSequence(IEnumerator routine)
    {
        var s = new Sequence(this, routine);
        (sequences ??= new List<Sequence>()).Add(s);
        Runtime.Current.Sequences.Start(s);
        return s;
    }

    /// <summary>Starts the routine method of that name (no argument or one argument).</summary>
    public Sequence? StartSequence(string methodName, object? arg = null)
    {
        var routine = Reflect.CallRoutine(this, methodName, arg);
        if (routine == null)
        {
            Log.Error($"sequence '{methodName}' not found on {GetType().Name} of '{gameObject?.HierarchyPath}'");
            return null;
        }
        return StartSequence(routine);
    }

    public void StopSequence(Sequence? s)
    {
        if (s == null) return;
        s.Stop();
    }

    public void StopAllSequences()
    {
        if (sequences == null) return;
        foreach (var s in sequences.ToArray()) s.Stop();
        sequences.Clear();
    }

    internal void SequenceEnded(Sequence s) => sequences?.Remove(s);

    // ------------------------------------------------------------------ delayed calls

    /// <summary>Runs the operation of that name on this component after <paramref name="seconds"/> of game time.</summary>
    public void Invoke(string methodName, float seconds) => Runtime.Current.Delayed.Schedule(this, methodName, seconds);

    public void CancelInvoke(string? methodName = null) => Runtime.Current.CancelDelayedCalls(this, methodName);

    public bool IsInvoking(string methodName) => Runtime.Current.Delayed.IsPending(this, methodName);

    // ------------------------------------------------------------------ helpers

    public T? GetComponent<T>() where T : class => gameObject?.GetComponent<T>();

    /// <summary>Shallow copy for templates; attachment and run state are reset.</summary>
    internal Component CloneShallow()
    {
        var c = (Component)MemberwiseClone();
        c.gameObject = null;
        c.destroyed = false;
        c.awoken = false;
        c.started = false;
        c.startQueued = false;
        c.inUpdateList = false;
        c.sequences = null;
        c.AfterClone();
        return c;
    }

    /// <summary>Lets a component copy its own mutable collections after a template copy.</summary>
    protected virtual void AfterClone() { }

    /// <summary>Re-points references to template objects and components to their copies.</summary>
    internal void RemapReferences(Dictionary<object, object> map) => FieldRemapper.Remap(this, map);

    public override string ToString() => $"{GetType().Name} on {gameObject?.HierarchyPath}";

    public static bool operator ==(Component? a, Component? b)
    {
        bool aNull = a is null || a.destroyed;
        bool bNull = b is null || b.destroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(Component? a, Component? b) => !(a == b);
    public override bool Equals(object? obj) => obj is Component o ? this == o : obj is null && destroyed;
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
}

internal static class UpdateRegistry
{
    private static readonly Dictionary<Type, bool> cache = new();

    public static bool HasUpdate(Type t)
    {
        lock (cache)
        {
            if (cache.TryGetValue(t, out var v)) return v;
            var m = t.GetMethod("Update", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
            v = m != null && m.DeclaringType != typeof(Component);
            cache[t] = v;
            return v;
        }
    }
}

/// <summary>Re-points fields (references, arrays and lists of them) after a template copy.</summary>
internal static class FieldRemapper
{
    private static readonly Dictionary<Type, FieldInfo[]> cache = new();

    private static FieldInfo[] FieldsOf(Type t)
    {
        lock (cache)
        {
            if (cache.TryGetValue(t, out var f)) return f;
            var list = new List<FieldInfo>();
            for (var x = t; x != null && x != typeof(Component); x = x.BaseType)
            {
                foreach (var fi in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    var ft = fi.FieldType;
                    if (IsRef(ft) || (ft.IsArray && IsRef(ft.GetElementType()!))
                        || (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>) && IsRef(ft.GetGenericArguments()[0])))
                        list.Add(fi);
                }
            }
            f = list.ToArray();
            cache[t] = f;
            return f;
        }
    }

    private static bool IsRef(Type t) => t == typeof(SceneObject) || typeof(Component).IsAssignableFrom(t);

    public static void Remap(Component c, Dictionary<object, object> map)
    {
        foreach (var fi in FieldsOf(c.GetType()))
        {
            var v = fi.GetValue(c);
            if (v == null) continue;
            if (v is Array arr)
            {
                var copy = (Array)arr.Clone();
                for (int i = 0; i < copy.Length; i++)
                {
                    var e = copy.GetValue(i);
                    if (e != null && map.TryGetValue(e, out var m)) copy.SetValue(m, i);
                }
                fi.SetValue(c, copy);
            }
            else if (v is System.Collections.IList list && fi.FieldType.IsGenericType)
            {
                var copy = (System.Collections.IList)Activator.CreateInstance(fi.FieldType)!;
                foreach (var e in list) copy.Add(e != null && map.TryGetValue(e, out var m) ? m : e);
                fi.SetValue(c, copy);
            }
            else if (map.TryGetValue(v, out var mapped))
            {
                fi.SetValue(c, mapped);
            }
        }
        if (c is Button b) b.RemapBindings(map);
        else if (c is PointerEvents pe) pe.RemapBindings(map);
    }
}
