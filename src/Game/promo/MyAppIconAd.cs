/*
 * Fetches the icon feed when the component starts and fills two icons one after the other. Start
 * takes over the run's single shown slot, then launches ShowMyAppIcon, which waits for the feed,
 * stores each icon's links and downloads its picture. PushMyAppIconAd later opens a stored link,
 * so index i must mean the same icon in all four arrays. A feed failure is logged and ends the
 * sequence without a retry.
 */
using System.Collections;
using CatJar.Platform;

namespace CatJar.Game;

/// <summary>
/// Up to two tappable icons of the maker's other apps, from the icon feed. Its canvas outlives
/// scene loads until the stage select lets it go; a newer canvas replaces an older one.
/// </summary>
public sealed class MyAppIconAd : Component
{
    public SceneObject?[] IconRawImg = new SceneObject?[2];
    public string[] iconIosUrl = new string[2];
    public string[] iconAndroidUrl = new string[2];
    public string[] iconImgUrl = new string[2];

    /// <summary>The icon canvas shown in this run.</summary>
    private static MyAppIconAd? shown { get => shownNow.Value; set => shownNow.Value = value; }

    private static readonly RunValue<MyAppIconAd?> shownNow = new(nameof(shown));

    public static string FeedUrl => PromoFeed.BaseUrl + "/myAppAd/quorbixIconAd?lang=ja";

    protected override void Start()
    {
        // a canvas kept from an earlier visit gives way to this one
        if (shown != null && shown != this && !shown.IsDestroyed) SceneObject.Destroy(shown.Root());
        shown = this;
        StartSequence("ShowMyAppIcon");
        Runtime.Current.Scenes.DontDestroyOnLoad(Object);
    }

    protected override void OnDestroy()
    {
        // A replaced canvas may be destroyed after its successor has registered, so it clears the
        // slot only while it still holds it.
        if (shown == this) shown = null;
    }

    private SceneObject Root()
    {
        var r = Object;
        while (r.Parent != null) r = r.Parent;
        return r;
    }

    public IEnumerator ShowMyAppIcon()
    {
        var www = Http.GetText(FeedUrl);
        yield return www;
        if (!string.IsNullOrEmpty(www.Error))
        {
            Log.Warning($"promotion icons: {LogText.Safe(www.Error)}");
            yield break;
        }
        System.Text.Json.JsonElement root;
        bool iconKey;
        using (var doc = PromoFeed.ParseObject(www.Text, out var why))
        {
            if (doc == null || !PromoFeed.TryBool(doc.RootElement, "iconKey", out iconKey, out why))
            {
                Log.Warning($"promotion icons: {LogText.Safe(why)}");
                yield break;
            }
            // The clone outlives the disposed document; the loop below still reads it after
            // waiting for a download.
            root = doc.RootElement.Clone();
        }
        Log.Info(LogText.Safe(PromoFeed.Device?.AppVersion, 40) + "Application.version");
        for (int i = 0; i < 2; i++)
        {
            var d = PromoFeed.Digit(i);
            // Keys end in the index, such as iconImgUrl0 and iconImgUrl1. A missing key for icon 1
            // stops here, but icon 0 stays as already shown.
            if (!PromoFeed.TryText(root, "iconIosUrl" + d, out iconIosUrl[i], out var why)
                || !PromoFeed.TryText(root, "iconAndroidUrl" + d, out iconAndroidUrl[i], out why)
                || !PromoFeed.TryText(root, "iconImgUrl" + d, out iconImgUrl[i], out why))
            {
                Log.Warning($"promotion icons: {LogText.Safe(why)}");
                yield break;
            }
            // With iconKey false the links are still stored, but no picture is fetched or shown.
            if (!iconKey) continue;
            // A rect 1 unit wide at scale 1 and 100 pixels per unit asks for 200 pixels; an empty
            // slot asks for 1024 by 1024.
            var (w, h) = PromoFeed.ShownPixels(IconRawImg.Length > i ? IconRawImg[i] : null);
            var img = Http.GetImage(iconImgUrl[i], w, h);
            yield return img;
            if (!string.IsNullOrEmpty(img.Error) || img.Texture == null)
            {
                Log.Warning($"promotion icon {i} not shown: {LogText.Safe(img.Error)}");
                // A failed picture costs only its own icon; the loop goes on to the next.
                continue;
            }
            var icon = IconRawImg.Length > i ? IconRawImg[i] : null;
            if (icon is null) continue;
            icon.SetActive(true);
            var view = icon.GetComponent<RawImage>();
            if (view != null) view.Texture = img.Texture;
        }
    }

    /// <summary>Icon 0 or 1: that app's store page.</summary>
    public void PushMyAppIconAd(int key)
    {
        if (key < 0 || key >= iconAndroidUrl.Length) return;
        PromoFeed.Device?.OpenUrl(iconAndroidUrl[key] ?? "");
    }
}
