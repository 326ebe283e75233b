/*
 * Takes the version text straight from Directory.Build.props and holds it against what the program
 * reports. A real host is opened over a temporary data folder, so the log and the recording are
 * ones the game itself wrote.
 */
using System.Text.RegularExpressions;
using CatJar.Platform;

namespace CatJar.Game.Tests.Startup;

/// <summary>The version set once in the build reaches the flag, the log's first line and a recording's header.</summary>
public sealed class VersionTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("catjar-version").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void TheBuildsVersionIsTheFlagsTheLogsFirstLineAndTheRecordingsHeader()
    {
        var props = File.ReadAllText(Path.Combine(Repo.Root, "Directory.Build.props"));
        var version = Regex.Match(props, "<Version>([^<]+)</Version>").Groups[1].Value;
        // A props file without the element gives a failed match, and the test stops here instead
        // of comparing nothing.
        Assert.Matches(@"^\d+\.\d+\.\d+$", version);
        Assert.Equal(version, BuildVersion.Text);
        Assert.True(CommandLine.Parse(new[] { "--version" }).Version);

        var data = Path.Combine(dir, "data");
        var recording = new StringWriter();
        using (var host = GameSetup.CreateHost(CommandLine.Parse(new[] { "--data-dir", data }), AppContext.BaseDirectory))
        {
            Assert.Equal(version, host.Device.AppVersion);
            new ScriptRecorder(host, new GameScripting(host), recording).Begin(0);
        }
        // Read only after the block above has disposed the host.
        var first = File.ReadLines(Path.Combine(data, "logs", "catjar.log")).First();
        Assert.Contains($"start: version {version} on ", first);
        // TrimEnd drops a carriage return that Split leaves behind, since the line must match
        // whole.
        Assert.Contains($"# version {version}", recording.ToString().Split('\n').Take(3).Select(l => l.TrimEnd()));
    }
}
