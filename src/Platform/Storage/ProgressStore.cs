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
/// overwritten) and the backup is used instead. Values that are not whole numbers (written by a
/// later version, say) are not the game's: they are kept as they were and written back with every
/// save. The data folder is locked while the store is open; a folder that cannot be written is
/// read, and nothing is saved (<see cref="ReadOnlyReason"/>). The store opens only regular files:
/// anything else where it writes (a folder, a pipe) is moved out of the way first.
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
    /// <summary>Values the game does not read, as the JSON text they were written in.</summary>
    private readonly Dictionary<string, string> foreign = new(StringComparer.Ordinal);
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
        var lockStream = OpenLock(dir, out string? readOnly);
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

    /// <summary>
    /// The lock file, held for the life of the store. Anything at its path but a regular file (a
    /// folder, a pipe, a link), or a lock file that cannot be opened in a folder that can be
    /// written, is moved aside and a new one made. Null when the folder cannot be written (the
    /// reason in <paramref name="readOnly"/>).
    /// </summary>
    private static FileStream? OpenLock(string dir, out string? readOnly)
    {
        var path = Path.Combine(dir, LockName);
        readOnly = null;
        for (int attempt = 0; ; attempt++)
        {
            string? kind = FileKind.Of(path);
            if (kind != null && kind != FileKind.Regular && !TrySetAside(path, kind)) attempt = 1;
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (UnauthorizedAccessException e)
            {
                readOnly = DataFolder.WriteProblem(dir);
                if (readOnly != null) return null;
                // the folder can be written: only this file is in the way
                if (attempt == 0 && TrySetAside(path, "a lock file the game may not open")) continue;
                readOnly = $"its lock file {path} cannot be opened ({e.Message})";
                return null;
            }
            catch (IOException e)
            {
                // Either another copy holds the lock, or nothing can be written here at all.
                readOnly = DataFolder.WriteProblem(dir);
                if (readOnly != null) return null;
                if (FileKind.Of(path) is { } now && now != FileKind.Regular && attempt == 0) continue;
                throw new ProgressStoreLockedException(dir, e);
            }
        }
    }

    /// <summary>Moves what is in the way aside, saying so; false (logged) when that fails.</summary>
    private static bool TrySetAside(string path, string what)
    {
        try
        {
            var aside = FileKind.SetAside(path);
            Log.Warning($"progress: {path} was {what}, not a file of the game's; moved it to {aside}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"progress: {path} is {what}, not a file of the game's, and it could not be moved aside ({e.Message})");
            return false;
        }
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
            foreign.Remove(key);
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

    /// <summary>
    /// Forgets every key of the game's in memory (values it does not read stay); the file changes
    /// on the next <see cref="Save"/>.
    /// </summary>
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
            var json = Serialize();

            KeepBackup();

            var temp = Path.Combine(DataDir, TempName);
            try
            {
                WriteDurably(temp, json);
                BeforeRenameForTests?.Invoke();
                MakeRoomFor(FilePath);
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

    /// <summary>What a progress file held: the integer keys, the other values as written, or why it could not be read.</summary>
    private sealed class FileRead
    {
        public Dictionary<string, int> Values { get; } = new(StringComparer.Ordinal);
        public Dictionary<string, string> Foreign { get; } = new(StringComparer.Ordinal);
        /// <summary>Why the file as a whole could not be read; null when it could.</summary>
        public string? Error { get; set; }
        public bool Good => Error == null;
        /// <summary>The file's bytes, as read.</summary>
        public byte[] Bytes { get; set; } = Array.Empty<byte>();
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
                Fill(b, backup);
                dirty = true;
                return;
            }
            var bAside = AsideText(MoveAside(backup));
            Log.Error($"progress: {main} is missing and the backup {backup} is damaged ({b.Error}); {bAside}; starting with empty progress");
            return;
        }

        var read = Read(main);
        if (read.Good)
        {
            Fill(read, main);
            return;
        }

        string asideText = AsideText(MoveAside(main));
        FileRead? back = Exists(backup) ? Read(backup) : null;
        dirty = true; // the main file is gone: the next save writes what is kept here
        if (back is { Good: true })
        {
            Fill(back, backup);
            Log.Error($"progress: {main} is damaged ({read.Error}); {asideText}; using the backup {backup}");
            return;
        }
        string backupText = back == null
            ? $"no backup {backup}"
            : $"the backup {backup} is damaged too ({back.Error}) and {AsideText(MoveAside(backup))}";
        Log.Error($"progress: {main} is damaged ({read.Error}); {asideText}; {backupText}; starting with empty progress");
    }

    private static string Quote(string key) => $"'{Printable.Of(key, 40)}'";

    private static string AsideText(string? aside) => aside != null ? $"moved it to {aside}" : "could not move it aside";

    private void Fill(FileRead read, string file)
    {
        values.Clear();
        foreach (var (k, v) in read.Values) values[k] = v;
        foreign.Clear();
        foreach (var (k, v) in read.Foreign) foreign[k] = v;
        if (foreign.Count == 0) return;
        const int shown = 10;
        var names = string.Join(", ", foreign.Keys.Take(shown).Select(Quote));
        if (foreign.Count > shown) names += $" and {foreign.Count - shown} more";
        Log.Info($"progress: {file} holds {(foreign.Count == 1 ? "a value" : $"{foreign.Count} values")} that {(foreign.Count == 1 ? "is" : "are")} not whole numbers ({names}); this version does not read them and keeps them as they are");
    }

    /// <summary>Whether anything at all (a file, a folder, a link, a device) stands at the path.</summary>
    private static bool Exists(string path) =>
        File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget != null;

    private static FileRead Read(string path)
    {
        var r = new FileRead();
        if (!TryReadBytes(path, out var bytes, out var error)) r.Error = error;
        else
        {
            r.Bytes = bytes;
            Parse(bytes, r);
        }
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
        if (FileKind.TryFollow(path, out var kind, out ulong size))
        {
            if (kind != FileKind.Regular) return $"it is {kind}, not a regular file";
            if (size > MaxFileBytes) return $"larger than {MaxFileBytes} bytes ({size})";
            return null;
        }
        var info = new FileInfo(path);
        if (info.Exists && info.Length > MaxFileBytes) return $"larger than {MaxFileBytes} bytes ({info.Length})";
        return null;
    }

    private static readonly byte[] Utf8Bom = { 0xEF, 0xBB, 0xBF };

    /// <summary>Reads the JSON object: every integer that fits is a value; any other value is kept as its JSON text.</summary>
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
                // a later duplicate wins
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var v))
                {
                    r.Values[p.Name] = v;
                    r.Foreign.Remove(p.Name);
                }
                else
                {
                    r.Values.Remove(p.Name);
                    r.Foreign[p.Name] = p.Value.GetRawText();
                }
            }
        }
        catch (JsonException e)
        {
            r.Values.Clear();
            r.Foreign.Clear();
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

    /// <summary>The values, the game's and the others, as one JSON object sorted by key.</summary>
    private byte[] Serialize()
    {
        var keys = new List<string>(values.Count + foreign.Count);
        keys.AddRange(values.Keys);
        keys.AddRange(foreign.Keys);
        keys.Sort(StringComparer.Ordinal);
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var k in keys)
            {
                if (values.TryGetValue(k, out var v)) w.WriteNumber(k, v);
                else
                {
                    w.WritePropertyName(k);
                    w.WriteRawValue(foreign[k], skipInputValidation: true);
                }
            }
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>Copies the current file to the backup, but only if it is good (a damaged file never replaces a good backup).</summary>
    private void KeepBackup()
    {
        if (!Exists(FilePath)) return;
        var current = Read(FilePath);
        if (!current.Good) return;
        var temp = BackupPath + ".tmp";
        try
        {
            WriteDurably(temp, current.Bytes);
            MakeRoomFor(BackupPath);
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

    /// <summary>
    /// A new file of our own: what is at the path is cleared first (a stale temporary file of an
    /// interrupted save is deleted; a folder, a pipe or a link is moved aside), and the file is
    /// made afresh, never opened where it stands (a pipe would hold the save for ever).
    /// </summary>
    private static void WriteDurably(string path, byte[] data)
    {
        var kind = FileKind.Of(path);
        if (kind != null && kind != FileKind.Regular)
        {
            var aside = FileKind.SetAside(path);
            Log.Warning($"progress: {path} was {kind}, not a file of the game's; moved it to {aside}");
        }
        else if (kind != null) File.Delete(path);
        using var fs = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        fs.Write(data);
        fs.Flush(flushToDisk: true);
    }

    /// <summary>A folder where a file is put by a rename would refuse it: it is moved aside first.</summary>
    private static void MakeRoomFor(string path)
    {
        if (FileKind.Of(path) is not "a folder") return;
        var aside = FileKind.SetAside(path);
        Log.Warning($"progress: {path} was a folder; moved it to {aside}");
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

    // ------------------------------------------------------------------ other files of the data folder

    /// <summary>Writes another file of the data folder with the progress file's care: a temporary
    /// file made durable, then renamed over the old one (whole or not at all).</summary>
    internal static void WriteFileSafely(string path, byte[] data)
    {
        var temp = path + ".tmp";
        try
        {
            WriteDurably(temp, data);
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        SyncFolder(Path.GetDirectoryName(Path.GetFullPath(path))!);
    }

    /// <summary>Reads another file of the data folder as the progress file is read (a regular file of a sane size only).</summary>
    internal static bool ReadFileSafely(string path, out byte[] bytes, out string? error) => TryReadBytes(path, out bytes, out error);

    /// <summary>Sets a damaged file aside as <c>name.corrupt-UTC</c>; the new path, or null.</summary>
    internal static string? SetAside(string path) => MoveAside(path);

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(disposed, this);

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
