using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using CatJar.Platform;

namespace CatJar.Game.Tests.Desktop;

/// <summary>
/// One game in a real window of this process, on real files, driven by real X events (xdotool):
/// the window tests of the desktop shell. Each test class opens one.
/// </summary>
public sealed class DesktopDriver : IDisposable
{
    public readonly string Dir = Directory.CreateTempSubdirectory("catjar-desktop").FullName;
    public GameHost? Host;
    public WindowSession? Session;

    public string Data => Path.Combine(Dir, "data");
    public Runtime Rt => Host!.Runtime;
    public string Scene => Rt.Scenes.ActiveScene?.Name ?? "";
    public string WindowId => Session!.Window.X11Window!.Value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Opens the game on a data folder holding that progress (and the options file, when given).</summary>
    public void Open(int cleared, params string[] more)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display: run them under xvfb-run -a");
        Assert.True(Which("xdotool"), "xdotool is needed for these tests (apt-get install xdotool)");
        Directory.CreateDirectory(Data);
        File.WriteAllText(Path.Combine(Data, "progress.json"), $"{{\"PLAYOKSTAGE\": {cleared}}}");
        var cl = CommandLine.Parse(new[] { "--data-dir", Data, "--settings", NoPromotions.SettingsFile }.Concat(more).ToArray());
        Host = GameSetup.CreateHost(cl, AppContext.BaseDirectory);
        Host.Device.ReachabilityOverride = true; // the machine's own network does not matter: no "no internet" panel over the game
        Session = WindowSession.Open(Host, cl);
        Assert.True(Session.Window.X11Window.HasValue, "input is not read as X events: " + Session.Window.EventInputUnavailable);
        // a window manager gives a new window the focus; without one the test does
        Xdo("windowfocus", "--sync", WindowId);
        Assert.True(FramesUntil(() => Session.Window.Focused, 5), "the window never had the focus");
    }

    /// <summary>Closes the window and the game as a normal exit does (options and progress saved).</summary>
    public void Close()
    {
        Session?.Dispose();
        Session = null;
        Host?.Dispose();
        Host = null;
    }

    public void Dispose()
    {
        Close();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }

    /// <summary>Runs window frames for that much real time, and at least that many frames.</summary>
    public void Frames(double seconds, int atLeast = 1)
    {
        var sw = Stopwatch.StartNew();
        int n = 0;
        do { Session!.Frame(); n++; } while (sw.Elapsed.TotalSeconds < seconds || n < atLeast);
    }

    /// <summary>Frames until the condition holds (generous: a loaded machine draws slowly); false when it never did.</summary>
    public bool FramesUntil(Func<bool> done, double seconds = 20)
    {
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            if (sw.Elapsed.TotalSeconds > seconds) return false;
            Session!.Frame();
        }
        return true;
    }

    /// <summary>Loads a scene at once and lets it settle.</summary>
    public void Show(string scene)
    {
        Rt.Scenes.LoadSceneNow(scene);
        Assert.True(FramesUntil(() => Scene == scene && SceneFader.Instance?.IsFading != true));
        Frames(0.3, atLeast: 3);
    }

    public SceneObject Shown(string name) => Rt.Scenes.FindShown(name) ?? throw new Xunit.Sdk.XunitException($"'{name}' is not shown in {Scene}");

    public Vector2 PixelOf(SceneObject o) => Rt.Camera.WorldToScreenPoint(ScriptRunner.CenterOf(o));

    public static string Xdo(params string[] args) => CatJar.Game.Tests.Startup.GameProcess.Tool("xdotool", null, args);

    public void MoveTo(Vector2 px) => Xdo("mousemove", "--window", WindowId,
        ((int)px.X).ToString(CultureInfo.InvariantCulture), ((int)px.Y).ToString(CultureInfo.InvariantCulture));

    /// <summary>A click on an object: press and release back to back, as a touchpad sends them.</summary>
    public void Click(string name)
    {
        MoveTo(PixelOf(Shown(name)));
        Frames(0.05, atLeast: 2);
        Xdo("click", "1");
        Frames(0.1, atLeast: 4);
    }

    /// <summary>A key pressed and released through the X server's test extension, with the pointer
    /// resting in the game's window (without a window manager the keyboard follows the pointer).</summary>
    public void Key(string key)
    {
        var size = Session!.Window.Size;
        MoveTo(new Vector2(size.X / 2, size.Y / 2));
        Frames(0.05, atLeast: 2);
        Xdo("key", key);
        Frames(0.1, atLeast: 4);
    }

    public static bool Which(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, tool)));
}
