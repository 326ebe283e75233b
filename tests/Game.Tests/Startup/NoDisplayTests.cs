/*
 * Runs the game as a separate process in an environment where no window can open, once per kind of
 * session, and checks what the outside sees: exit status, one line on stderr, empty stdout and no
 * data folder. The session only changes environment variables; every check after that is the same.
 */
using System.Globalization;

namespace CatJar.Game.Tests.Startup;

/// <summary>Started where no window can open: one line why, its own exit status, and nothing touched (no abort, no crash).</summary>
public sealed class NoDisplayTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("catjar-nodisplay").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    public enum Session { NoDisplay, NoServer, WaylandOnly }

    [Theory]
    [InlineData(Session.NoDisplay, "there is no display (DISPLAY is not set)")]
    [InlineData(Session.NoServer, "no X server answers at DISPLAY=:")]
    [InlineData(Session.WaylandOnly, "this Wayland session has no XWayland")]
    public void The_game_says_why_in_one_line_and_exits_with_the_no_display_status(Session session, string says)
    {
        // A null value removes the variable from the child's environment, so the display of the
        // machine running the tests cannot leak in. NoDisplay uses this base unchanged.
        var env = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null, ["XDG_SESSION_TYPE"] = null };
        switch (session)
        {
            // The number varies by machine, for example ":150", so the expected text ends at the
            // colon.
            case Session.NoServer: env["DISPLAY"] = ":" + GameProcess.FreeDisplay().ToString(CultureInfo.InvariantCulture); break;
            case Session.WaylandOnly: env["WAYLAND_DISPLAY"] = "wayland-0"; env["XDG_SESSION_TYPE"] = "wayland"; break;
        }
        var data = Path.Combine(dir, "data");
        using var game = new GameProcess(new[] { "--data-dir", data }, env);
        Assert.Equal(Program.ExitNoDisplay, game.Exit());
        var lines = GameProcess.Lines(game.Err);
        Assert.True(lines.Length == 1, "expected one line, got:\n" + game.Err);
        Assert.StartsWith("CatJar cannot open its window: ", lines[0]);
        Assert.Contains(says, lines[0]);
        Assert.Empty(game.Out);
        Assert.False(Directory.Exists(data), "the data folder was made before the display was checked");
    }
}
