using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace CatJar.Platform;

/// <summary>Thrown when another copy of the game already holds the data folder.</summary>
public sealed class ProgressStoreLockedException : IOException
{
    public ProgressStoreLockedException(string dataDir, Exception? inner)
        : base($"another copy of CatJar is using {dataDir}", inner)
    {
        DataDir = dataDir;
    }

    public string DataDir { get; }
}

/// <summary>
/// The player's progress: integers under string keys, kept in <c>progress.json</c> of the data
/// folder. Changes stay in memory until <see cref="Save"/>, which replaces the file atomically and
/// keeps the previous good file as <c>progress.json.bak</c>. A damaged file is put aside (never
/// overwritten) and the backup is used instead. The data folder is locked while the store is open.
/// </summary>
public sealed class ProgressStore : IDisposable
{
    public const string FileName = "progress.json";
    public const string BackupName = FileName + ".bak";
    private const string TempName = FileName + ".tmp";
    private const string LockName = ".lock";

    private readonly object gate = new();
    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    private FileStream? lockFile;

    /// <summary>Runs after the new file has been written and flushed, just before it replaces the old one.</summary>
    internal Action? BeforeRenameForTests;

    private ProgressStore(string dataDir, FileStream lockFile)
    {
        DataDir = dataDir;
        this.lockFile = lockFile;
    }

    public string DataDir { get; }
    public string FilePath => Path.Combine(DataDir, FileName);
    public string BackupPath => Path.Combine(DataDir, BackupName);

    /// <summary>Opens (and locks) the store of a data folder, creating the folder if needed.</summary>
    /// <exception cref="ProgressStoreLockedException">Another copy of the game has the folder open.</exception>
    public static ProgressStore Open(string dataDir)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDir);
        var dir = Path.GetFullPath(dataDir);
        Directory.CreateDirectory(dir);
        FileStream lockStream;
        try
        {
            lockStream = new FileStream(Path.Combine(dir, LockName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e)
        {
            throw new ProgressStoreLockedException(dir, e);
        }
        var store = new ProgressStore(dir, lockStream);
        try
        {
            store.Load();
        }
        catch
        {
            store.Dispose();
            throw;
        }
        return store;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ThrowIfDisposed();
            return values.TryGetValue(key, out var v) ? v : defaultValue;
        }
    }

    /// <summary>Changes the value in memory; <see cref="Save"/> writes it.</summary>
    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ThrowIfDisposed();
            values[key] = value;
        }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ThrowIfDisposed();
            return values.ContainsKey(key);
        }
    }

    /// <summary>Forgets every key in memory; the file changes on the next <see cref="Save"/>.</summary>
    public void DeleteAll()
    {
        lock (gate)
        {
            ThrowIfDisposed();
            values.Clear();
        }
    }

    public IReadOnlyDictionary<string, int> Snapshot()
    {
        lock (gate)
        {
            ThrowIfDisposed();
            return new Dictionary<string, int>(values, StringComparer.Ordinal);
        }
    }

    /// <summary>Writes the values to disk durably; the old file stays whole until the new one is complete.</summary>
    public void Save()
    {
        lock (gate)
        {
            ThrowIfDisposed();
            var sorted = new SortedDictionary<string, int>(values, StringComparer.Ordinal);
            var json = JsonSerializer.SerializeToUtf8Bytes(sorted, new JsonSerializerOptions { WriteIndented = true });

            KeepBackup();

            var temp = Path.Combine(DataDir, TempName);
            WriteDurably(temp, json);
            BeforeRenameForTests?.Invoke();
            File.Move(temp, FilePath, overwrite: true);
            SyncFolder(DataDir);
        }
    }

    /// <summary>Releases the folder lock. Does not save.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            lockFile?.Dispose();
            lockFile = null;
        }
    }

    // ------------------------------------------------------------------ loading

    private void Load()
    {
        var main = FilePath;
        var backup = BackupPath;
        if (!File.Exists(main))
        {
            // No file yet is a fresh game; but a backup without its main file means someone
            // removed the main file by hand: better to come back with the backup than with nothing.
            if (File.Exists(backup) && TryRead(backup, out var fromBackup, out _))
            {
                Log.Warning($"progress: {main} is missing; using the backup {backup}");
                Fill(fromBackup);
            }
            return;
        }

        if (TryRead(main, out var read, out var error))
        {
            Fill(read);
            return;
        }

        var aside = MoveAside(main);
        string asideText = aside != null ? $"moved it to {aside}" : "could not move it aside";
        if (File.Exists(backup))
        {
            if (TryRead(backup, out var fromBackup, out var backupError))
            {
                Fill(fromBackup);
                Log.Error($"progress: {main} is damaged ({error}); {asideText}; using the backup {backup}");
                return;
            }
            var backupAside = MoveAside(backup);
            Log.Error($"progress: {main} is damaged ({error}); {asideText}; the backup {backup} is damaged too ({backupError})"
                + (backupAside != null ? $" and was moved to {backupAside}" : " and could not be moved aside")
                + "; starting with empty progress");
            return;
        }
        Log.Error($"progress: {main} is damaged ({error}); {asideText}; no backup {backup}; starting with empty progress");
    }

    private void Fill(Dictionary<string, int> read)
    {
        values.Clear();
        foreach (var (k, v) in read) values[k] = v;
    }

    /// <summary>Reads a progress file; false (with the reason) if it cannot be read or is not a JSON object of integers.</summary>
    internal static bool TryRead(string path, out Dictionary<string, int> result, out string? error)
    {
        result = new Dictionary<string, int>(StringComparer.Ordinal);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
        return TryParse(bytes, result, out error);
    }

    private static bool TryParse(byte[] bytes, Dictionary<string, int> result, out string? error)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = $"expected a JSON object, found {doc.RootElement.ValueKind}";
                return false;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out var v))
                {
                    error = $"value of '{p.Name}' is not an integer";
                    return false;
                }
                result[p.Name] = v;
            }
            error = null;
            return true;
        }
        catch (JsonException e)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>Renames a damaged file to <c>name.corrupt-UTC</c>; returns the new path, or null if that failed.</summary>
    private static string? MoveAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss.fff'Z'", CultureInfo.InvariantCulture);
        var target = $"{path}.corrupt-{stamp}";
        for (int n = 2; File.Exists(target); n++) target = $"{path}.corrupt-{stamp}-{n}";
        try
        {
            File.Move(path, target);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"progress: could not move {path} to {target}: {e.Message}");
            return null;
        }
    }

    // ------------------------------------------------------------------ saving

    /// <summary>Copies the current file to the backup, but only if it is good (a damaged file never replaces a good backup).</summary>
    private void KeepBackup()
    {
        byte[] old;
        try
        {
            if (!File.Exists(FilePath)) return;
            old = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"progress: could not read {FilePath} to keep it as the backup: {e.Message}");
            return;
        }
        if (!TryParse(old, new Dictionary<string, int>(), out _)) return;
        var temp = BackupPath + ".tmp";
        WriteDurably(temp, old);
        File.Move(temp, BackupPath, overwrite: true);
    }

    private static void WriteDurably(string path, byte[] data)
    {
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        fs.Write(data);
        fs.Flush(flushToDisk: true);
    }

    /// <summary>Makes the renames in a folder durable (Linux); elsewhere does nothing.</summary>
    private static void SyncFolder(string dir)
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            int fd = NativeMethods.open(dir, NativeMethods.O_RDONLY);
            if (fd < 0) return;
            try { NativeMethods.fsync(fd); }
            finally { NativeMethods.close(fd); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // no libc to call: the rename is still atomic, just not yet forced to disk
        }
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(lockFile == null, this);

    private static class NativeMethods
    {
        public const int O_RDONLY = 0;

        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);
    }
}
