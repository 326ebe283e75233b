/*
 * Plays one game in a real window and brings up an interstitial, then a rewarded ad, closing each
 * with an Escape key sent through the X server. Each ad follows the same order: wait for the ad,
 * wait for its ✕, press the key, then check that the ad is gone and no menu opened.
 */
using CatJar.Platform;

namespace CatJar.Game.Tests.Desktop;

/// <summary>Escape, as a real key event, closes the interstitial and the rewarded ad as their ✕ does (once the ✕ is there).</summary>
[Trait("Category", "Window")]
[Collection(WindowCollection.Name)]
public sealed class AdEscapeWindowTests : IDisposable
{
    private readonly DesktopDriver game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void Escape_closes_each_full_screen_ad_view()
    {
        game.Open(cleared: 4, "--windowed", "450x800", "--lang", "en");
        game.Host!.Device.ReachabilityOverride = true;
        // Stage 0 would only raise the count and never attempt an interstitial.
        GameManager.StageNum = 3;
        game.Show(SceneFlow.Main);
        var ads = MAXAdManager.Instance!;
        Assert.True(game.FramesUntil(() => ((LocalAdNetwork)ads.Network!).IsInterstitialReady(ads.insteManager!.interstitialAdUnitId)));

        // Fills the interval by hand, so the next count attempts the ad without 20 s of play.
        ads.crntInsteInterval = ads.insteInterval;
        ads.AddInsteCount();
        Assert.True(game.FramesUntil(() => game.Rt.Scenes.FindShown("AdInterstitial") != null), "no interstitial");
        Assert.True(game.FramesUntil(() => game.Rt.Scenes.FindShown("AdInterstitial/Close") != null), "the interstitial's ✕ never came");
        game.Key("Escape");
        Assert.True(game.FramesUntil(() => game.Rt.Scenes.FindAny("AdInterstitial") == null, 3), "Escape did not close the interstitial");
        Assert.Null(game.Rt.Scenes.FindShown("MenuPanel")); // the key went to the ad, not to the stage below

        ads.ShowRewardedAd(() => Log.Info("reward!"));
        Assert.True(game.FramesUntil(() => game.Rt.Scenes.FindShown("AdRewarded") != null), "no rewarded ad");
        // The limit is real time, doubled from the default 20 s because this ✕ comes only once the
        // ad has played out.
        Assert.True(game.FramesUntil(() => game.Rt.Scenes.FindShown("AdRewarded/Close") != null, 40), "the rewarded ad's ✕ never came");
        game.Key("Escape");
        Assert.True(game.FramesUntil(() => game.Rt.Scenes.FindAny("AdRewarded") == null, 3), "Escape did not close the rewarded ad");
        Assert.Null(game.Rt.Scenes.FindShown("MenuPanel"));
    }
}
