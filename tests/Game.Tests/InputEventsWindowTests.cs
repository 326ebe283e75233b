/*
 * Drives the game in a real X window through the xdotool program, so each press passes through the
 * X server before the game sees it. A test calls Open first, then alternates input helpers
 * (MoveTo, Click, Drag) with Frames or FramesUntil, which pump the window's frames by hand.
 * Positions come from the live scene: Shown finds an object by name and PixelOf turns it into a
 * window pixel. The helpers share host and session, which Dispose closes before it removes the
 * temporary folder. The last test also records its input, closes the window and runs the recorded
 * text in a second, headless host.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using CatJar.Platform;

namespace CatJar.Game.Tests;

/// <summary>
/// The game in a real window, driven by real X input events (xdotool through the X server's test
/// extension): presses and releases sent back to back, double clicks and drags must each count,
/// and a recorded session must replay headless to the same state.
/// </summary>
[Trait("Category", "Window")]
[Collection(WindowCollection.Name)]
public sealed class InputEventsWindowTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("catjar-xinput").FullName;
    /// <summary>
    /// Null until Open runs, and null again once the recording test has closed them itself, so
    /// Dispose does not close them twice.
    /// </summary>
    private GameHost? host;
    private WindowSession? session;

    private Runtime Rt => host!.Runtime;
    /// <summary>
    /// Empty while no scene is active, so a polling condition is simply false instead of throwing.
    /// </summary>
    private string Scene => Rt.Scenes.ActiveScene?.Name ?? "";

    public void Dispose()
    {
        // The session was opened on the host, so it goes first.
        session?.Dispose();
        host?.Dispose();
        // CATJAR_KEEP_RECORDING names a file to copy the recorded script to, replacing one already
        // there. This has to happen before the folder is deleted.
        if (Environment.GetEnvironmentVariable("CATJAR_KEEP_RECORDING") is { Length: > 0 } keep && File.Exists(Path.Combine(dir, "session.script")))
            File.Copy(Path.Combine(dir, "session.script"), keep, true);
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Starts host and window with the given progress; with a record path, recording begins before
    /// any scene is started, so the first screen is recorded too.
    /// </summary>
    private void Open(int cleared, string? record = null)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display: run them under xvfb-run -a");
        Assert.True(Which("xdotool"), "xdotool is needed for these tests (apt-get install xdotool)");
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        // Written before the host is created, so the host finds it in its data folder. The doubled
        // braces print as single ones: cleared 3 gives {"PLAYOKSTAGE": 3}.
        File.WriteAllText(Path.Combine(data, "progress.json"), $"{{\"PLAYOKSTAGE\": {cleared}}}");
        var cl = CommandLine.Parse(new[] { "--data-dir", data, "--windowed", "450x800", "--lang", "en" });
        host = GameSetup.CreateHost(cl, AppContext.BaseDirectory);
        session = WindowSession.Open(host, cl);
        // MoveTo needs this window id to address its pixels, so no test can go on without it.
        Assert.True(session.Window.X11Window.HasValue, "input is not read as X events: " + session.Window.EventInputUnavailable);
        if (record != null) Assert.True(session.StartRecording(record, 0));
    }

    /// <summary>Runs window frames for that much real time, and at least that many frames (a busy machine draws slowly).</summary>
    private void Frames(double seconds, int atLeast = 1)
    {
        var sw = Stopwatch.StartNew();
        int n = 0;
        // Both limits must be met. With 0.1 seconds and 6 frames, a machine needing 50 ms a frame
        // runs 6 frames in 0.3 seconds, while one needing 5 ms runs about 20.
        do { session!.Frame(); n++; } while (sw.Elapsed.TotalSeconds < seconds || n < atLeast);
    }

    /// <summary>
    /// Checks the condition before each frame, so one that already holds runs none. Returns false
    /// on timeout and leaves the failure message to the caller.
    /// </summary>
    private bool FramesUntil(Func<bool> done, double seconds)
    {
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            if (sw.Elapsed.TotalSeconds > seconds) return false;
            session!.Frame();
        }
        return true;
    }

    private SceneObject Shown(string name) => Rt.Scenes.FindShown(name) ?? throw new Xunit.Sdk.XunitException($"'{name}' is not shown in {Scene}");

    /// <summary>Window pixel of an object's centre.</summary>
    private Vector2 PixelOf(SceneObject o) => Rt.Camera.WorldToScreenPoint(ScriptRunner.CenterOf(o));

    /// <summary>
    /// Blocks until xdotool ends. No frame runs meanwhile, so whatever it sends waits for the next
    /// session frame.
    /// </summary>
    private void Xdo(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit(10_000);
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)}: {p.StandardError.ReadToEnd()}");
    }

    /// <summary>
    /// Coordinates count from the window's own corner, and fractions are cut off: 225.7 becomes
    /// 225.
    /// </summary>
    private void MoveTo(Vector2 px) => Xdo("mousemove", "--window", session!.Window.X11Window!.Value.ToString(CultureInfo.InvariantCulture),
        ((int)px.X).ToString(CultureInfo.InvariantCulture), ((int)px.Y).ToString(CultureInfo.InvariantCulture));

    /// <summary>A click as a touchpad sends it: the press and the release back to back, between two frames.</summary>
    private void Click(Vector2 px, int repeat = 1)
    {
        MoveTo(px);
        // Lets the game see the pointer at its new place before the button goes down.
        Frames(0.05);
        if (repeat == 1) Xdo("click", "1");
        else Xdo("click", "--repeat", repeat.ToString(CultureInfo.InvariantCulture), "--delay", "30", "1");
        // Two frames more than there are events: one click asks for 4, a double click for 6.
        Frames(0.1, atLeast: 2 * repeat + 2); // each press and each release takes a frame of its own
    }

    private void Click(string name) => Click(PixelOf(Shown(name)));

    /// <summary>
    /// Holds the button while the pointer travels, with frames between the steps so the game sees a
    /// movement and not a jump.
    /// </summary>
    private void Drag(Vector2 from, Vector2 to)
    {
        MoveTo(from);
        Frames(0.05);
        Xdo("mousedown", "1");
        Frames(0.05, atLeast: 2);
        // Dividing by 8f keeps the fraction: step 1 is an eighth of the way and step 8 lands
        // exactly on the target.
        for (int i = 1; i <= 8; i++)
        {
            MoveTo(Vector2.Lerp(from, to, i / 8f));
            Frames(0.03);
        }
        // The pointer rests on the target for some frames before the release, so the drop is
        // judged there.
        Frames(0.1, atLeast: 3);
        Xdo("mouseup", "1");
        Frames(0.1, atLeast: 3);
    }

    private static bool Which(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, tool)));

    [Fact]
    public void PressAndReleaseBackToBackCountOnTheStartScreenARoomObjectAndAMenuButton()
    {
        Open(cleared: 3);
        GameSetup.StartFirstScene(host!);
        Assert.True(FramesUntil(() => Scene == SceneFlow.PreOpening, 3));
        Frames(0.5);
        // The middle of the 450 x 800 window.
        Click(new Vector2(225, 400));
        Assert.True(FramesUntil(() => Scene == SceneFlow.Opening, 4), "the click on the start screen was lost");

        // The stage number is static and is read when Main loads, so it is set first.
        GameManager.StageNum = 0;
        Rt.Scenes.LoadSceneNow(SceneFlow.Main);
        Frames(0.5);
        var lamp = Shown("LampTop").GetComponent<LightTop>()!;
        Click("LampTop");
        Assert.True(lamp.TapFlag, "the click on the lamp was lost");
        Click("MenuBtn");
        Assert.True(FramesUntil(() => Rt.Scenes.FindShown("MenuPanel") != null, 1), "the click on the menu button was lost");
    }

    [Fact]
    public void AQuickDoubleClickCountsTwice()
    {
        Open(cleared: 5);
        GameManager.StageNum = 4;
        Rt.Scenes.LoadSceneNow(SceneFlow.Main);
        Frames(0.5);
        var stage = GameManager.instance!.RoomPanels!;
        Click("RightBtn");
        Frames(0.2);
        Click(PixelOf(stage.Find("Room1/Locker/DoorClosed")!));
        Frames(0.2);
        var wheel = stage.Find("Room1/LockPanel/Pad/Wheels/NumBg0")!;
        // Separates a locker that did not open from a lost click on the wheel.
        Assert.True(wheel.ActiveInHierarchy, "the lock did not open its panel");
        Click(PixelOf(wheel), repeat: 2);
        // Each click moves the wheel one digit on from 0, so a lost click would leave 1.
        Assert.Equal(2, stage.GetComponent<StageSword>()!.LockNum[0]);
    }

    [Fact]
    public void ADragThroughRealEventsFromASlotOntoTheJarUsesTheItem()
    {
        Open(cleared: 1);
        GameManager.StageNum = 0;
        Rt.Scenes.LoadSceneNow(SceneFlow.Main);
        Frames(0.5);
        var game = new GameScripting(host!);
        // Puts the item in the list without playing for it; the got-item panel it brings up is
        // closed before the drag.
        Assert.True(game.Give("Tebukuro", out var error), error);
        Frames(0.2);
        Click("CloseGetItemBtn");
        Drag(PixelOf(game.ItemSlot(0)!), PixelOf(Shown("Jam")));
        // An empty slot shows that the item was used up, and the object below that the jar
        // reacted.
        Assert.Null(game.ItemAt(0));
        Assert.True(GameManager.instance!.RoomPanels!.Find("Room0/PDef")!.ActiveInHierarchy);
    }

    [Fact]
    public void ARecordedSessionReplaysHeadlessToTheSameSceneItemsAndProgress()
    {
        // The same file name that Dispose looks for when a recording is to be kept.
        var script = Path.Combine(dir, "session.script");
        Open(cleared: 1, record: script);
        GameSetup.StartFirstScene(host!);
        Assert.True(FramesUntil(() => Scene == SceneFlow.PreOpening, 3));
        Frames(0.3);
        Click(new Vector2(225, 400));
        // Waits for the fade to end as well; a missing fader counts as not fading.
        Assert.True(FramesUntil(() => Scene == SceneFlow.Opening && SceneFader.Instance?.IsFading != true, 4));
        Frames(0.3);
        Click(new Vector2(225, 600));
        Assert.True(FramesUntil(() => Scene == SceneFlow.Title && SceneFader.Instance?.IsFading != true, 3));
        Click("StartBtn");
        Assert.True(FramesUntil(() => Scene == SceneFlow.StageSelect && SceneFader.Instance?.IsFading != true, 3));
        Frames(0.3);
        Click(PixelOf(Shown("Btns").Find("1")!));
        Assert.True(FramesUntil(() => Scene == SceneFlow.Main && SceneFader.Instance?.IsFading != true, 3));
        Frames(0.3);

        var stage = GameManager.instance!.RoomPanels!;
        Click(PixelOf(stage.Find("Room0/DanBou")!));
        Assert.True(stage.Find("Room0/PDanBou")!.ActiveSelf, "the bar was not taken");
        Click("RightBtn");
        Frames(0.3);
        Assert.Equal(1, GameManager.instance.WallNo);
        Click(PixelOf(stage.Find("Room1/Chest/DoorClosed")!));
        Assert.True(stage.Find("Room1/Chest/Door")!.ActiveSelf, $"the door did not open; DoorClosed at {PixelOf(stage.Find("Room1/Chest/DoorClosed")!)}");
        Click(PixelOf(stage.Find("Room1/Chest/Door/DanOmori")!));
        Assert.Equal("DanOmori", new GameScripting(host!).ItemAt(0));
        Click("CloseGetItemBtn");
        Click("LeftBtn");
        Frames(0.3);
        Drag(PixelOf(new GameScripting(host!).ItemSlot(0)!), PixelOf(stage.Find("Room0/PDanBou")!));
        Assert.True(FramesUntil(() => GameManager.instance!.NekoGetFlag, 10));
        Frames(0.3);
        Click("Jam");
        Assert.True(FramesUntil(() => Rt.Scenes.FindShown("ClearPanel") != null, 2));
        Frames(0.5);
        session!.StopRecording();
        // Clearing the stage raises the stored progress from the 1 given to Open to 2.
        Assert.Equal(2, host!.Store.GetInt(GameManager.ProgressKey));
        session.Dispose();
        session = null;
        host.Dispose();
        host = null;

        var text = File.ReadAllText(script);
        // Drags and taps are recorded by slot number and object path, not by pixel, so they can be
        // found again without a window.
        Assert.Contains("drag 0 @stage/Room0/PDanBou", text);
        Assert.Contains("tap @stage/Room0/DanBou", text);
        Assert.Contains("expect progress PLAYOKSTAGE 2", text);
        Assert.Contains("expect scene Main", text);

        // the replay starts from a fresh folder, with only what the script sets up
        var output = new StringWriter();
        var cl = CommandLine.Parse(new[] { "--script", script, "--headless" });
        int status;
        string? replayData;
        using (var replay = GameSetup.CreateHost(cl, AppContext.BaseDirectory))
        {
            // Read while the host is open, since the folder is deleted only after the host is
            // closed.
            replayData = replay.Options.DataDir;
            replay.Runtime.LogSinks.Clear();
            replay.Runtime.LogSinks.Add(replay.Memory);
            status = new ScriptRunner(replay, new GameScripting(replay), output).Run(text, script);
        }
        try { if (replayData != null) Directory.Delete(replayData, true); } catch (IOException) { }
        Assert.True(status == 0, $"replay exited {status}:\n{output}\n--- script ---\n{text}");
        // At least one check must have passed: "12 passed, 0 failed" matches, "0 passed, 0 failed"
        // does not.
        Assert.Matches(@"[1-9]\d* passed, 0 failed\s*$", output.ToString());
    }
}
