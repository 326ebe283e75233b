using CatJar.Platform;

namespace CatJar.Game;

/// <summary>The sensor of an item slot: while dragged it remembers the last room object it touched.</summary>
public sealed class ItemListManager : Component
{
    protected override void OnTriggerStay(Collider2D other)
    {
        var gm = GameManager.instance;
        if (gm == null) return;
        // A pickup is never a drop target: the item passes over it (the dynamite still in its
        // cabinet is not the dynamite placed at the jar, though both bear the item's name).
        if (IsPickup(other.Object)) return;
        gm.UseToItem = other.Object.Name;
    }

    /// <summary>An object whose tap now picks itself up into the item list (a chained iron ball,
    /// whose pickup is switched off until it is freed, is still a drop target).</summary>
    public static bool IsPickup(SceneObject o)
    {
        foreach (var c in o.Components)
            if (c is Button { Interactable: true } b && b.IsActiveAndEnabled && b.OnClick.Exists(x => x.Method == nameof(GameManager.PushItem))) return true;
        return false;
    }
}
