using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Console;
using MsLogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace CatJar.Platform;

/// <summary>
/// Passes our log lines to a Microsoft.Extensions.Logging logger, text unchanged. The logger is
/// made on a pool thread (its set-up costs a start about 0.1 s); a line written before it is
/// ready waits for it.
/// </summary>
public abstract class LoggerSink : ILogSink, IDisposable
{
    private readonly Task<(ILoggerFactory Factory, ILogger Logger)> made;

    protected LoggerSink(Func<ILoggerFactory> factory) => made = Task.Run(() =>
    {
        var f = factory();
        return (f, f.CreateLogger("CatJar"));
    });

    public virtual void Write(LogLevel level, string message)
    {
        // Log with a plain-string state: the message is never read as a format template,
        // so braces and the like come out as they went in.
        made.Result.Logger.Log(ToMs(level), default, message, null, static (s, _) => s);
    }

    internal static MsLogLevel ToMs(LogLevel level) => level switch
    {
        LogLevel.Warning => MsLogLevel.Warning,
        LogLevel.Error => MsLogLevel.Error,
        _ => MsLogLevel.Information,
    };

    /// <summary>Flushes what is still queued (the console logger writes on its own thread).</summary>
    public void Dispose()
    {
        try
        {
            made.Result.Factory.Dispose();
        }
        finally
        {
            Closed();
        }
        GC.SuppressFinalize(this);
    }

    /// <summary>Releases what the sink itself holds, after the logger factory is gone.</summary>
    protected virtual void Closed() { }
}

/// <summary>
/// One line per message on standard error. Unless <c>verbose</c>, only warnings and errors, and
/// each distinct message once a run (the log file keeps every line and every repeat).
/// </summary>
public sealed class ConsoleLogSink : LoggerSink
{
    /// <summary>Distinct messages remembered for the once-a-run rule; past it, repeats show again.</summary>
    public const int MaxRemembered = 4096;

    private readonly bool verbose;
    private readonly HashSet<string> shown = new(StringComparer.Ordinal);

    public ConsoleLogSink(bool verbose = true) : base(StandardError) => this.verbose = verbose;

    public override void Write(LogLevel level, string message)
    {
        if (!verbose)
        {
            if (level == LogLevel.Info) return;
            lock (shown)
            {
                if (shown.Contains(message)) return;
                if (shown.Count < MaxRemembered) shown.Add(message);
            }
        }
        base.Write(level, message);
    }

    private static ILoggerFactory StandardError() => LoggerFactory.Create(b => b
        .SetMinimumLevel(MsLogLevel.Trace)
        .AddSimpleConsole(o =>
        {
            o.SingleLine = true;
            o.IncludeScopes = false;
            o.ColorBehavior = LoggerColorBehavior.Default;
        })
        .AddConsole(o => o.LogToStandardErrorThreshold = MsLogLevel.Trace));
}

/// <summary>
/// Appends "2026-12-23T09:00:00.000Z INFO message" lines to a file, flushed line by line. When the
/// file passes <see cref="DefaultMaxBytes"/> it becomes "name.1" (older ones "name.2", "name.3";
/// the oldest is dropped) and a new file is begun.
/// </summary>
public sealed class FileLogSink : LoggerSink
{
    public const long DefaultMaxBytes = 1024 * 1024;
    public const int DefaultKeep = 3;

    public FileLogSink(string path, long maxBytes = DefaultMaxBytes, int keep = DefaultKeep)
        : this(new FileLoggerProvider(path, maxBytes, keep)) { }

    private readonly FileLoggerProvider provider;

    private FileLogSink(FileLoggerProvider provider) : base(() => LoggerFactory.Create(b => b
        .SetMinimumLevel(MsLogLevel.Trace)
        .AddProvider(provider)))
    {
        this.provider = provider;
        Path = provider.Path;
    }

    public string Path { get; }

    // A provider handed to the factory as an instance is not disposed with it: the file would stay open.
    protected override void Closed() => provider.Dispose();
}

/// <summary>Our file logger: one shared, locked writer for every category.</summary>
internal sealed class FileLoggerProvider : ILoggerProvider
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);
    private readonly object gate = new();
    private readonly long maxBytes;
    private readonly int keep;
    private StreamWriter? writer;
    private long length;

    public FileLoggerProvider(string path, long maxBytes, int keep)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(keep, 0);
        Path = System.IO.Path.GetFullPath(path);
        this.maxBytes = maxBytes;
        this.keep = keep;
        var dir = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        if (FileKind.Of(Path) == FileKind.Regular && new FileInfo(Path).Length >= maxBytes) Rotate();
        Open();
    }

    private void Open()
    {
        // only a regular file is appended to: a pipe there would hold every log line (and the
        // game) for ever, a link would lead the log elsewhere
        Clear(Path, deleteFile: false);
        // shared: the player (or a second copy of the game) may read the log while we write
        var stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        length = stream.Length;
        writer = new StreamWriter(stream, Utf8);
    }

    /// <summary>name.2 becomes name.3, name.1 name.2, name name.1; the oldest beyond <see cref="keep"/> goes.</summary>
    private void Rotate()
    {
        if (keep == 0)
        {
            Clear(Path, deleteFile: true);
            return;
        }
        string Old(int n) => $"{Path}.{n.ToString(CultureInfo.InvariantCulture)}";
        Clear(Old(keep), deleteFile: true);
        for (int n = keep - 1; n >= 1; n--)
        {
            Clear(Old(n + 1), deleteFile: true);
            if (FileKind.Of(Old(n)) == FileKind.Regular) File.Move(Old(n), Old(n + 1));
        }
        Clear(Old(1), deleteFile: true);
        File.Move(Path, Old(1));
    }

    /// <summary>
    /// Makes the path free for a log file of ours: anything but a regular file (a folder, a pipe, a
    /// link) is moved aside, with a line on standard error; a regular file is deleted when asked.
    /// </summary>
    private static void Clear(string path, bool deleteFile)
    {
        var kind = FileKind.Of(path);
        if (kind == null) return;
        if (kind == FileKind.Regular)
        {
            if (deleteFile) File.Delete(path);
            return;
        }
        var aside = FileKind.SetAside(path);
        Log.Report($"log: {path} was {kind}, not a log file; moved it to {aside}");
    }

    public string Path { get; }

    public ILogger CreateLogger(string categoryName) => new FileLogger(this);

    internal void WriteLine(MsLogLevel level, string message)
    {
        var stamp = DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        var line = $"{stamp} {LevelName(level)} {message}";
        lock (gate)
        {
            if (writer == null) return;
            if (length > 0 && length + Utf8.GetByteCount(line) + 1 > maxBytes)
            {
                writer.Dispose();
                writer = null;
                Rotate();
                Open();
            }
            writer!.WriteLine(line);
            writer.Flush();
            length += Utf8.GetByteCount(line) + Environment.NewLine.Length;
        }
    }

    internal static string LevelName(MsLogLevel level) => level switch
    {
        MsLogLevel.Trace => "TRACE",
        MsLogLevel.Debug => "DEBUG",
        MsLogLevel.Information => "INFO",
        MsLogLevel.Warning => "WARNING",
        MsLogLevel.Error => "ERROR",
        MsLogLevel.Critical => "CRITICAL",
        _ => level.ToString().ToUpperInvariant(),
    };

    public void Dispose()
    {
        lock (gate)
        {
            var w = writer;
            writer = null;
            w?.Dispose();
        }
    }

    private sealed class FileLogger : ILogger
    {
        private readonly FileLoggerProvider provider;

        public FileLogger(FileLoggerProvider provider) => this.provider = provider;

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(MsLogLevel logLevel) => logLevel != MsLogLevel.None;

        public void Log<TState>(MsLogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            var text = formatter(state, exception);
            if (exception != null) text = $"{text} {exception}";
            provider.WriteLine(logLevel, text);
        }
    }
}

public static class LogSetup
{
    /// <summary>
    /// The game's sinks: the console (if asked; all lines when <paramref name="verbose"/>, else
    /// warnings and errors once each) and <c>dataDir/logs/catjar.log</c>. A log file
    /// that cannot be opened is left out, with one line on standard error.
    /// </summary>
    public static List<ILogSink> Create(string dataDir, bool console, bool fileLog = true, bool verbose = true)
    {
        var sinks = new List<ILogSink>();
        if (console) sinks.Add(new ConsoleLogSink(verbose));
        if (!fileLog) return sinks;
        var path = Path.Combine(dataDir, "logs", "catjar.log");
        try
        {
            sinks.Add(new FileLogSink(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Report($"log: cannot write the log file {Path.GetFullPath(path)} ({e.Message}); logging on without it");
        }
        return sinks;
    }
}

/// <summary>Text from outside the game (feeds, URLs, file names, request paths) as it may go into a log line.</summary>
public static class LogText
{
    /// <summary>Longest piece of outside text a log line quotes by default.</summary>
    public const int DefaultMax = 200;

    /// <summary>
    /// Line breaks, escape sequences, other control characters and bidirectional or zero-width
    /// marks become visible <c>\xNN</c> / <c>\uNNNN</c>, so the text cannot forge log lines or
    /// recolour a terminal; beyond <paramref name="max"/> characters it is cut, saying how long it was.
    /// </summary>
    public static string Safe(string? text, int max = DefaultMax) => Printable.Of(text, max);
}
