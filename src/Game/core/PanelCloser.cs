using CatJar.Platform;

namespace CatJar.Game;

/// <summary>Lets a panel's own button close it (the "no video" notice has no menu key).</summary>
public sealed class PanelCloser : Component
{
    /// <summary>Hides the object this component sits on.</summary>
    public void Close() => Object.SetActive(false);
}
