using System.Numerics;
using CatJar.Platform;

namespace CatJar.Game.Tests.Frontend;

/// <summary>
/// One headless run of the real game content on a fake clock: every frame is exactly 1/60 s,
/// input goes through the real pointer path.
/// </summary>
internal sealed class FrontendRun : IDisposable
{
    public const double Frame = GameHost.ScriptFrame;

    public readonly GameHost Host;
    public readonly List<string> Loads = new();

    public FrontendRun(string lang = "en", bool debug = false, Dictionary<string, int>? progress = null)
    {
        var args = new List<string> { "--script", "frontend-test", "--headless", "--lang", lang, "--settings", NoPromotions.SettingsFile };
        if (debug) args.Add("--debug");
        // the real store in a folder of the run's own (the saves are what several tests check)
        ownData = Directory.CreateTempSubdirectory("catjar-frontend").FullName;
        args.Add("--data-dir");
        args.Add(ownData);
        Host = GameSetup.CreateHost(CommandLine.Parse(args.ToArray()), AppContext.BaseDirectory);
        Host.Runtime.LogSinks.Clear();
        Host.Runtime.LogSinks.Add(Host.Memory);
        if (progress != null)
            foreach (var (k, v) in progress) Host.Store.SetInt(k, v);
        Rt.Scenes.SceneLoaded += n => Loads.Add(n);
    }

    public Runtime Rt => Host.Runtime;
    public string Scene => Rt.Scenes.ActiveScene?.Name ?? "";
    public double Time => Rt.Time.Time;
    public bool Fading => SceneFader.Instance?.IsFading == true;
    public RecordingAudioOutput Audio => (RecordingAudioOutput)Host.Audio;

    public void Start(string scene) => Rt.Scenes.LoadSceneNow(scene);

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Host.Frame(Frame);
    }

    /// <summary>Runs frames until at least that much more game time has passed.</summary>
    public void Wait(double seconds) => Frames(Math.Max(1, (int)Math.Ceiling(seconds / Frame - 1e-9)));

    /// <summary>Runs frames while the condition holds, at most for the given time; false when it still holds.</summary>
    public bool WaitWhile(Func<bool> condition, double maxSeconds)
    {
        double end = Time + maxSeconds;
        while (condition())
        {
            if (Time > end) return false;
            Frames(1);
        }
        return true;
    }

    /// <summary>A press and a release at a world point, one frame each.</summary>
    public void TapAt(Vector2 world)
    {
        var screen = Rt.Camera.WorldToScreenPoint(world);
        Rt.Input.PointerDown(screen);
        Frames(1);
        Rt.Input.PointerUp(screen);
        Frames(1);
    }

    /// <summary>Taps the centre of a shown object's rectangle.</summary>
    public void Tap(string name)
    {
        var o = Shown(name);
        var rect = o.GetComponent<RectTransform>()!;
        var world = Vector2.Transform(rect.LocalCenter, o.LocalToWorld);
        TapAt(world);
    }

    public void Key(string name)
    {
        Rt.Input.KeyPress(name);
        Frames(1);
    }

    public SceneObject Shown(string name) =>
        Rt.Scenes.FindShown(name) ?? throw new Xunit.Sdk.XunitException($"'{name}' is not shown in {Scene}");

    public SceneObject Any(string name) =>
        Rt.Scenes.FindAny(name) ?? throw new Xunit.Sdk.XunitException($"no '{name}' in {Scene}");

    public bool IsShown(string name) => Rt.Scenes.FindShown(name) is not null;

    public bool Fired(SceneObject o, string trigger) => TriggerLog.Of(Rt).WasFired(o, trigger);

    /// <summary>Puts an object built in code into the loaded scene, woken as the scene's own are.</summary>
    public SceneObject Place(SceneObject template) => SceneObject.Instantiate(template);

    public void Dispose()
    {
        Host.Dispose();
        try { if (ownData != null) Directory.Delete(ownData, true); } catch (IOException) { }
    }

    private readonly string? ownData;
}
