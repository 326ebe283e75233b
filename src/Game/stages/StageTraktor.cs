using CatJar.Platform;

namespace CatJar.Game;

/// <summary>The tractor stage's script (its puzzle comes with the stage).</summary>
public sealed class StageTraktor : Component
{
    public bool GetMugiFlag;
}
