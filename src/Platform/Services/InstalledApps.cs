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
/// apps' reverse-DNS names. A folder that cannot be read is skipped with a log line.
/// </summary>
public sealed class DesktopInstalledApps : IInstalledApps
{
    private const int MaxDepth = 4;
    private const int MaxEntries = 20000;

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
        var ids = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var folder in Folders())
        {
            // most machines lack some of them; a link that leads nowhere readable is reported
            if (!Path.Exists(folder) && new FileInfo(folder).LinkTarget == null) continue;
            Collect(folder, "", 0, ids, seen);
        }
        return ids;
    }

    private static void Collect(string folder, string prefix, int depth, List<string> ids, HashSet<string> seen)
    {
        string[] files, subfolders;
        try
        {
            files = Directory.GetFiles(folder, "*.desktop");
            subfolders = depth < MaxDepth ? Directory.GetDirectories(folder) : Array.Empty<string>();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            Log.Info($"installed applications: cannot read {folder}, skipped ({e.Message})");
            return;
        }
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            if (ids.Count >= MaxEntries) return;
            var id = prefix + Path.GetFileNameWithoutExtension(file);
            if (id.Length > 0 && seen.Add(id)) ids.Add(id);
        }
        Array.Sort(subfolders, StringComparer.Ordinal);
        foreach (var sub in subfolders)
            Collect(sub, prefix + Path.GetFileName(sub) + "-", depth + 1, ids, seen);
    }
}
