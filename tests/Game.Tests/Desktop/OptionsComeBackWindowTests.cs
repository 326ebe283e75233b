using System.Diagnostics;
using System.Globalization;
using CatJar.Game.Tests.Startup;

namespace CatJar.Game.Tests.Desktop;

/// <summary>
/// Options set with real clicks, the game closed, started again (a process of its own): the
/// volumes, the language and full screen are as the player left them.
/// </summary>
[Trait("Category", "Window")]
[Collection(WindowCollection.Name)]
public sealed class OptionsComeBackWindowTests : IDisposable
{
    private readonly DesktopDriver game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void Volumes_language_and_full_screen_come_back_after_a_restart()
    {
        game.Open(cleared: 1, "--lang", "en"); // a player's run: the window's state is kept
        game.Show(SceneFlow.Title);
        game.Click("OptionsBtn");
        Assert.True(game.FramesUntil(() => game.Rt.Scenes.FindShown("OptionsPanel") != null, 3));
        game.Frames(0.4, atLeast: 5); // the card pops in
        game.Click("MusicUp");
        game.Click("MusicUp");
        game.Click("EffectsDown");
        game.Click("LanguageBtn"); // the system's -> English (the title reloads, the options stay open)
        Assert.True(game.FramesUntil(() => game.Rt.Scenes.FindShown("OptionsPanel") != null, 3));
        game.Frames(0.4, atLeast: 5);
        game.Click("LanguageBtn"); // -> Japanese
        Assert.True(game.FramesUntil(() => game.Rt.Scenes.FindShown("OptionsPanel") != null && game.Host!.Device.Language == "ja", 3));
        game.Frames(0.4, atLeast: 5);
        game.Click("DisplayBtn"); // -> full screen
        Assert.True(game.FramesUntil(() => game.Session!.Window.IsFullscreen, 5), "the display switch did not make the window full screen");
        game.Close();

        // started again, as a player would: its own process on the same data folder
        using var again = new GameProcess(new[] { "--data-dir", game.Data, "--settings", NoPromotions.SettingsFile }, new Dictionary<string, string?>());
        var log = Path.Combine(game.Data, "logs", "catjar.log");
        string? line = null;
        Assert.True(OwnXServer.Until(() =>
        {
            if (!File.Exists(log)) return false;
            using var f = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            line = new StreamReader(f).ReadToEnd().Split('\n').LastOrDefault(l => l.Contains("INFO window: "));
            return line != null && line != FirstRunLine(log);
        }), "the second start did not open its window:\n" + again.Err);
        Assert.Contains("full screen; options: music 60, effects 90, language ja, full screen", line);
        Assert.EndsWith("language ja", line!.TrimEnd());

        // and the window really fills the screen
        var screen = DesktopDriver.Xdo("getdisplaygeometry").Trim().Split(' ');
        var geometry = DesktopDriver.Xdo("search", "--sync", "--name", "^CatJar$", "getwindowgeometry", "--shell");
        int Value(string key) => int.Parse(geometry.Split('\n').First(l => l.StartsWith(key + "=", StringComparison.Ordinal))[(key.Length + 1)..], CultureInfo.InvariantCulture);
        Assert.Equal((int.Parse(screen[0], CultureInfo.InvariantCulture), int.Parse(screen[1], CultureInfo.InvariantCulture)), (Value("WIDTH"), Value("HEIGHT")));
        DesktopDriver.Xdo("search", "--name", "^CatJar$", "windowclose");
        Assert.Equal(Program.ExitOk, again.Exit());
    }

    private string? firstRun;

    /// <summary>The first run's window line (the second start writes a new one after it).</summary>
    private string? FirstRunLine(string log)
    {
        if (firstRun != null) return firstRun;
        using var f = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        firstRun = new StreamReader(f).ReadToEnd().Split('\n').First(l => l.Contains("INFO window: "));
        return firstRun;
    }
}
