using CatJar.Platform;

namespace CatJar.Game;

/// <summary>Stand-in for the reaction runner until it lands, so the "Main" scene can carry it.</summary>
public sealed partial class UseItemManager : Component {}
