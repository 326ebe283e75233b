using System.Diagnostics;
using CatJar.Platform;
using CatJar.Platform.Raylib;

namespace CatJar.Game;

/// <summary>
/// The game in its desktop window: the window, sound, font and drawing around a host, and one
/// frame of the window's loop (run, draw, read the next frame's input). Optionally records what
/// the player does as a script.
/// </summary>
public sealed class WindowSession : IDisposable
{
    private readonly GameHost host;
    private readonly DesktopWindow window;
    private readonly RaylibAudioOutput audio;
    private readonly RaylibFont font;
    private readonly RaylibGraphics graphics;
    private readonly RaylibTextMeasurer measurer;
    private bool prepareScenes = true;
    private int preparedStage = int.MinValue;
    private int scenesShown;

    /// <summary>The session of a host in a window opened for it (<see cref="WindowParts.Open"/>); it owns the window from now on.</summary>
    public WindowSession(GameHost host, WindowParts parts)
    {
        this.host = host;
        window = parts.Window;
        audio = parts.Audio;
        font = parts.Font;
        graphics = new RaylibGraphics(font, TextureBudgetMiB(host.Settings));
        measurer = new RaylibTextMeasurer(font);
        host.UseAudio(audio);
        host.Runtime.Scenes.SceneLoaded += _ => prepareScenes = true;
        host.Capture = new WindowCapture(window);
        if (window.EventInputUnavailable is { } why)
            Log.Warning($"input is sampled once a frame ({why}): a press and a release within one frame are lost");
    }

    /// <summary>The picture texture budget from "Graphics:TextureBudgetMiB" (16 to 8192; otherwise the default, said in the log).</summary>
    internal static int TextureBudgetMiB(Settings settings)
    {
        int mib = settings.GetInt("Graphics:TextureBudgetMiB", RaylibGraphics.DefaultTextureBudgetMiB);
        if (mib is >= 16 and <= 8192) return mib;
        Log.Warning($"setting Graphics:TextureBudgetMiB: {mib} is not between 16 and 8192; using {RaylibGraphics.DefaultTextureBudgetMiB}");
        return RaylibGraphics.DefaultTextureBudgetMiB;
    }

    /// <summary>Opens the window for the host.</summary>
    public static WindowSession Open(GameHost host, CommandLine cl) => new(host, WindowParts.Open(host, cl));

    public DesktopWindow Window => window;
    public bool ShouldClose => window.ShouldClose;
    public ScriptRecorder? Recorder { get; private set; }
    public FrameLog? FrameLog { get; private set; }

    /// <summary>Starts timing every drawn frame into a CSV file; false (said on standard error) when it cannot be written.</summary>
    public bool StartFrameLog(string file)
    {
        try
        {
            FrameLog = FrameLog.Create(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"cannot write the frame log {file}: {e.Message}");
            return false;
        }
        return true;
    }

    /// <summary>Starts writing what the player does to the file; false (said on standard error) when it cannot be written.</summary>
    public bool StartRecording(string file, ulong seed)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(file));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Recorder = new ScriptRecorder(host, new GameScripting(host), new StreamWriter(file, append: false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"cannot record to {file}: {e.Message}");
            return false;
        }
        Recorder.Begin(seed);
        return true;
    }

    /// <summary>Writes the closing checks and closes the recording.</summary>
    public void StopRecording()
    {
        Recorder?.Dispose();
    }

    /// <summary>Draws the current frame into the window.</summary>
    public void Draw(GameHost h)
    {
        h.Runtime.Camera.ScreenSize = window.Size;
        // a scene's (or a stage's) first frame rasterises what it shows, so it shows finished;
        // later frames draw a picture not made yet from its small level while it is made
        long drawStart = Stopwatch.GetTimestamp();
        bool firstFrame = prepareScenes || preparedStage != GameManager.StageNum;
        graphics.SmallLevels = !firstFrame;
        if (firstFrame) graphics.RasterizeAhead(g => h.Draw(g, measurer));
        h.Draw(graphics, measurer);
        if (firstFrame)
        {
            // after the draw: what is on screen now was rasterised by it
            prepareScenes = false;
            preparedStage = GameManager.StageNum;
            PrepareLoadedPictures(h);
            // the last scene's objects and rasters are garbage now: a full collection on this
            // frame (a scene's first, which waits for its pictures anyway; not the game's first)
            // gives their memory back instead of letting the heap grow by a stage's worth each time
            if (scenesShown++ > 0)
            {
                System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
                GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            }
        }
        if (FrameLog != null)
        {
            double draw = Stopwatch.GetElapsedTime(drawStart).TotalMilliseconds - graphics.FlushMilliseconds - graphics.SwapMilliseconds;
            FrameLog.Record(h, graphics, firstFrame, new FrameLog.Split(h.LastFrameMilliseconds, draw, graphics.FlushMilliseconds, graphics.SwapMilliseconds));
        }
    }

    /// <summary>One frame of the window: the game's frame at the real frame time (a stall does
    /// not fast-forward it), the drawing, then the input of the next frame.</summary>
    public void Frame()
    {
        var rt = host.Runtime;
        rt.Camera.ScreenSize = window.Size;
        if (rt.Input.KeyPressed("F11")) window.ToggleFullscreen();
        double dt = Math.Min(window.FrameTime, 1.0 / 15.0);
        host.Frame(dt);
        Draw(host);
        // input of the next frame is read after the frame is presented
        window.PollInput(rt.Input);
        Recorder?.Observe();
    }

    /// <summary>
    /// After a scene load, and when another stage is played: every picture the loaded scenes can
    /// show (<see cref="ScenePictures"/>) is rasterised on the workers for the size it is drawn
    /// at, so showing it later does not rasterise on the frame it appears, and keeps its texture
    /// longest. Every picture file also gets its small level made once, so one the game swaps in
    /// unannounced is drawn at once while it is made.
    /// </summary>
    private void PrepareLoadedPictures(GameHost h)
    {
        float ppu = h.Runtime.Camera.PixelsPerUnit;
        graphics.BeginScenePictures();
        foreach (var (sprite, size) in pictures.Collect(h.Runtime)) graphics.Prepare(sprite, size.X * ppu, size.Y * ppu);
        if (h.Runtime.TryGet<IResources>() is ResourceStore store && !smallsAsked)
        {
            // after the pictures above: the small level of every picture file, once
            smallsAsked = true;
            foreach (var path in store.SpritePaths()) graphics.PrepareSmall(store.SpriteFile(path));
        }
    }

    private readonly ScenePictures pictures = new();
    private bool smallsAsked;

    public void Dispose()
    {
        Recorder?.Dispose();
        FrameLog?.Dispose();
        graphics.Dispose();
        font.Dispose();
        audio.Dispose();
        window.Dispose();
    }

    private sealed class WindowCapture : IScreenCapture
    {
        private readonly DesktopWindow window;
        public WindowCapture(DesktopWindow window) => this.window = window;
        public void SavePng(string file) => window.Screenshot(file);
    }
}

/// <summary>
/// The window, sound device and font of a run, opened before the host's content is read (they
/// need only its settings and language), and handed to a <see cref="WindowSession"/>.
/// </summary>
public sealed class WindowParts : IDisposable
{
    private WindowParts(DesktopWindow window, RaylibAudioOutput audio, RaylibFont font)
    {
        Window = window;
        Audio = audio;
        Font = font;
    }

    public DesktopWindow Window { get; }
    public RaylibAudioOutput Audio { get; }
    public RaylibFont Font { get; }

    /// <summary>Opens them; touches only the host's settings and device, so the content may load meanwhile.</summary>
    public static WindowParts Open(GameHost host, CommandLine cl)
    {
        // Scripts run their frames as fast as the machine allows; play is held to the display.
        var window = DesktopWindow.Open(cl.Width, cl.Height, cl.Fullscreen,
            targetFps: cl.Script != null ? 0 : 60,
            multisampling: host.Settings.GetBool("Graphics:Multisampling", false));
        RaylibAudioOutput? audio = null;
        try
        {
            audio = new RaylibAudioOutput();
            var font = RaylibFont.LoadSystemFont(host.Device.Language);
            return new WindowParts(window, audio, font);
        }
        catch
        {
            audio?.Dispose();
            window.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        Font.Dispose();
        Audio.Dispose();
        Window.Dispose();
    }
}
