/*
 * Loads the Main scene headless and checks the structure and bindings that the stage controller
 * relies on. LoadMain picks the stage, loads the scene, runs one frame and returns the
 * controller's root; Named and Path then look objects up and throw when one is missing, so a bare
 * lookup is already a check. Most tests only read the loaded scene, while the last ones show a
 * panel, click or fire an animation trigger, and advance time with Run. The stage number is
 * static, so each test sets it through LoadMain before looking at anything.
 */
using CatJar.Platform;

namespace CatJar.Game.Tests.MainScene;

/// <summary>
/// The "Main" scene as the stage controller and the reactions expect it: every stage's root with
/// its jar, the walls 1000 units apart, and the interface objects and button bindings.
/// </summary>
public sealed class MainSceneTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the game exists when host is taken
    /// from it.
    /// </summary>
    private readonly HeadlessGame game = new("catjar-main");
    private readonly GameHost host;

    public MainSceneTests() => host = game.Host;

    public void Dispose() => game.Dispose();

    /// <summary>
    /// The stage number must be set before the load, which builds the room for it. The frame
    /// afterwards lets the new objects start up, and Single fails if there is not exactly one
    /// controller root.
    /// </summary>
    private SceneObject LoadMain(int stage)
    {
        GameManager.StageNum = stage;
        host.Runtime.Scenes.LoadSceneNow("Main");
        host.Frame(GameHost.ScriptFrame);
        var root = host.Runtime.Scenes.ActiveScene!.Roots.Single(r => r.Name == "GameManager");
        return root;
    }

    /// <summary>
    /// Finds hidden objects too, and gives the first one when several share the name.
    /// </summary>
    private SceneObject Named(string name) =>
        host.Runtime.Scenes.AllObjects().FirstOrDefault(o => o.Name == name)
        ?? throw new Xunit.Sdk.XunitException($"no object named '{name}' in Main");

    /// <summary>
    /// Looks up by full path from a root, for names that may occur more than once. Inside this
    /// class the name hides System.IO.Path.
    /// </summary>
    private SceneObject Path(string path) =>
        host.Runtime.Scenes.ActiveScene!.FindPath(path) ?? throw new Xunit.Sdk.XunitException($"no object at '{path}'");

    /// <summary>
    /// Objects that must exist in Main whatever the stage; many of them start hidden, so only their
    /// presence is checked.
    /// </summary>
    public static readonly string[] UiNames =
    {
        "BtnGuardPanel", "StageNumText", "GameUIs", "ClearPanel", "ClearNexts", "GameOverPanel", "GOPlayerImg",
        "GameOverNexts", "MenuPanel", "PreHintPanel", "GetItemPanel", "GetItemImg", "NoGetItemPanel", "TutolialPanel",
        "ReviewPanel", "SoundIconObj", "noZaikoPanel", "Room1Bg", "Room2Bg",
        "ItemListPos0", "ItemListPos1", "ItemListPos2", "ItemListPos3", "ItemListPos4",
        "ClearJamObj0", "ClearJamObj1", "ClearJamObj2", "ClearJamObj3",
        "MenuBtn", "RetryBtn", "HomeBtn", "StageSelectBtn", "SoundBtn", "HintListBtn", "GameOverHintListBtn",
        "CloseMenuPanelBtn", "NextBtn", "TutoBtn", "ReviewBtn0", "ReviewBtn1", "LeftBtn", "RightBtn",
    };

    /// <summary>
    /// Indexes 0 to 19 into StageOrder.
    /// </summary>
    public static IEnumerable<object[]> Stages() => Enumerable.Range(0, 20).Select(i => new object[] { i });

    [Theory]
    [MemberData(nameof(Stages))]
    public void EveryStageLoadsWithItsJarAndTheWholeInterface(int stage)
    {
        var gmRoot = LoadMain(stage);
        var name = GameManager.StageOrder[stage];

        // No match gives null and fails on the next line; two matches throw here.
        var stageRoot = gmRoot.Children.SingleOrDefault(c => c.Name == "Stage" + name);
        Assert.NotNull(stageRoot);
        // the played stage's root is the controller's one stage child: the other rooms are not built
        Assert.Equal(["Stage" + name], gmRoot.Children.Select(c => c.Name));
        // Cutting five letters turns "StageRain" into "Rain", which is then looked up in the stage
        // list. Interface names such as "StageNumText" give "NumText", which is no stage, and so
        // do not count.
        Assert.DoesNotContain(host.Runtime.Scenes.AllObjects(), o => o.Name.StartsWith("Stage", StringComparison.Ordinal) && o.Name != "Stage" + name
            && Array.IndexOf(GameManager.StageOrder, o.Name[5..]) >= 0);

        // the jar stands on wall 0, or (the weather stage) in the hall on wall 1
        var jam = stageRoot!.Find("Room0/Jam") ?? stageRoot.Find("Room1/Jam");
        Assert.NotNull(jam);
        Assert.NotNull(jam!.GetComponent<JamManager>());
        var anim = jam.GetComponent<Animator>();
        Assert.NotNull(anim);
        // Some state must leave on the TapJam trigger, or a tap on the jar would have no animation
        // to start.
        Assert.Contains(anim!.States, s => s.Transitions.Any(t => t.Trigger == "TapJam"));
        var button = jam.GetComponent<Button>();
        Assert.NotNull(button);
        // the finale counts every tap on its jar itself (no wobble lock); the others go through the jar's prop
        if (name == "Last")
            Assert.Contains(button!.OnClick, b => b.Method == "PushJam" && b.Component == "StageLast" && ReferenceEquals(b.Target, stageRoot));
        else
            Assert.Contains(button!.OnClick, b => b.Method == "TapJam" && b.Component == "JamManager" && ReferenceEquals(b.Target, jam));
        Assert.NotNull(jam.Find("Neko"));

        // Named throws on a missing object, so the loop needs no assertion.
        foreach (var ui in UiNames) Named(ui);
        Assert.NotNull(Path("/CanvasUI/SafeArea/TutolialPanel").Find("Bg/CloseBtn"));
        // Covers everything logged since the host was made, loading included.
        Assert.DoesNotContain(host.Memory.Lines, l => l.Level == LogLevel.Error);
    }

    // Walls the reactions reach: the number of walls each stage must have.
    [Theory]
    [InlineData("TubeJam", 2)]
    [InlineData("Taihou", 3)]
    [InlineData("Shoukan", 1)]
    [InlineData("Magician", 1)]
    [InlineData("BBAPistol", 2)]
    [InlineData("Kajiya", 2)]
    [InlineData("Mario", 2)]
    [InlineData("Drone", 1)]
    [InlineData("Rain", 3)]
    [InlineData("Traktor", 3)]
    [InlineData("Battle", 1)]
    [InlineData("Last", 1)]
    public void WallsLieOneScreenApartInWallOrder(string stage, int walls)
    {
        // The index in StageOrder is the stage number, so the rows can use names and do not depend
        // on the order.
        var gmRoot = LoadMain(Array.IndexOf(GameManager.StageOrder, stage));
        var root = gmRoot.Find("Stage" + stage)!;
        var rooms = root.Children.Where(c => c.Name.StartsWith("Room", StringComparison.Ordinal)).ToList();
        // Order counts as well as number: 3 walls must be Room0, Room1, Room2 in that sequence.
        Assert.Equal(Enumerable.Range(0, walls).Select(k => "Room" + k), rooms.Select(r => r.Name));
        Assert.Equal(walls, root.Children.Count); // GameManager hides the right arrow by counting the root's children
        for (int k = 0; k < walls; k++)
        {
            // Three walls stand at x = 0, 1000 and 2000, all at y = 0.
            Assert.Equal(1000f * k, rooms[k].LocalPosition.X);
            Assert.Equal(0f, rooms[k].LocalPosition.Y);
        }
        Assert.True(root.ActiveSelf); // the controller shows the room it plays
    }

    [Fact]
    public void BackgroundsAndInterfaceStartInTheFirstWallsLayout()
    {
        LoadMain(9); // a stage of three walls: the right arrow stays
        // The second and third backgrounds use the same 1000-unit step as the walls, so each lines
        // up with its room.
        Assert.Equal(1000f, Path("/RoomBgs/Room1Bg").LocalPosition.X);
        Assert.Equal(2000f, Path("/RoomBgs/Room2Bg").LocalPosition.X);
        var roots = host.Runtime.Scenes.ActiveScene!.Roots;
        int Order(string n) => roots.Single(r => r.Name == n).SortingOrder;
        // Backgrounds sort below the stage, and the stage below the interface.
        Assert.True(Order("RoomBgs") < Order("GameManager") && Order("GameManager") < Order("CanvasUI"));

        Assert.False(Named("LeftBtn").ActiveSelf);
        Assert.True(Named("RightBtn").ActiveSelf);
        var safe = Path("/CanvasUI/SafeArea");
        // Must stay the last child of the safe area, after the panels it guards.
        Assert.Equal("BtnGuardPanel", safe.Children[^1].Name);
        foreach (var panel in new[] { "BtnGuardPanel", "GetItemPanel", "NoGetItemPanel", "MenuPanel", "PreHintPanel", "ClearPanel", "GameOverPanel", "ReviewPanel", "noZaikoPanel", "DebugBtns" })
            Assert.False(safe.Find(panel)!.ActiveSelf, panel + " is shown at start");
        // These lie deeper inside other panels, so they are looked up by name and not as children
        // of the safe area.
        foreach (var hidden in new[] { "ClearNexts", "GameOverNexts", "ClearJamObj0", "ClearJamObj1", "ClearJamObj2", "ClearJamObj3" })
            Assert.False(Named(hidden).ActiveSelf, hidden + " is shown at start");
        var guard = safe.Find("BtnGuardPanel")!.GetComponent<Image>()!;
        // The guard takes taps although it is fully transparent: once shown, it blocks input
        // without being seen.
        Assert.True(guard.RaycastTarget);
        Assert.Equal(0f, guard.Color.A);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(4)]
    public void ItemSlotsStartEmptyAndDragThroughTheController(int slot)
    {
        LoadMain(0);
        var o = Named("ItemListPos" + slot);
        // An empty slot has its picture and its collider switched off, so there is nothing to see
        // or to hit.
        Assert.False(o.GetComponent<Image>()!.Enabled);
        Assert.Null(o.GetComponent<Image>()!.Sprite);
        Assert.False(o.GetComponent<BoxCollider2D>()!.Enabled);
        Assert.NotNull(o.GetComponent<ItemListManager>());
        var pe = o.GetComponent<PointerEvents>()!;
        // Single both returns the binding and fails if a second handler is attached.
        var down = Assert.Single(pe.OnDown);
        var up = Assert.Single(pe.OnUp);
        // The slot number is boxed, so the argument must be an equal int: for slot 2, the text "2"
        // would fail.
        Assert.Equal(("PushDownItemList", (object)slot), (down.Method, down.Argument!));
        Assert.Equal(("PushUpItemList", (object)slot), (up.Method, up.Argument!));
        Assert.Equal("GameManager", down.Target!.Name);
        Assert.NotNull(down.Target.GetComponent<GameManager>());
    }

    // Which handler and key each button calls (every button of a shared name, on every screen).
    [Theory]
    [InlineData("LeftBtn", "GameManager", "PushIdoBtn", 0)]
    [InlineData("RightBtn", "GameManager", "PushIdoBtn", 1)]
    [InlineData("MenuBtn", "GameManager", "OtherBtn", "Menu")]
    [InlineData("HintListBtn", "GameManager", "OtherBtn", "HintList")]
    [InlineData("TutoBtn", "GameManager", "PushTutoBtn", 0)]
    [InlineData("SoundBtn", "GameManager", "OtherBtn", "Sound")]
    [InlineData("RetryBtn", "GameManager", "OtherBtn", "Retry")]
    [InlineData("StageSelectBtn", "GameManager", "OtherBtn", "StageSelect")]
    [InlineData("HomeBtn", "GameManager", "OtherBtn", "Home")]
    [InlineData("CloseMenuPanelBtn", "GameManager", "OtherBtn", "CloseMenuPanel")]
    [InlineData("NextBtn", "GameManager", "OtherBtn", "Next")]
    [InlineData("GameOverHintListBtn", "GameManager", "OtherBtn", "GameOverHintList")]
    [InlineData("CloseGetItemBtn", "GameManager", "OtherBtn", "CloseGetItemPanel")]
    [InlineData("CloseNoGetItemBtn", "GameManager", "OtherBtn", "CloseNoGetItemPanel")]
    [InlineData("ClosePreHintPanelBtn", "GameManager", "OtherBtn", "ClosePreHintPanel")]
    [InlineData("TutoOkBtn", "GameManager", "OtherBtn", "CloseTutoPanel")]
    [InlineData("ReviewBtn0", "ReviewManager", "PushReviewPanelBtns", 0)]
    [InlineData("ReviewBtn1", "ReviewManager", "PushReviewPanelBtns", 1)]
    [InlineData("DebugNextBtn", "GameManager", "PushDebugBtn", "Next")]
    [InlineData("DebugPrevBtn", "GameManager", "PushDebugBtn", "Prev")]
    public void ButtonsCallTheirHandlerWithTheirKey(string button, string component, string method, object key)
    {
        LoadMain(0);
        // One name can occur on several screens, and each of those buttons must make the same
        // call.
        var all = host.Runtime.Scenes.AllObjects().Where(o => o.Name == button).ToList();
        // Without this, a misspelt name would pass, as the loop would have nothing to check.
        Assert.NotEmpty(all);
        foreach (var o in all)
        {
            var b = o.GetComponent<Button>();
            Assert.True(b != null, $"'{o.HierarchyPath}' has no button");
            var call = Assert.Single(b!.OnClick);
            // Keys are compared as objects, so both numbers (0 for LeftBtn) and texts ("Menu" for
            // MenuBtn) fit one test.
            Assert.Equal((component, method, key), (call.Component, call.Method, call.Argument!));
            // Holds for the ReviewManager rows too: their binding also targets the controller's
            // root object.
            Assert.Equal("GameManager", call.Target!.Name);
            Assert.True(o.GetComponent<RectTransform>()!.Size.Y >= 90, $"'{o.HierarchyPath}' is smaller than a finger");
        }
    }

    [Fact]
    public void TheTutorialCanBeClosedWhenItOpensByItself()
    {
        LoadMain(0);
        var tuto = Path("/CanvasUI/SafeArea/TutolialPanel");
        var close = tuto.Find("Bg/CloseBtn")!;
        Assert.False(close.ActiveSelf); // the menu shows it; the first-time tutorial does not
        // The same handler as the menu's TutoBtn, which passes 0; here the argument is 1.
        Assert.Contains(close.GetComponent<Button>()!.OnClick, b => b.Method == "PushTutoBtn" && Equals(b.Argument, 1));
        var ok = tuto.Find("Bg/TutoOkBtn")!;
        Assert.True(ok.ActiveSelf);
        Assert.Contains(ok.GetComponent<Button>()!.OnClick, b => b.Method == "OtherBtn" && Equals(b.Argument, "CloseTutoPanel"));
    }

    [Fact]
    public void TheNoVideoNoticeClosesItself()
    {
        LoadMain(0);
        var panel = Path("/CanvasUI/SafeArea/noZaikoPanel");
        panel.SetActive(true);
        // Gives the panel a frame to become active before its button is used.
        host.Frame(GameHost.ScriptFrame);
        var ok = panel.Find("OkBtn")!.GetComponent<Button>()!;
        // Calls the button directly, with no pointer or hit test, so only the binding is tried
        // here.
        ok.Click();
        Assert.False(panel.ActiveSelf);
        // and a tap beside the card closes it the same way
        panel.SetActive(true);
        host.Frame(GameHost.ScriptFrame);
        panel.Find("Dim")!.GetComponent<Button>()!.Click();
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void EveryPlayerFacingLabelHasAJapaneseText()
    {
        LoadMain(0);
        var ui = Path("/CanvasUI/SafeArea");
        // Collected first and checked at the end, so one failure lists all the labels that lack a
        // text.
        var missing = new List<string>();
        foreach (var o in ui.SelfAndDescendants())
        {
            if (o.GetComponent<TextLabel>() == null) continue;
            // labels the code fills: the stage number, the hint being read, the item just picked up
            if (o.Name == "StageNumText" || o.Name == "GetItemName" || o.HierarchyPath.EndsWith("/HintPanel/HintText", StringComparison.Ordinal)
                || o.HierarchyPath.Contains("/DebugBtns/", StringComparison.Ordinal)) continue;
            var loc = o.GetComponent<LocalizeUGUIText>();
            // A label fails both when it has no localizing component and when its Japanese text is
            // blank.
            if (loc == null || string.IsNullOrWhiteSpace(loc.japaneseText)) missing.Add(o.HierarchyPath);
        }
        Assert.Empty(missing);
    }

    [Fact]
    public void TheClearScreenFlashesWhiteOnItsTrigger()
    {
        LoadMain(0);
        var panel = Named("ClearPanel");
        var flash = panel.Find("Flash")!.GetComponent<Image>()!;
        panel.SetActive(true);
        // A full second without the trigger shows that opening the panel alone does not flash.
        Run(1.0);
        Assert.Equal(0f, flash.Color.A);
        panel.GetComponent<Animator>()!.SetTrigger("FadeWhite");
        // The flash must be above 0.6 within a tenth of a second and below 0.05 a second later.
        Run(0.1);
        Assert.True(flash.Color.A > 0.6f, $"flash alpha {flash.Color.A}");
        Run(1.0);
        Assert.True(flash.Color.A < 0.05f, $"flash alpha {flash.Color.A} after the flash");
    }

    [Fact]
    public void TheGameOverScreenDarkensOnItsTrigger()
    {
        LoadMain(0);
        var panel = Named("GameOverPanel");
        var dark = panel.Find("Dark")!.GetComponent<Image>()!;
        panel.SetActive(true);
        panel.GetComponent<Animator>()!.SetTrigger("FadeBlack");
        Run(0.1);
        // Kept in a variable because the same picture is read again after more frames.
        float early = dark.Color.A;
        Run(1.5);
        // The darkening must be gradual: still under 0.3 after 0.1 seconds, over 0.6 after 1.6.
        Assert.True(early < 0.3f && dark.Color.A > 0.6f, $"darkness {early} then {dark.Color.A}");
        // By then the card must be at full size, compared to three decimals.
        Assert.Equal(1f, panel.Find("Card")!.LocalScale.X, 3);
    }

    /// <summary>
    /// Advances game time in whole script frames, rounding up, without waiting in real time. If a
    /// frame were 0.03 seconds, Run(0.1) would make 4 of them, at 0, 0.03, 0.06 and 0.09.
    /// </summary>
    private void Run(double seconds)
    {
        for (double t = 0; t < seconds; t += GameHost.ScriptFrame) host.Frame(GameHost.ScriptFrame);
    }
}
