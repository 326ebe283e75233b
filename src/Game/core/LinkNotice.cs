using CatJar.Platform;

namespace CatJar.Game;

/// <summary>
/// A small notice at the top of the screen when a link could not be opened (no program to open
/// it, or no browser found): shown for <see cref="Seconds"/>, over every scene.
/// </summary>
public sealed class LinkNotice : Component
{
    /// <summary>The notice itself (hidden until a link fails).</summary>
    public SceneObject? Panel;
    public float Seconds = 4f;

    protected override void Awake()
    {
        Runtime.Current.Scenes.DontDestroyOnLoad(Object);
        Panel?.SetActive(false);
    }

    protected override void Update()
    {
        if (Runtime.Current.TryGet<Device>() is not { } device || !device.TakeLinkFailure() || Panel is null) return;
        Log.Warning("link: no web browser could be opened; the player was told");
        var label = Panel.Find("Text")?.GetComponent<TextLabel>();
        if (label != null)
            label.Text = Language.IsJapanese ? "リンクをひらけませんでした。\nブラウザが見つかりません。" : "The link could not be opened:\nno web browser was found.";
        Panel.SetActive(true);
        CancelInvoke(nameof(Hide));
        Invoke(nameof(Hide), Seconds);
    }

    public void Hide() => Panel?.SetActive(false);
}
