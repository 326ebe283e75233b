using CatJar.Platform;

namespace CatJar.Game;

/// <summary>The first stage keeps the view on its one wall.</summary>
public sealed class StageTebukuro : Component
{
    /// <summary>The view's right arrow; the controller's own when the room leaves it empty.</summary>
    public SceneObject? RightBtn;

    protected override void Start()
    {
        RightBtn ??= GameManager.instance?.RightBtn;
        RightBtn?.SetActive(false);
    }
}
