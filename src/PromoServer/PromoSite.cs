using System.Net;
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

    /// <summary>A server for the site folder, listening on a loopback address ("http://127.0.0.1:0" picks a free port).</summary>
    /// <param name="onRequest">Told the path and query of every request (tests).</param>
    public static WebApplication Build(string siteFolder, string url, bool quiet = false, Action<string>? onRequest = null)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp)
            throw new ArgumentException($"not an http address: '{url}'", nameof(url));
        if (!IPAddress.TryParse(uri.Host, out var ip) || !IPAddress.IsLoopback(ip))
            throw new ArgumentException($"the promotion server listens on loopback addresses only, not '{uri.Host}'", nameof(url));
        var root = Path.GetFullPath(siteFolder);
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException($"site folder not found: {root}");

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = root });
        builder.WebHost.UseUrls(url);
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
            if (!IsPlainTarget(raw))
            {
                ctx.Response.StatusCode = StatusCodes.Status400BadRequest;
                await ctx.Response.WriteAsync("bad path\n");
                return;
            }
            await next(ctx);
        });

        app.MapGet("/myAppAd/{page}", (string page, string? lang, HttpContext ctx) => Feed(root, page, lang, ctx));
        app.MapGet("/files/{**path}", (string? path) => File(root, path));
        app.MapGet("/", () => Results.Text("CatJar promotion server\n"));
        return app;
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
    /// The full path of a file of the site for a relative path made of plain names, or null when the
    /// path would leave the site folder (directly, through an absolute path or through a link).
    /// </summary>
    public static string? Resolve(string siteRoot, string? relative)
    {
        if (string.IsNullOrEmpty(relative) || Path.IsPathRooted(relative) || relative.StartsWith('/')) return null;
        foreach (var seg in relative.Split('/'))
        {
            if (seg.Length == 0 || seg == "." || seg == ".." || seg.IndexOfAny(new[] { '\\', ':', '\0' }) >= 0) return null;
        }
        var root = Path.GetFullPath(siteRoot).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(Path.Combine(root, relative));
        if (!full.StartsWith(root, StringComparison.Ordinal)) return null;
        if (!System.IO.File.Exists(full)) return null;
        // a link inside the site may not lead out of it
        var real = RealPath(full);
        var realRoot = RealPath(root.TrimEnd(Path.DirectorySeparatorChar)) + Path.DirectorySeparatorChar;
        return real.StartsWith(realRoot, StringComparison.Ordinal) ? full : null;
    }

    // The path with every link along it followed.
    private static string RealPath(string path)
    {
        var full = Path.GetFullPath(path);
        var result = Path.GetPathRoot(full) ?? "/";
        foreach (var seg in full.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            var next = Path.Combine(result, seg);
            FileSystemInfo info = Directory.Exists(next) ? new DirectoryInfo(next) : new FileInfo(next);
            if (info.LinkTarget != null) next = info.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? next;
            result = next;
        }
        return result;
    }

    private static IResult Feed(string root, string page, string? lang, HttpContext ctx)
    {
        if (!FeedName().IsMatch(page)) return Results.NotFound();
        string? file = null;
        if (lang == "ja") file = Resolve(root, $"feeds/{page}.ja.json");
        file ??= Resolve(root, $"feeds/{page}.json");
        if (file == null) return Results.NotFound();
        var text = System.IO.File.ReadAllText(file, Encoding.UTF8);
        var self = $"{ctx.Request.Scheme}://{ctx.Request.Host.Value}";
        // the address goes into JSON strings: escape it as one
        var escaped = JsonEncodedText.Encode(self).ToString();
        return Results.Text(text.Replace(BasePlaceholder, escaped, StringComparison.Ordinal), "application/json; charset=utf-8");
    }

    private static IResult File(string root, string? path)
    {
        var full = path == null ? null : Resolve(root, "files/" + path);
        if (full == null) return Results.NotFound();
        if (!contentTypes.TryGetContentType(full, out var type)) type = "application/octet-stream";
        return Results.File(full, type, enableRangeProcessing: true);
    }
}
