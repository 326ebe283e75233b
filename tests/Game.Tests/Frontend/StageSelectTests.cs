/*
 * Checks the stage select on headless runs: which stages stored progress opens, what a tap does
 * before and during the fade, and what becomes of a promotion canvas on leaving. Most tests load
 * the scene through Open with a given progress; the promotion test first puts a canvas among the
 * persistent objects, because the scene picks it up as it loads. Choosing a stage writes the
 * static GameManager.StageNum at once, while the scene itself changes only after the fade.
 */
using System.Numerics;
using CatJar.Platform;

namespace CatJar.Game.Tests.Frontend;

public class StageSelectTests
{
    /// <summary>
    /// The caller owns the run and must dispose it. The frame after the load comes before any
    /// button is read or tapped.
    /// </summary>
    private static FrontendRun Open(int cleared)
    {
        var run = new FrontendRun(progress: new() { [GameManager.ProgressKey] = cleared });
        run.Start("StageSelect");
        run.Frames(1);
        return run;
    }

    /// <summary>
    /// The number lit is cleared + 1, kept within 1 to 20: 7 gives 8, and 40 gives 20. Adding one
    /// to int.MaxValue would wrap to a negative number and light none, so the limit has to hold
    /// before the sum.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(7, 8)]
    [InlineData(18, 19)]
    [InlineData(19, 20)]
    [InlineData(40, 20)]
    [InlineData(int.MaxValue, 20)]   // a stored value past the roster opens every stage, not none
    [InlineData(-1, 1)]              // and one below zero still opens the first
    [InlineData(int.MinValue, 1)]
    public void ExactlyTheOpenedStagesAreLit(int cleared, int lit)
    {
        using var run = Open(cleared);
        var sel = run.Shown("StageSelect").GetComponent<StageSelect>()!;
        var btns = run.Shown("Btns");
        Assert.Equal(20, btns.ChildCount);
        Assert.Equal(20, sel.StageBtn.Length);
        // The lit count is compared with an index from zero: with 8 lit, buttons 0 to 7 are open
        // and 8 is the first locked one.
        for (int i = 0; i < 20; i++)
        {
            var b = btns.Find(i.ToString())!;
            bool open = i < lit;
            Assert.Equal(open, b.GetComponent<Button>()!.Interactable);
            Assert.Equal(open, b.Find("Text")!.ActiveSelf);
            Assert.Equal(!open, b.Find("Lock")!.ActiveSelf);
            Assert.Equal(open, b.GetComponent<Image>()!.Color == Color.White);
            // The array keeps all 20 places and holds null for a locked stage, so code that reads
            // it must expect null.
            Assert.Equal(open ? b : null, sel.StageBtn[i]);
        }
    }

    [Fact]
    public void ALockedButtonDoesNothingWhenTapped()
    {
        // Progress 2 opens buttons 0 to 2, which makes 3 the nearest locked one.
        using var run = Open(2);
        run.Tap("Btns/3");
        Assert.False(run.Fading);
        Assert.Equal(0, GameManager.StageNum);
    }

    [Fact]
    public void DuringTheFadeTheStageIsTheLastOneAskedForAndNoSecondFadeStarts()
    {
        using var run = Open(10);
        var sel = run.Shown("StageSelect").GetComponent<StageSelect>()!;
        run.Tap("Btns/4");
        Assert.True(run.Fading);
        Assert.Equal(4, GameManager.StageNum);
        // the fader's cover takes the taps while it fades...
        run.Tap("Btns/6");
        Assert.Equal(4, GameManager.StageNum);
        // ...and a second request that still gets through only changes the stage
        sel.GoMain(7);
        Assert.Equal(7, GameManager.StageNum);
        run.Wait(0.6);
        Assert.False(run.Fading);
        // Counts either a load of Main or the log's complaint that Main was not found, so the
        // request is proved even where the content has no such scene.
        bool mainAsked = run.Loads.Contains("Main") || run.Host.Memory.Lines.Any(l => l.Message.Contains("scene not found: 'Main'"));
        Assert.True(mainAsked);
        Assert.True(run.Loads.Count(n => n == "Main") <= 1);
    }

    /// <summary>
    /// Builds the tree by the names and paths the stage select looks for. The icon and its spot
    /// have different positions, so a move can be seen, and the parents are left unmoved, so local
    /// and world positions agree.
    /// </summary>
    private static SceneObject PromoCanvas()
    {
        var canvas = new SceneObject("MyAppIconAdCanvas");
        var safe = new SceneObject("SafeArea");
        var ad = new SceneObject("MyAppIconAd");
        var icon = new SceneObject("RawImage0") { LocalPosition = new Vector3(3, 5, 0) };
        var spot = new SceneObject("StageSelectPos") { LocalPosition = new Vector3(-2, -6, 0) };
        safe.SetParent(canvas, false);
        ad.SetParent(safe, false);
        icon.SetParent(ad, false);
        spot.SetParent(ad, false);
        return canvas;
    }

    [Theory]
    [InlineData("PushBack", "Title")]
    [InlineData("Debug", "Ending")]
    [InlineData("GoMain", "Main")]
    public void ThePromotionIconMovesToItsSpotAndIsDestroyedWhenLeaving(string way, string target)
    {
        using var run = new FrontendRun();
        run.Start("Title");
        run.Frames(1);
        var canvas = run.Place(PromoCanvas());
        // Without this the canvas would go with the title when StageSelect loads.
        run.Rt.Scenes.DontDestroyOnLoad(canvas);
        run.Start("StageSelect");
        run.Frames(1);
        var sel = run.Shown("StageSelect").GetComponent<StageSelect>()!;
        Assert.Same(canvas, sel.MyAppIconObj);
        Assert.Equal(new Vector3(-2, -6, 0), canvas.Find("SafeArea/MyAppIconAd/RawImage0")!.Position);

        if (way == "GoMain") sel.GoMain(0);
        else if (way == "Debug") sel.Debug();
        else sel.PushBack();
        run.Frames(1);
        // The canvas is gone one frame after the call, while the fade still runs, so it does not
        // wait for the scene change.
        Assert.True(canvas.IsDestroyed);
        Assert.True(run.Fading);
        run.Wait(0.5);
        // For GoMain only the destruction and the fade are checked, not the scene reached.
        if (target != "Main") Assert.Equal(target, run.Scene);
    }

    [Fact]
    public void WithoutAPromotionCanvasLeavingDestroysNothing()
    {
        using var run = Open(0);
        int before = run.Rt.Scenes.Persistent.Roots.Count;
        run.Tap("BackBtn");
        run.Frames(1);
        // Destroyed roots are left out of the count, so one that was destroyed but is still listed
        // would show as a difference.
        Assert.Equal(before, run.Rt.Scenes.Persistent.Roots.Count(r => !r.IsDestroyed));
        Assert.True(run.WaitWhile(() => run.Scene != "Title", 1));
    }
}
