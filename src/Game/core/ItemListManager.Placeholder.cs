using CatJar.Platform;

namespace CatJar.Game;

/// <summary>Stand-in for the item slot's drop sensor until it lands, so the slots can carry it.</summary>
public sealed class ItemListManager : Component {}
