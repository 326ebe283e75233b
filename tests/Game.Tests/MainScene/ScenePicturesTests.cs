using System.Numerics;
using CatJar.Platform;

namespace CatJar.Game.Tests.MainScene;

/// <summary>
/// The pictures the window has made ahead when "Main" is loaded with a stage: those the stage
/// swaps in after its first frame (an animation's sprite keys, a picture a component holds, the
/// items as the got-item panel shows them, pictures under a parent scaled to nothing) are among
/// them at the size they are shown at; the other stages' pictures are not.
/// </summary>
public sealed class ScenePicturesTests : IDisposable
{
    private readonly HeadlessGame game = new("catjar-pictures");
    private readonly GameHost host;

    public ScenePicturesTests() => host = game.Host;

    public void Dispose() => game.Dispose();

    private Dictionary<string, Vector2> Collect(int stage)
    {
        host.Runtime.MakeCurrent();
        GameManager.StageNum = stage;
        host.Runtime.Scenes.LoadSceneNow("Main");
        host.Frame(GameHost.ScriptFrame);
        return new ScenePictures().Collect(host.Runtime).ToDictionary(p => p.Key.Path, p => p.Value);
    }

    [Theory]
    // the knife's hit: the player's sprite keys (arms up, then hurt) on his 200 x 400 picture
    [InlineData(12, "stages/BBAPistol/PlayerOuch", 2f, 4f)]
    [InlineData(12, "stages/People/PlayerArmsUp", 2f, 4f)]
    // the red chalk's circle: a picture the stage's component holds, at its own size
    [InlineData(10, "stages/Shoukan/CircleRed", 0f, 0f)]
    // the umbrella: an item, as the got-item panel shows it
    [InlineData(16, "ItemImg/Kasa", 0f, 0f)]
    // the rain outside grows in from a scale of nothing: the sky at its full 1000 x 1500
    [InlineData(16, "stages/Rain/RainSky", 10f, 15f)]
    // the battle's sprite keys: the bag opening, the old man waking
    [InlineData(18, "stages/Battle/BagOpen", 0f, 0f)]
    [InlineData(18, "stages/Battle/OjisanAwake", 0f, 0f)]
    public void APictureTheStageSwapsInLaterIsMadeAheadAtItsSize(int stage, string picture, float width, float height)
    {
        var pictures = Collect(stage);
        Assert.True(pictures.TryGetValue(picture, out var size), $"'{picture}' is not made ahead for stage {stage}");
        Assert.True(size.X > 0.5f && size.Y > 0.5f, $"'{picture}' is made ahead at {size}, nothing to see");
        if (width > 0) Assert.Equal(new Vector2(width, height), size, new SizeComparer());
    }

    [Fact]
    public void TheOtherStagesPicturesAreLeftOut()
    {
        var pictures = Collect(12);
        Assert.DoesNotContain("stages/Shoukan/CircleRed", pictures.Keys);
        Assert.DoesNotContain("stages/Rain/RainSky", pictures.Keys);
        Assert.DoesNotContain("ItemImg/Kasa", pictures.Keys);
        // the interface and the ads are there whatever the stage
        Assert.Contains("ads/Poster", pictures.Keys);
        Assert.Contains(pictures.Keys, k => k.StartsWith("ui/", StringComparison.Ordinal));
    }

    private sealed class SizeComparer : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 0.05f;
        public int GetHashCode(Vector2 v) => 0;
    }
}
