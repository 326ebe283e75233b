namespace CatJar.Game;

/// <summary>Where an ad view sits on the screen.</summary>
public enum AdViewPosition { BottomCenter, Centered }

/// <summary>What a rewarded ad grants (the game does not read it).</summary>
public readonly record struct AdReward(string Label, int Amount);

/// <summary>
/// The ad network the format managers talk to: exactly the operations and events the game
/// uses. Every call names the ad unit concerned; events are delivered on the main thread,
/// between frames.
/// </summary>
public interface IAdNetwork
{
    void SetSdkKey(string sdkKey);
    /// <summary>Starts the network; later calls work at once (nobody waits for it to be ready).</summary>
    void Initialize();

    void CreateBanner(string adUnitId, AdViewPosition position);
    void ShowBanner(string adUnitId);
    void HideBanner(string adUnitId);

    void CreateMRec(string adUnitId, AdViewPosition position);
    void ShowMRec(string adUnitId);
    void HideMRec(string adUnitId);

    void LoadInterstitial(string adUnitId);
    bool IsInterstitialReady(string adUnitId);
    void ShowInterstitial(string adUnitId);

    void LoadRewardedAd(string adUnitId);
    bool IsRewardedAdReady(string adUnitId);
    void ShowRewardedAd(string adUnitId);

    event Action<string>? InterstitialLoaded;
    event Action<string, int>? InterstitialLoadFailed;
    event Action<string, int>? InterstitialFailedToDisplay;
    event Action<string>? InterstitialHidden;

    event Action<string>? RewardedAdLoaded;
    event Action<string, int>? RewardedAdLoadFailed;
    event Action<string, int>? RewardedAdFailedToDisplay;
    event Action<string>? RewardedAdDisplayed;
    event Action<string>? RewardedAdClicked;
    event Action<string>? RewardedAdHidden;
    event Action<string, AdReward>? RewardedAdReceivedReward;
}
