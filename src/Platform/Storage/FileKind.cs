using System.Globalization;
using System.Runtime.InteropServices;

namespace CatJar.Platform;

/// <summary>
/// What stands at a path, read without opening it: the store and the log write only regular
/// files, and a pipe, a folder or a link where they write is moved out of the way instead of
/// being opened (opening a pipe for writing waits for a reader for ever).
/// </summary>
public static class FileKind
{
    /// <summary>What is at the path itself (a link is not followed): null when nothing is.</summary>
    public static string? Of(string path)
    {
        if (OperatingSystem.IsLinux() && Native.TryStatx(path, follow: false, out uint mode, out _, out bool missing))
        {
            if (missing) return null;
            return Name(mode);
        }
        var info = new FileInfo(path);
        if (info.LinkTarget != null) return "a link";
        if (Directory.Exists(path)) return "a folder";
        return info.Exists ? Regular : null;
    }

    /// <summary>The name <see cref="Of"/> gives a regular file.</summary>
    public const string Regular = "a file";

    /// <summary>The type bits and size of what the path leads to, links followed; false when it cannot be told.</summary>
    internal static bool TryFollow(string path, out string kind, out ulong size)
    {
        kind = "";
        size = 0;
        if (!OperatingSystem.IsLinux() || !Native.TryStatx(path, follow: true, out uint mode, out size, out bool missing) || missing) return false;
        kind = Name(mode);
        return true;
    }

    private static string Name(uint mode) => (mode & 0xF000) switch
    {
        0x8000 => Regular,
        0x4000 => "a folder",
        0xA000 => "a link",
        0x1000 => "a pipe",
        0x2000 => "a character device",
        0x6000 => "a block device",
        0xC000 => "a socket",
        _ => "not a regular file",
    };

    /// <summary>
    /// Makes room at <paramref name="path"/> for a file of our own: a regular file (a stale one of
    /// ours, left by an interrupted run) is deleted; anything else (a folder, a pipe, a link) is
    /// renamed to <c>path.aside-UTC</c> and kept. Returns where it went (null when it was deleted,
    /// or nothing was there); throws the <see cref="IOException"/> of a rename that failed.
    /// </summary>
    public static string? Clear(string path)
    {
        var kind = Of(path);
        if (kind == null) return null;
        if (kind == Regular)
        {
            File.Delete(path);
            return null;
        }
        return SetAside(path);
    }

    /// <summary>Renames whatever is at the path to <c>path.aside-UTC</c> (a free name); returns the new path.</summary>
    public static string SetAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss.fff'Z'", CultureInfo.InvariantCulture);
        var target = $"{path}.aside-{stamp}";
        for (int n = 2; Of(target) != null; n++) target = $"{path}.aside-{stamp}-{n}";
        // a rename: a pipe or a link is moved, not opened or followed (File.Move refuses a link to a folder)
        if (OperatingSystem.IsLinux() && Native.TryRename(path, target, out var error))
        {
            if (error != null) throw new IOException($"cannot move {path} to {target}: {error}");
        }
        else if (Of(path) == "a folder") Directory.Move(path, target);
        else File.Move(path, target);
        return target;
    }

    private static class Native
    {
        private const int AT_FDCWD = -100, AT_SYMLINK_NOFOLLOW = 0x100, ENOENT = 2, ENOTDIR = 20;
        private const uint STATX_TYPE = 0x1, STATX_SIZE = 0x200;

        [DllImport("libc", SetLastError = true)]
        private static extern int rename([MarshalAs(UnmanagedType.LPUTF8Str)] string from, [MarshalAs(UnmanagedType.LPUTF8Str)] string to);

        /// <summary>Renames whatever is at <paramref name="from"/>; false when libc cannot be called, else the error or null.</summary>
        public static bool TryRename(string from, string to, out string? error)
        {
            error = null;
            try
            {
                if (rename(from, to) != 0) error = Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError());
                return true;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return false;
            }
        }

        [DllImport("libc", SetLastError = true)]
        private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);

        /// <summary>The type bits and size at the path; <paramref name="missing"/> when nothing is there.</summary>
        public static bool TryStatx(string path, bool follow, out uint mode, out ulong size, out bool missing)
        {
            mode = 0;
            size = 0;
            missing = false;
            var buf = new byte[256]; // struct statx: the same layout on every Linux architecture
            try
            {
                if (statx(AT_FDCWD, path, follow ? 0 : AT_SYMLINK_NOFOLLOW, STATX_TYPE | STATX_SIZE, buf) != 0)
                {
                    int errno = Marshal.GetLastPInvokeError();
                    missing = errno is ENOENT or ENOTDIR;
                    return missing;
                }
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
