namespace CatJar.Platform;

/// <summary>One loaded scene: a name and its root objects in order.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = new();

    public Scene(string name) => Name = name;

    public string Name { get; }
    public bool IsLoaded { get; internal set; }
    public List<SceneObject> Roots => roots;

    /// <summary>Adds a root while building (no life cycle until the scene is loaded).</summary>
    public void Add(SceneObject root)
    {
        root.scene = this;
        roots.Add(root);
    }

    internal void AddRoot(SceneObject o)
    {
        if (!roots.Contains(o)) roots.Add(o);
    }

    internal void RemoveRoot(SceneObject o) => roots.Remove(o);

    internal void MoveRootLast(SceneObject o)
    {
        if (roots.Remove(o)) roots.Add(o);
    }

    /// <summary>Child path lookup from the roots ("CanvasUI/SafeArea"); finds hidden objects too.</summary>
    public SceneObject? FindPath(string path)
    {
        var trimmed = path.TrimStart('/');
        int slash = trimmed.IndexOf('/');
        var first = slash < 0 ? trimmed : trimmed[..slash];
        foreach (var r in roots)
        {
            if (r.IsDestroyed || r.Name != first) continue;
            if (slash < 0) return r;
            var found = r.Find(trimmed[(slash + 1)..]);
            if (found is not null) return found;
        }
        return null;
    }
}

/// <summary>Builds scenes by name (the content loader, or code in tests).</summary>
public interface ISceneSource
{
    bool Has(string name);
    Scene Build(string name);
}

/// <summary>A scene source made of code, for tests and tools.</summary>
public sealed class CodeSceneSource : ISceneSource
{
    private readonly Dictionary<string, Action<Scene>> builders = new();

    public CodeSceneSource Add(string name, Action<Scene> build)
    {
        builders[name] = build;
        return this;
    }

    public bool Has(string name) => builders.ContainsKey(name);

    public Scene Build(string name)
    {
        var s = new Scene(name);
        builders[name](s);
        return s;
    }
}
