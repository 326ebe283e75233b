using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace CatJar.Platform;

/// <summary>
/// Builds scenes from the YAML files of the scenes folder: scene "Title" is "Title.scene.yaml".
/// <code>
/// objects:                      # the scene's root objects, in order
///   - name: CanvasUI            # required
///     active: true              # default true
///     order: 10                 # SortingOrder (draw order of a root), default 0
///     pos: [0, 0]               # local position x, y (optional z)
///     rot: 0                    # local rotation about z, degrees
///     scale: [1, 1]             # [x, y], [x, y, z] or one number for x and y
///     size: [1000, 1780]        # any of size, pivot, stretch, anchorMin, anchorMax, offsetMin,
///     pivot: [0.5, 0.5]         #   offsetMax sets up the object's RectTransform (adding one)
///     components:               # added in order; fields are set before each is attached
///       - type: Image           # a component class by its simple name
///         Sprite: ui/panel      # public fields and settable properties by their C# name
///         Color: "#fff8e7"
///       - type: Button
///         OnClick:
///           - { target: /GameManager, component: GameManager, call: PushIdoBtn, arg: 1 }
///     children:
///       - name: Child
///       - include: stages/StageA.yaml   # the objects of another file, placed here
///       - include: templates/Pickup.yaml  # a template: its items, with parameters put in
///         with: {item: Hammer}
///         pos: [0, -10]                   # and keys of its single item replaced
/// </code>
/// Values follow the field's type: numbers, true/false, text; enums by name; vectors as [x, y]
/// or [x, y, z]; colours "#rgb", "#rrggbb", "#rrggbbaa"; sprites and sounds by resource path;
/// objects by path ("/A/B" or "A/B" from the roots, "." the object itself, "./X" below it,
/// "../X" from its parent); a component-typed field by path to an object carrying one; call
/// bindings as {target, component, call, arg} (a quoted arg is text; else true/false, a whole
/// number, a number or text); arrays and lists from YAML lists; other plain classes from
/// mappings of their public fields. References are resolved once the whole tree is built,
/// then every call binding is checked.
/// <para>
/// Anything unknown or ill-formed fails the load with a <see cref="SceneLoadException"/> saying
/// where ("Showcase.scene.yaml:12:9: Image has no field 'Colour'"). Include paths are relative
/// to the scenes folder and may not leave it. Each file is read and checked once in a process
/// (again when it changes); later builds of the same scene only construct objects. docs/scene-format.md describes the format in full.
/// </para>
/// </summary>
public sealed class YamlSceneSource : ISceneSource
{
    public const string SceneSuffix = ".scene.yaml";
    /// <summary>The largest scene or include file read; the biggest real one is a small fraction of it.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    private readonly IResources resources;
    private readonly PlanCache cache;
    private readonly Dictionary<string, FilePlan> plans = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneParameter> parameters = new(StringComparer.Ordinal);
    /// <summary>Scenes (with their parameter values) whose animations have been checked (they are built from the same plans every time).</summary>
    private readonly HashSet<string> checkedScenes = new(StringComparer.Ordinal);

    public YamlSceneSource(string scenesDir, IResources resources, ComponentTypes types)
    {
        ScenesDir = Path.GetFullPath(scenesDir);
        this.resources = resources;
        cache = PlanCache.For(ScenesDir, types);
    }

    /// <summary>
    /// A value include paths may name as "${name}" ("include: stages/Stage${stage}.yaml"): the
    /// scene is built with the file of the current value only. <see cref="ValidateAll"/> builds
    /// such a scene once for every value.
    /// </summary>
    public void AddParameter(string name, IReadOnlyList<string> values, Func<string> current)
    {
        if (!TemplateFile.IsName(name)) throw new ArgumentException($"a parameter name is letters, digits and '_': '{name}'", nameof(name));
        parameters[name] = new SceneParameter(values.ToArray(), current);
    }

    private sealed record SceneParameter(string[] Values, Func<string> Current);

    /// <summary>The folder scene files and include paths are relative to.</summary>
    public string ScenesDir { get; }

    public bool Has(string name) => IsPlainName(name) && File.Exists(Path.Combine(ScenesDir, name + SceneSuffix));

    private static bool IsPlainName(string name) =>
        name.Length > 0 && name.IndexOfAny(['/', '\\', ':']) < 0 && name != "." && name != "..";

    /// <summary>Names of the scene files in the scenes folder, sorted.</summary>
    public IEnumerable<string> SceneNames()
    {
        if (!Directory.Exists(ScenesDir)) return Array.Empty<string>();
        return Directory.EnumerateFiles(ScenesDir, "*" + SceneSuffix)
            .Select(f => Path.GetFileName(f)[..^SceneSuffix.Length])
            .Where(n => n.Length > 0)
            .OrderBy(n => n, StringComparer.Ordinal)
            .ToList();
    }

    /// <summary>
    /// A new scene with its objects built but not woken: its life cycle starts when the scene
    /// manager activates it.
    /// </summary>
    public Scene Build(string name) => Build(name, (IReadOnlyDictionary<string, string>?)null);

    /// <summary>The scene built with these parameter values instead of the current ones (a tool's look at every stage).</summary>
    public Scene Build(string name, IReadOnlyDictionary<string, string>? values)
    {
        if (!Has(name)) throw new ArgumentException($"no scene file '{name}{SceneSuffix}' in {ScenesDir}", nameof(name));
        var file = name + SceneSuffix;
        var plan = Plan(file, new Mark(file, 1, 1));
        var scene = new Scene(name);
        var used = new SortedDictionary<string, string>(StringComparer.Ordinal);
        var ctx = new BuildContext(scene, resources, Plan, (p, mark) => Parameter(p, mark, values, used));
        plan.Build(ctx, scene.Add);
        foreach (var fix in ctx.Fixups) fix();
        foreach (var (mark, binding) in ctx.Bindings)
        {
            var problem = binding.Validate();
            if (problem != null) throw mark.Error(problem);
        }
        var key = name + string.Concat(used.Select(u => $"|{u.Key}={u.Value}"));
        if (checkedScenes.Add(key)) AnimationChecks.Check(scene, ctx.Marks, resources);
        LastParameters = used.Keys.ToArray();
        return scene;
    }

    /// <summary>The parameters the last scene built read.</summary>
    private string[] LastParameters { get; set; } = [];

    private string Parameter(string name, Mark mark, IReadOnlyDictionary<string, string>? values, IDictionary<string, string> used)
    {
        if (!parameters.TryGetValue(name, out var p))
            throw mark.Error($"unknown parameter '{name}' in an include path{(parameters.Count == 0 ? "" : " (known: " + string.Join(", ", parameters.Keys.Order(StringComparer.Ordinal)) + ")")}");
        string value = values != null && values.TryGetValue(name, out var v) ? v : p.Current();
        if (Array.IndexOf(p.Values, value) < 0) throw mark.Error($"the parameter '{name}' is '{value}', not one of {string.Join(", ", p.Values)}");
        used[name] = value;
        return value;
    }

    /// <summary>
    /// Builds every scene file, a scene whose includes name a parameter once for each of its
    /// values (so every file it can include is checked); throws the first problem found.
    /// </summary>
    public void ValidateAll()
    {
        foreach (var name in SceneNames())
        {
            Build(name, (IReadOnlyDictionary<string, string>?)null);
            foreach (var p in LastParameters)
                foreach (var value in parameters[p].Values)
                    Build(name, new Dictionary<string, string>(StringComparer.Ordinal) { [p] = value });
        }
    }

    /// <summary>
    /// The checked plan of a file (relative to the scenes folder): read once by this source, and
    /// shared with the other sources of the process while the file stays as it was.
    /// </summary>
    private FilePlan Plan(string relative, Mark requestedAt)
    {
        if (plans.TryGetValue(relative, out var plan)) return plan;
        plan = cache.Plan(relative, requestedAt);
        plans[relative] = plan;
        return plan;
    }
}
