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
/// to the scenes folder and may not leave it. Each file is read and checked once; later builds
/// of the same scene only construct objects. docs/scene-format.md describes the format in full.
/// </para>
/// </summary>
public sealed class YamlSceneSource : ISceneSource
{
    public const string SceneSuffix = ".scene.yaml";
    /// <summary>The largest scene or include file read; the biggest real one is a small fraction of it.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    private readonly IResources resources;
    private readonly ComponentTypes types;
    private readonly PlanCompiler compiler;
    private readonly Dictionary<string, FilePlan> plans = new(StringComparer.Ordinal);
    private readonly Dictionary<string, YNode?> raw = new(StringComparer.Ordinal);
    /// <summary>Scenes whose animations have been checked (they are built from the same plans every time).</summary>
    private readonly HashSet<string> checkedScenes = new(StringComparer.Ordinal);

    public YamlSceneSource(string scenesDir, IResources resources, ComponentTypes types)
    {
        ScenesDir = Path.GetFullPath(scenesDir);
        this.resources = resources;
        this.types = types;
        compiler = new PlanCompiler(types);
    }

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
    public Scene Build(string name)
    {
        if (!Has(name)) throw new ArgumentException($"no scene file '{name}{SceneSuffix}' in {ScenesDir}", nameof(name));
        var file = name + SceneSuffix;
        var plan = Plan(file, new Mark(file, 1, 1));
        var scene = new Scene(name);
        var ctx = new BuildContext(scene, resources, Plan);
        plan.Build(ctx, scene.Add);
        foreach (var fix in ctx.Fixups) fix();
        foreach (var (mark, binding) in ctx.Bindings)
        {
            var problem = binding.Validate();
            if (problem != null) throw mark.Error(problem);
        }
        if (checkedScenes.Add(name)) AnimationChecks.Check(scene, ctx.Marks, resources);
        return scene;
    }

    /// <summary>Builds every scene file; throws the first problem found.</summary>
    public void ValidateAll()
    {
        foreach (var name in SceneNames()) Build(name);
    }

    /// <summary>The checked plan of a file (relative to the scenes folder), read once.</summary>
    private FilePlan Plan(string relative, Mark requestedAt)
    {
        if (plans.TryGetValue(relative, out var plan)) return plan;
        var key = FolderPrint() is { } print ? (print, types.Signature, relative) : default;
        if (key.print == null || !Compiled.TryGetValue(key, out plan))
        {
            var root = Raw(relative, requestedAt);
            if (TemplateFile.From(relative, root) != null)
                throw requestedAt.Error($"'{relative}' is a template: it is included as an item of a list, with its parameters");
            root = new TemplateExpander(Raw).Expand(root);
            plan = compiler.CompileFile(relative, root);
            if (key.print != null) Compiled.TryAdd(key, plan);
        }
        plans[relative] = plan;
        return plan;
    }

    /// <summary>
    /// Plans compiled in this process, shared by every source over the same files (by content) and
    /// the same component classes: a plan only describes what to build, each build makes new
    /// objects and values. The game makes one source; a test process makes many.
    /// </summary>
    private static readonly ConcurrentDictionary<(string print, string types, string file), FilePlan> Compiled = new();

    private string? folderPrint;
    private bool folderPrinted;

    /// <summary>The hash of every file below the scenes folder (names and contents), taken once;
    /// null where it cannot be told (an unreadable file, a link), and then nothing is shared.</summary>
    private string? FolderPrint()
    {
        if (folderPrinted) return folderPrint;
        folderPrinted = true;
        try
        {
            if (!Directory.Exists(ScenesDir)) return null;
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            var options = new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 };
            foreach (var entry in new DirectoryInfo(ScenesDir).EnumerateFileSystemInfos("*", options).OrderBy(e => e.FullName, StringComparer.Ordinal))
            {
                if (entry.Attributes.HasFlag(FileAttributes.ReparsePoint)) return null;
                if (entry is not FileInfo file) continue;
                hash.AppendData(System.Text.Encoding.UTF8.GetBytes(Path.GetRelativePath(ScenesDir, file.FullName) + "\0" + file.Length + "\0"));
                hash.AppendData(File.ReadAllBytes(file.FullName));
            }
            folderPrint = Convert.ToHexString(hash.GetHashAndReset());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            folderPrint = null;
        }
        return folderPrint;
    }

    /// <summary>The parsed tree of a file (relative to the scenes folder), read once.</summary>
    private YNode? Raw(string relative, Mark requestedAt)
    {
        if (raw.TryGetValue(relative, out var node)) return node;
        var full = Path.Combine(ScenesDir, relative);
        if (!File.Exists(full)) throw requestedAt.Error($"included file not found: '{relative}'");
        string text;
        try
        {
            var size = new FileInfo(full).Length;
            if (size > MaxFileBytes) throw new SceneLoadException(relative, 1, 1, $"the file is {size} bytes; scene files may be at most {MaxFileBytes}");
            text = File.ReadAllText(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw requestedAt.Error($"cannot read '{relative}': {e.Message}");
        }
        node = YamlTree.Parse(text, relative);
        raw[relative] = node;
        return node;
    }
}
