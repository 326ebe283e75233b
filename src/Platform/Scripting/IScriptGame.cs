namespace CatJar.Platform;

/// <summary>
/// What the script runner needs from the game itself: its first scene, the current stage, the
/// item list and the ad network. Every operation that can be refused says why in <c>error</c>.
/// </summary>
public interface IScriptGame
{
    /// <summary>Loads the game's first scene (called once, unless the script loaded a scene itself).</summary>
    void StartFirstScene();

    /// <summary>The root object of the stage being played (for `@stage/PATH`), or null when none is.</summary>
    SceneObject? StageRoot();

    /// <summary>Sets the index of the stage to play, as the stage select does.</summary>
    bool SetStage(int n, out string? error);

    /// <summary>Puts the item into the first free place of the item list, as a pickup would.</summary>
    bool Give(string item, out string? error);

    /// <summary>The local ad network from now on: every load succeeds (<c>true</c>) or fails.</summary>
    bool SetAds(bool ok, out string? error);

    /// <summary>The object of the item list's place <paramref name="slot"/> (0 to 4), where a drag starts.</summary>
    SceneObject? ItemSlot(int slot);

    /// <summary>The item in that place, or null when it is empty.</summary>
    string? ItemAt(int slot);
}

/// <summary>The animation triggers fired so far (kept by the animation system, read by `expect fired`).</summary>
public interface ITriggerRecord
{
    bool WasFired(SceneObject target, string trigger);
}
