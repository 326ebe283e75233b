using System.Diagnostics;
using CatJar.Platform;

namespace CatJar.Game.Tests;

/// <summary>Helpers of the tests that record and replay sessions.</summary>
internal static class Replay
{
    /// <summary>Plays the script text headless in a fresh run with the given extra flags; its exit status and output.</summary>
    public static (int Status, string Output) Headless(string text, string name, params string[] flags)
    {
        var output = new StringWriter();
        var replay = GameSetup.CreateHost(CommandLine.Parse(new[] { "--script", name, "--headless" }.Concat(flags).ToArray()), AppContext.BaseDirectory);
        var data = replay.Options.DataDir;
        try
        {
            replay.Runtime.LogSinks.Clear();
            replay.Runtime.LogSinks.Add(replay.Memory);
            return (new ScriptRunner(replay, new GameScripting(replay), output).Run(text, name), output.ToString());
        }
        finally
        {
            replay.Dispose();
            try { if (data != null && Directory.Exists(data)) Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>Waits in wall time for what another process or the system does (a process starting or ending); false past the bound.</summary>
    public static bool Within(double seconds, Func<bool> condition, int pollMs = 20)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > seconds) return false;
            Thread.Sleep(pollMs);
        }
        return true;
    }
}

/// <summary>
/// A promotion address where nothing answers (a loopback port held bound but not listening), as a
/// settings file for runs that must not meet a promotion server someone runs on the default address:
/// with downloads arriving on a fixed frame, a server there would put its popup over the title.
/// </summary>
internal static class NoPromotions
{
    private static readonly System.Net.Sockets.Socket held = Hold();

    private static System.Net.Sockets.Socket Hold()
    {
        var s = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        s.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        return s;
    }

    private static readonly Lazy<string> file = new(() =>
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("catjar-nopromo").FullName, "settings.json");
        File.WriteAllText(path, $"{{\"Promo\": {{\"BaseAddress\": \"http://127.0.0.1:{((System.Net.IPEndPoint)held.LocalEndPoint!).Port}\"}}}}");
        return path;
    });

    /// <summary>The settings file (made once per test run).</summary>
    public static string SettingsFile => file.Value;
}
