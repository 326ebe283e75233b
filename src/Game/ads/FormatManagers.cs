using CatJar.Platform;

namespace CatJar.Game;

/// <summary>The banner at the bottom centre.</summary>
public sealed class MAXBannerManager : Component
{
    public string bannerAdUnitId = "";

    /// <summary>Creates the banner and shows it at once.</summary>
    public void InitializeBannerAds()
    {
        var net = MAXAdManager.CurrentNetwork;
        if (net == null) return;
        net.CreateBanner(bannerAdUnitId, AdViewPosition.BottomCenter);
        net.ShowBanner(bannerAdUnitId);
    }

    public void ShowBanner() => MAXAdManager.CurrentNetwork?.ShowBanner(bannerAdUnitId);
    public void HideBanner() => MAXAdManager.CurrentNetwork?.HideBanner(bannerAdUnitId);
}

/// <summary>The medium rectangle in the centre, shown on the end screens.</summary>
public sealed class MAXRectanManager : Component
{
    public string mrecAdUnitId = "";

    /// <summary>Creates the medium rectangle, hidden.</summary>
    public void InitializeMRecAds()
    {
        Log.Info("れくたん！");
        MAXAdManager.CurrentNetwork?.CreateMRec(mrecAdUnitId, AdViewPosition.Centered);
        HideRectangle();
    }

    public void ShowRectangle() => MAXAdManager.CurrentNetwork?.ShowMRec(mrecAdUnitId);
    public void HideRectangle() => MAXAdManager.CurrentNetwork?.HideMRec(mrecAdUnitId);
}

/// <summary>Full-screen interstitials: loads one ahead and reloads after failures with a doubling delay.</summary>
public sealed class MAXInsteManager : Component
{
    public string interstitialAdUnitId = "";
    /// <summary>Load failures in a row.</summary>
    public int retryAttempt;

    private IAdNetwork? subscribed;

    public void InitializeInterstitialAds()
    {
        Log.Info("InitializeInterstitialAds!");
        var net = MAXAdManager.CurrentNetwork;
        if (net == null) return;
        if (subscribed == null)
        {
            subscribed = net;
            net.InterstitialLoaded += OnInterstitialLoadedEvent;
            net.InterstitialLoadFailed += OnInterstitialFailedEvent;
            net.InterstitialFailedToDisplay += InterstitialFailedToDisplayEvent;
            net.InterstitialHidden += OnInterstitialDismissedEvent;
        }
        LoadInterstitial();
    }

    public void LoadInterstitial() => MAXAdManager.CurrentNetwork?.LoadInterstitial(interstitialAdUnitId);

    public void ShowInterstitial()
    {
        var net = MAXAdManager.CurrentNetwork;
        if (net != null && net.IsInterstitialReady(interstitialAdUnitId)) net.ShowInterstitial(interstitialAdUnitId);
        else Log.Info("読み込めてません！");
    }

    public void OnInterstitialLoadedEvent(string adUnitId) => retryAttempt = 0;

    public void OnInterstitialFailedEvent(string adUnitId, int errorCode)
    {
        retryAttempt++;
        Invoke(nameof(LoadInterstitial), RetryDelay(retryAttempt));
    }

    public void InterstitialFailedToDisplayEvent(string adUnitId, int errorCode) => LoadInterstitial();

    public void OnInterstitialDismissedEvent(string adUnitId) => LoadInterstitial();

    /// <summary>2 to the power of the failures in a row, in seconds (capped far beyond any real run so it stays a number).</summary>
    internal static float RetryDelay(int attempt) => (float)Math.Pow(2, Math.Min(attempt, 40));

    protected override void OnDestroy()
    {
        if (subscribed == null) return;
        subscribed.InterstitialLoaded -= OnInterstitialLoadedEvent;
        subscribed.InterstitialLoadFailed -= OnInterstitialFailedEvent;
        subscribed.InterstitialFailedToDisplay -= InterstitialFailedToDisplayEvent;
        subscribed.InterstitialHidden -= OnInterstitialDismissedEvent;
        subscribed = null;
    }
}

/// <summary>Rewarded ads: the hint panels ask for one; the reward goes to the ad manager's callback.</summary>
public sealed class MAXRewardManager : Component
{
    public string rewardedAdUnitId = "";
    /// <summary>Load failures in a row.</summary>
    public int retryAttempt;

    private IAdNetwork? subscribed;

    public void InitializeRewardedAds()
    {
        Log.Info("InitializeRewardedAds!");
        var net = MAXAdManager.CurrentNetwork;
        if (net == null) return;
        if (subscribed == null)
        {
            subscribed = net;
            net.RewardedAdLoaded += OnRewardedAdLoadedEvent;
            net.RewardedAdLoadFailed += OnRewardedAdFailedEvent;
            net.RewardedAdFailedToDisplay += OnRewardedAdFailedToDisplayEvent;
            net.RewardedAdDisplayed += OnRewardedAdDisplayedEvent;
            net.RewardedAdClicked += OnRewardedAdClickedEvent;
            net.RewardedAdHidden += OnRewardedAdDismissedEvent;
            net.RewardedAdReceivedReward += OnRewardedAdReceivedRewardEvent;
        }
        LoadRewardedAd();
    }

    public void LoadRewardedAd() => MAXAdManager.CurrentNetwork?.LoadRewardedAd(rewardedAdUnitId);

    /// <summary>Shows a rewarded ad if one is ready, else the "out of stock" panel of the stage.</summary>
    public void ShowRewardedAd()
    {
        var net = MAXAdManager.CurrentNetwork;
        if (net != null && net.IsRewardedAdReady(rewardedAdUnitId))
        {
            net.ShowRewardedAd(rewardedAdUnitId);
            Log.Info("広告表示！");
            return;
        }
        var panel = GameManager.instance?.noZaikoPanel;
        if (panel != null) panel.SetActive(true);
        Log.Info("読み込めてません！");
    }

    public void OnRewardedAdLoadedEvent(string adUnitId) => retryAttempt = 0;

    public void OnRewardedAdFailedEvent(string adUnitId, int errorCode)
    {
        retryAttempt++;
        Invoke(nameof(LoadRewardedAd), MAXInsteManager.RetryDelay(retryAttempt));
    }

    public void OnRewardedAdFailedToDisplayEvent(string adUnitId, int errorCode) => LoadRewardedAd();

    public void OnRewardedAdDisplayedEvent(string adUnitId) { }

    public void OnRewardedAdClickedEvent(string adUnitId) { }

    public void OnRewardedAdDismissedEvent(string adUnitId) => LoadRewardedAd();

    public void OnRewardedAdReceivedRewardEvent(string adUnitId, AdReward reward) => MAXAdManager.Instance?.OnRewarded();

    protected override void OnDestroy()
    {
        if (subscribed == null) return;
        subscribed.RewardedAdLoaded -= OnRewardedAdLoadedEvent;
        subscribed.RewardedAdLoadFailed -= OnRewardedAdFailedEvent;
        subscribed.RewardedAdFailedToDisplay -= OnRewardedAdFailedToDisplayEvent;
        subscribed.RewardedAdDisplayed -= OnRewardedAdDisplayedEvent;
        subscribed.RewardedAdClicked -= OnRewardedAdClickedEvent;
        subscribed.RewardedAdHidden -= OnRewardedAdDismissedEvent;
        subscribed.RewardedAdReceivedReward -= OnRewardedAdReceivedRewardEvent;
        subscribed = null;
    }
}

/// <summary>The no-internet panel: shown while the device is offline; its OK starts the ads once the device is online.</summary>
public sealed class NoInternetPnlCtrl : Component
{
    public Button? okBtn;

    private bool bound;

    protected override void Start()
    {
        if (okBtn == null || bound) return;
        bound = true;
        okBtn.AddListener(PushOkBtn);
    }

    public void showPnl()
    {
        Object.SetActive(true);
        Object.SetAsLastSibling();
    }

    public void hidePnl() => Object.SetActive(false);

    /// <summary>OK: stays while still offline; once online hides and, if the ads were never set up, sets them up now.</summary>
    public void PushOkBtn()
    {
        if (!MAXAdManager.CheckInternet()) return;
        hidePnl();
        var ads = MAXAdManager.Instance;
        if (ads != null && !ads.LoadIsDone) ads.LoadAd();
    }
}
