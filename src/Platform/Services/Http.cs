using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;

namespace CatJar.Platform;

/// <summary>Turns downloaded image bytes into a texture (the graphics backend registers one with the runtime).</summary>
public interface IImageDecoder
{
    /// <summary>The texture, or null with the reason. May be called off the main thread.</summary>
    Texture? Decode(byte[] data, out string? error);

    /// <summary>The texture scaled down, keeping its proportions, to fit within the size (0: no limit); never scaled up.</summary>
    Texture? Decode(byte[] data, int maxWidth, int maxHeight, out string? error) => Decode(data, out error);
}

/// <summary>
/// One download. A sequence can <c>yield return</c> it; the download runs in the background and
/// the results appear, all at once, when <see cref="IsDone"/> is first seen true.
/// </summary>
public sealed class WebRequest : IWait
{
    internal sealed record Result(int StatusCode, string? Error, byte[]? Bytes = null, string? Text = null, Texture? Texture = null);

    private readonly Task<Result> task;
    private readonly object gate = new();
    private Result? result;

    internal WebRequest(string url, Task<Result> task)
    {
        Url = url;
        this.task = task;
    }

    public string Url { get; }

    /// <summary>True once the download has finished, whether it worked or not.</summary>
    public bool IsDone => Published() != null;

    /// <summary>Null when the download worked; otherwise what went wrong ("HTTP 404", "timeout"...).</summary>
    public string? Error => Published()?.Error;
    /// <summary>The body as text (from <see cref="Http.GetText"/>).</summary>
    public string? Text => Published()?.Text;
    /// <summary>The body as received.</summary>
    public byte[]? Bytes => Published()?.Bytes;
    /// <summary>The decoded picture (from <see cref="Http.GetImage"/>).</summary>
    public Texture? Texture => Published()?.Texture;
    /// <summary>The HTTP status; 0 before the answer or when none came.</summary>
    public int StatusCode => Published()?.StatusCode ?? 0;

    private Result? Published()
    {
        lock (gate)
        {
            if (result != null || !task.IsCompleted) return result;
            result = task.IsCompletedSuccessfully
                ? task.Result
                : new Result(0, task.Exception?.GetBaseException().Message ?? "cancelled");
            return result;
        }
    }

    public override string ToString() => $"GET {Url}" + (IsDone ? $" -> {Error ?? "ok"}" : " (running)");
}

/// <summary>
/// The time limit and size cap of one run's downloads, from the settings "Http:TimeoutSeconds"
/// and "Http:MaxBytes". A value of the wrong form is refused by name: the run then downloads
/// nothing (the game plays on as without a network).
/// </summary>
public sealed class HttpLimits
{
    public const string TimeoutSetting = "Http:TimeoutSeconds";
    public const string MaxBytesSetting = "Http:MaxBytes";
    public const double MaxTimeoutSeconds = 3600;
    public const long MaxMaxBytes = 1024L * 1024 * 1024;

    private HttpLimits(TimeSpan timeout, long maxBytes, string? offReason)
    {
        Timeout = timeout;
        MaxBytes = maxBytes;
        OffReason = offReason;
    }

    public TimeSpan Timeout { get; }
    public long MaxBytes { get; }
    /// <summary>Why downloads are off in this run; null when they work.</summary>
    public string? OffReason { get; }

    /// <summary>Reads and checks both settings; every problem is logged as an error naming the setting.</summary>
    public static HttpLimits Read(Settings settings)
    {
        var problems = new List<string>();
        double seconds = Http.DefaultTimeout.TotalSeconds;
        var t = settings.Get(TimeoutSetting);
        if (t != null)
        {
            if (!double.TryParse(t.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) || !double.IsFinite(seconds))
                problems.Add($"{TimeoutSetting} must be a number of seconds but reads '{Printable.Of(t, 40)}'");
            else if (seconds <= 0 || seconds > MaxTimeoutSeconds)
                problems.Add($"{TimeoutSetting} must be above 0 and at most {MaxTimeoutSeconds.ToString(CultureInfo.InvariantCulture)} seconds but is {seconds.ToString(CultureInfo.InvariantCulture)}");
        }
        long max = Http.DefaultMaxBytes;
        var m = settings.Get(MaxBytesSetting);
        if (m != null)
        {
            if (!long.TryParse(m.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out max))
                problems.Add($"{MaxBytesSetting} must be a whole number of bytes but reads '{Printable.Of(m, 40)}'");
            else if (max <= 0 || max > MaxMaxBytes)
                problems.Add($"{MaxBytesSetting} must be above 0 and at most {MaxMaxBytes.ToString(CultureInfo.InvariantCulture)} bytes but is {max.ToString(CultureInfo.InvariantCulture)}");
        }
        if (problems.Count > 0)
        {
            foreach (var p in problems) Log.Error($"downloads are off: setting {p}");
            return new HttpLimits(Http.DefaultTimeout, Http.DefaultMaxBytes, "downloads are off: setting " + string.Join("; ", problems));
        }
        return new HttpLimits(TimeSpan.FromSeconds(seconds), max, null);
    }
}

/// <summary>
/// Downloads over http and https with one shared client, a time limit and a size cap (the
/// current runtime's <see cref="HttpLimits"/>, else those of <see cref="Configure"/>).
/// </summary>
public static class Http
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);
    public const long DefaultMaxBytes = 8L * 1024 * 1024;

    private enum Kind { Text, Bytes, Image }

    private readonly record struct Fit(int Width, int Height);

    private static readonly Lazy<HttpClient> client = new(() =>
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.All,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            MaxAutomaticRedirections = 5,
        };
        var c = new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        c.DefaultRequestHeaders.UserAgent.ParseAdd("CatJar/1.0");
        return c;
    });

    // Limits set by Configure, for a run without HttpLimits (each runtime has its own).
    private static readonly RunValue<TimeSpan> timeout = new(nameof(Timeout), DefaultTimeout);
    private static readonly RunValue<long> maxBytes = new(nameof(MaxBytes), DefaultMaxBytes);

    public static TimeSpan Timeout => timeout.Value;
    public static long MaxBytes => maxBytes.Value;

    /// <summary>Sets the limits of the current run's later requests: the whole download must end within
    /// <paramref name="timeout"/> and the body may not exceed <paramref name="maxBytes"/>.</summary>
    public static void Configure(TimeSpan timeout, long maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(timeout, TimeSpan.Zero);
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(maxBytes, 0);
        Http.timeout.Value = timeout;
        Http.maxBytes.Value = maxBytes;
    }

    public static WebRequest GetText(string url) => Start(url, Kind.Text, null);

    public static WebRequest GetBytes(string url) => Start(url, Kind.Bytes, null);

    /// <summary>
    /// Downloads and decodes a picture with the runtime's <see cref="IImageDecoder"/>, scaled down
    /// on the download's thread to fit <paramref name="maxWidth"/> x <paramref name="maxHeight"/>
    /// pixels (0: as large as it comes), so a huge picture costs the frame nothing.
    /// </summary>
    public static WebRequest GetImage(string url, int maxWidth = 0, int maxHeight = 0)
    {
        var decoder = Runtime.CurrentOrNull?.TryGet<IImageDecoder>();
        if (decoder == null) return Finished(url, "no image decoder is registered");
        return Start(url, Kind.Image, decoder, new Fit(Math.Max(0, maxWidth), Math.Max(0, maxHeight)));
    }

    private static WebRequest Finished(string url, string error) =>
        new(url, Task.FromResult(new WebRequest.Result(0, error)));

    private static WebRequest Start(string url, Kind kind, IImageDecoder? decoder, Fit fit = default)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return Finished(url, $"only http and https URLs can be downloaded: '{Printable.Of(url)}'");
        var limits = Runtime.CurrentOrNull?.TryGet<HttpLimits>();
        if (limits?.OffReason != null) return Finished(url, limits.OffReason);
        var t = limits?.Timeout ?? timeout.Value;
        var max = limits?.MaxBytes ?? maxBytes.Value;
        var task = Task.Run(() => Download(uri, kind, decoder, fit, t, max));
        // a script run sees the result on the next frame; past the time limit it is a timeout anyway
        PendingWork.Track(task, t + TimeSpan.FromSeconds(2), $"GET {url}");
        return new WebRequest(url, task);
    }

    private static string TooLarge(long max) => $"response larger than {max} bytes";

    private static async Task<WebRequest.Result> Download(Uri uri, Kind kind, IImageDecoder? decoder, Fit fit, TimeSpan timeout, long max)
    {
        using var cts = new CancellationTokenSource(timeout);
        int status = 0;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            using var response = await client.Value.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            status = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode) return new(status, $"HTTP {status}");
            if (response.Content.Headers.ContentLength is long announced && announced > max) return new(status, TooLarge(max));

            // read up to the cap and no further: leaving early drops the connection
            await using var stream = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            using var body = new MemoryStream();
            var chunk = new byte[64 * 1024];
            while (true)
            {
                int n = await stream.ReadAsync(chunk, cts.Token).ConfigureAwait(false);
                if (n == 0) break;
                if (body.Length + n > max) return new(status, TooLarge(max));
                body.Write(chunk, 0, n);
            }
            var bytes = body.ToArray();

            switch (kind)
            {
                case Kind.Text:
                    return new(status, null, bytes, Text: DecodeText(bytes, response.Content.Headers.ContentType?.CharSet));
                case Kind.Image:
                    Texture? tex;
                    string? decodeError;
                    try
                    {
                        tex = fit.Width > 0 || fit.Height > 0
                            ? decoder!.Decode(bytes, fit.Width, fit.Height, out decodeError)
                            : decoder!.Decode(bytes, out decodeError);
                    }
                    catch (Exception e)
                    {
                        tex = null;
                        decodeError = e.Message;
                    }
                    if (tex == null) return new(status, $"image could not be decoded: {decodeError ?? "unknown format"}", bytes);
                    return new(status, null, bytes, Texture: tex);
                default:
                    return new(status, null, bytes);
            }
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            return new(status, "timeout");
        }
        catch (HttpRequestException e)
        {
            return new(status, e.Message);
        }
        catch (IOException e)
        {
            return new(status, e.Message);
        }
    }

    private static string DecodeText(byte[] bytes, string? charset)
    {
        Encoding encoding = Encoding.UTF8;
        if (!string.IsNullOrWhiteSpace(charset))
        {
            try { encoding = Encoding.GetEncoding(charset.Trim('"', ' ')); }
            catch (ArgumentException) { /* unknown charset: read as UTF-8 */ }
        }
        using var reader = new StreamReader(new MemoryStream(bytes), encoding, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }
}

/// <summary>JSON reading that reports problems instead of throwing.</summary>
public static class Json
{
    private static readonly JsonSerializerOptions options = new()
    {
        PropertyNameCaseInsensitive = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>The parsed document (dispose it), or null with the reason.</summary>
    public static JsonDocument? TryParse(string text, out string? error)
    {
        if (text == null) { error = "no text"; return null; }
        try
        {
            var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            error = null;
            return doc;
        }
        catch (JsonException e)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>The text read as a <typeparamref name="T"/> (property names in any case), or default with the reason.</summary>
    public static T? TryDeserialize<T>(string text, out string? error)
    {
        if (text == null) { error = "no text"; return default; }
        try
        {
            var value = JsonSerializer.Deserialize<T>(text, options);
            error = null;
            return value;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
        {
            error = e.Message;
            return default;
        }
    }
}
