using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace CatJar.Platform.Raylib;

/// <summary>
/// The X server under the window: whether one can be reached before the window library tries
/// (it aborts or crashes when none can), and what happens when it goes away or destroys the
/// window from outside. Xlib's own handlers end the process at once on either (exit 1, nothing
/// saved); these say which happened and let the game save first.
/// </summary>
public static unsafe class X11Display
{
    private const string LibX11 = "libX11.so.6";

    /// <summary>
    /// Why no window can be opened on this machine, in one sentence with what to do; null when an
    /// X server answers (or on a system where the window library does not use X).
    /// </summary>
    public static string? Problem(Func<string, string?> env)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = env("DISPLAY");
        bool wayland = !string.IsNullOrEmpty(env("WAYLAND_DISPLAY")) || env("XDG_SESSION_TYPE") == "wayland";
        if (string.IsNullOrEmpty(display))
        {
            return wayland
                ? "this Wayland session has no XWayland (DISPLAY is not set); the game draws through X: enable XWayland (Debian: apt-get install xwayland) or start it under xvfb-run"
                : "there is no display (DISPLAY is not set); start the game from a desktop session, or under xvfb-run for a virtual screen";
        }
        if (held != IntPtr.Zero) return null; // asked before, and the answer is still connected
        IntPtr dpy;
        try
        {
            dpy = XOpenDisplay(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"the X client library ({LibX11}) is missing; install it (Debian: apt-get install libx11-6)";
        }
        if (dpy == IntPtr.Zero)
            return $"no X server answers at DISPLAY={Printable.Of(display, 60)}; check that the desktop session is running (or start the game under xvfb-run)";
        // kept open until the window is: a server whose last client leaves resets itself (Xvfb
        // does), and the window library connecting during that reset would fail and crash
        held = dpy;
        return null;
    }

    private static IntPtr held;

    /// <summary>Lets go of the connection the display check kept (once the window has its own).</summary>
    public static void ReleaseCheck()
    {
        if (held == IntPtr.Zero) return;
        XCloseDisplay(held);
        held = IntPtr.Zero;
    }

    /// <summary>
    /// The desktop's work area (the screen less its panels, from the window manager's
    /// _NET_WORKAREA) as x, y, width, height; null without a window manager that says it.
    /// </summary>
    public static (int X, int Y, int Width, int Height)? WorkArea()
    {
        try
        {
            var dpy = XOpenDisplay(Environment.GetEnvironmentVariable("DISPLAY") ?? "");
            if (dpy == IntPtr.Zero) return null;
            try
            {
                var atom = XInternAtom(dpy, "_NET_WORKAREA", true);
                if (atom == 0) return null;
                const nuint XA_CARDINAL = 6;
                if (XGetWindowProperty(dpy, XDefaultRootWindow(dpy), atom, 0, 4, false, XA_CARDINAL, out _, out int format, out nuint items, out _, out var prop) != 0)
                    return null;
                try
                {
                    if (prop == IntPtr.Zero || format != 32 || items < 4) return null;
                    var v = (nint*)prop; // format 32 comes as C longs
                    return ((int)v[0], (int)v[1], (int)v[2], (int)v[3]);
                }
                finally
                {
                    if (prop != IntPtr.Zero) XFree(prop);
                }
            }
            finally
            {
                XCloseDisplay(dpy);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    private static nuint watched;
    private static Func<int>? onLost;
    private static int otherErrors;

    /// <summary>An X error named the game's window as gone (destroyed from outside).</summary>
    public static bool WindowGone { get; private set; }

    /// <summary>
    /// Takes over Xlib's error handlers for the process: an error naming <paramref name="window"/>
    /// (destroyed from outside) sets <see cref="WindowGone"/>, other errors are logged and play
    /// goes on; when the connection to the server is lost, <paramref name="lost"/> runs (it saves
    /// and returns the exit status) and the process ends with that status.
    /// </summary>
    public static void Watch(nuint window, Func<int> lost)
    {
        watched = window;
        onLost = lost;
        try
        {
            XSetErrorHandler(&OnError);
            XSetIOErrorHandler(&OnIoError);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // no Xlib: the window library does not draw through X here
        }
    }

    private const byte BadWindow = 3;
    private const byte BadDrawable = 9;
    private const byte FirstExtensionError = 128;

    [StructLayout(LayoutKind.Sequential)]
    private struct XErrorEvent
    {
        public int type;
        public IntPtr display;
        public nuint resourceid;
        public nuint serial;
        public byte error_code;
        public byte request_code;
        public byte minor_code;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OnError(IntPtr dpy, XErrorEvent* e)
    {
        try
        {
            byte code = e->error_code;
            if (watched != 0 && e->resourceid == watched && (code is BadWindow or BadDrawable || code >= FirstExtensionError))
            {
                if (!WindowGone) Log.Warning("window: the game's window was destroyed from outside; the game closes as if it were closed");
                WindowGone = true;
            }
            else if (!WindowGone && otherErrors++ < 3)
            {
                Log.Warning($"window: X error {code} (request {e->request_code}.{e->minor_code}) on resource 0x{e->resourceid:x}; play goes on");
            }
        }
        catch (Exception)
        {
            // nothing may leave an X error handler
        }
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OnIoError(IntPtr dpy)
    {
        // Xlib ends the process when this returns: the game saves here and exits itself
        int status = 1;
        try
        {
            status = onLost?.Invoke() ?? 1;
        }
        catch (Exception)
        {
            // the save failed: exit all the same
        }
        Environment.Exit(status);
        return 0;
    }

    [DllImport(LibX11)] private static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);
    [DllImport(LibX11)] private static extern int XCloseDisplay(IntPtr dpy);
    [DllImport(LibX11)] private static extern nuint XInternAtom(IntPtr dpy, string name, bool onlyIfExists);
    [DllImport(LibX11)] private static extern nuint XDefaultRootWindow(IntPtr dpy);
    [DllImport(LibX11)] private static extern int XFree(IntPtr data);
    [DllImport(LibX11)]
    private static extern int XGetWindowProperty(IntPtr dpy, nuint w, nuint property, long offset, long length, bool delete, nuint reqType,
        out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out IntPtr prop);
    [DllImport(LibX11)] private static extern IntPtr XSetErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, XErrorEvent*, int> handler);
    [DllImport(LibX11)] private static extern IntPtr XSetIOErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, int> handler);
}
