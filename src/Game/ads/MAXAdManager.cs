using CatJar.Platform;

namespace CatJar.Game;

/// <summary>
/// The one ad manager of the run, on the "MAXAdManager" object of the systems scene: the only
/// ad interface the game uses. It sets up the network and the four formats, paces
/// interstitials, hands a rewarded ad's reward to whoever asked for it and watches the
/// connection, bringing back the no-internet panel while the device is offline.
/// </summary>
public sealed class MAXAdManager : Component
{
    private static readonly RunValue<MAXAdManager?> current = new(nameof(Instance));

    /// <summary>The ad manager of this run.</summary>
    public static MAXAdManager? Instance { get => current.Value; set => current.Value = value; }

    /// <summary>When set, <see cref="LoadAd"/> gives the network its key and starts it.</summary>
    public bool doInitialize = true;
    public MAXBannerManager? bannerManager;
    public MAXRectanManager? rectanManager;
    public MAXInsteManager? insteManager;
    public MAXRewardManager? rewardManager;

    /// <summary>End screens that must be counted before an interstitial.</summary>
    public int insteCount = 1;
    /// <summary>End screens counted since the last interstitial attempt.</summary>
    public int crntCount;
    /// <summary>Least time between two interstitial attempts, in seconds.</summary>
    public float insteInterval = 20f;
    /// <summary>Time since the last interstitial attempt (or since start); stops growing at <see cref="insteInterval"/>.</summary>
    public float crntInsteInterval;
    /// <summary>Period of the connectivity check, in seconds.</summary>
    public float internetInterval = 3f;
    public float crntInternetInterval;

    public NoInternetPnlCtrl? noInternetPnl;

    /// <summary>The network and the four formats have been set up.</summary>
    public bool LoadIsDone;

    /// <summary>What to run when the current rewarded ad grants its reward.</summary>
    public Action? callback;

    // Float sums of frame times drift a little from whole seconds (about 1 ms over 20 s of 60 fps
    // frames); this lets 20 s of frames count as 20 s, and is far less than one frame.
    private const float TimeSlack = 4e-3f;

    private bool duplicate;
    private AdSettings? account;

    /// <summary>The network the formats talk to (the local house-ad network unless the host registered another).</summary>
    public IAdNetwork? Network { get; private set; }

    /// <summary>False when the ad account's settings were refused: the ads stay off, the game plays on.</summary>
    public bool AdsEnabled => account != null;

    protected override void Awake()
    {
        if (Instance != null && Instance != this)
        {
            duplicate = true;
            SceneObject.Destroy(Object);
            return;
        }
        Instance = this;
        Runtime.Current.Scenes.DontDestroyOnLoad(Object);

        account = AdSettings.Read(Runtime.Current.TryGet<Settings>());
        Network = Runtime.Current.TryGet<IAdNetwork>();
        if (Network == null)
        {
            // a refused delay turns the ads off (above); the network then keeps its default
            var delay = account?.LoadDelay ?? LocalAdNetwork.DefaultLoadDelay;
            var local = new LocalAdNetwork(Runtime.Current, delay);
            Runtime.Current.Register<IAdNetwork>(local);
            Network = local;
        }
        if (account == null) return;
        if (bannerManager != null) bannerManager.bannerAdUnitId = account.BannerId;
        if (rectanManager != null) rectanManager.mrecAdUnitId = account.MrecId;
        if (insteManager != null) insteManager.interstitialAdUnitId = account.InterstitialId;
        if (rewardManager != null) rewardManager.rewardedAdUnitId = account.RewardedId;
    }

    protected override void Start()
    {
        if (duplicate) return;
        if (!CheckInternet())
        {
            noInternetPnl?.showPnl();
            return;
        }
        LoadAd();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void Update()
    {
        if (duplicate) return;
        float dt = Runtime.Current.Time.DeltaTime;
        if (crntInsteInterval < insteInterval) crntInsteInterval = MathF.Min(crntInsteInterval + dt, insteInterval);
        crntInternetInterval += dt;
        if (crntInternetInterval >= internetInterval - TimeSlack)
        {
            if (!CheckInternet()) noInternetPnl?.showPnl();
            crntInternetInterval = 0;
        }
    }

    public void ShowBanner()
    {
        Log.Info("[MAX] ShowBanner called.");
        bannerManager?.ShowBanner();
    }

    public void HideBanner()
    {
        Log.Info("[MAX] HideBanner called.");
        bannerManager?.HideBanner();
    }

    public void ShowRectangle()
    {
        Log.Info("[MAX] ShowRectangle called.");
        rectanManager?.ShowRectangle();
    }

    public void HideRectangle()
    {
        Log.Info("[MAX] HideRectangle called.");
        rectanManager?.HideRectangle();
    }

    /// <summary>Counts an end screen; once enough are counted and enough time has passed, tries an interstitial.</summary>
    public void AddInsteCount()
    {
        crntCount++;
        if (!CanShowInste) return;
        Instance?.ShowInterstitial();
        // reset even when nothing was ready: the next attempt waits the full interval again
        crntCount = 0;
        crntInsteInterval = 0;
    }

    public void ShowInterstitial()
    {
        Log.Info("[MAX] ShowInterstitial called.");
        insteManager?.ShowInterstitial();
    }

    /// <summary>Shows a rewarded ad; <paramref name="callback"/> runs when the player has earned the reward.</summary>
    public void ShowRewardedAd(Action? callback)
    {
        Log.Info("[MAX] ShowRewardedAd called.");
        this.callback = callback;
        rewardManager?.ShowRewardedAd();
    }

    /// <summary>The rewarded ad granted its reward: runs the stored callback once.</summary>
    public void OnRewarded()
    {
        Log.Info("[MAX] OnRewarded called.");
        var run = callback;
        if (run == null) return;
        // cleared before it runs, so a callback that asks for the next ad keeps its own new callback
        callback = null;
        run();
    }

    /// <summary>Starts the network and sets up the four formats (once per run).</summary>
    public void LoadAd()
    {
        if (account == null || Network == null)
        {
            Log.Error("ads are off: the ad account's settings were refused");
            return;
        }
        if (doInitialize)
        {
            Network.SetSdkKey(account.SdkKey);
            Network.Initialize();
        }
        bannerManager?.InitializeBannerAds();
        rectanManager?.InitializeMRecAds();
        insteManager?.InitializeInterstitialAds();
        rewardManager?.InitializeRewardedAds();
        LoadIsDone = true;
    }

    /// <summary>Enough end screens counted, enough time since the last attempt, and not the first stage.</summary>
    public bool CanShowInste =>
        crntCount >= insteCount && crntInsteInterval >= insteInterval - TimeSlack && GameManager.StageNum > 0;

    /// <summary>Whether the device can reach the network.</summary>
    public static bool CheckInternet() => Runtime.Current.TryGet<Device>()?.InternetReachable ?? false;

    /// <summary>The network of the current ad manager, for the format managers.</summary>
    internal static IAdNetwork? CurrentNetwork => Instance?.Network ?? Runtime.CurrentOrNull?.TryGet<IAdNetwork>();
}
