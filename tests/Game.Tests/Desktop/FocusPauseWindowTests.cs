/*
 * Moves the X keyboard focus from the game's window to an xmessage window and back, comparing the
 * game clock on each side. Pausing and resuming are noticed only while window frames run, so each
 * focus change is followed by frames until the session's paused state flips, and only then is the
 * clock read.
 */
using System.Diagnostics;

namespace CatJar.Game.Tests.Desktop;

/// <summary>The window loses the keyboard focus to another window and gets it back: game time stops, then runs again.</summary>
[Trait("Category", "Window")]
[Collection(WindowCollection.Name)]
public sealed class FocusPauseWindowTests : IDisposable
{
    private readonly DesktopDriver game = new();
    private Process? other;

    public void Dispose()
    {
        try { other?.Kill(); } catch (InvalidOperationException) { }
        other?.Dispose();
        game.Dispose();
    }

    [Fact]
    public void Game_time_stops_in_the_background_and_runs_again_with_the_focus()
    {
        Assert.True(DesktopDriver.Which("xmessage"), "xmessage (Debian x11-utils) stands for another window: apt-get install x11-utils");
        // no --windowed: a player's run, where the options' pause applies
        game.Open(cleared: 1, "--lang", "en");
        Assert.True(game.Host!.Preferences.PauseInBackground);
        game.Show(SceneFlow.Title);
        DesktopDriver.Xdo("windowfocus", "--sync", game.WindowId);
        Assert.True(game.FramesUntil(() => game.Session!.Window.Focused, 5), "the game's window never had the focus");

        other = Process.Start(new ProcessStartInfo("xmessage", "-name catjar-other -geometry 200x100+0+0 other window") { UseShellExecute = false, RedirectStandardError = true });
        // The search waits until the new window exists; it prints one id per line, and the first
        // is used.
        var otherId = DesktopDriver.Xdo("search", "--sync", "--classname", "catjar-other").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        DesktopDriver.Xdo("windowfocus", "--sync", otherId);
        Assert.True(game.FramesUntil(() => game.Session!.Paused, 5), "the game did not pause when another window took the focus");
        // Read after the pause is confirmed, since frames before it may still advance the clock.
        double before = game.Rt.Time.Time;
        game.Frames(1.0, atLeast: 10);
        // Exact equality: a single frame of game time over that second would fail here.
        Assert.Equal(before, game.Rt.Time.Time);

        DesktopDriver.Xdo("windowfocus", "--sync", game.WindowId);
        Assert.True(game.FramesUntil(() => !game.Session!.Paused, 5), "the game did not run again with the focus");
        double back = game.Rt.Time.Time;
        game.Frames(0.5, atLeast: 10);
        Assert.True(game.Rt.Time.Time > back, "game time did not run again");
    }
}
