/*
 * Checks the order and frame of component callbacks as objects are shown, hidden, enabled and
 * disabled. Probe writes its callbacks with the current frame number into its own list, and the
 * tests compare whole lists, so an extra, missing or misplaced call fails. Frame numbers count up
 * from 0 in a fresh TestWorld, and a change made between steps carries the number of the last
 * finished frame.
 */
namespace CatJar.Platform.Tests.Core;

public sealed class LifeCycleTests
{
    private sealed class Probe : Component
    {
        public readonly List<string> Calls = new();
        private static long F => Runtime.Current.Time.FrameCount;
        protected override void Awake() => Calls.Add($"Awake@{F}");
        protected override void OnEnable() => Calls.Add($"OnEnable@{F}");
        protected override void OnDisable() => Calls.Add($"OnDisable@{F}");
        protected override void Start() => Calls.Add($"Start@{F}");
        protected internal override void Update() => Calls.Add($"Update@{F}");
        protected override void OnDestroy() => Calls.Add($"OnDestroy@{F}");
    }

    [Fact]
    public void Hidden_stage_root_wakes_when_first_shown_not_at_load()
    {
        using var w = new TestWorld();
        Probe? probe = null;
        w.Rt.Scenes.Source = new CodeSceneSource().Add("Stage", s =>
        {
            var root = new SceneObject("StageRoot");
            root.SetActive(false);
            probe = (Probe)root.AddComponent(new Probe());
            // The child is itself shown and sleeps only because its parent is hidden, so it must
            // wake together with the parent.
            TestWorld.Child(root, "Room").AddComponent<Probe>();
            s.Add(root);
        });
        w.Rt.Scenes.LoadScene("Stage");
        w.Frames(3);
        Assert.NotNull(probe);
        Assert.Empty(probe!.Calls);
        var room = probe.Object.Find("Room")!.GetComponent<Probe>()!;
        Assert.Empty(room.Calls);

        // Waking happens inside SetActive without a frame being stepped, hence frame 3. Start
        // waits for the next frame and comes just before the first Update.
        probe.Object.SetActive(true);
        Assert.Equal(new[] { "Awake@3", "OnEnable@3" }, probe.Calls);
        Assert.Equal(new[] { "Awake@3", "OnEnable@3" }, room.Calls);
        w.Frames(2);
        Assert.Equal(new[] { "Awake@3", "OnEnable@3", "Start@4", "Update@4", "Update@5" }, probe.Calls);
    }

    [Fact]
    public void Show_hide_and_enabled_changes_drive_enable_disable_start_and_update()
    {
        using var w = new TestWorld();
        var o = w.Root("O");
        var p = o.AddComponent<Probe>();
        Assert.Equal(new[] { "Awake@0", "OnEnable@0" }, p.Calls);
        w.Frames(2);
        o.SetActive(false);
        w.Frames(2);                    // frames 3, 4: hidden, no update
        o.SetActive(true);
        w.Frames(1);                    // 5
        p.Enabled = false;
        w.Frames(2);                    // 6, 7: disabled
        p.Enabled = true;
        w.Frames(1);                    // 8
        // Awake and Start appear once, while hiding and disabling both give the OnDisable and
        // OnEnable pair. Hiding after frame 2 gives OnDisable@2, and showing after frame 4 gives
        // OnEnable@4.
        Assert.Equal(new[]
        {
            "Awake@0", "OnEnable@0", "Start@1", "Update@1", "Update@2",
            "OnDisable@2", "OnEnable@4", "Update@5",
            "OnDisable@5", "OnEnable@7", "Update@8",
        }, p.Calls);
    }

    [Fact]
    public void Start_waits_until_the_component_is_enabled_and_runs_once()
    {
        using var w = new TestWorld();
        var o = w.Root("O");
        // Disabled before it is attached, so Awake still runs at once but OnEnable and Start are
        // held back.
        var p = new Probe { Enabled = false };
        o.AddComponent(p);
        w.Frames(3);
        Assert.Equal(new[] { "Awake@0" }, p.Calls);
        p.Enabled = true;
        w.Frames(1);
        // Switching off and on between two frames logs both calls at frame 4, yet Start is not
        // repeated.
        p.Enabled = false;
        p.Enabled = true;
        w.Frames(1);
        Assert.Equal(new[] { "Awake@0", "OnEnable@3", "Start@4", "Update@4", "OnDisable@4", "OnEnable@4", "Update@5" }, p.Calls);
    }

    [Fact]
    public void Component_added_during_a_frame_starts_before_its_first_update()
    {
        using var w = new TestWorld();
        var o = w.Root("O");
        Probe? late = null;
        var adder = o.AddComponent<Probe>();
        adder.StartSequence(Add());
        System.Collections.IEnumerator Add()
        {
            yield return null;
            late = o.AddComponent<Probe>();
        }
        w.Frames(3);
        Assert.NotNull(late);
        // The sequence resumes in frame 1, too late for that frame's updates, so the new component
        // starts in frame 1 and first updates in frame 2.
        Assert.Equal(new[] { "Awake@1", "OnEnable@1", "Start@1", "Update@2", "Update@3" }, late!.Calls);
    }
}
