using CatJar.Game;
using Xunit.Abstractions;

namespace CatJar.Explorer.Tests;

/// <summary>
/// Every built stage of the game, explored over game processes: its clear must be reachable,
/// its walkthrough must pass, and no state may leave the player stuck. The stages and their
/// bounds are the table <see cref="BuiltStages.All"/>.
/// </summary>
[Trait("Category", "Slow")]
public sealed class BuiltStagesTests
{
    private readonly ITestOutputHelper output;

    public BuiltStagesTests(ITestOutputHelper output) => this.output = output;

    public static TheoryData<int> Stages()
    {
        var data = new TheoryData<int>();
        foreach (var e in BuiltStages.All) data.Add(e.Stage);
        return data;
    }

    [Theory]
    [MemberData(nameof(Stages))]
    public void TheStageCanBeClearedAndHasNoDeadEnd(int stage)
    {
        var bounds = BuiltStages.All.Single(e => e.Stage == stage);
        var options = new ExploreOptions
        {
            ContentRoot = GameSetup.ContentRoot(AppContext.BaseDirectory),
            Stage = stage,
            MaxStates = bounds.MaxStates,
            MaxSeconds = bounds.MaxSeconds,
            Workers = Environment.ProcessorCount,
        };

        var r = StageExplorer.Explore(options);

        output.WriteLine(ReportWriter.Markdown(new[] { r }));
        foreach (var d in r.DeadEnds.Where(d => d.Entry)) output.WriteLine(string.Join("\n", d.Script));
        if (!bounds.Bounded) Assert.True(r.Complete, $"stage {stage}: the search was cut by the {r.CutBy}; raise its bounds in BuiltStages");
        var faults = r.Faults().ToList();
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        Assert.True(r.ClearScriptPasses, r.ClearScriptOutput);
    }
}
