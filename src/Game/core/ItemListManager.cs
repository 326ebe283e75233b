using CatJar.Platform;

namespace CatJar.Game;

/// <summary>The sensor of an item slot: its collider, switched on while the slot is dragged, is
/// the dragged item's reach, and at the release the controller gives the item to the drop target
/// under it.</summary>
public sealed class ItemListManager : Component
{
    /// <summary>An object whose tap now picks itself up into the item list (a chained iron ball,
    /// whose pickup is switched off until it is freed, is still a drop target).</summary>
    public static bool IsPickup(SceneObject o)
    {
        foreach (var c in o.Components)
            if (c is Button { Interactable: true } b && b.IsActiveAndEnabled && b.OnClick.Exists(x => x.Method == nameof(GameManager.PushItem))) return true;
        return false;
    }
}
