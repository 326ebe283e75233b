using CatJar.Platform;

namespace CatJar.Game;

/// <summary>The one ad manager of the run (being written: the four formats and the pacing).</summary>
public sealed class MAXAdManager : Component
{
    public static MAXAdManager? Instance;

    public void ShowBanner() => Log.Info("[MAX] ShowBanner called.");
    public void HideBanner() => Log.Info("[MAX] HideBanner called.");
    public void ShowRectangle() => Log.Info("[MAX] ShowRectangle called.");
    public void HideRectangle() => Log.Info("[MAX] HideRectangle called.");
    public void AddInsteCount() { }
    public void ShowInterstitial() => Log.Info("[MAX] ShowInterstitial called.");
    public void ShowRewardedAd(Action? callback) => Log.Info("[MAX] ShowRewardedAd called.");
    public void OnRewarded() => Log.Info("[MAX] OnRewarded called.");
    public void LoadAd() { }
    public bool CanShowInste => false;
    public static bool CheckInternet() => Runtime.Current.TryGet<Device>()?.InternetReachable ?? false;
}
