/*
 * Checks the scene fader by stepping a test world in frames of 0.1 s and reading the fader after
 * each. Every test starts from Make, which shows a Title scene and creates the fader, then calls
 * Load with a target scene and a length in seconds. That length covers one half of the fade, so
 * the whole fade takes twice as long, with the scene change at full black between the halves.
 */
using CatJar.Platform.Tests.Core;

namespace CatJar.Platform.Tests.UI;

public sealed class FaderTests
{
    private static TestWorld Make()
    {
        var w = new TestWorld();
        w.Rt.Scenes.Source = new CodeSceneSource()
            .Add("Title", s => s.Add(new SceneObject("TitleRoot")))
            .Add("Stage", s => s.Add(new SceneObject("StageRoot")))
            .Add("Other", s => s.Add(new SceneObject("OtherRoot")));
        w.Rt.Scenes.LoadSceneNow("Title");
        SceneFader.Create(w.Rt);
        w.Frames(2, 0.1);
        return w;
    }

    [Fact]
    public void Black_rises_linearly_then_the_scene_loads_then_it_falls_back()
    {
        using var w = Make();
        var fader = SceneFader.Instance!;
        Assert.NotNull(fader);
        fader.Load("Stage", 0.5f);
        Assert.True(fader.IsFading);
        Assert.Equal(0f, fader.Alpha);

        // At 0.5 s per half, each 0.1 s frame moves alpha by 0.2: it reaches 1 on frame 5, where
        // the scene must appear, and 0 on frame 10. Frames 11 and 12 show that it stays there.
        var alphas = new List<float>();
        var loadedAt = -1;
        for (int i = 1; i <= 12; i++)
        {
            w.Frames(1, 0.1);
            alphas.Add(MathF.Round(fader.Alpha, 3));
            if (loadedAt < 0 && SceneObject.FindShown("StageRoot") is not null) loadedAt = i;
            if (i == 3) fader.Load("Other", 0.5f); // ignored: a fade runs
        }
        Assert.Equal(new[] { 0.2f, 0.4f, 0.6f, 0.8f, 1f, 0.8f, 0.6f, 0.4f, 0.2f, 0f, 0f, 0f }, alphas);
        Assert.Equal(5, loadedAt);
        Assert.Null(SceneObject.FindShown("OtherRoot"));
        Assert.False(fader.IsFading);
        Assert.Same(fader, SceneFader.Instance);
        Assert.False(fader.IsDestroyed);
    }

    [Fact]
    public void Zero_seconds_still_gives_each_half_one_frame()
    {
        using var w = Make();
        var fader = SceneFader.Instance!;
        fader.Load("Stage", 0f);
        w.Frames(1, 0.1);
        Assert.Equal(1f, fader.Alpha);
        Assert.True(fader.IsFading);
        Assert.NotNull(SceneObject.FindShown("StageRoot")); // loaded at the end of the opaque frame
        w.Frames(1, 0.1);
        Assert.Equal(0f, fader.Alpha);
        Assert.False(fader.IsFading);
    }

    [Fact]
    public void Free_again_after_a_fade()
    {
        using var w = Make();
        var fader = SceneFader.Instance!;
        fader.Load("Stage", 0.2f);
        // Two frames up and two down end this fade, so six leave two to spare.
        w.Frames(6, 0.1);
        Assert.False(fader.IsFading);
        fader.Load("Other", 0.2f);
        w.Frames(6, 0.1);
        Assert.NotNull(SceneObject.FindShown("OtherRoot"));
        Assert.Null(SceneObject.FindShown("StageRoot"));
    }
}
