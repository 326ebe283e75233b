/*
 * Finds the stage that asks for the most draws, records the quads the backend submits for it, and
 * replays them in a bare loop as the baseline. Setup does the search with a counting backend, then
 * draws the chosen stage in the window until its pictures are ready, and only then records one
 * frame into the quads list. Bare reads nothing but that list, while Ours draws the live host. No
 * benchmark advances the game, so both keep drawing the recorded moment.
 */
using BenchmarkDotNet.Attributes;
using CatJar.Game;
using CatJar.Platform;
using CatJar.Platform.Raylib;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace CatJar.Bench;

/// <summary>
/// Drawing the busiest stage of the game (the one that submits the most quads) in a 450x800
/// window, through our scene tree and backend, against a bare raylib loop submitting the same
/// picture quads with the same textures; with and without 4x multisampling (each in a window of
/// its own). Needs a display (run under xvfb-run).
/// </summary>
[MemoryDiagnoser]
public class StageDrawBench
{
    private DesktopWindow window = null!;
    private RaylibFont font = null!;
    private RaylibGraphics graphics = null!;
    private RaylibTextMeasurer measurer = null!;
    private GameHost host = null!;
    private List<(uint Texture, System.Numerics.Vector2 Tl, System.Numerics.Vector2 Bl, System.Numerics.Vector2 Br, System.Numerics.Vector2 Tr, Raylib_cs.Color Color)> quads = new();

    [Params(false, true)]
    public bool Multisampling;

    [GlobalSetup]
    public void Setup()
    {
        window = DesktopWindow.Open(450, 800, false, targetFps: 0, multisampling: Multisampling);
        font = RaylibFont.LoadSystemFont();
        graphics = new RaylibGraphics(font);
        measurer = new RaylibTextMeasurer(font);
        host = GameSetup.CreateHost(CatJar.Game.CommandLine.Parse(new[] { "--script", "bench" }), AppContext.BaseDirectory);
        host.Runtime.LogSinks.Clear();
        host.Store.SetInt(GameManager.ProgressKey, 19);
        host.Runtime.Camera.ScreenSize = window.Size;

        var counter = new NullGraphics();
        // Starting at -1 lets stage 0 win even with no draws; on a tie the earlier stage is kept.
        int busiest = 0, most = -1;
        for (int s = 0; s < 20; s++)
        {
            Load(s);
            host.Draw(counter, new EstimatingTextMeasurer());
            int n = counter.Sprites + counter.Solids + counter.Texts;
            if (n > most) (most, busiest) = (n, s);
        }
        Load(busiest);
        // At least 30 frames, then on until no raster is pending, with 600 as the limit: rasters
        // done by frame 12 still give 30 frames, rasters done by frame 45 stop it there. Recording
        // earlier could miss pictures still being made.
        for (int i = 0; i < 600 && (i < 30 || graphics.PendingRasters > 0); i++)
        {
            host.Frame(GameHost.ScriptFrame);
            host.Draw(graphics, measurer);
        }
        // Recording is on for a single draw; left on, it would add its own work to the measured
        // draws.
        graphics.Submitted = quads;
        host.Draw(graphics, measurer);
        graphics.Submitted = null;
        Console.WriteLine($"// stage {busiest} ({GameManager.StageName}): {most} draws asked, {quads.Count} picture and solid quads submitted");
    }

    /// <summary>
    /// Sets the stage number before loading, so the new "Main" comes up on that stage, then runs 30
    /// frames to let it settle.
    /// </summary>
    private void Load(int stage)
    {
        host.Runtime.MakeCurrent();
        GameManager.StageNum = stage;
        host.Runtime.Scenes.LoadSceneNow("Main");
        for (int i = 0; i < 30; i++) host.Frame(GameHost.ScriptFrame);
    }

    [Benchmark(Baseline = true, Description = "bare raylib loop, the same quads and textures")]
    public void Bare()
    {
        RL.BeginDrawing();
        RL.ClearBackground(Raylib_cs.Color.Black);
        // Quads whose corners run the other way round, as in a mirrored picture, would otherwise
        // be culled.
        Rlgl.DisableBackfaceCulling();
        foreach (var (tex, tl, bl, br, tr, c) in quads)
        {
            // Flushes the batch first if four more vertices would not fit.
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.SetTexture(tex);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            // Corners go top left, bottom left, bottom right, top right, each with the matching
            // corner of the whole texture.
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(tl.X, tl.Y);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(bl.X, bl.Y);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(br.X, br.Y);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(tr.X, tr.Y);
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        RL.EndDrawing();
    }

    [Benchmark(Description = "our scene tree and backend (the text too), the busiest stage")]
    public void Ours()
    {
        // Text is drawn here but is not among the replayed quads, so the gap to the baseline
        // includes it.
        host.Runtime.MakeCurrent();
        host.Draw(graphics, measurer);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        graphics.Dispose();
        font.Dispose();
        host.Dispose();
        window.Dispose();
    }
}
