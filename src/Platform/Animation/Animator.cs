namespace CatJar.Platform;

/// <summary>
/// Plays clips on its object and the objects below it, moving between states on triggers, bools
/// and clip ends. Triggers stay set until a transition uses them up (or <see cref="ResetTrigger"/>);
/// bools keep their value. Each time the animator is switched on or its object is shown, it starts
/// again from its entry state at time 0. Stepped by <see cref="AnimatorSystem"/>.
/// </summary>
public sealed class Animator : Component
{
    public List<AnimState> States = new();
    /// <summary>Name of the state played first; the first state when empty.</summary>
    public string Entry = string.Empty;
    /// <summary>Transitions tried from whatever state is playing, before the state's own.</summary>
    public List<AnimTransition> AnyState = new();

    private HashSet<string> triggers = new(StringComparer.Ordinal);
    private Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    private AnimState? state;
    private float clipTime;
    private float stateTime;
    private bool restart = true;
    private Dictionary<AnimCurve, CurveBinding>? bindings;
    private Dictionary<string, Sprite?>? sprites;
    private HashSet<string>? reportedStates;
    private HashSet<string>? reportedUnused;

    /// <summary>Name of the state playing ("" before the first frame, or with no states).</summary>
    public string CurrentState => state?.Name ?? string.Empty;

    /// <summary>Clip seconds played in the current state (times its speed; it keeps growing across loops).</summary>
    public float StateTime => stateTime;

    public bool IsPlaying(string stateName) => state != null && state.Name == stateName;

    /// <summary>Sets a trigger; it waits until a transition takes it. Every trigger set is kept in the runtime's <see cref="TriggerLog"/>.</summary>
    public void SetTrigger(string name)
    {
        triggers.Add(name);
        var rt = Runtime.CurrentOrNull;
        if (rt != null && gameObject is not null) TriggerLog.Of(rt).Add(gameObject, name, rt.Time.FrameCount);
        if (!Uses(name, trigger: true)) ReportUnused("trigger", name);
    }

    public void ResetTrigger(string name) => triggers.Remove(name);

    /// <summary>Whether the trigger is set and still waiting for a transition.</summary>
    public bool IsTriggerSet(string name) => triggers.Contains(name);

    public void SetBool(string name, bool value)
    {
        bools[name] = value;
        if (!Uses(name, trigger: false)) ReportUnused("bool", name);
    }

    /// <summary>Whether a transition of this animator asks for the trigger (or bool) of that name.</summary>
    private bool Uses(string name, bool trigger)
    {
        bool In(List<AnimTransition> list)
        {
            foreach (var t in list)
                if ((trigger ? t.Trigger : t.Bool) == name) return true;
            return false;
        }
        if (In(AnyState)) return true;
        foreach (var s in States)
            if (In(s.Transitions)) return true;
        return false;
    }

    /// <summary>A trigger or bool nothing listens to is a content fault (a typo): it is logged once per name.</summary>
    private void ReportUnused(string kind, string name)
    {
        reportedUnused ??= new HashSet<string>(StringComparer.Ordinal);
        if (!reportedUnused.Add(kind + ":" + name)) return;
        var known = States.SelectMany(st => st.Transitions).Concat(AnyState)
            .Select(t => kind == "trigger" ? t.Trigger : t.Bool).Where(n => !string.IsNullOrEmpty(n)).Distinct().ToList();
        Log.Error($"animator on '{gameObject?.HierarchyPath}': no transition uses the {kind} '{name}'"
            + (known.Count == 0 ? $" (it uses no {kind})" : $" (its {kind}s: {string.Join(", ", known)})"));
    }

    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;

    protected override void OnEnable() => restart = true;

    protected override void AfterClone()
    {
        triggers = new HashSet<string>(triggers, StringComparer.Ordinal);
        bools = new Dictionary<string, bool>(bools, StringComparer.Ordinal);
        state = null;
        clipTime = stateTime = 0f;
        restart = true;
        bindings = null;
        sprites = null;
        reportedStates = null;
        reportedUnused = null;
    }

    // ------------------------------------------------------------------ playing

    internal void Step(Runtime rt, float dt)
    {
        bool ended;
        if (restart)
        {
            restart = false;
            if (!Enter(FindState(EntryName(), "entry"))) return;
            ended = JustEnteredEnded();
        }
        else
        {
            ended = Advance(dt * (state?.Speed ?? 1f));
            if (!StillPlaying()) return;
        }
        var next = PickTransition(ended);
        if (next != null)
        {
            // a clip played once that moves on at its end still shows its last keys (a mark
            // hidden at the end is hidden), as it would had it stayed
            if (ended && state?.Clip is { Loop: false }) Sample(rt);
            if (!Enter(next)) return;
        }
        Sample(rt);
    }

    private string EntryName() => Entry.Length > 0 || States.Count == 0 ? Entry : States[0].Name;

    private bool StillPlaying() => IsActiveAndEnabled && !restart;

    private AnimState? FindState(string name, string what)
    {
        for (int i = 0; i < States.Count; i++)
            if (States[i].Name == name) return States[i];
        reportedStates ??= new HashSet<string>(StringComparer.Ordinal);
        if (reportedStates.Add(name))
            Log.Error($"animator on '{gameObject?.HierarchyPath}': no state '{name}' ({what})");
        return null;
    }

    /// <summary>Starts a state at time 0 and fires its events at 0. False when an event stopped the animator.</summary>
    private bool Enter(AnimState? s)
    {
        state = s;
        clipTime = 0f;
        stateTime = 0f;
        var clip = s?.Clip;
        if (clip == null) return true;
        return FireEvents(clip, 0f, 0f, true);
    }

    private bool JustEnteredEnded()
    {
        var clip = state?.Clip;
        return state != null && (clip == null || (!clip.Loop && clip.Length <= 0f));
    }

    /// <summary>Moves the clip on, firing the events passed. True when the clip reached its end (for a loop: wrapped).</summary>
    private bool Advance(float delta)
    {
        if (state == null) return false;
        stateTime += delta;
        var clip = state.Clip;
        if (clip == null) return true;
        if (delta <= 0f) return !clip.Loop && clipTime >= clip.Length;
        float prev = clipTime, next = prev + delta;
        if (clip.Loop && clip.Length > 0f)
        {
            bool wrapped = false, fromInclusive = false;
            if (next >= clip.Length * 64f) next = prev + delta % clip.Length; // a frame far longer than the clip
            while (next >= clip.Length)
            {
                if (!FireEvents(clip, prev, clip.Length, fromInclusive)) return false;
                next -= clip.Length;
                prev = 0f;
                fromInclusive = true; // events at 0 belong to the new round
                wrapped = true;
            }
            clipTime = next;
            if (!FireEvents(clip, prev, next, fromInclusive)) return false;
            return wrapped;
        }
        float end = MathF.Min(next, clip.Length);
        clipTime = end;
        if (end > prev && !FireEvents(clip, prev, end, false)) return false;
        return end >= clip.Length;
    }

    private bool FireEvents(AnimClip clip, float from, float to, bool fromInclusive)
    {
        var evs = clip.Events;
        for (int i = 0; i < evs.Count; i++)
        {
            var e = evs[i];
            bool after = fromInclusive ? e.Time >= from : e.Time > from;
            if (!after || e.Time > to || string.IsNullOrEmpty(e.Call)) continue;
            Object.SendMessage(e.Call, e.Arg);
            if (!StillPlaying()) return false;
        }
        return true;
    }

    private AnimState? PickTransition(bool ended)
    {
        for (int i = 0; i < AnyState.Count; i++)
        {
            var tr = AnyState[i];
            // Only a trigger restarts the state already playing; bools and clip ends would every frame.
            if (state != null && tr.To == state.Name && string.IsNullOrEmpty(tr.Trigger)) continue;
            var s = TryTake(tr, ended);
            if (s != null) return s;
        }
        if (state == null) return null;
        var own = state.Transitions;
        for (int i = 0; i < own.Count; i++)
        {
            var s = TryTake(own[i], ended);
            if (s != null) return s;
        }
        return null;
    }

    private AnimState? TryTake(AnimTransition tr, bool ended)
    {
        bool hasTrigger = !string.IsNullOrEmpty(tr.Trigger);
        if (hasTrigger && !triggers.Contains(tr.Trigger!)) return null;
        if (!string.IsNullOrEmpty(tr.Bool) && GetBool(tr.Bool) != tr.Value) return null;
        if (tr.OnEnd && !ended) return null;
        var to = FindState(tr.To, "transition target");
        if (to == null) return null;
        if (hasTrigger) triggers.Remove(tr.Trigger!);
        return to;
    }

    // ------------------------------------------------------------------ curves

    private enum Prop { Unknown, X, Y, Rot, Scale, ScaleX, ScaleY, Active, Sprite, Alpha, R, G, B, Color, Text }

    private static readonly Dictionary<string, Prop> props = new(StringComparer.OrdinalIgnoreCase)
    {
        ["x"] = Prop.X, ["y"] = Prop.Y, ["rot"] = Prop.Rot, ["scale"] = Prop.Scale,
        ["scaleX"] = Prop.ScaleX, ["scaleY"] = Prop.ScaleY, ["active"] = Prop.Active,
        ["sprite"] = Prop.Sprite, ["alpha"] = Prop.Alpha, ["r"] = Prop.R, ["g"] = Prop.G, ["b"] = Prop.B,
        ["color"] = Prop.Color, ["text"] = Prop.Text,
    };

    /// <summary>The names of the properties curves can set.</summary>
    public static IEnumerable<string> Properties => props.Keys;

    /// <summary>What a property is set on: the object itself (SceneObject), its Image, TextLabel or
    /// picture (Graphic); null for a property the animator does not know.</summary>
    public static Type? PartFor(string? property) =>
        !props.TryGetValue(property ?? string.Empty, out var p) ? null : p switch
        {
            Prop.Sprite => typeof(Image),
            Prop.Text => typeof(TextLabel),
            Prop.Alpha or Prop.R or Prop.G or Prop.B or Prop.Color => typeof(Graphic),
            _ => typeof(SceneObject),
        };

    private sealed class CurveBinding
    {
        public Prop Prop;
        public SceneObject? Target;
        public Component? Part; // the Image, Graphic or TextLabel the property lives on
        public Color[]? Colors;
        public bool Broken;
        public long BrokenAt;
        public bool Reported;
    }

    private void Sample(Runtime rt)
    {
        var clip = state?.Clip;
        if (clip == null) return;
        float t = clip.Loop ? clipTime : MathF.Min(clipTime, clip.Length);
        var curves = clip.Curves;
        for (int i = 0; i < curves.Count; i++)
        {
            var c = curves[i];
            if (c.Keys.Count == 0) continue;
            var b = Bind(c, rt);
            if (b != null) Apply(b, c, t);
        }
    }

    private CurveBinding? Bind(AnimCurve c, Runtime rt)
    {
        bindings ??= new Dictionary<AnimCurve, CurveBinding>(ReferenceEqualityComparer.Instance);
        if (!bindings.TryGetValue(c, out var b))
        {
            b = new CurveBinding { Prop = props.TryGetValue(c.Property ?? string.Empty, out var p) ? p : Prop.Unknown };
            bindings[c] = b;
            Resolve(b, c, rt);
        }
        else if (b.Broken)
        {
            // a missing object may turn up once the tree changes; an unknown property never will
            if (b.Prop == Prop.Unknown || b.BrokenAt == rt.TreeVersion) return null;
            Resolve(b, c, rt);
        }
        else if (b.Target!.IsDestroyed || (b.Part != null && b.Part.IsDestroyed))
        {
            Resolve(b, c, rt);
        }
        return b.Broken ? null : b;
    }

    private void Resolve(CurveBinding b, AnimCurve c, Runtime rt)
    {
        b.Broken = true;
        b.BrokenAt = rt.TreeVersion;
        b.Target = null;
        b.Part = null;
        if (b.Prop == Prop.Unknown) { Report(b, c, "unknown property"); return; }
        if (b.Prop == Prop.Color && b.Colors == null)
        {
            var cols = new Color[c.Keys.Count];
            for (int i = 0; i < cols.Length; i++)
            {
                if (!Color.TryParse(c.Keys[i].S ?? string.Empty, out cols[i]))
                {
                    Report(b, c, $"'{c.Keys[i].S}' is not a colour");
                    b.Prop = Prop.Unknown; // never retried
                    return;
                }
            }
            b.Colors = cols;
        }
        var target = Object.Find(c.Path ?? string.Empty);
        if (target is null) { Report(b, c, "no object at that path"); return; }
        switch (b.Prop)
        {
            case Prop.Sprite:
                b.Part = target.GetComponent<Image>();
                if (b.Part is null) { Report(b, c, "the object has no Image"); return; }
                break;
            case Prop.Text:
                b.Part = target.GetComponent<TextLabel>();
                if (b.Part is null) { Report(b, c, "the object has no TextLabel"); return; }
                break;
            case Prop.Alpha or Prop.R or Prop.G or Prop.B or Prop.Color:
                b.Part = target.GetComponent<Graphic>();
                if (b.Part is null) { Report(b, c, "the object has no picture or text"); return; }
                break;
        }
        b.Target = target;
        b.Broken = false;
    }

    private void Report(CurveBinding b, AnimCurve c, string problem)
    {
        if (b.Reported) return;
        b.Reported = true;
        Log.Error($"animator on '{gameObject?.HierarchyPath}': path '{c.Path}', property '{c.Property}': {problem}");
    }

    /// <summary>Finds the key at or before <paramref name="t"/> and how far it is towards the next (0 when holding).</summary>
    private static void Locate(List<AnimKey> keys, float t, bool hold, out int index, out float frac)
    {
        int last = keys.Count - 1;
        index = 0;
        frac = 0f;
        if (t <= keys[0].T) return;
        if (t >= keys[last].T) { index = last; return; }
        int i = 0;
        while (i < last - 1 && t >= keys[i + 1].T) i++;
        index = i;
        if (hold) return;
        float span = keys[i + 1].T - keys[i].T;
        frac = span > 0f ? (t - keys[i].T) / span : 1f;
    }

    private void Apply(CurveBinding b, AnimCurve c, float t)
    {
        var keys = c.Keys;
        bool textual = b.Prop is Prop.Sprite or Prop.Text;
        Locate(keys, t, c.Step || textual, out int i, out float f);
        var o = b.Target!;
        if (b.Prop == Prop.Color)
        {
            var col = f > 0f ? Color.Lerp(b.Colors![i], b.Colors[i + 1], f) : b.Colors![i];
            ((Graphic)b.Part!).Color = col;
            return;
        }
        if (textual)
        {
            var s = keys[i].S;
            if (s == null) return;
            if (b.Prop == Prop.Text) ((TextLabel)b.Part!).Text = s;
            else
            {
                var sprite = LoadSprite(s);
                if (sprite != null) ((Image)b.Part!).Sprite = sprite;
            }
            return;
        }
        float v = f > 0f ? keys[i].V + (keys[i + 1].V - keys[i].V) * f : keys[i].V;
        switch (b.Prop)
        {
            case Prop.X: { var p = o.LocalPosition; if (p.X != v) { p.X = v; o.LocalPosition = p; } break; }
            case Prop.Y: { var p = o.LocalPosition; if (p.Y != v) { p.Y = v; o.LocalPosition = p; } break; }
            case Prop.Rot: if (o.LocalRotation != v) o.LocalRotation = v; break;
            case Prop.Scale: { var s = o.LocalScale; if (s.X != v || s.Y != v) { s.X = v; s.Y = v; o.LocalScale = s; } break; }
            case Prop.ScaleX: { var s = o.LocalScale; if (s.X != v) { s.X = v; o.LocalScale = s; } break; }
            case Prop.ScaleY: { var s = o.LocalScale; if (s.Y != v) { s.Y = v; o.LocalScale = s; } break; }
            case Prop.Active: o.SetActive(v >= 0.5f); break;
            case Prop.Alpha: { var g = (Graphic)b.Part!; g.Color = g.Color with { A = v }; break; }
            case Prop.R: { var g = (Graphic)b.Part!; g.Color = g.Color with { R = v }; break; }
            case Prop.G: { var g = (Graphic)b.Part!; g.Color = g.Color with { G = v }; break; }
            case Prop.B: { var g = (Graphic)b.Part!; g.Color = g.Color with { B = v }; break; }
        }
    }

    private Sprite? LoadSprite(string path)
    {
        sprites ??= new Dictionary<string, Sprite?>(StringComparer.Ordinal);
        if (sprites.TryGetValue(path, out var s)) return s;
        var res = Runtime.CurrentOrNull?.TryGet<IResources>();
        s = res?.LoadSprite(path);
        if (s == null) Log.Error($"animator on '{gameObject?.HierarchyPath}': sprite '{path}' not found");
        sprites[path] = s;
        return s;
    }
}
