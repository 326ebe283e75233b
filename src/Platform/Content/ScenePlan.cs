/*
 * Turns a parsed content file into a tree of plan objects and builds scene objects from that tree
 * as often as needed. PlanCompiler checks every key and value and returns a FilePlan, whose
 * entries are objects, with their component and value plans, or includes of other files. Building
 * walks the same tree with one BuildContext per build, so the plans hold no scene state and
 * PlanCache can hand the same instance out again. Objects are built children first and passed
 * upward through an add callback. References cannot resolve until the tree stands, so they are
 * queued in the context's Fixups, which have to run after the last root is in the scene.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace CatJar.Platform;

// A content file is parsed and checked once into a plan; building a scene from a plan only
// constructs objects, loads resources and resolves references.

/// <summary>Per-build state: the scene being filled and the work left until its tree is complete.</summary>
internal sealed class BuildContext
{
    public BuildContext(Scene scene, IResources resources, Func<string, Mark, FilePlan> include, Func<string, Mark, string> parameter)
    {
        Scene = scene;
        Resources = resources;
        Include = include;
        Parameter = parameter;
    }

    public Scene Scene { get; }
    public IResources Resources { get; }
    public Func<string, Mark, FilePlan> Include { get; }
    /// <summary>The value of a parameter an include path names.</summary>
    public Func<string, Mark, string> Parameter { get; }
    /// <summary>Files being expanded, outermost first (include cycles).</summary>
    public List<string> Expanding { get; } = new();
    /// <summary>
    /// RefPlan adds one action per reference. Each looks up its path in the finished scene and
    /// writes the result into an object made earlier, so running them before all roots are added
    /// would miss targets.
    /// </summary>
    public List<Action> Fixups { get; } = new();
    /// <summary>
    /// Each binding is paired with the place it was written, so a later step can report a problem
    /// there. Its Target stays unset until the fixups have run.
    /// </summary>
    public List<(Mark Mark, CallBinding Binding)> Bindings { get; } = new();
    /// <summary>Where each component and plain data object of the scene was written (the animation checks).</summary>
    public Dictionary<object, Mark> Marks { get; } = new(ReferenceEqualityComparer.Instance);
    /// <summary>Objects the scene file's includes place, nested includes counted in (<see cref="IncludePlan.MaxObjects"/>).</summary>
    public long IncludedObjects;
}

/// <summary>
/// The checked entries of one file, in file order. The instance is reused between builds, so
/// building must not change the entries; what varies per build belongs in BuildContext.
/// </summary>
internal sealed class FilePlan
{
    public FilePlan(string file, List<EntryPlan> objects)
    {
        File = file;
        Objects = objects;
    }

    public string File { get; }
    public List<EntryPlan> Objects { get; }

    /// <summary>
    /// Null means not counted yet. Zero cannot serve for that, as a file with an empty object list
    /// really counts 0.
    /// </summary>
    private long? expanded;

    /// <summary>
    /// The objects building this file makes, those of its includes counted in (worked out once,
    /// without building anything). A file met again while it is being counted is an include cycle,
    /// which the build reports; it counts nothing here.
    /// </summary>
    public long ExpandedObjects(Func<string, Mark, FilePlan> include, HashSet<FilePlan>? counting = null)
    {
        if (expanded is { } known) return known;
        counting ??= new HashSet<FilePlan>(ReferenceEqualityComparer.Instance);
        // Add returns false when this file is already on the chain being counted. The early return
        // leaves the stored count alone, as the outer call is still working it out.
        if (!counting.Add(this)) return 0;
        long n = 0;
        // Both terms are at most half of long.MaxValue, so their sum cannot overflow before Min
        // caps it again. Includes that multiply therefore end at a huge number and not at a
        // negative one that would pass the limit.
        foreach (var e in Objects) n = Math.Min(n + Count(e, include, counting), long.MaxValue / 2);
        // The set holds only the files on the current include chain, so a finished file leaves it.
        counting.Remove(this);
        expanded = n;
        return n;
    }

    /// <summary>
    /// An include counts as what its file holds and adds nothing for itself; an object counts 1
    /// plus its children. An object with one plain child and one include of a file with 3 objects
    /// gives 1 + 1 + 3 = 5.
    /// </summary>
    private static long Count(EntryPlan entry, Func<string, Mark, FilePlan> include, HashSet<FilePlan> counting)
    {
        if (entry is IncludePlan inc) return include(inc.Path, inc.Mark).ExpandedObjects(include, counting);
        long n = 1;
        if (entry is ObjectPlan o)
            foreach (var ch in o.Children) n = Math.Min(n + Count(ch, include, counting), long.MaxValue / 2);
        return n;
    }

    /// <summary>Builds this file's objects and hands each top-level one to <paramref name="add"/>.</summary>
    public void Build(BuildContext ctx, Action<SceneObject> add)
    {
        // IncludePlan looks for cycles in this list and takes a length of 1 to mean the scene file
        // itself, so the name goes on before any entry is built. There is no finally: a build that
        // throws leaves its name behind, and its context is spent.
        ctx.Expanding.Add(File);
        foreach (var e in Objects) e.Build(ctx, add);
        ctx.Expanding.RemoveAt(ctx.Expanding.Count - 1);
    }
}

/// <summary>
/// One item of an 'objects' or 'children' list. The caller decides through add where finished
/// objects go, so an include written under an object attaches the top-level objects of its file to
/// that object.
/// </summary>
internal abstract class EntryPlan
{
    protected EntryPlan(Mark mark) => Mark = mark;
    public Mark Mark { get; }
    public abstract void Build(BuildContext ctx, Action<SceneObject> add);
}

internal sealed class IncludePlan : EntryPlan
{
    /// <summary>
    /// The path text before normalising, which is what parameter values are put into. Normalising
    /// can drop a parameter: "a/${x}/../b" becomes "a/b", while with x = "c/d" the written text
    /// gives "a/c/d/../b" and so "a/c/b".
    /// </summary>
    private readonly string written;
    /// <summary>
    /// Null when the path names no parameter, in which case Path is used as it is.
    /// </summary>
    private readonly string[]? parameters;

    public IncludePlan(Mark mark, string path, string written, string[]? parameters) : base(mark)
    {
        Path = path;
        this.written = written;
        this.parameters = parameters;
    }

    /// <summary>Normalised, relative to the scenes folder, with '/' separators (with its "${name}" parts as written).</summary>
    public string Path { get; }

    /// <summary>
    /// The objects the includes of one scene file may place in all, nested includes counted in: a
    /// file included ten times by a file included ten times... multiplies, and is refused before
    /// anything is built. The real files hold about 1,400 objects in all.
    /// </summary>
    public const long MaxObjects = 20_000;

    public override void Build(BuildContext ctx, Action<SceneObject> add)
    {
        var path = Path;
        if (parameters != null)
        {
            // the value comes from the game, but the path it makes is checked as one written in the file
            var text = written;
            foreach (var p in parameters) text = text.Replace("${" + p + "}", ctx.Parameter(p, Mark), StringComparison.Ordinal);
            // Normalising again also gives the path the form used in Expanding, where the cycle
            // check compares plain strings.
            path = PlanCompiler.IncludePath(text, Mark);
        }
        // With [main, a, b] being expanded, an include of a is found at 1 and reported as "a -> b
        // -> a". The check comes before the file is fetched and built, so a cycle stops here
        // instead of recursing without end.
        int at = ctx.Expanding.IndexOf(path);
        if (at >= 0)
            throw Mark.Error("include cycle: " + string.Join(" -> ", ctx.Expanding.Skip(at).Append(path)));
        var plan = ctx.Include(path, Mark);
        // Deeper includes skip the count because the outermost one has already counted them;
        // adding them again would charge the same objects twice.
        if (ctx.Expanding.Count == 1)
        {
            // an include written in the scene file itself: its nested includes are counted in it
            long n = plan.ExpandedObjects(ctx.Include);
            // The sum runs over all includes of the scene file. Two that place 12,000 objects each
            // bring it to 12,000 and then 24,000, so the second is refused before it is built.
            ctx.IncludedObjects += n;
            if (ctx.IncludedObjects > MaxObjects)
                throw Mark.Error($"includes expand to more than {MaxObjects} objects ('{path}' alone places {n}): a file included many times inside a file included many times multiplies");
        }
        plan.Build(ctx, add);
    }
}

/// <summary>
/// The rectangle keys of an object. A null field means the key was not written, and the
/// RectTransform then keeps the value it has.
/// </summary>
internal sealed class RectPlan
{
    public Vector2? Size, Pivot, AnchorMin, AnchorMax, OffsetMin, OffsetMax;
    public bool? Stretch;

    /// <summary>
    /// Stretch is applied before the anchors and offsets, so if its setter touches them, the values
    /// written in the file still come last.
    /// </summary>
    public void Apply(RectTransform r)
    {
        if (Size is { } s) r.Size = s;
        if (Pivot is { } p) r.Pivot = p;
        if (Stretch is { } st) r.Stretch = st;
        if (AnchorMin is { } a0) r.AnchorMin = a0;
        if (AnchorMax is { } a1) r.AnchorMax = a1;
        if (OffsetMin is { } o0) r.OffsetMin = o0;
        if (OffsetMax is { } o1) r.OffsetMax = o1;
    }
}

internal sealed class ObjectPlan : EntryPlan
{
    public ObjectPlan(Mark mark, string name) : base(mark) => Name = name;

    public string Name { get; }
    public bool Active = true;
    public int Order;
    /// <summary>
    /// Position, Rotation and Scale stay null when not written, so that Build can tell "leave what
    /// the components set up" from a written zero.
    /// </summary>
    public Vector3? Position;
    public float? Rotation;
    public Vector3? Scale;
    public RectPlan? Rect;
    public List<ComponentPlan> Components = new();
    public List<EntryPlan> Children = new();

    /// <summary>
    /// Creates the object, attaches its components in file order, applies the written placement,
    /// then builds the children and attaches them. The object reaches its own parent only at the
    /// end, so while its components are built it has no parent yet; this is why paths are resolved
    /// later.
    /// </summary>
    public override void Build(BuildContext ctx, Action<SceneObject> add)
    {
        var o = new SceneObject(Name) { SortingOrder = Order };
        if (!Active) o.SetActive(false);
        // Any rectangle key implies a RectTransform. It is added ahead of the other components
        // unless the file lists one itself, which avoids a second one and makes sure that the
        // GetComponent call below finds one.
        if (Rect != null && !Components.Any(c => c.Type == typeof(RectTransform)))
            o.AddComponentRaw(new RectTransform());
        foreach (var c in Components) c.Build(ctx, o);
        // Given placement and rectangle win over what components set up when attached (a canvas).
        if (Rect != null) Rect.Apply(o.GetComponent<RectTransform>()!);
        if (Position is { } p) o.LocalPosition = p;
        if (Rotation is { } r) o.LocalRotation = r;
        if (Scale is { } s) o.LocalScale = s;
        foreach (var ch in Children) ch.Build(ctx, o.AttachChildRaw);
        add(o);
    }
}

/// <summary>
/// A component to create: its type, already looked up, and its fields in the order they were
/// written, which is also the order they are set in.
/// </summary>
internal sealed class ComponentPlan
{
    public ComponentPlan(Mark mark, Type type, List<(Member Member, ValuePlan Value)> fields)
    {
        Mark = mark;
        Type = type;
        Fields = fields;
    }

    public Mark Mark { get; }
    public Type Type { get; }
    public List<(Member Member, ValuePlan Value)> Fields { get; }

    public void Build(BuildContext ctx, SceneObject owner)
    {
        Component c;
        try
        {
            // Reflection wraps an exception thrown by the constructor in a
            // TargetInvocationException, so the inner one is unwrapped below and reported at the
            // component's place in the file.
            c = (Component)Activator.CreateInstance(Type)!;
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            throw Mark.Error($"{Type.Name} failed to construct: {e.InnerException.Message}");
        }
        // Fields are set before the component is attached, so constant and resource values are in
        // place by then. Reference fields are not: their setters run with the fixups.
        foreach (var (m, v) in Fields) v.Make(ctx, owner, x => m.Set(c, x));
        ctx.Marks[c] = Mark;
        owner.AddComponentRaw(c);
    }
}

/// <summary>A settable public field or property.</summary>
internal sealed class Member
{
    /// <summary>
    /// Exactly one of field and property is set; Set relies on this when it falls through to the
    /// property.
    /// </summary>
    private readonly FieldInfo? field;
    private readonly PropertyInfo? property;
    /// <summary>
    /// Stays at its default in the cached instances. Only copies made by At carry a real place, so
    /// Set should be called on such a copy for its error to point into a file.
    /// </summary>
    private readonly Mark where = default;

    public Member(FieldInfo f) { field = f; Type = f.FieldType; Name = f.Name; }
    public Member(PropertyInfo p) { property = p; Type = p.PropertyType; Name = p.Name; }
    /// <summary>
    /// Copies instead of marking in place, because the cached member is shared by every file that
    /// sets it.
    /// </summary>
    private Member(Member m, Mark mark) { field = m.field; property = m.property; Type = m.Type; Name = m.Name; where = mark; }

    public string Name { get; }
    public Type Type { get; }

    /// <summary>The same member, reporting failures of its setter at <paramref name="mark"/>.</summary>
    public Member At(Mark mark) => new(this, mark);

    /// <summary>
    /// The value must already fit Type, which PlanCompiler sees to by choosing the value plan from
    /// that type. Only exceptions thrown inside a property's setter arrive wrapped and get a file
    /// position here; a mismatch of types would pass through as it is.
    /// </summary>
    public void Set(object target, object? value)
    {
        try
        {
            if (field != null) field.SetValue(target, value);
            else property!.SetValue(target, value);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            throw where.Error($"setting {Name} failed: {e.InnerException.Message}");
        }
    }

    /// <summary>
    /// Reflection runs once per type for the whole process. The dictionaries are shared between
    /// callers and must not be changed after they are built.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Dictionary<string, Member>> cache = new();

    /// <summary>Public instance fields and settable properties of the type and its bases, by name.</summary>
    public static Dictionary<string, Member> Of(Type t) => cache.GetOrAdd(t, static t =>
    {
        // Names match by exact case. TryAdd keeps the first member of a name, so a field wins over
        // a property and a member hidden by a derived class does not throw.
        var d = new Dictionary<string, Member>(StringComparer.Ordinal);
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public))
            if (!f.IsInitOnly && !f.IsLiteral) d.TryAdd(f.Name, new Member(f));
        // Indexers are left out because they need an argument, and properties without a public
        // setter because a file could not set them. Such names are then reported as unknown
        // fields.
        foreach (var p in t.GetProperties(BindingFlags.Instance | BindingFlags.Public))
            if (p.GetIndexParameters().Length == 0 && p.SetMethod is { IsPublic: true }) d.TryAdd(p.Name, new Member(p));
        return d;
    });
}

// ---------------------------------------------------------------------- values

/// <summary>How to make one field value. <see cref="Make"/> hands the value to <c>set</c>, at once or
/// (references) once the scene's tree is complete.</summary>
internal abstract class ValuePlan
{
    protected ValuePlan(Mark mark) => Mark = mark;
    public Mark Mark { get; }
    public abstract void Make(BuildContext ctx, SceneObject owner, Action<object?> set);
}

/// <summary>
/// A value worked out fully while checking. The same object is handed to every build, so only
/// values that builds can share belong here.
/// </summary>
internal sealed class ConstPlan : ValuePlan
{
    private readonly object? value;
    public ConstPlan(Mark mark, object? value) : base(mark) => this.value = value;
    public override void Make(BuildContext ctx, SceneObject owner, Action<object?> set) => set(value);
}

/// <summary>
/// Holds only the path: the sprite is loaded on each build, so a missing one shows up when the
/// scene is built and not when the file is checked.
/// </summary>
internal sealed class SpritePlan : ValuePlan
{
    private readonly string path;
    public SpritePlan(Mark mark, string path) : base(mark) => this.path = path;

    public override void Make(BuildContext ctx, SceneObject owner, Action<object?> set) =>
        set(ctx.Resources.LoadSprite(path) ?? throw Mark.Error($"sprite not found: '{path}'"));
}

/// <summary>
/// Like SpritePlan, it loads at build time and reports a missing sound at the place of its path.
/// </summary>
internal sealed class SoundPlan : ValuePlan
{
    private readonly string path;
    public SoundPlan(Mark mark, string path) : base(mark) => this.path = path;

    public override void Make(BuildContext ctx, SceneObject owner, Action<object?> set) =>
        set(ctx.Resources.LoadSound(path) ?? throw Mark.Error($"sound not found: '{path}'"));
}

/// <summary>A reference to an object by path, or to a component of a type on it.</summary>
internal sealed class RefPlan : ValuePlan
{
    private readonly string path;
    /// <summary>
    /// Null asks for the SceneObject itself; otherwise the component of this type on it.
    /// </summary>
    private readonly Type? component;

    public RefPlan(Mark mark, string path, Type? component) : base(mark)
    {
        this.path = path;
        this.component = component;
    }

    /// <summary>
    /// Only queues the lookup, because the target may be built later and the owner is not yet
    /// attached to its parent. A bad path is therefore reported when the fixups run.
    /// </summary>
    public override void Make(BuildContext ctx, SceneObject owner, Action<object?> set) =>
        ctx.Fixups.Add(() => set(Resolve(ctx.Scene, owner)));

    /// <summary>
    /// Needs the finished tree. A null from Find, which includes climbing above a root, becomes an
    /// error at the place where the path was written.
    /// </summary>
    public object Resolve(Scene scene, SceneObject owner)
    {
        var o = Find(scene, owner, path) ?? throw Mark.Error($"no object at path '{path}' (from '{owner.HierarchyPath}')");
        if (component == null) return o;
        return o.GetComponent(component) ?? throw Mark.Error($"object '{o.HierarchyPath}' has no {component.Name}");
    }

    /// <summary>"/A/B" and "A/B" from the roots, "." the owner, "./X" below it, "../X" from its parent.</summary>
    public static SceneObject? Find(Scene scene, SceneObject owner, string path)
    {
        if (path == ".") return owner;
        if (path.StartsWith("./", StringComparison.Ordinal)) return owner.Find(path[2..]);
        if (path == ".." || path.StartsWith("../", StringComparison.Ordinal))
        {
            SceneObject? cur = owner;
            var rest = path;
            // Each round climbs one parent and drops one "../". For "../../X" the rest goes
            // "../X", then "X", and X is looked up below the grandparent.
            while (rest == ".." || rest.StartsWith("../", StringComparison.Ordinal))
            {
                cur = cur.Parent;
                if (cur is null) return null;
                // The length test is for a bare "..", which has two characters, so slicing from 3
                // would be out of range.
                rest = rest.Length <= 3 ? string.Empty : rest[3..];
            }
            return cur.Find(rest);
        }
        return scene.FindPath(path);
    }
}

internal sealed class ArrayPlan : ValuePlan
{
    private readonly Type element;
    private readonly ValuePlan[] items;

    public ArrayPlan(Mark mark, Type element, ValuePlan[] items) : base(mark)
    {
        this.element = element;
        this.items = items;
    }

    public override void Make(BuildContext ctx, SceneObject owner, Action<object?> set)
    {
        // The array is handed over after the loop, but elements that are references are written
        // into this same instance by the fixups. Until then they hold the default, and a setter
        // that copied the array would miss them.
        var arr = Array.CreateInstance(element, items.Length);
        for (int i = 0; i < items.Length; i++)
        {
            // A copy per round is needed because the callback may run after the loop, when i has
            // already reached items.Length.
            int at = i;
            items[i].Make(ctx, owner, v => arr.SetValue(v, at));
        }
        set(arr);
    }
}

internal sealed class ListPlan : ValuePlan
{
    private readonly Type listType;
    private readonly object? blank;
    private readonly ValuePlan[] items;

    public ListPlan(Mark mark, Type listType, Type element, ValuePlan[] items) : base(mark)
    {
        this.listType = listType;
        // List<T> behind IList refuses null for a value type, so the filler is the type's default
        // value there and null elsewhere.
        blank = element.IsValueType ? Activator.CreateInstance(element) : null;
        this.items = items;
    }

    public override void Make(BuildContext ctx, SceneObject owner, Action<object?> set)
    {
        var list = (IList)Activator.CreateInstance(listType, items.Length)!;
        // The number passed above is only a capacity, so the list is still empty. Filling it first
        // makes every index assignable: if the second of three items is a reference, the list is
        // [a, null, c] until its fixup runs.
        for (int i = 0; i < items.Length; i++) list.Add(blank);
        for (int i = 0; i < items.Length; i++)
        {
            // A fresh copy for the callback, which may run after the loop has ended.
            int at = i;
            items[i].Make(ctx, owner, v => list[at] = v);
        }
        set(list);
    }
}

/// <summary>A plain data class (animation states, curves...) made with its parameterless constructor.</summary>
internal sealed class PlainPlan : ValuePlan
{
    private readonly Type type;
    private readonly List<(Member Member, ValuePlan Value)> fields;

    public PlainPlan(Mark mark, Type type, List<(Member, ValuePlan)> fields) : base(mark)
    {
        this.type = type;
        this.fields = fields;
    }

    public override void Make(BuildContext ctx, SceneObject owner, Action<object?> set)
    {
        object inst;
        try
        {
            inst = Activator.CreateInstance(type)!;
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            throw Mark.Error($"{type.Name} failed to construct: {e.InnerException.Message}");
        }
        // A deferred reference writes into this instance after it has been handed out. That works
        // because IsPlain lets only classes through; a struct would have been copied by then.
        foreach (var (m, v) in fields) v.Make(ctx, owner, x => m.Set(inst, x));
        // Recorded by identity, so two data objects that compare equal keep their own places.
        ctx.Marks[inst] = Mark;
        set(inst);
    }
}

/// <summary>
/// A call written in a file: which object, which component and which method, with an optional
/// argument. Component and method are carried as text, and compiling does not check that they
/// exist.
/// </summary>
internal sealed class BindingPlan : ValuePlan
{
    /// <summary>
    /// Must be a RefPlan without a component type, as its result is cast to SceneObject below.
    /// </summary>
    private readonly RefPlan target;
    private readonly string component, method;
    private readonly object? argument;

    public BindingPlan(Mark mark, RefPlan target, string component, string method, object? argument) : base(mark)
    {
        this.target = target;
        this.component = component;
        this.method = method;
        this.argument = argument;
    }

    public override void Make(BuildContext ctx, SceneObject owner, Action<object?> set)
    {
        var b = new CallBinding { Component = component, Method = method, Argument = argument };
        // Runs with the fixups; until then the binding is in its field without a target.
        target.Make(ctx, owner, v => b.Target = (SceneObject?)v);
        ctx.Bindings.Add((Mark, b));
        set(b);
    }
}

// ---------------------------------------------------------------------- checking a file

/// <summary>Turns a parsed file into a plan, refusing anything it does not know.</summary>
internal sealed class PlanCompiler
{
    /// <summary>
    /// Keys an object may have. Each except 'name' needs a case in the switch of Entry, or it would
    /// be accepted and silently dropped. 'include' is absent because Entry handles it before this
    /// check.
    /// </summary>
    private static readonly HashSet<string> ObjectKeys = new(StringComparer.Ordinal)
    {
        "name", "active", "order", "pos", "rot", "scale", "size", "pivot", "stretch",
        "anchorMin", "anchorMax", "offsetMin", "offsetMax", "components", "children",
    };

    private static readonly HashSet<string> BindingKeys = new(StringComparer.Ordinal) { "target", "component", "call", "arg" };

    private readonly ComponentTypes types;

    public PlanCompiler(ComponentTypes types) => this.types = types;

    public FilePlan CompileFile(string file, YNode? root)
    {
        if (root is not YMap map) throw (root?.Mark ?? new Mark(file, 1, 1)).Error("expected a mapping with 'objects'");
        YNode? objects = null;
        foreach (var (k, v) in map.Pairs)
        {
            if (k.Value == "objects") objects = v;
            else throw k.Mark.Error($"unknown key '{k.Value}' (a scene file has 'objects')");
        }
        // Only a missing key fails. An 'objects' key with an empty value is a null scalar, which
        // Entries turns into an empty list.
        if (objects == null) throw map.Mark.Error("missing 'objects'");
        return new FilePlan(file, Entries(objects, "objects"));
    }

    /// <summary>
    /// Serves both 'objects' and 'children', so nesting is handled by Entry and Entries calling
    /// each other. ToList makes the checks run now rather than when the list is first read.
    /// </summary>
    private List<EntryPlan> Entries(YNode node, string what)
    {
        if (node is YScalar s && s.IsNull) return new List<EntryPlan>();
        if (node is not YSeq seq) throw node.Mark.Error($"'{what}' must be a list, not {node.Kind}");
        return seq.Items.Select(Entry).ToList();
    }

    private EntryPlan Entry(YNode node)
    {
        if (node is not YMap map) throw node.Mark.Error($"an object must be a mapping, not {node.Kind}");
        if (map.Get("include") is { } inc)
        {
            // Keys beside 'include' are refused because the included objects are placed as their
            // own file describes them, and a position written here would have no effect.
            if (map.Pairs.Count > 1)
            {
                var other = map.Pairs.First(p => p.Key.Value != "include").Key;
                throw other.Mark.Error($"an include takes no other keys ('{other.Value}')");
            }
            var written = Text(inc, "include");
            // The path is checked here with its parameters still as "${name}" text, and once more
            // at build time when their values are in.
            return new IncludePlan(inc.Mark, IncludePath(written, inc.Mark), written, IncludeParameters(written, inc.Mark));
        }
        // Unknown keys are reported before the missing name, so a misspelt 'nmae' is pointed out
        // itself instead of as an object without a name.
        foreach (var (k, _) in map.Pairs)
            if (!ObjectKeys.Contains(k.Value)) throw k.Mark.Error($"unknown key '{k.Value}' on an object");
        var nameNode = map.Get("name") ?? throw map.Mark.Error("object has no 'name'");
        var plan = new ObjectPlan(map.Mark, Text(nameNode, "name"));
        foreach (var (k, v) in map.Pairs)
        {
            switch (k.Value)
            {
                case "active": plan.Active = Bool(v); break;
                case "order": plan.Order = Int(v); break;
                case "pos": plan.Position = Vec3(v); break;
                case "rot": plan.Rotation = Float(v); break;
                case "scale":
                    // A single number scales x and y and leaves z at 1: 0.5 gives (0.5, 0.5, 1). A
                    // list of two also gets z = 1, not the 0 that positions get, which would
                    // flatten the object.
                    if (v is YScalar) { var f = Float(v); plan.Scale = new Vector3(f, f, 1); }
                    else plan.Scale = Vec3(v, 1);
                    break;
                // The first rectangle key creates the RectPlan, and its presence is what makes
                // Build add a RectTransform.
                case "size": (plan.Rect ??= new()).Size = Vec2(v); break;
                case "pivot": (plan.Rect ??= new()).Pivot = Vec2(v); break;
                case "stretch": (plan.Rect ??= new()).Stretch = Bool(v); break;
                case "anchorMin": (plan.Rect ??= new()).AnchorMin = Vec2(v); break;
                case "anchorMax": (plan.Rect ??= new()).AnchorMax = Vec2(v); break;
                case "offsetMin": (plan.Rect ??= new()).OffsetMin = Vec2(v); break;
                case "offsetMax": (plan.Rect ??= new()).OffsetMax = Vec2(v); break;
                case "components":
                    if (v is YScalar cs && cs.IsNull) break;
                    if (v is not YSeq comps) throw v.Mark.Error($"'components' must be a list, not {v.Kind}");
                    plan.Components = comps.Items.Select(ComponentEntry).ToList();
                    break;
                case "children": plan.Children = Entries(v, "children"); break;
            }
        }
        return plan;
    }

    /// <summary>The "${name}" parameters an include path names, or null when it names none.</summary>
    private static string[]? IncludeParameters(string raw, Mark mark)
    {
        if (!raw.Contains('$')) return null;
        var names = new List<string>();
        // Every '$' must open a "${name}"; there is no way to write a plain one. In
        // "ui/${theme}/a" the '$' is at 3 and the '}' at 10, so the name is characters 5 to 9 and
        // the search goes on from 11.
        for (int i = raw.IndexOf('$'); i >= 0; i = raw.IndexOf('$', i + 1))
        {
            int end = i + 1 < raw.Length && raw[i + 1] == '{' ? raw.IndexOf('}', i + 2) : -1;
            var name = end < 0 ? "" : raw[(i + 2)..end];
            // A '$' without braces leaves end at -1 and the name empty. The loop relies on IsName
            // refusing that, as it would otherwise start again from the beginning.
            if (!TemplateFile.IsName(name)) throw mark.Error($"an include path names a parameter as '${{name}}': '{raw}'");
            // One entry per name is enough, since the build replaces all places where it occurs.
            if (!names.Contains(name)) names.Add(name);
            i = end;
        }
        return names.ToArray();
    }

    /// <summary>Include paths come from data: relative, and never leaving the scenes folder.</summary>
    internal static string IncludePath(YNode node) => IncludePath(Text(node, "include"), node.Mark);

    /// <summary>
    /// Reduces a path to one normal form: "ui/./a/../b.yaml" gives "ui/b.yaml". The cycle check
    /// compares these strings, so two spellings of one path must come out equal.
    /// </summary>
    internal static string IncludePath(string raw, Mark mark)
    {
        if (raw.Length == 0) throw mark.Error("empty include path");
        // IsPathRooted follows the rules of the platform it runs on, so leading separators and
        // drive colons are also tested by hand to get the same answer everywhere.
        if (raw[0] is '/' or '\\' || Path.IsPathRooted(raw) || raw.Contains(':'))
            throw mark.Error($"include path must be relative to the scenes folder: '{raw}'");
        var parts = new List<string>();
        foreach (var part in raw.Split('/', '\\'))
        {
            if (part is "" or ".") continue;
            if (part == "..")
            {
                // Checked at each step and not only at the end: "a/../../b" removes a, then finds
                // nothing left to remove and is refused, although it goes on to name b.
                if (parts.Count == 0) throw mark.Error($"include path leaves the scenes folder: '{raw}'");
                parts.RemoveAt(parts.Count - 1);
            }
            else parts.Add(part);
        }
        if (parts.Count == 0) throw mark.Error($"include path names no file: '{raw}'");
        return string.Join('/', parts);
    }

    /// <summary>
    /// 'type' picks the class and is then skipped when the fields are read, so a member with
    /// exactly that name cannot be set on a component.
    /// </summary>
    private ComponentPlan ComponentEntry(YNode node)
    {
        if (node is not YMap map) throw node.Mark.Error($"a component must be a mapping with 'type', not {node.Kind}");
        var typeNode = map.Get("type") ?? throw map.Mark.Error("component has no 'type'");
        var typeName = Text(typeNode, "type");
        var type = types.Find(typeName) ?? throw typeNode.Mark.Error($"unknown component '{typeName}'");
        return new ComponentPlan(map.Mark, type, Fields(type, map, "type"));
    }

    /// <summary>
    /// Matches each key with a member and compiles its value for that member's type. Passing null
    /// as skip, as plain data classes do, leaves no key out.
    /// </summary>
    private List<(Member, ValuePlan)> Fields(Type type, YMap map, string? skip)
    {
        var members = Member.Of(type);
        var list = new List<(Member, ValuePlan)>();
        foreach (var (k, v) in map.Pairs)
        {
            if (k.Value == skip) continue;
            if (!members.TryGetValue(k.Value, out var m)) throw k.Mark.Error($"{type.Name} has no field '{k.Value}'");
            // Two places are kept: a failing setter is reported at the key, a value of the wrong
            // shape at the value.
            list.Add((m.At(k.Mark), Value(m.Type, v, $"{type.Name}.{m.Name}")));
        }
        return list;
    }

    /// <summary>
    /// The declared type of the member picks the plan, not the look of the node: an unquoted 12
    /// becomes "12" for a string and 12 for an int. Arrays, lists and plain classes come back here
    /// for their parts. The broad IsPlain test stays last, behind the types with their own form.
    /// </summary>
    private ValuePlan Value(Type t, YNode node, string what)
    {
        var mark = node.Mark;
        if (t == typeof(string)) return new ConstPlan(mark, Text(node, what));
        if (t == typeof(bool)) return new ConstPlan(mark, Bool(node));
        if (t == typeof(int)) return new ConstPlan(mark, Int(node));
        if (t == typeof(long)) return new ConstPlan(mark, Number(node, "a whole number", s => long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var x) ? x : (long?)null));
        if (t == typeof(float)) return new ConstPlan(mark, Float(node));
        if (t == typeof(double)) return new ConstPlan(mark, Number(node, "a number", s => double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var x) ? x : (double?)null));
        if (t.IsEnum) return new ConstPlan(mark, EnumValue(t, node));
        if (t == typeof(Vector2)) return new ConstPlan(mark, Vec2(node));
        if (t == typeof(Vector3)) return new ConstPlan(mark, Vec3(node));
        if (t == typeof(Color))
        {
            var s = Text(node, what);
            if (!Color.TryParse(s, out var c)) throw mark.Error($"expected a colour \"#rgb\", \"#rrggbb\" or \"#rrggbbaa\" for {what}, not '{s}'");
            return new ConstPlan(mark, c);
        }
        // From here on an empty value means "no sprite, sound or object" and gives null. Other
        // types go on to their own check, so a list, a binding or a plain class refuses it.
        bool isNull = node is YScalar { IsNull: true };
        if (t == typeof(Sprite)) return isNull ? new ConstPlan(mark, null) : new SpritePlan(mark, Text(node, what));
        if (t == typeof(AudioClip)) return isNull ? new ConstPlan(mark, null) : new SoundPlan(mark, Text(node, what));
        if (t == typeof(SceneObject)) return isNull ? new ConstPlan(mark, null) : new RefPlan(mark, Text(node, what), null);
        if (typeof(Component).IsAssignableFrom(t)) return isNull ? new ConstPlan(mark, null) : new RefPlan(mark, Text(node, what), t);
        if (t == typeof(CallBinding)) return Binding(node);
        if (t.IsArray && t.GetArrayRank() == 1)
        {
            var e = t.GetElementType()!;
            return new ArrayPlan(mark, e, Items(node, what).Select(x => Value(e, x, what)).ToArray());
        }
        // Only List<> itself matches, not classes derived from it, because ListPlan counts on its
        // capacity constructor.
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var e = t.GetGenericArguments()[0];
            return new ListPlan(mark, t, e, Items(node, what).Select(x => Value(e, x, what)).ToArray());
        }
        if (IsPlain(t))
        {
            if (node is not YMap map) throw mark.Error($"expected a mapping for {what} ({t.Name}), not {node.Kind}");
            return new PlainPlan(mark, t, Fields(t, map, null));
        }
        throw mark.Error($"{what} has type {t.Name}, which scene files cannot set");
    }

    /// <summary>
    /// Says which classes can be written as a mapping of their fields. The public parameterless
    /// constructor is what PlainPlan calls, and testing for it here turns its absence into an error
    /// while checking. Collections other than arrays and List&lt;&gt; are shut out by the
    /// IEnumerable test.
    /// </summary>
    private static bool IsPlain(Type t) =>
        t.IsClass && !t.IsAbstract && !t.ContainsGenericParameters && t != typeof(object) && t != typeof(string)
        && !typeof(Delegate).IsAssignableFrom(t) && !typeof(IEnumerable).IsAssignableFrom(t)
        && !typeof(Component).IsAssignableFrom(t) && t != typeof(SceneObject)
        && t.GetConstructor(Type.EmptyTypes) != null;

    private ValuePlan Binding(YNode node)
    {
        if (node is not YMap map) throw node.Mark.Error($"a call binding must be a mapping {{target, component, call, arg}}, not {node.Kind}");
        foreach (var (k, _) in map.Pairs)
            if (!BindingKeys.Contains(k.Value)) throw k.Mark.Error($"unknown key '{k.Value}' in a call binding (target, component, call, arg)");
        var target = map.Get("target") ?? throw map.Mark.Error("call binding has no 'target'");
        var comp = map.Get("component") ?? throw map.Mark.Error("call binding has no 'component'");
        var call = map.Get("call") ?? throw map.Mark.Error("call binding has no 'call'");
        // An argument left out and one written as null both end up as null.
        object? arg = null;
        if (map.Get("arg") is { } a)
        {
            if (a is not YScalar s) throw a.Mark.Error($"a call argument must be a single value, not {a.Kind}");
            arg = Argument(s);
        }
        return new BindingPlan(map.Mark, new RefPlan(target.Mark, Text(target, "target"), null), Text(comp, "component"), Text(call, "call"), arg);
    }

    /// <summary>By how it is written: quoted is text; else true/false, a whole number, a number, or text.</summary>
    private static object? Argument(YScalar s)
    {
        // The order decides the type. Quoted "5" is text, 5 an int, 5.5 a float; 3000000000 does
        // not fit an int and falls through to float. Trying float first would take whole numbers
        // as well.
        if (s.Quoted) return s.Value;
        if (s.IsNull) return null;
        if (s.Value is "true") return true;
        if (s.Value is "false") return false;
        if (int.TryParse(s.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)) return i;
        if (float.TryParse(s.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)) return f;
        return s.Value;
    }

    // ------------------------------------------------------------------ scalars and shapes

    private static string Text(YNode node, string what) =>
        node is YScalar s ? s.Value : throw node.Mark.Error($"expected a single value for {what}, not {node.Kind}");

    /// <summary>
    /// Stricter than Entries: an empty value is not taken as an empty list here.
    /// </summary>
    private static List<YNode> Items(YNode node, string what) =>
        node is YSeq seq ? seq.Items : throw node.Mark.Error($"expected a list for {what}, not {node.Kind}");

    /// <summary>
    /// The parser returns null for text it cannot read, including numbers out of range. Quoted
    /// values are refused even if they look like numbers, so "5" in quotes is an error.
    /// </summary>
    private static T Number<T>(YNode node, string kind, Func<string, T?> parse) where T : struct
    {
        if (node is YScalar { Quoted: false } s && parse(s.Value) is { } v) return v;
        throw node.Mark.Error($"expected {kind}, not {Describe(node)}");
    }

    /// <summary>
    /// Keeps the quotes in the message, which shows why a quoted number or a quoted true was turned
    /// down.
    /// </summary>
    private static string Describe(YNode node) => node is YScalar s ? (s.Quoted ? $"the text \"{s.Value}\"" : $"'{s.Value}'") : node.Kind;

    /// <summary>
    /// Takes no decimal point, so 1.0 is refused, and so is 2147483648, which is one above the
    /// largest int.
    /// </summary>
    private static int Int(YNode node) =>
        Number(node, "a whole number", s => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var x) ? x : (int?)null);

    /// <summary>
    /// The invariant culture makes files read the same on every machine: 1.5 is accepted and 1,5 is
    /// not. The finite test turns away NaN and numbers too large for a float, such as 1e99, which
    /// would otherwise parse as infinity.
    /// </summary>
    private static float Float(YNode node) =>
        Number(node, "a number", s => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var x) && float.IsFinite(x) ? x : (float?)null);

    /// <summary>
    /// Only lower-case, unquoted true and false count; True or yes is an error.
    /// </summary>
    private static bool Bool(YNode node)
    {
        if (node is YScalar { Quoted: false, Value: "true" }) return true;
        if (node is YScalar { Quoted: false, Value: "false" }) return false;
        throw node.Mark.Error($"expected true or false, not {Describe(node)}");
    }

    private static object EnumValue(Type t, YNode node)
    {
        // The name is checked first because Enum.Parse alone would also take numbers and
        // comma-separated lists. Case must match.
        if (node is YScalar { Quoted: false } s && Enum.GetNames(t).Contains(s.Value)) return Enum.Parse(t, s.Value);
        throw node.Mark.Error($"expected one of {string.Join(", ", Enum.GetNames(t))} for {t.Name}, not {Describe(node)}");
    }

    /// <summary>
    /// Reads a list of min to max numbers. Each element goes through Float, so a bad one is
    /// reported at its own place, while a wrong count is reported at the list.
    /// </summary>
    private static float[] Floats(YNode node, int min, int max)
    {
        // For min = max = 2 the first two letters of "xyz" make "[x, y]"; the other text fits the
        // 2 to 3 range that Vec3 asks for.
        string shape = min == max ? $"[{string.Join(", ", "xyz".Take(min))}]" : "[x, y] or [x, y, z]";
        if (node is not YSeq seq || seq.Items.Count < min || seq.Items.Count > max)
            throw node.Mark.Error($"expected {shape}, not {(node is YSeq q ? $"a list of {q.Items.Count}" : Describe(node))}");
        return seq.Items.Select(Float).ToArray();
    }

    private static Vector2 Vec2(YNode node)
    {
        var f = Floats(node, 2, 2);
        return new Vector2(f[0], f[1]);
    }

    private static Vector3 Vec3(YNode node) => Vec3(node, 0);

    /// <summary>
    /// z is used only when the list has two numbers: [1, 2] with z = 1 gives (1, 2, 1), while [1,
    /// 2, 5] keeps its 5.
    /// </summary>
    private static Vector3 Vec3(YNode node, float z)
    {
        var f = Floats(node, 2, 3);
        return new Vector3(f[0], f[1], f.Length > 2 ? f[2] : z);
    }
}
