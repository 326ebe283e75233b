using System.Numerics;
using BenchmarkDotNet.Attributes;
using CatJar.Platform;
using CatJar.Platform.Raylib;
using RL = Raylib_cs.Raylib;

namespace CatJar.Bench;

/// <summary>
/// What the promotions cost the main thread: one movie frame handed over and drawn (its pixels
/// copied into the shown texture, refilled on the GPU, drawn), and listing the installed
/// applications. Needs a display (run under xvfb-run).
/// </summary>
public class PromoBench
{
    private DesktopWindow window = null!;
    private RaylibFont font = null!;
    private RaylibGraphics graphics = null!;
    private Texture texture = null!;
    private byte[][] frames = null!;
    private int next;
    private readonly Camera camera = new();
    private readonly DesktopInstalledApps apps = new();

    [Params(480, 640)]
    public int Width;

    [GlobalSetup]
    public void Setup()
    {
        window = DesktopWindow.Open(450, 800, false);
        RL.SetTargetFPS(0);
        font = RaylibFont.LoadSystemFont();
        graphics = new RaylibGraphics(font);
        camera.ScreenSize = window.Size;
        int h = Width * 9 / 16;
        texture = new Texture(Width, h, new byte[Width * h * 4]);
        frames = new byte[2][];
        for (int f = 0; f < 2; f++)
        {
            frames[f] = new byte[Width * h * 4];
            new Random(f).NextBytes(frames[f]);
        }
    }

    [Benchmark(Baseline = true)]
    public void EmptyFrame()
    {
        graphics.BeginFrame(camera, Color.Black);
        graphics.EndFrame();
    }

    [Benchmark]
    public void MovieFrameHandedOverAndDrawn()
    {
        texture.ReplacePixels(frames[next++ & 1]);
        graphics.BeginFrame(camera, Color.Black);
        graphics.DrawTexture(texture, Matrix3x2.CreateScale(7.68f, 4.32f), Color.White);
        graphics.EndFrame();
    }

    [Benchmark]
    public void MovieFramePixelsCopied() => texture.ReplacePixels(frames[next++ & 1]);

    [Benchmark]
    public int InstalledApplicationsListed() => apps.List().Count;

    [GlobalCleanup]
    public void Cleanup()
    {
        graphics.Dispose();
        font.Dispose();
        window.Dispose();
    }
}
