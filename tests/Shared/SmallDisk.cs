using System.Diagnostics;

namespace CatJar.Tests.Shared;

/// <summary>
/// A folder on a small disk of its own (a tmpfs mounted for the test, where the machine lets the
/// tests mount one) that a test can fill up or make read-only. Without a mount, filling falls back
/// to an injected fault: the files the game writes are made links to /dev/full, where every write
/// fails with "no space left on device". The progress store and the log file move a link where
/// they write aside and make a file of their own, so for them only the mount makes a full disk.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    public SmallDisk(int kilobytes = 512)
    {
        Dir = Path.Combine(Path.GetTempPath(), "catjar-disk-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(Dir);
        Mounted = Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k,mode=0755", "tmpfs", Dir);
    }

    public string Dir { get; }
    /// <summary>True when the folder is a tmpfs of its own (a real full disk, a real read-only file system).</summary>
    public bool Mounted { get; }

    public string PathOf(string relative) => Path.Combine(Dir, relative);

    /// <summary>Leaves no room: on the tmpfs every later write fails; otherwise the given files lead to /dev/full.</summary>
    public void Fill(params string[] filesTheGameWrites)
    {
        if (Mounted)
        {
            using var fs = new FileStream(PathOf(".filler"), FileMode.Append, FileAccess.Write);
            var chunk = new byte[4096];
            try
            {
                while (true)
                {
                    fs.Write(chunk);
                    fs.Flush();
                }
            }
            catch (IOException)
            {
                // the disk is full
            }
            try { fs.Dispose(); } catch (IOException) { }
            return;
        }
        foreach (var f in filesTheGameWrites)
        {
            var p = PathOf(f);
            Directory.CreateDirectory(Path.GetDirectoryName(p)!);
            if (File.Exists(p) || new FileInfo(p).LinkTarget != null) File.Delete(p);
            File.CreateSymbolicLink(p, "/dev/full");
        }
    }

    /// <summary>Makes room again.</summary>
    public void Free()
    {
        if (Mounted)
        {
            File.Delete(PathOf(".filler"));
            return;
        }
        foreach (var f in Directory.EnumerateFiles(Dir, "*", SearchOption.AllDirectories))
            if (new FileInfo(f).LinkTarget == "/dev/full") File.Delete(f);
    }

    /// <summary>Nothing can be written any more: a read-only remount, or (without a mount) a folder without write permission.</summary>
    public void MakeReadOnly()
    {
        if (Mounted)
        {
            if (!Run("mount", "-o", "remount,ro", Dir)) throw new InvalidOperationException($"cannot remount {Dir} read-only");
            return;
        }
        if (!OperatingSystem.IsLinux() || Environment.UserName == "root")
            throw new InvalidOperationException("a read-only folder needs a tmpfs mount when the tests run as root");
        File.SetUnixFileMode(Dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
    }

    public void Dispose()
    {
        if (Mounted) Run("umount", "-l", Dir);
        else if (OperatingSystem.IsLinux()) File.SetUnixFileMode(Dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        try { Directory.Delete(Dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static bool Run(string file, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.WaitForExit(10_000);
            return p.HasExited && p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
