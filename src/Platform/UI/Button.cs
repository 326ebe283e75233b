using System.Reflection;

namespace CatJar.Platform;

/// <summary>
/// A call bound in data: an operation of a component on an object, with at most one argument
/// (an int, a float, a string or a bool), as the scenes bind buttons and pointer events.
/// </summary>
public sealed class CallBinding
{
    public SceneObject? Target;
    /// <summary>The component's class name.</summary>
    public string Component = string.Empty;
    public string Method = string.Empty;
    /// <summary>The argument (int, float, string, bool) or null for none.</summary>
    public object? Argument;

    internal MethodInfo? resolved;

    /// <summary>Checks that the target has the component and the operation takes the argument.</summary>
    public string? Validate()
    {
        if (Target is null) return "binding has no target object";
        var comp = FindComponent();
        if (comp == null) return $"object '{Target.HierarchyPath}' has no component '{Component}'";
        var m = Reflect.Pick(comp.GetType(), Method, Argument?.GetType());
        if (m == null) return $"{Component} has no operation '{Method}' taking {(Argument == null ? "no argument" : Argument.GetType().Name)}";
        resolved = m;
        return null;
    }

    private Component? FindComponent()
    {
        if (Target is null) return null;
        foreach (var c in Target.Components)
            if (!c.IsDestroyed && (c.GetType().Name == Component || c.GetType().FullName == Component)) return c;
        return null;
    }

    public void Invoke()
    {
        var comp = FindComponent();
        if (comp == null)
        {
            Log.Error($"binding target missing: {Component}.{Method} on '{Target?.HierarchyPath}'");
            return;
        }
        Reflect.TryCall(comp, Method, Argument);
    }

    public CallBinding CloneFor(Dictionary<object, object> map) => new()
    {
        Target = Target != null && map.TryGetValue(Target, out var t) ? (SceneObject)t : Target,
        Component = Component,
        Method = Method,
        Argument = Argument,
    };

    public override string ToString() => $"{Component}.{Method}({Argument})";
}

/// <summary>A tap handler: fires its bindings and listeners when released over itself.</summary>
public sealed class Button : Component
{
    public bool Interactable = true;
    public List<CallBinding> OnClick = new();
    /// <summary>The picture darkened while the button is held; null for the button's own picture.
    /// A button whose taking area is not its look (a look that pops in while the area keeps its
    /// size) names its look here.</summary>
    public Graphic? TargetGraphic;
    private List<Action> listeners = new();

    public void AddListener(Action a) => listeners.Add(a);
    public void RemoveAllListeners() => listeners.Clear();

    protected override void AfterClone()
    {
        OnClick = OnClick.Select(b => new CallBinding { Target = b.Target, Component = b.Component, Method = b.Method, Argument = b.Argument }).ToList();
        listeners = new List<Action>();
    }

    internal void RemapBindings(Dictionary<object, object> map) => OnClick = OnClick.Select(b => b.CloneFor(map)).ToList();

    /// <summary>Clicks it as a released tap would.</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        foreach (var b in OnClick.ToArray()) b.Invoke();
        foreach (var l in listeners.ToArray()) l();
        Runtime.Current.TryGet<UiEvents>()?.RaiseClicked(this);
    }
}

/// <summary>Pointer-down and pointer-up bindings of an object (the item slots, drag handles).</summary>
public sealed class PointerEvents : Component
{
    public List<CallBinding> OnDown = new();
    public List<CallBinding> OnUp = new();

    protected override void AfterClone()
    {
        OnDown = OnDown.Select(b => new CallBinding { Target = b.Target, Component = b.Component, Method = b.Method, Argument = b.Argument }).ToList();
        OnUp = OnUp.Select(b => new CallBinding { Target = b.Target, Component = b.Component, Method = b.Method, Argument = b.Argument }).ToList();
    }

    internal void RemapBindings(Dictionary<object, object> map)
    {
        OnDown = OnDown.Select(b => b.CloneFor(map)).ToList();
        OnUp = OnUp.Select(b => b.CloneFor(map)).ToList();
    }
}

/// <summary>Notifications of user-interface events (button sounds, tests).</summary>
public sealed class UiEvents
{
    public event Action<Button>? Clicked;
    internal void RaiseClicked(Button b) => Clicked?.Invoke(b);
}
