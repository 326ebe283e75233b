using CatJar.Platform;

namespace CatJar.Game.Tests.Ads;

/// <summary>A full game host with the systems scene (the ad manager and its formats), driven frame by frame.</summary>
internal sealed class AdRun : IDisposable
{
    public const double Frame = 1.0 / 60.0;
    private readonly string? settingsDir;

    public AdRun(bool online = true, bool fill = true, IDictionary<string, string>? settings = null)
    {
        var args = new List<string> { "--script", "x", "--headless" };
        if (settings != null)
        {
            settingsDir = Directory.CreateTempSubdirectory("catjar-ads-settings").FullName;
            var file = Path.Combine(settingsDir, "settings.json");
            var ads = string.Join(",\n", settings.Select(kv => $"    \"{kv.Key}\": {System.Text.Json.JsonSerializer.Serialize(kv.Value)}"));
            File.WriteAllText(file, "{\n  \"Ads\": {\n" + ads + "\n  }\n}\n");
            args.Add("--settings");
            args.Add(file);
        }
        Host = GameSetup.CreateHost(CommandLine.Parse(args.ToArray()), AppContext.BaseDirectory);
        Host.Runtime.LogSinks.Clear();
        Host.Runtime.LogSinks.Add(Host.Memory);
        // the ad manager starts on the first frame: the network state set here is what it sees
        Host.Device.ReachabilityOverride = online;
        if (!fill) Assert.True(LocalAdNetwork.SetFill(false));
    }

    public GameHost Host { get; }
    public Runtime Rt => Host.Runtime;
    public MAXAdManager Ads => MAXAdManager.Instance ?? throw new InvalidOperationException("no ad manager");
    public LocalAdNetwork Net => (LocalAdNetwork)Rt.Get<IAdNetwork>();
    public double Now => Rt.Time.Time;

    public bool Online
    {
        set => Host.Device.ReachabilityOverride = value;
    }

    /// <summary>Runs frames until <paramref name="seconds"/> more game time has passed (at least one frame).</summary>
    public void Run(double seconds)
    {
        int n = Math.Max(1, (int)Math.Ceiling(seconds / Frame - 1e-9));
        for (int i = 0; i < n; i++) Host.Frame(Frame);
    }

    /// <summary>Runs frames until the game clock reads at least <paramref name="time"/>.</summary>
    public void RunTo(double time)
    {
        while (Now < time - 1e-9) Host.Frame(Frame);
    }

    public bool Logged(string text) => Host.Memory.Contains(text);
    public int Count(string text) => Host.Memory.Lines.Count(l => l.Message == text);
    public IEnumerable<string> Errors => Host.Memory.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);

    public SceneObject? Shown(string name) => Rt.Scenes.FindShown(name);
    public SceneObject? Any(string name) => Rt.Scenes.FindAny(name);

    /// <summary>A stage controller with a hidden no-stock panel, as the "Main" scene has.</summary>
    public SceneObject AddStageWithNoStockPanel()
    {
        var scene = new Scene("Main");
        var root = new SceneObject("GameManager");
        var panel = new SceneObject("noZaikoPanel");
        panel.SetActive(false);
        scene.Add(root);
        scene.Add(panel);
        var gm = root.AddComponent(new GameManager());
        gm.noZaikoPanel = panel;
        Rt.Scenes.Activate(scene);
        GameManager.instance = gm;
        return panel;
    }

    public void Dispose()
    {
        Host.Dispose(); // a script-mode host removes its own temporary data folder
        try { if (settingsDir != null) Directory.Delete(settingsDir, true); } catch (IOException) { }
    }
}
