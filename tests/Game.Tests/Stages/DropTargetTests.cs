using CatJar.Platform;

namespace CatJar.Game.Tests.Stages;

/// <summary>
/// Drop targets are what the rooms mean them to be, in every stage file of the play scene: an
/// object with a collider takes drops, so it is never something to pick up, two of one wall never
/// share a name, and each is the target of some accepted combination (or the jar).
/// </summary>
public class DropTargetTests
{
    /// <summary>Collider-bearing objects (stage/wall/path, or everything below it) that are no combination's target, on purpose, with the reason.</summary>
    private static readonly Dictionary<string, string> Deliberate = new(StringComparer.Ordinal)
    {
        ["StageDrone/Room0/JamDrone/DroneBody"] = "the flying drone's body: its collider meets the enemies and the goal in flight",
        ["StageDrone/Room0/Enemies"] = "the enemies and the goal of the drone's flight: what the drone's body runs into, not drop targets",
        ["StageDanbel/Room0/JamOpen"] = "the opened jar: hidden until the lift, when the reaction renames it 'Jam' as it shows it",
    };

    /// <summary>Targets the dispatch knows by rule rather than by key: the umbrellas of the rain stage.</summary>
    private static readonly string[] RuleTargets = { "Kasatate", "Ojisan", "Mob" };

    private static readonly object Gate = new();
    private static YamlSceneSource? source;

    /// <summary>The play scene of each stage, built (not woken) for this test alone when asked.</summary>
    private readonly Dictionary<string, Scene> mains = new();

    public DropTargetTests()
    {
        lock (Gate)
        {
            if (source == null)
            {
                var content = GameSetup.ContentRoot(AppContext.BaseDirectory);
                source = GameSetup.SceneSource(content, new ResourceStore(content));
            }
        }
    }

    private Scene Main(string stage)
    {
        if (mains.TryGetValue(stage, out var scene)) return scene;
        lock (Gate) scene = source!.Build("Main", new Dictionary<string, string> { ["stage"] = stage });
        mains[stage] = scene;
        return scene;
    }

    public static TheoryData<string> StageNames()
    {
        var data = new TheoryData<string>();
        foreach (var s in GameManager.StageOrder) data.Add(s);
        return data;
    }

    private SceneObject Root(string stage) =>
        Main(stage).FindPath("GameManager/Stage" + stage) ?? throw new Xunit.Sdk.XunitException($"no stage root 'Stage{stage}' in the play scene");

    /// <summary>Every collider-bearing object of the stage, with the wall it stands on and whether it is shown at the start.</summary>
    private List<(SceneObject Target, string Wall, bool Shown, string Path)> Targets(string stage)
    {
        var root = Root(stage);
        var list = new List<(SceneObject, string, bool, string)>();
        foreach (var o in root.SelfAndDescendants())
        {
            if (o.GetComponent<Collider2D>() == null) continue;
            var wall = o;
            bool shown = true;
            for (var p = o; p is not null && !ReferenceEquals(p, root); p = p.Parent)
            {
                shown &= p.ActiveSelf;
                wall = p;
            }
            var path = o.HierarchyPath[(root.Parent!.HierarchyPath.Length + 1)..];
            list.Add((o, wall.Name, shown, path));
        }
        return list;
    }

    /// <summary>A tap on it picks it up now (a button switched off at the start, to be switched on by a reaction, does not count yet).</summary>
    private static bool IsDeliberate(string path) =>
        Deliberate.Keys.Any(k => path == k || path.StartsWith(k + "/", StringComparison.Ordinal));

    private static bool IsPickup(SceneObject o) =>
        o.GetComponents<Button>().Any(b => b.Enabled && b.OnClick.Any(c => c.Method == nameof(GameManager.PushItem)));

    private static bool TakesDrops(SceneObject o) => o.GetComponents<Collider2D>().Any(c => c.Enabled);

    /// <summary>The target names of the accepted keys: a key is an item's name followed by the target's.</summary>
    private HashSet<string> TargetNames()
    {
        var items = new HashSet<string>(StringComparer.Ordinal);
        foreach (var f in Directory.GetFiles(Path.Combine(GameSetup.ContentRoot(AppContext.BaseDirectory), "art", "ItemImg"), "*.svg"))
            items.Add(Path.GetFileNameWithoutExtension(f));
        foreach (var s in GameManager.StageOrder)
            foreach (var o in Root(s).SelfAndDescendants())
                foreach (var b in o.GetComponents<Button>())
                    foreach (var c in b.OnClick)
                        if (c.Method == nameof(GameManager.PushItem) && c.Argument is string item) items.Add(item);
        var targets = new HashSet<string>(RuleTargets, StringComparer.Ordinal);
        foreach (var key in UseItemManager.Keys)
        {
            var known = items.Where(i => key.Length > i.Length && key.StartsWith(i, StringComparison.Ordinal)).ToList();
            // An item no stage has drawn yet: any ending of the key may be its target.
            if (known.Count == 0) for (int n = 1; n < key.Length; n++) targets.Add(key[n..]);
            foreach (var i in known) targets.Add(key[i.Length..]);
        }
        return targets;
    }

    [Theory]
    [MemberData(nameof(StageNames))]
    public void EveryDropTargetIsMeantAsOne(string stage)
    {
        var targets = Targets(stage);
        var names = TargetNames();
        var faults = new List<string>();
        foreach (var (o, _, _, path) in targets)
        {
            if (IsPickup(o) && TakesDrops(o)) faults.Add($"{path}: a pickup with a collider takes drops");
            if (o.Name != "Jam" && !names.Contains(o.Name) && !IsDeliberate(path))
                faults.Add($"{path}: takes drops, but no accepted combination has a target '{o.Name}'");
        }
        foreach (var g in targets.Where(t => t.Shown && !IsDeliberate(t.Path)).GroupBy(t => (t.Wall, t.Target.Name)).Where(g => g.Count() > 1))
            faults.Add($"{string.Join(" and ", g.Select(t => t.Path))}: two shown drop targets of one wall share the name '{g.Key.Name}'");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    // The check itself: each rule catches the fault it is there for.
    [Theory]
    [InlineData("pickup")]
    [InlineData("stray")]
    [InlineData("twin")]
    public void TheCheckCatchesEachFault(string fault)
    {
        var root = Root("Hammer");
        var wall = root.Find("Room0")!;
        var added = new SceneObject(fault switch { "pickup" => "Hammer", "stray" => "Hamer", _ => "PDef" });
        added.SetParent(wall, keepWorld: false);
        added.AddComponent<BoxCollider2D>();
        if (fault == "pickup")
            added.AddComponent<Button>().OnClick.Add(new CallBinding { Component = nameof(GameManager), Method = nameof(GameManager.PushItem), Argument = "Hammer" });
        var e = Assert.ThrowsAny<Xunit.Sdk.XunitException>(() => EveryDropTargetIsMeantAsOne("Hammer"));
        Assert.Contains(fault switch { "pickup" => "a pickup with a collider", "stray" => "no accepted combination has a target 'Hamer'", _ => "share the name 'PDef'" }, e.Message);
    }
}
