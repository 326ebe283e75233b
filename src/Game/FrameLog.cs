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
/// pictures the frame waited for and which it drew from their small level, and whether it was the
/// first frame of a scene (loaded or loaded again) or of another stage.
/// </summary>
public sealed class FrameLog : IDisposable
{
    public const string Header = "frame,scene,stage,frame_ms,raster_ms,rasters,texture_mib,since_start_ms,rasters_waited,small_draws,waited_for,drawn_small,scene_start";

    private readonly TextWriter writer;
    private readonly DateTime processStart = Process.GetCurrentProcess().StartTime.ToUniversalTime();
    private long last = Stopwatch.GetTimestamp();
    private long frame;
    private double rasterMsBefore;
    private int rastersBefore;
    private int waitedBefore;
    private int smallBefore;

    private FrameLog(TextWriter writer)
    {
        this.writer = writer;
        writer.WriteLine(Header);
    }

    /// <summary>Opens the log file (its folder is made); throws IOException and the like when it cannot be written.</summary>
    public static FrameLog Create(string file)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(file));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        return new FrameLog(new StreamWriter(file, append: false));
    }

    /// <summary>Call once a frame, right after the frame was presented.</summary>
    /// <param name="sceneStart">whether this is the first frame of a scene (a load or reload) or of another stage played</param>
    public void Record(GameHost host, RaylibGraphics graphics, bool sceneStart = false)
    {
        long now = Stopwatch.GetTimestamp();
        double ms = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
        last = now;
        double raster = graphics.RasterMilliseconds - rasterMsBefore;
        int rasters = graphics.Rasterisations - rastersBefore;
        rasterMsBefore = graphics.RasterMilliseconds;
        rastersBefore = graphics.Rasterisations;
        var scene = host.Runtime.Scenes.ActiveScene?.Name ?? "";
        var inv = CultureInfo.InvariantCulture;
        writer.Write(frame++);
        writer.Write(',');
        writer.Write(scene);
        writer.Write(',');
        writer.Write(GameManager.StageNum);
        writer.Write(',');
        writer.Write(ms.ToString("F3", inv));
        writer.Write(',');
        writer.Write(raster.ToString("F3", inv));
        writer.Write(',');
        writer.Write(rasters);
        writer.Write(',');
        writer.Write((graphics.TextureBytes / (1024.0 * 1024.0)).ToString("F2", inv));
        writer.Write(',');
        writer.Write((DateTime.UtcNow - processStart).TotalMilliseconds.ToString("F1", inv));
        writer.Write(',');
        writer.Write(graphics.DrawingThreadRasterisations - waitedBefore);
        writer.Write(',');
        writer.Write(graphics.SmallDraws - smallBefore);
        smallBefore = graphics.SmallDraws;
        writer.Write(',');
        Names(graphics.WaitedFor);
        writer.Write(',');
        Names(graphics.DrawnSmall);
        writer.Write(',');
        writer.WriteLine(sceneStart ? '1' : '0');
        waitedBefore = graphics.DrawingThreadRasterisations;
    }

    private void Names(IReadOnlyList<string> names)
    {
        for (int i = 0; i < names.Count; i++)
        {
            if (i > 0) writer.Write(';');
            writer.Write(names[i].Replace(',', '_').Replace(';', '_'));
        }
    }

    public void Dispose() => writer.Dispose();
}
