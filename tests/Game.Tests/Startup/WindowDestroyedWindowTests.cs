namespace CatJar.Game.Tests.Startup;

/// <summary>The game's window destroyed from outside (`xdotool windowclose`): the game closes as its ✕ closes it, and exits 0.</summary>
[Trait("Category", "Window")]
[Collection(WindowCollection.Name)]
public sealed class WindowDestroyedWindowTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("catjar-xdestroy").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void A_window_destroyed_from_outside_ends_the_game_with_status_0()
    {
        using var x = new OwnXServer();
        var data = Path.Combine(dir, "data");
        using var game = new GameProcess(new[] { "--data-dir", data, "--lang", "en" },
            new Dictionary<string, string?> { ["DISPLAY"] = x.Display, ["WAYLAND_DISPLAY"] = null });
        // the log file shows the game past its first scene, with its window up
        var log = Path.Combine(data, "logs", "catjar.log");
        Assert.True(OwnXServer.Until(() => File.Exists(log) && File.ReadAllText(log).Contains("text faces")), "the game did not start:\n" + game.Err);
        GameProcess.Tool("xdotool", x.Display, "search", "--sync", "--name", "^CatJar$", "windowclose");
        Assert.Equal(Program.ExitOk, game.Exit());
        Assert.Contains("destroyed from outside", File.ReadAllText(log));
        Assert.DoesNotContain("BadDrawable", game.Err);
    }
}
