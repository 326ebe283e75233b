using System.Diagnostics;
using System.Globalization;
using CatJar.Game;
using CatJar.Platform;

namespace CatJar.Bench;

/// <summary>
/// `CatJar.Bench walkthroughs [SCRIPT...]`: plays every walkthrough headless in this one process,
/// each from a new host as `--script --headless` does, twice (the first round warms the process),
/// and prints each one's game time, wall time of the warm round and their ratio, then the totals.
/// tools/headless-speed.sh uses the game times to rate a process per walkthrough.
/// </summary>
public static class Walkthroughs
{
    public static int Run(string[] scripts)
    {
        if (scripts.Length == 0) scripts = Directory.GetFiles(Path.Combine(FindRepo(), "tests", "scripts"), "*.script").Order(StringComparer.Ordinal).ToArray();
        var inv = CultureInfo.InvariantCulture;
        double game = 0, wall = 0;
        int failed = 0;
        foreach (var round in new[] { "warm-up", "warm" })
        {
            game = wall = 0;
            foreach (var s in scripts)
            {
                var sw = Stopwatch.StartNew();
                var (status, seconds) = Play(s);
                double ms = sw.Elapsed.TotalMilliseconds;
                if (status != 0) failed++;
                if (round == "warm-up") continue;
                game += seconds;
                wall += ms;
                Console.WriteLine(string.Format(inv, "{0,-36} game {1,7:F2} s  wall {2,8:F1} ms  {3,7:F0}x{4}", Path.GetFileNameWithoutExtension(s), seconds, ms, seconds * 1000 / ms, status == 0 ? "" : "  FAILED"));
            }
        }
        Console.WriteLine(string.Format(inv, "all {0} in one warm process: game {1:F1} s, wall {2:F0} ms: {3:F0}x real time", scripts.Length, game, wall, game * 1000 / wall));
        return failed == 0 ? 0 : 1;
    }

    private static (int Status, double GameSeconds) Play(string file)
    {
        var cl = CatJar.Game.CommandLine.Parse(new[] { "--script", file, "--headless" });
        using var host = GameSetup.CreateHost(cl, AppContext.BaseDirectory);
        host.Runtime.LogSinks.Clear();
        host.Runtime.LogSinks.Add(host.Memory);
        int status = new ScriptRunner(host, new GameScripting(host), TextWriter.Null).Run(File.ReadAllText(file), file);
        return (status, host.Runtime.Time.Time);
    }

    private static string FindRepo()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "CatJar.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("run from inside the repository");
    }
}
