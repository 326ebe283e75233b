using CatJar.Platform;

namespace CatJar.Game;

/// <summary>
/// Asks the player, once, to review the game in the app store. While the prompt is open the
/// medium-rectangle ad waits: the end screen brings it up only when the prompt has closed, so it
/// never covers the prompt's buttons.
/// </summary>
public sealed class ReviewManager : Component
{
    public int _iosID;
    public SceneObject? ReviewPanel;

    private Action? afterClose;

    /// <summary>The prompt is open.</summary>
    public bool Showing => ReviewPanel?.ActiveInHierarchy == true;

    public void RequestReview() => ReviewPanel?.SetActive(true);

    /// <summary>Runs the action once the prompt has closed (at once when it is not open).</summary>
    public void WhenClosed(Action action)
    {
        if (!Showing) { action(); return; }
        afterClose += action;
    }

    /// <summary>Key 0 opens this game's store page; every key closes the panel.</summary>
    public void PushReviewPanelBtns(int key)
    {
        if (key == 0)
        {
            var rt = Runtime.Current;
            var device = rt.Get<Device>();
            device.OpenUrl(StorePage(rt.Get<Settings>(), device.AppIdentifier));
        }
        Hide();
    }

    /// <summary>Closes the prompt and runs what waited for it.</summary>
    public void Hide()
    {
        ReviewPanel?.SetActive(false);
        var then = afterClose;
        afterClose = null;
        then?.Invoke();
    }

    /// <summary>The store's details page of an app.</summary>
    public static string StorePage(Settings settings, string packageId) =>
        settings.GetString("Store:Address", "https://play.google.com").TrimEnd('/') + "/store/apps/details?id=" + Uri.EscapeDataString(packageId);
}
