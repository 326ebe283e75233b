using CatJar.Platform;

namespace CatJar.Game;

/// <summary>The hint catalogue and its panels (being written).</summary>
public sealed class HintManager : Component
{
    public static HintManager? Instance;

    public void showHintListPanel() => Log.Error("the hint list is not built yet");
}
