using System.Collections;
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

    /// <summary>Entries of the feed read at most; the rest are left unread.</summary>
    public const int MaxFeedEntries = 100;

    /// <summary>What the feed and the installed-app listing gave, worked out off the main thread.</summary>
    private sealed class FeedResult
    {
        public readonly List<AppInfo> Apps = new();
        public readonly List<string> Installed = new();
        public int ListNum = -1;
        public bool Parsed;
        public string? Why;
        public string? ListingError;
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
            Log.Error("www error : " + LogText.Safe(www.Error));
            yield break;
        }
        // a large feed is read, and the machine's applications listed, on a worker
        var apps = Runtime.Current.TryGet<IInstalledApps>();
        var text = www.Text;
        var work = Task.Run(() => Read(text, apps));
        PendingWork.Track(work, TimeSpan.FromSeconds(30), "the installed-app listing");
        while (!work.IsCompleted) yield return null;
        if (!work.IsCompletedSuccessfully)
        {
            Log.Warning($"promotion feed not used: {LogText.Safe(work.Exception?.GetBaseException().Message)}");
            yield break;
        }
        var result = work.Result;
        if (result.Parsed) Log.Info("JSON Parse done.");
        if (result.ListNum >= 0) Log.Info("listNum:" + result.ListNum);
        appInfos.AddRange(result.Apps);
        if (result.Why != null)
        {
            Log.Warning($"promotion feed not used: {LogText.Safe(result.Why)}");
            yield break;
        }
        if (result.ListNum > MaxFeedEntries) Log.Warning($"promotion feed: only the first {MaxFeedEntries} of its {result.ListNum} entries are read");
        // one line: the ids in the feed's order
        Log.Info("appInfos(order by priority): " + string.Join(", ", appInfos.Select(a => LogText.Safe(a.bundleId, 120))));
        if (result.ListingError != null) Log.Info(LogText.Safe(result.ListingError));
        Choose(result.Installed);
    }

    private static FeedResult Read(string? text, IInstalledApps? apps)
    {
        var result = new FeedResult();
        if (!ReadFeed(text, result, out result.Why) || apps == null) return result;
        try
        {
            result.Installed.AddRange(apps.List());
        }
        catch (Exception e)
        {
            result.ListingError = e.Message;
        }
        return result;
    }

    /// <summary>Reads the feed's entries (the first <see cref="MaxFeedEntries"/>); false, with the entries so far kept, when it cannot be used.</summary>
    private static bool ReadFeed(string? text, FeedResult result, out string? why)
    {
        using var doc = PromoFeed.ParseObject(text, out why);
        if (doc == null) return false;
        result.Parsed = true;
        var root = doc.RootElement;
        if (!PromoFeed.TryInt32(root, "listNum", out int listNum, out why)) return false;
        if (!root.TryGetProperty("hennappList", out var list) || list.ValueKind != JsonValueKind.Array)
        {
            why = "\"hennappList\" is not a list";
            return false;
        }
        result.ListNum = listNum;
        int length = list.GetArrayLength();
        if (length < listNum) { why = $"\"hennappList\" holds {length} entries, fewer than {listNum}"; return false; }
        int i = 0;
        foreach (var e in list.EnumerateArray())
        {
            if (i >= listNum || i >= MaxFeedEntries) break;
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
            result.Apps.Add(new AppInfo(i, bundleId, urlScheme, iosUrl, androidUrl, imgUrl));
            i++;
        }
        return true;
    }

    /// <summary>Promotes the first feed app not among the installed ones.</summary>
    private void Choose(IEnumerable<string> installed)
    {
        var set = new HashSet<string>(installed, StringComparer.Ordinal);
        for (int i = 0; i < appInfos.Count; i++)
        {
            var app = appInfos[i];
            if (set.Contains(app.bundleId))
            {
                Log.Info(LogText.Safe(app.bundleId, 120) + " is installed!");
                continue;
            }
            StartSequence(ShowMyAppAd(i));
            return;
        }
    }

    public IEnumerator ShowMyAppAd(int index)
    {
        currentAppIndex = index;
        var app = appInfos[index];
        Log.Info(LogText.Safe(app.bundleId, 120) + " is not installed.");
        var (w, h) = PromoFeed.ShownPixels(rawImage?.Object);
        var www = Http.GetImage(app.imgUrl, w, h);
        yield return www;
        if (!string.IsNullOrEmpty(www.Error) || www.Texture == null)
        {
            Log.Warning($"promotion picture of {LogText.Safe(app.bundleId, 120)} not shown: {LogText.Safe(www.Error)}");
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
