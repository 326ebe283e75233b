using System.Diagnostics;
using System.Text.Json;

namespace CatJar.Game.Tests.Desktop;

/// <summary>Quitting from the title with real keys: Escape asks, Enter quits; the game's loop ends with status 0 and the progress is on disk.</summary>
[Trait("Category", "Window")]
[Collection(WindowCollection.Name)]
public sealed class QuitFromTitleWindowTests : IDisposable
{
    private readonly DesktopDriver game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void Escape_then_Enter_on_the_title_saves_and_ends_with_status_0()
    {
        game.Open(cleared: 2, "--windowed", "450x800", "--lang", "en");
        game.Show(SceneFlow.Title);
        game.Host!.Store.SetInt(GameManager.ProgressKey, 3); // a stage opened in memory only, as a played stage leaves a key
        Assert.Contains("\"PLAYOKSTAGE\": 2", File.ReadAllText(Path.Combine(game.Data, "progress.json")));

        game.Key("Escape");
        Assert.True(game.FramesUntil(() => game.Rt.Scenes.FindShown("QuitPanel") != null, 3), "Escape did not ask");
        // Enter goes in while the game's own loop runs, as a player's key would
        var sender = new Thread(() =>
        {
            var sw = Stopwatch.StartNew();
            while (game.Host?.QuitRequested != true && sw.Elapsed.TotalSeconds < 30)
            {
                DesktopDriver.Xdo("key", "Return");
                Thread.Sleep(500);
            }
        });
        sender.Start();
        var limit = Stopwatch.StartNew();
        int status = Program.Play(game.Host, () => Program.RunFrames(game.Host, game.Session!, () => limit.Elapsed.TotalSeconds > 60));
        sender.Join();
        Assert.True(game.Host.QuitRequested, "the loop ended without the quit");
        Assert.Equal(Program.ExitOk, status);
        game.Close();
        using var saved = JsonDocument.Parse(File.ReadAllText(Path.Combine(game.Data, "progress.json")));
        Assert.Equal(3, saved.RootElement.GetProperty(GameManager.ProgressKey).GetInt32());
    }
}
