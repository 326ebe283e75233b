/*
 * Holds one feed entry as InstalledAppChecker reads it, with the entry's index in the feed as its
 * priority.
 */
namespace CatJar.Game;

/// <summary>One promoted app of the installed-app feed.</summary>
public sealed class AppInfo
{
    public string bundleId;
    public int priority;
    public string urlScheme;
    public string iosUrl;
    public string androidUrl;
    public string imgUrl;

    public AppInfo(int priority, string bundleId, string urlScheme, string iosUrl, string androidUrl, string imgUrl)
    {
        this.bundleId = bundleId;
        this.priority = priority;
        this.urlScheme = urlScheme + "://";
        this.iosUrl = iosUrl;
        this.androidUrl = androidUrl;
        this.imgUrl = imgUrl;
    }
}
