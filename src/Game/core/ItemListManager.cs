using CatJar.Platform;

namespace CatJar.Game;

/// <summary>The sensor of an item slot: while dragged it remembers the last room object it touched.</summary>
public sealed class ItemListManager : Component
{
    protected override void OnTriggerStay(Collider2D other)
    {
        var gm = GameManager.instance;
        if (gm != null) gm.UseToItem = other.Object.Name;
    }
}
