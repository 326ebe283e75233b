/*
 * Pins down the easing curves that tweens look up by name. One theory checks the ends and the
 * clamping for the whole list of names, another compares single points with known results, and the
 * last test covers a name that does not exist. Ease is called statically, so only that last test
 * needs a World, whose log catches the error.
 */
namespace CatJar.Platform.Tests.Tweens;

public class EaseTests
{
    /// <summary>
    /// Holds linear, spring and ten families in In, Out and InOut form, 32 names in all. The list
    /// is kept by hand, so a new ease is tested here only once its name is added.
    /// </summary>
    public static readonly TheoryData<string> AllNames = new()
    {
        "linear", "spring",
        "easeInQuad", "easeOutQuad", "easeInOutQuad",
        "easeInCubic", "easeOutCubic", "easeInOutCubic",
        "easeInQuart", "easeOutQuart", "easeInOutQuart",
        "easeInQuint", "easeOutQuint", "easeInOutQuint",
        "easeInSine", "easeOutSine", "easeInOutSine",
        "easeInExpo", "easeOutExpo", "easeInOutExpo",
        "easeInCirc", "easeOutCirc", "easeInOutCirc",
        "easeInBack", "easeOutBack", "easeInOutBack",
        "easeInElastic", "easeOutElastic", "easeInOutElastic",
        "easeInBounce", "easeOutBounce", "easeInOutBounce",
    };

    [Theory]
    [MemberData(nameof(AllNames))]
    public void Every_ease_is_known_and_runs_from_0_to_1(string name)
    {
        Assert.True(Ease.IsKnown(name));
        // The ends are compared without tolerance. A bare exponential formula such as 2^(10t-10)
        // gives about 0.001 at t=0, so such curves need their ends handled separately.
        Assert.Equal(0f, Ease.Evaluate(name, 0f));
        Assert.Equal(1f, Ease.Evaluate(name, 1f));
        // out of range clamps to the ends
        Assert.Equal(0f, Ease.Evaluate(name, -0.5f));
        Assert.Equal(1f, Ease.Evaluate(name, 1.5f));
    }

    /// <summary>
    /// Expected values follow the usual formulas. For easeInOutQuad, t=0.25 gives 2*0.25² = 0.125
    /// and t=0.75 gives 1-2*0.25² = 0.875; easeOutExpo at 0.5 is 1-2^-5 = 0.96875. Back and elastic
    /// curves leave the range 0 to 1 on the way, so results must not be clamped. The last three
    /// rows show that case in names is ignored.
    /// </summary>
    [Theory]
    [InlineData("linear", 0.3f, 0.3f)]
    [InlineData("easeInQuad", 0.5f, 0.25f)]
    [InlineData("easeOutQuad", 0.5f, 0.75f)]
    [InlineData("easeInOutQuad", 0.25f, 0.125f)]
    [InlineData("easeInOutQuad", 0.75f, 0.875f)]
    [InlineData("easeInCubic", 0.5f, 0.125f)]
    [InlineData("easeOutCubic", 0.5f, 0.875f)]
    [InlineData("easeInOutCubic", 0.25f, 0.0625f)]
    [InlineData("easeInQuart", 0.5f, 0.0625f)]
    [InlineData("easeOutQuart", 0.5f, 0.9375f)]
    [InlineData("easeInOutQuart", 0.75f, 0.96875f)]
    [InlineData("easeInQuint", 0.5f, 0.03125f)]
    [InlineData("easeOutQuint", 0.5f, 0.96875f)]
    [InlineData("easeInOutQuint", 0.25f, 0.015625f)]
    [InlineData("easeInSine", 0.5f, 0.2928932f)]
    [InlineData("easeOutSine", 0.5f, 0.7071068f)]
    [InlineData("easeInOutSine", 0.25f, 0.1464466f)]
    [InlineData("easeInExpo", 0.5f, 0.03125f)]
    [InlineData("easeOutExpo", 0.5f, 0.96875f)]
    [InlineData("easeInOutExpo", 0.25f, 0.015625f)]
    [InlineData("easeInCirc", 0.5f, 0.1339746f)]
    [InlineData("easeOutCirc", 0.5f, 0.8660254f)]
    [InlineData("easeInOutCirc", 0.25f, 0.0669873f)]
    [InlineData("easeInBack", 0.5f, -0.0876975f)]
    [InlineData("easeOutBack", 0.5f, 1.0876975f)]
    [InlineData("easeInOutBack", 0.5f, 0.5f)]
    [InlineData("easeInElastic", 0.5f, -0.015625f)]
    [InlineData("easeOutElastic", 0.5f, 1.015625f)]
    [InlineData("easeOutBounce", 0.5f, 0.765625f)]
    [InlineData("easeInBounce", 0.5f, 0.234375f)]
    [InlineData("easeInOutBounce", 0.25f, 0.1171875f)]
    [InlineData("EASEOUTQUAD", 0.5f, 0.75f)]
    [InlineData("EaseInQuad", 0.5f, 0.25f)]
    [InlineData("Linear", 0.6f, 0.6f)]
    public void Eases_give_their_known_values(string name, float t, float expected)
    {
        Assert.Equal(expected, Ease.Evaluate(name, t), 5);
    }

    [Fact]
    public void Unknown_ease_is_reported_once_and_moves_linearly()
    {
        // Must come before the first Evaluate, which is given no runtime and reports to the
        // current one.
        var w = new World();
        Assert.Equal(0.3f, Ease.Evaluate("easeSideways", 0.3f), 6);
        Assert.Equal(0.7f, Ease.Evaluate("easeSideways", 0.7f), 6);
        // Two calls with the unknown name must leave a single error.
        Assert.Single(w.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("easeSideways"));
    }
}
