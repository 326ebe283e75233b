using System.Diagnostics;
using System.Globalization;

namespace CatJar.Game.Tests.Startup;

/// <summary>An Xvfb server of the test's own, which the test can take away from under the game.</summary>
public sealed class OwnXServer : IDisposable
{
    private readonly Process server;

    public OwnXServer(string screen = "1280x1024x24")
    {
        int n = GameProcess.FreeDisplay();
        Display = ":" + n.ToString(CultureInfo.InvariantCulture);
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { Display, "-screen", "0", screen, "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
        server = Process.Start(psi)!;
        server.BeginErrorReadLine();
        server.BeginOutputReadLine();
        // generous: the server is up when its socket appears
        var socket = $"/tmp/.X11-unix/X{n.ToString(CultureInfo.InvariantCulture)}";
        var sw = Stopwatch.StartNew();
        while (!File.Exists(socket) && sw.Elapsed.TotalSeconds < 30) Thread.Sleep(50);
        Assert.True(File.Exists(socket), "Xvfb did not start");
    }

    public string Display { get; }

    /// <summary>The server goes away, as when the desktop session ends.</summary>
    public void Kill()
    {
        if (!server.HasExited) server.Kill();
        server.WaitForExit(10_000);
    }

    public void Dispose()
    {
        Kill();
        server.Dispose();
    }

    /// <summary>Waits (generously: a loaded machine) until a condition holds.</summary>
    public static bool Until(Func<bool> done, double seconds = 60)
    {
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            if (sw.Elapsed.TotalSeconds > seconds) return false;
            Thread.Sleep(50);
        }
        return true;
    }
}
