/*
 * Accepts loopback connections in a background loop and gives each its own task, which reads the
 * request path, looks up a handler and lets it write the raw response. Tests add handlers with
 * Route or Reply, also while the server runs. One cancellation source, started with the lifetime,
 * ends the accept loop, pending reads and handlers that observe their token.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace CatJar.Platform.Tests.Services;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 for the download tests: one handler per path, one request
/// per connection. It stops when disposed, and by itself after <see cref="Lifetime"/>.
/// </summary>
internal sealed class LocalHttpServer : IDisposable
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromSeconds(60);

    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new(Lifetime);
    /// <summary>
    /// Shared between the test thread and the connection tasks, so it is locked for both
    /// registration and lookup.
    /// </summary>
    private readonly Dictionary<string, Func<Stream, CancellationToken, Task>> routes = new();
    private readonly Task acceptLoop;

    public LocalHttpServer()
    {
        listener.Start();
        // Port 0 was requested, so the real number is known only after Start.
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        acceptLoop = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    public void Route(string path, Func<Stream, CancellationToken, Task> handler)
    {
        // Registering a path again replaces its handler.
        lock (routes) routes[path] = handler;
    }

    /// <summary>A complete answer with a Content-Length.</summary>
    public void Reply(string path, int status, byte[] body, string contentType = "application/octet-stream") =>
        Route(path, async (s, ct) =>
        {
            await WriteHead(s, status, ct, ("Content-Type", contentType), ("Content-Length", body.Length.ToString()));
            await s.WriteAsync(body, ct);
        });

    /// <summary>
    /// Header names and values are sent as ASCII. A caller that gives no Content-Length marks the
    /// end of the body by closing the connection, which Serve does when the handler returns.
    /// </summary>
    public static async Task WriteHead(Stream s, int status, CancellationToken ct, params (string Name, string Value)[] headers)
    {
        var sb = new StringBuilder($"HTTP/1.1 {status} {(status == 200 ? "OK" : "Status")}\r\nConnection: close\r\n");
        foreach (var (n, v) in headers) sb.Append($"{n}: {v}\r\n");
        sb.Append("\r\n");
        await s.WriteAsync(Encoding.ASCII.GetBytes(sb.ToString()), ct);
    }

    private async Task AcceptLoop()
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var client = await listener.AcceptTcpClientAsync(stop.Token);
                // Not awaited, so a handler that blocks on a gate or delay does not keep other
                // connections from being accepted.
                _ = Task.Run(() => Serve(client));
            }
        }
        catch (OperationCanceledException) { }
        catch (SocketException) { }
        catch (ObjectDisposedException) { }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var path = await ReadRequestPath(stream, stop.Token);
                Func<Stream, CancellationToken, Task>? handler;
                lock (routes) routes.TryGetValue(path ?? "", out handler);
                // An unregistered path gets a complete, empty 500 answer, so the client sees an
                // HTTP error and not a broken connection.
                if (handler == null)
                {
                    await WriteHead(stream, 500, stop.Token, ("Content-Length", "0"));
                    return;
                }
                await handler(stream, stop.Token);
                await stream.FlushAsync(stop.Token);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // the client went away or the server is stopping
            }
        }
    }

    /// <summary>
    /// Collects bytes until the blank line that ends the headers, then takes the second word of the
    /// first line: "GET /hello HTTP/1.1" gives "/hello". The whole buffer is searched after each
    /// read because the terminator may be split across two. Null means that the client closed
    /// early, the headers filled 8192 bytes without ending, or the request line had no path.
    /// </summary>
    private static async Task<string?> ReadRequestPath(Stream s, CancellationToken ct)
    {
        var buf = new byte[8192];
        int len = 0;
        while (len < buf.Length)
        {
            int n = await s.ReadAsync(buf.AsMemory(len), ct);
            if (n == 0) return null;
            len += n;
            var text = Encoding.ASCII.GetString(buf, 0, len);
            if (text.Contains("\r\n\r\n"))
            {
                var parts = text[..text.IndexOf("\r\n", StringComparison.Ordinal)].Split(' ');
                return parts.Length >= 2 ? parts[1] : null;
            }
        }
        return null;
    }

    public void Dispose()
    {
        // Cancelling first releases the pending accept and the handlers; the token source is
        // disposed only after the wait, since the loop still reads it.
        stop.Cancel();
        listener.Stop();
        try { acceptLoop.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
        stop.Dispose();
    }
}
