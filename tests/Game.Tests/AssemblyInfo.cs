// Every test plays its own run of the game (its own runtime, which keeps the run-wide statics),
// so the tests run in parallel. Window tests (one desktop window), tests that judge wall-clock
// time and the memory soak run alone. ./test.sh runs the classes with [Trait("Category", "Alone")]
// (those judging wall-clock time, the soak) in a test process of their own beside the others,
// one at a time there, so the others' work and garbage do not count against them.

namespace CatJar.Game.Tests;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}

/// <summary>Tests that judge wall-clock time (how long a frame takes while a download runs): they run alone, so other tests' work does not count against them.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WallClockCollection
{
    public const string Name = "WallClock";
}
