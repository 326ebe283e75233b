/*
 * Runs DesktopInstalledApps over throwaway folder trees and checks which desktop entry ids it
 * lists, in what order, and which folders it searches. Each test hands it a lookup function in
 * place of the process environment, so the variables of the machine running the test do not decide
 * the result. Folder and Entry build the tree under root, which Dispose removes. Tests that call
 * List first make a Runtime current, and the first test reads the logged messages through a sink
 * added to it.
 */
namespace CatJar.Platform.Tests.Services;

public sealed class InstalledAppsTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("catjar-apps").FullName;

    public void Dispose() => Directory.Delete(root, true);

    /// <summary>
    /// CreateDirectory makes missing parents and accepts a folder that already exists, so calls may
    /// share a prefix.
    /// </summary>
    private string Folder(params string[] parts)
    {
        var dir = Path.Combine(new[] { root }.Concat(parts).ToArray());
        Directory.CreateDirectory(dir);
        return dir;
    }

    private static void Entry(string dir, string name) => File.WriteAllText(Path.Combine(dir, name), "[Desktop Entry]\nType=Application\n");

    [Fact]
    public void DesktopEntryIdsComeFromEveryApplicationsFolderInOrder()
    {
        var home = Folder("home", "share", "applications");
        Entry(home, "org.example.Editor.desktop");
        Entry(home, "mine.desktop");
        File.WriteAllText(Path.Combine(home, "notes.txt"), "not an entry");
        Entry(Folder("home", "share", "applications", "kde"), "konsole.desktop");
        var sys = Folder("usr", "share", "applications");
        Entry(sys, "mine.desktop"); // the same id again: counted once
        Entry(sys, "firefox-esr.desktop");
        var flat = Folder("flatpak", "exports", "share", "applications");
        Entry(flat, "com.example.CrumbCastle.desktop");
        // a folder that cannot be read: a link that loops
        Folder("broken", "share");
        // The link's target is its own path, so resolving it fails for every user, root included,
        // which permission bits would not achieve.
        File.CreateSymbolicLink(Path.Combine(root, "broken", "share", "applications"), Path.Combine(root, "broken", "share", "applications"));

        var env = new Dictionary<string, string?>
        {
            ["HOME"] = Path.Combine(root, "nohome"),
            ["XDG_DATA_HOME"] = Path.Combine(root, "home", "share"),
            ["XDG_DATA_DIRS"] = string.Join(':', Path.Combine(root, "broken", "share"), Path.Combine(root, "missing"), Path.Combine(root, "usr", "share"), "relative/share", Path.Combine(root, "flatpak", "exports", "share")),
        };
        var log = new MemoryLogSink();
        using var rt = new Runtime();
        rt.MakeCurrent();
        rt.LogSinks.Add(log);
        {
            var apps = new DesktopInstalledApps(k => env.GetValueOrDefault(k));
            var ids = apps.List();
            // Ids follow the folder order: XDG_DATA_HOME, then XDG_DATA_DIRS from left to right.
            // Within the first folder the plain files come before the subfolder, whose name
            // becomes a prefix: kde/konsole.desktop gives kde-konsole.
            Assert.Equal(new[] { "mine", "org.example.Editor", "kde-konsole", "firefox-esr", "com.example.CrumbCastle" }, ids);
            Assert.Contains(log.Lines, l => l.Message.Contains("cannot read") && l.Message.Contains(Path.Combine(root, "broken")));
            Assert.DoesNotContain(apps.Folders(), f => f.Contains("relative"));
        }
    }

    [Fact]
    public void WithoutXdgVariablesTheStandardFoldersAreUsed()
    {
        var apps = new DesktopInstalledApps(k => k == "HOME" ? "/home/player" : null);
        Assert.Equal(new[]
        {
            "/home/player/.local/share/applications",
            "/usr/local/share/applications",
            "/usr/share/applications",
            "/home/player/.local/share/flatpak/exports/share/applications",
            "/var/lib/flatpak/exports/share/applications",
        }, apps.Folders());
    }

    /// <summary>
    /// Without a record of the folders already visited, the twenty links to "." would branch the
    /// walk twentyfold at each level, and "up" would lead back into applications.
    /// </summary>
    [Fact]
    public void AFolderReachedAgainThroughLinksIsReadOnce()
    {
        var apps = Folder("share", "applications");
        Entry(apps, "a.desktop");
        var other = Folder("elsewhere");
        Entry(other, "b.desktop");
        // twenty links to ".", one to the parent, and two to the same other folder
        for (int i = 0; i < 20; i++) Directory.CreateSymbolicLink(Path.Combine(apps, $"l{i:00}"), ".");
        Directory.CreateSymbolicLink(Path.Combine(apps, "up"), "..");
        Directory.CreateSymbolicLink(Path.Combine(apps, "x1"), other);
        Directory.CreateSymbolicLink(Path.Combine(apps, "x2"), other);

        using var rt = new Runtime();
        rt.MakeCurrent();
        var ids = new DesktopInstalledApps(k => k switch
        {
            "XDG_DATA_HOME" => Path.Combine(root, "share"),
            "XDG_DATA_DIRS" => Path.Combine(root, "none"),
            _ => null,
        }).List();
        // b.desktop can be reached through x1 and x2, but the second link leads to a folder
        // already read, so there is no x2-b.
        Assert.Equal(new[] { "a", "x1-b" }, ids);
    }
}
