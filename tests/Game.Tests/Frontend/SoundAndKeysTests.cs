using System.Numerics;
using CatJar.Platform;

namespace CatJar.Game.Tests.Frontend;

/// <summary>
/// The recorded plays grow through the whole run, so a test about one tap notes the count first and
/// looks only at the plays added after it.
/// </summary>
public class SoundTests
{
    [Fact]
    public void OneGentleTuneLoopsAtTheDefaultVolumeThroughEveryScene()
    {
        using var run = new FrontendRun();
        // Uses the game's own start call in place of run.Start, so the tune is checked from the
        // scene a player meets first.
        GameSetup.StartFirstScene(run.Host);
        run.Frames(2);
        var bgm = run.Shown("BgmManager");
        var src = bgm.GetComponent<AudioSource>()!;
        Assert.Equal("music/bgm", src.Clip!.Name);
        Assert.Equal(Preferences.DefaultMusicVolume / 100f, src.Volume);
        Assert.True(src.Loop && src.IsPlaying);
        Assert.Contains(run.Audio.Plays, p => p.Clip == "music/bgm" && p.Loop && p.Volume == 0.4f);
        foreach (var s in new[] { "Title", "StageSelect", "Ending", "Opening" })
        {
            run.Start(s);
            run.Frames(1);
            // A load that swapped the player for a new one would start the tune over and still
            // pass IsPlaying; comparing the instance catches that.
            Assert.Same(bgm, run.Shown("BgmManager"));
            Assert.True(src.IsPlaying);
        }
        // Objects under Persistent outlive a scene load, which is what keeps the one tune going.
        Assert.Contains(bgm, run.Rt.Scenes.Persistent.Roots);
    }

    [Fact]
    public void ButtonsClickEvenWhileTheMusicIsMuted()
    {
        using var run = new FrontendRun(progress: new() { [GameManager.ProgressKey] = 1 });
        run.Start("Title");
        run.Frames(1);
        run.Shown("BgmManager").GetComponent<AudioSource>()!.Volume = 0f; // the in-stage sound switch
        int before = run.Audio.Plays.Count;
        run.Tap("StartBtn");
        // The click must have a volume of its own: it is above zero although the music source
        // stands at zero.
        Assert.Contains(run.Audio.Plays.Skip(before), p => p.Clip == "ui/click" && !p.Loop && p.Volume > 0);
        run.Wait(1);
        Assert.Equal("StageSelect", run.Scene);
        Assert.Equal(0f, run.Shown("BgmManager").GetComponent<AudioSource>()!.Volume); // still muted there
        before = run.Audio.Plays.Count;
        run.Tap("Btns/1");
        // Progress 1 opens stages 0 and 1, so this button can be pressed. Single also fails on a
        // doubled click, which a second listener would cause.
        Assert.Single(run.Audio.Plays.Skip(before), p => p.Clip == "ui/click");
    }

    [Fact]
    public void EveryButtonOfTheFrontEndClicks()
    {
        using var run = new FrontendRun(debug: true);
        foreach (var s in new[] { "Title", "StageSelect", "Ending" })
        {
            run.Start(s);
            run.Frames(1);
            // OfType drops the nulls that GetComponent gives for objects without a button.
            foreach (var b in run.Rt.Scenes.ActiveScene!.Roots.SelectMany(r => r.SelfAndDescendants()).Select(o => o.GetComponent<Button>()).OfType<Button>())
            {
                Assert.NotNull(b.Object.GetComponent<BtnSe>());
                Assert.NotNull(b.Object.GetComponent<AudioSource>());
                // Checks the wiring without tapping. The listener's target must be the button's
                // own object, by reference, so one bound to another button's object fails.
                Assert.Contains(b.OnClick, c => c.Method == "ButtonSe" && ReferenceEquals(c.Target, b.Object));
            }
        }
    }
}

public class KeyboardTests
{
    [Fact]
    public void EnterPressesTheTitlesStartButtonAndEscapeGoesBackFromTheStageSelect()
    {
        using var run = new FrontendRun();
        run.Start("Title");
        run.Frames(1);
        run.Key("Enter");
        Assert.True(run.Fading);
        Assert.True(run.WaitWhile(() => run.Fading, 1));
        Assert.Equal("StageSelect", run.Scene);
        run.Key("Escape");
        // Both conditions are needed: the scene is still StageSelect until the fade has done its
        // work, and the fade goes on for a while after the change.
        Assert.True(run.WaitWhile(() => run.Fading || run.Scene == "StageSelect", 1));
        Assert.Equal("Title", run.Scene);
    }

    /// <summary>A stand-in button of that name, each one in its own place (a key presses only what a tap could reach).</summary>
    private (SceneObject Obj, List<string> Clicks) AddButton(FrontendRun run, SceneObject parent, string name, List<string> clicks)
    {
        var o = new SceneObject(name);
        o.AddComponent(new Image());
        var b = o.AddComponent(new Button());
        // The tests hand one list to several buttons, so it holds the names in the order they were
        // pressed.
        b.AddListener(() => clicks.Add(name));
        o.SetParent(parent, false);
        // Six to a row, 120 apart: number 0 sits at (-300, 500), number 5 at (300, 500) and number
        // 6 starts the next row at (-300, 380). Overlapping buttons would hide one another from
        // the keys.
        o.LocalPosition = new Vector3(-300 + 120 * (placed % 6), 500 - 120 * (placed / 6), 0);
        placed++;
        return (o, clicks);
    }

    /// <summary>
    /// Starts at zero for each test, since xUnit makes a new instance of the class per test.
    /// </summary>
    private int placed;

    [Fact]
    public void KeysFindTheNamedButtonsAndEscapeClosesTheTopmostPanelFirst()
    {
        using var run = new FrontendRun();
        run.Start("Title");
        run.Frames(1);
        var clicks = new List<string>();
        var root = run.Shown("SafeArea");
        root.GetComponent<KeyFocus>()!.Enabled = false; // the keys find buttons by name, as on a stage
        AddButton(run, root, "LeftBtn", clicks);
        var right = AddButton(run, root, "RightBtn", clicks).Obj;
        AddButton(run, root, "MenuBtn", clicks);
        // the scene says which button closes a panel; its name does not matter
        var panel = new SceneObject("MenuPanel");
        panel.SetParent(root, false);
        panel.AddComponent(new PanelCloser { EscapeButton = AddButton(run, panel, "CloseMenu", clicks).Obj.GetComponent<Button>() });
        var upper = new SceneObject("HintPanel");
        // Joins the same parent after MenuPanel and so lies above it; swapping the two would
        // change which panel Escape has to close first.
        upper.SetParent(root, false);
        // Has a name like a closing button but is not the panel's EscapeButton, so Escape must
        // never press it.
        AddButton(run, upper, "CloseLookalike", clicks);
        upper.AddComponent(new PanelCloser { EscapeButton = AddButton(run, upper, "Ok", clicks).Obj.GetComponent<Button>() });
        run.Frames(1);

        run.Key("Left");
        run.Key("Right");
        Assert.Equal(new[] { "LeftBtn", "RightBtn" }, clicks);
        // A hidden button must not answer its key, so the count stays at two.
        right.SetActive(false);
        run.Key("Right");
        Assert.Equal(2, clicks.Count);

        clicks.Clear();
        run.Key("Escape");
        Assert.Equal(new[] { "Ok" }, clicks);
        // the topmost panel's button cannot be pressed now: nothing beneath is closed either
        var ok = upper.Find("Ok")!.GetComponent<Button>()!;
        ok.Interactable = false;
        run.Key("Escape");
        Assert.Equal(new[] { "Ok" }, clicks);
        ok.Interactable = true;
        upper.SetActive(false);
        run.Key("Escape");
        panel.SetActive(false);
        run.Key("Escape");
        Assert.Equal(new[] { "Ok", "CloseMenu", "MenuBtn" }, clicks);

        // nothing while the guard panel or an ad is shown
        foreach (var blocker in new[] { "BtnGuardPanel", "AdInterstitial", "AdRewarded" })
        {
            clicks.Clear();
            // A bare object with the name is enough to stop the keys; it needs no component.
            var g = new SceneObject(blocker);
            g.SetParent(root, false);
            run.Key("Escape");
            run.Key("Left");
            Assert.Empty(clicks);
            SceneObject.Destroy(g);
            run.Frames(1);
        }
        // The list is empty here, so this press shows that the silence came from the blockers and
        // that the keys work again without them.
        run.Key("Left");
        Assert.Equal(new[] { "LeftBtn" }, clicks);
    }

    [Fact]
    public void KeysDoNothingWhileTheScreenFades()
    {
        using var run = new FrontendRun();
        run.Start("Title");
        run.Frames(1);
        run.Tap("StartBtn");
        Assert.True(run.Fading);
        run.Key("Escape");
        run.Key("Enter");
        Assert.True(run.WaitWhile(() => run.Fading, 1));
        // Leaves time for a second load, had either key started one, before the loads are counted.
        run.Wait(0.5);
        Assert.Equal("StageSelect", run.Scene);
        Assert.Equal(1, run.Loads.Count(n => n == "StageSelect"));
    }
}

public class SafeAreaTests
{
    [Fact]
    public void TheRootFollowsTheSafeAreaOfTheScreen()
    {
        using var run = new FrontendRun();
        run.Start("Title");
        run.Frames(1);
        var rect = run.Shown("SafeArea").GetComponent<RectTransform>()!;
        Assert.Equal(Vector2.Zero, rect.AnchorMin);
        Assert.Equal(Vector2.One, rect.AnchorMax);
        // Position and size in pixels of a 450 by 800 screen. The anchors are the edges as
        // fractions: the lower is 40/800 = 0.05, the upper (40 + 700)/800 = 0.925, and the full
        // width keeps X at 0 and 1.
        run.Host.Device.SafeArea = (new Vector2(0, 40), new Vector2(450, 700));
        run.Frames(1);
        Assert.True(rect.Stretch);
        Assert.Equal(0.05f, rect.AnchorMin.Y, 5);
        Assert.Equal(0f, rect.AnchorMin.X, 5);
        Assert.Equal(740f / 800f, rect.AnchorMax.Y, 5);
        Assert.Equal(1f, rect.AnchorMax.X, 5);
    }
}
