using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace CatJar.Game.Tests.Promo;

/// <summary>
/// The movie's ffmpeg and ffprobe last no longer than their popup: they end when it closes, when
/// the game exits, and when the game is killed. Each test tags its movie's address, so it finds
/// its own child processes among those of tests running beside it.
/// </summary>
[Collection(WallClockCollection.Name)]
public sealed class MovieProcessTests : IClassFixture<PromoServerFixture>, IDisposable
{
    private const string Panel = "MovieAdCanvas/ModalPanel";
    private readonly PromoServerFixture server;
    private readonly string tag = "t" + Guid.NewGuid().ToString("N")[..12];
    private readonly TcpListener drip = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();

    public MovieProcessTests(PromoServerFixture server)
    {
        this.server = server;
        server.Reset();
        drip.Start();
        _ = Task.Run(Drip);
    }

    public void Dispose()
    {
        stop.Cancel();
        drip.Stop();
    }

    /// <summary>A server that answers a movie a byte at a time, slowly enough to keep ffprobe waiting and never timing out.</summary>
    private async Task Drip()
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var client = await drip.AcceptTcpClientAsync(stop.Token);
                _ = Task.Run(async () =>
                {
                    using (client)
                    {
                        try
                        {
                            var s = client.GetStream();
                            _ = await s.ReadAsync(new byte[4096], stop.Token); // the request, whatever it holds
                            await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: video/mp4\r\nContent-Length: 100000000\r\n\r\n"), stop.Token);
                            while (true)
                            {
                                await s.WriteAsync(new byte[] { 0 }, stop.Token);
                                await Task.Delay(300, stop.Token);
                            }
                        }
                        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
                    }
                });
            }
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException) { }
    }

    /// <summary>The movie feed points at the shipped movie or at the dripping server, tagged.</summary>
    private void MovieAt(string movie)
    {
        var feed = server.Shipped("catjarMovieAd");
        feed["movieUrl"] = movie == "dripping"
            ? $"http://127.0.0.1:{((IPEndPoint)drip.LocalEndpoint).Port}/movie.mp4?{tag}"
            : feed["movieUrl"]!.GetValue<string>() + "?" + tag;
        server.Feed("catjarMovieAd", feed);
    }

    /// <summary>Live processes (not zombies) whose command line holds this test's tag.</summary>
    private List<int> Decoders()
    {
        var found = new List<int>();
        foreach (var dir in Directory.GetDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out int pid)) continue;
            try
            {
                var cmdline = File.ReadAllText(Path.Combine(dir, "cmdline"));
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                var state = stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[0];
                if (cmdline.Contains(tag, StringComparison.Ordinal) && !cmdline.Contains("--script", StringComparison.Ordinal) && state != "Z") found.Add(pid);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return found;
    }

    [Theory]
    [InlineData("shipped", "the popup closes")]
    [InlineData("shipped", "the game exits")]
    [InlineData("dripping", "the popup closes")]
    [InlineData("dripping", "the game exits")]
    public void TheDecoderEndsWhenItsPopupIsGone(string movie, string how)
    {
        MovieAt(movie);
        // as in play: a dripping movie's first frame would hold a script run's frames up to its time limit
        var run = new PromoRun(server.BaseUrl, cleared: 5).AsInPlay();
        try
        {
            run.Start("StageSelect");
            Assert.True(run.Until(() => run.Shown(Panel), 20), "the movie popup did not open");
            Assert.True(Replay.Within(20, () => Decoders().Count > 0), "no ffmpeg runs for the movie");
            if (how == "the popup closes")
            {
                run.Rt.Input.KeyPress("Escape");
                run.Frames(2);
                Assert.False(run.Shown(Panel));
            }
            else run.Dispose();
            Assert.True(Replay.Within(10, () => Decoders().Count == 0), $"still running after {how}: {string.Join(", ", Decoders())}");
        }
        finally
        {
            run.Dispose();
        }
    }

    [Fact]
    public void TheDecoderEndsWhenTheGameIsKilled()
    {
        // ffprobe waits on the dripping server: nothing it writes would tell it the game is gone
        MovieAt("dripping");
        var dir = Directory.CreateTempSubdirectory("catjar-killed").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "settings.json"), $"{{\"Promo\": {{\"BaseAddress\": \"{server.BaseUrl}\"}}}}");
            File.WriteAllText(Path.Combine(dir, "long.script"), "progress PLAYOKSTAGE 5\nscene StageSelect\nwait 3600\n");
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "CatJar.dll"), "--script", Path.Combine(dir, "long.script"), "--headless",
                         "--settings", Path.Combine(dir, "settings.json"), "--data-dir", Path.Combine(dir, "data") })
                psi.ArgumentList.Add(a);
            using var game = Process.Start(psi)!;
            game.OutputDataReceived += (_, _) => { };
            game.ErrorDataReceived += (_, _) => { };
            game.BeginOutputReadLine();
            game.BeginErrorReadLine();
            try
            {
                Assert.True(Replay.Within(60, () => Decoders().Count > 0 || game.HasExited), "no ffmpeg ran for the movie");
                Assert.False(game.HasExited, "the game ended early");
                game.Kill(); // SIGKILL: the game has no chance to end its children
                game.WaitForExit();
                Assert.True(Replay.Within(10, () => Decoders().Count == 0), $"still running after the game was killed: {string.Join(", ", Decoders())}");
            }
            finally
            {
                if (!game.HasExited) game.Kill(entireProcessTree: true);
                foreach (var pid in Decoders())
                    try { Process.GetProcessById(pid).Kill(); } catch (ArgumentException) { }
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
