using CatJar.Platform;

namespace CatJar.Game.Tests;

/// <summary>
/// Every panel of every scene that one of its own buttons closes also closes with Escape: the
/// zoomed-in views of the rooms (the lock's wheels, the PC, the cat app's poster) as much as the
/// play screen's and the title's panels. A panel here is something that starts hidden and, shown,
/// lays a tap-taking picture over the whole view (itself or one of its children); its closing
/// buttons are found by pressing each of its buttons in turn and seeing it go.
/// </summary>
public class PanelEscapeTests
{
    public static TheoryData<string, int> Scenes()
    {
        var data = new TheoryData<string, int>();
        foreach (var s in new[] { SceneFlow.PreOpening, SceneFlow.Opening, SceneFlow.Title, SceneFlow.StageSelect, SceneFlow.Ending })
            data.Add(s, 0);
        for (int i = 0; i < GameManager.StageOrder.Length; i++) data.Add(SceneFlow.Main, i);
        return data;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void EveryPanelThatItsOwnButtonClosesClosesWithEscape(string scene, int stage)
    {
        var run = new Run(scene, stage);
        try
        {
            var panels = run.Panels();
            if (scene == SceneFlow.Main)
            {
                // the room's own panels are what differs from one stage to the next
                Assert.NotEmpty(panels);
                if (stage != 0) panels = panels.Where(p => p.Contains("/Stage" + GameManager.StageOrder[stage] + "/")).ToList();
            }
            var closing = new List<string>();
            foreach (var panel in panels)
            {
                foreach (var button in run.ButtonsOf(panel))
                {
                    if (run.Broken) { run.Dispose(); run = new Run(scene, stage); }
                    if (run.Closes(panel, button)) { closing.Add(panel); break; }
                }
            }
            foreach (var panel in closing)
            {
                run.Dispose();
                run = new Run(scene, stage);
                var p = run.Show(panel);
                run.Rt.Input.KeyPress("Escape");
                run.Frames(2);
                Assert.False(p.ActiveSelf, $"{panel} has a button that closes it, but Escape leaves it open");
            }
            // the panels the players found open under Escape, and two that always closed with it
            if (scene == SceneFlow.Main && stage is 4 or 8 or 11) Assert.Contains(closing, p => p.Contains("/Stage" + GameManager.StageOrder[stage] + "/"));
            if (scene == SceneFlow.Main && stage == 0) Assert.Contains(closing, p => p.EndsWith("/GetItemPanel"));
            if (scene == SceneFlow.Title) Assert.Contains(closing, p => p.EndsWith("PromoPopup/ModalPanel"));
        }
        finally { run.Dispose(); }
    }

    [Theory]
    // the locker's wheels: Escape puts the panel away and the left arrow back, the wheels keep their digit
    [InlineData(4, """
        tap RightBtn
        wait 0.6
        tap @stage/Room1/Locker/DoorClosed
        tap @stage/Room1/LockPanel/Pad/Wheels/NumBg0
        key Escape
        expect hidden @stage/Room1/LockPanel
        expect shown LeftBtn
        expect hidden MenuPanel
        tap @stage/Room1/Locker/DoorClosed
        expect text @stage/Room1/LockPanel/Pad/Wheels/NumBg0/Num0 "1"
        """)]
    // the cat app's poster
    [InlineData(11, """
        tap @stage/Room0/CatPoster
        expect shown @stage/Room0/CatAdPanel
        key Escape
        expect hidden @stage/Room0/CatAdPanel
        expect hidden MenuPanel
        """)]
    public void AZoomedInViewOfTheRoomClosesWithEscapeAndTheMenuStaysShut(int stage, string script)
    {
        using var play = StagePlay.Play.Real(stage, cleared: stage);
        play.Do("wait 0.5\n" + script);
    }

    /// <summary>A headless run of one scene of the game's own content.</summary>
    private sealed class Run : IDisposable
    {
        private readonly GameHost host;
        private int loads;

        public Run(string scene, int stage)
        {
            host = GameSetup.CreateHost(CommandLine.Parse(new[] { "--script", "panels", "--headless" }), AppContext.BaseDirectory);
            Rt.LogSinks.Clear();
            Rt.LogSinks.Add(host.Memory);
            host.Store.SetInt(GameManager.ProgressKey, 1);
            GameManager.StageNum = stage;
            Rt.Scenes.LoadSceneNow(scene);
            Frames(2);
            Rt.Scenes.SceneLoaded += _ => loads++;
        }

        public Runtime Rt => host.Runtime;

        /// <summary>The run has left its scene (a button changed scenes or started a fade).</summary>
        public bool Broken => loads > 0 || SceneFader.Instance?.IsFading == true;

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++) host.Frame(GameHost.ScriptFrame);
        }

        private IEnumerable<SceneObject> Objects() => Rt.Scenes.AllObjects();

        private SceneObject At(string path) =>
            Objects().FirstOrDefault(o => o.HierarchyPath == path) ?? throw new Xunit.Sdk.XunitException("missing " + path);

        /// <summary>The hidden panels whose parent is shown, by path.</summary>
        public List<string> Panels() => Objects()
            .Where(o => !o.ActiveSelf && (o.Parent == null || o.Parent.ActiveInHierarchy) && CoversTheView(o))
            .Select(o => o.HierarchyPath).ToList();

        private static bool CoversTheView(SceneObject o)
        {
            foreach (var x in o.Children.Prepend(o))
            {
                var rect = x.GetComponent<RectTransform>();
                var g = x.GetComponent<Graphic>();
                if (rect == null || g == null || !g.RaycastTarget || !g.Enabled) continue;
                if (rect.Stretch || (rect.Size.X * x.LocalScale.X >= 1000 && rect.Size.Y * x.LocalScale.Y >= 1780)) return true;
            }
            return false;
        }

        /// <summary>The paths of the buttons in the panel (its own and those below it).</summary>
        public List<string> ButtonsOf(string panel) =>
            At(panel).SelfAndDescendants().Where(o => o.GetComponent<Button>() != null).Select(o => o.HierarchyPath).ToList();

        public SceneObject Show(string panel)
        {
            var p = At(panel);
            p.SetActive(true);
            Frames(2);
            return p;
        }

        /// <summary>Shows the panel, presses the button (when it is shown and usable) and says whether the panel went.</summary>
        public bool Closes(string panel, string button)
        {
            var p = Show(panel);
            var b = At(button).GetComponent<Button>()!;
            if (!b.Interactable || !b.IsActiveAndEnabled) return false;
            b.Click();
            Frames(30);
            return !Broken && !p.IsDestroyed && !p.ActiveSelf;
        }

        public void Dispose() => host.Dispose();
    }
}
