using BenchmarkDotNet.Attributes;
using CatJar.Game;
using CatJar.Platform;
using CatJar.Platform.Raylib;

namespace CatJar.Bench;

/// <summary>
/// Fifteen seconds of "Main" with the banner up: one banner rotation (the next app's icon, name
/// and tagline) among 900 frames, drawn to a counting backend or in a window. A steady frame of "Main" allocates
/// nothing (MainBench), so what this allocates is the rotation's.
/// </summary>
[MemoryDiagnoser]
public class BannerBench
{
    private const int Frames = 900; // 15 s at 60 frames a second
    private GameHost host = null!;
    private IGraphics graphics = new NullGraphics();
    private ITextMeasurer measurer = new EstimatingTextMeasurer();
    private LocalAdNetwork net = null!;
    private DesktopWindow? window;
    private RaylibFont? font;

    /// <summary>Drawn in a 450x800 window with the real text (needs a display), or to a counting backend.</summary>
    [Params(false, true)]
    public bool InWindow;

    [GlobalSetup]
    public void Setup()
    {
        if (InWindow)
        {
            window = DesktopWindow.Open(450, 800, false, targetFps: 0);
            font = RaylibFont.LoadSystemFont();
            graphics = new RaylibGraphics(font);
            measurer = new RaylibTextMeasurer(font);
        }
        host = GameSetup.CreateHost(CatJar.Game.CommandLine.Parse(new[] { "--script", "bench", "--headless" }), AppContext.BaseDirectory);
        host.Runtime.LogSinks.Clear();
        host.Store.SetInt(GameManager.ProgressKey, 3);
        host.Device.ReachabilityOverride = true;
        GameManager.StageNum = 2;
        host.Runtime.Scenes.LoadSceneNow("Main");
        net = host.Runtime.TryGet<IAdNetwork>() as LocalAdNetwork ?? throw new InvalidOperationException("no local ad network");
        // every app once through, so each name and tagline has been laid out
        for (int i = 0; i < 4 * Frames + 60; i++) Step();
        if (net.Layer.Find("AdBanner") is not { ActiveSelf: true })
            throw new InvalidOperationException("the banner is not shown");
    }

    private void Step()
    {
        if (window != null) host.Runtime.Camera.ScreenSize = window.Size;
        host.Frame(GameHost.ScriptFrame);
        host.Draw(graphics, measurer);
    }

    [Benchmark(Description = "15 s of Main with one banner rotation")]
    public void WithRotation()
    {
        host.Runtime.MakeCurrent();
        for (int i = 0; i < Frames; i++) Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        (graphics as IDisposable)?.Dispose();
        font?.Dispose();
        window?.Dispose();
    }
}
