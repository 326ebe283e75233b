namespace CatJar.Platform;

/// <summary>Loaded scenes, scene loading by name (at the end of the frame) and objects that survive loads.</summary>
public sealed class SceneManager
{
    private readonly Runtime runtime;
    private readonly List<Scene> loaded = new();
    private string? pendingLoad;
    private readonly List<SceneObject> drawOrder = new();
    private bool drawOrderDirty = true;

    internal SceneManager(Runtime runtime)
    {
        this.runtime = runtime;
        Persistent = new Scene("DontDestroyOnLoad") { IsLoaded = true };
        loaded.Add(Persistent);
    }

    public ISceneSource? Source { get; set; }

    /// <summary>Holds the objects that survive every scene load.</summary>
    public Scene Persistent { get; }

    /// <summary>The scene last loaded by name (null before the first load).</summary>
    public Scene? ActiveScene { get; private set; }

    public IReadOnlyList<Scene> Loaded => loaded;

    /// <summary>Raised after a scene has been loaded and its objects woken, with the scene's name.</summary>
    public event Action<string>? SceneLoaded;

    /// <summary>Raised when a scene asked for cannot be loaded (no such file, or the file is broken), with the name and why.</summary>
    public event Action<string, string>? LoadFailed;

    private void NotFound(string name)
    {
        Log.Error($"scene not found: '{name}'");
        LoadFailed?.Invoke(name, "there is no such scene");
    }

    public string? PendingLoad => pendingLoad;

    /// <summary>Destroys every object of every loaded scene, the surviving ones too (end of a run).</summary>
    public void UnloadAll()
    {
        pendingLoad = null;
        foreach (var s in loaded.ToArray())
        {
            foreach (var r in s.Roots.ToArray()) r.DestroyNow();
            if (!ReferenceEquals(s, Persistent))
            {
                s.IsLoaded = false;
                loaded.Remove(s);
            }
        }
        ActiveScene = null;
        MarkDirty();
    }

    /// <summary>Loads the scene at the end of the current frame.</summary>
    public void LoadScene(string name)
    {
        if (Source == null || !Source.Has(name))
        {
            NotFound(name);
            return;
        }
        pendingLoad = name;
    }

    /// <summary>Loads a scene at once (start-up, scripts, tests).</summary>
    public void LoadSceneNow(string name)
    {
        if (Source == null || !Source.Has(name))
        {
            NotFound(name);
            return;
        }
        pendingLoad = null;
        var old = ActiveScene;
        if (old != null)
        {
            foreach (var r in old.Roots.ToArray()) r.DestroyNow();
            old.IsLoaded = false;
            loaded.Remove(old);
            ActiveScene = null;
        }
        var scene = Build(name);
        ActiveScene = scene; // objects made while the scene wakes join it
        Activate(scene);
        MarkDirty();
        SceneLoaded?.Invoke(name);
    }

    /// <summary>Builds a scene whose objects all survive loads (the systems scene).</summary>
    public void LoadPersistent(string name)
    {
        if (Source == null || !Source.Has(name))
        {
            NotFound(name);
            return;
        }
        var scene = Build(name);
        foreach (var r in scene.Roots.ToArray()) Persistent.Add(r);
        foreach (var r in Persistent.Roots.ToArray()) r.UpdateActiveState();
        MarkDirty();
    }

    /// <summary>Builds a scene; a broken file is logged and reported before the error goes on to the caller.</summary>
    private Scene Build(string name)
    {
        try
        {
            return Source!.Build(name);
        }
        catch (SceneLoadException e)
        {
            Log.Error($"scene '{name}' cannot be loaded: {e.Message}");
            LoadFailed?.Invoke(name, e.Message);
            throw;
        }
    }

    /// <summary>Adds a built scene as the active one without unloading anything (tests).</summary>
    public void Activate(Scene scene)
    {
        scene.IsLoaded = true;
        if (!loaded.Contains(scene)) loaded.Add(scene);
        ActiveScene ??= scene;
        foreach (var r in scene.Roots.ToArray()) r.UpdateActiveState();
        MarkDirty();
    }

    /// <summary>Moves a root object into the scene that survives loads.</summary>
    public void DontDestroyOnLoad(SceneObject obj)
    {
        var root = obj;
        while (root.Parent != null) root = root.Parent;
        var s = root.Scene;
        if (ReferenceEquals(s, Persistent)) return;
        s?.RemoveRoot(root);
        Persistent.Add(root);
        MarkDirty();
    }

    internal void ProcessPendingLoad()
    {
        if (pendingLoad == null) return;
        var name = pendingLoad;
        pendingLoad = null;
        LoadSceneNow(name);
    }

    internal void MarkDirty() => drawOrderDirty = true;

    /// <summary>Root objects of every loaded scene in draw order: by sorting order, then scene order, then sibling order.</summary>
    public IReadOnlyList<SceneObject> RootsInDrawOrder()
    {
        if (drawOrderDirty)
        {
            drawOrder.Clear();
            foreach (var s in loaded) drawOrder.AddRange(s.Roots);
            // stable insertion sort on the sorting order (few roots; nothing allocated)
            for (int i = 1; i < drawOrder.Count; i++)
            {
                var o = drawOrder[i];
                int j = i - 1;
                while (j >= 0 && drawOrder[j].SortingOrder > o.SortingOrder)
                {
                    drawOrder[j + 1] = drawOrder[j];
                    j--;
                }
                drawOrder[j + 1] = o;
            }
            drawOrderDirty = false;
        }
        return drawOrder;
    }

    /// <summary>Every live object of every loaded scene in tree order (roots in draw order, depth first).</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        foreach (var r in RootsInDrawOrder().ToArray())
            foreach (var o in r.SelfAndDescendants())
                if (!o.IsDestroyed) yield return o;
    }

    /// <summary>A shown object by name, or by a relative path whose first name is found anywhere.</summary>
    public SceneObject? FindShown(string nameOrPath)
    {
        var trimmed = nameOrPath;
        int slash = trimmed.IndexOf('/');
        var first = slash < 0 ? trimmed : trimmed[..slash];
        var rest = slash < 0 ? null : trimmed[(slash + 1)..];
        foreach (var o in AllObjects())
        {
            if (!o.ActiveInHierarchy || o.Name != first) continue;
            if (rest == null) return o;
            var found = o.Find(rest);
            if (found is not null && found.ActiveInHierarchy) return found;
        }
        return null;
    }

    /// <summary>Any object by name, a shown one first, else a hidden one.</summary>
    public SceneObject? FindAny(string name)
    {
        SceneObject? hidden = null;
        foreach (var o in AllObjects())
        {
            if (o.Name != name) continue;
            if (o.ActiveInHierarchy) return o;
            hidden ??= o;
        }
        return hidden;
    }

    public T? FindComponent<T>() where T : class
    {
        foreach (var o in AllObjects())
        {
            if (!o.ActiveInHierarchy) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>First live component of the type, shown or not.</summary>
    public Component? FindComponentAny(Type t)
    {
        foreach (var o in AllObjects())
        {
            var c = o.GetComponent(t);
            if (c != null) return c;
        }
        return null;
    }
}
