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
/// made on worker threads while the current one is drawn scaled up, so no frame waits for it.
/// Pictures drawn off screen (the other walls) are not submitted; their rasters are made on the
/// workers ahead of need, as are the pictures the host names with <see cref="Prepare"/>.
/// </para>
/// <para>
/// Every picture also has a small level (its longer side at most <see cref="SmallSide"/> pixels),
/// made ahead for each file the host names with <see cref="PrepareSmall"/> and kept from every
/// full raster. A picture on screen with no raster (one nothing named ahead, or one the budget
/// dropped) is drawn from it at once, blurred, while its full raster is made first in line off
/// this thread. Only a picture with neither is rasterised on the drawing thread.
/// </para>
/// <para>
/// Finished rasters are uploaded a band of rows at a time, for at most
/// <see cref="UploadTimePerFrame"/> a frame, so a large picture is spread over frames instead
/// of stalling one.
/// </para>
/// <para>
/// The textures are held within a budget: past it, the pictures drawn least recently lose
/// theirs, those the loaded scenes can show (named with <see cref="Prepare"/> since the last
/// <see cref="BeginScenePictures"/>) only after all others. Pictures drawn this frame or the last
/// are never dropped, so a frame that needs more than the budget still draws everything.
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
    /// <summary>Uploading finished rasters stops for the frame after this long (the rest wait for the next frames; one band always goes).</summary>
    public static readonly TimeSpan UploadTimePerFrame = TimeSpan.FromMilliseconds(2);
    /// <summary>The longer side of the small level every picture keeps for drawing at once while its full raster is made.</summary>
    public const int SmallSide = 64;

    private readonly RaylibFont font;
    private readonly LinkedList<SpriteRasters> recent = new();
    private readonly List<TextureUpload> uploads = new();
    private readonly RasterWorker worker;
    /// <summary>The small level of each picture file, from a full raster or made ahead.</summary>
    private readonly ConcurrentDictionary<string, SmallChain> smalls = new(StringComparer.Ordinal);
    /// <summary>Finished rasters being uploaded a band at a time, oldest first.</summary>
    private readonly List<StripUpload> uploading = new();
    /// <summary>Pictures named since the last <see cref="BeginScenePictures"/> carry this.</summary>
    private long sceneEpoch = 1;
    private long sceneBytes;
    private Camera camera = new();
    private Matrix3x2 worldToScreen = Matrix3x2.Identity;
    private Vector2 screen;
    private long frame;

    public RaylibGraphics(RaylibFont font, int textureBudgetMiB = DefaultTextureBudgetMiB)
    {
        this.font = font;
        TextureBudgetBytes = Math.Max(1, textureBudgetMiB) * 1024L * 1024L;
        worker = new RasterWorker(smalls);
        SplitUploads = GlStrips.Available;
    }

    /// <summary>Whether finished rasters go up a band of rows at a time (else each in one go, when the GL calls are missing).</summary>
    internal bool SplitUploads { get; set; }

    /// <summary>The most bytes one band of an upload carries (rows of one mipmap level).</summary>
    internal int UploadBandBytes { get; set; } = 256 * 1024;

    /// <summary>
    /// Whether a picture with no full raster may be drawn from its small level (else it is
    /// rasterised at once, as on the first frame of a scene, which is expected to take its time
    /// and should look finished).
    /// </summary>
    public bool SmallLevels { get; set; } = true;

    /// <summary>A finished raster up to this size goes up at once when its picture is needed, and needs no frame of its own to start.</summary>
    private const long QuickUploadBytes = 1 << 20;

    /// <summary>Pictures drawn from their small level so far (a frame for each picture that had no full raster yet).</summary>
    public int SmallDraws { get; private set; }

    /// <summary>SVG rasterisations done so far, on the drawing thread or the worker (a picture with its mipmaps counts once).</summary>
    public int Rasterisations { get; private set; }

    /// <summary>Rasterisations done on the drawing thread (a frame waited for each).</summary>
    public int DrawingThreadRasterisations { get; private set; }

    /// <summary>The size of the picture's raster held now, if any.</summary>
    internal (int W, int H)? RasterSizeOf(Sprite sprite) =>
        sprite.BackendData is SpriteRasters st && st.Owner == this && st.Texture is { } t ? (t.Width, t.Height) : null;

    /// <summary>The GL texture of the picture's raster held now, if any.</summary>
    internal uint? RasterTextureId(Sprite sprite) =>
        sprite.BackendData is SpriteRasters st && st.Owner == this && st.Texture is { } t ? t.Id : null;

    /// <summary>Time the drawing thread spent rasterising and uploading pictures so far, in milliseconds.</summary>
    public double RasterMilliseconds { get; private set; }

    /// <summary>Bytes of picture textures held now (mipmaps included).</summary>
    public long TextureBytes { get; private set; }

    /// <summary>The last frame's hand-over of its drawing to GL, in milliseconds (the driver's time, not ours).</summary>
    public double FlushMilliseconds { get; private set; }

    /// <summary>The last frame's buffer swap and raylib's end of frame, in milliseconds (the driver's, and any wait for the display).</summary>
    public double SwapMilliseconds { get; private set; }

    /// <summary>Picture textures are dropped, least recently drawn first, to stay within this.</summary>
    public long TextureBudgetBytes { get; }

    /// <summary>The pictures the frame being drawn waited for (rasterised on the drawing thread), by resource path; "(dropped)" follows one whose texture the budget took.</summary>
    public IReadOnlyList<string> WaitedFor => waitedFor;
    private readonly List<string> waitedFor = new();

    /// <summary>The pictures the frame being drawn drew from their small level, by resource path.</summary>
    public IReadOnlyList<string> DrawnSmall => drawnSmall;
    private readonly List<string> drawnSmall = new();

    /// <summary>Rasters asked of the workers and not yet uploaded (those on their way up included).</summary>
    public int PendingRasters => worker.Pending + uploading.Count;

    public void BeginFrame(Camera camera, Color clear)
    {
        this.camera = camera;
        worldToScreen = camera.WorldToScreen;
        screen = camera.ScreenSize;
        frame++;
        waitedFor.Clear();
        waitedFor.AddRange(waitedAhead);
        waitedAhead.Clear();
        drawnSmall.Clear();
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
            // a finished raster on its way up goes up now if it is not large (an upload, no rasterising)
            if (st.Uploading is { Bytes: <= QuickUploadBytes } && FinishUpload(st)) tex = st.Texture!.Value;
            else if (DrawSmall(st, sprite, w, h, out tex)) { }
            else if (FinishUpload(st)) tex = st.Texture!.Value;
            else if (RasterNow(st, sprite, w, h)) tex = st.Texture!.Value;
            else return;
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
    /// Starts a new set of pictures the loaded scenes can show: those named with
    /// <see cref="Prepare"/> from now on keep their textures longest.
    /// </summary>
    public void BeginScenePictures()
    {
        sceneEpoch++;
        sceneBytes = 0;
    }

    /// <summary>
    /// Has the picture rasterised on the workers for about this many pixels, ahead of its first
    /// draw (a picture that is hidden now and shown later, one an animation or the game swaps
    /// in), unless it has a raster that large already, and marks it as one the loaded scenes can
    /// show (its texture goes last when the budget is short). Nothing is made ahead once the
    /// pictures named since <see cref="BeginScenePictures"/> fill the budget.
    /// </summary>
    public void Prepare(Sprite sprite, float widthPixels, float heightPixels)
    {
        int w = SizeBucket(widthPixels), h = SizeBucket(heightPixels);
        if (w == 0 || h == 0) return;
        var st = StateOf(sprite);
        if (st.Failed) return;
        long bytes = SvgRasterizer.MipChainBytes(w, h);
        if (st.Epoch != sceneEpoch)
        {
            st.Epoch = sceneEpoch;
            sceneBytes += Math.Max(bytes, st.Bytes);
        }
        if (st.Texture is { } t && t.Width >= w * CloseEnough && t.Height >= h * CloseEnough) return;
        if (st.PendingW >= w * CloseEnough && st.PendingH >= h * CloseEnough) return;
        if (sceneBytes > TextureBudgetBytes) return;
        // a raster there already is kept, and grown to this size
        Ask(st, sprite, Math.Max(w, st.Texture?.Width ?? 0), Math.Max(h, st.Texture?.Height ?? 0), urgent: false);
    }

    /// <summary>
    /// Has the picture file's small level made on the workers (after everything else asked of
    /// them), so the picture can be drawn at once, blurred, the first time it shows unannounced.
    /// </summary>
    public void PrepareSmall(string svgFile)
    {
        if (smalls.ContainsKey(svgFile)) return;
        worker.Ask(new RasterJob(null, svgFile, 0, 0, Small: true), RasterWorker.Line.Small);
    }

    /// <summary>Whether the picture file has its small level (made ahead or kept from a full raster).</summary>
    internal bool HasSmall(string svgFile) => smalls.ContainsKey(svgFile);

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
        if (texture.BackendData is not TextureUpload up || up.Owner != this || up.Released)
        {
            long t0 = Stopwatch.GetTimestamp();
            up = new TextureUpload(this, Upload(texture.Rgba, texture.Width, texture.Height, 1, edgeBleed: true), texture);
            RasterMilliseconds += Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            texture.BackendData = up;
            uploads.Add(up);
            TextureBytes += up.Bytes;
        }
        up.LastDrawn = frame;
        Quad(up.Texture.Id, q, ToRl(tint));
    }

    public void DrawSolid(in Matrix3x2 quadToWorld, Color color)
    {
        if (color.A <= 0) return;
        var q = new ScreenQuad(quadToWorld * worldToScreen);
        if (!q.Meets(screen)) return;
        Quad(Rlgl.GetTextureIdDefault(), q, ToRl(color));
    }

    private readonly SideBars sideBars = new();

    public void EndFrame()
    {
        // Bars where the window is wider (the room carried on) or taller (black) than the view.
        var (x, y, w, h) = camera.ViewRect;
        var screen = camera.ScreenSize;
        var black = new RlColor(0, 0, 0, 255);
        if (x > 0.01f) sideBars.Draw(x, w, (int)screen.X, (int)screen.Y);
        if (y > 0.01f)
        {
            RL.DrawRectangleRec(new Rectangle(0, 0, screen.X, y), black);
            RL.DrawRectangleRec(new Rectangle(0, y + h, screen.X, screen.Y - y - h), black);
        }
        // the driver's part of the frame, timed apart from ours: the batch handed to GL, then the
        // swap (with software GL, where the frame is drawn) and raylib's own frame keeping
        long t0 = Stopwatch.GetTimestamp();
        Rlgl.DrawRenderBatchActive();
        long t1 = Stopwatch.GetTimestamp();
        RL.EndDrawing();
        FlushMilliseconds = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
        SwapMilliseconds = Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
        ReleaseIdleUploads();
        KeepWithinBudget();
    }

    /// <summary>Frames a downloaded picture may go undrawn before its texture is let go (drawn again, it is uploaded again).</summary>
    internal const int IdleUploadFrames = 120;

    /// <summary>
    /// Lets go of the textures of pictures (downloaded ones: promotions) not drawn for
    /// <see cref="IdleUploadFrames"/> frames: their scene or popup is gone, and nothing else
    /// would ever free them.
    /// </summary>
    private void ReleaseIdleUploads()
    {
        if (frame % 30 != 0 || uploads.Count == 0) return;
        uploads.RemoveAll(u =>
        {
            if (frame - u.LastDrawn <= IdleUploadFrames) return false;
            RL.UnloadTexture(u.Texture);
            TextureBytes -= u.Bytes;
            u.Released = true;
            if (ReferenceEquals(u.Source.BackendData, u)) u.Source.BackendData = null;
            return true;
        });
    }

    /// <summary>Textures of downloaded pictures held now.</summary>
    internal int UploadCount => uploads.Count;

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
        worker.Ask(new RasterJob(st, sprite.SvgFile, w, h), urgent ? RasterWorker.Line.Urgent : RasterWorker.Line.Ahead);
    }

    /// <summary>
    /// Draws the picture from its small level when it has one and no full raster yet (made
    /// first in line on the workers meanwhile); false when it has no small level either.
    /// </summary>
    private bool DrawSmall(SpriteRasters st, Sprite sprite, int w, int h, out Texture2D tex)
    {
        tex = default;
        if (!SmallLevels) return false;
        if (st.Small is not { } small)
        {
            if (!smalls.TryGetValue(sprite.SvgFile, out var chain)) return false;
            long t0 = Stopwatch.GetTimestamp();
            small = Upload(chain.Pixels, chain.W, chain.H, chain.Levels, edgeBleed: false);
            RasterMilliseconds += Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            st.Small = small;
            st.SmallBytes = SvgRasterizer.MipChainBytes(chain.W, chain.H);
            TextureBytes += st.SmallBytes;
            if (st.Node.List == null) recent.AddFirst(st.Node);
        }
        // the full raster: asked first in line, or moved there when it waits behind pictures made ahead
        if (st.PendingW >= w * CloseEnough && st.PendingH >= h * CloseEnough)
        {
            if (!st.PendingUrgent) worker.Promote(st);
        }
        else Ask(st, sprite, w, h, urgent: true);
        st.PendingUrgent = true;
        SmallDraws++;
        drawnSmall.Add(sprite.Path);
        tex = small;
        return true;
    }

    /// <summary>Rasterises on this thread a picture that must be drawn now; false when it cannot be drawn.</summary>
    private bool RasterNow(SpriteRasters st, Sprite sprite, int w, int h)
    {
        long t0 = Stopwatch.GetTimestamp();
        try
        {
            var svg = SvgRasterizer.Parse(sprite.SvgFile);
            var pixels = SvgRasterizer.RasterizeMipChain(svg, w, h, out int levels);
            TakeWaitedRaster(st, sprite, pixels, w, h, levels, waitedFor);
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

    /// <summary>A raster made while the drawing thread waited: uploaded now, and named among those waited for.</summary>
    private void TakeWaitedRaster(SpriteRasters st, Sprite sprite, byte[] pixels, int w, int h, int levels, List<string> waited)
    {
        KeepSmall(smalls, sprite.SvgFile, pixels, w, h, levels);
        SetTexture(st, Upload(pixels, w, h, levels, edgeBleed: false), SvgRasterizer.MipChainBytes(w, h));
        Rasterisations++;
        DrawingThreadRasterisations++;
        waited.Add(st.Dropped ? sprite.Path + " (dropped)" : sprite.Path);
        if (st.Node.List == null) recent.AddFirst(st.Node);
    }

    private static bool IsPictureError(Exception e) =>
        e is IOException or InvalidDataException or UnauthorizedAccessException or System.Xml.XmlException or ArgumentException or FormatException;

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
        FreeSmall(st);
    }

    private void FreeSmall(SpriteRasters st)
    {
        if (st.Small is not { } small) return;
        RL.UnloadTexture(small);
        TextureBytes -= st.SmallBytes;
        st.Small = null;
        st.SmallBytes = 0;
    }

    /// <summary>
    /// Keeps the levels of a mipmap chain from the first whose longer side is at most
    /// <see cref="SmallSide"/> as the file's small level (a chain made ahead may be all of it).
    /// </summary>
    internal static void KeepSmall(ConcurrentDictionary<string, SmallChain> smalls, string file, byte[] chain, int w, int h, int levels)
    {
        if (smalls.ContainsKey(file)) return;
        int offset = 0, i = 0;
        while (Math.Max(w, h) > SmallSide && i < levels - 1)
        {
            offset += w * h * 4;
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            i++;
        }
        if (Math.Max(w, h) > SmallSide) return;
        smalls.TryAdd(file, new SmallChain(offset == 0 ? chain : chain.AsSpan(offset).ToArray(), w, h, levels - i));
    }

    /// <summary>
    /// Uploads what the workers finished, as much as one frame should take: the uploads begun
    /// go on, then the next finished rasters begin, a band of rows at a time (one band always goes).
    /// </summary>
    private void AcceptFinishedRasters()
    {
        long start = Stopwatch.GetTimestamp();
        bool moved = false;
        while (!moved || Stopwatch.GetElapsedTime(start) < UploadTimePerFrame)
        {
            if (uploading.Count == 0 && !BeginNextUpload()) break;
            var up = uploading[0];
            // making a large texture's storage is the costly step: one a frame, first in its upload time
            if (moved && !up.Started && SplitUploads && up.Bytes > QuickUploadBytes) break;
            long t0 = Stopwatch.GetTimestamp();
            bool done = SplitUploads ? up.Step(UploadBandBytes, start, UploadTimePerFrame) : up.All();
            RasterMilliseconds += Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            moved = true;
            if (done) CompleteUpload(up);
        }
    }

    /// <summary>Takes the next finished raster that is of use and starts its upload; false when none is left.</summary>
    private bool BeginNextUpload()
    {
        while (worker.TryTake(out var done))
        {
            var st = done.Job.State!;
            if (done.Error != null)
            {
                ClearPending(st, done.Job.W, done.Job.H);
                if (st.Texture == null && !st.Failed) Fail(st, st.Sprite.Path, done.Error);
                continue;
            }
            // a raster no larger than the one held or on its way up (made meanwhile) is of no use
            if (Covers(st, done.Job.W, done.Job.H))
            {
                ClearPending(st, done.Job.W, done.Job.H);
                continue;
            }
            var up = new StripUpload(st, done.Pixels!, done.Job.W, done.Job.H, done.Levels);
            st.Uploading = up;
            uploading.Add(up);
            return true;
        }
        return false;
    }

    private static bool Covers(SpriteRasters st, int w, int h) =>
        (st.Texture is { } held && held.Width >= w && held.Height >= h)
        || (st.Uploading is { } up && up.W >= w && up.H >= h);

    private static void ClearPending(SpriteRasters st, int w, int h)
    {
        if (st.PendingW != w || st.PendingH != h) return;
        st.PendingW = st.PendingH = 0;
        st.PendingUrgent = false;
    }

    private void CompleteUpload(StripUpload up)
    {
        uploading.Remove(up);
        var st = up.St;
        if (st.Uploading == up) st.Uploading = null;
        ClearPending(st, up.W, up.H);
        var tex = up.Finish();
        if (st.Texture is { } held && held.Width >= up.W && held.Height >= up.H)
        {
            RL.UnloadTexture(tex); // made on the drawing thread meanwhile
            return;
        }
        SetTexture(st, tex, SvgRasterizer.MipChainBytes(up.W, up.H));
        Rasterisations++;
        // made ahead and not drawn yet: first to go when the budget is short
        if (st.Node.List == null) recent.AddLast(st.Node);
    }

    /// <summary>Finishes now the upload of a picture that must be drawn this frame and has nothing else to draw; false when none is on its way.</summary>
    private bool FinishUpload(SpriteRasters st)
    {
        if (st.Uploading is not { } up) return false;
        long t0 = Stopwatch.GetTimestamp();
        up.All();
        RasterMilliseconds += Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        CompleteUpload(up);
        return st.Texture != null;
    }

    /// <summary>
    /// Drops the textures of the pictures drawn least recently while the budget is exceeded:
    /// first those the loaded scenes do not name, then the others.
    /// </summary>
    private void KeepWithinBudget()
    {
        if (TextureBytes <= TextureBudgetBytes) return;
        Drop(sceneToo: false);
        if (TextureBytes > TextureBudgetBytes) Drop(sceneToo: true);
    }

    private void Drop(bool sceneToo)
    {
        var node = recent.Last;
        while (TextureBytes > TextureBudgetBytes && node != null)
        {
            var st = node.Value;
            if (st.LastDrawn >= frame - 1) break; // everything before it was drawn as recently
            var prev = node.Previous;
            if (sceneToo || st.Epoch != sceneEpoch)
            {
                if (st.Texture is { } tex)
                {
                    RL.UnloadTexture(tex);
                    TextureBytes -= st.Bytes;
                    st.Texture = null;
                    st.Bytes = 0;
                    st.Dropped = true;
                }
                FreeSmall(st);
                recent.Remove(node);
            }
            node = prev;
        }
    }

    private static Texture2D Upload(byte[] rgba, int w, int h, int levels, bool edgeBleed)
    {
        var pixels = rgba;
        if (edgeBleed)
        {
            pixels = (byte[])rgba.Clone();
            EdgeBleed(pixels, w, h);
        }
        return UploadPixels(pixels, w, h, levels, PixelFormat.UncompressedR8G8B8A8);
    }

    /// <summary>
    /// Puts pixels (with <paramref name="levels"/> mipmap levels after each other) on the GPU as
    /// one texture, filtered (trilinear when mipmapped) and clamped at its edges.
    /// </summary>
    internal static unsafe Texture2D UploadPixels(ReadOnlySpan<byte> pixels, int w, int h, int levels, PixelFormat format)
    {
        Texture2D tex;
        fixed (byte* p = pixels)
        {
            var image = new Raylib_cs.Image { Data = p, Width = w, Height = h, Mipmaps = levels, Format = format };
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
        foreach (var up in uploading) up.Abandon();
        uploading.Clear();
        foreach (var st in recent)
        {
            if (st.Texture is { } tex) RL.UnloadTexture(tex);
            st.Texture = null;
            if (st.Small is { } small) RL.UnloadTexture(small);
            st.Small = null;
            st.Uploading = null;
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
        /// <summary>The size asked of the workers (0 when nothing is asked), and whether it was asked first in line.</summary>
        public int PendingW, PendingH;
        public bool PendingUrgent;
        public bool Failed;
        /// <summary>The small level drawn until the full raster is in.</summary>
        public Texture2D? Small;
        public long SmallBytes;
        /// <summary>A finished raster on its way up.</summary>
        public StripUpload? Uploading;
        /// <summary>The set of scene pictures it was last named in (<see cref="sceneEpoch"/>).</summary>
        public long Epoch;
        /// <summary>Its texture was taken by the budget once.</summary>
        public bool Dropped;
    }

    /// <summary>A picture to rasterise at W x H for State; without a State, to make its small level.</summary>
    private sealed record RasterJob(SpriteRasters? State, string SvgFile, int W, int H, bool Small = false);

    /// <summary>The small levels of a picture: the first W x H, each next half the last, down to 1 x 1.</summary>
    internal sealed record SmallChain(byte[] Pixels, int W, int H, int Levels);

    private sealed record RasterDone(RasterJob Job, byte[]? Pixels, int Levels, Exception? Error);

    private sealed class TextureUpload(RaylibGraphics owner, Texture2D texture, Texture source)
    {
        public RaylibGraphics Owner { get; } = owner;
        public Texture2D Texture { get; } = texture;
        public Texture Source { get; } = source;
        public long Bytes { get; } = (long)source.Width * source.Height * 4;
        public long LastDrawn;
        public bool Released;
    }

    /// <summary>
    /// Background threads that rasterise pictures, in three lines: pictures on screen without a
    /// raster of their size first, then those made ahead of need, then small levels.
    /// </summary>
    private sealed class RasterWorker : IDisposable
    {
        public enum Line { Urgent, Ahead, Small }

        private readonly object gate = new();
        private readonly LinkedList<RasterJob> urgent = new();
        private readonly LinkedList<RasterJob> ahead = new();
        private readonly Queue<RasterJob> small = new();
        private readonly ConcurrentQueue<RasterDone> done = new();
        private readonly ConcurrentDictionary<string, SmallChain> smalls;
        private readonly List<Thread> threads = new();
        private readonly int threadCount = Math.Clamp(Environment.ProcessorCount / 2, 1, 3);
        private bool stopping;
        private int pending;

        public RasterWorker(ConcurrentDictionary<string, SmallChain> smalls) => this.smalls = smalls;

        /// <summary>Rasters (full ones) asked and not yet taken.</summary>
        public int Pending => Volatile.Read(ref pending);

        public void Ask(RasterJob job, Line line)
        {
            lock (gate)
            {
                if (stopping) return;
                switch (line)
                {
                    case Line.Urgent: urgent.AddLast(job); break;
                    case Line.Ahead: ahead.AddLast(job); break;
                    default: small.Enqueue(job); break;
                }
                if (job.State != null) pending++;
                if (threads.Count < threadCount && threads.Count < pending + small.Count)
                {
                    var t = new Thread(Run) { IsBackground = true, Name = "picture rasteriser", Priority = ThreadPriority.BelowNormal };
                    threads.Add(t);
                    t.Start();
                }
                Monitor.Pulse(gate);
            }
        }

        /// <summary>Moves the picture's rasters waiting among those made ahead to the front of the line.</summary>
        public void Promote(SpriteRasters st)
        {
            lock (gate)
            {
                for (var n = ahead.First; n != null;)
                {
                    var next = n.Next;
                    if (n.Value.State == st)
                    {
                        ahead.Remove(n);
                        urgent.AddFirst(n);
                    }
                    n = next;
                }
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
                    while (!stopping && urgent.Count == 0 && ahead.Count == 0 && small.Count == 0) Monitor.Wait(gate);
                    if (stopping) return;
                    if (urgent.First is { } u) { job = u.Value; urgent.RemoveFirst(); }
                    else if (ahead.First is { } a) { job = a.Value; ahead.RemoveFirst(); }
                    else job = small.Dequeue();
                }
                try
                {
                    var svg = SvgRasterizer.Parse(job.SvgFile);
                    if (job.State == null)
                    {
                        if (job.Small && !smalls.ContainsKey(job.SvgFile))
                        {
                            var (w, h) = SmallSize(svg);
                            var chain = SvgRasterizer.RasterizeMipChain(svg, w, h, out int n);
                            smalls.TryAdd(job.SvgFile, new SmallChain(chain, w, h, n));
                        }
                        continue;
                    }
                    var pixels = SvgRasterizer.RasterizeMipChain(svg, job.W, job.H, out int levels);
                    KeepSmall(smalls, job.SvgFile, pixels, job.W, job.H, levels);
                    done.Enqueue(new RasterDone(job, pixels, levels, null));
                }
                catch (Exception e) when (IsPictureError(e))
                {
                    // a picture that cannot be parsed is reported when it is drawn
                    if (job.State != null) done.Enqueue(new RasterDone(job, null, 0, e));
                }
            }
        }

        /// <summary>The small level's size: the picture's proportions, its longer side <see cref="SmallSide"/>.</summary>
        private static (int W, int H) SmallSize(ParsedSvg svg)
        {
            float bw = svg.Bounds.Width, bh = svg.Bounds.Height;
            return bw >= bh
                ? (SmallSide, Math.Clamp((int)MathF.Round(SmallSide * bh / bw), 1, SmallSide))
                : (Math.Clamp((int)MathF.Round(SmallSide * bw / bh), 1, SmallSide), SmallSide);
        }

        public void Dispose()
        {
            List<Thread> ts;
            lock (gate)
            {
                stopping = true;
                urgent.Clear();
                ahead.Clear();
                small.Clear();
                Monitor.PulseAll(gate);
                ts = new List<Thread>(threads);
            }
            foreach (var t in ts) t.Join(TimeSpan.FromSeconds(5));
        }
    }
}
