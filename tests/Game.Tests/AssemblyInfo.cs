// Every test plays its own run of the game (its own runtime, which keeps the run-wide statics),
// so the tests run in parallel. Window tests share the one desktop window: they run alone.

namespace CatJar.Game.Tests;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
