using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using CatJar.Platform;
using CatJar.PromoServer;
using Microsoft.AspNetCore.Builder;

namespace CatJar.Game.Tests.Promo;

/// <summary>
/// The real promotion server on a free loopback port, serving a copy of the shipped site whose
/// feeds a test may rewrite, and telling which paths were asked for.
/// </summary>
public sealed class PromoServerFixture : IAsyncLifetime
{
    public string Site { get; } = Directory.CreateTempSubdirectory("catjar-promo-site").FullName;
    public string BaseUrl { get; private set; } = "";
    public ConcurrentQueue<string> Requests { get; } = new();
    private WebApplication? app;

    public async Task InitializeAsync()
    {
        Copy(Path.Combine(Repo.Root, "src", "PromoServer", "site"), Site);
        File.WriteAllBytes(Path.Combine(Site, "files", "broken.png"), "\x89PNG\r\n not really a picture"u8.ToArray());
        File.WriteAllBytes(Path.Combine(Site, "files", "broken.mp4"), Enumerable.Repeat((byte)0x42, 40000).ToArray());
        app = PromoSite.Build(Site, "http://127.0.0.1:0", quiet: true, onRequest: Requests.Enqueue);
        await app.StartAsync();
        BaseUrl = app.Urls.First();
    }

    private static void Copy(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), true);
    }

    /// <summary>The shipped feed of that name (and language), as JSON to change.</summary>
    public System.Text.Json.Nodes.JsonObject Shipped(string feed, bool ja = false)
    {
        var file = Path.Combine(Repo.Root, "src", "PromoServer", "site", "feeds", feed + (ja ? ".ja" : "") + ".json");
        return System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(file))!.AsObject();
    }

    /// <summary>Replaces a feed (both languages unless a Japanese one is given separately).</summary>
    public void Feed(string feed, string body, string? japanese = null)
    {
        File.WriteAllText(Path.Combine(Site, "feeds", feed + ".json"), body);
        File.WriteAllText(Path.Combine(Site, "feeds", feed + ".ja.json"), japanese ?? body);
    }

    public void Feed(string feed, System.Text.Json.Nodes.JsonNode body) => Feed(feed, body.ToJsonString());

    /// <summary>Puts back every shipped feed and forgets the requests seen.</summary>
    public void Reset()
    {
        foreach (var file in Directory.GetFiles(Path.Combine(Site, "feeds"))) File.Delete(file);
        foreach (var file in Directory.GetFiles(Path.Combine(Repo.Root, "src", "PromoServer", "site", "feeds")))
            File.Copy(file, Path.Combine(Site, "feeds", Path.GetFileName(file)), true);
        Requests.Clear();
    }

    public bool Asked(string pathPrefix) => Requests.Any(r => r.StartsWith(pathPrefix, StringComparison.Ordinal));

    public async Task DisposeAsync()
    {
        if (app != null) await app.DisposeAsync();
        Directory.Delete(Site, true);
    }
}

/// <summary>A fixed list of installed applications.</summary>
public sealed class FakeInstalledApps : IInstalledApps
{
    public List<string> Ids { get; } = new();
    public Exception? Failure { get; set; }

    public IReadOnlyList<string> List()
    {
        if (Failure != null) throw Failure;
        return Ids;
    }
}

/// <summary>
/// One headless run of the real game pointed at a promotion server through its settings; the
/// downloads are real, so waits run frames until something happens or wall time runs out.
/// </summary>
internal sealed class PromoRun : IDisposable
{
    public readonly GameHost Host;
    public readonly FakeInstalledApps Installed = new();
    private readonly string dir;

    public PromoRun(string baseUrl, string lang = "en", int cleared = 0, Dictionary<string, object>? settings = null)
    {
        dir = Directory.CreateTempSubdirectory("catjar-promo-run").FullName;
        // the game's download time limit as long as the longest wait: a loaded machine may serve
        // the loopback slowly (a test of the limit sets its own)
        var all = new Dictionary<string, object> { ["Promo:BaseAddress"] = baseUrl, ["Http:TimeoutSeconds"] = DownloadBound };
        if (settings != null) foreach (var (k, v) in settings) all[k] = v;
        var file = Path.Combine(dir, "settings.json");
        File.WriteAllText(file, JsonSerializer.Serialize(Nest(all)));
        SettingsFile = file;
        var args = new[] { "--script", "promo-test", "--headless", "--lang", lang, "--settings", file, "--data-dir", Path.Combine(dir, "data") };
        Host = GameSetup.CreateHost(CommandLine.Parse(args), AppContext.BaseDirectory);
        Host.Runtime.LogSinks.Clear();
        Host.Runtime.LogSinks.Add(Host.Memory);
        Host.Runtime.Register<IInstalledApps>(Installed);
        Host.Store.SetInt(GameManager.ProgressKey, cleared);
    }

    private static Dictionary<string, object> Nest(Dictionary<string, object> flat)
    {
        var root = new Dictionary<string, object>();
        foreach (var (key, value) in flat)
        {
            var parts = key.Split(':');
            var node = root;
            for (int i = 0; i < parts.Length - 1; i++)
            {
                if (!node.TryGetValue(parts[i], out var child)) node[parts[i]] = child = new Dictionary<string, object>();
                node = (Dictionary<string, object>)child;
            }
            node[parts[^1]] = value;
        }
        return root;
    }

    /// <summary>Frames stop waiting for downloads, as in play (a script run waits for them).</summary>
    public PromoRun AsInPlay()
    {
        Host.Runtime.Unregister<PendingWork>();
        return this;
    }

    /// <summary>The run's settings file (for a replay with the same settings).</summary>
    public string SettingsFile { get; }

    public Runtime Rt => Host.Runtime;
    public List<string> Opened => Host.Device.OpenedUrls;
    /// <summary>The longest wall time one frame took.</summary>
    public TimeSpan LongestFrame { get; set; }

    public void Start(string scene) => Rt.Scenes.LoadSceneNow(scene);

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            var sw = Stopwatch.StartNew();
            Host.Frame(GameHost.ScriptFrame);
            if (sw.Elapsed > LongestFrame) LongestFrame = sw.Elapsed;
        }
    }

    /// <summary>
    /// The longest wait for what another thread or process does (a real download, ffmpeg): their
    /// time is the machine's, not the frames', so the bound is wall-clock, and generous for a
    /// loaded machine. A wait that ends as soon as its condition holds costs nothing more.
    /// </summary>
    public const double DownloadBound = 60;

    /// <summary>Runs frames (a few milliseconds apart) until the condition holds; false if it still does not after that much wall time.</summary>
    public bool Until(Func<bool> condition, double seconds = DownloadBound)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > seconds) return false;
            Frames(1);
            Thread.Sleep(2);
        }
        return true;
    }

    /// <summary>Runs frames for that much wall time.</summary>
    public void For(double seconds) => Until(() => false, seconds);

    public bool Logged(string text) => Host.Memory.Contains(text);

    public int LogIndex(string text)
    {
        var lines = Host.Memory.Lines;
        for (int i = 0; i < lines.Count; i++)
            if (lines[i].Message.Contains(text, StringComparison.Ordinal)) return i;
        return -1;
    }

    public SceneObject Any(string path) =>
        Rt.Scenes.FindAny(path.Split('/')[0]) is { } first && path.Contains('/') ? first.Find(path[(path.IndexOf('/') + 1)..])!
        : Rt.Scenes.FindAny(path) ?? throw new Xunit.Sdk.XunitException($"no '{path}'");

    public bool Shown(string path) => Any(path).ActiveInHierarchy;

    public T Component<T>() where T : Component =>
        Rt.Scenes.AllObjects().Select(o => o.GetComponent<T>()).FirstOrDefault(c => c != null)
        ?? throw new Xunit.Sdk.XunitException($"no {typeof(T).Name}");

    /// <summary>A tap at the centre of a shown object, through the real pointer path.</summary>
    public void Tap(string path)
    {
        var o = Any(path);
        Assert.True(o.ActiveInHierarchy, $"{path} is not shown");
        var rect = o.GetComponent<RectTransform>()!;
        var world = Vector2.Transform(rect.LocalCenter, o.LocalToWorld);
        var screen = Rt.Camera.WorldToScreenPoint(world);
        Rt.Input.PointerDown(screen);
        Frames(1);
        Rt.Input.PointerUp(screen);
        Frames(1);
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
