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
    private readonly bool ownsWindow;
    private readonly bool rememberWindow;
    private WindowPlace? lastPlace;
    private float fade = 1f;
    private bool seenFullscreen;
    private double pausedDraw;
    private bool prepareScenes = true;
    private int preparedStage = int.MinValue;
    private int scenesShown;

    /// <summary>The session of a host in a window opened for it (<see cref="WindowParts.Open"/>); it owns the window from now on.</summary>
    public WindowSession(GameHost host, WindowParts parts)
    {
        seenFullscreen = host.Preferences.Fullscreen;
        this.host = host;
        rememberWindow = parts.Remember;
        ownsWindow = parts.OwnsWindow;
        window = parts.Window;
        audio = parts.Audio;
        font = parts.Font;
        graphics = new RaylibGraphics(font, TextureBudgetMiB(host.Settings));
        measurer = new RaylibTextMeasurer(font);
        host.UseAudio(audio);
        host.Ui.Hover = rememberWindow; // a player's mouse, not a script's pointer
        // the place as opened, kept even when the window closes before its first frame
        if (rememberWindow && !window.IsFullscreen) lastPlace = window.Place() ?? window.Placed;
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

    /// <summary>The game's portrait shape, width over height (450 x 800).</summary>
    public const float GameShape = 450f / 800f;

    /// <summary>Game time stands still: the window is in the background and the options say to pause.</summary>
    public bool Paused { get; private set; }

    /// <summary>The loop should end: the window was closed (or destroyed), or the player quit from the title.</summary>
    public bool Closing => window.ShouldClose || host.QuitRequested;

    /// <summary>The X server is gone: the progress is saved as at a normal close, in one line why the game ends.</summary>
    internal static int DisplayLost(GameHost host)
    {
        host.Runtime.MakeCurrent();
        Log.Error("window: the connection to the X server was lost; saving and exiting");
        if (host.Store.HasUnsavedChanges || host.Store.SaveFailing) host.Store.TrySave();
        Console.Error.WriteLine($"CatJar stopped: the display went away (the X server closed its connection); progress is saved");
        return Program.ExitDisplayLost;
    }

    /// <summary>A session in a window opened already, which stays open after it (a process opens
    /// one window; tests play several runs in it).</summary>
    public static WindowSession In(GameHost host, DesktopWindow window) => new(host, WindowParts.In(host, window));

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
            Recorder = new ScriptRecorder(host, new GameScripting(host), ScriptRecorder.CreateFile(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"cannot record to {file}: {e.Message}");
            return false;
        }
        host.Runtime.Camera.ScreenSize = window.Size; // the header names the window's size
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
        var prefs = host.Preferences;
        rt.Camera.ScreenSize = window.Size;
        if (rt.Input.KeyPressed("F11"))
        {
            window.ToggleFullscreen();
            if (rememberWindow)
            {
                prefs.Fullscreen = seenFullscreen = window.IsFullscreen;
                prefs.Save();
            }
        }
        if (prefs.Fullscreen != seenFullscreen)
        {
            // the options' display switch
            seenFullscreen = prefs.Fullscreen;
            if (window.IsFullscreen != prefs.Fullscreen) window.ToggleFullscreen();
        }
        if (!window.IsFullscreen && window.Place() is { } place) lastPlace = place;
        double dt = Math.Min(window.FrameTime, 1.0 / 15.0);

        // in the background (when the options say so): game time stops and the sound fades out;
        // a few frames a second are still drawn so the window shows and hears of the focus
        bool away = rememberWindow && prefs.PauseInBackground && !window.Focused;
        fade = Math.Clamp(fade + (float)(away ? -dt : dt) / FadeSeconds, 0f, 1f);
        audio.SetMasterVolume(fade);
        if (away)
        {
            Paused = true;
            audio.Update();
            pausedDraw -= dt;
            if (pausedDraw <= 0)
            {
                pausedDraw = 0.25;
                Draw(host);
            }
            else
            {
                window.Idle(0.05);
            }
            window.PollInput(rt.Input, InView);
            rt.Input.EndFrame();
            return;
        }
        Paused = false;
        host.Frame(dt);
        Draw(host);
        // input of the next frame is read after the frame is presented
        window.PollInput(rt.Input, InView);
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

    /// <summary>A press at this window pixel lands on the game, not on the bars beside (or above) it.</summary>
    private bool InView(System.Numerics.Vector2 px)
    {
        var (x, y, w, h) = host.Runtime.Camera.ViewRect;
        return px.X >= x && px.X < x + w && px.Y >= y && px.Y < y + h;
    }

    /// <summary>Seconds the sound takes to fade out in the background, and back in.</summary>
    public const float FadeSeconds = 0.5f;

    /// <summary>Keeps the window's place and full-screen state for the next start.</summary>
    private void RememberWindow()
    {
        if (!rememberWindow) return;
        if (lastPlace != null) host.Preferences.Window = lastPlace;
        host.Preferences.Save();
    }

    public void Dispose()
    {
        RememberWindow();
        Recorder?.Dispose();
        FrameLog?.Dispose();
        graphics.Dispose();
        font.Dispose();
        audio.Dispose();
        if (ownsWindow) window.Dispose();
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
    private WindowParts(DesktopWindow window, RaylibAudioOutput audio, RaylibFont font, bool remember, bool ownsWindow)
    {
        Window = window;
        Audio = audio;
        Font = font;
        Remember = remember;
        OwnsWindow = ownsWindow;
    }

    public DesktopWindow Window { get; }
    public RaylibAudioOutput Audio { get; }
    public RaylibFont Font { get; }
    /// <summary>A player's window: its size, place and full screen are kept for the next start.</summary>
    public bool Remember { get; }
    /// <summary>The window closes with these parts (not so for a window a test opened for several runs).</summary>
    public bool OwnsWindow { get; }

    /// <summary>Opens them; touches only the host's settings, options and device, so the content may load meanwhile.</summary>
    public static WindowParts Open(GameHost host, CommandLine cl)
    {
        // Scripts run their frames as fast as the machine allows, in the window they ask for;
        // play is held to the display, in the window the player left (or one that fits the screen).
        bool script = cl.Script != null;
        bool remember = !script && !cl.WindowGiven;
        var prefs = host.Preferences;
        var window = DesktopWindow.Open(cl.Width, cl.Height, fullscreen: false,
            targetFps: script ? 0 : 60,
            multisampling: host.Settings.GetBool("Graphics:Multisampling", false));
        try
        {
            window.ServerLost = () => WindowSession.DisplayLost(host);
            string how = "as asked";
            if (remember)
            {
                if (prefs.Window is { } place && window.Restore(place)) how = $"put back at {place.X},{place.Y} {place.Width}x{place.Height} on {place.Monitor}";
                else how = "fitted to the work area: " + window.FitToWorkArea(WindowSession.GameShape);
            }
            if (remember ? prefs.Fullscreen : cl.Fullscreen) window.ToggleFullscreen();
            Log.Info($"window: {how}{(window.IsFullscreen ? ", full screen" : "")}; options: {prefs}; language {host.Device.Language}");
            var icon = Path.Combine(host.Options.ContentRoot, "icon", "catjar.png");
            if (!window.SetIcon(icon)) Log.Warning($"window icon: {icon} cannot be read");
            return WithSoundAndText(host, window, remember, ownsWindow: true);
        }
        catch
        {
            window.Dispose();
            throw;
        }
    }

    /// <summary>The parts around a window opened already, which stays open after them.</summary>
    public static WindowParts In(GameHost host, DesktopWindow window) => WithSoundAndText(host, window, remember: false, ownsWindow: false);

    private static WindowParts WithSoundAndText(GameHost host, DesktopWindow window, bool remember, bool ownsWindow)
    {
        RaylibAudioOutput? audio = null;
        try
        {
            audio = new RaylibAudioOutput();
            var font = RaylibFont.Load(GameSetup.FontsDir(host.Options.ContentRoot), host.Device.Language);
            return new WindowParts(window, audio, font, remember, ownsWindow);
        }
        catch
        {
            audio?.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        Font.Dispose();
        Audio.Dispose();
        if (OwnsWindow) Window.Dispose();
    }
}
