/*
 * Runs the PromoSite web server on loopback ports and checks what it serves, refuses and logs, and
 * how its program ends when it cannot start. SiteFixture lays out a temporary site, starts one
 * server on it and is shared by the tests in PromoSiteTests. Those tests use SiteFixture.Raw where
 * the exact request text matters and HttpClient where an ordinary client will do. ShippedSiteTests
 * builds its own server on the real site folder, found by walking up to the solution file. The
 * start-up failures run the server's program as a child process and judge its exit code and
 * output.
 */
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using System.Text;
using System.Text.Json;

namespace CatJar.PromoServer.Tests;

/// <summary>A small site in a temporary folder, with a secret file beside it, served on a free loopback port.</summary>
public sealed class SiteFixture : IAsyncLifetime
{
    /// <summary>
    /// Written both to secret.txt beside the site and to secret.json inside it, so finding this
    /// text in a response body shows that one of the two was served.
    /// </summary>
    public const string Secret = "top-secret-outside-the-site";

    public string Dir { get; } = Directory.CreateTempSubdirectory("catjar-promo").FullName;
    /// <summary>
    /// One level below Dir, so a single step up from the site lands where secret.txt lies.
    /// </summary>
    public string Site => Path.Combine(Dir, "site");
    /// <summary>
    /// Empty until InitializeAsync has started the server, because the port is not known earlier.
    /// </summary>
    public string BaseUrl { get; private set; } = "";
    /// <summary>The server's request lines.</summary>
    public StringWriter Log { get; } = new();
    private WebApplication? app;

    /// <summary>
    /// The whole tree, links and pipes included, is on disk before the server is built and started.
    /// </summary>
    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(Site, "feeds"));
        Directory.CreateDirectory(Path.Combine(Site, "files", "pics"));
        File.WriteAllText(Path.Combine(Dir, "secret.txt"), Secret);
        File.WriteAllText(Path.Combine(Site, "secret.json"), Secret); // inside the site, but not a feed or a file
        File.WriteAllText(Path.Combine(Site, "files", "pics", "ok.txt"), "plain file");
        // The cast keeps the low eight bits, so values repeat after 256 bytes, but below that a
        // byte equals its own offset. The range test relies on this.
        File.WriteAllBytes(Path.Combine(Site, "files", "pics", "long.bin"), Enumerable.Range(0, 1000).Select(i => (byte)i).ToArray());
        // The server puts its own address in place of {base}. The lang value differs between the
        // two feed files, so a test can tell which of them answered.
        File.WriteAllText(Path.Combine(Site, "feeds", "demo.json"), "{\"img\": \"{base}/files/pics/ok.txt\", \"lang\": \"en\"}");
        File.WriteAllText(Path.Combine(Site, "feeds", "demo.ja.json"), "{\"img\": \"{base}/files/pics/ok.txt\", \"lang\": \"ja\"}");
        // Leads from inside the site back to its parent, so /files/out/secret.txt names the
        // outside file without any dots in the path.
        Directory.CreateSymbolicLink(Path.Combine(Site, "files", "out"), Dir);
        File.CreateSymbolicLink(Path.Combine(Site, "files", "pics", "leak.txt"), Path.Combine(Dir, "secret.txt"));
        // a link whose target reads as inside the site, but passes through a second link that leads out
        Directory.CreateSymbolicLink(Path.Combine(Site, "files", "via"), Dir);
        // Resolved from files/pics, this reads files/via/secret.txt, which looks inside. But via
        // is itself a link to Dir, so the file reached is Dir/secret.txt. Checking the text of the
        // target alone would miss it.
        File.CreateSymbolicLink(Path.Combine(Site, "files", "pics", "hop.txt"), "../via/secret.txt");
        File.CreateSymbolicLink(Path.Combine(Site, "files", "pics", "hop2.txt"), "hop.txt");
        // link loops, of files and of folders
        File.CreateSymbolicLink(Path.Combine(Site, "files", "loop1"), "loop2");
        File.CreateSymbolicLink(Path.Combine(Site, "files", "loop2"), "loop1");
        // Resolving loopdir needs loopdir first, and each round adds another /x, so following it
        // has no end.
        Directory.CreateSymbolicLink(Path.Combine(Site, "files", "loopdir"), "loopdir/x");
        File.CreateSymbolicLink(Path.Combine(Site, "feeds", "looped.json"), "looped.json");
        // a link that stays inside is fine
        File.CreateSymbolicLink(Path.Combine(Site, "files", "pics", "alias.txt"), "../pics/ok.txt");
        // Opening a named pipe for reading blocks until something opens it for writing, and
        // nothing here does. Waiting for mkfifo to exit makes sure the pipe exists before the
        // server starts. The tests need a system that has this command.
        using (var p = System.Diagnostics.Process.Start("mkfifo", Path.Combine(Site, "files", "pics", "pipe.bin"))) p.WaitForExit();
        using (var p = System.Diagnostics.Process.Start("mkfifo", Path.Combine(Site, "feeds", "piped.json"))) p.WaitForExit();
        // Port 0 lets the system pick a free port. The writer is wrapped because requests handled
        // on several threads may log at the same moment.
        app = PromoSite.Build(Site, "http://127.0.0.1:0", quiet: true, log: TextWriter.Synchronized(Log));
        await app.StartAsync();
        // Read after StartAsync, since only then does the list hold the port really bound in place
        // of 0.
        BaseUrl = app.Urls.First();
    }

    public async Task DisposeAsync()
    {
        // The server stops before its folder is deleted. app is still null if the set-up failed
        // before Build returned. The recursive delete removes links themselves and does not follow
        // them, which matters because out and via point back at Dir.
        if (app != null) await app.DisposeAsync();
        Directory.Delete(Dir, true);
    }

    /// <summary>Sends the request line exactly as written (no client tidies the path) and returns status and body.</summary>
    public async Task<(int Status, string Body)> Raw(string target, string extraHeaders = "", string? host = null)
    {
        var uri = new Uri(BaseUrl);
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(uri.Host, uri.Port);
        using var stream = tcp.GetStream();
        // Connection: close makes the server end the stream after its answer, which is what lets
        // ReadToEndAsync finish. Text passed in extraHeaders must end each header with its own
        // \r\n.
        var request = $"GET {target} HTTP/1.1\r\nHost: {host ?? uri.Authority}\r\n{extraHeaders}Connection: close\r\n\r\n";
        // Latin-1 turns each character up to U+00FF into one byte, so control characters in a
        // target reach the server as they are.
        await stream.WriteAsync(Encoding.Latin1.GetBytes(request));
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        using var reader = new StreamReader(stream, Encoding.UTF8);
        var response = await reader.ReadToEndAsync(cts.Token);
        // The status line reads like "HTTP/1.1 200 OK", so the second piece is the code. An empty
        // response has no second piece and throws here, failing the test.
        var status = int.Parse(response.Split(' ')[1]);
        // The first blank line ends the headers, and the 4 skips its \r\n\r\n. The body is not
        // decoded further, so a chunked answer would keep its chunk sizes.
        int split = response.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        return (status, split < 0 ? "" : response[(split + 4)..]);
    }
}

/// <summary>
/// xUnit creates this class anew for each test case but hands over the same SiteFixture, so the
/// server, its files and its log carry over from one test to the next.
/// </summary>
public class PromoSiteTests : IClassFixture<SiteFixture>
{
    private readonly SiteFixture site;

    public PromoSiteTests(SiteFixture site) => this.site = site;

    /// <summary>
    /// The cases climb with plain dots, encoded dots and slashes, backslashes, absolute paths,
    /// links and loops, on both the file and the feed routes. In %252e the %25 decodes to a percent
    /// sign, so one round of decoding gives %2e and a second would give a dot.
    /// </summary>
    [Theory]
    [InlineData("/files/../secret.txt")]
    [InlineData("/files/pics/../../../secret.txt")]
    [InlineData("/files/%2e%2e/%2e%2e/secret.txt")]
    [InlineData("/files/..%2f..%2fsecret.txt")]
    [InlineData("/files/..%2F..%2Fsecret.txt")]
    [InlineData("/files/..%5c..%5csecret.txt")]
    [InlineData("/files/..\\..\\secret.txt")]
    [InlineData("/files/%252e%252e/secret.txt")]
    [InlineData("/files//etc/passwd")]
    [InlineData("/files/%2fetc%2fpasswd")]
    [InlineData("/files/out/secret.txt")]
    [InlineData("/files/pics/leak.txt")]
    [InlineData("/files/pics/hop.txt")]
    [InlineData("/files/pics/hop2.txt")]
    [InlineData("/files/via/secret.txt")]
    [InlineData("/files/loop1")]
    [InlineData("/files/loopdir/a.txt")]
    [InlineData("/myAppAd/looped")]
    [InlineData("/files/pics/./ok.txt/..")]
    [InlineData("/myAppAd/..%2fsecret")]
    [InlineData("/myAppAd/../secret")]
    [InlineData("/myAppAd/%2e%2e")]
    [InlineData("http://127.0.0.1/files/../../secret.txt")]
    public async Task PathsThatLeaveTheSiteAreRefused(string target)
    {
        var (status, body) = await site.Raw(target);
        // The range accepts a malformed request as well as a missing file, but not a 500, so a
        // link loop that ends in an unhandled error fails too.
        Assert.InRange(status, 400, 404);
        Assert.DoesNotContain(SiteFixture.Secret, body);
        // On Unix systems /etc/passwd normally starts with "root:", which would show that an
        // absolute path got through.
        Assert.DoesNotContain("root:", body);
    }

    [Fact]
    public async Task FilesAreServedWholeAndInRanges()
    {
        var (status, body) = await site.Raw("/files/pics/ok.txt");
        Assert.Equal(200, status);
        Assert.Equal("plain file", body);

        using var http = new HttpClient { BaseAddress = new Uri(site.BaseUrl) };
        using var req = new HttpRequestMessage(HttpMethod.Get, "/files/pics/long.bin");
        // Both ends of an HTTP range are included, so 10 to 19 is ten bytes, with the values 10 to
        // 19.
        req.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(10, 19);
        using var res = await http.SendAsync(req);
        Assert.Equal(System.Net.HttpStatusCode.PartialContent, res.StatusCode);
        Assert.Equal(Enumerable.Range(10, 10).Select(i => (byte)i).ToArray(), await res.Content.ReadAsByteArrayAsync());

        Assert.Equal(404, (await site.Raw("/files/pics/none.txt")).Status);
        Assert.Equal(404, (await site.Raw("/files/pics")).Status);
        Assert.Equal((200, "plain file"), await site.Raw("/files/pics/alias.txt")); // a link that stays inside
    }

    [Fact]
    public async Task NamedPipesInTheSiteAreNotFilesAndHoldNoThread()
    {
        // each request for a pipe used to block a thread in open(): enough of them starved the server
        var asks = Enumerable.Range(0, 60).Select(i => site.Raw(i % 2 == 0 ? "/files/pics/pipe.bin" : "/myAppAd/piped"));
        // WhenAll runs through the lazy sequence at once, so 60 requests, 30 for each pipe, are
        // under way together.
        var all = Task.WhenAll(asks);
        // Raw stops reading after 10 seconds, so a server that accepts but does not answer makes
        // this task fail, and the await below rethrows that. The 30 seconds cover a hang that
        // Raw's own limit does not, such as in connecting.
        Assert.Same(all, await Task.WhenAny(all, Task.Delay(TimeSpan.FromSeconds(30))));
        Assert.All(await all, r => Assert.Equal(404, r.Status));
        Assert.Equal((200, "plain file"), await site.Raw("/files/pics/ok.txt"));
    }

    [Theory]
    [InlineData("evil.example:1")]
    [InlineData("127.0.0.1:9")]
    [InlineData("localhost")]
    public async Task FeedAddressesAreTheServersOwnWhateverTheHostHeaderSays(string host)
    {
        var (status, body) = await site.Raw("/myAppAd/demo", host: host);
        Assert.Equal(200, status);
        using var doc = JsonDocument.Parse(body);
        Assert.Equal(site.BaseUrl + "/files/pics/ok.txt", doc.RootElement.GetProperty("img").GetString());
    }

    [Fact]
    public async Task RequestLinesAreLoggedWithTheirControlCharactersEscaped()
    {
        // The escapes here are C# ones, so real ESC, BEL and DEL characters go out in the request
        // line.
        var (status, _) = await site.Raw("/myAppAd/demo?x=\u001b[2J\u001b]0;owned\u0007&y=\u007f");
        Assert.True(status == 200, site.Log.ToString());
        // The log is shared with other tests, and the x parameter picks out this request's line.
        var line = site.Log.ToString().Split('\n').Last(l => l.Contains("/myAppAd/demo?x="));
        Assert.Contains("\\x1B[2J\\x1B]0;owned\\x07", line);
        // Covers DEL too, which has no expected text above. A trailing carriage return is cut
        // first because it counts as a control character itself.
        Assert.DoesNotContain(line.TrimEnd('\r'), char.IsControl);
        Assert.EndsWith(" 200", line.TrimEnd('\r'));
    }

    /// <summary>
    /// With no lang, or with one that has no file, such as fr, the plain demo.json answers.
    /// </summary>
    [Theory]
    [InlineData("/myAppAd/demo", "en")]
    [InlineData("/myAppAd/demo?id=com.catjar.game1.0.0", "en")]
    [InlineData("/myAppAd/demo?lang=ja&id=com.catjar.game1.0.0", "ja")]
    [InlineData("/myAppAd/demo?lang=fr", "en")]
    public async Task FeedsComeInTheAskedLanguageWithTheServersOwnAddress(string target, string lang)
    {
        using var http = new HttpClient { BaseAddress = new Uri(site.BaseUrl) };
        using var res = await http.GetAsync(target);
        Assert.Equal("application/json", res.Content.Headers.ContentType?.MediaType);
        using var doc = JsonDocument.Parse(await res.Content.ReadAsStringAsync());
        Assert.Equal(lang, doc.RootElement.GetProperty("lang").GetString());
        var img = doc.RootElement.GetProperty("img").GetString()!;
        Assert.Equal(site.BaseUrl + "/files/pics/ok.txt", img);
        // the address it names is really there
        Assert.Equal("plain file", await http.GetStringAsync(img));
    }

    /// <summary>
    /// secret.json lies in the site but outside feeds. demo.ja.json does lie in feeds, yet it is
    /// reached through lang=ja and not by its own name.
    /// </summary>
    [Theory]
    [InlineData("/myAppAd/secret")]
    [InlineData("/myAppAd/nothing")]
    [InlineData("/myAppAd/demo.ja")]
    public async Task OnlyFeedFilesAreFeeds(string target)
    {
        var (status, body) = await site.Raw(target);
        Assert.Equal(404, status);
        Assert.DoesNotContain(SiteFixture.Secret, body);
    }

    /// <summary>
    /// One bad entry refuses the whole list, even after a good one. An empty entry between two
    /// semicolons does not hide what follows it, and a list with no address at all is refused as
    /// well. The exception comes from Build, before anything listens.
    /// </summary>
    [Theory]
    [InlineData("http://0.0.0.0:8787")]
    [InlineData("http://192.168.1.10:8787")]
    [InlineData("https://127.0.0.1:8787")]
    [InlineData("not a url")]
    [InlineData("http://localhost:8787")]
    [InlineData("http://127.0.0.1:0/;http://0.0.0.0:0")]
    [InlineData("http://[::1]:0;http://[::]:0")]
    [InlineData("http://127.0.0.1:0;;http://*:0")]
    [InlineData("http://user@127.0.0.1:8787")]
    [InlineData(";")]
    public void ItListensOnPlainLoopbackAddressesOnly(string url)
    {
        Assert.Throws<ArgumentException>(() => PromoSite.Build(site.Site, url, quiet: true));
    }

    [Fact]
    public void EveryLoopbackAddressGivenIsKept()
    {
        // The list is split at semicolons and the space is trimmed, but an address is otherwise
        // kept as written: the first keeps its final slash and the second gains none.
        Assert.Equal(["http://127.0.0.1:0/", "http://[::1]:0"], PromoSite.CheckUrls("http://127.0.0.1:0/; http://[::1]:0"));
    }

    [Theory]
    [InlineData("http://localhost:8787", "localhost")]
    [InlineData("http://127.0.0.1:8787;http://0.0.0.0:8788", "0.0.0.0")]
    [InlineData("http://10.0.0.1:8787", "10.0.0.1")]
    public async Task AnAddressRefusedAtTheStartIsOneLineAndAnExitStatus(string urls, string named)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "CatJar.PromoServer.dll"));
        psi.ArgumentList.Add("--urls");
        psi.ArgumentList.Add(urls);
        psi.ArgumentList.Add("--site");
        psi.ArgumentList.Add(site.Site);
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Both streams are read while the process runs. If nobody emptied them, a full pipe could
        // block the child and it would not exit.
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(60)); // a cold start of dotnet on a loaded machine
        try
        {
            await p.WaitForExitAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            // A server that accepted the address would run on, so it is stopped before the test
            // fails.
            p.Kill();
            Assert.Fail("the server started instead of refusing the address");
        }
        Assert.Equal(2, p.ExitCode);
        // The final line break leaves an empty piece, which is dropped, so Single means exactly
        // one line of output. A stack trace would break this.
        var line = Assert.Single((await stderr).Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(named, line);
        Assert.StartsWith("CatJar.PromoServer cannot start: ", line);
        Assert.Equal("", await stdout);
    }
}

/// <summary>The site shipped with the server: every feed parses and every address in it is served.</summary>
public class ShippedSiteTests
{
    private static string ShippedSite
    {
        get
        {
            // Climbs from the test's output folder to the one holding CatJar.sln, so the tests
            // must run from inside the source tree. Without that file above them, d ends as null
            // and the next use throws.
            var d = new DirectoryInfo(AppContext.BaseDirectory);
            while (d != null && !File.Exists(Path.Combine(d.FullName, "CatJar.sln"))) d = d.Parent;
            return Path.Combine(d!.FullName, "src", "PromoServer", "site");
        }
    }

    [Fact]
    public async Task EveryFeedNamesFilesTheServerHas()
    {
        await using var app = PromoSite.Build(ShippedSite, "http://127.0.0.1:0", quiet: true);
        await app.StartAsync();
        var baseUrl = app.Urls.First();
        using var http = new HttpClient();
        // A fixed list: a feed added to the site is not checked until its name is added here.
        var feeds = new[] { "installedAppCheckerAd", "quorbixIconAd", "catjarMovieAd" };
        foreach (var feed in feeds)
        foreach (var query in new[] { "", "?lang=ja&id=com.catjar.game1.0.0" })
        {
            using var doc = JsonDocument.Parse(await http.GetStringAsync($"{baseUrl}/myAppAd/{feed}{query}"));
            var urls = new List<string>();
            Collect(doc.RootElement, urls);
            // Collect returns every string in the feed, captions and foreign addresses included,
            // so just those starting with this server's address are fetched. NotEmpty then keeps
            // the loop from passing with nothing to check.
            var own = urls.Where(u => u.StartsWith(baseUrl, StringComparison.Ordinal)).ToList();
            Assert.NotEmpty(own);
            foreach (var u in own)
            {
                using var res = await http.GetAsync(u);
                Assert.True(res.IsSuccessStatusCode, $"{feed}{query} names {u}, which answers {(int)res.StatusCode}");
                Assert.True((await res.Content.ReadAsByteArrayAsync()).Length > 1000, $"{u} is nearly empty");
            }
        }
    }

    /// <summary>
    /// Walks the document depth first and adds string values to the caller's list. Property names
    /// are not collected, and numbers, booleans and nulls are passed over.
    /// </summary>
    private static void Collect(JsonElement e, List<string> urls)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object: foreach (var p in e.EnumerateObject()) Collect(p.Value, urls); break;
            case JsonValueKind.Array: foreach (var x in e.EnumerateArray()) Collect(x, urls); break;
            case JsonValueKind.String: urls.Add(e.GetString()!); break;
        }
    }
}

/// <summary>The server's program on an address it cannot listen on.</summary>
public class ServerStartTests
{
    [Fact]
    public async Task A_taken_port_ends_the_server_with_one_line_and_a_non_zero_status()
    {
        using var taken = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // The listener must start before its port is read, as port 0 becomes a real number only
        // then. It stays open to the end of the test, so the port is still taken when the server
        // tries it.
        taken.Start();
        int port = ((System.Net.IPEndPoint)taken.LocalEndpoint).Port;
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "CatJar.PromoServer.dll"));
        psi.ArgumentList.Add("--urls");
        psi.ArgumentList.Add($"http://127.0.0.1:{port}");
        using var p = System.Diagnostics.Process.Start(psi)!;
        var errRead = p.StandardError.ReadToEndAsync();
        var outRead = p.StandardOutput.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60)); // generous: a loaded machine starts .NET slowly
        await p.WaitForExitAsync(limit.Token);
        Assert.Equal(CatJar.PromoServer.Program.CannotListen, p.ExitCode);
        // Joining the two streams means the single line may come on either one, but the other must
        // then be empty.
        var text = await errRead + await outRead;
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == 1, "expected one line:\n" + text);
        Assert.Contains($"cannot listen on http://127.0.0.1:{port}", lines[0]);
    }
}
