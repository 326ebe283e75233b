namespace CatJar.Platform;

/// <summary>The data folder cannot hold the game's progress and logs; the message names the path and what is wrong.</summary>
public sealed class DataFolderException : IOException
{
    public DataFolderException(string path, string reason, Exception? inner = null)
        : base($"cannot use {path}: {reason}", inner)
    {
        Path = path;
        Reason = reason;
    }

    public string Path { get; }
    public string Reason { get; }
}

/// <summary>Checks, before anything is written, that a data folder can be used.</summary>
public static class DataFolder
{
    public const string LogsName = "logs";

    /// <summary>
    /// Creates the folder if needed and checks it. Returns null when the game can write there, or
    /// why it cannot (the folder is read-only): the game may still read what is there.
    /// </summary>
    /// <exception cref="DataFolderException">The folder is a file, cannot be made, or its "logs" is not a folder.</exception>
    public static string? Prepare(string dataDir)
    {
        var dir = System.IO.Path.GetFullPath(dataDir);
        if (File.Exists(dir)) throw new DataFolderException(dir, "it is a file, not a folder");
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderException(dir, $"the folder cannot be made ({e.Message})", e);
        }
        var logs = System.IO.Path.Combine(dir, LogsName);
        if (File.Exists(logs)) throw new DataFolderException(logs, "it is a file, but the game keeps its log files in a folder of that name");
        return WriteProblem(dir);
    }

    /// <summary>Null when a new file can be made in the folder; otherwise the reason.</summary>
    public static string? WriteProblem(string dir)
    {
        var probe = System.IO.Path.Combine(dir, ".write-check-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None)) { }
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // the reason, without the name of the probe file
            return e.Message.Replace($" : '{probe}'", "").Replace($"'{probe}'", "the folder").Trim();
        }
    }
}
