/*
 * Launches the game as a separate process in record mode, drives its window with xdotool, ends it
 * with SIGTERM and then checks and replays the script it wrote. Progress is followed from outside:
 * Scene and the log wait read files in the temporary folder that the game is still writing, and
 * each click waits until the scene it belongs to has been logged. CloseButtonPixel works out the
 * last click's position beforehand in a headless host of its own. The order matters, since the
 * recording is read only after the game has exited, and the replay runs last, in this process.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using CatJar.Platform;

namespace CatJar.Game.Tests.Promo;

/// <summary>
/// A session recorded in the game's own window through real X events, with the promotion server
/// up, and ended by SIGTERM: the recording ends with the time waited and its checks, and replays
/// headless to a pass, the tap on the downloaded popup included.
/// </summary>
[Trait("Category", "Window")]
[Collection(WindowCollection.Name)]
public sealed class RecordedSessionWindowTests : IClassFixture<PromoServerFixture>, IDisposable
{
    private readonly PromoServerFixture server;
    private readonly string dir = Directory.CreateTempSubdirectory("catjar-recorded").FullName;

    public RecordedSessionWindowTests(PromoServerFixture server)
    {
        this.server = server;
        server.Reset();
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Looks through the PATH folders itself, split at ':' as on Unix, so a missing tool becomes a
    /// clear assertion message instead of a failed process start.
    /// </summary>
    private static bool Which(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, tool)));

    /// <summary>
    /// Returns the trimmed standard output, or an empty string on a non-zero exit, so a search that
    /// finds nothing can simply be polled again. Output is read to its end before the wait, because
    /// a child blocked on a full pipe would never exit.
    /// </summary>
    private static string Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
        return p.ExitCode == 0 ? output.Trim() : "";
    }

    private static string ReadShared(string file)
    {
        if (!File.Exists(file)) return "";
        // The game still has the file open for writing, so the sharing flags must allow that or
        // the open would fail.
        using var s = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(s).ReadToEnd();
    }

    /// <summary>The scene of the last frame the game logged.</summary>
    private string Scene()
    {
        var lines = ReadShared(Path.Combine(dir, "frames.csv")).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // A single line counts as no frame yet. Asking for more than two fields also guards
        // against a half-written last line: "12,Tit" gives an empty string, while "12,Title,0"
        // gives "Title".
        var last = lines.Length > 1 ? lines[^1].Split(',') : Array.Empty<string>();
        return last.Length > 2 ? last[1] : "";
    }

    /// <summary>Where the title popup's close button is drawn in a 450x800 window.</summary>
    private static Vector2 CloseButtonPixel()
    {
        using var h = GameSetup.CreateHost(CommandLine.Parse(new[] { "--script", "layout", "--headless" }), AppContext.BaseDirectory);
        h.Runtime.LogSinks.Clear();
        // Must match the --windowed size of the recorded game, or the computed pixel would miss
        // the button there.
        h.Runtime.Camera.ScreenSize = new Vector2(450, 800);
        h.Runtime.Scenes.LoadSceneNow(SceneFlow.Title);
        h.Frame(GameHost.ScriptFrame);
        // No feed is awaited here, so the panel is switched on by hand; the frame after it runs
        // before the position is read.
        h.Runtime.Scenes.FindAny("PromoPopup")!.Find("ModalPanel")!.SetActive(true);
        h.Frame(GameHost.ScriptFrame);
        var close = h.Runtime.Scenes.FindAny("PromoPopup")!.Find("ModalPanel/CloseBtn")!;
        return h.Runtime.Camera.WorldToScreenPoint(ScriptRunner.CenterOf(close));
    }

    [Fact]
    public void ASessionEndedBySigtermEndsWithItsWaitAndChecksAndReplaysHeadless()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display: run them under xvfb-run -a");
        Assert.True(Which("xdotool"), "xdotool is needed for these tests (apt-get install xdotool)");
        var close = CloseButtonPixel();
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "progress.json"), "{\"PLAYOKSTAGE\": 1}");
        var settings = Path.Combine(dir, "settings.json");
        File.WriteAllText(settings, $"{{\"Promo\": {{\"BaseAddress\": \"{server.BaseUrl}\"}}}}");
        var script = Path.Combine(dir, "session.script");

        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "CatJar.dll"), "--record", script, "--windowed", "450x800", "--lang", "en",
                     "--seed", "3", "--data-dir", data, "--settings", settings, "--frame-log", Path.Combine(dir, "frames.csv") })
            psi.ArgumentList.Add(a);
        using var game = Process.Start(psi)!;
        var stderr = new System.Text.StringBuilder();
        // The empty handler keeps standard output drained, so the game cannot stall on a full
        // pipe.
        game.OutputDataReceived += (_, _) => { };
        // Lines arrive on background threads, hence the lock around the builder.
        game.ErrorDataReceived += (_, e) => { lock (stderr) stderr.AppendLine(e.Data); };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            string window = "";
            // Takes the first window id listed. The poll also stops when the game exits, so an
            // early crash is reported with its error output by the next assertion rather than
            // after the full 60 seconds.
            Assert.True(Replay.Within(60, () => (window = Run("xdotool", "search", "--onlyvisible", "--pid", game.Id.ToString(CultureInfo.InvariantCulture)).Split('\n')[0]).Length > 0 || game.HasExited),
                "the game's window did not appear");
            Assert.False(game.HasExited, $"the game ended: {stderr}");
            void Click(Vector2 px)
            {
                Run("xdotool", "mousemove", "--window", window, ((int)px.X).ToString(CultureInfo.InvariantCulture), ((int)px.Y).ToString(CultureInfo.InvariantCulture));
                Thread.Sleep(100);
                Run("xdotool", "click", "1");
            }

            Assert.True(Replay.Within(60, () => Scene() == SceneFlow.PreOpening), $"no start screen; at '{Scene()}'");
            Thread.Sleep(500);
            Click(new Vector2(225, 400)); // start
            Assert.True(Replay.Within(30, () => Scene() == SceneFlow.Opening), $"the start was not taken; at '{Scene()}'");
            Thread.Sleep(500);
            Click(new Vector2(225, 600)); // skip the opening
            Assert.True(Replay.Within(30, () => Scene() == SceneFlow.Title), $"the opening was not skipped; at '{Scene()}'");
            var log = Path.Combine(data, "logs", "catjar.log");
            // This log line is the sign that the feed has arrived; the popup has no such sign
            // here, so a fixed sleep follows before the click.
            Assert.True(Replay.Within(30, () => ReadShared(log).Contains(" is not installed.", StringComparison.Ordinal)), "the feed did not come");
            Thread.Sleep(1500); // its picture, then the popup
            Click(close);
            // This idle time is what the recording's final wait must account for.
            Thread.Sleep(3000);
            Run("kill", "-TERM", game.Id.ToString(CultureInfo.InvariantCulture));
            Assert.True(game.WaitForExit(30_000), "the game did not end on SIGTERM");
            // The overload without a timeout also waits for the redirected output to be fully
            // delivered, so the message below holds all of the error text.
            game.WaitForExit();
            Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}: {stderr}");
        }
        finally
        {
            // A failed assertion leaves the game running, so it is killed here with its children.
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }

        var text = File.ReadAllText(script);
        if (Environment.GetEnvironmentVariable("CATJAR_KEEP_RECORDING") is { Length: > 0 } keep) File.WriteAllText(keep, text);
        Assert.Contains($"# setting Promo:BaseAddress = {server.BaseUrl}\n", text);
        Assert.Matches(@"# version \S+", text);
        Assert.Contains("# window 450x800\n", text);
        Assert.Contains("# seed 3\n", text);
        // Anchored at the end of the text, so nothing may stand between the close tap, a single
        // wait and the checks, and at least one progress line must close the script.
        var end = Regex.Match(text, @"\ntap (\S*CloseBtn)\nwait (\d+(\.\d+)?)\n# the state the session ended in\nexpect scene Title\n(expect progress \S+ \d+\n)+$");
        Assert.True(end.Success, $"the recording does not end with the tap, a wait and its checks:\n{text}");
        // With three seconds slept after the click, a final "wait 2.9" passes, while "wait 0.5"
        // would mean the idle time was lost.
        Assert.InRange(double.Parse(end.Groups[2].Value, CultureInfo.InvariantCulture), 2.5, 60);

        // the replay: headless, the same settings, nothing else
        var (status, output) = Replay.Headless(text, script, "--seed", "3", "--settings", settings);
        Assert.True(status == 0, $"replay exited {status}:\n{output}\n--- script ---\n{text}");
        // The leading [1-9] refuses a replay that ran no checks: "0 passed, 0 failed" does not
        // match.
        Assert.Matches(@"[1-9]\d* passed, 0 failed\s*$", output);
    }
}
