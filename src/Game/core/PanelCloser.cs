using CatJar.Platform;

namespace CatJar.Game;

/// <summary>
/// Marks a panel and says how it closes: <see cref="EscapeButton"/> is the button that closes it
/// (Escape presses it while this panel is the topmost one shown), and <see cref="Close"/> lets a
/// panel's own button hide it where no menu key does (the "no video" notice).
/// </summary>
public sealed class PanelCloser : Component
{
    /// <summary>The panel's closing button, set in the scene.</summary>
    public Button? EscapeButton;

    /// <summary>Hides the object this component sits on.</summary>
    public void Close() => Object.SetActive(false);
}
