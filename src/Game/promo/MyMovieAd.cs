using System.Collections;
using CatJar.Platform;

namespace CatJar.Game;

/// <summary>
/// A popup with a short movie of one of the maker's apps, for players who have cleared more than
/// two stages; once tapped or closed it is not offered again in this run of the game.
/// </summary>
public sealed class MyMovieAd : Component
{
    public string MyAdPageName = "";
    public SceneObject? ModalPanel;
    public SceneObject? RawImg;
    public string iosUrl = "";
    public string androidUrl = "";
    public bool ErrorFlag;

    private sealed class RunState
    {
        public bool Opened;
    }

    /// <summary>The player has tapped or closed the movie popup during this run (the finale clears it).</summary>
    public static bool OpenedAdFlag
    {
        get => Runtime.CurrentOrNull?.TryGet<RunState>()?.Opened ?? false;
        set
        {
            var rt = Runtime.CurrentOrNull;
            if (rt == null) return;
            var state = rt.TryGet<RunState>();
            if (state == null) rt.Register(state = new RunState());
            state.Opened = value;
        }
    }

    public string FeedUrl
    {
        get
        {
            var url = PromoFeed.BaseUrl + "/myAppAd/" + Uri.EscapeDataString(MyAdPageName);
            return Language.IsJapanese ? url + "?lang=ja" : url;
        }
    }

    protected override void Start()
    {
        if (!OpenedAdFlag && SceneFlow.Cleared > 2) StartSequence("OpenMyAppAd");
    }

    public IEnumerator OpenMyAppAd()
    {
        var www = Http.GetText(FeedUrl);
        yield return www;
        if (!string.IsNullOrEmpty(www.Error))
        {
            Log.Warning($"movie promotion: {LogText.Safe(www.Error)}");
            yield break;
        }
        bool adKey;
        string movieUrl;
        using (var doc = PromoFeed.ParseObject(www.Text, out var why))
        {
            if (doc == null
                || !PromoFeed.TryBool(doc.RootElement, "adKey", out adKey, out why)
                || !PromoFeed.TryText(doc.RootElement, "iosUrl", out iosUrl, out why)
                || !PromoFeed.TryText(doc.RootElement, "androidUrl", out androidUrl, out why)
                || !PromoFeed.TryText(doc.RootElement, "movieUrl", out movieUrl, out why))
            {
                Log.Warning($"movie promotion: {LogText.Safe(why)}");
                yield break;
            }
        }
        if (!adKey) yield break;
        var player = RawImg?.GetComponent<VideoPlayer>();
        if (player == null) yield break;
        player.Url = movieUrl;
        player.Prepare();
        if (!player.IsPrepared) yield return Wait.Seconds(0.1f);
        player.ErrorReceived += VideoPlayer_ErrorReceived;
        ModalPanel?.SetActive(true);
    }

    /// <summary>The movie: the app's store page; the popup closes for this run.</summary>
    public void PushMyAppAd()
    {
        PromoFeed.Device?.OpenUrl(androidUrl);
        ModalPanel?.SetActive(false);
        OpenedAdFlag = true;
    }

    public void PushCloseBtn()
    {
        ModalPanel?.SetActive(false);
        OpenedAdFlag = true;
    }

    public void VideoPlayer_ErrorReceived(VideoPlayer source, string message)
    {
        ErrorFlag = true;
        ModalPanel?.SetActive(false);
    }
}
