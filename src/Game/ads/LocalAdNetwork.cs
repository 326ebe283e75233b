using System.Numerics;
using CatJar.Platform;

namespace CatJar.Game;

/// <summary>
/// Our own small ad network: house ads for made-up apps, drawn in the window over the game and
/// under the fader. Loads take <see cref="LoadDelay"/> seconds and succeed or fail by
/// <see cref="Fill"/>; every event is queued and delivered on the main thread by the layer's
/// component between frames. A rewarded ad grants its reward only when watched to the end.
/// </summary>
public sealed class LocalAdNetwork : IAdNetwork, IDisposable
{
    public const float DefaultLoadDelay = 0.5f;
    /// <summary>Seconds before an interstitial can be closed.</summary>
    public const float InterstitialCloseDelay = 3f;
    /// <summary>Seconds a rewarded ad must be watched.</summary>
    public const float RewardedLength = 5f;
    /// <summary>Seconds a banner shows one app before the next.</summary>
    public const float BannerRotation = 15f;
    public const int LayerOrder = int.MaxValue - 10;
    public const int ErrorNoFill = 204;
    public const int ErrorNotReady = -23;

    private readonly Runtime runtime;
    private readonly List<(double Due, long Seq, Action Act)> queue = new();
    private long seq;
    private readonly Dictionary<string, AdSlot> interstitials = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AdSlot> rewardeds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AdView> banners = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AdView> mrecs = new(StringComparer.Ordinal);
    private FullScreen? showing;
    private int nextApp;
    private double bannerSince;
    private string sdkKey = "";

    private sealed class AdSlot
    {
        public bool Loading;
        public bool Ready;
    }

    private sealed class AdView
    {
        public required SceneObject Root;
        public required Action<HouseApp> Fill;
    }

    private sealed class FullScreen
    {
        public required string Unit;
        public required bool Rewarded;
        public required SceneObject Root;
        public required SceneObject Close;
        public required TextLabel Countdown;
        public required SceneObject Timer;
        public double Started;
        public bool Completed;
        public int ShownSeconds = -1;
    }

    public LocalAdNetwork(Runtime runtime, float loadDelay = DefaultLoadDelay)
    {
        this.runtime = runtime;
        LoadDelay = float.IsFinite(loadDelay) && loadDelay >= 0 ? loadDelay : DefaultLoadDelay;
        Layer = new SceneObject("LocalAdNetwork") { SortingOrder = LayerOrder };
        Layer.SetActive(false);
        Layer.AddComponent(new Canvas());
        Layer.AddComponent(new AdNetworkPump { Network = this });
        runtime.Scenes.DontDestroyOnLoad(Layer);
        Layer.SetActive(true);
    }

    /// <summary>Every load from now on succeeds (true) or fails with "no fill".</summary>
    public bool Fill { get; set; } = true;

    public float LoadDelay { get; set; }

    /// <summary>The root all ad views draw under.</summary>
    public SceneObject Layer { get; }

    public bool KeySet => sdkKey.Length > 0;
    public bool Initialized { get; private set; }

    /// <summary>The `ads ok|nofill` switch: sets <see cref="Fill"/> of the current run's local network; false when there is none.</summary>
    public static bool SetFill(bool ok)
    {
        if (Runtime.CurrentOrNull?.TryGet<IAdNetwork>() is not LocalAdNetwork net) return false;
        net.Fill = ok;
        return true;
    }

    /// <summary>The full-screen ad being shown, if any: its object ("AdInterstitial" or "AdRewarded").</summary>
    public SceneObject? ShowingFullScreen => showing?.Root;

    // ------------------------------------------------------------------ events

    public event Action<string>? InterstitialLoaded;
    public event Action<string, int>? InterstitialLoadFailed;
    public event Action<string, int>? InterstitialFailedToDisplay;
    public event Action<string>? InterstitialHidden;
    public event Action<string>? RewardedAdLoaded;
    public event Action<string, int>? RewardedAdLoadFailed;
    public event Action<string, int>? RewardedAdFailedToDisplay;
    public event Action<string>? RewardedAdDisplayed;
    public event Action<string>? RewardedAdClicked;
    public event Action<string>? RewardedAdHidden;
    public event Action<string, AdReward>? RewardedAdReceivedReward;

    private double Now => runtime.Time.Time;

    private void Post(double delay, Action act) => queue.Add((Now + delay, seq++, act));

    /// <summary>Delivers the events that are due and moves the shown ads on; called once a frame.</summary>
    internal void Step()
    {
        // The earliest due event first, one at a time (an event may post more): a plain search,
        // which allocates nothing and, unlike a sort of the tuples, has no code to compile on the
        // frame the first ads arrive (that cost a frame 10 to 40 ms).
        // events posted meanwhile wait for the next step
        double now = Now + GameTime.Epsilon;
        long postedBefore = seq;
        while (true)
        {
            int next = -1;
            for (int i = 0; i < queue.Count; i++)
            {
                var q = queue[i];
                if (q.Due <= now && q.Seq < postedBefore && (next < 0 || q.Due < queue[next].Due || (q.Due == queue[next].Due && q.Seq < queue[next].Seq))) next = i;
            }
            if (next < 0) break;
            var act = queue[next].Act;
            queue.RemoveAt(next);
            act();
        }
        StepFullScreen();
        StepBanners();
    }

    // ------------------------------------------------------------------ start

    public void SetSdkKey(string key) => sdkKey = key ?? "";

    public void Initialize()
    {
        if (!KeySet) Log.Warning("[Ads] initialised without an SDK key");
        Initialized = true;
    }

    // ------------------------------------------------------------------ banner and medium rectangle

    public void CreateBanner(string adUnitId, AdViewPosition position)
    {
        if (banners.ContainsKey(adUnitId)) return;
        var view = AdViews.Banner(Layer, position, OpenStore);
        view.Root.SetActive(false);
        banners[adUnitId] = new AdView { Root = view.Root, Fill = view.Fill };
        view.Fill(NextApp());
        bannerSince = Now;
    }

    public void ShowBanner(string adUnitId)
    {
        if (banners.TryGetValue(adUnitId, out var v)) v.Root.SetActive(true);
    }

    public void HideBanner(string adUnitId)
    {
        if (banners.TryGetValue(adUnitId, out var v)) v.Root.SetActive(false);
    }

    private void StepBanners()
    {
        if (Now - bannerSince < BannerRotation) return;
        bannerSince = Now;
        foreach (var v in banners.Values)
            if (v.Root.ActiveSelf) v.Fill(NextApp());
    }

    public void CreateMRec(string adUnitId, AdViewPosition position)
    {
        if (mrecs.ContainsKey(adUnitId)) return;
        var view = AdViews.Rectangle(Layer, position, OpenStore);
        view.Root.SetActive(false);
        mrecs[adUnitId] = new AdView { Root = view.Root, Fill = view.Fill };
        view.Fill(NextApp());
    }

    public void ShowMRec(string adUnitId)
    {
        if (!mrecs.TryGetValue(adUnitId, out var v) || v.Root.ActiveSelf) return;
        v.Fill(NextApp());
        v.Root.SetActive(true);
    }

    public void HideMRec(string adUnitId)
    {
        if (mrecs.TryGetValue(adUnitId, out var v)) v.Root.SetActive(false);
    }

    // ------------------------------------------------------------------ full-screen formats

    public void LoadInterstitial(string adUnitId) => Load(interstitials, adUnitId,
        id => InterstitialLoaded?.Invoke(id), (id, e) => InterstitialLoadFailed?.Invoke(id, e));

    public void LoadRewardedAd(string adUnitId) => Load(rewardeds, adUnitId,
        id => RewardedAdLoaded?.Invoke(id), (id, e) => RewardedAdLoadFailed?.Invoke(id, e));

    /// <summary>Every load asked for, with the game time it was asked at.</summary>
    public List<(string Unit, double Time)> LoadRequests { get; } = new();

    private void Load(Dictionary<string, AdSlot> slots, string unit, Action<string> loaded, Action<string, int> failed)
    {
        LoadRequests.Add((unit, Now));
        if (!slots.TryGetValue(unit, out var slot)) slots[unit] = slot = new AdSlot();
        if (slot.Loading) return; // one load at a time per ad unit
        if (slot.Ready)
        {
            Post(0, () => loaded(unit)); // already has an ad: report it again
            return;
        }
        slot.Loading = true;
        bool fill = Fill;
        Post(LoadDelay, () =>
        {
            slot.Loading = false;
            slot.Ready = fill;
            if (fill) loaded(unit);
            else failed(unit, ErrorNoFill);
        });
    }

    public bool IsInterstitialReady(string adUnitId) => interstitials.TryGetValue(adUnitId, out var s) && s.Ready;
    public bool IsRewardedAdReady(string adUnitId) => rewardeds.TryGetValue(adUnitId, out var s) && s.Ready;

    public void ShowInterstitial(string adUnitId)
    {
        if (!IsInterstitialReady(adUnitId) || showing != null)
        {
            Post(0, () => InterstitialFailedToDisplay?.Invoke(adUnitId, ErrorNotReady));
            return;
        }
        interstitials[adUnitId].Ready = false;
        ShowFullScreen(adUnitId, false);
    }

    public void ShowRewardedAd(string adUnitId)
    {
        if (!IsRewardedAdReady(adUnitId) || showing != null)
        {
            Post(0, () => RewardedAdFailedToDisplay?.Invoke(adUnitId, ErrorNotReady));
            return;
        }
        rewardeds[adUnitId].Ready = false;
        ShowFullScreen(adUnitId, true);
        Post(0, () => RewardedAdDisplayed?.Invoke(adUnitId));
    }

    private void ShowFullScreen(string unit, bool rewarded)
    {
        var view = AdViews.FullScreen(Layer, rewarded, OpenStore, CloseFullScreenAd);
        view.Fill(NextApp());
        view.Close.SetActive(false);
        showing = new FullScreen
        {
            Unit = unit, Rewarded = rewarded, Root = view.Root, Close = view.Close,
            Countdown = view.Countdown, Timer = view.Timer, Started = Now,
        };
        StepFullScreen();
    }

    private void StepFullScreen()
    {
        var s = showing;
        if (s == null || s.Completed) return;
        double length = s.Rewarded ? RewardedLength : InterstitialCloseDelay;
        double left = length - (Now - s.Started);
        if (left > GameTime.Epsilon)
        {
            // the label changes once a second; a frame in between makes no new text
            int seconds = (int)Math.Ceiling(left - GameTime.Epsilon);
            if (seconds != s.ShownSeconds)
            {
                s.ShownSeconds = seconds;
                s.Countdown.Text = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
            return;
        }
        s.Completed = true;
        s.Timer.SetActive(false);
        s.Close.SetActive(true);
        if (s.Rewarded)
        {
            AdViews.MarkRewardEarned(s.Root);
            PostReward(s.Unit);
        }
    }

    // apart, so the closure is made only when a reward is posted, not on every frame's check
    private void PostReward(string unit) => Post(0, () => RewardedAdReceivedReward?.Invoke(unit, new AdReward("hint", 1)));

    /// <summary>Closes the full-screen ad being shown (its close button, or the player leaving it early: then a rewarded ad grants nothing).</summary>
    public void CloseFullScreenAd()
    {
        var s = showing;
        if (s == null) return;
        showing = null;
        SceneObject.Destroy(s.Root);
        var unit = s.Unit;
        if (s.Rewarded) Post(0, () => RewardedAdHidden?.Invoke(unit));
        else Post(0, () => InterstitialHidden?.Invoke(unit));
    }

    /// <summary>The run is over: pending events are dropped.</summary>
    public void Dispose()
    {
        queue.Clear();
    }

    // ------------------------------------------------------------------ house apps

    private HouseApp NextApp()
    {
        var app = HouseApp.All[nextApp % HouseApp.All.Length];
        nextApp++;
        return app;
    }

    private void OpenStore(HouseApp app)
    {
        if (showing is { Rewarded: true } s) { var unit = s.Unit; Post(0, () => RewardedAdClicked?.Invoke(unit)); }
        var store = runtime.TryGet<Settings>()?.GetString("Store:Address", "https://play.example.com") ?? "https://play.example.com";
        runtime.TryGet<Device>()?.OpenUrl($"{store.TrimEnd('/')}/store/apps/details?id={app.PackageId}");
    }
}

/// <summary>Runs the local ad network's queue once a frame.</summary>
public sealed class AdNetworkPump : Component
{
    internal LocalAdNetwork? Network;

    protected override void Update() => Network?.Step();
}
