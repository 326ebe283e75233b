namespace CatJar.Platform;

/// <summary>Which applications are installed on this machine, by their identifiers.</summary>
public interface IInstalledApps
{
    /// <summary>The identifiers of the installed applications, in the order found.</summary>
    IReadOnlyList<string> List();
}

/// <summary>
/// The desktop's installed applications: the ids of the desktop entries (the names of the
/// ".desktop" files, a file in a subfolder named with "-" for each "/") under
/// $XDG_DATA_HOME/applications (default ~/.local/share) and each $XDG_DATA_DIRS/applications
/// (default /usr/local/share:/usr/share), and Flatpak's exported entries, whose ids are the
/// apps' reverse-DNS names. A folder that cannot be read is skipped with a log line. Each
/// folder is read once, however many links lead to it (it is known by its device and inode), and
/// the walk stops at <see cref="MaxEntries"/> ids or <see cref="MaxFolders"/> folders, so links
/// to "." or to a parent cannot make it grow.
/// </summary>
public sealed class DesktopInstalledApps : IInstalledApps
{
    private const int MaxDepth = 4;
    public const int MaxEntries = 20000;
    public const int MaxFolders = 2000;

    private readonly Func<string, string?> env;

    public DesktopInstalledApps(Func<string, string?>? environment = null) =>
        env = environment ?? Environment.GetEnvironmentVariable;

    /// <summary>The application folders looked at, in order, without repeats.</summary>
    public IReadOnlyList<string> Folders()
    {
        var home = env("HOME") ?? "";
        var dataHome = env("XDG_DATA_HOME");
        if (string.IsNullOrWhiteSpace(dataHome) || !Path.IsPathRooted(dataHome)) dataHome = Path.Combine(home, ".local", "share");
        var dirs = env("XDG_DATA_DIRS");
        if (string.IsNullOrWhiteSpace(dirs)) dirs = "/usr/local/share:/usr/share";

        var roots = new List<string> { dataHome };
        roots.AddRange(dirs.Split(':', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Where(Path.IsPathRooted));
        // Flatpak's exports, for sessions that did not put them on XDG_DATA_DIRS
        roots.Add(Path.Combine(dataHome, "flatpak", "exports", "share"));
        roots.Add("/var/lib/flatpak/exports/share");

        var seen = new HashSet<string>(StringComparer.Ordinal);
        var folders = new List<string>();
        foreach (var r in roots)
        {
            if (r.Length == 0 || !Path.IsPathRooted(r)) continue;
            var f = Path.GetFullPath(Path.Combine(r, "applications"));
            if (seen.Add(f)) folders.Add(f);
        }
        return folders;
    }

    public IReadOnlyList<string> List()
    {
        var walk = new Walk();
        foreach (var folder in Folders())
        {
            // most machines lack some of them; a link that leads nowhere readable is reported
            if (!Path.Exists(folder) && new FileInfo(folder).LinkTarget == null) continue;
            Collect(folder, "", 0, walk);
            if (walk.Full) break;
        }
        if (walk.Full) Log.Info($"installed applications: stopped after {walk.Ids.Count} ids in {walk.Folders.Count} folders");
        return walk.Ids;
    }

    private sealed class Walk
    {
        public readonly List<string> Ids = new();
        public readonly HashSet<string> Seen = new(StringComparer.Ordinal);
        public readonly HashSet<(ulong, ulong)> Folders = new();
        public bool Full => Ids.Count >= MaxEntries || Folders.Count >= MaxFolders;
    }

    private static void Collect(string folder, string prefix, int depth, Walk walk)
    {
        if (walk.Full) return;
        // a folder reached again (through a link, or a link to ".") is not read twice
        if (FileIdentity.Of(folder) is { } node && !walk.Folders.Add(node)) return;
        string[] files, subfolders;
        try
        {
            files = Directory.GetFiles(folder, "*.desktop");
            subfolders = depth < MaxDepth ? Directory.GetDirectories(folder) : Array.Empty<string>();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            Log.Info($"installed applications: cannot read {LogText.Safe(folder)}, skipped ({e.Message})");
            return;
        }
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            if (walk.Ids.Count >= MaxEntries) return;
            var id = prefix + Path.GetFileNameWithoutExtension(file);
            if (id.Length > 0 && walk.Seen.Add(id)) walk.Ids.Add(id);
        }
        Array.Sort(subfolders, StringComparer.Ordinal);
        foreach (var sub in subfolders)
            Collect(sub, prefix + Path.GetFileName(sub) + "-", depth + 1, walk);
    }
}

/// <summary>A file's device and inode (what a link leads to), from the C library's stat.</summary>
internal static class FileIdentity
{
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "stat", SetLastError = true)]
    private static extern int Stat(string path, [System.Runtime.InteropServices.Out] byte[] buffer);

    private static bool unavailable;

    /// <summary>(device, inode), or null where it cannot be read (another system, a missing file).</summary>
    public static (ulong Device, ulong Inode)? Of(string path)
    {
        if (unavailable || !OperatingSystem.IsLinux()) return null;
        // st_dev and st_ino are the first two 64-bit fields on the 64-bit Linux ABIs
        if (!Environment.Is64BitProcess) return null;
        var buffer = new byte[512];
        try
        {
            if (Stat(path, buffer) != 0) return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
            return null;
        }
        return (BitConverter.ToUInt64(buffer, 0), BitConverter.ToUInt64(buffer, 8));
    }
}
