using CatJar.Platform;

namespace CatJar.Game;

/// <summary>Builds one run of the game: host, content, scenes. Shared by the program and the tests.</summary>
public static class GameSetup
{
    public static string ContentRoot(string baseDir) => Path.Combine(baseDir, "content");

    /// <summary>The game's own text faces.</summary>
    public static string FontsDir(string contentRoot) => Path.Combine(contentRoot, "fonts");

    /// <summary>
    /// The host of a run with the game's content attached and checked. <paramref name="meanwhile"/>
    /// (the window's opening) runs on this thread while the content is read on another; the
    /// refusals that need no content (a data folder in use, broken settings) come before it.
    /// </summary>
    public static GameHost CreateHost(CommandLine cl, string baseDir, Action<GameHost>? meanwhile = null)
    {
        bool script = cl.Script != null;
        var options = new HostOptions
        {
            ContentRoot = ContentRoot(baseDir),
            DataDir = cl.DataDir ?? (script ? null : CommandLine.DefaultDataDir()),
            // a script keeps its progress in memory unless it names a data folder
            InMemoryStore = script && cl.DataDir == null,
            Lang = cl.Lang,
            SettingsFile = cl.SettingsFile,
            Headless = cl.Headless,
            Seed = cl.Seed,
            ScriptMode = script,
            Debug = cl.Debug,
            Verbose = cl.Verbose,
            SettingsDir = baseDir,
        };
        var host = new GameHost(options);
        try
        {
            if (meanwhile == null) LoadContent(host);
            else
            {
                var content = Task.Run(() =>
                {
                    host.Runtime.MakeCurrent();
                    LoadContent(host);
                });
                try
                {
                    meanwhile(host);
                }
                finally
                {
                    // the content's own error wins over the window's: it is the one to fix
                    try { content.GetAwaiter().GetResult(); }
                    finally { host.Runtime.MakeCurrent(); }
                }
            }
        }
        catch
        {
            host.Dispose();
            throw;
        }
        return host;
    }

    private static void LoadContent(GameHost host)
    {
        AttachContent(host);
        CheckContent(host);
    }

    /// <summary>Resources, component classes and scene files of the game.</summary>
    public static void AttachContent(GameHost host)
    {
        var rt = host.Runtime;
        PromoFeed.RegisterServices(rt, host.Settings);
        var resources = new ResourceStore(host.Options.ContentRoot);
        rt.Register<IResources>(resources);
        var source = SceneSource(host.Options.ContentRoot, resources);
        rt.Scenes.Source = source;
        if (source.Has(Program.SystemsScene)) rt.Scenes.LoadPersistent(Program.SystemsScene);
    }

    /// <summary>
    /// The game's scene files with the component classes they name. "Main" includes the room of
    /// the stage being played only ("${stage}"); a full check builds it with each.
    /// </summary>
    public static YamlSceneSource SceneSource(string contentRoot, IResources resources)
    {
        var types = new ComponentTypes();
        types.Register(typeof(GameSetup).Assembly);
        var source = new YamlSceneSource(Path.Combine(contentRoot, "scenes"), resources, types);
        source.AddParameter("stage", GameManager.StageOrder,
            () => (uint)GameManager.StageNum < (uint)GameManager.StageOrder.Length ? GameManager.StageName : GameManager.StageNum.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return source;
    }

    /// <summary>The scenes the game goes through; each must have its file.</summary>
    public static readonly string[] RequiredScenes =
    {
        Program.SystemsScene, SceneFlow.PreLoad, SceneFlow.PreOpening, SceneFlow.Opening, SceneFlow.Title,
        SceneFlow.StageSelect, SceneFlow.Main, SceneFlow.Ending,
    };

    /// <summary>
    /// Checks the scene files before the first frame: a missing or broken one stops the start
    /// with a <see cref="SceneLoadException"/> naming the file, line and reason, instead of failing
    /// in the middle of play. The full check (every scene built) runs only when the content or the
    /// code changed since it last passed (<see cref="ContentCheck"/>); the build runs it first.
    /// </summary>
    public static void CheckContent(GameHost host)
    {
        var source = (YamlSceneSource)host.Runtime.Scenes.Source!;
        foreach (var name in RequiredScenes)
            if (!source.Has(name)) throw new SceneLoadException(name + YamlSceneSource.SceneSuffix, $"the scene file is missing from {source.ScenesDir}");
        var root = host.Options.ContentRoot;
        var hash = ContentHash(root);
        if (ContentCheck.IsChecked(root, hash)) return;
        source.ValidateAll();
        if (host.Runtime.TryGet<IResources>() is ResourceStore resources) resources.CheckAllSprites();
        ContentCheck.MarkChecked(root, hash);
    }

    /// <summary>The hash of the content and of the code that reads it.</summary>
    public static string ContentHash(string contentRoot) =>
        ContentCheck.Hash(contentRoot, [typeof(GameSetup).Assembly, typeof(Component).Assembly]);

    /// <summary>
    /// The build's check (--check-content): every scene file built, each with every stage it can
    /// include, whatever the stamp says; on success the stamp is written. Returns the problem, or null.
    /// </summary>
    public static string? CheckAllContent(string contentRoot)
    {
        using var rt = new Runtime();
        var errors = new MemoryLogSink();
        rt.LogSinks.Add(errors);
        var resources = new ResourceStore(contentRoot);
        var source = SceneSource(contentRoot, resources);
        try
        {
            foreach (var name in RequiredScenes)
                if (!source.Has(name)) return $"{name}{YamlSceneSource.SceneSuffix}: the scene file is missing from {source.ScenesDir}";
            source.ValidateAll();
            resources.CheckAllSprites();
        }
        catch (Exception e) when (e is SceneLoadException or ContentFileException)
        {
            return e.Message;
        }
        if (errors.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).FirstOrDefault() is { } error) return error;
        ContentCheck.MarkChecked(contentRoot, ContentHash(contentRoot));
        return null;
    }

    public static void StartFirstScene(GameHost host) => host.Runtime.Scenes.LoadSceneNow(Program.FirstScene);
}

/// <summary>What the script runner needs of the game.</summary>
public sealed class GameScripting : IScriptGame
{
    private readonly GameHost host;

    public GameScripting(GameHost host) => this.host = host;

    public void StartFirstScene() => GameSetup.StartFirstScene(host);

    public SceneObject? StageRoot() => GameManager.instance?.RoomPanels;

    public bool SetStage(int n, out string? error)
    {
        if (n < 0 || n >= GameManager.StageOrder.Length)
        {
            error = $"there is no stage {n} (0 to {GameManager.StageOrder.Length - 1})";
            return false;
        }
        GameManager.StageNum = n;
        error = null;
        return true;
    }

    public bool Give(string item, out string? error)
    {
        var gm = GameManager.instance;
        if (gm == null) { error = "no stage is being played"; return false; }
        if (!string.IsNullOrEmpty(gm.ItemList[4])) { error = "the item list is full"; return false; }
        gm.AddToList(item);
        error = null;
        return true;
    }

    public bool SetAds(bool ok, out string? error)
    {
        error = null;
        if (LocalAdNetwork.SetFill(ok)) return true;
        error = "no local ad network in this run";
        return false;
    }

    public SceneObject? ItemSlot(int slot)
    {
        var gm = GameManager.instance;
        if (gm != null) return slot >= 0 && slot < gm.ItemListPos.Length ? gm.ItemListPos[slot] : null;
        // The demo room's one draggable picture stands in for slot 0.
        return slot == 0 && host.Runtime.Scenes.ActiveScene?.Name == "Showcase" ? host.Runtime.Scenes.FindShown("Hammer") : null;
    }

    public string? ItemAt(int slot)
    {
        var gm = GameManager.instance;
        if (gm == null || slot < 0 || slot >= gm.ItemList.Length) return null;
        return string.IsNullOrEmpty(gm.ItemList[slot]) ? null : gm.ItemList[slot];
    }
}
