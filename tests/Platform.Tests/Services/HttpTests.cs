/*
 * Checks the Http downloader against a loopback server, and the Json helpers against literal text.
 * In HttpTests a test registers a handler on the LocalHttpServer, starts a request, and polls it
 * through WaitFor until IsDone before it reads Text, Bytes, Texture or Error. Http takes its
 * limits and image decoder from the current Runtime, and constructing a Runtime makes it current,
 * so the order in which runtimes are created and limits configured matters. The Fetcher test
 * drives frames with Tick instead, because there a sequence consumes the request. JsonTests needs
 * neither server nor runtime.
 */
using System.Collections;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace CatJar.Platform.Tests.Services;

// Http's limits belong to the running game: each test sets them for a run of its own.
public sealed class HttpTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so routes and limits set by one case do
    /// not reach the next.
    /// </summary>
    private readonly LocalHttpServer server = new();
    private readonly Runtime run = new();

    public void Dispose()
    {
        run.Dispose();
        server.Dispose();
    }

    /// <summary>
    /// Blocks the test thread by polling, without ticking a Runtime, so a request has to finish
    /// independently of frames. The deadline turns a hang into a failure that names the URL; it
    /// must stay longer than the time limits the tests configure, or the "timeout" result would
    /// never be seen.
    /// </summary>
    private static WebRequest WaitFor(WebRequest r, double seconds = 15)
    {
        var sw = Stopwatch.StartNew();
        while (!r.IsDone)
        {
            if (sw.Elapsed.TotalSeconds > seconds) throw new TimeoutException($"{r.Url} still running after {seconds} s");
            Thread.Sleep(5);
        }
        return r;
    }

    [Fact]
    public void Text_download_succeeds_and_results_appear_only_when_done()
    {
        // Holds the handler before it sends the status line, so the request is certainly
        // unfinished during the first group of assertions and StatusCode can only be 0.
        var gate = new TaskCompletionSource();
        var body = Encoding.UTF8.GetBytes("ねこ jar {\"ok\":1}");
        server.Route("/hello", async (s, ct) =>
        {
            await gate.Task.WaitAsync(ct);
            // The length is counted in encoded bytes: the two kana take three bytes each, so the
            // 15-character text is 19 bytes long. Using the string's length would cut the body
            // short.
            await LocalHttpServer.WriteHead(s, 200, ct, ("Content-Type", "text/plain; charset=utf-8"), ("Content-Length", body.Length.ToString()));
            await s.WriteAsync(body, ct);
        });

        var r = Http.GetText(server.Url("/hello"));
        // Gives the request time to reach the gate. The assertions below hold even if it has not,
        // so a slow machine cannot make them fail.
        Thread.Sleep(50);
        Assert.False(r.IsDone);
        Assert.Null(r.Text);
        Assert.Null(r.Error);
        Assert.Equal(0, r.StatusCode);

        gate.SetResult();
        WaitFor(r);
        Assert.Null(r.Error);
        Assert.Equal(200, r.StatusCode);
        Assert.Equal("ねこ jar {\"ok\":1}", r.Text);
        Assert.Equal(body, r.Bytes);
        Assert.Null(r.Texture);
    }

    [Fact]
    public void Bytes_download_keeps_the_body_exactly()
    {
        var body = new byte[300_000];
        // The fixed seed gives the same bytes on each run. Arbitrary bytes are not valid UTF-8, so
        // a detour through text would alter them and fail the comparison.
        new Random(7).NextBytes(body);
        server.Reply("/blob", 200, body);
        var r = WaitFor(Http.GetBytes(server.Url("/blob")));
        Assert.Null(r.Error);
        Assert.Equal(body, r.Bytes);
        Assert.Null(r.Text);
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    [InlineData(301)] // a redirect without a Location cannot be followed
    public void Non_success_status_is_an_error(int status)
    {
        server.Reply("/x", status, Encoding.UTF8.GetBytes("nope"), "text/plain");
        var r = WaitFor(Http.GetText(server.Url("/x")));
        // The server did send the body "nope", yet Text stays null: on a non-success status only
        // Error and StatusCode are filled in.
        Assert.Equal($"HTTP {status}", r.Error);
        Assert.Equal(status, r.StatusCode);
        Assert.Null(r.Text);
    }

    [Fact]
    public void A_server_that_does_not_answer_in_time_is_a_timeout()
    {
        server.Route("/slow", async (s, ct) =>
        {
            // Far longer than the 300 ms limit, so the client has to give up first. The token ends
            // the delay when the server is disposed, so the test does not last 20 seconds.
            await Task.Delay(TimeSpan.FromSeconds(20), ct);
            await LocalHttpServer.WriteHead(s, 200, ct, ("Content-Length", "0"));
        });
        Http.Configure(TimeSpan.FromMilliseconds(300), Http.DefaultMaxBytes);
        var sw = Stopwatch.StartNew();
        var r = WaitFor(Http.GetText(server.Url("/slow")));
        Assert.Equal("timeout", r.Error);
        // The lower bound sits a little under 300 ms to allow for timer granularity. The upper
        // bound is well under the handler's 20 seconds, so the late answer cannot be what ended
        // the request.
        Assert.InRange(sw.Elapsed.TotalSeconds, 0.25, 5);
    }

    [Fact]
    public void A_body_that_trickles_past_the_time_limit_is_a_timeout()
    {
        server.Route("/trickle", async (s, ct) =>
        {
            await LocalHttpServer.WriteHead(s, 200, ct, ("Content-Length", "1000"));
            // The whole body would take at least 1000 × 20 ms = 20 s, while the gaps between bytes
            // are short. A limit on the silence between reads would therefore not trip at 400 ms;
            // only one that spans the whole transfer does.
            for (int i = 0; i < 1000; i++)
            {
                await s.WriteAsync(new byte[] { (byte)'a' }, ct);
                await s.FlushAsync(ct);
                await Task.Delay(20, ct);
            }
        });
        Http.Configure(TimeSpan.FromMilliseconds(400), Http.DefaultMaxBytes);
        var r = WaitFor(Http.GetText(server.Url("/trickle")));
        Assert.Equal("timeout", r.Error);
        // The head arrived before the limit ran out, so the status is kept although the request
        // failed. In the test above no head came.
        Assert.Equal(200, r.StatusCode);
    }

    [Fact]
    public void An_announced_body_over_the_cap_is_refused()
    {
        server.Reply("/big", 200, new byte[5000]);
        // The cap is inclusive: 5000 announced bytes are refused, while exactly 4096 are accepted
        // below.
        Http.Configure(Http.DefaultTimeout, 4096);
        var r = WaitFor(Http.GetBytes(server.Url("/big")));
        Assert.Equal("response larger than 4096 bytes", r.Error);
        Assert.Null(r.Bytes);

        server.Reply("/fits", 200, new byte[4096]);
        var ok = WaitFor(Http.GetBytes(server.Url("/fits")));
        Assert.Null(ok.Error);
        Assert.Equal(4096, ok.Bytes!.Length);
    }

    [Fact]
    public async Task An_endless_body_is_cut_at_the_cap_without_reading_it_all()
    {
        // The handler completes this from a server task; running continuations asynchronously
        // keeps the rest of the test from executing inside the handler's catch block.
        var hungUp = new TaskCompletionSource<long>(TaskCreationOptions.RunContinuationsAsynchronously);
        server.Route("/endless", async (s, ct) =>
        {
            await LocalHttpServer.WriteHead(s, 200, ct, ("Content-Type", "application/octet-stream")); // no length: ends when closed
            var chunk = new byte[16 * 1024];
            long sent = 0;
            try
            {
                // Bounds the loop should the client go on reading. In that case hungUp is never
                // completed, and the wait below fails the test.
                while (sent < 2L * 1024 * 1024 * 1024)
                {
                    await s.WriteAsync(chunk, ct);
                    sent += chunk.Length;
                }
            }
            catch (IOException)
            {
                hungUp.TrySetResult(sent);
                // Rethrown so that Serve's own catch ends the connection in the usual way.
                throw;
            }
        });
        Http.Configure(Http.DefaultTimeout, 100_000);
        var r = WaitFor(Http.GetBytes(server.Url("/endless")));
        Assert.Equal("response larger than 100000 bytes", r.Error);
        // the client dropped the connection: the server's writes fail long before 2 GiB
        // (WaitAsync throws TimeoutException if the client kept the endless download open)
        var sent = await hungUp.Task.WaitAsync(TimeSpan.FromSeconds(10));
        // Counts what the socket accepted, not what the client read. Data in transit and in system
        // buffers is included, so the figure may pass the 100000-byte cap, hence the generous
        // bound.
        Assert.InRange(sent, 0, 256L * 1024 * 1024);
    }

    [Fact]
    public void Network_failure_and_other_schemes_are_errors()
    {
        int port;
        {
            // Port 0 makes the system pick a free port. Once the probe is stopped, connecting to
            // that port is refused, so no response exists and StatusCode stays 0.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop(); // nothing listens there any more
        }
        var refused = WaitFor(Http.GetText($"http://127.0.0.1:{port}/"));
        Assert.False(string.IsNullOrEmpty(refused.Error));
        Assert.Equal(0, refused.StatusCode);

        // Two absolute URLs with other schemes, a path without a host and plain text: they share
        // one error, and GetText returns a finished request instead of throwing.
        foreach (var url in new[] { "file:///etc/hostname", "ftp://127.0.0.1/x", "/relative", "not a url" })
        {
            var r = Http.GetText(url);
            Assert.True(r.IsDone); // refused at once, nothing is fetched
            Assert.Contains("only http and https", r.Error);
        }
    }

    private sealed class TinyDecoder : IImageDecoder
    {
        // test format: width, height, then RGBA bytes
        public Texture? Decode(byte[] data, out string? error)
        {
            // The length test comes first so that data[1] can be read. Bytes multiply as int, so
            // large sizes do not wrap: { 9, 9, 9 } would need 2 + 9 × 9 × 4 = 326 bytes but has 3,
            // and is rejected.
            if (data.Length < 2 || data.Length != 2 + data[0] * data[1] * 4) { error = "not a tiny image"; return null; }
            error = null;
            return new Texture(data[0], data[1], data[2..]);
        }
    }

    [Fact]
    public void Each_run_keeps_its_own_limits()
    {
        Http.Configure(TimeSpan.FromSeconds(3), 1000);
        // The new Runtime becomes current on construction, so Http now reports defaults although
        // the outer run was configured just before.
        using (new Runtime())
        {
            Assert.Equal(Http.DefaultTimeout, Http.Timeout);
            Assert.Equal(Http.DefaultMaxBytes, Http.MaxBytes);
        }
        // The inner Runtime is gone by now, so the outer one is made current explicitly. Its
        // values return without another Configure call, which shows that they are stored with the
        // run.
        run.MakeCurrent();
        Assert.Equal(TimeSpan.FromSeconds(3), Http.Timeout);
        Assert.Equal(1000, Http.MaxBytes);
    }

    [Fact]
    public void Images_are_decoded_with_the_runtime_decoder()
    {
        // Width 2 and height 1, then one opaque red and one half-transparent green pixel: 2 + 2 ×
        // 1 × 4 = 10 bytes, the length TinyDecoder demands.
        var pixels = new byte[] { 2, 1, 255, 0, 0, 255, 0, 255, 0, 128 };
        server.Reply("/cat.img", 200, pixels);
        server.Reply("/broken.img", 200, new byte[] { 9, 9, 9 });

        using (var rt = new Runtime())
        {
            // Without a registered decoder the request is already finished when it is returned, so
            // WaitFor is not needed here.
            var none = Http.GetImage(server.Url("/cat.img"));
            Assert.True(none.IsDone);
            Assert.Contains("no image decoder", none.Error);

            rt.Register<IImageDecoder>(new TinyDecoder());
            var r = WaitFor(Http.GetImage(server.Url("/cat.img")));
            Assert.Null(r.Error);
            Assert.Equal(2, r.Texture!.Width);
            Assert.Equal(1, r.Texture.Height);
            Assert.Equal(pixels[2..], r.Texture.Rgba);

            var bad = WaitFor(Http.GetImage(server.Url("/broken.img")));
            Assert.Null(bad.Texture);
            // The download itself succeeded with status 200; the text comes from the decoder's
            // error and is passed on through the request.
            Assert.Contains("not a tiny image", bad.Error);
        }
    }

    /// <summary>
    /// Copies what its sequence sees into public fields, so the test can check from outside when
    /// the sequence resumed and with what result.
    /// </summary>
    private sealed class Fetcher : Component
    {
        public string Url = "";
        public string? Text;
        public string? Error;
        public bool Done;
        public long FramesBefore;
        public long FrameAfter;

        protected override void Start() => StartSequence(Run());

        private IEnumerator Run()
        {
            var request = Http.GetText(Url);
            // Read after the request has started and before the yield, so the difference to
            // FrameAfter is the number of frames spent waiting.
            FramesBefore = Runtime.Current.Time.FrameCount;
            yield return request;
            FrameAfter = Runtime.Current.Time.FrameCount;
            Text = request.Text;
            Error = request.Error;
            // Set last: the test loop stops on Done and then reads the other fields.
            Done = true;
        }
    }

    [Fact]
    public void A_sequence_yielding_a_request_resumes_with_the_result_on_a_later_frame()
    {
        var release = new TaskCompletionSource();
        server.Route("/level.json", async (s, ct) =>
        {
            await release.Task.WaitAsync(ct);
            var body = Encoding.UTF8.GetBytes("{\"Stage\": 12}");
            await LocalHttpServer.WriteHead(s, 200, ct, ("Content-Type", "application/json"), ("Content-Length", body.Length.ToString()));
            await s.WriteAsync(body, ct);
        });

        // Being the newest, this is the Runtime that Runtime.Current gives the Fetcher.
        using var rt = new Runtime();
        var scene = new Scene("Test");
        var obj = new SceneObject("Fetcher");
        var fetcher = new Fetcher { Url = server.Url("/level.json") };
        obj.AddComponent(fetcher);
        scene.Add(obj);
        rt.Scenes.Activate(scene);

        for (int i = 0; i < 5; i++) { rt.Tick(1 / 60.0); Thread.Sleep(5); }
        Assert.False(fetcher.Done); // the server holds the answer: the sequence keeps waiting, frames go on
        Assert.True(rt.Time.FrameCount >= 5);

        release.SetResult();
        var sw = Stopwatch.StartNew();
        // Frames have to go on here, because Done is set by the sequence and not by the request.
        // WaitFor, which only sleeps, would not do.
        while (!fetcher.Done && sw.Elapsed < TimeSpan.FromSeconds(15))
        {
            rt.Tick(1 / 60.0);
            Thread.Sleep(2);
        }
        Assert.True(fetcher.Done);
        Assert.Null(fetcher.Error);
        Assert.Equal("{\"Stage\": 12}", fetcher.Text);
        // Five frames passed while the answer was held, so the resume must lie more than five
        // frames after the start.
        Assert.True(fetcher.FrameAfter > fetcher.FramesBefore + 5);

        var parsed = Json.TryDeserialize<StageInfo>(fetcher.Text!, out var err);
        Assert.Null(err);
        Assert.Equal(12, parsed!.Stage);
    }

    private sealed record StageInfo(int Stage);
}

/// <summary>
/// Covers the Json helpers' contract: a value with a null error, or null with a non-empty reason,
/// and no exception for malformed text.
/// </summary>
public sealed class JsonTests
{
    private sealed class Notice
    {
        public string Title { get; set; } = "";
        public int Version { get; set; }
        public List<string> Tags { get; set; } = new();
    }

    [Fact]
    public void Deserialize_ignores_property_case()
    {
        var n = Json.TryDeserialize<Notice>("""{"title":"New jar","VERSION":3,"tags":["a","b"]}""", out var error);
        Assert.Null(error);
        Assert.Equal("New jar", n!.Title);
        Assert.Equal(3, n.Version);
        Assert.Equal(new[] { "a", "b" }, n.Tags);
    }

    /// <summary>
    /// Four different failures: text that breaks off, a string where an int is expected, no input,
    /// and an array where an object is expected.
    /// </summary>
    [Theory]
    [InlineData("""{"title": "x", """)]
    [InlineData("""{"version": "three"}""")]
    [InlineData("")]
    [InlineData("[1,2]")]
    public void Deserialize_reports_bad_input_instead_of_throwing(string text)
    {
        var n = Json.TryDeserialize<Notice>(text, out var error);
        Assert.Null(n);
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void Parse_gives_a_document_or_the_reason()
    {
        // A parsed document is disposable and its elements are only valid until then, so they are
        // read inside the using block. The failing call below yields null and leaves nothing to
        // dispose.
        using (var doc = Json.TryParse("""{"a": [1, 2, {"b": true}]}""", out var error))
        {
            Assert.Null(error);
            Assert.True(doc!.RootElement.GetProperty("a")[2].GetProperty("b").GetBoolean());
        }
        Assert.Null(Json.TryParse("{\"a\": }", out var bad));
        Assert.False(string.IsNullOrEmpty(bad));
    }
}
