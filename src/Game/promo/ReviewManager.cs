using CatJar.Platform;

namespace CatJar.Game;

/// <summary>Asks the player, once, to review the game in the app store.</summary>
public sealed class ReviewManager : Component
{
    public int _iosID;
    public SceneObject? ReviewPanel;

    public void RequestReview() => ReviewPanel?.SetActive(true);

    /// <summary>Key 0 opens this game's store page; every key closes the panel.</summary>
    public void PushReviewPanelBtns(int key)
    {
        if (key == 0)
        {
            var rt = Runtime.Current;
            var device = rt.Get<Device>();
            device.OpenUrl(StorePage(rt.Get<Settings>(), device.AppIdentifier));
        }
        ReviewPanel?.SetActive(false);
    }

    /// <summary>The store's details page of an app.</summary>
    public static string StorePage(Settings settings, string packageId) =>
        settings.GetString("Store:Address", "https://play.google.com").TrimEnd('/') + "/store/apps/details?id=" + Uri.EscapeDataString(packageId);
}
