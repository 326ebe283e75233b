namespace CatJar.Platform;

public enum LogLevel { Info, Warning, Error }

/// <summary>Where diagnostic lines go (console, file, the script runner's memory...).</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>The diagnostic log. Lines go to every sink of the current runtime.</summary>
public static class Log
{
    /// <summary>Sinks used when no runtime is current (start-up, tools).</summary>
    public static readonly List<ILogSink> FallbackSinks = new();

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        var rt = Runtime.CurrentOrNull;
        var sinks = rt?.LogSinks ?? FallbackSinks;
        foreach (var s in sinks) s.Write(level, message);
    }
}

/// <summary>Keeps every line in memory (for `expect log` and tests).</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Message)> lines = new();

    public IReadOnlyList<(LogLevel Level, string Message)> Lines => lines;

    public void Write(LogLevel level, string message)
    {
        lock (lines) lines.Add((level, message));
    }

    public bool Contains(string text)
    {
        lock (lines) return lines.Any(l => l.Message.Contains(text, StringComparison.Ordinal));
    }

    public void Clear()
    {
        lock (lines) lines.Clear();
    }
}
