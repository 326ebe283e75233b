/*
 * Draws one grid of boxes in two ways in the same window, to show what the scene tree and renderer
 * add. Setup builds the scene and renders it once, then reads the objects' positions and the
 * camera back to fill the bare loop's textures and rectangles, so the scene has to exist before
 * those arrays. Ours renders the scene and Bare walks the arrays; neither changes what Setup left,
 * so each call repeats the same work.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using CatJar.Platform;
using CatJar.Platform.Raylib;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace CatJar.Bench;

/// <summary>
/// 500 pictures drawn through our scene tree and backend, against the same 500 textures drawn
/// by a bare raylib loop. Needs a display (run under xvfb-run).
/// </summary>
public class DrawBench
{
    private const int Count = 500;
    private DesktopWindow window = null!;
    private RaylibFont font = null!;
    private RaylibGraphics graphics = null!;
    private RaylibTextMeasurer measurer = null!;
    private Runtime rt = null!;
    private readonly SceneRenderer renderer = new();
    private readonly Texture2D[] bare = new Texture2D[Count];
    private readonly Rectangle[] bareDest = new Rectangle[Count];
    private string dir = null!;

    [GlobalSetup]
    public void Setup()
    {
        dir = Directory.CreateTempSubdirectory("catjar-bench").FullName;
        var svg = Path.Combine(dir, "box.svg");
        File.WriteAllText(svg, "<svg xmlns='http://www.w3.org/2000/svg' width='40' height='40'><rect x='3' y='3' width='34' height='34' rx='8' fill='#ffb84d' stroke='#3b2f2f' stroke-width='4'/></svg>");
        window = DesktopWindow.Open(450, 800, false);
        // Zero lifts the frame cap; with a cap, EndDrawing would wait and the wait would be
        // measured.
        RL.SetTargetFPS(0);
        font = RaylibFont.LoadSystemFont();
        graphics = new RaylibGraphics(font);
        measurer = new RaylibTextMeasurer(font);

        rt = new Runtime(1);
        rt.Camera.ScreenSize = window.Size;
        var scene = new Scene("Draw");
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent(new Canvas());
        scene.Add(canvas);
        for (int i = 0; i < Count; i++)
        {
            var o = new SceneObject("P" + i);
            o.SetParent(canvas, false);
            // 25 columns 37 apart and 20 rows 80 apart: i = 26 is column 1, row 1, at (-413,
            // -720).
            o.LocalPosition = new Vector3(-450 + (i % 25) * 37, -800 + (i / 25) * 80, 0);
            // Each sprite gets a name of its own over the one SVG file, to stand against the bare
            // loop's separate textures.
            var img = o.AddComponent(new CatJar.Platform.Image { Sprite = new Sprite("bench/box" + i, svg, new Vector2(40, 40)), RaycastTarget = false });
            img.Rect.Size = new Vector2(36, 36);
        }
        rt.Scenes.Activate(scene);
        renderer.Render(rt, graphics, measurer); // first draw rasterises the 500 sprites

        // The bare loop draws the same pixels at the same places.
        var cam = rt.Camera;
        // Rounded up to whole pixels: at 60 pixels per unit, 36 * 60 / 100 = 21.6 gives 22.
        int px = (int)MathF.Ceiling(36 * cam.PixelsPerUnit / 100f);
        var pixels = SvgRasterizer.Rasterize(svg, px, px);
        for (int i = 0; i < Count; i++)
        {
            unsafe
            {
                // The array has to stay pinned while raylib reads it through the raw pointer; the
                // upload is finished when the call returns.
                fixed (byte* p = pixels)
                {
                    var image = new Raylib_cs.Image { Data = p, Width = px, Height = px, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    bare[i] = RL.LoadTextureFromImage(image);
                }
            }
            RL.SetTextureFilter(bare[i], TextureFilter.Bilinear);
            var world = canvas.GetChild(i).Position;
            var s = cam.WorldToScreenPoint(new Vector2(world.X, world.Y));
            // The screen point is the picture's centre and Bare passes a zero origin, so half the
            // size is taken off to get the top-left corner.
            bareDest[i] = new Rectangle(s.X - px / 2f, s.Y - px / 2f, px, px);
        }
    }

    [Benchmark(Baseline = true, Description = "bare raylib loop, 500 textures")]
    public void Bare()
    {
        RL.BeginDrawing();
        RL.ClearBackground(Raylib_cs.Color.Black);
        for (int i = 0; i < Count; i++)
        {
            var t = bare[i];
            RL.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), bareDest[i], Vector2.Zero, 0, Raylib_cs.Color.White);
        }
        RL.EndDrawing();
    }

    [Benchmark(Description = "our scene tree and backend, 500 pictures")]
    public void Ours()
    {
        rt.MakeCurrent();
        renderer.Render(rt, graphics, measurer);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Textures belong to the window's graphics context, so they are released before the window
        // closes.
        foreach (var t in bare) RL.UnloadTexture(t);
        graphics.Dispose();
        font.Dispose();
        window.Dispose();
        Directory.Delete(dir, true);
    }
}
