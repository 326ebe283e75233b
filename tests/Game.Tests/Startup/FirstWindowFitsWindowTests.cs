using System.Diagnostics;
using System.Globalization;

namespace CatJar.Game.Tests.Startup;

/// <summary>
/// The first start on a laptop's 1366x768 screen with a top panel: the window keeps the game's
/// shape, is at most 90 % of the work area's height, and lies wholly inside the work area.
/// </summary>
[Trait("Category", "Window")]
[Collection(WindowCollection.Name)]
public sealed class FirstWindowFitsWindowTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("catjar-fit").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private static string Run(string display, string tool, params string[] args) => GameProcess.Tool(tool, display, args);

    /// <summary>Sets the root window's _NET_WORKAREA as a window manager does (xprop cannot write a list of cardinals).</summary>
    private static void SetWorkArea(string display, params long[] area)
    {
        var dpy = XOpenDisplay(display);
        Assert.NotEqual(IntPtr.Zero, dpy);
        try
        {
            var atom = XInternAtom(dpy, "_NET_WORKAREA", false);
            XChangeProperty(dpy, XDefaultRootWindow(dpy), atom, 6 /* CARDINAL */, 32, 0 /* replace */, area, area.Length);
            XSync(dpy, false);
        }
        finally
        {
            XCloseDisplay(dpy);
        }
    }

    [System.Runtime.InteropServices.DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(string name);
    [System.Runtime.InteropServices.DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr dpy);
    [System.Runtime.InteropServices.DllImport("libX11.so.6")] private static extern nuint XInternAtom(IntPtr dpy, string name, bool onlyIfExists);
    [System.Runtime.InteropServices.DllImport("libX11.so.6")] private static extern nuint XDefaultRootWindow(IntPtr dpy);
    [System.Runtime.InteropServices.DllImport("libX11.so.6")] private static extern int XSync(IntPtr dpy, bool discard);
    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XChangeProperty(IntPtr dpy, nuint w, nuint property, nuint type, int format, int mode, long[] data, int count);

    [Fact]
    public void The_first_window_fits_the_work_area_of_a_1366x768_screen()
    {
        using var x = new OwnXServer("1366x768x24");
        // a desktop panel of 27 pixels at the top, as the window manager would announce it
        SetWorkArea(x.Display, 0, 27, 1366, 741);
        var data = Path.Combine(dir, "data");
        using var game = new GameProcess(new[] { "--data-dir", data, "--lang", "en" },
            new Dictionary<string, string?> { ["DISPLAY"] = x.Display, ["WAYLAND_DISPLAY"] = null });
        var log = Path.Combine(data, "logs", "catjar.log");
        Assert.True(OwnXServer.Until(() => File.Exists(log) && File.ReadAllText(log).Contains("text faces")), "the game did not start:\n" + game.Err);

        var geometry = Run(x.Display, "xdotool", "search", "--sync", "--name", "^CatJar$", "getwindowgeometry", "--shell");
        int Value(string key) => int.Parse(geometry.Split('\n').First(l => l.StartsWith(key + "=", StringComparison.Ordinal))[(key.Length + 1)..], CultureInfo.InvariantCulture);
        int wx = Value("X"), wy = Value("Y"), w = Value("WIDTH"), h = Value("HEIGHT");
        Assert.InRange(h, 600, (int)(741 * 0.9));
        Assert.InRange(w / (double)h, 450 / 800.0 - 0.01, 450 / 800.0 + 0.01);
        Assert.True(wy >= 27 && wy + h <= 27 + 741 && wx >= 0 && wx + w <= 1366, $"the window at {wx},{wy} {w}x{h} leaves the work area");

        Run(x.Display, "xdotool", "search", "--name", "^CatJar$", "windowclose");
        Assert.Equal(Program.ExitOk, game.Exit());
        // the place is kept for the next start
        var back = CatJar.Platform.Preferences.Open(data);
        Assert.Equal((w, h), (back.Window!.Width, back.Window.Height));
    }
}
