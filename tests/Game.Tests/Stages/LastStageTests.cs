/*
 * Starts the real game at stage 19 through FrontendRun, then taps, steps time and reads triggers,
 * active states and the list of loaded scenes. The constructor does the shared setup; xUnit builds
 * a new instance for each test case, so each has its own run, which Dispose ends. Closing scene
 * times count from the third tap, and their bounds are a frame or so wide because state is sampled
 * between frames. The later tests leave the stage and follow the ending it owes from one scene to
 * the next.
 */
using System.Numerics;
using CatJar.Game.Tests.Frontend;
using CatJar.Platform;

namespace CatJar.Game.Tests.Stages;

/// <summary>The finale in the real play scene: the three taps, the closing scene's timing, the
/// confetti, and the way out through the title to the ending.</summary>
public sealed class LastStageTests : IDisposable
{
    private readonly FrontendRun run = new(progress: new() { [GameManager.ProgressKey] = 19 });
    private readonly SceneObject root;
    private readonly StageLast last;

    public LastStageTests()
    {
        // StageNum is static and outlives a test, so it is set before the scene starts instead of
        // being left at whatever an earlier test chose.
        GameManager.StageNum = 19;
        run.Start(SceneFlow.Main);
        run.Wait(0.2);
        root = run.Shown("StageLast");
        last = root.GetComponent<StageLast>()!;
    }

    public void Dispose() => run.Dispose();

    private SceneObject Room => root.Find("Room0")!;
    private SceneObject Line => root.Find("Room0/CongratuText")!;
    private SceneObject TitleBtn => root.Find("Room0/TitleBtn")!;

    /// <summary>A real tap on the jar, then the rest of a second.</summary>
    private void TapJar()
    {
        run.Tap("Jam");
        run.Wait(1);
    }

    [Fact]
    public void TheFirstTwoTapsOnlyPlayTheirPartsAndNothingFollows()
    {
        TapJar();
        Assert.True(run.Fired(Room, "Tap"));
        Assert.False(run.Fired(Room, "Tap2"));
        TapJar();
        Assert.True(run.Fired(Room, "Tap2"));
        Assert.False(run.Fired(Room, "Tap3"));
        // Longer than the 30 s the third tap needs to bring up the title button, so a closing
        // scene wrongly begun by the second tap would show here.
        run.Wait(35);
        Assert.False(Line.ActiveSelf);
        Assert.False(TitleBtn.ActiveSelf);
        Assert.DoesNotContain(root.Children, c => c.Name == "Kami");
        Assert.Equal(2, last.TapNum);
        Assert.True(run.IsShown("GameUIs"));
    }

    [Fact]
    public void TheThirdTapRunsTheClosingSceneOnItsOwnAndWritesNothing()
    {
        // Saving first brings the file up to date, so the bytes and the snapshot form one baseline
        // for the comparison at the end.
        run.Host.Store.Save();
        var before = File.ReadAllBytes(run.Host.Store.FilePath);
        var stored = run.Host.Store.Snapshot().ToArray();
        TapJar();
        TapJar();
        // Not TapJar, whose extra second would pass before the zero point of the timings is read.
        run.Tap("Jam");
        double tapped = run.Time;
        Assert.True(run.Fired(Room, "Tap3"));

        // The pieces share one name, so they are told apart by reference; Add returns false for a
        // piece already seen, which counts each once however many frames it lives.
        var pieces = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
        var starts = new List<Vector3>();
        // Zero stands for "not seen yet"; it cannot be a real reading, as a frame has run before t
        // is taken.
        double lineAt = 0, buttonAt = 0, firstPieceAt = 0;
        int triggersOnRoom = 0;
        while (run.Time - tapped < 36)
        {
            run.Frames(1);
            double t = run.Time - tapped;
            if (t > 1.2 && triggersOnRoom == 0)
            {
                // taps after the third change nothing but the count
                triggersOnRoom = TriggerLog.Of(run.Rt).Fired.Count(f => ReferenceEquals(f.Target, Room));
                // Tap3 is already logged on the room, so the count is above zero and this block
                // runs once. Two pushes on top of three taps give the 5 checked below.
                last.PushJam();
                last.PushJam();
            }
            if (lineAt == 0 && Line.ActiveSelf) lineAt = t;
            if (buttonAt == 0 && TitleBtn.ActiveSelf) buttonAt = t;
            foreach (var c in root.Children)
            {
                if (c.Name != "Kami" || !pieces.Add(c)) continue;
                if (firstPieceAt == 0) firstPieceAt = t;
                starts.Add(c.Position);
            }
        }
        Assert.InRange(lineAt, 24 - 1e-6, 24 + 2 * FrontendRun.Frame);
        Assert.False(run.IsShown("GameUIs"));
        Assert.InRange(buttonAt, 30 - 1e-6, 30 + 2 * FrontendRun.Frame);
        Assert.InRange(firstPieceAt, 24 - 1e-6, 24 + 2 * FrontendRun.Frame);
        Assert.Equal(StageLast.ConfettiCount, pieces.Count);
        // each piece is seen within a frame of its birth at a whole x from -3 to 5 and height 6
        foreach (var p in starts)
        {
            Assert.InRange(MathF.Round(p.X), -3f, 5f);
            // A piece may have drifted slightly left before it is first seen: born at 3 and seen
            // at 2.98, it rounds to 3 and differs by -0.02, which passes.
            Assert.InRange(p.X - MathF.Round(p.X), -0.021f, 0.001f);
            Assert.InRange(p.Y, 5.89f, 6f);
        }
        // Nine whole places are possible from -3 to 5; at least six must turn up, so a fixed or
        // narrow spread fails.
        Assert.True(starts.Select(p => MathF.Round(p.X)).Distinct().Count() > 5);
        Assert.Equal(triggersOnRoom, TriggerLog.Of(run.Rt).Fired.Count(f => ReferenceEquals(f.Target, Room)));
        Assert.Equal(5, last.TapNum);

        Assert.Equal(stored, run.Host.Store.Snapshot().ToArray());
        Assert.Equal(before, File.ReadAllBytes(run.Host.Store.FilePath));
        Assert.False(GameManager.instance!.NekoGetFlag);
    }

    [Fact]
    public void TheLettersJumpInOrderThenFlashAndTheLineComesBackEvery2832Seconds()
    {
        TapJar();
        TapJar();
        run.Tap("Jam");
        double tapped = run.Time; // the frame of the release, where the button clicks
        var letters = Enumerable.Range(0, StageLast.Letters).Select(i => Line.Find(i.ToString())!).ToArray();
        var jumps = new double[letters.Length];
        var flashes = new double[letters.Length];
        var log = TriggerLog.Of(run.Rt);
        double secondCycle = 0;
        // Only log entries from here on are read, and each takes the time of the frame after which
        // it was found.
        int seen = log.Fired.Count;
        // The second cycle is due at 25.5 + 28.32 = 53.82 s and the loop runs to 54.32 s, half a
        // second later.
        while (run.Time - tapped < 24 + 28.32 + 2)
        {
            run.Frames(1);
            double t = run.Time - tapped;
            for (int k = seen; k < log.Fired.Count; k++)
            {
                var f = log.Fired[k];
                int i = Array.IndexOf(letters, f.Target);
                if (i < 0) continue;
                // The first move of each letter is kept as its jump; the next move of letter 0
                // marks the start of the second cycle.
                if (f.Trigger == "1WordMove" && jumps[i] == 0) jumps[i] = t;
                else if (f.Trigger == "1WordMove" && i == 0 && secondCycle == 0) secondCycle = t;
                if (f.Trigger == "Flash" && flashes[i] == 0) flashes[i] = t;
            }
            seen = log.Fired.Count;
        }
        const double f1 = FrontendRun.Frame;
        Assert.InRange(jumps[0], 25.5 - 1e-6, 25.5 + 2 * f1);
        for (int i = 1; i < letters.Length; i++)
        {
            Assert.InRange(jumps[i] - jumps[i - 1], 0.1 - f1, 0.1 + f1);
            Assert.InRange(flashes[i] - flashes[i - 1], 0.02 - f1, 0.02 + f1);
        }
        Assert.InRange(flashes[0] - jumps[^1], 0.6 - f1, 0.6 + 2 * f1);
        Assert.InRange(secondCycle - jumps[0], 28.32 - 2 * f1, 28.32 + 12 * f1);
        Assert.True(Line.ActiveSelf);
    }

    [Fact]
    public void TheTitleButtonLeadsToTheTitleWhichRelaysOnceToTheEnding()
    {
        MyMovieAd.OpenedAdFlag = true; // the movie promotion was shown earlier in the run
        for (int i = 0; i < 3; i++) TapJar();
        // TapJar already ran one second after the third tap, so this stops at 29 s, just before
        // the button appears, with the flag still set.
        run.Wait(28);
        Assert.True(MyMovieAd.OpenedAdFlag);
        Assert.True(run.WaitWhile(() => !TitleBtn.ActiveInHierarchy, 3));
        Assert.False(MyMovieAd.OpenedAdFlag); // it may show again
        run.Tap("TitleBtn");
        Assert.True(run.WaitWhile(() => run.Scene != SceneFlow.Title, 1));
        Assert.True(run.WaitWhile(() => run.Scene != SceneFlow.Ending, 2.5));
        Assert.True(run.WaitWhile(() => !run.IsShown("TitleBtn"), 7));
        run.Tap("TitleBtn");
        Assert.True(run.WaitWhile(() => run.Scene != SceneFlow.Title, 1));
        // Longer than the 2.5 s allowed for the first relay, so a second one would have happened
        // by now.
        run.Wait(3);
        Assert.Equal(SceneFlow.Title, run.Scene);
        Assert.Equal(new[] { SceneFlow.Title, SceneFlow.Ending, SceneFlow.Title }, run.Loads.Skip(run.Loads.IndexOf(SceneFlow.Title)));
    }

    [Fact]
    public void EveryTapCountsHoweverQuick()
    {
        for (int i = 0; i < 3; i++)
        {
            run.Tap("Jam");
            // Shorter than TapJar's second, so the taps come quickly. After the third, 0.3 + 24 s
            // passes the moment the line appears.
            run.Wait(0.3);
        }
        Assert.Equal(3, last.TapNum);
        Assert.True(run.Fired(Room, "Tap3"));
        run.Wait(24);
        Assert.True(Line.ActiveSelf);
    }

    [Theory]
    [InlineData(2, false)] // the finale not reached: nothing is owed
    [InlineData(3, true)]  // left through the menu's way home long before the title button
    public void LeavingAfterTheThirdTapStillOwesTheEnding(int taps, bool owed)
    {
        for (int i = 0; i < taps; i++) TapJar();
        run.Wait(5);
        run.Tap("MenuBtn");
        run.Tap("HomeBtn");
        Assert.True(run.WaitWhile(() => run.Scene != SceneFlow.Title, 1));
        // WaitWhile returns false when the time runs out, so with two taps the title must stay for
        // the whole 3 s.
        Assert.Equal(owed, run.WaitWhile(() => run.Scene != SceneFlow.Ending, 3));
        Assert.False(StageLast.EndingDue);
    }

    [Fact]
    public void StartPressedBeforeTheRelayLeavesTheEndingOwedToTheNextTitle()
    {
        for (int i = 0; i < 3; i++) TapJar();
        run.Wait(5);
        SceneFlow.Fade(SceneFlow.Title, 0.2f);
        Assert.True(run.WaitWhile(() => run.Scene != SceneFlow.Title, 1));
        // Start has to be pressed while the title is up but before it relays; a longer wait would
        // let the ending load first.
        run.Wait(0.3);
        run.Tap("StartBtn");
        Assert.True(run.WaitWhile(() => run.Scene != SceneFlow.StageSelect, 1));
        Assert.True(StageLast.EndingDue);
        run.Wait(1);
        run.Tap("BackBtn");
        // The scenes loaded so far are the failure message, showing where the run went instead.
        Assert.True(run.WaitWhile(() => run.Scene != SceneFlow.Ending, 3), string.Join(",", run.Loads));
        Assert.False(StageLast.EndingDue);
    }
}
