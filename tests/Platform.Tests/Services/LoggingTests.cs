using System.Text.RegularExpressions;

namespace CatJar.Platform.Tests.Services;

public sealed class LoggingTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "catjar-log-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    private static readonly Regex LinePattern = new(@"^(\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z) (INFO|WARNING|ERROR) (.*)$");

    [Fact]
    public void Game_log_lines_reach_the_file_unchanged_with_time_and_level()
    {
        var path = Path.Combine(dir, "logs", "game.log");
        using var rt = new Runtime();
        using (var sink = new FileLogSink(path))
        {
            rt.LogSinks.Add(sink);
            Log.Info("stage {0} loaded {Name}");
            Log.Warning("50% done");
            Log.Error("gone: 'Jam'");
            // flushed per line: readable while the sink is still open
            Assert.Equal(3, File.ReadAllLines(path).Length);
        }

        var lines = File.ReadAllLines(path).Select(l => LinePattern.Match(l)).ToArray();
        Assert.All(lines, m => Assert.True(m.Success));
        Assert.Equal(new[] { "INFO", "WARNING", "ERROR" }, lines.Select(m => m.Groups[2].Value));
        Assert.Equal(new[] { "stage {0} loaded {Name}", "50% done", "gone: 'Jam'" }, lines.Select(m => m.Groups[3].Value));
        var stamp = DateTime.Parse(lines[0].Groups[1].Value, null, System.Globalization.DateTimeStyles.RoundtripKind);
        Assert.Equal(DateTimeKind.Utc, stamp.Kind);
        Assert.InRange(DateTime.UtcNow - stamp, TimeSpan.Zero, TimeSpan.FromMinutes(5));
    }

    [Fact]
    public void The_file_is_appended_to_and_concurrent_lines_stay_whole()
    {
        var path = Path.Combine(dir, "a.log");
        using (var first = new FileLogSink(path)) first.Write(LogLevel.Info, "earlier run");

        const int threads = 8, each = 200;
        using (var sink = new FileLogSink(path))
        {
            Parallel.For(0, threads, t =>
            {
                for (int i = 0; i < each; i++) sink.Write(LogLevel.Warning, $"t{t} line {i} " + new string('x', 100));
            });
        }

        var lines = File.ReadAllLines(path);
        Assert.Equal(1 + threads * each, lines.Length);
        Assert.EndsWith("INFO earlier run", lines[0]);
        Assert.All(lines.Skip(1), l => Assert.Matches(@"^\S+ WARNING t\d line \d+ x{100}$", l));
        Assert.Equal(threads * each, lines.Skip(1).Distinct().Count());
    }

    [Fact]
    public void LogSetup_puts_the_file_under_logs_and_adds_the_console_only_when_asked()
    {
        var without = LogSetup.Create(dir, console: false);
        var file = Assert.IsType<FileLogSink>(Assert.Single(without));
        Assert.Equal(Path.GetFullPath(Path.Combine(dir, "logs", "catjar.log")), file.Path);
        file.Write(LogLevel.Error, "boom");
        file.Dispose();
        Assert.Matches(@" ERROR boom$", File.ReadAllText(file.Path).TrimEnd());

        var with = LogSetup.Create(dir, console: true);
        try
        {
            Assert.Equal(2, with.Count);
            Assert.IsType<ConsoleLogSink>(with[0]);
            Assert.IsType<FileLogSink>(with[1]);
        }
        finally
        {
            foreach (var s in with) ((IDisposable)s).Dispose();
        }
    }

    [Fact]
    public void Console_sink_writes_single_lines_to_standard_error()
    {
        var savedErr = Console.Error;
        var savedOut = Console.Out;
        var err = new StringWriter();
        var @out = new StringWriter();
        Console.SetError(err);
        Console.SetOut(@out);
        try
        {
            using (var sink = new ConsoleLogSink())
            {
                sink.Write(LogLevel.Info, "hello {cat}");
                sink.Write(LogLevel.Error, "broken jar");
            } // disposing waits for the console logger's queue
        }
        finally
        {
            Console.SetError(savedErr);
            Console.SetOut(savedOut);
        }
        var text = err.ToString();
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains(lines, l => l.Contains("info") && l.Contains("hello {cat}"));
        Assert.Contains(lines, l => l.Contains("fail") && l.Contains("broken jar"));
        Assert.DoesNotContain("hello", @out.ToString());
    }
}
