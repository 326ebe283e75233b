using System.Diagnostics;
using System.Globalization;
using CatJar.Platform;
using CatJar.Platform.Raylib;

namespace CatJar.Game;

/// <summary>
/// Writes one CSV line per drawn frame: the frame's wall-clock time (from the end of the last
/// drawn frame to the end of this one), what of it went to rasterising and uploading pictures on
/// the drawing thread, how many pictures were rasterised (there or on the worker), the picture
/// texture memory held, where the game was, the time since the process started, and how many
/// of the rasterisations were done while the frame waited (on the drawing thread), how many
/// pictures were drawn from their small level while their full raster was being made, which
/// pictures the frame waited for and which it drew from their small level, whether it was the
/// first frame of a scene (loaded or loaded again) or of another stage, and the frame split by who
/// spent it: the game's update and our drawing on the CPU (uploads included), the GL driver's
/// flush of the drawing and its swap of the buffers, and the rest (the script runner's own work
/// between frames, the system). Text textures are counted with the pictures' in texture_mib.
/// <para>
/// A log that cannot be written (a full disk) is stopped with one warning; the game plays on.
/// </para>
/// </summary>
public sealed class FrameLog : IDisposable
{
    public const string Header = "frame,scene,stage,frame_ms,raster_ms,rasters,texture_mib,since_start_ms,rasters_waited,small_draws,waited_for,drawn_small,scene_start,update_ms,draw_ms,flush_ms,swap_ms,other_ms";

    private TextWriter? writer;
    private readonly string file;
    private readonly DateTime processStart = Process.GetCurrentProcess().StartTime.ToUniversalTime();
    private long last = Stopwatch.GetTimestamp();
    private long frame;
    private double rasterMsBefore;
    private int rastersBefore;
    private int waitedBefore;
    private int smallBefore;

    internal FrameLog(TextWriter writer, string file)
    {
        this.writer = writer;
        this.file = file;
        Guard(() => writer.WriteLine(Header));
    }

    /// <summary>Opens the log file (its folder is made); throws IOException and the like when it cannot be written.</summary>
    public static FrameLog Create(string file)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(file));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        return new FrameLog(new StreamWriter(file, append: false), file);
    }

    /// <summary>Whether lines are still written (false once a write failed).</summary>
    public bool Writing => writer != null;

    /// <summary>Where the time of one frame went, in milliseconds.</summary>
    public readonly record struct Split(double UpdateMs, double DrawMs, double FlushMs, double SwapMs);

    /// <summary>Call once a frame, right after the frame was presented.</summary>
    /// <param name="sceneStart">whether this is the first frame of a scene (a load or reload) or of another stage played</param>
    public void Record(GameHost host, RaylibGraphics graphics, bool sceneStart, Split split)
    {
        if (writer == null) return;
        long now = Stopwatch.GetTimestamp();
        double ms = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
        last = now;
        double raster = graphics.RasterMilliseconds - rasterMsBefore;
        int rasters = graphics.Rasterisations - rastersBefore;
        rasterMsBefore = graphics.RasterMilliseconds;
        rastersBefore = graphics.Rasterisations;
        int waited = graphics.DrawingThreadRasterisations - waitedBefore;
        waitedBefore = graphics.DrawingThreadRasterisations;
        int small = graphics.SmallDraws - smallBefore;
        smallBefore = graphics.SmallDraws;
        var scene = host.Runtime.Scenes.ActiveScene?.Name ?? "";
        var inv = CultureInfo.InvariantCulture;
        var line = string.Join(',',
            frame++.ToString(inv), scene, GameManager.StageNum.ToString(inv), ms.ToString("F3", inv), raster.ToString("F3", inv),
            rasters.ToString(inv), ((graphics.TextureBytes + graphics.TextTextureBytes) / (1024.0 * 1024.0)).ToString("F2", inv),
            (DateTime.UtcNow - processStart).TotalMilliseconds.ToString("F1", inv), waited.ToString(inv), small.ToString(inv),
            Names(graphics.WaitedFor), Names(graphics.DrawnSmall), sceneStart ? "1" : "0",
            split.UpdateMs.ToString("F3", inv), split.DrawMs.ToString("F3", inv), split.FlushMs.ToString("F3", inv), split.SwapMs.ToString("F3", inv),
            Math.Max(0, ms - split.UpdateMs - split.DrawMs - split.FlushMs - split.SwapMs).ToString("F3", inv));
        WriteLine(line);
    }

    /// <summary>Writes one line; a failure stops the log.</summary>
    internal void WriteLine(string line) => Guard(() => writer?.WriteLine(line));

    private static string Names(IReadOnlyList<string> names) =>
        string.Join(';', names.Select(n => n.Replace(',', '_').Replace(';', '_')));

    private void Guard(Action write)
    {
        if (writer == null) return;
        try
        {
            write();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Stop(e.Message);
        }
    }

    private void Stop(string why)
    {
        var w = writer;
        writer = null;
        Log.Warning($"frame log: cannot write {file} ({why}); the frame log stops here and the game plays on");
        try { w?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public void Dispose()
    {
        var w = writer;
        if (w == null) return;
        try
        {
            w.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Stop(e.Message);
            return;
        }
        writer = null;
        w.Dispose();
    }
}
