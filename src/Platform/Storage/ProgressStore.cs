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
/// overwritten) and what can be read of it, or else of the backup, is used instead. The data
/// folder is locked while the store is open; a folder that cannot be written is read, and nothing
/// is saved (<see cref="ReadOnlyReason"/>).
/// </summary>
public sealed class ProgressStore : IDisposable
{
    public const string FileName = "progress.json";
    public const string BackupName = FileName + ".bak";
    /// <summary>A progress file is a few hundred bytes; anything past this is not one.</summary>
    public const long MaxFileBytes = 1024 * 1024;
    private const string TempName = FileName + ".tmp";
    private const string LockName = ".lock";

    private readonly object gate = new();
    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    private FileStream? lockFile;
    private bool disposed;
    private bool dirty;

    /// <summary>Runs after the new file has been written and flushed, just before it replaces the old one.</summary>
    internal Action? BeforeRenameForTests;

    private ProgressStore(string dataDir, FileStream? lockFile, string? readOnlyReason, bool inMemory = false)
    {
        DataDir = dataDir;
        this.lockFile = lockFile;
        ReadOnlyReason = readOnlyReason;
        InMemory = inMemory;
    }

    /// <summary>
    /// A store that keeps its values in memory only (a script or explorer run without a data
    /// folder): it starts empty, and a save only marks the values saved.
    /// </summary>
    public static ProgressStore OpenInMemory() => new("(in memory)", null, null, inMemory: true);

    /// <summary>The values live in memory only; nothing is read or written.</summary>
    public bool InMemory { get; }

    public string DataDir { get; }
    public string FilePath => Path.Combine(DataDir, FileName);
    public string BackupPath => Path.Combine(DataDir, BackupName);

    /// <summary>Why the folder cannot be written (the progress there is read, nothing is saved); null when it can.</summary>
    public string? ReadOnlyReason { get; }

    /// <summary>True from a failed <see cref="TrySave"/> until a save works again.</summary>
    public bool SaveFailing { get; private set; }

    /// <summary>Why the last save failed; null after a good save.</summary>
    public string? LastSaveError { get; private set; }

    /// <summary>Values in memory that the file does not hold yet.</summary>
    public bool HasUnsavedChanges
    {
        get { lock (gate) return dirty; }
    }

    /// <summary>Raised (with the reason) by the first failed <see cref="TrySave"/> after a good one.</summary>
    public event Action<string>? SaveFailed;

    /// <summary>Opens (and locks) the store of a data folder, creating the folder if needed.</summary>
    /// <exception cref="ProgressStoreLockedException">Another copy of the game has the folder open.</exception>
    public static ProgressStore Open(string dataDir)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDir);
        var dir = Path.GetFullPath(dataDir);
        Directory.CreateDirectory(dir);
        FileStream? lockStream = null;
        string? readOnly = null;
        try
        {
            lockStream = new FileStream(Path.Combine(dir, LockName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (UnauthorizedAccessException e)
        {
            readOnly = e.Message;
        }
        catch (IOException e)
        {
            // Either another copy holds the lock, or nothing can be written here at all.
            readOnly = DataFolder.WriteProblem(dir);
            if (readOnly == null) throw new ProgressStoreLockedException(dir, e);
        }
        var store = new ProgressStore(dir, lockStream, readOnly);
        if (readOnly != null)
            Log.Warning($"progress: the data folder {dir} cannot be written ({readOnly}); the progress there is read, but nothing is saved in this run");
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
            if (values.TryGetValue(key, out var old) && old == value) return;
            values[key] = value;
            dirty = true;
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
            dirty = true;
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
    /// <exception cref="IOException">The file could not be written (the values stay in memory).</exception>
    public void Save()
    {
        lock (gate)
        {
            ThrowIfDisposed();
            if (ReadOnlyReason != null) throw new IOException($"the data folder {DataDir} cannot be written ({ReadOnlyReason})");
            if (InMemory)
            {
                dirty = false;
                return;
            }
            var sorted = new SortedDictionary<string, int>(values, StringComparer.Ordinal);
            var json = JsonSerializer.SerializeToUtf8Bytes(sorted, new JsonSerializerOptions { WriteIndented = true });

            KeepBackup();

            var temp = Path.Combine(DataDir, TempName);
            try
            {
                WriteDurably(temp, json);
                BeforeRenameForTests?.Invoke();
                File.Move(temp, FilePath, overwrite: true);
            }
            catch
            {
                TryDelete(temp); // a half-written file helps nobody and holds space a full disk needs
                throw;
            }
            SyncFolder(DataDir);
            dirty = false;
        }
    }

    /// <summary>
    /// Saves; a failure keeps the values in memory, is logged (once, until a save works again) and
    /// reported through <see cref="SaveFailed"/>, and the next save or the exit tries again.
    /// </summary>
    public bool TrySave()
    {
        string? error;
        try
        {
            Save();
            error = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
        }
        bool first;
        lock (gate)
        {
            if (error == null)
            {
                if (SaveFailing) Log.Info($"progress: saved to {FilePath} again");
                SaveFailing = false;
                LastSaveError = null;
                return true;
            }
            first = !SaveFailing;
            SaveFailing = true;
            LastSaveError = error;
        }
        if (first)
        {
            if (ReadOnlyReason != null)
                Log.Error($"progress: could not save to {FilePath}: the data folder cannot be written ({ReadOnlyReason}); this run's progress stays in memory only");
            else
                Log.Error($"progress: could not save to {FilePath} ({error}); the progress stays in memory and is saved at the next save or at exit; the file there is unchanged");
            SaveFailed?.Invoke(error);
        }
        return false;
    }

    /// <summary>Releases the folder lock. Does not save.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            lockFile?.Dispose();
            lockFile = null;
        }
    }

    // ------------------------------------------------------------------ loading

    /// <summary>What a progress file held: the integer keys, the keys that were not, and why the rest could not be read.</summary>
    private sealed class FileRead
    {
        public Dictionary<string, int> Values { get; } = new(StringComparer.Ordinal);
        public List<string> Dropped { get; } = new();
        /// <summary>Why the file as a whole could not be read; null when it could.</summary>
        public string? Error { get; set; }
        public bool Good => Error == null && Dropped.Count == 0;
        public bool Partial => Error == null && Dropped.Count > 0;
    }

    private void Load()
    {
        var main = FilePath;
        var backup = BackupPath;
        if (!Exists(main))
        {
            // No file yet is a fresh game; but a backup without its main file means someone
            // removed the main file by hand: better to come back with the backup than with nothing.
            if (!Exists(backup)) return;
            var b = Read(backup);
            if (b.Good)
            {
                Log.Warning($"progress: {main} is missing; using the backup {backup}");
                Fill(b.Values);
                dirty = true;
                return;
            }
            var bAside = AsideText(MoveAside(backup));
            if (b.Partial)
            {
                Fill(b.Values);
                dirty = true;
                Log.Error($"progress: {main} is missing; the backup {backup} has values that are not whole numbers ({DroppedText(b)}); {bAside}; kept its other {Count(b.Values.Count)}");
                return;
            }
            Log.Error($"progress: {main} is missing and the backup {backup} is damaged ({b.Error}); {bAside}; starting with empty progress");
            return;
        }

        var read = Read(main);
        if (read.Good)
        {
            Fill(read.Values);
            return;
        }

        string asideText = AsideText(MoveAside(main));
        FileRead? back = Exists(backup) ? Read(backup) : null;
        string backupText;
        if (back == null) backupText = $"no backup {backup}";
        else if (back.Good) backupText = $"the backup {backup}";
        else if (back.Partial) backupText = $"the backup {backup} (without its values that are not whole numbers: {DroppedText(back)}; {AsideText(MoveAside(backup))})";
        else backupText = $"the backup {backup} is damaged too ({back.Error}) and {AsideText(MoveAside(backup))}";
        bool backupUsable = back is { Error: null };

        dirty = true; // the main file is gone: the next save writes what is kept here
        if (read.Partial)
        {
            Fill(read.Values);
            var fromBackup = new List<string>();
            if (backupUsable)
                foreach (var k in read.Dropped)
                    if (back!.Values.TryGetValue(k, out var v)) { values[k] = v; fromBackup.Add(k); }
            string took = fromBackup.Count > 0
                ? $"took {string.Join(", ", fromBackup.Select(Quote))} from {backupText}"
                : backupUsable ? $"{backupText} does not hold them either" : backupText;
            Log.Error($"progress: {main} has values that are not whole numbers ({DroppedText(read)}); {asideText}; kept its other {Count(read.Values.Count)}; {took}");
            return;
        }

        if (backupUsable)
        {
            Fill(back!.Values);
            Log.Error($"progress: {main} is damaged ({read.Error}); {asideText}; using {backupText}");
            return;
        }
        Log.Error($"progress: {main} is damaged ({read.Error}); {asideText}; {backupText}; starting with empty progress");
    }

    private static string Count(int n) => n == 1 ? "1 key" : $"{n} keys";

    private static string Quote(string key) => $"'{Printable.Of(key, 40)}'";

    private static string DroppedText(FileRead r)
    {
        const int shown = 10;
        var names = string.Join(", ", r.Dropped.Take(shown).Select(Quote));
        if (r.Dropped.Count > shown) names += $" and {r.Dropped.Count - shown} more";
        return "dropped " + names;
    }

    private static string AsideText(string? aside) => aside != null ? $"moved it to {aside}" : "could not move it aside";

    private void Fill(Dictionary<string, int> read)
    {
        values.Clear();
        foreach (var (k, v) in read) values[k] = v;
    }

    /// <summary>Whether anything at all (a file, a folder, a link, a device) stands at the path.</summary>
    private static bool Exists(string path) =>
        File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget != null;

    private static FileRead Read(string path)
    {
        var r = new FileRead();
        if (!TryReadBytes(path, out var bytes, out var error)) r.Error = error;
        else Parse(bytes, r);
        return r;
    }

    /// <summary>The bytes of a regular file of at most <see cref="MaxFileBytes"/>; anything else (a folder, a pipe, a device) is refused unopened.</summary>
    private static bool TryReadBytes(string path, out byte[] bytes, out string? error)
    {
        bytes = Array.Empty<byte>();
        error = FileKindProblem(path);
        if (error != null) return false;
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            var buffer = new byte[MaxFileBytes + 1];
            int total = 0, n;
            while (total < buffer.Length && (n = fs.Read(buffer, total, buffer.Length - total)) > 0) total += n;
            if (total > MaxFileBytes)
            {
                error = $"larger than {MaxFileBytes} bytes";
                return false;
            }
            bytes = buffer.AsSpan(0, total).ToArray();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>Null for a regular file (through links) of a sane size; otherwise what it is.</summary>
    private static string? FileKindProblem(string path)
    {
        if (Directory.Exists(path)) return "it is a folder, not a file";
        if (OperatingSystem.IsLinux() && NativeMethods.TryStatx(path, out uint mode, out ulong size))
        {
            const uint typeMask = 0xF000;
            string? kind = (mode & typeMask) switch
            {
                0x8000 => null,
                0x1000 => "a pipe",
                0x2000 => "a character device",
                0x6000 => "a block device",
                0xC000 => "a socket",
                _ => "not a regular file",
            };
            if (kind != null) return $"it is {kind}, not a regular file";
            if (size > MaxFileBytes) return $"larger than {MaxFileBytes} bytes ({size})";
            return null;
        }
        var info = new FileInfo(path);
        if (info.Exists && info.Length > MaxFileBytes) return $"larger than {MaxFileBytes} bytes ({info.Length})";
        return null;
    }

    private static readonly byte[] Utf8Bom = { 0xEF, 0xBB, 0xBF };

    /// <summary>Reads the JSON object: every integer that fits is kept, the other keys are named in <see cref="FileRead.Dropped"/>.</summary>
    private static void Parse(byte[] bytes, FileRead r)
    {
        ReadOnlySpan<byte> data = bytes;
        if (data.StartsWith(Utf8Bom)) data = data[Utf8Bom.Length..]; // editors on some systems add one
        try
        {
            using var doc = JsonDocument.Parse(data.ToArray());
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                r.Error = $"expected a JSON object, found {doc.RootElement.ValueKind}";
                return;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var v))
                {
                    r.Values[p.Name] = v;
                    r.Dropped.Remove(p.Name); // a later duplicate that reads wins
                }
                else
                {
                    r.Values.Remove(p.Name);
                    if (!r.Dropped.Contains(p.Name)) r.Dropped.Add(p.Name);
                }
            }
        }
        catch (JsonException e)
        {
            r.Values.Clear();
            r.Dropped.Clear();
            r.Error = e.Message;
        }
    }

    /// <summary>Renames a damaged file to <c>name.corrupt-UTC</c>; returns the new path, or null if that failed.</summary>
    private static string? MoveAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss.fff'Z'", CultureInfo.InvariantCulture);
        var target = $"{path}.corrupt-{stamp}";
        for (int n = 2; Exists(target); n++) target = $"{path}.corrupt-{stamp}-{n}";
        try
        {
            if (Directory.Exists(path)) Directory.Move(path, target);
            else File.Move(path, target);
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
        if (!Exists(FilePath)) return;
        var current = Read(FilePath);
        if (!current.Good) return;
        var temp = BackupPath + ".tmp";
        try
        {
            WriteDurably(temp, File.ReadAllBytes(FilePath));
            File.Move(temp, BackupPath, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* nothing more to do */ }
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

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(disposed, this);

    private static class NativeMethods
    {
        public const int O_RDONLY = 0;
        private const int AT_FDCWD = -100;
        private const uint STATX_TYPE = 0x1, STATX_SIZE = 0x200;

        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);

        [DllImport("libc", SetLastError = true)]
        private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);

        /// <summary>The type bits and size of what the path leads to (links followed), without opening it.</summary>
        public static bool TryStatx(string path, out uint mode, out ulong size)
        {
            mode = 0;
            size = 0;
            var buf = new byte[256]; // struct statx: the same layout on every Linux architecture
            try
            {
                if (statx(AT_FDCWD, path, 0, STATX_TYPE | STATX_SIZE, buf) != 0) return false;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return false;
            }
            mode = BitConverter.ToUInt16(buf, 28);
            size = BitConverter.ToUInt64(buf, 40);
            return true;
        }
    }
}
