using System.Diagnostics;
using System.Globalization;

namespace CatJar.Game.Tests;

/// <summary>The game's window carries the jar as its icon (the _NET_WM_ICON the task bar and the
/// window switcher show), read back from the X server with xprop.</summary>
[Trait("Category", "Window")]
[Collection(WindowCollection.Name)]
public class WindowIconWindowTests
{
    [Fact]
    public void TheWindowShowsTheJarAsItsIcon()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display: run them under xvfb-run -a");
        var dir = Directory.CreateTempSubdirectory("catjar-icon").FullName;
        try
        {
            var cl = CommandLine.Parse(new[] { "--data-dir", dir, "--windowed", "450x800" });
            using var host = GameSetup.CreateHost(cl, AppContext.BaseDirectory);
            using var session = WindowSession.Open(host, cl);
            session.Frame();
            Assert.True(session.Window.X11Window.HasValue, "the window's X11 id is unknown: " + session.Window.EventInputUnavailable);

            // the first two numbers of the property are the icon's width and height
            var psi = new ProcessStartInfo("xprop") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "-id", session.Window.X11Window!.Value.ToString(CultureInfo.InvariantCulture), "-f", "_NET_WM_ICON", "32c", " $0 $1\\n", "_NET_WM_ICON" })
                psi.ArgumentList.Add(a);
            Process p;
            try { p = Process.Start(psi)!; }
            catch (System.ComponentModel.Win32Exception) { throw new Xunit.Sdk.XunitException("xprop is needed for this test (apt-get install x11-utils)"); }
            using (p)
            {
                var output = p.StandardOutput.ReadToEnd();
                p.WaitForExit(10_000);
                Assert.Equal("_NET_WM_ICON(CARDINAL) 128 128", output.Trim());
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
