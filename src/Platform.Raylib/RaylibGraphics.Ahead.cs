using System.Diagnostics;
using System.Numerics;

namespace CatJar.Platform.Raylib;

// A scene's first frame shows its pictures finished: those it is about to draw without a texture
// are rasterised together, on the cores there are, before the frame is drawn, so it waits for the
// slowest of them rather than for each in turn.
public sealed partial class RaylibGraphics
{
    /// <summary>The pictures rasterised ahead of the coming frame (its <see cref="WaitedFor"/>).</summary>
    private readonly List<string> waitedAhead = new();

    /// <summary>
    /// Runs <paramref name="draw"/> (the coming frame, drawn into a recorder that reaches no
    /// window) and rasterises at once, in parallel, every picture it draws on screen that has no
    /// texture or upload under way; the frame drawn next finds them ready.
    /// </summary>
    public void RasterizeAhead(Action<IGraphics> draw)
    {
        var wanted = new Wanted(this);
        draw(wanted);
        if (wanted.Jobs.Count == 0) return;
        long t0 = Stopwatch.GetTimestamp();
        var jobs = wanted.Jobs.ToArray();
        var made = new (byte[]? Pixels, int Levels, Exception? Error)[jobs.Length];
        Parallel.For(0, jobs.Length, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount) }, i =>
        {
            var (_, sprite, w, h) = jobs[i];
            try
            {
                var pixels = SvgRasterizer.RasterizeMipChain(SvgRasterizer.Parse(sprite.SvgFile), w, h, out int levels);
                made[i] = (pixels, levels, null);
            }
            catch (Exception e) when (IsPictureError(e))
            {
                made[i] = (null, 0, e);
            }
        });
        for (int i = 0; i < jobs.Length; i++)
        {
            var (st, sprite, w, h) = jobs[i];
            if (made[i].Error is { } error)
            {
                Fail(st, sprite.Path, error);
                continue;
            }
            TakeWaitedRaster(st, sprite, made[i].Pixels!, w, h, made[i].Levels, waitedAhead);
        }
        RasterMilliseconds += Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    /// <summary>Notes the pictures a frame draws on screen without a texture (each once, at its largest size).</summary>
    private sealed class Wanted : IGraphics
    {
        private readonly RaylibGraphics g;
        private readonly Dictionary<SpriteRasters, int> at = new();
        private Matrix3x2 worldToScreen;
        private Vector2 screen;

        public Wanted(RaylibGraphics g) => this.g = g;

        public List<(SpriteRasters St, Sprite Sprite, int W, int H)> Jobs { get; } = new();

        public void BeginFrame(Camera camera, Color clear)
        {
            worldToScreen = camera.WorldToScreen;
            screen = camera.ScreenSize;
        }

        public void DrawSprite(Sprite sprite, in Matrix3x2 quadToWorld, Color tint)
        {
            if (tint.A <= 0) return;
            var m = quadToWorld * worldToScreen;
            int w = SizeBucket(new Vector2(m.M11, m.M12).Length()), h = SizeBucket(new Vector2(m.M21, m.M22).Length());
            if (w == 0 || h == 0 || !new ScreenQuad(m).Meets(screen)) return;
            var st = g.StateOf(sprite);
            if (st.Failed || st.Texture != null || st.Uploading != null) return;
            if (at.TryGetValue(st, out int i))
            {
                var j = Jobs[i];
                Jobs[i] = j with { W = Math.Max(j.W, w), H = Math.Max(j.H, h) };
                return;
            }
            at[st] = Jobs.Count;
            Jobs.Add((st, sprite, w, h));
        }

        public void DrawTexture(Texture texture, in Matrix3x2 quadToWorld, Color tint) { }
        public void DrawSolid(in Matrix3x2 quadToWorld, Color color) { }
        public void DrawTextLine(string text, in Matrix3x2 lineToWorld, float fontSize, Color color) { }
        public void EndFrame() { }
    }
}
