namespace CatJar.Platform;

/// <summary>One state of an animator: the clip it plays, how fast, and where it can go next.</summary>
public sealed class AnimState
{
    public string Name = string.Empty;
    public AnimClip? Clip;
    public List<AnimTransition> Transitions = new();
    public float Speed = 1f;
}

/// <summary>
/// A way out of a state. It is taken when all it asks for holds: its trigger is set (and is then
/// used up), its bool has <see cref="Value"/>, and with <see cref="OnEnd"/> the clip has reached its end.
/// </summary>
public sealed class AnimTransition
{
    public string To = string.Empty;
    public string? Trigger;
    public string? Bool;
    public bool Value = true;
    public bool OnEnd;
}

/// <summary>Keyed curves and timed calls, <see cref="Length"/> seconds long.</summary>
public sealed class AnimClip
{
    public float Length;
    public bool Loop;
    public List<AnimCurve> Curves = new();
    public List<AnimEvent> Events = new();
}

/// <summary>
/// Keys for one property of the object at <see cref="Path"/> below the animator ("" is the animator's own object).
/// Properties: x, y, rot, scale, scaleX, scaleY, active, sprite, alpha, r, g, b, color, text.
/// Keys are in time order.
/// </summary>
public sealed class AnimCurve
{
    public string Path = string.Empty;
    public string Property = string.Empty;
    /// <summary>Hold each key's value until the next key instead of blending.</summary>
    public bool Step;
    public List<AnimKey> Keys = new();
}

/// <summary>A key: a number, or a string for sprites, text and "#rrggbbaa" colours.</summary>
public sealed class AnimKey
{
    public float T;
    public float V;
    public string? S;
}

/// <summary>Calls the operation <see cref="Call"/> (with <see cref="Arg"/> when given) on the animator's object at <see cref="Time"/>.</summary>
public sealed class AnimEvent
{
    public float Time;
    public string Call = string.Empty;
    public string? Arg;
}
