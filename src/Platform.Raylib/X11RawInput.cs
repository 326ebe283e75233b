using System.Numerics;
using System.Runtime.InteropServices;

namespace CatJar.Platform.Raylib;

/// <summary>
/// Button and key events read from the X server as they happen, on a connection of our own.
/// <para>
/// The window library samples one "button down" state per frame, so a press and a release that
/// arrive within one frame (a touchpad's tap-to-click, a quick click) leave no trace there. The
/// X input extension sends "raw" device events to every client that asks for them on the root
/// window; asking takes nothing away from the window library, which goes on with its own input
/// (the pointer's position and the window's own events). A raw event carries no position, so
/// the pointer is looked up in our window when the event is read, once a frame; presses outside
/// the window are ignored, and keys count only while the window has the focus.
/// </para>
/// <para>
/// This works wherever the game's window is an X11 window: on an X11 desktop and under XWayland.
/// On Windows and macOS, or where the X input extension 2.1 is missing, <see cref="TryOpen"/>
/// says why and the window library's sampled input stays in use.
/// </para>
/// </summary>
internal sealed unsafe class X11RawInput : IDisposable
{
    private const string LibX11 = "libX11.so.6";
    private const string LibXi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XI_RawKeyPress = 13, XI_RawKeyRelease = 14, XI_RawButtonPress = 15, XI_RawButtonRelease = 16;

    private IntPtr display;
    private readonly int opcode;
    private readonly nuint window;
    private readonly byte[] eventBuffer = new byte[192]; // sizeof(XEvent) on 64-bit
    private bool leftDown;

    private X11RawInput(IntPtr display, int opcode, nuint window)
    {
        this.display = display;
        this.opcode = opcode;
        this.window = window;
    }

    /// <summary>The X window the events are measured against.</summary>
    public nuint Window => window;

    /// <summary>Opens the listener for this process's window; null (with the reason) where it cannot apply.</summary>
    public static X11RawInput? TryOpen(out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux()) { why = "not an X11 system"; return null; }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) { why = "no X display (DISPLAY is not set)"; return null; }
        IntPtr dpy;
        try
        {
            dpy = XOpenDisplay(IntPtr.Zero);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            why = "libX11 is missing: " + e.Message;
            return null;
        }
        if (dpy == IntPtr.Zero) { why = "cannot connect to the X display"; return null; }
        try
        {
            if (!XQueryExtension(dpy, "XInputExtension", out int op, out _, out _)) { why = "the X server has no input extension"; XCloseDisplay(dpy); return null; }
            int major = 2, minor = 2;
            if (XIQueryVersion(dpy, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 1))
            {
                why = $"the X input extension is {major}.{minor}, 2.1 is needed";
                XCloseDisplay(dpy);
                return null;
            }
            var win = FindOwnWindow(dpy);
            if (win == 0) { why = "the game's window was not found on the X display"; XCloseDisplay(dpy); return null; }

            var mask = stackalloc byte[4];
            for (int i = 0; i < 4; i++) mask[i] = 0;
            foreach (int ev in new[] { XI_RawKeyPress, XI_RawKeyRelease, XI_RawButtonPress, XI_RawButtonRelease })
                mask[ev >> 3] |= (byte)(1 << (ev & 7));
            var em = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 4, mask = mask };
            XISelectEvents(dpy, XDefaultRootWindow(dpy), ref em, 1);
            XFlush(dpy);
            return new X11RawInput(dpy, op, win);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            why = "libXi is missing: " + e.Message;
            XCloseDisplay(dpy);
            return null;
        }
    }

    /// <summary>
    /// Reads every event that has come since the last call into the queue, in order. Presses
    /// count inside the window only; a release counts once the press did, wherever it is.
    /// </summary>
    public void Poll(InputQueue queue, bool focused)
    {
        if (display == IntPtr.Zero) return;
        fixed (byte* ev = eventBuffer)
        {
            while (XPending(display) > 0)
            {
                XNextEvent(display, ev);
                if (*(int*)ev != GenericEvent || *(int*)(ev + 32) != opcode) continue;
                if (!XGetEventData(display, ev)) continue;
                try
                {
                    byte* data = *(byte**)(ev + 48);
                    int evtype = *(int*)(ev + 36);
                    int detail = *(int*)(data + 56);
                    Handle(queue, evtype, detail, focused);
                }
                finally
                {
                    XFreeEventData(display, ev);
                }
            }
        }
    }

    private void Handle(InputQueue queue, int evtype, int detail, bool focused)
    {
        switch (evtype)
        {
            case XI_RawButtonPress when detail == 1:
                if (PointerInWindow(out var p) && !leftDown)
                {
                    leftDown = true;
                    queue.Down(p);
                }
                break;
            case XI_RawButtonRelease when detail == 1:
                if (leftDown)
                {
                    leftDown = false;
                    PointerInWindow(out var q);
                    queue.Up(q);
                }
                break;
            case XI_RawKeyPress:
                if (focused && KeyName(detail) is { } name) queue.Key(name);
                break;
        }
    }

    /// <summary>The pointer in window pixels; whether it is inside the window.</summary>
    private bool PointerInWindow(out Vector2 pos)
    {
        pos = default;
        if (!XQueryPointer(display, window, out _, out _, out _, out _, out int wx, out int wy, out _)) return false;
        pos = new Vector2(wx, wy);
        if (!XGetGeometry(display, window, out _, out _, out _, out uint w, out uint h, out _, out _)) return true;
        return wx >= 0 && wy >= 0 && wx < w && wy < h;
    }

    private string? KeyName(int keycode)
    {
        nuint sym = XkbKeycodeToKeysym(display, (byte)keycode, 0, 0);
        return KeysymName(sym);
    }

    /// <summary>The game's name for an X keysym, or null for keys it does not use.</summary>
    internal static string? KeysymName(nuint sym) => sym switch
    {
        0xff1b => "Escape",
        0xff51 => "Left",
        0xff53 => "Right",
        0xff52 => "Up",
        0xff54 => "Down",
        0xff0d or 0xff8d => "Enter",
        0x20 => "Space",
        0xffc8 => "F11",
        >= 0x61 and <= 0x7a => ((char)(sym - 0x20)).ToString(),
        >= 0x41 and <= 0x5a => ((char)sym).ToString(),
        >= 0x30 and <= 0x39 => ((char)sym).ToString(),
        _ => null,
    };

    /// <summary>The window of this process: the one whose _NET_WM_PID is our process id.</summary>
    private static nuint FindOwnWindow(IntPtr dpy)
    {
        var atom = XInternAtom(dpy, "_NET_WM_PID", true);
        if (atom == 0) return 0;
        int pid = Environment.ProcessId;
        return Search(dpy, XDefaultRootWindow(dpy), atom, pid, 0);
    }

    private static nuint Search(IntPtr dpy, nuint w, nuint atom, int pid, int depth)
    {
        if (depth > 0 && PidOf(dpy, w, atom) == pid) return w;
        if (depth >= 4) return 0;
        if (XQueryTree(dpy, w, out _, out _, out var children, out uint n) == 0) return 0;
        try
        {
            for (uint i = 0; i < n; i++)
            {
                var found = Search(dpy, ((nuint*)children)[i], atom, pid, depth + 1);
                if (found != 0) return found;
            }
        }
        finally
        {
            if (children != IntPtr.Zero) XFree(children);
        }
        return 0;
    }

    private static long PidOf(IntPtr dpy, nuint w, nuint atom)
    {
        const nuint XA_CARDINAL = 6;
        if (XGetWindowProperty(dpy, w, atom, 0, 1, false, XA_CARDINAL, out _, out int format, out nuint items, out _, out var prop) != 0)
            return -1;
        try
        {
            return prop != IntPtr.Zero && format == 32 && items >= 1 ? (long)*(nuint*)prop : -1;
        }
        finally
        {
            if (prop != IntPtr.Zero) XFree(prop);
        }
    }

    public void Dispose()
    {
        if (display == IntPtr.Zero) return;
        XCloseDisplay(display);
        display = IntPtr.Zero;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public byte* mask;
    }

    [DllImport(LibX11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(LibX11)] private static extern int XCloseDisplay(IntPtr dpy);
    [DllImport(LibX11)] private static extern int XFlush(IntPtr dpy);
    [DllImport(LibX11)] private static extern int XPending(IntPtr dpy);
    [DllImport(LibX11)] private static extern int XNextEvent(IntPtr dpy, byte* ev);
    [DllImport(LibX11)] private static extern bool XGetEventData(IntPtr dpy, byte* cookie);
    [DllImport(LibX11)] private static extern void XFreeEventData(IntPtr dpy, byte* cookie);
    [DllImport(LibX11)] private static extern nuint XDefaultRootWindow(IntPtr dpy);
    [DllImport(LibX11)] private static extern int XFree(IntPtr data);
    [DllImport(LibX11)] private static extern nuint XInternAtom(IntPtr dpy, string name, bool onlyIfExists);
    [DllImport(LibX11)] private static extern nuint XkbKeycodeToKeysym(IntPtr dpy, byte keycode, int group, int level);
    [DllImport(LibX11)] private static extern bool XQueryExtension(IntPtr dpy, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(LibX11)]
    private static extern bool XQueryPointer(IntPtr dpy, nuint w, out nuint root, out nuint child, out int rootX, out int rootY, out int winX, out int winY, out uint mask);
    [DllImport(LibX11)]
    private static extern bool XGetGeometry(IntPtr dpy, nuint d, out nuint root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);
    [DllImport(LibX11)]
    private static extern int XQueryTree(IntPtr dpy, nuint w, out nuint root, out nuint parent, out IntPtr children, out uint count);
    [DllImport(LibX11)]
    private static extern int XGetWindowProperty(IntPtr dpy, nuint w, nuint property, long offset, long length, bool delete, nuint reqType,
        out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out IntPtr prop);
    [DllImport(LibXi)] private static extern int XIQueryVersion(IntPtr dpy, ref int major, ref int minor);
    [DllImport(LibXi)] private static extern int XISelectEvents(IntPtr dpy, nuint win, ref XIEventMask masks, int count);
}
