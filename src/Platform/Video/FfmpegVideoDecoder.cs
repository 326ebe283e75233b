using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace CatJar.Platform;

/// <summary>
/// Decodes movies with the system's ffmpeg, run as child processes (never through a shell, the
/// URL as one argument, http and https only, no other protocol allowed inside the stream):
/// ffprobe reads the picture size and frame rate, ffmpeg writes raw RGBA frames to a pipe,
/// scaled down to at most <see cref="MaxWidth"/> x <see cref="MaxHeight"/>, without sound.
/// </summary>
public sealed class FfmpegVideoDecoder : IVideoDecoder
{
    public FfmpegVideoDecoder(string ffmpeg = "ffmpeg", string ffprobe = "ffprobe")
    {
        Ffmpeg = ffmpeg;
        Ffprobe = ffprobe;
    }

    public string Ffmpeg { get; }
    public string Ffprobe { get; }
    public int MaxWidth { get; init; } = 640;
    public int MaxHeight { get; init; } = 640;
    /// <summary>How long the network may keep ffmpeg waiting, and how long probing may take.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(10);

    public IVideoStream Open(string url, bool loop) => new FfmpegVideoStream(this, url, loop);

    /// <summary>Probing and the first frame, each within the time limit, and the start of both programs.</summary>
    public TimeSpan FirstFrameBound => Timeout * 2 + TimeSpan.FromSeconds(4);

    /// <summary>
    /// Where the C library's setpriv is found: the programs are started through it with a
    /// parent-death signal, so they end with the game even when it is killed. Null where it is missing.
    /// </summary>
    internal static readonly string? DeathSignalWrapper = FindDeathSignalWrapper();

    private static string? FindDeathSignalWrapper()
    {
        if (!OperatingSystem.IsLinux()) return null;
        foreach (var dir in new[] { "/usr/bin", "/bin" })
        {
            var f = Path.Combine(dir, "setpriv");
            if (File.Exists(f)) return f;
        }
        return null;
    }

    /// <summary>Null when the URL may be handed to ffmpeg; otherwise why not.</summary>
    internal static string? CheckUrl(string? url)
    {
        if (string.IsNullOrEmpty(url)) return "no movie URL";
        if (url.Any(c => char.IsControl(c) || char.IsWhiteSpace(c))) return "the movie URL contains control or space characters";
        // The raw text must also start with the scheme, because ffmpeg is given this string and
        // not the parsed Uri.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || string.IsNullOrEmpty(uri.Host) || !(url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase)))
            return $"only http and https movies are played: '{url}'";
        return null;
    }

    /// <summary>The picture size to decode to: the movie's, shrunk to fit the limits, in even numbers.</summary>
    internal static (int W, int H) OutputSize(int w, int h, int maxW, int maxH)
    {
        // Capping the scale at 1 keeps small movies from being enlarged. With limits of 640,
        // 1920x1080 gives min(1, 0.333, 0.593) = 0.333 and so 640x360; halving, rounding and
        // doubling makes both sides even, and the floor of 2 keeps a very thin picture from losing
        // a side. Both inputs must be above zero, which Probe ensures.
        double scale = Math.Min(1.0, Math.Min(maxW / (double)w, maxH / (double)h));
        int ow = Math.Max(2, (int)Math.Round(w * scale / 2) * 2);
        int oh = Math.Max(2, (int)Math.Round(h * scale / 2) * 2);
        return (ow, oh);
    }

    /// <summary>Frames a second from ffprobe's "num/den" (0 when unusable).</summary>
    internal static double ParseRate(string? rate)
    {
        if (string.IsNullOrEmpty(rate)) return 0;
        var parts = rate.Split('/');
        // "30000/1001" gives about 29.97 and a plain "25" keeps the denominator 1; "0/0" ends as 0
        // through the denominator check. Anything above 240 also counts as unusable.
        if (!double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var num)) return 0;
        double den = 1;
        if (parts.Length > 1 && !double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out den)) return 0;
        if (den <= 0 || !double.IsFinite(num / den)) return 0;
        var fps = num / den;
        return fps is > 0 and <= 240 ? fps : 0;
    }
}

internal sealed class FfmpegVideoStream : IVideoStream
{
    private const int Ahead = 3;
    private const string Protocols = "http,https,tcp,tls";

    private readonly FfmpegVideoDecoder decoder;
    private readonly string url;
    private readonly bool loop;
    private readonly BlockingCollection<VideoFrame> ready = new(new ConcurrentQueue<VideoFrame>(), Ahead);
    private readonly ConcurrentBag<VideoFrame> pool = new();
    private readonly CancellationTokenSource cts = new();
    private readonly object gate = new();
    private Process? running;
    private volatile string? error;
    private volatile bool prepared;
    private int width, height;
    private double rate;

    public FfmpegVideoStream(FfmpegVideoDecoder decoder, string url, bool loop)
    {
        this.decoder = decoder;
        this.url = url;
        this.loop = loop;
        var bad = FfmpegVideoDecoder.CheckUrl(url);
        if (bad != null) { error = bad; return; }
        Task.Factory.StartNew(Run, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    public int Width => prepared ? width : 0;
    public int Height => prepared ? height : 0;
    public double FrameRate => prepared ? rate : 0;
    public bool IsPrepared => prepared;
    public string? Error => error;

    public bool TryTake(out VideoFrame frame) => ready.TryTake(out frame!);

    public void Recycle(VideoFrame frame)
    {
        // Only buffers of the current frame size are reused, since Decode fills a pooled buffer
        // without checking its length; beyond about five pooled buffers, extras are left to the
        // garbage collector.
        if (frame.Rgba.Length == width * height * 4 && pool.Count < Ahead + 2) pool.Add(frame);
    }

    private void Run()
    {
        try
        {
            Probe();
            long index = 0;
            do
            {
                long before = index;
                Decode(ref index);
                // A pass without a frame stops here; otherwise a looping movie that yields nothing
                // would restart ffmpeg endlessly.
                if (index == before) throw new InvalidDataException("the movie has no frames");
            } while (loop && !cts.IsCancellationRequested);
        }
        catch (OperationCanceledException) { }
        catch (ObjectDisposedException) { }
        catch (Exception e)
        {
            // After Dispose, failures are expected because the child was killed, so they are not
            // reported. Process.Start throws Win32Exception when the program cannot be run, for
            // example when it is not installed.
            if (!cts.IsCancellationRequested) error = e is System.ComponentModel.Win32Exception ? $"ffmpeg cannot be started: {e.Message}" : e.Message;
        }
    }

    private ProcessStartInfo Start(string program, IEnumerable<string> args)
    {
        // setpriv sets the signal and then becomes the program itself (the same process)
        var wrapper = FfmpegVideoDecoder.DeathSignalWrapper != null && Findable(program) ? FfmpegVideoDecoder.DeathSignalWrapper : null;
        var psi = new ProcessStartInfo(wrapper ?? program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            CreateNoWindow = true,
        };
        if (wrapper != null)
        {
            psi.ArgumentList.Add("--pdeathsig");
            psi.ArgumentList.Add("KILL");
            psi.ArgumentList.Add("--");
            psi.ArgumentList.Add(program);
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>The program can be started (otherwise it is started without the wrapper, to fail as itself).</summary>
    private static bool Findable(string program)
    {
        if (program.Contains('/')) return File.Exists(program);
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        return path.Split(':', StringSplitOptions.RemoveEmptyEntries).Any(d => File.Exists(Path.Combine(d, program)));
    }

    private Process Launch(ProcessStartInfo psi, StringBuilder errors)
    {
        var p = new Process { StartInfo = psi };
        // Stderr is drained as it arrives, since a child can block once that pipe is full. The
        // handler runs on another thread, hence the lock; the length is tested before appending,
        // so the last line may pass 4000.
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (errors)
            {
                if (errors.Length < 4000) errors.AppendLine(e.Data);
            }
        };
        lock (gate)
        {
            // Dispose cancels under the same lock: either this throws before the start, or running
            // is set in time for Dispose to kill the child.
            cts.Token.ThrowIfCancellationRequested();
            p.Start();
            running = p;
        }
        p.StandardInput.Close();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>
    /// The rw_timeout option counts microseconds: 10 seconds become "10000000".
    /// </summary>
    private string Timeout => ((long)decoder.Timeout.TotalMicroseconds).ToString(CultureInfo.InvariantCulture);

    private void Probe()
    {
        var errors = new StringBuilder();
        var args = new[]
        {
            "-v", "error", "-rw_timeout", Timeout, "-protocol_whitelist", Protocols,
            "-select_streams", "v:0", "-show_entries", "stream=width,height,avg_frame_rate,r_frame_rate", "-of", "json",
            "-i", url,
        };
        using var p = Launch(Start(decoder.Ffprobe, args), errors);
        using var ends = new Ending(this, p);
        var read = p.StandardOutput.ReadToEndAsync(cts.Token);
        if (!read.Wait(decoder.Timeout + TimeSpan.FromSeconds(2), cts.Token))
        {
            Kill(p);
            throw new TimeoutException("the movie did not answer in time");
        }
        p.WaitForExit(2000);
        var json = read.Result;
        if (json.Length > 64 * 1024) throw new InvalidDataException("the movie's description is too long");
        int w = 0, h = 0;
        double fps = 0;
        try
        {
            using var doc = JsonDocument.Parse(json.Length == 0 ? "{}" : json);
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("streams", out var streams)
                && streams.ValueKind == JsonValueKind.Array && streams.GetArrayLength() > 0 && streams[0].ValueKind == JsonValueKind.Object)
            {
                var s = streams[0];
                if (s.TryGetProperty("width", out var we) && we.ValueKind == JsonValueKind.Number) we.TryGetInt32(out w);
                if (s.TryGetProperty("height", out var he) && he.ValueKind == JsonValueKind.Number) he.TryGetInt32(out h);
                if (s.TryGetProperty("avg_frame_rate", out var a) && a.ValueKind == JsonValueKind.String) fps = FfmpegVideoDecoder.ParseRate(a.GetString());
                if (fps == 0 && s.TryGetProperty("r_frame_rate", out var r) && r.ValueKind == JsonValueKind.String) fps = FfmpegVideoDecoder.ParseRate(r.GetString());
            }
        }
        catch (JsonException) { }
        if (w <= 0 || h <= 0 || w > 16384 || h > 16384)
        {
            string why;
            lock (errors) why = errors.ToString().Trim();
            throw new InvalidDataException(why.Length > 0 ? $"not a playable movie: {Tail(why)}" : "not a playable movie: no picture in it");
        }
        (width, height) = FfmpegVideoDecoder.OutputSize(w, h, decoder.MaxWidth, decoder.MaxHeight);
        rate = fps > 0 ? fps : 25;
    }

    private void Decode(ref long index)
    {
        var errors = new StringBuilder();
        var args = new[]
        {
            "-nostdin", "-hide_banner", "-loglevel", "error", "-rw_timeout", Timeout, "-protocol_whitelist", Protocols,
            "-i", url,
            "-map", "0:v:0", "-an", "-sn", "-dn",
            "-vf", $"scale={width}:{height}:flags=bilinear",
            "-pix_fmt", "rgba", "-f", "rawvideo", "pipe:1",
        };
        using var p = Launch(Start(decoder.Ffmpeg, args), errors);
        using var ends = new Ending(this, p);
        var output = p.StandardOutput.BaseStream;
        int size = width * height * 4;
        while (true)
        {
            var frame = pool.TryTake(out var f) ? f : new VideoFrame(new byte[size]);
            int got = output.ReadAtLeast(frame.Rgba, size, throwOnEndOfStream: false);
            if (got < size) break; // the end (a cut-off last frame is dropped)
            frame.Index = index++;
            ready.Add(frame, cts.Token);
            prepared = true;
        }
        if (!p.WaitForExit(5000)) Kill(p);
        cts.Token.ThrowIfCancellationRequested();
        if (p.HasExited && p.ExitCode != 0)
        {
            p.WaitForExit(); // the last error lines
            string why;
            lock (errors) why = errors.ToString().Trim();
            throw new InvalidDataException($"the movie broke off: {Tail(why.Length > 0 ? why : $"ffmpeg exited with {p.ExitCode}")}");
        }
    }

    private static string Tail(string s)
    {
        var line = s.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault() ?? s;
        return line.Length > 300 ? line[..300] : line;
    }

    private static void Kill(Process p)
    {
        // The child may exit between the check and the kill, or its Process may already have been
        // disposed by the decoding thread; the exceptions this can raise are ignored, as there is
        // then nothing left to kill.
        try { if (!p.HasExited) p.Kill(entireProcessTree: true); }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { }
    }

    /// <summary>
    /// Kills the program when its step is left, however it is left (an error, a cancel), before
    /// the process object goes: a stream closed at that moment cannot miss it.
    /// </summary>
    private sealed class Ending : IDisposable
    {
        private readonly FfmpegVideoStream stream;
        private readonly Process p;

        public Ending(FfmpegVideoStream stream, Process p)
        {
            this.stream = stream;
            this.p = p;
        }

        public void Dispose()
        {
            lock (stream.gate)
            {
                Kill(p);
                if (ReferenceEquals(stream.running, p)) stream.running = null;
            }
        }
    }

    public void Dispose()
    {
        if (cts.IsCancellationRequested) return;
        lock (gate)
        {
            // the program first: the cancel lets the decoding thread leave its step and drop the process
            if (running != null) Kill(running);
            running = null;
            cts.Cancel();
        }
        // the decoding thread ends by itself; the queue is left to the collector
    }
}
