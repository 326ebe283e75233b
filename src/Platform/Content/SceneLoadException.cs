namespace CatJar.Platform;

/// <summary>
/// A scene file could not be loaded. The message reads "file:line:column: reason", the file
/// relative to the scenes folder, so an editor can jump to the spot.
/// </summary>
public sealed class SceneLoadException : Exception
{
    public SceneLoadException(string file, int line, int column, string reason)
        : base($"{file}:{line}:{column}: {reason}")
    {
        File = file;
        Line = line;
        Column = column;
        Reason = reason;
    }

    /// <summary>A problem with a file as a whole (it is missing): "file: reason", line and column 0.</summary>
    public SceneLoadException(string file, string reason)
        : base($"{file}: {reason}")
    {
        File = file;
        Reason = reason;
    }

    public string File { get; }
    public int Line { get; }
    public int Column { get; }
    public string Reason { get; }
}

/// <summary>A place in a content file (line and column count from 1).</summary>
internal readonly record struct Mark(string File, int Line, int Column)
{
    public SceneLoadException Error(string reason) => new(File, Line, Column, reason);
}
