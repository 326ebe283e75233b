namespace CatJar.Explorer.Tests;

/// <summary>The explorer on small rooms made for it, played in this process.</summary>
public sealed class ExplorerTests : IClassFixture<Rooms>
{
    private readonly Rooms rooms;

    public ExplorerTests(Rooms rooms) => this.rooms = rooms;

    [Fact]
    public void TheDeadEndIsFoundWithAScriptThatLeadsIntoIt()
    {
        var r = StageExplorer.Explore(rooms.Options(Rooms.DeadEnd));

        Assert.True(r.Complete);
        Assert.Equal("yes", r.Clear);
        Assert.True(r.ClearScriptPasses);
        Assert.Equal("found", r.DeadEndVerdict);
        // where the player goes wrong: the dynamite on the jar, the gloves not yet used
        var entry = Assert.Single(r.DeadEnds, d => d.Entry && d.Items.Length == 0);
        Assert.Equal("drop Dynamite on /Room0/Jam", entry.LastMove);
        Assert.Contains("tap @stage/Room0/Shelf/Dynamite", entry.Script);
        var (status, output) = ScriptCheck.Run(rooms.Root, string.Join("\n", entry.Script), 0);
        Assert.True(status == 0, output);
        Assert.Contains(r.Faults(), f => f.Contains("dead end"));
        Assert.Empty(r.GameOvers);
    }

    [Fact]
    public void AClearThatNeedsAWaitIsSolved()
    {
        var r = StageExplorer.Explore(rooms.Options(Rooms.NeedsWait));

        Assert.True(r.Complete);
        Assert.Equal("yes", r.Clear);
        Assert.True(r.ClearScriptPasses, r.ClearScriptOutput);
        // the hammer is taken while the bird is there, after a wait
        int tap = r.ClearScript!.IndexOf("tap @stage/Room0/Sky/Bird/Hammer");
        Assert.True(tap > 0, string.Join("\n", r.ClearScript));
        Assert.StartsWith("frames ", r.ClearScript[tap - 1]);
        Assert.Equal("none", r.DeadEndVerdict);
        Assert.Empty(r.Faults());
    }

    [Fact]
    public void TogglesMergeIntoFewStates()
    {
        var r = StageExplorer.Explore(rooms.Options(Rooms.Toggles));

        Assert.True(r.Complete);
        Assert.Equal("yes", r.Clear);
        Assert.Equal(4, r.ClearMoves); // drawer, hammer, drop, jar
        Assert.Equal("none", r.DeadEndVerdict);
        // drawers (closed or one of three open) x door x bottom, times where the hammer is (in
        // its drawer, in the list, used, cleared): however often the player opens and closes them
        Assert.InRange(r.States, 16, 4 * 2 * 2 * 4);
        Assert.Empty(r.TapsNeverReached);
    }

    [Fact]
    public void AHiddenLampIsOneStateWhateverItShowedBefore()
    {
        var r = StageExplorer.Explore(rooms.Options(Rooms.HiddenLamp));

        Assert.True(r.Complete);
        Assert.Equal("yes", r.Clear);
        Assert.Equal("none", r.DeadEndVerdict);
        // the lamp off, on, or hidden (switched on or not before: shown again it is off), times
        // where the hammer is (on the floor, in the list, used, cleared)
        Assert.Equal(3 * 4, r.States);
        Assert.Empty(r.Faults());
    }

    // Only a press held long enough winds the crank: the clear is found with held presses of a
    // second, and is out of reach when a hold lasts only half a second (the search is complete).
    [Theory]
    [InlineData(1.0, "yes")]
    [InlineData(0.5, "no")]
    public void AClearThatNeedsAHeldPressIsSolvedByHoldingIt(double hold, string clear)
    {
        var o = rooms.Options(Rooms.Held);
        o.HoldSeconds = new[] { hold };

        var r = StageExplorer.Explore(o);

        Assert.True(r.Complete);
        Assert.Equal(clear, r.Clear);
        if (clear == "no") return;
        Assert.Empty(r.TapsNeverReached);
        Assert.True(r.ClearScriptPasses, r.ClearScriptOutput);
        int press = r.ClearScript!.IndexOf("press @stage/Room0/Crank");
        Assert.True(press > 0, string.Join("\n", r.ClearScript));
        Assert.Equal("frames 58", r.ClearScript[press + 1]);
        Assert.Equal("release", r.ClearScript[press + 2]);
    }

    [Theory]
    [InlineData(Rooms.Toggles, 3)]
    [InlineData(Rooms.DeadEnd, 2)]
    public void ACutSearchSaysUnknown(int room, int maxStates)
    {
        var o = rooms.Options(room);
        o.MaxStates = maxStates;

        var r = StageExplorer.Explore(o);

        Assert.False(r.Complete);
        Assert.Contains("state bound", r.CutBy);
        Assert.Equal("unknown", r.Clear);
        Assert.Equal("unknown", r.DeadEndVerdict);
        var md = ReportWriter.Markdown(new[] { r });
        Assert.Contains("dead ends: unknown", md);
        Assert.DoesNotContain("dead ends: none", md);
        Assert.NotEmpty(r.Faults());
    }

    // Ways back (a tap again, the open drawer's picture tapped shut) and walks between
    // neighbouring states replace most new runs; the search finds the very same states, moves and
    // findings as when every state is reached by a new run of its path.
    [Theory]
    [InlineData(Rooms.Toggles, 1)]
    [InlineData(Rooms.Toggles, 3)]
    [InlineData(Rooms.DeadEnd, 1)]
    [InlineData(Rooms.NeedsWait, 1)]
    [InlineData(Rooms.HiddenLamp, 1)]
    [InlineData(Rooms.Held, 1)]
    public void WaysBackFindWhatNewRunsFind(int room, int workers)
    {
        var plain = rooms.Options(room);
        plain.Return = false;
        var quick = rooms.Options(room);
        quick.Workers = workers;
        quick.Threads = true;

        var a = StageExplorer.Explore(plain);
        var b = StageExplorer.Explore(quick);

        Assert.Equal(0, a.Returns);
        Assert.True(b.Complete);
        Assert.Equal((a.States, a.MovesTried, a.Clear, a.ClearMoves, a.DeadEndVerdict, a.GameOvers.Count),
            (b.States, b.MovesTried, b.Clear, b.ClearMoves, b.DeadEndVerdict, b.GameOvers.Count));
        Assert.Equal(a.Faults().Count(), b.Faults().Count());
        if (room == Rooms.Toggles)
        {
            Assert.True(b.Returns > 0);
            Assert.True(b.Replays * 2 < a.Replays, $"{b.Replays} new runs with ways back, {a.Replays} without");
        }
    }

    // The bell's clips hand over to each other for ever: with a settle of an hour of game time
    // the job that rings it takes far longer than its limit. The limit is wall-clock by nature:
    // one second, where every other job of this room takes a few hundredths.
    [Fact]
    public void AGameThatStopsAnsweringIsAFaultOfItsStageWithItsScript()
    {
        var o = rooms.Options(Rooms.Bell);
        o.SettleSeconds = 3600;
        o.JobSeconds = 1;

        var r = StageExplorer.Explore(o);

        Assert.False(r.Complete);
        var hang = Assert.Single(r.Faults(), f => f.Contains("stopped answering"));
        Assert.Contains("tap @stage/Room0/Bell", hang);
        Assert.Contains("scene Main", hang);
    }

    // The hint report on the dead-end room, whose clear is: the gloves taken from the shelf,
    // dropped on the jar, the jar tapped. One hint names the gloves; one speaks of a sofa the
    // room has not; one names nothing in particular.
    [Fact]
    public void TheHintReportListsStepsNoHintNamesAndHintsNamingNothing()
    {
        using var room = new Rooms();
        Directory.CreateDirectory(Path.Combine(room.Root, "hints"));
        File.WriteAllText(Path.Combine(room.Root, Hints.TableFile), "# test\n0.0  Tebukuro\n0.1  Sofa\n0.2  -\n");

        var r = StageExplorer.Explore(room.Options(Rooms.DeadEnd));

        Assert.True(r.HintsChecked);
        var step = Assert.Single(r.StepsNoHintNames);
        Assert.EndsWith("tap /Room0/Jam", step);
        Assert.Equal(new[] { "0.1 (Sofa)", "0.2 (names nothing in particular)" }, r.HintsNamingNothing);
        Assert.Contains("hints that name nothing of the clear: `0.1 (Sofa)`", ReportWriter.Markdown(new[] { r }));
    }
}

