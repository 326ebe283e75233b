using System.Diagnostics;
using System.Globalization;

namespace CatJar.Game.Tests.Startup;

/// <summary>The game as a process of its own (for what ends a process: the display, Xlib's handlers).</summary>
public sealed class GameProcess : IDisposable
{
    private readonly Process process;
    private readonly System.Text.StringBuilder stdout = new(), stderr = new();

    public GameProcess(IEnumerable<string> args, IReadOnlyDictionary<string, string?> env)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "CatJar.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env)
        {
            if (v == null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }
        process = Process.Start(psi)!;
        process.OutputDataReceived += (_, e) => { lock (stdout) if (e.Data != null) stdout.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { lock (stderr) if (e.Data != null) stderr.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>Waits for the exit (generous: a loaded machine starts .NET slowly); the status, or null when it did not end.</summary>
    public int? Exit(int seconds = 60)
    {
        if (!process.WaitForExit(seconds * 1000)) return null;
        process.WaitForExit(); // the output's last lines
        return process.ExitCode;
    }

    public string Out { get { lock (stdout) return stdout.ToString(); } }
    public string Err { get { lock (stderr) return stderr.ToString(); } }

    public static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>Runs an X tool (xdotool, xprop) to its end, on that display (or the test's own); its output. It must succeed.</summary>
    public static string Tool(string tool, string? display, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        if (display != null) psi.Environment["DISPLAY"] = display;
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
        Assert.True(p.ExitCode == 0, $"{tool} {string.Join(' ', args)}: {p.StandardError.ReadToEnd()}");
        return output;
    }

    /// <summary>An X display number no server uses on this machine now.</summary>
    public static int FreeDisplay()
    {
        for (int n = 150; ; n++)
        {
            var s = n.ToString(CultureInfo.InvariantCulture);
            if (!File.Exists($"/tmp/.X{s}-lock") && !File.Exists($"/tmp/.X11-unix/X{s}")) return n;
        }
    }

    public void Dispose()
    {
        try { if (!process.HasExited) process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
        process.Dispose();
    }
}
