using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace CatJar.Platform.Raylib;

/// <summary>The game's desktop window (one per process): size, input and screenshots.</summary>
public sealed class DesktopWindow : IDisposable
{
    private bool pointerHeld;
    private bool pressOutside;
    private bool disposed;
    private readonly InputQueue queue = new();
    private X11RawInput? raw;
    private static int opened;

    private DesktopWindow() { }

    /// <summary>Why button and key events are not read as events (null when they are): the
    /// window library's sampled input is used then, and a press and a release within one frame
    /// are lost.</summary>
    public string? EventInputUnavailable { get; private set; }

    /// <summary>The X11 window id of the game's window, where input is read as X events.</summary>
    public ulong? X11Window => raw == null ? null : (ulong)raw.Window;

    /// <summary>Opens a resizable window running at <paramref name="targetFps"/> frames a second
    /// (0: as fast as the machine allows, without waiting for the display's refresh).</summary>
    /// <exception cref="InvalidOperationException">there is no display, the window cannot open, or
    /// this process has opened one already.</exception>
    public static DesktopWindow Open(int width, int height, bool fullscreen, string title = "CatJar",
        int targetFps = 60, bool multisampling = false)
    {
        // raylib aborts or crashes without an X server: ask first
        if (X11Display.Problem(Environment.GetEnvironmentVariable) is { } why)
            throw new InvalidOperationException("cannot open a window: " + why);
        // One window per process. Once a window has closed, raylib keeps the entry points of the GL
        // library it unloaded; when the display then refuses the next connection (an X server
        // restarting after its last client left), opening fails in raylib and it calls them: a
        // crash, not an error. The game opens one window; each window test process opens one.
        if (Interlocked.Exchange(ref opened, 1) != 0)
            throw new InvalidOperationException("cannot open a window: this process has opened one already (one window per process)");
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (targetFps > 0) flags |= ConfigFlags.VSyncHint;
        if (multisampling) flags |= ConfigFlags.Msaa4xHint;
        RL.SetConfigFlags(flags);
        RL.InitWindow(width, height, title);
        X11Display.ReleaseCheck();
        if (!RL.IsWindowReady())
            throw new InvalidOperationException("cannot open a window: raylib could not create an OpenGL window");
        RL.SetWindowMinSize(160, 240);
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetTargetFPS(Math.Max(0, targetFps));
        var window = new DesktopWindow();
        window.raw = X11RawInput.TryOpen(out var noEvents);
        if (window.raw == null) window.EventInputUnavailable = noEvents;
        unsafe { X11Display.Watch(window.raw?.Window ?? (nuint)RL.GetWindowHandle(), () => window.ServerLost?.Invoke() ?? 1); }
        if (fullscreen) window.ToggleFullscreen();
        return window;
    }

    /// <summary>Shows the picture of a PNG file as the window's icon (in its title bar, the task
    /// bar, the window switcher); false when the file cannot be read.</summary>
    public bool SetIcon(string pngFile)
    {
        if (!File.Exists(pngFile)) return false;
        var image = RL.LoadImage(pngFile);
        if (image.Width <= 0 || image.Height <= 0) return false;
        RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        RL.SetWindowIcon(image);
        RL.UnloadImage(image);
        return true;
    }

    /// <summary>The user asked to close the window (or it was destroyed from outside).</summary>
    public bool ShouldClose => RL.WindowShouldClose() || X11Display.WindowGone;

    /// <summary>Runs when the connection to the X server is lost: saves what must be kept and
    /// returns the exit status; the process then ends (nothing can be drawn any more).</summary>
    public Func<int>? ServerLost { get; set; }

    /// <summary>Drawable size in pixels.</summary>
    public Vector2 Size => new(RL.GetRenderWidth(), RL.GetRenderHeight());

    /// <summary>Seconds the last frame took.</summary>
    public float FrameTime => RL.GetFrameTime();

    /// <summary>Switches between a window and borderless full screen.</summary>
    public void ToggleFullscreen() => RL.ToggleBorderlessWindowed();

    /// <summary>Waits without drawing, then reads the system's events (a window in the background).</summary>
    public void Idle(double seconds)
    {
        RL.WaitTime(seconds);
        RL.PollInputEvents();
    }

    /// <summary>Borderless full screen is on.</summary>
    public bool IsFullscreen => RL.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>The window has the keyboard focus (it is not in the background).</summary>
    public bool Focused => RL.IsWindowFocused();

    /// <summary>Where the window is now (its drawable area), on which monitor; null in full screen.</summary>
    public WindowPlace? Place()
    {
        // a window destroyed from outside (or closing) has no place to read: the library returns garbage
        if (IsFullscreen || ShouldClose) return null;
        var pos = RL.GetWindowPosition();
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        // a window the X server has just destroyed (its notice not read yet) reads as garbage: a
        // place that does not even touch the monitor the window is on is not one
        int monitor = RL.GetCurrentMonitor();
        var m = RL.GetMonitorPosition(monitor);
        int mw = RL.GetMonitorWidth(monitor), mh = RL.GetMonitorHeight(monitor);
        if (mw > 0 && mh > 0 && (pos.X + w <= m.X || pos.X >= m.X + mw || pos.Y + h <= m.Y || pos.Y >= m.Y + mh)) return null;
        return new WindowPlace((int)pos.X, (int)pos.Y, w, h, MonitorName(monitor));
    }

    private static string MonitorName(int m) => RL.GetMonitorName_(m) is { Length: > 0 } n ? n : $"monitor {m}";

    /// <summary>The place this window was last put at (<see cref="Restore"/>, <see cref="FitToWorkArea"/>), or null.</summary>
    public WindowPlace? Placed { get; private set; }

    /// <summary>Puts the window back where it was, if that monitor is still there and the window
    /// would still show on it; false otherwise (nothing changed).</summary>
    public bool Restore(WindowPlace place)
    {
        for (int m = 0; m < RL.GetMonitorCount(); m++)
        {
            if (MonitorName(m) != place.Monitor) continue;
            var at = RL.GetMonitorPosition(m);
            int mw = RL.GetMonitorWidth(m), mh = RL.GetMonitorHeight(m);
            // at least a quarter of the window (and 100 pixels each way) on that monitor
            int visibleW = Math.Min(place.X + place.Width, (int)at.X + mw) - Math.Max(place.X, (int)at.X);
            int visibleH = Math.Min(place.Y + place.Height, (int)at.Y + mh) - Math.Max(place.Y, (int)at.Y);
            if (visibleW < Math.Max(100, place.Width / 4) || visibleH < Math.Max(100, place.Height / 4)) return false;
            RL.SetWindowSize(Math.Min(place.Width, mw), Math.Min(place.Height, mh));
            RL.SetWindowPosition(place.X, place.Y);
            Placed = place with { Width = Math.Min(place.Width, mw), Height = Math.Min(place.Height, mh) };
            return true;
        }
        return false;
    }

    /// <summary>
    /// The first start: a window of the game's shape (<paramref name="aspect"/>, width over
    /// height) at most 90 % of the work area's height (and width), centred in the work area of
    /// the monitor it opened on.
    /// </summary>
    /// <returns>The size and place chosen, for the log.</returns>
    public string FitToWorkArea(float aspect)
    {
        var (x, y, w, h) = WorkArea();
        int height = (int)(h * 0.9f);
        int width = (int)MathF.Round(height * aspect);
        if (width > w * 0.9f)
        {
            width = (int)(w * 0.9f);
            height = (int)MathF.Round(width / aspect);
        }
        RL.SetWindowSize(width, height);
        RL.SetWindowPosition(x + (w - width) / 2, y + (h - height) / 2);
        Placed = new WindowPlace(x + (w - width) / 2, y + (h - height) / 2, width, height, MonitorName(RL.GetCurrentMonitor()));
        return $"{width}x{height} at {x + (w - width) / 2},{y + (h - height) / 2} in {w}x{h} at {x},{y}";
    }

    /// <summary>The work area of the window's monitor: the window manager's, within the monitor, else the whole monitor.</summary>
    public static (int X, int Y, int Width, int Height) WorkArea()
    {
        int m = RL.GetCurrentMonitor();
        var at = RL.GetMonitorPosition(m);
        int mx = (int)at.X, my = (int)at.Y, mw = RL.GetMonitorWidth(m), mh = RL.GetMonitorHeight(m);
        if (X11Display.WorkArea() is { } wa)
        {
            int x0 = Math.Max(mx, wa.X), y0 = Math.Max(my, wa.Y);
            int x1 = Math.Min(mx + mw, wa.X + wa.Width), y1 = Math.Min(my + mh, wa.Y + wa.Height);
            if (x1 - x0 >= 100 && y1 - y0 >= 100) return (x0, y0, x1 - x0, y1 - y0);
        }
        return (mx, my, mw, mh);
    }

    /// <summary>
    /// Writes this frame's pointer and key input into <paramref name="input"/>. raylib reads
    /// the system's events while presenting a frame, so call this after EndFrame.
    /// <para>
    /// Where the X server's own events can be read, every press, release and key reaches the
    /// game in order, one change of the button per frame (a press and a release that came
    /// together are spread over two frames). Elsewhere the window library's sampled state is
    /// used.
    /// </para>
    /// </summary>
    public void PollInput(InputState input)
    {
        PollInput(input, null);
    }

    /// <summary>As <see cref="PollInput(InputState)"/>; a press outside <paramref name="pressArea"/>
    /// (the bars beside the game) and its release do nothing.</summary>
    public void PollInput(InputState input, Func<Vector2, bool>? pressArea)
    {
        int touches = RL.GetTouchPointCount();
        var pos = touches > 0 ? RL.GetTouchPosition(0) : RL.GetMousePosition();
        if (raw != null)
        {
            queue.Move(pos);
            raw.Poll(queue, RL.IsWindowFocused());
            if (pressArea != null) queue.DropPressesOutside(pressArea);
            while (RL.GetKeyPressed() != 0) { } // keys come through the events; drop the library's copy
            queue.ApplyTo(input);
            PollHeldKeys(input);
            return;
        }

        bool held = touches > 0 || RL.IsMouseButtonDown(MouseButton.Left);
        if (held && !pointerHeld && pressArea != null && !pressArea(pos)) pressOutside = true;
        if (pressOutside)
        {
            input.PointerMove(pos);
            if (!held) pressOutside = false;
        }
        else if (held && !pointerHeld) input.PointerDown(pos);
        else if (!held && pointerHeld) input.PointerUp(pos);
        else input.PointerMove(pos);
        pointerHeld = held;

        for (int key = RL.GetKeyPressed(); key != 0; key = RL.GetKeyPressed())
        {
            if (KeyName(key) is { } name) input.KeyPress(name);
        }
        PollHeldKeys(input);
    }

    /// <summary>The arrow keys also steer while held.</summary>
    private static void PollHeldKeys(InputState input)
    {
        foreach (var k in HeldKeys)
        {
            var name = KeyName((int)k)!;
            if (RL.IsKeyDown(k)) input.KeyDown(name);
            else input.KeyUp(name);
        }
    }

    private static readonly KeyboardKey[] HeldKeys = { KeyboardKey.Left, KeyboardKey.Right };

    /// <summary>The name the game uses for a raylib key, or null for keys it does not use.</summary>
    internal static string? KeyName(int key) => (KeyboardKey)key switch
    {
        KeyboardKey.Escape => "Escape",
        KeyboardKey.Left => "Left",
        KeyboardKey.Right => "Right",
        KeyboardKey.Up => "Up",
        KeyboardKey.Down => "Down",
        KeyboardKey.Enter or KeyboardKey.KpEnter => "Enter",
        KeyboardKey.Space => "Space",
        KeyboardKey.F11 => "F11",
        >= KeyboardKey.A and <= KeyboardKey.Z => ((char)key).ToString(),
        >= KeyboardKey.Zero and <= KeyboardKey.Nine => ((char)key).ToString(),
        _ => null,
    };

    /// <summary>
    /// Saves the frame last presented as a PNG. Call it after the graphics' EndFrame of the
    /// frame you want and before the next BeginFrame (it reads the window's drawing buffer,
    /// which still holds that frame).
    /// </summary>
    public void Screenshot(string pngFile)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(pngFile));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var image = RL.LoadImageFromScreen();
        try
        {
            if (!RL.ExportImage(image, pngFile))
                throw new IOException($"could not write screenshot '{pngFile}'");
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        raw?.Dispose();
        RL.CloseWindow();
    }
}
