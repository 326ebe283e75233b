using System.Collections;
using System.Text;
using System.Text.Json;
using CatJar.Platform;

namespace CatJar.Game;

/// <summary>
/// Promotes the first app of the maker's feed that is not installed here: downloads the feed,
/// compares it with the installed applications, downloads that app's picture and, for a
/// player who has cleared a stage, shows it in a popup that leads to the app's store page.
/// </summary>
public sealed class InstalledAppChecker : Component
{
    public SceneObject? ModalPanel;
    public RawImage? rawImage;
    public List<AppInfo> appInfos = new();
    public int currentAppIndex = -1;

    protected override void Start()
    {
        Log.Info("InstalledAppChecker Start");
        StartSequence(OpenMyAppAdIfNotInstalled());
    }

    /// <summary>The feed's address for this app and language.</summary>
    public static string FeedUrl(Device device)
    {
        var query = device.IsJapanese ? "?lang=ja&id=" : "?id=";
        return PromoFeed.BaseUrl + "/myAppAd/installedAppCheckerAd" + query + Uri.EscapeDataString(device.AppIdentifier + device.AppVersion);
    }

    private IEnumerator OpenMyAppAdIfNotInstalled()
    {
        Log.Info("OpenMyAppAdIfNotInstalled called.");
        var device = PromoFeed.Device;
        if (device == null) yield break;
        var www = Http.GetText(FeedUrl(device));
        yield return www;
        Log.Info("Download JSON done.");
        if (!string.IsNullOrEmpty(www.Error))
        {
            Log.Error("www error : " + www.Error);
            yield break;
        }
        if (!ReadFeed(www.Text, out var why))
        {
            Log.Warning($"promotion feed not used: {why}");
            yield break;
        }
        var list = new StringBuilder("appInfos(order by priority)\n");
        foreach (var a in appInfos) list.Append(a.bundleId).Append('\n');
        Log.Info(list.ToString());
        CheckAppIsInstalled();
    }

    /// <summary>Appends the feed's entries to <see cref="appInfos"/>; false (with the entries so far kept) when the feed cannot be used.</summary>
    private bool ReadFeed(string? text, out string? why)
    {
        using var doc = PromoFeed.ParseObject(text, out why);
        if (doc == null) return false;
        Log.Info("JSON Parse done.");
        var root = doc.RootElement;
        if (!PromoFeed.TryInt32(root, "listNum", out int listNum, out why)) return false;
        if (!root.TryGetProperty("hennappList", out var list) || list.ValueKind != JsonValueKind.Array)
        {
            why = "\"hennappList\" is not a list";
            return false;
        }
        Log.Info("listNum:" + listNum);
        int length = list.GetArrayLength();
        for (int i = 0; i < listNum; i++)
        {
            if (i >= length) { why = $"\"hennappList\" holds {length} entries, fewer than {listNum}"; return false; }
            var e = list[i];
            if (e.ValueKind != JsonValueKind.Object) { why = $"entry {i} is not an object"; return false; }
            if (!PromoFeed.TryString(e, "bundleId", out var bundleId, out why)
                || !PromoFeed.TryString(e, "urlScheme", out var urlScheme, out why)
                || !PromoFeed.TryString(e, "iosUrl", out var iosUrl, out why)
                || !PromoFeed.TryString(e, "androidUrl", out var androidUrl, out why)
                || !PromoFeed.TryString(e, "imgUrl", out var imgUrl, out why))
            {
                why = $"entry {i}: {why}";
                return false;
            }
            appInfos.Add(new AppInfo(i, bundleId, urlScheme, iosUrl, androidUrl, imgUrl));
        }
        return true;
    }

    public void CheckAppIsInstalled()
    {
        var installed = GetAllPackageName();
        var set = new HashSet<string>(installed, StringComparer.Ordinal);
        for (int i = 0; i < appInfos.Count; i++)
        {
            var app = appInfos[i];
            if (set.Contains(app.bundleId))
            {
                Log.Info(app.bundleId + " is installed!");
                continue;
            }
            StartSequence(ShowMyAppAd(i));
            return;
        }
    }

    /// <summary>The identifiers of the installed applications; those read before a failure when listing fails.</summary>
    public List<string> GetAllPackageName()
    {
        var names = new List<string>();
        var apps = Runtime.Current.TryGet<IInstalledApps>();
        if (apps == null) return names;
        try
        {
            names.AddRange(apps.List());
        }
        catch (Exception e)
        {
            Log.Info(e.Message);
        }
        return names;
    }

    public IEnumerator ShowMyAppAd(int index)
    {
        currentAppIndex = index;
        var app = appInfos[index];
        Log.Info(app.bundleId + " is not installed.");
        var www = Http.GetImage(app.imgUrl);
        yield return www;
        if (!string.IsNullOrEmpty(www.Error) || www.Texture == null)
        {
            Log.Warning($"promotion picture of {app.bundleId} not shown: {www.Error}");
            yield break;
        }
        if (SceneFlow.Cleared > 0)
        {
            ModalPanel?.SetActive(true);
            if (rawImage != null) rawImage.Texture = www.Texture;
        }
    }

    /// <summary>The popup's picture: the promoted app's store page, then the popup closes.</summary>
    public void PushMyAppAd()
    {
        if (currentAppIndex != -1 && currentAppIndex < appInfos.Count)
            PromoFeed.Device?.OpenUrl(appInfos[currentAppIndex].androidUrl);
        PushCloseBtn();
    }

    public void PushCloseBtn() => ModalPanel?.SetActive(false);
}
