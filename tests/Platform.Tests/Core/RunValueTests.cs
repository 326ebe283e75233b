/*
 * Checks that a RunValue keeps a separate value for each runtime, although the RunValue objects
 * themselves are static and shared. Access goes to the runtime current on the calling thread:
 * creating one makes it current, MakeCurrent switches back, and disposing the current one leaves
 * none.
 */
namespace CatJar.Platform.Tests.Core;

public class RunValueTests
{
    private static readonly RunValue<int> Stage = new("Stage", 2);
    /// <summary>
    /// The factory gives a runtime its own new list; one ready-made list would be shared, and "a"
    /// would turn up in b.
    /// </summary>
    private static readonly RunValue<List<string>> Seen = new("Seen", () => new List<string>());

    [Fact]
    public void Each_run_has_its_own_value_from_the_initial_one()
    {
        using var a = new Runtime();
        Stage.Value = 7;
        Seen.Value.Add("a");
        using (var b = new Runtime()) // now the thread's runtime
        {
            Assert.Equal(2, Stage.Value);
            Assert.Empty(Seen.Value);
            Stage.Value = 9;
            a.MakeCurrent();
            Assert.Equal(7, Stage.Value);
            Assert.Equal(["a"], Seen.Value);
            b.MakeCurrent();
            Assert.Equal(9, Stage.Value);
        }
        // b is gone and no runtime is current: reads give the initial value, a reset is nothing, a write is refused
        Assert.Equal(2, Stage.Value);
        Stage.Value = 2;
        var e = Assert.Throws<InvalidOperationException>(() => Stage.Value = 3);
        Assert.Contains("'Stage' belongs to a running game", e.Message);
        a.MakeCurrent();
        Assert.Equal(7, Stage.Value);
    }

    [Fact]
    public void Runs_on_parallel_threads_never_see_each_other()
    {
        var results = new int[8];
        Parallel.For(0, results.Length, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            using var rt = new Runtime();
            for (int k = 0; k < 2000; k++)
            {
                Stage.Value = i * 10000 + k;
                // Leaving early keeps results[i] at 0, which fails the final comparison, where the
                // smallest expected value is 1999.
                if (Stage.Value != i * 10000 + k) return;
            }
            results[i] = Stage.Value;
        });
        Assert.Equal(Enumerable.Range(0, 8).Select(i => i * 10000 + 1999), results);
    }
}
