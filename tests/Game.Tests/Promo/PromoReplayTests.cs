using System.Net;
using System.Net.Sockets;
using CatJar.Platform;

namespace CatJar.Game.Tests.Promo;

/// <summary>
/// Headless scripts against the real promotion server: every download, the installed-app listing
/// and the movie's first frame arrive at a fixed frame of game time, however fast the frames run,
/// so the same script gives the same result on the same frame in every run.
/// </summary>
public class PromoReplayTests : IClassFixture<PromoServerFixture>
{
    private const int Runs = 20;
    private readonly PromoServerFixture server;

    public PromoReplayTests(PromoServerFixture server) => this.server = server;

    public static TheoryData<string, string, string[]> Feeds => new()
    {
        // the installed-app feed on the title: its entries are read, then the popup with the app's picture
        { "Title", """
            expect log "listNum:"
            expect shown PromoPopup/ModalPanel
            """, new[] { "log listNum:", "PromoPopup/ModalPanel" } },
        // the icon feed on the title: both icons with their pictures
        { "Title", """
            expect shown MyAppIconAdCanvas/SafeArea/MyAppIconAd/RawImage0
            expect shown MyAppIconAdCanvas/SafeArea/MyAppIconAd/RawImage1
            """, new[] { "MyAppIconAdCanvas/SafeArea/MyAppIconAd/RawImage0", "MyAppIconAdCanvas/SafeArea/MyAppIconAd/RawImage1" } },
        // the movie feed on the stage select: the popup once the movie's first frame is in
        { "StageSelect", """
            expect shown MovieAdCanvas/ModalPanel
            expect field VideoPlayer.IsPrepared true
            """, new[] { "MovieAdCanvas/ModalPanel" } },
    };

    /// <summary>One headless script run; the frame on which each watched thing first held (-1: never).</summary>
    private (int Status, string Output, int[] Frames) Play(string scene, string checks, string[] watched)
    {
        using var run = new PromoRun(server.BaseUrl);
        var frames = Enumerable.Repeat(-1, watched.Length).ToArray();
        int frame = 0;
        var output = new StringWriter();
        var runner = new ScriptRunner(run.Host, new GameScripting(run.Host), output)
        {
            AfterFrame = h =>
            {
                frame++;
                for (int i = 0; i < watched.Length; i++)
                {
                    if (frames[i] >= 0) continue;
                    bool holds = watched[i].StartsWith("log ", StringComparison.Ordinal)
                        ? h.Memory.Contains(watched[i][4..])
                        : h.Runtime.Scenes.FindAny(watched[i].Split('/')[0])?.Find(watched[i][(watched[i].IndexOf('/') + 1)..])?.ActiveInHierarchy == true;
                    if (holds) frames[i] = frame;
                }
            },
        };
        int status = runner.Run($"progress PLAYOKSTAGE 3\nscene {scene}\nwait 6\n{checks}\n", "replay.script");
        return (status, output.ToString(), frames);
    }

    [Theory]
    [MemberData(nameof(Feeds))]
    public void AFeedArrivesOnTheSameFrameInEveryRun(string scene, string checks, string[] watched)
    {
        var first = Play(scene, checks, watched);
        Assert.True(first.Status == 0, first.Output);
        Assert.All(first.Frames, f => Assert.InRange(f, 1, ScriptRunner.FramesFor(6)));
        // each run is its own game on its own thread: a few at once, as loaded as the machine gets
        var others = new (int Status, string Output, int[] Frames)[Runs - 1];
        Parallel.For(0, others.Length, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i => others[i] = Play(scene, checks, watched));
        for (int i = 0; i < others.Length; i++)
        {
            Assert.True(others[i].Status == 0, $"run {i + 2}: {others[i].Output}");
            Assert.Equal(first.Frames, others[i].Frames);
        }
    }

    [Fact]
    public void TapsOnTheDownloadedPopupAndIconAreRecordedSoThatTheyReplay()
    {
        const string icon = "MyAppIconAdCanvas/SafeArea/MyAppIconAd/RawImage1";
        using var run = new PromoRun(server.BaseUrl, cleared: 1);
        var recorded = new StringWriter();
        var recorder = new ScriptRecorder(run.Host, new GameScripting(run.Host), recorded);
        recorder.Begin(0);
        run.Start(SceneFlow.Title);
        // frames as the window runs them: the recorder sees each frame's input first
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                recorder.Observe();
                run.Host.Frame(GameHost.ScriptFrame);
            }
        }
        void Tap(string path)
        {
            var at = run.Rt.Camera.WorldToScreenPoint(ScriptRunner.CenterOf(run.Any(path)));
            run.Rt.Input.PointerDown(at);
            Frames(2);
            run.Rt.Input.PointerUp(at);
            Frames(20);
        }
        Frames(30);
        Assert.True(run.Shown("PromoPopup/ModalPanel") && run.Shown(icon), "the popup and the icons did not come");
        Tap("PromoPopup/ModalPanel/CloseBtn");
        Tap(icon);
        Assert.Equal(new[] { "https://play.google.com/store/apps/details?id=com.example.penguinpost" }, run.Opened);
        recorder.End();

        // the session began on the title, loaded by the test: the replay loads it after the set-up lines
        var lines = recorded.ToString().Split('\n').ToList();
        lines.Insert(lines.FindIndex(l => l.StartsWith("wait", StringComparison.Ordinal) || l.StartsWith("tap", StringComparison.Ordinal)), "scene Title");
        lines.Add("expect opened \"https://play.google.com/store/apps/details?id=com.example.penguinpost\"");
        var text = string.Join('\n', lines);
        Assert.Contains("tap CloseBtn\n", text);
        Assert.Matches(@"\ntap \S*RawImage1\n", text);
        var (status, output) = Replay.Headless(text, "promo-session.script", "--settings", run.SettingsFile);
        Assert.True(status == 0, $"replay exited {status}:\n{output}\n--- script ---\n{text}");
    }

    [Fact]
    public void ASilentServerIsATimeoutAtTheTimeLimitInAScriptRun()
    {
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var held = new List<TcpClient>();
        _ = Task.Run(async () =>
        {
            try { while (true) held.Add(await silent.AcceptTcpClientAsync()); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        });
        using var run = new PromoRun($"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}", settings: new() { ["Http:TimeoutSeconds"] = 1 });
        var output = new StringWriter();
        // the frames wait for the download up to its time limit: two frames after the scene, it has timed out
        int status = new ScriptRunner(run.Host, new GameScripting(run.Host), output).Run("""
            scene Title
            frames 2
            expect log "www error : timeout"
            """, "silent.script");
        Assert.True(status == 0, output.ToString());
        silent.Stop();
        foreach (var c in held) c.Dispose();
    }
}
