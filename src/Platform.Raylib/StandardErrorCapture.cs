using System.Runtime.InteropServices;

namespace CatJar.Platform.Raylib;

/// <summary>
/// Runs native code with its standard output and error (file descriptors 1 and 2) sent to a temporary file, and
/// hands back what it wrote: the sound library and the drivers under it print their start-up
/// chatter there directly (raylib on standard output, ALSA on standard error), which belongs in the log file, not on the player's console.
/// </summary>
internal static class StandardErrorCapture
{
    /// <summary>Runs <paramref name="native"/>; the lines it wrote to standard error go to <paramref name="line"/>.</summary>
    public static void Run(Action native, Action<string> line)
    {
        if (!OperatingSystem.IsLinux())
        {
            native();
            return;
        }
        string file = Path.Combine(Path.GetTempPath(), $"catjar-stderr-{Environment.ProcessId}-{Guid.NewGuid():N}");
        int savedOut = -1, savedErr = -1, fd = -1;
        try
        {
            fd = open(file, O_WRONLY | O_CREAT | O_EXCL | O_NOFOLLOW, 0x180);
            savedOut = fd >= 0 ? dup(1) : -1;
            savedErr = fd >= 0 ? dup(2) : -1;
            if (savedOut < 0 || savedErr < 0)
            {
                native();
                return;
            }
            fflush(IntPtr.Zero);
            dup2(fd, 1);
            dup2(fd, 2);
            try { native(); }
            finally
            {
                fflush(IntPtr.Zero); // the library's own lines sit in C's stdout buffer
                dup2(savedOut, 1);
                dup2(savedErr, 2);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            native();
            return;
        }
        finally
        {
            if (savedOut >= 0) close(savedOut);
            if (savedErr >= 0) close(savedErr);
            if (fd >= 0) close(fd);
        }
        try
        {
            foreach (var l in File.ReadLines(file))
                if (l.Length > 0) line(Printable.Of(l, 300));
        }
        catch (IOException) { /* lost chatter only */ }
        finally
        {
            try { File.Delete(file); } catch (IOException) { }
        }
    }

    private const int O_WRONLY = 1, O_CREAT = 0x40, O_EXCL = 0x80, O_NOFOLLOW = 0x20000;

    [DllImport("libc", SetLastError = true)] private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);
    [DllImport("libc")] private static extern int dup(int fd);
    [DllImport("libc")] private static extern int dup2(int from, int to);
    [DllImport("libc")] private static extern int close(int fd);
    [DllImport("libc")] private static extern int fflush(IntPtr stream);
}
