using CatJar.Platform;

namespace CatJar.Game;

/// <summary>The stored progress as the game reads it: never outside what the roster can mean.</summary>
public static class Progress
{
    /// <summary>Stages cleared, from 0 to the number of stages, whatever the file holds.</summary>
    public static int Cleared(ProgressStore? store) =>
        Math.Clamp(store?.GetInt(GameManager.ProgressKey, 0) ?? 0, 0, GameManager.StageOrder.Length);
}
