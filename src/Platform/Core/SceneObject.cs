/*
 * Keeps a 2D object tree in which placement is stored relative to the parent, and world values are
 * worked out on demand by walking up the Parent links. Whether an object is shown is cached
 * instead, so SetActive, SetParent and Instantiate end with UpdateActiveState, which pushes the
 * result down the tree and runs the components' awake, enable and disable calls. Destroy queues an
 * object, and DestroyNow later takes it apart, children before parent. Instantiate clones a tree
 * without waking it, remaps its references, attaches it and wakes it last. Null tests written with
 * == or != also catch destroyed objects, because both operators are overloaded here.
 */
using System.Numerics;

namespace CatJar.Platform;

/// <summary>
/// A node of a scene's object tree: name, shown flag, placement, children and components.
/// A destroyed object compares equal to null, so "is it still there?" reads naturally.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> children = new();
    private readonly List<Component> components = new();
    private string name;
    private bool activeSelf = true;
    /// <summary>
    /// Cached result of the parent's state and activeSelf together. UpdateActiveState compares
    /// against it to detect a change, so setting it elsewhere would swallow the enable or disable
    /// calls.
    /// </summary>
    private bool activeInHierarchy;
    private Vector3 localPosition;
    private float localRotation; // degrees about z
    private Vector3 localScale = Vector3.One;

    /// <summary>
    /// Set on root objects. SetParent and AttachChildRaw clear it on a child, whose Scene is then
    /// read through its parent.
    /// </summary>
    internal Scene? scene;
    internal bool destroyed;
    /// <summary>
    /// Set as soon as Destroy is called, while the object still works and still compares as not
    /// null; destroyed follows in DestroyNow.
    /// </summary>
    internal bool pendingDestroy;
    /// <summary>
    /// Makes the awake calls of UpdateActiveState happen at the first showing and not at later
    /// ones. A clone starts with false, so it wakes on its own.
    /// </summary>
    internal bool awakened;

    public SceneObject(string name)
    {
        this.name = name;
    }

    public string Name
    {
        get => name;
        set => name = value ?? string.Empty;
    }

    /// <summary>Draw-order tweak for root objects (higher draws later, over others).</summary>
    public int SortingOrder { get; set; }

    public SceneObject? Parent { get; private set; }
    /// <summary>
    /// The ?. operator tests the real reference and bypasses the overloaded ==, so the question
    /// climbs from parent to parent until it reaches the root's scene field.
    /// </summary>
    public Scene? Scene => Parent?.Scene ?? scene;
    public IReadOnlyList<SceneObject> Children => children;
    public int ChildCount => children.Count;
    public SceneObject GetChild(int index) => children[index];
    public IReadOnlyList<Component> Components => components;
    public bool IsDestroyed => destroyed;

    // ------------------------------------------------------------------ shown flags

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy;

    /// <summary>
    /// Changes the object's own flag. Under a hidden parent the flag is stored but nothing is
    /// enabled until that parent is shown.
    /// </summary>
    public void SetActive(bool value)
    {
        if (destroyed || activeSelf == value) return;
        activeSelf = value;
        UpdateActiveState();
    }

    /// <summary>
    /// Recomputes the cached shown state, runs the component calls when it changed, and goes on to
    /// the children. Parents must be settled first, because a child reads its parent's cached
    /// value.
    /// </summary>
    internal void UpdateActiveState()
    {
        // A root counts as having a shown parent when its scene exists and is loaded. So objects
        // attached while a scene is still loading stay hidden until this runs again.
        bool parentActive = Parent == null ? scene != null && scene.IsLoaded : Parent.activeInHierarchy;
        bool now = parentActive && activeSelf && !destroyed;
        if (now == activeInHierarchy)
        {
            // An object that stays shown still visits its children, since one of them may have
            // just been attached. The copy made by ToArray lets component code change the list
            // during the walk.
            if (now) foreach (var c in children.ToArray()) c.UpdateActiveState();
            return;
        }
        // Stored before any callback, so code called from here that reads the state, or calls back
        // into this method, sees the new value.
        activeInHierarchy = now;
        if (now)
        {
            if (!awakened)
            {
                // Set before the loop, so a nested call made from an awake callback does not start
                // a second round.
                awakened = true;
                foreach (var c in components.ToArray()) if (!c.destroyed) c.InvokeAwake();
            }
            // A separate pass after the awake loop: the components present at the start have all
            // been awakened before the first is enabled. The list is copied anew, so it reflects
            // changes made while awakening.
            foreach (var c in components.ToArray()) if (!c.destroyed && c.Enabled) c.InvokeEnable();
            foreach (var c in children.ToArray()) c.UpdateActiveState();
        }
        else
        {
            foreach (var c in components.ToArray())
            {
                if (c.destroyed) continue;
                // A disabled component gets no disable call, but its sequences are stopped below
                // all the same.
                if (c.Enabled) c.InvokeDisable();
                c.StopAllSequences(); // sequences end when their object is hidden
            }
            foreach (var c in children.ToArray()) c.UpdateActiveState();
        }
    }

    // ------------------------------------------------------------------ placement

    public Vector3 LocalPosition
    {
        get => localPosition;
        set => localPosition = value;
    }

    /// <summary>Local rotation about z, in degrees.</summary>
    public float LocalRotation
    {
        get => localRotation;
        set => localRotation = value;
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set => localScale = value;
    }

    /// <summary>Local Euler angles (only z is used in 2D).</summary>
    public Vector3 LocalEulerAngles
    {
        // The stored angle is left as it was set; the reduced angle exists in the returned vector.
        // The setter takes z and drops x and y.
        get => new(0, 0, NormalizeDegrees(localRotation));
        set => LocalRotation = value.Z;
    }

    public Vector3 EulerAngles
    {
        get => new(0, 0, NormalizeDegrees(Rotation));
        set => Rotation = value.Z;
    }

    public Quaternion LocalQuaternion => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, localRotation * MathF.PI / 180f);
    public Quaternion WorldQuaternion => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Rotation * MathF.PI / 180f);

    /// <summary>
    /// Brings an angle into one positive turn. The % operator keeps the sign of its left side,
    /// hence the second step: 450 gives 90, while -90 stays -90 and then becomes 270.
    /// </summary>
    internal static float NormalizeDegrees(float d)
    {
        d %= 360f;
        if (d < 0) d += 360f;
        return d;
    }

    /// <summary>Local-to-world affine matrix (2D, z carried as translation only).</summary>
    public Matrix3x2 LocalToWorld
    {
        get
        {
            var m = LocalMatrix;
            // System.Numerics transforms row vectors, so the factor on the right is applied later:
            // the own matrix first, then each parent outwards. Swapping the order would rotate
            // parents about the wrong origin.
            for (var p = Parent; p != null; p = p.Parent) m *= p.LocalMatrix;
            return m;
        }
    }

    /// <summary>
    /// Scale, then rotation, then translation, so the offset is neither scaled nor turned by the
    /// object's own values.
    /// </summary>
    public Matrix3x2 LocalMatrix =>
        Matrix3x2.CreateScale(localScale.X, localScale.Y)
        * Matrix3x2.CreateRotation(localRotation * MathF.PI / 180f)
        * Matrix3x2.CreateTranslation(localPosition.X, localPosition.Y);

    /// <summary>
    /// Needs nonzero x and y scales on the object and its ancestors, because a zero scale makes the
    /// matrix impossible to invert.
    /// </summary>
    public Matrix3x2 WorldToLocal
    {
        get
        {
            Matrix3x2.Invert(LocalToWorld, out var inv);
            return inv;
        }
    }

    /// <summary>World position; z is the sum of the local z values.</summary>
    public Vector3 Position
    {
        get
        {
            // The object's own scale and rotation do not move its origin, so the parent's matrix
            // is enough. With a parent at (10, 0) turned by 90 degrees, a local (1, 0) becomes (0,
            // 1) and then (10, 1).
            var m = Parent?.LocalToWorld ?? Matrix3x2.Identity;
            var p = Vector2.Transform(new Vector2(localPosition.X, localPosition.Y), m);
            float z = localPosition.Z;
            for (var q = Parent; q != null; q = q.Parent) z += q.localPosition.Z;
            return new Vector3(p, z);
        }
        set
        {
            // The reverse of the getter: x and y go through the parent's inverse matrix, while z
            // loses the ancestors' offsets. A world z of 5 under a parent at z 2 is stored as 3.
            var inv = Parent?.WorldToLocal ?? Matrix3x2.Identity;
            var p = Vector2.Transform(new Vector2(value.X, value.Y), inv);
            float z = value.Z;
            for (var q = Parent; q != null; q = q.Parent) z -= q.localPosition.Z;
            LocalPosition = new Vector3(p, z);
        }
    }

    /// <summary>World rotation about z in degrees.</summary>
    public float Rotation
    {
        get
        {
            // A plain sum that may pass a full turn: 350 under a parent at 20 gives 370, which
            // EulerAngles reports as 10.
            float r = localRotation;
            for (var q = Parent; q != null; q = q.Parent) r += q.localRotation;
            return r;
        }
        set
        {
            float r = value;
            for (var q = Parent; q != null; q = q.Parent) r -= q.localRotation;
            LocalRotation = r;
        }
    }

    /// <summary>World scale (product of local scales; exact for unrotated or uniformly scaled parents).</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = localScale;
            for (var q = Parent; q != null; q = q.Parent) s *= q.localScale;
            return s;
        }
    }

    // ------------------------------------------------------------------ hierarchy

    /// <summary>Re-parents the object. With <paramref name="keepWorld"/> its world placement stays.</summary>
    public void SetParent(SceneObject? newParent, bool keepWorld = true)
    {
        if (destroyed) return;
        if (newParent != null)
        {
            // The walk starts at the new parent itself, so both "parent is me" and "parent is
            // below me" are caught. A loop in the tree would make the upward walks endless.
            for (var p = newParent; p != null; p = p.Parent)
                if (ReferenceEquals(p, this)) throw new InvalidOperationException($"'{name}' cannot become a child of itself");
        }
        // World values and scene are read before unlinking, since they are computed through the
        // old Parent.
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        var oldScene = Scene;
        if (Parent != null) Parent.children.Remove(this);
        else oldScene?.RemoveRoot(this);
        Parent = newParent;
        if (newParent != null)
        {
            newParent.children.Add(this);
            scene = null;
        }
        else
        {
            // A former child stays in the scene it was in; an object that had none goes to the
            // active scene.
            var target = oldScene ?? Runtime.Current.Scenes.ActiveScene;
            scene = target;
            target?.AddRoot(this);
        }
        if (keepWorld)
        {
            // These setters work against the new Parent, so they must come after the link is
            // changed. Without keepWorld the local values are kept as they are and the object may
            // jump.
            Position = worldPos;
            Rotation = worldRot;
            // World scale 2 under a parent of scale 4 gives a local scale of 0.5. Div returns the
            // world value unchanged when the parent's scale is 0, which avoids an infinite or
            // undefined scale.
            var ps = newParent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        Runtime.CurrentOrNull?.MarkTreeChanged();
        UpdateActiveState();
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    /// <summary>
    /// Links a child without shown-state update or tree notice. The caller does both once the whole
    /// subtree is in place.
    /// </summary>
    internal void AttachChildRaw(SceneObject child)
    {
        child.Parent = this;
        child.scene = null;
        children.Add(child);
    }

    /// <summary>
    /// Position in the parent's list, or among the scene's roots, or -1 without either.
    /// </summary>
    public int SiblingIndex => Parent?.children.IndexOf(this) ?? Scene?.Roots.IndexOf(this) ?? -1;

    /// <summary>Moves the object to the end of its parent's children, so it draws over its siblings.</summary>
    public void SetAsLastSibling()
    {
        if (Parent != null)
        {
            Parent.children.Remove(this);
            Parent.children.Add(this);
        }
        else
        {
            Scene?.MoveRootLast(this);
        }
        Runtime.CurrentOrNull?.MarkTreeChanged();
    }

    /// <summary>
    /// Puts the object before its siblings, the opposite end from SetAsLastSibling. A root is left
    /// where it is.
    /// </summary>
    public void SetAsFirstSibling()
    {
        if (Parent == null) return;
        Parent.children.Remove(this);
        Parent.children.Insert(0, this);
        Runtime.CurrentOrNull?.MarkTreeChanged();
    }

    /// <summary>Child lookup by a "/"-joined path of names; finds hidden objects too. Null when absent.</summary>
    public SceneObject? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return this;
        SceneObject cur = this;
        // the path is walked in place: a lookup every frame allocates nothing
        var rest = path.AsSpan();
        while (true)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            // Empty parts are skipped, so "Room0//Jam" and "/Room0/Jam" lead to the same object as
            // "Room0/Jam".
            if (part.Length > 0)
            {
                SceneObject? next = null;
                foreach (var c in cur.children)
                {
                    // The first child of that name is taken and the search does not come back: if
                    // a second child with the same name holds the rest of the path, the result is
                    // null. Letter case counts.
                    if (!c.destroyed && part.SequenceEqual(c.name)) { next = c; break; }
                }
                if (next == null) return null;
                cur = next;
            }
            if (slash < 0) return cur;
            rest = rest[(slash + 1)..];
        }
    }

    /// <summary>Like <see cref="Find"/>, but logs an error naming what was missing and where.</summary>
    public SceneObject? FindOrLog(string path)
    {
        var o = Find(path);
        if (o is null) Log.Error($"object not found: '{path}' below '{HierarchyPath}'");
        return o;
    }

    public string HierarchyPath => Parent == null ? name : Parent.HierarchyPath + "/" + name;

    /// <summary>
    /// Yields a parent before its children, depth first. A child list is copied when the walk
    /// reaches it, so callers may change the tree meanwhile; an object removed after the copy can
    /// still be yielded.
    /// </summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in children.ToArray())
            foreach (var d in c.SelfAndDescendants())
                yield return d;
    }

    /// <summary>
    /// An object counts as its own descendant, since the walk begins with itself.
    /// </summary>
    public bool IsDescendantOf(SceneObject other)
    {
        for (var p = this; p != null; p = p.Parent)
            if (ReferenceEquals(p, other)) return true;
        return false;
    }

    // ------------------------------------------------------------------ components

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>
    /// Links the component both ways before OnAttached, so that call can already use its object. On
    /// a shown object it is awakened and enabled here; on one not yet shown, UpdateActiveState does
    /// so at the first showing.
    /// </summary>
    public T AddComponent<T>(T c) where T : Component
    {
        if (c.gameObject != null) throw new InvalidOperationException("component already attached");
        c.gameObject = this;
        components.Add(c);
        c.OnAttached();
        if (activeInHierarchy)
        {
            c.InvokeAwake();
            if (c.Enabled) c.InvokeEnable();
        }
        return c;
    }

    /// <summary>Adds a component without running its life cycle (used while building a scene).</summary>
    internal void AddComponentRaw(Component c)
    {
        c.gameObject = this;
        components.Add(c);
        c.OnAttached();
    }

    /// <summary>
    /// T is limited to class rather than Component, so an interface can be asked for too. The
    /// earliest attached match wins.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (!c.destroyed && c is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components) if (!c.destroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    /// <summary>
    /// Runs lazily over the live list, so adding or removing components during the loop throws.
    /// Copy the result first if that is needed.
    /// </summary>
    public IEnumerable<T> GetComponents<T>() where T : class
    {
        foreach (var c in components) if (!c.destroyed && c is T t) yield return t;
    }

    /// <summary>First component of that type on this object or below it, shown or not when <paramref name="includeHidden"/>.</summary>
    public T? GetComponentInChildren<T>(bool includeHidden = false) where T : class
    {
        foreach (var o in SelfAndDescendants())
        {
            // Applies to the starting object as well: when it is hidden and includeHidden is
            // false, its own components are passed over.
            if (!includeHidden && !o.activeInHierarchy) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeHidden = false) where T : class
    {
        var list = new List<T>();
        foreach (var o in SelfAndDescendants())
        {
            if (!includeHidden && !o.activeInHierarchy) continue;
            list.AddRange(o.GetComponents<T>());
        }
        return list;
    }

    internal Component AddComponentRawReturn(Component c)
    {
        AddComponentRaw(c);
        return c;
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    /// <summary>Calls every public or private method of that name (no argument, or one argument) on this object's components.
    /// Components without it are passed over; an error is logged only when none has it.</summary>
    public void SendMessage(string method, object? arg = null)
    {
        bool any = false;
        // Works on a copy because a called method may add or remove components; one added by such
        // a call is not called in this round.
        foreach (var c in components.ToArray())
        {
            if (c.destroyed || !Reflect.HasMethod(c, method)) continue;
            any = true;
            Reflect.TryCall(c, method, arg);
        }
        if (!any) Log.Error($"operation '{method}' not found on '{HierarchyPath}'");
    }

    // ------------------------------------------------------------------ destroy and copy

    /// <summary>Destroys the object at the end of the frame; its children and components go with it.</summary>
    public static void Destroy(SceneObject? obj)
    {
        // Tests the bare reference, so an already destroyed object is queued again; DestroyNow
        // then returns at its first line.
        if (obj is null) return;
        obj.pendingDestroy = true;
        Runtime.Current.QueueDestroy(obj);
    }

    /// <summary>
    /// Takes the object apart in a fixed order: disable if shown, children, own components, flag,
    /// unlinking. A component's destroy call therefore finds its object not yet marked as
    /// destroyed.
    /// </summary>
    internal void DestroyNow()
    {
        if (destroyed) return;
        if (activeInHierarchy)
        {
            foreach (var c in components.ToArray()) if (!c.destroyed && c.Enabled) c.InvokeDisable();
        }
        // Must come before destroyed is set below. Each child tests Parent != null to remove
        // itself from this list, and a parent already marked would fail that test.
        foreach (var child in children.ToArray()) child.DestroyNow();
        foreach (var c in components.ToArray()) c.InvokeDestroy();
        activeInHierarchy = false;
        destroyed = true;
        if (Parent != null) Parent.children.Remove(this);
        else scene?.RemoveRoot(this);
        Runtime.CurrentOrNull?.MarkTreeChanged();
    }

    /// <summary>Deep copy of a template: children, components and their field values; references
    /// inside the copy that pointed into the template point into the copy.</summary>
    public static SceneObject Instantiate(SceneObject template, SceneObject? parent = null, bool keepWorld = false)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CloneTree(template, map);
        // A second pass once the whole tree is cloned, because a field may point to an object that
        // was cloned later than its holder.
        foreach (var o in copy.SelfAndDescendants())
            foreach (var c in o.components)
                c.RemapReferences(map);
        // A destroyed parent counts as none, so the copy then becomes a root.
        if (parent != null)
        {
            parent.AttachChildRaw(copy);
            if (keepWorld)
            {
                // Replaces the copied local position and rotation with the template's world ones.
                // The local scale stays as cloned.
                copy.Position = template.Position;
                copy.Rotation = template.Rotation;
            }
        }
        else
        {
            var s = template.Scene ?? Runtime.Current.Scenes.ActiveScene;
            copy.scene = s;
            s?.AddRoot(copy);
            if (template.Parent != null)
            {
                // The copy loses the template's ancestors, so their placement is folded in: a
                // template at (1, 0) under a parent at (10, 0) gives a root at (11, 0).
                copy.localPosition = template.Position;
                copy.localRotation = template.Rotation;
                copy.localScale = template.LossyScale;
            }
        }
        Runtime.CurrentOrNull?.MarkTreeChanged();
        // Last, so awake and enable calls run on a copy that is placed, linked and remapped.
        copy.UpdateActiveState();
        return copy;
    }

    /// <summary>
    /// Records each old and new pair in the map for the later remapping. Components are added raw,
    /// since waking them here would expose fields that still point into the template.
    /// </summary>
    private static SceneObject CloneTree(SceneObject src, Dictionary<object, object> map)
    {
        var dst = new SceneObject(src.name)
        {
            activeSelf = src.activeSelf,
            localPosition = src.localPosition,
            localRotation = src.localRotation,
            localScale = src.localScale,
            SortingOrder = src.SortingOrder,
        };
        map[src] = dst;
        foreach (var c in src.components)
        {
            if (c.destroyed) continue;
            var cc = c.CloneShallow();
            map[c] = cc;
            dst.AddComponentRaw(cc);
        }
        foreach (var ch in src.children)
        {
            if (ch.destroyed) continue;
            var cc = CloneTree(ch, map);
            dst.AttachChildRaw(cc);
        }
        return dst;
    }

    // ------------------------------------------------------------------ global lookups

    /// <summary>
    /// Finds a shown object by name in every loaded scene, or by a relative path whose first name
    /// is found anywhere ("StageShoukan/Room0/Jam"). Null when nothing shown matches.
    /// </summary>
    public static SceneObject? FindShown(string nameOrPath) => Runtime.Current.Scenes.FindShown(nameOrPath);

    public static T? FindComponent<T>() where T : class => Runtime.Current.Scenes.FindComponent<T>();

    public override string ToString() => destroyed ? $"{name} (destroyed)" : name;

    // A destroyed object compares as gone.
    public static bool operator ==(SceneObject? a, SceneObject? b)
    {
        // Uses "is null" because == would call this operator again without end. Two different
        // destroyed objects are equal to each other, as both count as null.
        bool aNull = a is null || a.destroyed;
        bool bNull = b is null || b.destroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(SceneObject? a, SceneObject? b) => !(a == b);
    /// <summary>
    /// List.Remove and IndexOf compare through this method, so the destroyed flag affects those
    /// searches too.
    /// </summary>
    public override bool Equals(object? obj) => obj is SceneObject o ? this == o : obj is null && destroyed;
    /// <summary>
    /// Based on identity, so the hash does not change when the object is renamed or destroyed.
    /// </summary>
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
    public static implicit operator bool(SceneObject? o) => o is not null && !o.destroyed;
}
