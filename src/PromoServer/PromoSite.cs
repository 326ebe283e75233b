using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.StaticFiles;

namespace CatJar.PromoServer;

/// <summary>
/// The maker's cross-promotion site: the promotion feeds under "/myAppAd/" and the pictures and
/// the movie under "/files/", all read from one site folder and never from outside it.
/// </summary>
public static partial class PromoSite
{
    /// <summary>The game's default promotion address.</summary>
    public const string DefaultUrl = "http://127.0.0.1:8787";

    /// <summary>In a feed file, stands for this server's own address ("http://127.0.0.1:8787").</summary>
    public const string BasePlaceholder = "{base}";

    private static readonly FileExtensionContentTypeProvider contentTypes = new();

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex FeedName();

    /// <summary>
    /// A server for the site folder, listening on loopback addresses only ("http://127.0.0.1:0"
    /// picks a free port; several addresses are separated by ';', and every one is checked).
    /// </summary>
    /// <param name="onRequest">Told the path and query of every request (tests).</param>
    /// <param name="log">Where the server writes its one line per request (standard output, unless quiet).</param>
    /// <exception cref="ArgumentException">an address is not a plain http address on a loopback IP.</exception>
    public static WebApplication Build(string siteFolder, string url, bool quiet = false, Action<string>? onRequest = null, TextWriter? log = null)
    {
        var urls = CheckUrls(url);
        var root = Path.GetFullPath(siteFolder);
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException($"site folder not found: {root}");

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = root });
        builder.WebHost.UseUrls(urls);
        // the framework's own request lines carry the Host header and the query raw: ours are escaped
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = 0;
            k.Limits.MaxRequestLineSize = 4096;
        });
        if (quiet) builder.Logging.ClearProviders();
        // a start that fails is said in one line by the program, not logged with its stack
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.None);

        var app = builder.Build();
        app.Use(async (ctx, next) =>
        {
            var raw = ctx.Features.Get<IHttpRequestFeature>()?.RawTarget ?? ctx.Request.Path.Value ?? "";
            onRequest?.Invoke(raw);
            try
            {
                if (!IsPlainTarget(raw))
                {
                    ctx.Response.StatusCode = StatusCodes.Status400BadRequest;
                    await ctx.Response.WriteAsync("bad path\n");
                    return;
                }
                await next(ctx);
            }
            finally
            {
                if (log != null || !quiet) (log ?? Console.Out).WriteLine($"{Printable(ctx.Request.Method, 16)} {Printable(raw, 300)} {ctx.Response.StatusCode}");
            }
        });

        app.MapGet("/myAppAd/{page}", (string page, string? lang, HttpContext ctx) => Feed(root, page, lang, ctx));
        app.MapGet("/files/{**path}", (string? path) => File(root, path));
        app.MapGet("/", () => Results.Text("CatJar promotion server\n"));
        return app;
    }

    /// <summary>The addresses of a "--urls" value (';' between several), each a plain http address on a loopback IP.</summary>
    /// <exception cref="ArgumentException">one is not.</exception>
    public static string[] CheckUrls(string urls)
    {
        var list = urls.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        if (list.Length == 0) throw new ArgumentException("no address given");
        foreach (var url in list)
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp
                || uri.UserInfo.Length > 0 || uri.AbsolutePath != "/" || uri.Query.Length > 0 || uri.Fragment.Length > 0)
                throw new ArgumentException($"not a plain http address: '{Printable(url, 100)}' (give http://127.0.0.1:PORT)");
            if (!IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) || !IPAddress.IsLoopback(ip))
                throw new ArgumentException($"the promotion server listens on loopback addresses only (127.0.0.1 or [::1]), not '{Printable(uri.Host, 100)}'");
        }
        return list;
    }

    /// <summary>
    /// Text from a request, fit for a log line: control characters (ESC, CR, LF...), bidirectional
    /// and zero-width marks become \xNN or \uNNNN, and it is cut past <paramref name="max"/> characters.
    /// </summary>
    public static string Printable(string? text, int max)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new StringBuilder(Math.Min(text.Length, max) + 16);
        for (int i = 0; i < text.Length && i < max; i++)
        {
            char c = text[i];
            bool hidden = char.IsControl(c) || System.Globalization.CharUnicodeInfo.GetUnicodeCategory(c) is
                System.Globalization.UnicodeCategory.Format or System.Globalization.UnicodeCategory.LineSeparator
                or System.Globalization.UnicodeCategory.ParagraphSeparator;
            if (!hidden) sb.Append(c);
            else if (c < 0x100) sb.Append($"\\x{(int)c:X2}");
            else sb.Append($"\\u{(int)c:X4}");
        }
        if (text.Length > max) sb.Append($"... ({text.Length} characters)");
        return sb.ToString();
    }

    /// <summary>
    /// A request target whose path is plain: no encoded separators, dots or NULs, no
    /// backslashes, no "." or ".." or empty segments. Kestrel already folds dot segments; this
    /// refuses them before anything else looks at the path.
    /// </summary>
    public static bool IsPlainTarget(string rawTarget)
    {
        int q = rawTarget.IndexOf('?');
        var path = q >= 0 ? rawTarget[..q] : rawTarget;
        if (!path.StartsWith('/')) return false;
        if (path.Contains('\\') || path.Contains('\0')) return false;
        foreach (var bad in new[] { "%2f", "%5c", "%2e", "%00", "%25" })
            if (path.Contains(bad, StringComparison.OrdinalIgnoreCase)) return false;
        if (path == "/") return true;
        foreach (var seg in path[1..].Split('/'))
            if (seg.Length == 0 || seg == "." || seg == "..") return false;
        return true;
    }

    /// <summary>
    /// The real path (every link on the way followed) of a file of the site for a relative path
    /// made of plain names, or null when the path would leave the site folder (directly, through an
    /// absolute path or through any link along it), when a link loops, or when nothing is there.
    /// </summary>
    public static string? Resolve(string siteRoot, string? relative)
    {
        if (string.IsNullOrEmpty(relative) || Path.IsPathRooted(relative) || relative.StartsWith('/')) return null;
        foreach (var seg in relative.Split('/'))
        {
            if (seg.Length == 0 || seg == "." || seg == ".." || seg.IndexOfAny(new[] { '\\', ':', '\0' }) >= 0) return null;
        }
        var realRoot = RealPath(Path.GetFullPath(siteRoot));
        if (realRoot == null) return null;
        var real = RealPath(Path.Combine(realRoot, relative));
        if (real == null) return null;
        var prefix = realRoot.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        return real.StartsWith(prefix, StringComparison.Ordinal) ? real : null;
    }

    /// <summary>Links followed in one path at most; more is a loop (the kernel's own limit is 40).</summary>
    private const int MaxLinks = 40;

    /// <summary>
    /// The path with every link along it followed, one part at a time (a link's target may itself
    /// pass through links, each followed in turn); null when a link loops, a part is missing, or
    /// the path cannot be read.
    /// </summary>
    private static string? RealPath(string path)
    {
        var todo = new Stack<string>();
        foreach (var seg in Path.GetFullPath(path).Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries).Reverse()) todo.Push(seg);
        var done = new List<string>();
        int links = 0;
        try
        {
            while (todo.Count > 0)
            {
                var seg = todo.Pop();
                if (seg == ".") continue;
                if (seg == "..")
                {
                    if (done.Count > 0) done.RemoveAt(done.Count - 1);
                    continue;
                }
                var here = Path.DirectorySeparatorChar + string.Join(Path.DirectorySeparatorChar, done.Append(seg));
                var info = new FileInfo(here);
                var target = info.LinkTarget;
                if (target == null)
                {
                    if (!info.Exists && !Directory.Exists(here)) return null;
                    done.Add(seg);
                    continue;
                }
                if (++links > MaxLinks) return null;
                if (Path.IsPathRooted(target)) done.Clear();
                foreach (var t in target.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries).Reverse()) todo.Push(t);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        return Path.DirectorySeparatorChar + string.Join(Path.DirectorySeparatorChar, done);
    }

    /// <summary>
    /// The file opened for reading when it is a regular file; null for anything else (a folder, a
    /// named pipe, a device), which is never opened for reading where it stands: a pipe would hold
    /// the request, and its thread, for ever.
    /// </summary>
    private static FileStream? OpenRegular(string path)
    {
        if (!OperatingSystem.IsLinux())
            return System.IO.File.Exists(path) ? new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read) : null;
        // O_NONBLOCK: opening a pipe returns at once; O_NOFOLLOW: the path is already real
        int fd = Native.open(path, Native.O_RDONLY | Native.O_NONBLOCK | Native.O_NOFOLLOW | Native.O_CLOEXEC);
        if (fd < 0) return null;
        var handle = new Microsoft.Win32.SafeHandles.SafeFileHandle(fd, ownsHandle: true);
        if (!Native.IsRegular(fd))
        {
            handle.Dispose();
            return null;
        }
        return new FileStream(handle, FileAccess.Read);
    }

    private static class Native
    {
        public const int O_RDONLY = 0, O_NONBLOCK = 0x800, O_NOFOLLOW = 0x20000, O_CLOEXEC = 0x80000;
        private const int AT_EMPTY_PATH = 0x1000;
        private const uint STATX_TYPE = 0x1;

        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        public static extern int open([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, int flags);

        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        private static extern int statx(int dirfd, [System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);

        /// <summary>Whether the open file is a regular file (struct statx has one layout on every Linux).</summary>
        public static bool IsRegular(int fd)
        {
            var buf = new byte[256];
            return statx(fd, "", AT_EMPTY_PATH, STATX_TYPE, buf) == 0 && (BitConverter.ToUInt16(buf, 28) & 0xF000) == 0x8000;
        }
    }

    private static IResult Feed(string root, string page, string? lang, HttpContext ctx)
    {
        if (!FeedName().IsMatch(page)) return Results.NotFound();
        string? file = null;
        if (lang == "ja") file = Resolve(root, $"feeds/{page}.ja.json");
        file ??= Resolve(root, $"feeds/{page}.json");
        using var stream = file == null ? null : OpenRegular(file);
        if (stream == null) return Results.NotFound();
        using var reader = new StreamReader(stream, Encoding.UTF8);
        var text = reader.ReadToEnd();
        var self = OwnAddress(ctx);
        // the address goes into JSON strings: escape it as one
        var escaped = JsonEncodedText.Encode(self).ToString();
        return Results.Text(text.Replace(BasePlaceholder, escaped, StringComparison.Ordinal), "application/json; charset=utf-8");
    }

    /// <summary>
    /// This server's address as the client reached it: the listening socket's own IP and port,
    /// never the Host header (a client could name any host there, and the feeds would send the
    /// game to it).
    /// </summary>
    private static string OwnAddress(HttpContext ctx)
    {
        var ip = ctx.Connection.LocalIpAddress ?? IPAddress.Loopback;
        if (ip.IsIPv4MappedToIPv6) ip = ip.MapToIPv4();
        var host = ip.AddressFamily == AddressFamily.InterNetworkV6 ? $"[{ip}]" : ip.ToString();
        return $"http://{host}:{ctx.Connection.LocalPort}";
    }

    private static IResult File(string root, string? path)
    {
        var full = path == null ? null : Resolve(root, "files/" + path);
        var stream = full == null ? null : OpenRegular(full);
        if (stream == null) return Results.NotFound();
        if (!contentTypes.TryGetContentType(full!, out var type)) type = "application/octet-stream";
        return Results.Stream(stream, type, enableRangeProcessing: true);
    }
}
