/*
 * Checks when a scene change happens and what survives it. Make registers scenes One and Two as
 * code that builds their objects, and reports SceneLoaded to a list the caller gives. LoadSceneNow
 * takes effect at once, while LoadScene leaves a request that the stepped frame carries out. Probe
 * writes its callbacks to one static journal, so passing that journal to Make puts callbacks and
 * load events into a single order.
 */
namespace CatJar.Platform.Tests.Core;

public sealed class SceneLoadTests
{
    private sealed class Probe : Component
    {
        // tests of one class run one after another, so one journal is enough
        public static readonly List<string> Journal = new();
        public string Tag = "";
        protected override void Awake() => Journal.Add($"{Tag}.Awake");
        protected override void OnEnable() => Journal.Add($"{Tag}.OnEnable");
        protected override void Start() => Journal.Add($"{Tag}.Start");
        protected override void OnDestroy() => Journal.Add($"{Tag}.OnDestroy");
    }

    private sealed class Driver : Component { }

    /// <summary>Makes a root object in Awake, as stage set-up code does.</summary>
    private sealed class Spawner : Component
    {
        protected override void Awake() => new SceneObject("Spawned").SetParent(null);
    }

    private static TestWorld Make(List<string> journal)
    {
        var w = new TestWorld();
        w.Rt.Scenes.Source = new CodeSceneSource()
            .Add("One", s =>
            {
                var o = new SceneObject("OneRoot");
                // The initializer sets Tag before the component is attached, so Awake cannot run
                // with an empty tag.
                o.AddComponent(new Probe { Tag = "one" });
                s.Add(o);
                s.Add(new SceneObject("Kept"));
            })
            .Add("Two", s =>
            {
                var o = new SceneObject("TwoRoot");
                o.AddComponent(new Probe { Tag = "two" });
                o.AddComponent(new Spawner());
                s.Add(o);
            });
        w.Rt.Scenes.SceneLoaded += n => journal.Add($"loaded {n}");
        return w;
    }

    [Fact]
    public void Load_takes_effect_at_the_end_of_the_frame_and_keeps_only_persistent_objects()
    {
        {
            // Probes made by the other tests write to this static list too, so it may still hold
            // their entries.
            Probe.Journal.Clear();
            using var w = Make(Probe.Journal);
            w.Rt.Scenes.LoadSceneNow("One");
            w.Frames(1);
            var kept = SceneObject.FindShown("Kept")!;
            var oneRoot = SceneObject.FindShown("OneRoot")!;
            w.Rt.Scenes.DontDestroyOnLoad(kept);
            Probe.Journal.Clear();

            bool sameFrameStillThere = false;
            var p = kept.AddComponent<Driver>();
            p.StartSequence(Request());
            System.Collections.IEnumerator Request()
            {
                yield return null;
                Runtime.Current.Scenes.LoadScene("Two");
                // Runs right after the request, inside the same frame: the old root must still be
                // found and the new one not yet.
                sameFrameStillThere = SceneObject.FindShown("OneRoot") is not null && SceneObject.FindShown("TwoRoot") is null;
            }
            Probe.Journal.Clear();
            w.Frames(1);

            Assert.True(sameFrameStillThere);
            // The variable still holds its reference; the == of SceneObject counts a destroyed
            // object as null.
            Assert.True(oneRoot == null);
            Assert.NotNull(SceneObject.FindShown("TwoRoot"));
            Assert.Same(kept, SceneObject.FindShown("Kept"));
            // The old scene is torn down before the new one wakes, the event follows the waking,
            // and Start still falls within the same frame. Kept adds no entry because it has no
            // Probe.
            Assert.Equal(new[] { "one.OnDestroy", "two.Awake", "two.OnEnable", "loaded Two", "two.Start" }, Probe.Journal);
            Assert.Equal("Two", w.Rt.Scenes.ActiveScene!.Name);
        }
    }

    [Fact]
    public void Objects_made_while_a_scene_wakes_belong_to_that_scene()
    {
        using var w = Make(new List<string>());
        w.Rt.Scenes.LoadSceneNow("One");
        w.Rt.Scenes.LoadScene("Two");
        w.Frames(1);
        var spawned = SceneObject.FindShown("Spawned");
        Assert.NotNull(spawned);
        // Spawner makes this object during Two's Awake, just after One was replaced, so a late
        // switch of the active scene would put it in the wrong one.
        Assert.Equal("Two", spawned!.Scene!.Name);
    }

    [Fact]
    public void Unknown_scene_is_logged_and_nothing_changes()
    {
        using var w = Make(new List<string>());
        var sink = new MemoryLogSink();
        w.Rt.LogSinks.Add(sink);
        w.Rt.Scenes.LoadSceneNow("One");
        // The failure shows only in the log: no exception reaches the test, and One is still
        // active after the frame that would have switched.
        w.Rt.Scenes.LoadScene("Nowhere");
        w.Frames(1);
        Assert.True(sink.Contains("Nowhere"));
        Assert.Equal("One", w.Rt.Scenes.ActiveScene!.Name);
    }
}
