using System.Numerics;
using CatJar.Platform;

namespace CatJar.Game.Tests;

/// <summary>
/// The recorder against the real game, headless: input written frame by frame as the window
/// writes it becomes a script that replays to the same state.
/// </summary>
public sealed class RecorderTests : IDisposable
{
    private const double Dt = GameHost.ScriptFrame;
    private readonly GameHost host;
    private readonly GameScripting game;
    private readonly StringWriter script = new();
    private readonly ScriptRecorder recorder;

    public RecorderTests()
    {
        host = GameSetup.CreateHost(CommandLine.Parse(new[] { "--script", "recorder-test", "--headless", "--lang", "ja" }), AppContext.BaseDirectory);
        host.Runtime.LogSinks.Clear();
        host.Runtime.LogSinks.Add(host.Memory);
        host.Store.SetInt(GameManager.ProgressKey, 1);
        game = new GameScripting(host);
        recorder = new ScriptRecorder(host, game, script);
        recorder.Begin(7);
        GameManager.StageNum = 0;
        host.Runtime.Scenes.LoadSceneNow(SceneFlow.Main);
        Frames(30);
    }

    private bool ended;

    private void EndSession()
    {
        if (ended) return;
        ended = true;
        host.Dispose(); // a script-mode host removes its own temporary data folder
    }

    public void Dispose() => EndSession();

    private Runtime Rt => host.Runtime;

    /// <summary>Frames as the window runs them: the recorder sees each frame's input first.</summary>
    private void Frames(int n, double dt = Dt)
    {
        for (int i = 0; i < n; i++)
        {
            recorder.Observe();
            host.Frame(dt);
        }
    }

    private Vector2 Screen(SceneObject o) => Rt.Camera.WorldToScreenPoint(ScriptRunner.CenterOf(o));
    private SceneObject Stage(string path) => GameManager.instance!.RoomPanels!.Find(path)!;

    private void Click(Vector2 at, int holdFrames = 3)
    {
        Rt.Input.PointerDown(at);
        Frames(holdFrames);
        Rt.Input.PointerUp(at);
        Frames(20);
    }

    [Fact]
    public void TapsDragsHoldsAndKeysReplayToTheSameState()
    {
        Click(Screen(Stage("Room0/Kitchen/Door0")));
        Click(Screen(Stage("Room0/Kitchen/In0/Tebukuro")) + new Vector2(3, -2)); // a little off centre
        Click(Screen(Rt.Scenes.FindShown("CloseGetItemBtn")!));
        // a long press on the lamp: a hold, not a tap
        Click(Screen(Stage("Room0/Lamp/LampTop")), holdFrames: 40);
        Rt.Input.KeyPress("Escape");
        Frames(10, dt: 1 / 45.0); // a slower display: the waits follow game time
        Rt.Input.KeyPress("Escape");
        Frames(10);
        // the drag: press on the slot, move over the jar, release there
        var from = Screen(game.ItemSlot(0)!);
        var to = Screen(Stage("Room0/Jam"));
        Rt.Input.PointerDown(from);
        Frames(1);
        for (int i = 1; i <= 6; i++)
        {
            Rt.Input.PointerMove(Vector2.Lerp(from, to, i / 6f));
            Frames(2);
        }
        Rt.Input.PointerUp(to);
        Frames(5 * 60);
        Click(Screen(Stage("Room0/Jam")));
        Frames(30);
        Assert.NotNull(Rt.Scenes.FindShown("ClearPanel"));
        recorder.End();

        var text = script.ToString();
        Assert.Contains("lang ja\n", text);
        Assert.Contains("progress PLAYOKSTAGE 1\n", text);
        Assert.Contains("tap @stage/Room0/Kitchen/Door0\n", text);
        Assert.Contains("tap @stage/Room0/Kitchen/In0/Tebukuro\n", text);
        Assert.Contains("tap CloseGetItemBtn\n", text);
        Assert.Contains("press @stage/Room0/Lamp/LampTop\n", text);
        Assert.Contains("\nrelease\n", text);
        Assert.Contains("key Escape\n", text);
        Assert.Contains("drag 0 @stage/Room0/Jam\n", text);
        Assert.Contains("expect item 0 empty\n", text);
        Assert.Contains("expect progress PLAYOKSTAGE 1\n", text);

        var (status, output) = Replay(text);
        Assert.True(status == 0, $"replay exited {status}:\n{output}\n--- script ---\n{text}");
    }

    /// <summary>Replays the recorded text in a fresh run (the stage chosen as the session had it), once the session's run has ended.</summary>
    private (int Status, string Output) Replay(string text)
    {
        EndSession();
        return Tests.Replay.Headless(ReorderForStage(text), "replay");
    }

    [Fact]
    public void TheTimeAfterTheLastActionIsReplayedBeforeTheClosingChecks()
    {
        // the menu's way back to the stage select: the scene changes after a fade, with no action after the tap
        Rt.Input.KeyPress("Escape");
        Frames(30);
        Click(Screen(Rt.Scenes.FindShown("StageSelectBtn")!), holdFrames: 2);
        Frames(150);
        Assert.Equal("StageSelect", Rt.Scenes.ActiveScene?.Name);
        recorder.End();

        var text = script.ToString();
        Assert.Matches(@"\nwait 2\.8\d*\n# the state the session ended in\nexpect scene StageSelect\n", text);
        foreach (var header in new[] { "# version ", "# os ", "# window ", "# language ja\n", "# seed 7\n" })
            Assert.Contains(header, text);
        var (status, output) = Replay(text);
        Assert.True(status == 0, $"replay exited {status}:\n{output}\n--- script ---\n{text}");
    }

    [Fact]
    public void AFileThatCannotBeWrittenStopsTheRecordingWithOneWarningAndPlayGoesOn()
    {
        // every write to /dev/full fails as on a full disk
        var full = new StreamWriter(new FileStream("/dev/full", FileMode.Open, FileAccess.Write));
        var failing = new ScriptRecorder(host, game, full);
        failing.Begin(1);
        for (int i = 0; i < 3; i++)
        {
            Rt.Input.KeyPress("Escape");
            failing.Observe();
            host.Frame(Dt);
            Frames(10);
        }
        failing.Dispose();
        Assert.NotNull(failing.Failure);
        Assert.Equal(0, failing.Lines);
        Assert.Single(host.Memory.Lines, l => l.Message.StartsWith("recording stopped", StringComparison.Ordinal));
        Frames(5); // the game still runs
        Assert.Null(host.Failure);
    }

    /// <summary>The session began in the play scene, loaded by the test: the replay loads it after the set-up lines.</summary>
    private static string ReorderForStage(string recorded)
    {
        var lines = recorded.Split('\n').ToList();
        int firstAction = lines.FindIndex(l => l.StartsWith("wait") || l.StartsWith("tap") || l.StartsWith("key"));
        lines.Insert(firstAction, "scene Main");
        lines.Insert(firstAction, "stage 0");
        return string.Join('\n', lines);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(59)]
    [InlineData(60)]
    [InlineData(61)]
    [InlineData(1799)]
    [InlineData(36000)]
    public void AWaitTurnsBackIntoTheSameNumberOfFrames(long frames)
    {
        var text = ScriptRecorder.WaitText(frames);
        Assert.Equal(frames, ScriptRunner.FramesFor(double.Parse(text, System.Globalization.CultureInfo.InvariantCulture)));
    }
}
