using System.Text.Json;

namespace CatJar.Game.Tests.Startup;

/// <summary>
/// The X server goes away in the middle of play: what was held only in memory is saved, one line
/// says why, and the exit status is its own (not the start refusal's 1).
/// </summary>
[Trait("Category", "Window")]
[Collection(WindowCollection.Name)]
public sealed class DisplayLostWindowTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("catjar-xlost").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Losing_the_X_server_saves_the_progress_held_in_memory_and_exits_with_its_own_status()
    {
        using var x = new OwnXServer();
        var data = Path.Combine(dir, "data");
        var ready = Path.Combine(dir, "ready.png");
        var script = Path.Combine(dir, "play.script");
        // the debug "+1" button opens a stage in memory only; the screenshot says the game got there
        File.WriteAllText(script, $"scene Title\nwait 0.3\ntap DebugBtn1\nexpect progress PLAYOKSTAGE 1\nscreenshot \"{ready}\"\nwait 3600\n");
        using var game = new GameProcess(new[] { "--script", script, "--data-dir", data, "--debug" },
            new Dictionary<string, string?> { ["DISPLAY"] = x.Display, ["WAYLAND_DISPLAY"] = null });
        Assert.True(OwnXServer.Until(() => File.Exists(ready)), "the game did not reach the title:\n" + game.Out + game.Err);
        Assert.False(File.Exists(Path.Combine(data, "progress.json")), "the opened stage was saved before the server went");

        x.Kill();
        Assert.Equal(Program.ExitDisplayLost, game.Exit());
        Assert.NotEqual(Program.ExitRefused, Program.ExitDisplayLost);
        using var saved = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "progress.json")));
        Assert.Equal(1, saved.RootElement.GetProperty(GameManager.ProgressKey).GetInt32());
        Assert.Contains("CatJar stopped: the display went away", game.Err);
        Assert.DoesNotContain("   at ", game.Err);
    }
}
