using CatJar.Platform;

namespace CatJar.Game;

/// <summary>
/// A small notice at the top of the screen when progress could not be saved: shown once when
/// saving starts to fail, for <see cref="Seconds"/>; the store keeps the progress and tries again.
/// </summary>
public sealed class SaveNotice : Component
{
    /// <summary>The notice itself (hidden until a save fails).</summary>
    public SceneObject? Panel;
    public float Seconds = 5f;

    private ProgressStore? store;

    protected override void Awake()
    {
        store = Runtime.Current.TryGet<ProgressStore>();
        if (store != null) store.SaveFailed += Show;
        Panel?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (store != null) store.SaveFailed -= Show;
    }

    private void Show(string reason)
    {
        if (Panel is null || IsDestroyed) return;
        Panel.SetActive(true);
        CancelInvoke(nameof(Hide));
        Invoke(nameof(Hide), Seconds);
    }

    public void Hide() => Panel?.SetActive(false);
}
