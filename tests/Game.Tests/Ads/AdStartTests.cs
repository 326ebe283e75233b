/*
 * Starts the whole game host through AdRun and checks how the ad manager comes up, with a network,
 * without one, and with malformed account settings. AdRun fixes the network state and any settings
 * before the first frame, which is when the manager starts, so each test runs frames before it
 * asserts. From there the tests call the manager or press the panel's OK button, run more frames,
 * and read the result from the scene objects, the local ad network and the in-memory log. Log
 * lines also count how often set-up ran, which is how a repeated start would show.
 */
using CatJar.Platform;

namespace CatJar.Game.Tests.Ads;

/// <summary>Start-up: online, offline and the no-internet panel; one manager per run.</summary>
public class AdStartTests
{
    /// <summary>
    /// Looks the panel up with Any, which finds hidden objects too, and clicks the button component
    /// directly, so no camera or pointer is involved.
    /// </summary>
    private static void PressOk(AdRun run) => run.Any("NoInternetPnl")!.Find("Panel/OkBtn")!.GetComponent<Button>()!.Click();

    [Fact]
    public void OnlineAtStartTheNetworkStartsAndTheBannerIsUpTheRectangleHidden()
    {
        using var run = new AdRun();
        // 0.6 s gives the loads requested at start time to finish; the readiness checks at the end
        // depend on it.
        run.Run(0.6);
        Assert.True(run.Net.KeySet && run.Net.Initialized);
        Assert.True(run.Ads.LoadIsDone);
        Assert.NotNull(run.Shown("AdBanner"));
        // Shown would give null for a missing rectangle as well as a hidden one. Any with
        // ActiveSelf proves it was created and is merely switched off.
        Assert.False(run.Any("AdRectangle")!.ActiveSelf);
        Assert.Null(run.Shown("NoInternetPnl"));
        var lines = run.Host.Memory.Lines.Select(l => l.Message).ToList();
        // The log positions stand for the order of the set-up steps: rectangle, then
        // interstitials, then rewarded ads.
        Assert.True(lines.IndexOf("れくたん！") < lines.IndexOf("InitializeInterstitialAds!"));
        Assert.True(lines.IndexOf("InitializeInterstitialAds!") < lines.IndexOf("InitializeRewardedAds!"));
        Assert.True(run.Net.IsInterstitialReady(run.Ads.insteManager!.interstitialAdUnitId));
        Assert.True(run.Net.IsRewardedAdReady(run.Ads.rewardManager!.rewardedAdUnitId));
    }

    [Theory]
    [InlineData("ShowBanner", "AdBanner", true)]
    [InlineData("HideBanner", "AdBanner", false)]
    [InlineData("ShowRectangle", "AdRectangle", true)]
    [InlineData("HideRectangle", "AdRectangle", false)]
    public void BannerAndRectangleFollowTheCallsAndLogFirst(string call, string view, bool shown)
    {
        using var run = new AdRun();
        run.Run(0.1);
        // The method is found by name so one test body serves the four calls. Renaming one on the
        // manager still compiles and only fails here when run.
        typeof(MAXAdManager).GetMethod(call)!.Invoke(run.Ads, null);
        typeof(MAXAdManager).GetMethod(call)!.Invoke(run.Ads, null); // repeated calls are harmless
        Assert.Equal(shown, run.Any(view)!.ActiveSelf);
        // Count matches whole messages, so the second call must log again even though it changes
        // nothing on screen.
        Assert.Equal(2, run.Count($"[MAX] {call} called."));
    }

    [Fact]
    public void OfflineAtStartThePanelComesBackEveryThreeSecondsAndOkStartsTheAdsOnce()
    {
        using var run = new AdRun(online: false);
        // Run(0) still plays one frame, the one on which the manager starts and finds no network.
        run.Run(0);
        var panel = run.Any("NoInternetPnl")!;
        Assert.True(panel.ActiveInHierarchy);
        Assert.False(run.Net.Initialized || run.Net.KeySet);
        Assert.False(run.Ads.LoadIsDone);
        Assert.Null(run.Any("AdBanner"));
        Assert.Empty(run.Net.LoadRequests);

        // hidden by hand, it is back at the next 3 s check
        run.Ads.noInternetPnl!.hidePnl();
        // RunTo works on the game clock, not on time since the panel was hidden: 2.9 stops just
        // short of the check at 3 s, and 3.02 lands a frame or two past it.
        run.RunTo(2.9);
        Assert.False(panel.ActiveSelf);
        run.RunTo(3.02);
        Assert.True(panel.ActiveSelf);

        // still offline: OK does nothing
        PressOk(run);
        run.Run(0.1);
        Assert.True(panel.ActiveSelf);
        Assert.False(run.Ads.LoadIsDone);

        run.Online = true;
        PressOk(run);
        run.Run(0.1);
        Assert.False(panel.ActiveSelf);
        Assert.True(run.Ads.LoadIsDone && run.Net.Initialized);
        Assert.NotNull(run.Shown("AdBanner"));
        // One line here, and still one after the second OK below, shows that set-up ran on the
        // first online press and was not repeated.
        Assert.Equal(1, run.Count("れくたん！"));

        // connection lost later: the panel is back at a check; OK once online only hides it
        run.Online = false;
        // Run counts from now, so 3.1 s spans a whole 3 s period and holds a check wherever the
        // timer stands.
        run.Run(3.1);
        Assert.True(panel.ActiveSelf);
        run.Online = true;
        PressOk(run);
        run.Run(0.1);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(1, run.Count("れくたん！"));
        Assert.Equal(1, run.Count("InitializeRewardedAds!"));
    }

    [Fact]
    public void TheOkButtonWorksThroughThePointer()
    {
        using var run = new AdRun(online: false);
        run.Run(0.1);
        // The network must be back before the click, since OK does nothing while offline.
        run.Online = true;
        var ok = run.Any("NoInternetPnl")!.Find("Panel/OkBtn")!;
        var world = ok.Position;
        // The screen size has to be set before the conversion, so that the point is worked out for
        // the same 450 by 800 view the press is later tested against.
        run.Rt.Camera.ScreenSize = new System.Numerics.Vector2(450, 800);
        var screen = run.Rt.Camera.WorldToScreenPoint(new System.Numerics.Vector2(world.X, world.Y));
        // Press and release each get a frame of their own, with EndFrame closing the first frame's
        // input between them, so the game sees a full click.
        run.Rt.Input.PointerDown(screen);
        run.Host.Frame(AdRun.Frame);
        run.Rt.Input.EndFrame();
        run.Rt.Input.PointerUp(screen);
        run.Host.Frame(AdRun.Frame);
        Assert.False(run.Any("NoInternetPnl")!.ActiveSelf);
        Assert.True(run.Ads.LoadIsDone);
    }

    [Fact]
    public void ASecondManagerDestroysItselfAndTheFirstIsForgottenWhenDestroyed()
    {
        using var run = new AdRun();
        run.Run(0.1);
        var first = run.Ads;
        var dup = new SceneObject("MAXAdManager");
        run.Rt.Scenes.Persistent.Add(dup);
        dup.SetActive(false);
        dup.SetActive(true);
        dup.AddComponent(new MAXAdManager());
        // The duplicate gets frames to start, notice the existing manager and destroy itself.
        run.Run(0.1);
        Assert.Same(first, MAXAdManager.Instance);
        Assert.True(dup.IsDestroyed);
        Assert.Equal(1, run.Count("れくたん！")); // the duplicate set nothing up
        SceneObject.Destroy(first.Object);
        run.Run(0);
        // Reads the static directly because run.Ads throws when there is no manager.
        Assert.Null(MAXAdManager.Instance);
    }
}

/// <summary>Ad account settings of the wrong form: refused by name, the key never shown, the ads off.</summary>
public class AdSettingsTests
{
    /// <summary>
    /// Has the required form at 86 characters. Cutting it to 85 and adding '+' keeps the length and
    /// breaks only the character rule, while adding 'X' makes 87 and breaks only the length rule.
    /// </summary>
    private static readonly string GoodKey = "p4zvY5fcylhjcqT9hjPHwmM2eyL4MQe2mEPiK7R_st3ixhTVGxLEAmCNTfWxIVKpahVpet5wA6OnzQtoTcSxZV";

    /// <summary>
    /// Each row gives a setting, a bad value and text the error must contain. The MrecId has 15
    /// digits and the InterstitialId has 16 characters that are not hexadecimal. The RewardedId is
    /// well formed and fails only because it equals the BannerId the run gets from its other
    /// settings.
    /// </summary>
    public static TheoryData<string, string, string> BadValues() => new()
    {
        { "SdkKey", "shortsecretkey", "Ads:SdkKey must be 86 characters long but has 14" },
        { "SdkKey", GoodKey[..85] + "+", "Ads:SdkKey may hold only letters, digits, '-' and '_' but has 1 other character" },
        { "SdkKey", GoodKey + "X", "Ads:SdkKey must be 86 characters long but has 87" },
        { "SdkKey", "", "Ads:SdkKey is missing" },
        { "BannerId", "6BD2D9067F70F29A", "Ads:BannerId must be 16 lower-case hexadecimal digits" },
        { "MrecId", "d9abbfa4c3fc1dd", "Ads:MrecId must be 16 lower-case hexadecimal digits" },
        { "InterstitialId", "zzzzzzzzzzzzzzzz", "Ads:InterstitialId must be 16 lower-case hexadecimal digits" },
        { "RewardedId", "6bd2d9067f70f29a", "Ads:RewardedId is the same ad unit as Ads:BannerId" },
        { "LoadDelaySeconds", "-1", "Ads:LoadDelaySeconds must be a number of seconds from 0 to 60 but reads '-1'" },
        { "LoadDelaySeconds", "1e30", "Ads:LoadDelaySeconds must be a number of seconds from 0 to 60 but reads '1e30'" },
        { "LoadDelaySeconds", "NaN", "Ads:LoadDelaySeconds must be a number of seconds from 0 to 60 but reads 'NaN'" },
        { "LoadDelaySeconds", "soon", "Ads:LoadDelaySeconds must be a number of seconds from 0 to 60 but reads 'soon'" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void AValueOfTheWrongFormTurnsTheAdsOffAndTheGamePlaysOn(string key, string value, string error)
    {
        using var run = new AdRun(settings: new Dictionary<string, string> { [key] = value });
        run.Run(1);
        Assert.Contains(run.Errors, e => e.Contains(error, StringComparison.Ordinal));
        Assert.False(run.Ads.AdsEnabled);
        Assert.False(run.Ads.LoadIsDone || run.Net.Initialized || run.Net.KeySet);
        Assert.Null(run.Any("AdBanner"));
        // the game's calls still work, showing nothing
        GameManager.StageNum = 3;
        run.Ads.ShowBanner();
        run.Ads.ShowRectangle();
        // Fills the interval by hand and, with a stage past the first, meets the pacing
        // conditions, so only the disabled ads can keep the interstitial away.
        run.Ads.crntInsteInterval = run.Ads.insteInterval;
        run.Ads.AddInsteCount();
        run.Ads.ShowRewardedAd(() => { });
        run.Run(1);
        Assert.Null(run.Any("AdBanner"));
        Assert.Null(run.Any("AdInterstitial"));
        // Only the key must stay out of the log; the delay errors quote their value on purpose.
        // The empty key is left out because every string contains the empty string.
        if (key == "SdkKey" && value.Length > 0)
            Assert.DoesNotContain(run.Host.Memory.Lines, l => l.Message.Contains(value, StringComparison.Ordinal));
    }

    [Fact]
    public void TheKeyIsNeverLoggedInAFullRun()
    {
        using var run = new AdRun();
        GameManager.StageNum = 2;
        // 21 s is past the 20 s interval, so the count below attempts an interstitial and its log
        // lines are covered too.
        run.Run(21);
        run.Ads.AddInsteCount();
        run.Run(4);
        run.Ads.ShowRewardedAd(() => { });
        run.Run(6);
        Assert.True(run.Ads.AdsEnabled);
        // An empty log would let the next check pass without proving anything.
        Assert.NotEmpty(run.Host.Memory.Lines);
        // Searching for the first 20 characters also catches a key that was logged cut short.
        Assert.DoesNotContain(run.Host.Memory.Lines, l => l.Message.Contains(GoodKey[..20], StringComparison.Ordinal));
        Assert.DoesNotContain(GoodKey, run.Ads.ToString() + AdSettings.Read(run.Rt.Get<Settings>())!.ToString());
    }
}
