namespace CatJar.Game.Tests.StagePlay;

/// <summary>End screens count towards interstitials only once two stages are cleared, and not at the review.</summary>
public class InterstitialGateTests
{
    [Theory]
    [InlineData(0, 0, false)]    // the first clear brings the count to 1: below two
    [InlineData(1, 1, true)]     // the second clear brings it to 2
    [InlineData(3, 7, true)]     // replaying an earlier stage counts too
    [InlineData(10, 10, false)]  // the clear that brings the review prompt
    [InlineData(10, 11, true)]
    public void AtTheClear(int stage, int cleared, bool counted)
    {
        using var play = new Play(stage, cleared);
        play.GM.PushTutoBtn(1);
        var ads = MAXAdManager.Instance!;
        int before = ads.crntCount;
        play.GM.NekoGetFlag = true;
        play.GM.PushNeko();
        play.Wait(2.1);
        Assert.Equal(before + (counted ? 1 : 0), ads.crntCount);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(12, true)]
    public void AtTheGameOver(int cleared, bool counted)
    {
        using var play = new Play(4, cleared);
        var ads = MAXAdManager.Instance!;
        int before = ads.crntCount;
        play.GM.ShowGameOver(null);
        play.Wait(2.1);
        Assert.Equal(before + (counted ? 1 : 0), ads.crntCount);
        Assert.True(play.Logged("[MAX] ShowRectangle called."));
    }
}
