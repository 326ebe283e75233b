namespace CatJar.Platform;

/// <summary>
/// Checks the animators of a built scene against the objects around them: the entry and every
/// transition's target are states of the animator, every curve's path finds an object below it
/// (hidden ones too) that has what the property sets, every property is one the animator plays,
/// colour and sprite keys are good, and every event calls an operation of a component on the
/// animator's object. The first problem fails the load at the place it was written.
/// </summary>
internal static class AnimationChecks
{
    public static void Check(Scene scene, IReadOnlyDictionary<object, Mark> marks, IResources resources)
    {
        foreach (var root in scene.Roots)
            foreach (var o in root.SelfAndDescendants())
                foreach (var c in o.Components)
                    if (c is Animator a) Check(a, marks, resources);
    }

    private static void Check(Animator a, IReadOnlyDictionary<object, Mark> marks, IResources resources)
    {
        var owner = a.Object;
        var where = marks.TryGetValue(a, out var am) ? am : default;
        string Who() => $"animator on '{owner.HierarchyPath}'";
        Mark At(object part) => marks.TryGetValue(part, out var m) ? m : where;

        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in a.States)
            if (!names.Add(s.Name)) throw At(s).Error($"{Who()}: two states are named '{s.Name}'");
        string Known() => names.Count == 0 ? "it has no states" : "its states: " + string.Join(", ", a.States.Select(s => s.Name));

        if (a.Entry.Length > 0 && !names.Contains(a.Entry))
            throw where.Error($"{Who()}: the entry '{a.Entry}' is no state ({Known()})");
        foreach (var t in a.AnyState) CheckTransition(t);
        foreach (var s in a.States)
        {
            foreach (var t in s.Transitions) CheckTransition(t);
            if (s.Clip is not { } clip) continue;
            foreach (var curve in clip.Curves) CheckCurve(curve);
            foreach (var e in clip.Events) CheckEvent(e);
        }

        void CheckTransition(AnimTransition t)
        {
            if (!names.Contains(t.To)) throw At(t).Error($"{Who()}: a transition goes to '{t.To}', which is no state ({Known()})");
        }

        void CheckCurve(AnimCurve c)
        {
            var at = At(c);
            var needs = Animator.PartFor(c.Property);
            if (needs == null) throw at.Error($"{Who()}: unknown property '{c.Property}' (the properties: {string.Join(", ", Animator.Properties)})");
            var target = owner.Find(c.Path ?? string.Empty);
            if (target is null) throw at.Error($"{Who()}: the path '{c.Path}' finds no object below it");
            if (needs != typeof(SceneObject) && target.GetComponent(needs) == null)
                throw at.Error($"{Who()}: '{target.HierarchyPath}' has no {needs.Name} for the property '{c.Property}'");
            foreach (var k in c.Keys)
            {
                if (string.Equals(c.Property, "color", StringComparison.OrdinalIgnoreCase) && !Color.TryParse(k.S ?? string.Empty, out _))
                    throw At(k).Error($"{Who()}: '{k.S}' is not a colour \"#rrggbb\" or \"#rrggbbaa\"");
                if (string.Equals(c.Property, "sprite", StringComparison.OrdinalIgnoreCase) && (k.S == null || !resources.HasSprite(k.S)))
                    throw At(k).Error($"{Who()}: sprite not found: '{k.S}'");
            }
        }

        void CheckEvent(AnimEvent e)
        {
            if (string.IsNullOrEmpty(e.Call)) throw At(e).Error($"{Who()}: an event calls nothing");
            foreach (var comp in owner.Components)
            {
                var t = comp.GetType();
                if (Reflect.Pick(t, e.Call, e.Arg == null ? null : typeof(string)) != null) return;
                if (e.Arg == null && Reflect.Methods(t, e.Call).Length > 0) return; // called with its default
            }
            throw At(e).Error($"{Who()}: an event calls '{e.Call}'{(e.Arg == null ? "" : " with a text")}, which no component of '{owner.HierarchyPath}' has");
        }
    }
}
