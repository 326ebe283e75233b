using CatJar.Platform;

namespace CatJar.Game;

/// <summary>
/// Shows or hides a part of the room (a path below this object) at a moment a room animation
/// or a tap binding chooses: a gift that appears once an animation has played, a jar that
/// comes out of a box. A shown part is left to the player; no curve keeps it on.
/// </summary>
public sealed class RoomCue : Component
{
    public void ShowPart(string path) => Object.FindOrLog(path)?.SetActive(true);
    public void HidePart(string path) => Object.FindOrLog(path)?.SetActive(false);
}
