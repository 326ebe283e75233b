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

    /// <summary>
    /// Writes to every sink. A sink that throws (a full disk, a closed stream) is dropped for
    /// the rest of the run, with one line on standard error: logging never takes the game down.
    /// </summary>
    public static void Write(LogLevel level, string message)
    {
        var rt = Runtime.CurrentOrNull;
        var sinks = rt?.LogSinks ?? FallbackSinks;
        for (int i = 0; i < sinks.Count; i++)
        {
            var s = sinks[i];
            try
            {
                s.Write(level, message);
            }
            catch (Exception e)
            {
                sinks.RemoveAt(i--);
                Drop(s, e);
            }
        }
    }

    /// <summary>Disposes a sink that holds a file or a stream, reporting instead of throwing.</summary>
    public static void Close(ILogSink sink)
    {
        if (sink is not IDisposable d) return;
        try { d.Dispose(); }
        catch (Exception e) { Report($"log: could not close {Describe(sink)}: {e.GetBaseException().Message}"); }
    }

    private static void Drop(ILogSink sink, Exception e)
    {
        Report($"log: {Describe(sink)} failed ({e.GetBaseException().Message}); it is dropped for the rest of the run");
        try { (sink as IDisposable)?.Dispose(); }
        catch (Exception) { /* already failing: nothing more to say */ }
    }

    private static string Describe(ILogSink sink) => sink is FileLogSink f ? $"the log file {f.Path}" : $"the log sink {sink.GetType().Name}";

    /// <summary>One line about the log itself, on the runtime's <see cref="Runtime.LogProblems"/> (standard error).</summary>
    public static void Report(string line)
    {
        try { (Runtime.CurrentOrNull?.LogProblems ?? Console.Error).WriteLine(line); }
        catch (Exception) { /* standard error is gone too: nowhere left to say it */ }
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
