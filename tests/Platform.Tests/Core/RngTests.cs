/*
 * Pins the output of Rng and the bounds of its ranges: exact values for fixed seeds,
 * repeatability, int ranges that leave out the upper bound, and float ranges that can return both
 * bounds. Each test makes its own generators, because a draw moves the generator on and the next
 * value depends on how many draws came before.
 */
namespace CatJar.Platform.Tests.Core;

public sealed class RngTests
{
    // Replays are recorded against these numbers: they must never change.
    [Fact]
    public void Fixed_seed_gives_its_pinned_first_values()
    {
        var a = new Rng(12345);
        Assert.Equal(new uint[] { 1096865841u, 933661059u, 3314798965u, 1305642763u }, Enumerable.Range(0, 4).Select(_ => a.NextUInt()));
        // A second generator is needed because the first has moved on. The results are the draws
        // above scaled to the range: 1096865841 * 100 / 2^32 is about 25.5, which gives 25.
        var b = new Rng(12345);
        Assert.Equal(new[] { 25, 21, 77, 30 }, Enumerable.Range(0, 4).Select(_ => b.Range(0, 100)));
        var c = new Rng(0);
        Assert.Equal(new uint[] { 3413504692u, 1230390642u, 393209181u }, Enumerable.Range(0, 3).Select(_ => c.NextUInt()));
    }

    [Fact]
    public void Same_seed_same_sequence_other_seed_other_sequence()
    {
        var a = new Rng(77);
        var b = new Rng(77);
        var c = new Rng(78);
        var sa = Enumerable.Range(0, 50).Select(_ => a.Range(0, 1000)).ToArray();
        Assert.Equal(sa, Enumerable.Range(0, 50).Select(_ => b.Range(0, 1000)));
        Assert.NotEqual(sa, Enumerable.Range(0, 50).Select(_ => c.Range(0, 1000)));
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(-2, 2)]
    [InlineData(10, 11)]
    public void Int_range_excludes_the_upper_bound_and_reaches_every_other_value(int min, int max)
    {
        var r = new Rng(5);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int v = r.Range(min, max);
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }
        // Comparing with the full run of values checks the bounds and the coverage together: for
        // -2 and 2 the set must be -2, -1, 0, 1.
        Assert.Equal(Enumerable.Range(min, max - min), seen.OrderBy(x => x));
    }

    /// <summary>
    /// An empty or reversed range is not an error: 5 to 2 gives 5.
    /// </summary>
    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 2)]
    public void Empty_int_range_gives_the_lower_bound(int min, int max) => Assert.Equal(min, new Rng(9).Range(min, max));

    [Fact]
    public void Full_int_range_stays_in_bounds()
    {
        var r = new Rng(3);
        // The width of this range, 2^32 - 1, does not fit in an int; seeing both signs shows that
        // the values did not collapse to one side.
        bool negative = false, positive = false;
        for (int i = 0; i < 1000; i++)
        {
            int v = r.Range(int.MinValue, int.MaxValue);
            Assert.NotEqual(int.MaxValue, v);
            negative |= v < 0;
            positive |= v > 0;
        }
        Assert.True(negative && positive);
    }

    [Fact]
    public void Float_range_stays_within_and_reaches_both_bounds()
    {
        // Seed 1 hits 0 and 1 exactly within its first 22.3 million draws.
        var r = new Rng(1);
        bool lo = false, hi = false;
        // Stops as soon as both bounds were seen; the limit ends a run that misses one.
        for (int n = 0; n < 23_000_000 && !(lo && hi); n++)
        {
            float v = r.Range(0f, 1f);
            if (v < 0f || v > 1f) Assert.Fail($"{v} outside [0, 1]");
            lo |= v == 0f;
            hi |= v == 1f;
        }
        Assert.True(lo && hi);

        var s = new Rng(2);
        for (int n = 0; n < 10_000; n++) Assert.InRange(s.Range(-3.5f, 7.25f), -3.5f, 7.25f);
    }
}
