/*
 * Follows log lines from Log's static calls, through a Runtime's LogSinks, to the file, the
 * console and memory. Some tests write to a sink directly, others go through Log or take their
 * sinks from LogSetup.Create, which returns them open and leaves disposing them to the caller. The
 * console tests swap the process-wide Console streams and restore them in a finally block. The
 * remaining tests provoke trouble: a sink that throws, a full disk, a pipe or folder at the log
 * path, and a file that outgrows its cap.
 */
using System.Text.RegularExpressions;
using CatJar.Tests.Shared;

namespace CatJar.Platform.Tests.Services;

public sealed class LoggingTests : IDisposable
{
    /// <summary>
    /// Only a name is made up here. The folder does not exist yet, so a sink opened below it has to
    /// create its own parents.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "catjar-log-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Group 1 is the UTC time with milliseconds, group 2 the level and group 3 the message.
    /// Anchored at both ends, so extra text before the time or an unknown level makes the match
    /// fail.
    /// </summary>
    private static readonly Regex LinePattern = new(@"^(\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z) (INFO|WARNING|ERROR) (.*)$");

    [Fact]
    public void Game_log_lines_reach_the_file_unchanged_with_time_and_level()
    {
        var path = Path.Combine(dir, "logs", "game.log");
        using var rt = new Runtime();
        using (var sink = new FileLogSink(path))
        {
            rt.LogSinks.Add(sink);
            // Braces and percent signs would be taken for placeholders if a message went through a
            // formatter. The same text must come back from the file.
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
        // RoundtripKind keeps the trailing Z as UTC. By default Parse would convert to local time,
        // and both the Kind check and the subtraction from UtcNow would go wrong.
        var stamp = DateTime.Parse(lines[0].Groups[1].Value, null, System.Globalization.DateTimeStyles.RoundtripKind);
        Assert.Equal(DateTimeKind.Utc, stamp.Kind);
        Assert.InRange(DateTime.UtcNow - stamp, TimeSpan.Zero, TimeSpan.FromMinutes(5));
    }

    [Fact]
    public void The_file_is_appended_to_and_concurrent_lines_stay_whole()
    {
        var path = Path.Combine(dir, "a.log");
        // Opened and closed once to stand for an earlier run. If the next sink truncated the file,
        // this line would be missing from the count.
        using (var first = new FileLogSink(path)) first.Write(LogLevel.Info, "earlier run");

        const int threads = 8, each = 200;
        using (var sink = new FileLogSink(path))
        {
            Parallel.For(0, threads, t =>
            {
                for (int i = 0; i < each; i++) sink.Write(LogLevel.Warning, $"t{t} line {i} " + new string('x', 100));
            });
        }

        // One earlier line plus 8 × 200 makes 1601. The pattern fails on a line that was torn or
        // mixed with another, and the Distinct count fails if one line was written twice in place
        // of another. A single \d is enough for the thread, as t runs from 0 to 7.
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
        // Single together with IsType proves that no console sink came along.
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
            // The cast, unlike "as", throws if a sink cannot be disposed, so this also checks that
            // both kinds can.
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
        // Redirected before the sink is made, so the replacement is in place whenever the sink
        // looks up the stream.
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
        // The console prints its own level names, info and fail, not the INFO and ERROR of the
        // file.
        Assert.Contains(lines, l => l.Contains("info") && l.Contains("hello {cat}"));
        Assert.Contains(lines, l => l.Contains("fail") && l.Contains("broken jar"));
        Assert.DoesNotContain("hello", @out.ToString());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_quiet_console_shows_warnings_and_errors_once_a_run_while_the_file_keeps_every_line(bool verbose)
    {
        // This local hides the field of the same name, so the class's Dispose does not remove this
        // folder and the test deletes it at its end.
        var dir = Directory.CreateTempSubdirectory("catjar-quiet").FullName;
        var savedErr = Console.Error;
        var savedOut = Console.Out;
        var err = new StringWriter();
        Console.SetError(err);
        Console.SetOut(new StringWriter());
        try
        {
            var sinks = LogSetup.Create(dir, console: true, verbose: verbose);
            // Each sink gets the same eight lines: one info, three pairs of a warning and an
            // error, and one other error. The quiet console should keep 0, 1, 1 and 1 of them, the
            // verbose one 1, 3, 3 and 1, and the file all eight in both cases. Disposing inside
            // the loop makes the console finish its queue before err is read.
            foreach (var sink in sinks)
            {
                sink.Write(LogLevel.Info, "text faces: Noto Sans");
                for (int i = 0; i < 3; i++)
                {
                    sink.Write(LogLevel.Warning, "promotion icons: Connection refused");
                    sink.Write(LogLevel.Error, "www error : Connection refused");
                }
                sink.Write(LogLevel.Error, "another error");
                ((IDisposable)sink).Dispose();
            }
        }
        finally
        {
            Console.SetError(savedErr);
            Console.SetOut(savedOut);
        }
        var console = err.ToString();
        // Counts lines that contain the text, not occurrences of it.
        int Count(string text, string what) => text.Split('\n').Count(l => l.Contains(what));
        Assert.Equal(verbose ? 1 : 0, Count(console, "text faces"));
        Assert.Equal(verbose ? 3 : 1, Count(console, "promotion icons: Connection refused"));
        Assert.Equal(verbose ? 3 : 1, Count(console, "www error : Connection refused"));
        Assert.Equal(1, Count(console, "another error"));
        var file = File.ReadAllText(Path.Combine(dir, "logs", "catjar.log"));
        Assert.Equal(1, Count(file, "INFO text faces"));
        Assert.Equal(3, Count(file, "WARNING promotion icons"));
        Assert.Equal(3, Count(file, "ERROR www error"));
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// Counts the call before throwing, so an attempt is recorded even though none succeeds.
    /// </summary>
    private sealed class BrokenSink : ILogSink
    {
        public int Calls;
        public void Write(LogLevel level, string message)
        {
            Calls++;
            throw new IOException("No space left on device");
        }
    }

    [Fact]
    public void A_sink_that_throws_is_dropped_with_one_line_and_the_others_go_on()
    {
        using var rt = new Runtime();
        var problems = new StringWriter();
        // Sink failures are reported to this writer instead of the sinks, so the test can read
        // them apart from the ordinary lines.
        rt.LogProblems = problems;
        var broken = new BrokenSink();
        var memory = new MemoryLogSink();
        rt.LogSinks.Add(broken);
        rt.LogSinks.Add(memory);

        Log.Info("first");
        Log.Error("second");
        Log.Warning("third");

        // One call for three messages: the sink is dropped at its first failure. Memory, added
        // after it, still gets "first", so the exception must not end the loop over the sinks.
        Assert.Equal(1, broken.Calls);
        Assert.Equal(new[] { "first", "second", "third" }, memory.Lines.Select(l => l.Message));
        var line = Assert.Single(problems.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("BrokenSink", line);
        Assert.Contains("No space left on device", line);
    }

    [Fact]
    public void A_full_disk_stops_neither_the_start_nor_the_exit()
    {
        using var disk = new SmallDisk();
        var data = disk.PathOf("data");
        Directory.CreateDirectory(data);
        // These are the paths the log and the next save write to, so both meet the full disk.
        disk.Fill("data/logs/catjar.log", "data/progress.json.tmp");
        var problems = new StringWriter();

        // the start's first line (the version) already meets the full disk
        var host = new GameHost(new HostOptions { ContentRoot = dir, DataDir = data, Headless = true, ScriptMode = true, ConsoleLog = false, LogProblems = problems });
        Log.Info("a line to the full disk");
        Log.Info("and another");
        host.Store.SetInt("Stage", 1);
        // TrySave reports the failure as false and does not throw, so the game can go on.
        Assert.False(host.Store.TrySave());
        disk.Fill("data/progress.json.tmp"); // still full at exit
        host.Dispose(); // tries the save again and closes the log: nothing may throw

        var dropped = problems.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Several lines were logged, but only the first failure is reported. The memory sink keeps
        // receiving after the file sink is gone, and its lines can still be read once the host is
        // disposed.
        Assert.Contains(Path.Combine(data, "logs", "catjar.log"), Assert.Single(dropped));
        Assert.Contains(host.Memory.Lines, l => l.Message.Contains("not saved at exit ("));
        Assert.Contains(host.Memory.Lines, l => l.Message == "and another");
    }

    [Theory]
    [InlineData("pipe")]
    [InlineData("folder")]
    [InlineData("link")]
    [InlineData("link to a folder")]
    public async Task Something_but_a_file_at_the_log_path_is_set_aside_and_the_log_goes_on(string what)
    {
        var logs = Path.Combine(dir, "logs");
        var path = Path.Combine(logs, "catjar.log");
        Directory.CreateDirectory(logs);
        var outside = Path.Combine(dir, "elsewhere.txt");
        File.WriteAllText(outside, "");
        switch (what)
        {
            case "pipe":
                // .NET has no call to make a named pipe, hence the external command. Opening a
                // pipe for writing blocks until a reader appears, which is why the logging below
                // runs in a task with a time limit.
                using (var p = System.Diagnostics.Process.Start("mkfifo", path)) p.WaitForExit();
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            case "link":
                File.CreateSymbolicLink(path, outside);
                break;
            case "link to a folder":
                Directory.CreateSymbolicLink(path, dir);
                break;
        }
        var problems = new StringWriter();
        var run = Task.Run(() =>
        {
            // LogProblems must be set before LogSetup.Create, because the report about the entry
            // moved aside is expected in that writer.
            using var rt = new Runtime { LogProblems = problems };
            var sinks = LogSetup.Create(dir, console: false);
            foreach (var sink in sinks) rt.LogSinks.Add(sink);
            Log.Info("after the start");
            foreach (var sink in sinks) (sink as IDisposable)?.Dispose();
            return sinks.Count;
        });
        Assert.Same(run, await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(10)))); // else opening the log blocks
        // Awaiting the finished task also rethrows whatever failed inside it.
        Assert.Equal(1, await run);
        Assert.EndsWith("INFO after the start", Assert.Single(File.ReadAllLines(path)));
        // Still empty, so the line was not written through the link.
        Assert.Equal("", File.ReadAllText(outside));
        var aside = Assert.Single(Directory.GetFileSystemEntries(logs, "catjar.log.aside-*"));
        Assert.Contains(aside, problems.ToString());
    }

    /// <summary>
    /// A line takes 60 bytes: 24 for the time, 6 for the level and its spaces, 29 for the message
    /// and 1 for the line end. A file of 1000 bytes thus holds at most 16 lines, and 100 lines need
    /// at least seven files, more than the three that are kept.
    /// </summary>
    [Fact]
    public void The_log_file_is_rotated_and_keeps_a_few_old_ones()
    {
        var path = Path.Combine(dir, "logs", "catjar.log");
        using var rt = new Runtime();
        using (var sink = new FileLogSink(path, maxBytes: 1000, keep: 2))
        {
            rt.LogSinks.Add(sink);
            for (int i = 0; i < 100; i++) Log.Info($"line {i:000} " + new string('x', 20));
        }
        Assert.True(File.Exists(path + ".1"));
        Assert.True(File.Exists(path + ".2"));
        Assert.False(File.Exists(path + ".3"));
        foreach (var f in new[] { path, path + ".1", path + ".2" }) Assert.InRange(new FileInfo(f).Length, 1, 1000);
        Assert.EndsWith("line 099 " + new string('x', 20), File.ReadAllLines(path).Last());
        var older = File.ReadAllLines(path + ".1").Last();
        var first = File.ReadAllLines(path).First();
        // Split at spaces, a line gives time, level, "line" and the number, hence index 3. The
        // first number in the current file must follow the last one in ".1".
        Assert.Equal(int.Parse(first.Split(' ')[3]) - 1, int.Parse(older.Split(' ')[3])); // no line lost between the files

        // a file already over the cap is rotated when the game starts
        File.WriteAllText(path, new string('y', 1500));
        // The empty body shows that opening alone rotates. The 1500 bytes move to ".1" whole,
        // although that is over the cap.
        using (var sink = new FileLogSink(path, maxBytes: 1000, keep: 2)) { }
        Assert.Equal(1500, new FileInfo(path + ".1").Length);
        Assert.Equal(0, new FileInfo(path).Length);
    }
}
