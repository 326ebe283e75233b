using CatJar.Platform;

namespace CatJar.Game.Tests.Desktop;

/// <summary>The stage select played with real key events: the arrows move the focus ring, Enter opens that stage.</summary>
[Trait("Category", "Window")]
[Collection(WindowCollection.Name)]
public sealed class StageSelectKeysWindowTests : IDisposable
{
    private readonly DesktopDriver game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void Arrows_and_Enter_choose_and_open_one_stage()
    {
        game.Open(cleared: 3, "--windowed", "450x800", "--lang", "en");
        game.Show(SceneFlow.StageSelect);
        string Ring() => game.Rt.Scenes.FindShown("FocusRing")?.Parent?.Name ?? "(none)";
        game.Key("Right");
        Assert.Equal("3", Ring()); // the newest stage open
        game.Key("Left");
        game.Key("Left");
        Assert.Equal("1", Ring());
        game.Key("Return");
        Assert.True(game.FramesUntil(() => game.Scene == SceneFlow.Main && SceneFader.Instance?.IsFading != true));
        Assert.Equal(1, GameManager.StageNum);
    }
}
