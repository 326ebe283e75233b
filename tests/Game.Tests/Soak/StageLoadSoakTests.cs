using CatJar.Platform;
using Xunit.Abstractions;

namespace CatJar.Game.Tests.Soak;

/// <summary>Runs alone, after the others: the memory it measures is the whole process's.</summary>
[CollectionDefinition(nameof(StageLoadSoakTests), DisableParallelization = true)]
public sealed class SoakCollection { }

/// <summary>Stage after stage in one run, as a long session plays them: memory must not creep up.</summary>
[Collection(nameof(StageLoadSoakTests))]
[Trait("Category", "Slow")]
[Trait("Category", "Alone")]
public sealed class StageLoadSoakTests
{
    private readonly ITestOutputHelper output;

    public StageLoadSoakTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void A_few_hundred_stage_loads_keep_memory_flat()
    {
        const int warmUp = 40, loads = 300;
        var cl = CommandLine.Parse(new[] { "--script", "soak", "--headless" });
        using var host = GameSetup.CreateHost(cl, AppContext.BaseDirectory);
        host.Runtime.LogSinks.Clear();
        long baseline = 0;
        for (int i = 0; i < loads; i++)
        {
            GameManager.StageNum = i % GameManager.StageOrder.Length;
            host.Runtime.Scenes.LoadSceneNow("Main");
            for (int f = 0; f < 3; f++) host.Frame(GameHost.ScriptFrame);
            if (i == warmUp - 1) baseline = Settled();
        }
        long end = Settled();
        long growth = end - baseline;
        output.WriteLine($"after {warmUp} loads {baseline / 1024} KB, after {loads} loads {end / 1024} KB, growth {growth / 1024} KB");
        // a leak of even one stage's objects per load would add far more than this over 260 loads
        Assert.True(growth < 8L * 1024 * 1024, $"memory grew by {growth / 1024} KB over {loads - warmUp} stage loads");
    }

    private static long Settled()
    {
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}
