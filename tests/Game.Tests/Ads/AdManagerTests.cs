using CatJar.Platform;

namespace CatJar.Game.Tests.Ads;

/// <summary>Interstitial pacing over time.</summary>
public class InterstitialPacingTests
{
    private const string Attempt = "[MAX] ShowInterstitial called.";

    [Fact]
    public void TenSecondsInNothingAfterTheTwentySecondMarkOneAndBothCountersReset()
    {
        using var run = new AdRun();
        GameManager.StageNum = 3;
        run.RunTo(10);
        run.Ads.AddInsteCount();
        Assert.False(run.Logged(Attempt));
        Assert.Null(run.Shown("AdInterstitial"));
        Assert.Equal(1, run.Ads.crntCount);

        run.RunTo(20.02);
        run.Ads.AddInsteCount();
        Assert.True(run.Logged(Attempt));
        Assert.Equal(0, run.Ads.crntCount);
        Assert.Equal(0f, run.Ads.crntInsteInterval);
        run.Run(0);
        Assert.NotNull(run.Shown("AdInterstitial"));
    }

    [Fact]
    public void TwentySecondsOfFramesAreEnough()
    {
        using var run = new AdRun();
        GameManager.StageNum = 5;
        run.Run(19.95);
        run.Ads.AddInsteCount();
        Assert.False(run.Logged(Attempt));
        run.Run(0.05); // 1200 frames of 1/60 s in all
        run.Ads.AddInsteCount();
        Assert.True(run.Logged(Attempt));
    }

    [Fact]
    public void TheFirstStageNeverShowsOne()
    {
        using var run = new AdRun();
        GameManager.StageNum = 0;
        for (int i = 0; i < 6; i++)
        {
            run.Run(12);
            run.Ads.AddInsteCount();
        }
        Assert.False(run.Logged(Attempt));
        Assert.Equal(6, run.Ads.crntCount);
        // the count kept growing: the first end screen of a later stage is attempted at once
        GameManager.StageNum = 1;
        run.Ads.AddInsteCount();
        Assert.True(run.Logged(Attempt));
    }

    // The stage play counts an end screen only when enough stages are cleared and no review prompt is up.
    [Theory]
    [InlineData(0, false, false)]
    [InlineData(1, false, false)]
    [InlineData(2, false, true)]
    [InlineData(12, false, true)]
    [InlineData(11, true, false)]
    public void EndScreensOfPlayersWithFewClearsNeverShowOne(int cleared, bool reviewShown, bool expectAttempt)
    {
        using var run = new AdRun();
        GameManager.StageNum = 4;
        for (int i = 0; i < 4; i++)
        {
            run.Run(15);
            // the end screen's order: rectangle, maybe the count, banner
            run.Ads.ShowRectangle();
            if (cleared >= GameManager.INSTE_SPAN && !reviewShown) run.Ads.AddInsteCount();
            run.Ads.ShowBanner();
        }
        Assert.Equal(expectAttempt, run.Logged(Attempt));
        if (!expectAttempt) Assert.Equal(0, run.Ads.crntCount);
    }

    [Fact]
    public void AnAttemptWithNothingLoadedLogsAndStillWaitsTheFullInterval()
    {
        using var run = new AdRun(fill: false);
        GameManager.StageNum = 2;
        run.RunTo(20.1);
        run.Ads.AddInsteCount();
        Assert.True(run.Logged(Attempt));
        Assert.True(run.Logged("読み込めてません！"));
        Assert.Null(run.Any("AdInterstitial"));
        Assert.Equal(0, run.Ads.crntCount);

        Assert.True(LocalAdNetwork.SetFill(true));
        run.Host.Memory.Clear();
        run.RunTo(35); // loaded by now, but only 15 s since the attempt
        Assert.True(run.Net.IsInterstitialReady(run.Ads.insteManager!.interstitialAdUnitId));
        run.Ads.AddInsteCount();
        Assert.False(run.Logged(Attempt));
        run.RunTo(40.2);
        run.Ads.AddInsteCount();
        Assert.True(run.Logged(Attempt));
        Assert.False(run.Logged("読み込めてません！"));
    }

    [Fact]
    public void TheInterstitialClosesOnlyAfterThreeSecondsAndTheNextOneIsLoaded()
    {
        using var run = new AdRun();
        GameManager.StageNum = 2;
        run.RunTo(20.1);
        run.Ads.AddInsteCount();
        int loadsBefore = run.Net.LoadRequests.Count;
        run.Run(2.9);
        Assert.NotNull(run.Shown("AdInterstitial"));
        Assert.Null(run.Shown("AdInterstitial/Close"));
        run.Run(0.2);
        var close = run.Shown("AdInterstitial/Close")!.GetComponent<Button>()!;
        close.Click();
        run.Run(0);
        Assert.Null(run.Any("AdInterstitial"));
        Assert.Equal(loadsBefore + 1, run.Net.LoadRequests.Count);
        run.Run(0.6);
        Assert.True(run.Net.IsInterstitialReady(run.Ads.insteManager!.interstitialAdUnitId));
    }
}

/// <summary>Rewarded ads and their callbacks.</summary>
public class RewardedAdTests
{
    private static void WatchToTheEnd(AdRun run)
    {
        run.Run(LocalAdNetwork.RewardedLength + 0.1);
        run.Shown("AdRewarded/Close")!.GetComponent<Button>()!.Click();
        run.Run(0.1);
    }

    [Fact]
    public void OfTwoCallsBeforeAnyRewardOnlyTheSecondRunsOnce()
    {
        using var run = new AdRun();
        var noStock = run.AddStageWithNoStockPanel();
        run.Run(1);
        int first = 0, second = 0;
        run.Ads.ShowRewardedAd(() => first++);
        Assert.True(run.Logged("広告表示！"));
        run.Ads.ShowRewardedAd(() => second++); // the ad is on screen: none ready, the no-stock panel
        Assert.True(noStock.ActiveSelf);
        WatchToTheEnd(run);
        Assert.Equal((0, 1), (first, second));
        // the callback was used up: another reward event runs nothing
        run.Ads.OnRewarded();
        Assert.Equal((0, 1), (first, second));
        // nor does a later ad asked for without a callback
        run.Run(1);
        run.Ads.ShowRewardedAd(null);
        WatchToTheEnd(run);
        Assert.Equal((0, 1), (first, second));
        Assert.Equal(3, run.Count("[MAX] OnRewarded called."));
    }

    [Fact]
    public void ARewardWithNoCallbackOnlyLogs()
    {
        using var run = new AdRun();
        run.Run(1);
        run.Host.Memory.Clear();
        run.Ads.OnRewarded();
        Assert.Equal(new[] { "[MAX] OnRewarded called." }, run.Host.Memory.Lines.Select(l => l.Message).ToArray());
    }

    [Theory]
    [InlineData(4.8, false)]
    [InlineData(2.0, false)]
    [InlineData(5.1, true)]
    public void TheRewardComesOnlyForAnAdWatchedToTheEnd(double watched, bool rewarded)
    {
        using var run = new AdRun();
        run.Run(1);
        int granted = 0;
        run.Ads.ShowRewardedAd(() => granted++);
        run.Run(watched);
        Assert.Equal(rewarded, run.Shown("AdRewarded/Close") != null);
        // the close button when it is there, else the player leaves the ad early
        if (rewarded) run.Shown("AdRewarded/Close")!.GetComponent<Button>()!.Click();
        else run.Net.CloseFullScreenAd();
        run.Run(0.1);
        Assert.Null(run.Any("AdRewarded"));
        Assert.Equal(rewarded ? 1 : 0, granted);
        // closing loads the next one at once
        run.Run(0.6);
        Assert.True(run.Net.IsRewardedAdReady(run.Ads.rewardManager!.rewardedAdUnitId));
        if (!rewarded)
        {
            // the callback was kept: the next ad watched to the end runs it
            run.Ads.rewardManager!.ShowRewardedAd();
            WatchToTheEnd(run);
            Assert.Equal(1, granted);
        }
    }

    [Fact]
    public void NoRewardedAdReadyShowsTheNoStockPanelAndKeepsTheCallback()
    {
        using var run = new AdRun(fill: false);
        var noStock = run.AddStageWithNoStockPanel();
        run.Run(1);
        Action cb = () => { };
        run.Ads.ShowRewardedAd(cb);
        Assert.True(noStock.ActiveSelf);
        Assert.True(run.Logged("読み込めてません！"));
        Assert.False(run.Logged("広告表示！"));
        Assert.Same(cb, run.Ads.callback);
    }
}

/// <summary>Reloading after load failures.</summary>
public class AdRetryTests
{
    [Theory]
    [InlineData("interstitial")]
    [InlineData("rewarded")]
    public void FailuresRetryAfterTwoFourEightSecondsAndASuccessStartsAgainAtTwo(string format)
    {
        using var run = new AdRun(fill: false);
        run.Run(0);
        var ads = run.Ads;
        string unit = format == "interstitial" ? ads.insteManager!.interstitialAdUnitId : ads.rewardManager!.rewardedAdUnitId;
        int Retry() => format == "interstitial" ? ads.insteManager!.retryAttempt : ads.rewardManager!.retryAttempt;
        List<double> Loads() => run.Net.LoadRequests.Where(r => r.Unit == unit).Select(r => r.Time).ToList();
        double load = LocalAdNetwork.DefaultLoadDelay;

        run.RunTo(16);
        var times = Loads();
        Assert.Equal(4, times.Count); // first load, then three retries
        var gaps = times.Zip(times.Skip(1), (a, b) => b - a - load).ToArray();
        Assert.Equal(new[] { 2.0, 4.0, 8.0 }, gaps.Select(g => Math.Round(g * 60) / 60).Select(g => Math.Round(g, 1)).ToArray());
        Assert.Equal(3, Retry());

        LocalAdNetwork.SetFill(true);
        // the load already under way still fails (its outcome was drawn when it was asked for);
        // its retry 16 s later succeeds
        run.RunTo(times[3] + load + 16 + load + 0.1);
        Assert.Equal(0, Retry());
        Assert.Equal(5, Loads().Count);

        // show and close the loaded ad, the next load fails: back to a 2 s delay
        LocalAdNetwork.SetFill(false);
        if (format == "interstitial") run.Net.ShowInterstitial(unit); else run.Net.ShowRewardedAd(unit);
        run.Run(0.1);
        run.Net.CloseFullScreenAd();
        run.Run(0.1);
        var closedLoad = Loads().Last();
        run.Run(load + 2.2);
        var after = Loads();
        Assert.Equal(1, Retry());
        Assert.Equal(2.0, Math.Round(after.Last() - closedLoad - load, 1));
    }
}
