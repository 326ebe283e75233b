using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace CatJar.Platform.Raylib;

/// <summary>
/// Draws with raylib into the open window.
/// <para>
/// Pictures: each SVG is parsed once (<see cref="SvgRasterizer.Parse"/>) and rasterised with
/// its mipmaps at the size it is drawn (rounded up to a size step); the GPU scales that one
/// texture for every smaller size with trilinear filtering. When a picture is drawn larger than
/// its raster (a growing animation, a bigger window), the larger raster (with room to grow) is
/// made on a worker thread while the current one is drawn scaled up, so no frame waits for it.
/// Only a picture with no raster at all that is on screen this frame is rasterised on the
/// drawing thread. Pictures drawn off screen (the other walls) are not submitted; their rasters
/// are made on the worker ahead of need.
/// </para>
/// <para>
/// The textures are held within a budget: past it, the pictures drawn least recently lose
/// theirs (made again when next drawn). Pictures drawn this frame or the last are never dropped,
/// so a frame that needs more than the budget still draws everything.
/// </para>
/// </summary>
public sealed partial class RaylibGraphics : IGraphics, IDisposable
{
    /// <summary>The texture budget unless the host sets one.</summary>
    public const int DefaultTextureBudgetMiB = 64;
    private const int MaxRasterSize = 4096;
    /// <summary>A picture drawn larger than its raster gets one this much larger than asked, so a growing animation rasterises a few times, not at every step.</summary>
    private const float GrowthRoom = 1.25f;
    /// <summary>A raster this close to the drawn size serves it (the difference does not show).</summary>
    private const float CloseEnough = 0.97f;
    /// <summary>Uploading finished rasters stops for the frame after this long (the rest wait for the next frames; one always goes).</summary>
    private static readonly TimeSpan UploadTimePerFrame = TimeSpan.FromMilliseconds(2);

    private readonly RaylibFont font;
    private readonly LinkedList<SpriteRasters> recent = new();
    private readonly List<TextureUpload> uploads = new();
    private readonly RasterWorker worker = new();
    private Camera camera = new();
    private Matrix3x2 worldToScreen = Matrix3x2.Identity;
    private Vector2 screen;
    private long frame;

    public RaylibGraphics(RaylibFont font, int textureBudgetMiB = DefaultTextureBudgetMiB)
    {
        this.font = font;
        TextureBudgetBytes = Math.Max(1, textureBudgetMiB) * 1024L * 1024L;
    }

    /// <summary>SVG rasterisations done so far, on the drawing thread or the worker (a picture with its mipmaps counts once).</summary>
    public int Rasterisations { get; private set; }

    /// <summary>Rasterisations done on the drawing thread (a frame waited for each).</summary>
    public int DrawingThreadRasterisations { get; private set; }

    /// <summary>The size of the picture's raster held now, if any.</summary>
    internal (int W, int H)? RasterSizeOf(Sprite sprite) =>
        sprite.BackendData is SpriteRasters st && st.Owner == this && st.Texture is { } t ? (t.Width, t.Height) : null;

    /// <summary>Time the drawing thread spent rasterising and uploading pictures so far, in milliseconds.</summary>
    public double RasterMilliseconds { get; private set; }

    /// <summary>Bytes of picture textures held now (mipmaps included).</summary>
    public long TextureBytes { get; private set; }

    /// <summary>Picture textures are dropped, least recently drawn first, to stay within this.</summary>
    public long TextureBudgetBytes { get; }

    /// <summary>Rasters asked of the worker and not yet uploaded.</summary>
    public int PendingRasters => worker.Pending;

    public void BeginFrame(Camera camera, Color clear)
    {
        this.camera = camera;
        worldToScreen = camera.WorldToScreen;
        screen = camera.ScreenSize;
        frame++;
        AcceptFinishedRasters();
        RL.BeginDrawing();
        RL.ClearBackground(ToRl(clear));
        // Mirrored quads turn their winding around; none of them may be culled.
        Rlgl.DisableBackfaceCulling();
    }

    public void DrawSprite(Sprite sprite, in Matrix3x2 quadToWorld, Color tint)
    {
        if (tint.A <= 0) return;
        var m = quadToWorld * worldToScreen;
        float wpx = new Vector2(m.M11, m.M12).Length();
        float hpx = new Vector2(m.M21, m.M22).Length();
        int w = SizeBucket(wpx), h = SizeBucket(hpx);
        if (w == 0 || h == 0) return;
        var q = new ScreenQuad(m);

        var st = StateOf(sprite);
        if (st.Failed) return;
        Touch(st);
        if (!q.Meets(screen))
        {
            // not submitted; its raster is made ahead of need, if the budget has room
            if (st.Texture == null && st.PendingW == 0
                && TextureBytes + SvgRasterizer.MipChainBytes(w, h) <= TextureBudgetBytes)
                Ask(st, sprite, w, h, urgent: false);
            return;
        }
        if (st.Texture is not { } tex)
        {
            if (!RasterNow(st, sprite, w, h)) return;
            tex = st.Texture!.Value;
        }
        else if (tex.Width < wpx * CloseEnough || tex.Height < hpx * CloseEnough)
        {
            // drawn larger than its raster: a larger one is made off this thread; this one is scaled up meanwhile
            int gw = Math.Max(tex.Width, SizeBucket(wpx * GrowthRoom));
            int gh = Math.Max(tex.Height, SizeBucket(hpx * GrowthRoom));
            if (st.PendingW < wpx * CloseEnough || st.PendingH < hpx * CloseEnough) Ask(st, sprite, gw, gh, urgent: true);
        }
        Quad(tex.Id, q, ToRl(tint));
    }

    /// <summary>
    /// Has the picture rasterised on the worker for about this many pixels, ahead of its first
    /// draw (a picture that is hidden now and shown later), if it has no raster yet and the
    /// budget has room.
    /// </summary>
    public void Prepare(Sprite sprite, float widthPixels, float heightPixels)
    {
        int w = SizeBucket(widthPixels), h = SizeBucket(heightPixels);
        if (w == 0 || h == 0) return;
        var st = StateOf(sprite);
        if (st.Failed || st.Texture != null || st.PendingW != 0) return;
        if (TextureBytes + SvgRasterizer.MipChainBytes(w, h) > TextureBudgetBytes) return;
        Ask(st, sprite, w, h, urgent: false);
    }

    /// <summary>Has the picture's SVG parsed on the worker (no raster), so a first draw later only rasterises it.</summary>
    public void PrepareParse(Sprite sprite) => worker.Ask(new RasterJob(null, sprite.SvgFile, 0, 0), isUrgent: false);

    public void DrawTexture(Texture texture, in Matrix3x2 quadToWorld, Color tint)
    {
        if (tint.A <= 0) return;
        var q = new ScreenQuad(quadToWorld * worldToScreen);
        if (!q.Meets(screen)) return;
        if (texture.Revision > 0)
        {
            DrawStreamed(texture, quadToWorld, tint);
            return;
        }
        if (texture.BackendData is not TextureUpload up || up.Owner != this)
        {
            long t0 = Stopwatch.GetTimestamp();
            up = new TextureUpload(this, Upload(texture.Rgba, texture.Width, texture.Height, 1, edgeBleed: true));
            RasterMilliseconds += Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            texture.BackendData = up;
            uploads.Add(up);
            TextureBytes += (long)texture.Width * texture.Height * 4;
        }
        Quad(up.Texture.Id, q, ToRl(tint));
    }

    public void DrawSolid(in Matrix3x2 quadToWorld, Color color)
    {
        if (color.A <= 0) return;
        var q = new ScreenQuad(quadToWorld * worldToScreen);
        if (!q.Meets(screen)) return;
        Quad(Rlgl.GetTextureIdDefault(), q, ToRl(color));
    }

    public void EndFrame()
    {
        // Black bars where the window is wider or taller than the view.
        var (x, y, w, h) = camera.ViewRect;
        var screen = camera.ScreenSize;
        var black = new RlColor(0, 0, 0, 255);
        if (x > 0.01f)
        {
            RL.DrawRectangleRec(new Rectangle(0, 0, x, screen.Y), black);
            RL.DrawRectangleRec(new Rectangle(x + w, 0, screen.X - x - w, screen.Y), black);
        }
        if (y > 0.01f)
        {
            RL.DrawRectangleRec(new Rectangle(0, 0, screen.X, y), black);
            RL.DrawRectangleRec(new Rectangle(0, y + h, screen.X, screen.Y - y - h), black);
        }
        RL.EndDrawing();
        KeepWithinBudget();
    }

    /// <summary>
    /// The pixel size a sprite is rasterised at for an on-screen size: rounded up in steps of
    /// about an eighth, so a resized window gets fresh crisp pictures but jitter of a few pixels
    /// reuses them. 0 for nothing visible.
    /// </summary>
    internal static int SizeBucket(float pixels)
    {
        if (!(pixels >= 0.5f)) return 0;
        int n = (int)MathF.Ceiling(pixels);
        if (n >= MaxRasterSize) return MaxRasterSize;
        int step = n <= 32 ? 4 : (int)BitOperations.RoundUpToPowerOf2((uint)n + 1) / 16;
        return (n + step - 1) / step * step;
    }

    private SpriteRasters StateOf(Sprite sprite)
    {
        // Data left by an earlier graphics (an earlier window) is stale.
        if (sprite.BackendData is not SpriteRasters st || st.Owner != this)
        {
            st = new SpriteRasters(this, sprite);
            sprite.BackendData = st;
        }
        return st;
    }

    /// <summary>Marks the picture as drawn now (first in line to keep its texture).</summary>
    private void Touch(SpriteRasters st)
    {
        st.LastDrawn = frame;
        if (recent.First == st.Node) return;
        if (st.Node.List != null) recent.Remove(st.Node);
        recent.AddFirst(st.Node);
    }

    private void Ask(SpriteRasters st, Sprite sprite, int w, int h, bool urgent)
    {
        st.PendingW = w;
        st.PendingH = h;
        worker.Ask(new RasterJob(st, sprite.SvgFile, w, h), urgent);
    }

    /// <summary>Rasterises on this thread a picture that must be drawn now; false when it cannot be drawn.</summary>
    private bool RasterNow(SpriteRasters st, Sprite sprite, int w, int h)
    {
        long t0 = Stopwatch.GetTimestamp();
        try
        {
            var svg = SvgRasterizer.Parse(sprite.SvgFile);
            var pixels = SvgRasterizer.RasterizeMipChain(svg, w, h, out int levels);
            SetTexture(st, Upload(pixels, w, h, levels, edgeBleed: false), SvgRasterizer.MipChainBytes(w, h));
            Rasterisations++;
            DrawingThreadRasterisations++;
            if (st.Node.List == null) recent.AddFirst(st.Node);
            return true;
        }
        catch (Exception e) when (IsPictureError(e))
        {
            Fail(st, sprite.Path, e);
            return false;
        }
        finally
        {
            RasterMilliseconds += Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
    }

    private static bool IsPictureError(Exception e) =>
        e is IOException or InvalidDataException or UnauthorizedAccessException or System.Xml.XmlException or ArgumentException;

    private void Fail(SpriteRasters st, string path, Exception e)
    {
        Log.Error($"sprite '{path}' cannot be drawn: {e.Message}");
        st.Failed = true;
    }

    private void SetTexture(SpriteRasters st, Texture2D tex, long bytes)
    {
        if (st.Texture is { } old)
        {
            RL.UnloadTexture(old);
            TextureBytes -= st.Bytes;
        }
        st.Texture = tex;
        st.Bytes = bytes;
        TextureBytes += bytes;
    }

    /// <summary>Uploads what the worker finished, as much as one frame should take.</summary>
    private void AcceptFinishedRasters()
    {
        long start = Stopwatch.GetTimestamp();
        while (Stopwatch.GetElapsedTime(start) < UploadTimePerFrame && worker.TryTake(out var done))
        {
            if (done.Job.State is not { } st) continue; // parsed only
            if (st.PendingW == done.Job.W && st.PendingH == done.Job.H) st.PendingW = st.PendingH = 0;
            if (done.Error != null)
            {
                if (st.Texture == null && !st.Failed) Fail(st, st.Sprite.Path, done.Error);
                continue;
            }
            // a raster no larger than the one held (made meanwhile on this thread) is of no use
            if (st.Texture is { } held && held.Width >= done.Job.W && held.Height >= done.Job.H) continue;
            long t0 = Stopwatch.GetTimestamp();
            long bytes = SvgRasterizer.MipChainBytes(done.Job.W, done.Job.H);
            SetTexture(st, Upload(done.Pixels!, done.Job.W, done.Job.H, done.Levels, edgeBleed: false), bytes);
            RasterMilliseconds += Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            Rasterisations++;
            // made ahead and not drawn yet: first to go when the budget is short
            if (st.Node.List == null) recent.AddLast(st.Node);
        }
    }

    /// <summary>Drops the textures of the pictures drawn least recently while the budget is exceeded.</summary>
    private void KeepWithinBudget()
    {
        var node = recent.Last;
        while (TextureBytes > TextureBudgetBytes && node != null)
        {
            var st = node.Value;
            if (st.LastDrawn >= frame - 1) break; // everything before it was drawn as recently
            var prev = node.Previous;
            if (st.Texture is { } tex)
            {
                RL.UnloadTexture(tex);
                TextureBytes -= st.Bytes;
                st.Texture = null;
                st.Bytes = 0;
            }
            recent.Remove(node);
            node = prev;
        }
    }

    private static unsafe Texture2D Upload(byte[] rgba, int w, int h, int levels, bool edgeBleed)
    {
        var pixels = rgba;
        if (edgeBleed)
        {
            pixels = (byte[])rgba.Clone();
            EdgeBleed(pixels, w, h);
        }
        Texture2D tex;
        fixed (byte* p = pixels)
        {
            var image = new Raylib_cs.Image
            {
                Data = p,
                Width = w,
                Height = h,
                Mipmaps = levels,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            tex = RL.LoadTextureFromImage(image);
        }
        RL.SetTextureFilter(tex, levels > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        RL.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    /// <summary>
    /// Gives fully transparent pixels the colour of their visible neighbours (alpha stays 0), so
    /// bilinear filtering of straight-alpha pictures does not darken their soft edges.
    /// </summary>
    internal static void EdgeBleed(Span<byte> rgba, int w, int h)
    {
        var src = rgba.ToArray();
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            int i = (y * w + x) * 4;
            if (src[i + 3] != 0) continue;
            int r = 0, g = 0, b = 0, n = 0;
            for (int dy = -1; dy <= 1; dy++)
            for (int dx = -1; dx <= 1; dx++)
            {
                int nx = x + dx, ny = y + dy;
                if ((uint)nx >= (uint)w || (uint)ny >= (uint)h) continue;
                int j = (ny * w + nx) * 4;
                if (src[j + 3] == 0) continue;
                r += src[j]; g += src[j + 1]; b += src[j + 2]; n++;
            }
            if (n == 0) continue;
            rgba[i] = (byte)(r / n);
            rgba[i + 1] = (byte)(g / n);
            rgba[i + 2] = (byte)(b / n);
        }
    }

    /// <summary>The unit quad (y up) through the quad-to-screen matrix, texture's top row at +y.</summary>
    private readonly struct ScreenQuad
    {
        public readonly Vector2 Tl, Bl, Br, Tr;

        public ScreenQuad(in Matrix3x2 m)
        {
            Tl = Vector2.Transform(new Vector2(-0.5f, 0.5f), m);
            Bl = Vector2.Transform(new Vector2(-0.5f, -0.5f), m);
            Br = Vector2.Transform(new Vector2(0.5f, -0.5f), m);
            Tr = Vector2.Transform(new Vector2(0.5f, 0.5f), m);
        }

        /// <summary>Whether its bounds touch the window's pixels.</summary>
        public bool Meets(Vector2 screen)
        {
            float minX = MathF.Min(MathF.Min(Tl.X, Bl.X), MathF.Min(Br.X, Tr.X));
            float maxX = MathF.Max(MathF.Max(Tl.X, Bl.X), MathF.Max(Br.X, Tr.X));
            float minY = MathF.Min(MathF.Min(Tl.Y, Bl.Y), MathF.Min(Br.Y, Tr.Y));
            float maxY = MathF.Max(MathF.Max(Tl.Y, Bl.Y), MathF.Max(Br.Y, Tr.Y));
            return maxX > 0 && maxY > 0 && minX < screen.X && minY < screen.Y;
        }
    }

    /// <summary>When set, every quad submitted is also added here (the draw benchmark replays them bare).</summary>
    internal List<(uint Texture, Vector2 Tl, Vector2 Bl, Vector2 Br, Vector2 Tr, RlColor Color)>? Submitted;

    private void Quad(uint textureId, in Matrix3x2 quadToScreen, RlColor c) => Quad(textureId, new ScreenQuad(quadToScreen), c);

    private void Quad(uint textureId, in ScreenQuad q, RlColor c)
    {
        Submitted?.Add((textureId, q.Tl, q.Bl, q.Br, q.Tr, c));
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Normal3f(0, 0, 1);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(q.Tl.X, q.Tl.Y);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(q.Bl.X, q.Bl.Y);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(q.Br.X, q.Br.Y);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(q.Tr.X, q.Tr.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    internal static RlColor ToRl(Color c) => new(Channel(c.R), Channel(c.G), Channel(c.B), Channel(c.A));

    private static byte Channel(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Frees every texture made so far (before the window closes) and stops the worker.</summary>
    public void Dispose()
    {
        worker.Dispose();
        foreach (var st in recent)
        {
            if (st.Texture is { } tex) RL.UnloadTexture(tex);
            st.Texture = null;
        }
        recent.Clear();
        foreach (var u in uploads) RL.UnloadTexture(u.Texture);
        uploads.Clear();
        DisposeStreamed();
        DisposeText();
        TextureBytes = 0;
    }

    private sealed class SpriteRasters
    {
        public SpriteRasters(RaylibGraphics owner, Sprite sprite)
        {
            Owner = owner;
            Sprite = sprite;
            Node = new LinkedListNode<SpriteRasters>(this);
        }

        public RaylibGraphics Owner { get; }
        public Sprite Sprite { get; }
        public LinkedListNode<SpriteRasters> Node { get; }
        public Texture2D? Texture;
        public long Bytes;
        public long LastDrawn;
        /// <summary>The size asked of the worker (0 when nothing is asked).</summary>
        public int PendingW, PendingH;
        public bool Failed;
    }

    /// <summary>A picture to rasterise at W x H for State; without a State, only to parse.</summary>
    private sealed record RasterJob(SpriteRasters? State, string SvgFile, int W, int H);

    private sealed record RasterDone(RasterJob Job, byte[]? Pixels, int Levels, Exception? Error);

    private sealed class TextureUpload(RaylibGraphics owner, Texture2D texture)
    {
        public RaylibGraphics Owner { get; } = owner;
        public Texture2D Texture { get; } = texture;
    }

    /// <summary>One background thread that rasterises pictures: pictures drawn too small first, then those made ahead of need.</summary>
    private sealed class RasterWorker : IDisposable
    {
        private readonly object gate = new();
        private readonly Queue<RasterJob> urgent = new();
        private readonly Queue<RasterJob> ahead = new();
        private readonly ConcurrentQueue<RasterDone> done = new();
        private Thread? thread;
        private bool stopping;
        private int pending;

        public int Pending => Volatile.Read(ref pending);

        public void Ask(RasterJob job, bool isUrgent)
        {
            lock (gate)
            {
                if (stopping) return;
                (isUrgent ? urgent : ahead).Enqueue(job);
                pending++;
                if (thread == null)
                {
                    thread = new Thread(Run) { IsBackground = true, Name = "picture rasteriser", Priority = ThreadPriority.BelowNormal };
                    thread.Start();
                }
                Monitor.Pulse(gate);
            }
        }

        public bool TryTake(out RasterDone result)
        {
            if (!done.TryDequeue(out result!)) return false;
            Interlocked.Decrement(ref pending);
            return true;
        }

        private void Run()
        {
            while (true)
            {
                RasterJob job;
                lock (gate)
                {
                    while (!stopping && urgent.Count == 0 && ahead.Count == 0) Monitor.Wait(gate);
                    if (stopping) return;
                    job = urgent.Count > 0 ? urgent.Dequeue() : ahead.Dequeue();
                }
                try
                {
                    var svg = SvgRasterizer.Parse(job.SvgFile);
                    if (job.State == null)
                    {
                        done.Enqueue(new RasterDone(job, null, 0, null));
                        continue;
                    }
                    var pixels = SvgRasterizer.RasterizeMipChain(svg, job.W, job.H, out int levels);
                    done.Enqueue(new RasterDone(job, pixels, levels, null));
                }
                catch (Exception e) when (IsPictureError(e))
                {
                    done.Enqueue(new RasterDone(job, null, 0, e));
                }
            }
        }

        public void Dispose()
        {
            Thread? t;
            lock (gate)
            {
                stopping = true;
                urgent.Clear();
                ahead.Clear();
                Monitor.PulseAll(gate);
                t = thread;
            }
            t?.Join(TimeSpan.FromSeconds(5));
        }
    }
}
