/*
 * Runs the scene source's validation over the game's real content with just a runtime, no game
 * host, and requires an error-free log.
 */
using CatJar.Platform;

namespace CatJar.Game.Tests;

public class ContentTests
{
    [Fact]
    public void EveryGameSceneLoadsWithEveryNameItUsesPresent()
    {
        using var rt = new Runtime();
        var log = new MemoryLogSink();
        // Attached before the content is opened, so errors logged while loading count too.
        rt.LogSinks.Add(log);
        var content = GameSetup.ContentRoot(AppContext.BaseDirectory);
        var resources = new ResourceStore(content);
        var source = GameSetup.SceneSource(content, resources);
        Assert.Contains(Program.FirstScene, source.SceneNames());
        source.ValidateAll();
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }
}
