/*
 * Plays the way from scene to scene: preload, pre-opening, opening, title and stage select, then
 * the hub that leads to the ending, and the debug buttons. Each test starts a scene, acts through
 * real taps and watches three things: whether the fader is running, which scene is active, and the
 * list of loads, which reveals a scene loaded twice. Stored progress decides whether the opening
 * can be skipped, so it is written before the first scene starts.
 */
using System.Numerics;
using CatJar.Platform;

namespace CatJar.Game.Tests.Frontend;

public class SceneChainTests
{
    /// <summary>
    /// Stored progress for a new run. With 0 the opening cannot be skipped; with 1 or more a tap
    /// skips it.
    /// </summary>
    private static Dictionary<string, int> Cleared(int n) => new() { [GameManager.ProgressKey] = n };

    [Fact]
    public void TheGameStartsAtPreLoadWhichHandsOverToThePreOpeningOnTheFirstFrame()
    {
        using var run = new FrontendRun();
        // Goes through the game's own entry point instead of naming a scene, so the choice of
        // first scene is tested too.
        GameSetup.StartFirstScene(run.Host);
        Assert.Equal("PreLoad", run.Scene);
        run.Frames(1);
        Assert.Equal("PreOpening", run.Scene);
        Assert.False(run.Fading);
        Assert.True(run.IsShown("TapText"));
    }

    [Fact]
    public void ManyTapsInThePreOpeningGiveOneJumpOneSoundAndOneFadeToTheOpening()
    {
        using var run = new FrontendRun();
        run.Start("PreOpening");
        run.Frames(2);
        var root = run.Shown("PreOpening");
        int before = run.Audio.Plays.Count;
        run.TapAt(new(0, 0));
        // TapAt has already run two frames, so the press lies up to 0.033 s earlier; the
        // tolerances of 0.05 s below allow for that.
        double tapped = run.Time;
        Assert.True(run.Fired(root, "Tap"));
        Assert.False(run.IsShown("TapText"));
        Assert.True(run.Shown("PreOpening").GetComponent<PreOpening>()!.TapFlag);
        // Each round takes 14 frames, so all five end about 1.17 s after the first tap, well
        // inside the 2 s before the fade.
        for (int i = 0; i < 5; i++) { run.Wait(0.2); run.TapAt(new(1, 1)); }
        Assert.Equal(new[] { "ui/chime" }, run.Audio.Plays.Skip(before).Select(p => p.Clip));
        Assert.Equal("PreOpening", run.Scene);

        // 2 s after the tap the fade begins; the opening follows 0.3 s later, once.
        Assert.True(run.WaitWhile(() => !run.Fading, 3));
        Assert.InRange(run.Time - tapped, 1.95, 2.05);
        Assert.True(run.WaitWhile(() => run.Scene != "Opening", 1));
        Assert.InRange(run.Time - tapped, 2.25, 2.4);
        // Waits on after the change, so that a second load started by one of the extra taps would
        // show up in the count.
        run.Wait(3);
        Assert.Equal(1, run.Loads.Count(n => n == "Opening"));
    }

    [Fact]
    public void WithoutAClearTheOpeningCannotBeSkippedAndTheTitleFollowsAfter22SecondsWithoutAFade()
    {
        using var run = new FrontendRun(progress: Cleared(0));
        run.Start("Opening");
        double start = run.Time;
        // A round lasts about 0.53 s, so one that begins just before 21.3 s ends by 21.84 s and
        // cannot run past the change at 22 s.
        while (run.Time - start < 21.3)
        {
            run.TapAt(new(0, 0));
            Assert.False(run.Fading);
            run.Wait(0.5);
        }
        Assert.Equal("Opening", run.Scene);
        Assert.True(run.WaitWhile(() => run.Scene == "Opening", 1));
        Assert.InRange(run.Time - start, 22 - 1e-6, 22 + FrontendRun.Frame + 1e-6);
        Assert.False(run.Fading);
        // A fader that is not running could still have left the screen dark, so its alpha is
        // checked as well.
        Assert.Equal(0f, SceneFader.Instance!.Alpha);
        Assert.Equal("Title", run.Scene);
    }

    [Fact]
    public void AfterAClearATapSkipsTheOpeningWithOneFadeHoweverOftenThePlayerTaps()
    {
        using var run = new FrontendRun(progress: Cleared(1));
        run.Start("Opening");
        run.Wait(3);
        run.TapAt(new(0, 0));
        Assert.True(run.Fading);
        // The fade starts at once but the scene changes only later, which leaves time for further
        // taps to do harm.
        Assert.Equal("Opening", run.Scene);
        // taps during the fade start nothing new
        run.TapAt(new(0, 0));
        run.TapAt(new(0, 0));
        Assert.True(run.WaitWhile(() => run.Fading, 2));
        Assert.Equal("Title", run.Scene);
        run.Wait(1);
        Assert.Equal(1, run.Loads.Count(n => n == "Title"));
        Assert.False(run.Fading);
    }

    [Fact]
    public void TheEndOfTheStoryDuringASkipFadeDoesNotLoadTheTitleTwice()
    {
        using var run = new FrontendRun(progress: Cleared(3));
        run.Start("Opening");
        run.Wait(21.85);
        run.TapAt(new(0, 0)); // the fade now runs across the 22 s mark
        run.Wait(2);
        Assert.Equal("Title", run.Scene);
        // Both the skip and the end of the story lead to the title here; the count shows that only
        // one of them loaded it.
        Assert.Equal(1, run.Loads.Count(n => n == "Title"));
    }

    [Fact]
    public void TheStartButtonFadesToTheStageSelectAndTheTitleShowsTheBanner()
    {
        using var run = new FrontendRun();
        var before = MAXAdManager.Instance;
        // Set before the title starts, because the banner is requested while the scene starts or
        // in its first frame. The finally block puts the earlier value back even when the start
        // throws.
        MAXAdManager.Instance = run.Rt.Scenes.FindComponent<MAXAdManager>();
        try
        {
            run.Start("Title");
            run.Frames(1);
        }
        finally
        {
            MAXAdManager.Instance = before;
        }
        Assert.Contains(run.Host.Memory.Lines, l => l.Message.Contains("[MAX] ShowBanner called."));
        run.Tap("StartBtn");
        Assert.True(run.Fading);
        Assert.True(run.WaitWhile(() => run.Scene == "Title", 0.5));
        Assert.Equal("StageSelect", run.Scene);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DebugButtonsExistOnlyInADebugRun(bool debug)
    {
        using var run = new FrontendRun(debug: debug);
        run.Start("Title");
        run.Frames(1);
        Assert.Equal(debug, run.IsShown("DebugBtns"));
        run.Start("StageSelect");
        run.Frames(1);
        Assert.Equal(debug, run.IsShown("DebugBtn"));
    }

    [Fact]
    public void TheDebugButtonsCoverNothingOfTheTitle()
    {
        using var run = new FrontendRun(debug: true);
        run.Start("Title");
        run.Wait(1);
        // Looked up with Any, so objects that are hidden at the moment are kept clear as well.
        var others = new[] { "StartBtn", "CompRatePanel", "Logo", "RawImage0", "RawImage1", "AdBanner" }
            .Select(n => (n, Box(run.Any(n)))).ToList();
        var buttons = Enumerable.Range(0, 4).Select(i => ($"DebugBtn{i}", Box(run.Shown($"DebugBtn{i}")))).ToList();
        // Clashes are collected instead of asserted one by one, so a failure names them all.
        var overlaps = new List<string>();
        foreach (var (name, box) in buttons)
        {
            if (box.Min.X < -500 || box.Max.X > 500 || box.Min.Y < -890 || box.Max.Y > 890) overlaps.Add(name + " leaves the screen");
            // The comparisons are strict, so boxes that only touch do not overlap: x from 0 to 100
            // and from 100 to 200 is fine. Two debug buttons that clash are listed twice, once
            // from each side.
            foreach (var (other, o) in others.Concat(buttons))
                if (other != name && box.Min.X < o.Max.X && o.Min.X < box.Max.X && box.Min.Y < o.Max.Y && o.Min.Y < box.Max.Y)
                    overlaps.Add($"{name} overlaps {other}");
        }
        Assert.Empty(overlaps);
    }

    /// <summary>The rectangle an object takes on screen, in canvas units.</summary>
    private static (Vector2 Min, Vector2 Max) Box(SceneObject o)
    {
        var rect = o.GetComponent<RectTransform>()!;
        var m = o.LocalToWorld;
        var a = Vector2.Transform(rect.Min, m) * Camera.CanvasUnitsPerWorldUnit;
        var b = Vector2.Transform(rect.Max, m) * Camera.CanvasUnitsPerWorldUnit;
        // Min and Max put the two corners in order again if a negative scale has swapped them. Two
        // corners describe the box fully only while the object is not tilted.
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }

    [Fact]
    public void DebugKeysResetAndOpenStagesAndRestartTheChain()
    {
        using var run = new FrontendRun(debug: true, progress: new() { [GameManager.ProgressKey] = 4, ["GIM7"] = 1 });
        // Writes the 4 to the file, so the check after the first button can tell the stored value
        // from the 5 held in memory.
        run.Host.Store.Save();
        run.Start("Title");
        run.Frames(1);
        var store = run.Host.Store;
        var file = store.FilePath;

        run.Tap("DebugBtn1");
        Assert.Equal(5, store.GetInt(GameManager.ProgressKey));
        Assert.Contains("\"PLAYOKSTAGE\": 4", File.ReadAllText(file)); // kept in memory until the next save
        run.Tap("DebugBtn2");
        Assert.Equal(18, store.GetInt(GameManager.ProgressKey));

        run.Tap("DebugBtn0");
        Assert.Empty(store.Snapshot());
        Assert.DoesNotContain("PLAYOKSTAGE", File.ReadAllText(file)); // the reset is written at once

        // A number without a button of its own must change nothing: no stored value and no fade.
        run.Shown("Title").GetComponent<Title>()!.DebugBtn(9);
        Assert.Empty(store.Snapshot());
        Assert.False(run.Fading);

        run.Tap("DebugBtn3");
        Assert.True(run.WaitWhile(() => run.Scene != "PreOpening", 1));
        // PreLoad hands over in its first frame, too briefly to rely on seeing it as the active
        // scene, so the list of loads is asked.
        Assert.Contains("PreLoad", run.Loads);
    }

    [Fact]
    public void AfterDebugKey2TheStageSelectOpensStages0To18()
    {
        using var run = new FrontendRun(debug: true);
        run.Start("Title");
        run.Frames(1);
        run.Tap("DebugBtn2");
        // The stage select is started after the tap, so that it reads the new progress of 18.
        run.Start("StageSelect");
        run.Frames(1);
        var sel = run.Shown("StageSelect").GetComponent<StageSelect>()!;
        Assert.All(Enumerable.Range(0, 19), i => Assert.NotNull(sel.StageBtn[i]));
        // Stored progress is the highest open stage, so 18 opens 19 buttons, 0 to 18. A stage that
        // is still closed has null in its slot.
        Assert.Null(sel.StageBtn[19]);
    }

    [Fact]
    public void BlackHubLeadsToTheEndingOneSecondAfterItAppearsWithAHalfSecondFade()
    {
        using var run = new FrontendRun();
        run.Start("Title");
        run.Frames(1);
        var template = new SceneObject("Hub");
        template.AddComponent<BlackHub>();
        run.Place(template);
        double placed = run.Time;
        Assert.True(run.WaitWhile(() => !run.Fading, 2));
        Assert.InRange(run.Time - placed, 0.95, 1.05);
        Assert.True(run.WaitWhile(() => run.Scene != "Ending", 1));
        // One second of waiting plus the half-second fade: the new scene is loaded when the screen
        // is fully covered, about 1.5 s after placing.
        Assert.InRange(run.Time - placed, 1.45, 1.55);
    }
}
