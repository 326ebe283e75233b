using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Console;
using MsLogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace CatJar.Platform;

/// <summary>Passes our log lines to a Microsoft.Extensions.Logging logger, text unchanged.</summary>
public abstract class LoggerSink : ILogSink, IDisposable
{
    private readonly ILoggerFactory factory;
    private readonly ILogger logger;

    protected LoggerSink(ILoggerFactory factory)
    {
        this.factory = factory;
        logger = factory.CreateLogger("CatJar");
    }

    public void Write(LogLevel level, string message)
    {
        // Log with a plain-string state: the message is never read as a format template,
        // so braces and the like come out as they went in.
        logger.Log(ToMs(level), default, message, null, static (s, _) => s);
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
        factory.Dispose();
        GC.SuppressFinalize(this);
    }
}

/// <summary>One line per message on standard error.</summary>
public sealed class ConsoleLogSink : LoggerSink
{
    public ConsoleLogSink() : base(LoggerFactory.Create(b => b
        .SetMinimumLevel(MsLogLevel.Trace)
        .AddSimpleConsole(o =>
        {
            o.SingleLine = true;
            o.IncludeScopes = false;
            o.ColorBehavior = LoggerColorBehavior.Default;
        })
        .AddConsole(o => o.LogToStandardErrorThreshold = MsLogLevel.Trace)))
    {
    }
}

/// <summary>Appends "2026-12-23T09:00:00.000Z INFO message" lines to a file, flushed line by line.</summary>
public sealed class FileLogSink : LoggerSink
{
    public FileLogSink(string path) : this(new FileLoggerProvider(path)) { }

    private FileLogSink(FileLoggerProvider provider) : base(LoggerFactory.Create(b => b
        .SetMinimumLevel(MsLogLevel.Trace)
        .AddProvider(provider)))
    {
        Path = provider.Path;
    }

    public string Path { get; }
}

/// <summary>Our file logger: one shared, locked writer for every category.</summary>
internal sealed class FileLoggerProvider : ILoggerProvider
{
    private readonly object gate = new();
    private StreamWriter? writer;

    public FileLoggerProvider(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        var dir = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // shared: the player (or a second copy of the game) may read the log while we write
        var stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        writer = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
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
            writer.WriteLine(line);
            writer.Flush();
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
            writer?.Dispose();
            writer = null;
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
    /// <summary>The game's sinks: the console (if asked) and <c>dataDir/logs/catjar.log</c>.</summary>
    public static List<ILogSink> Create(string dataDir, bool console)
    {
        var sinks = new List<ILogSink>();
        if (console) sinks.Add(new ConsoleLogSink());
        sinks.Add(new FileLogSink(Path.Combine(dataDir, "logs", "catjar.log")));
        return sinks;
    }
}
