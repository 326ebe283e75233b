/*
 * Builds scenes from small YAML files and checks the objects, field values, references and error
 * positions that come out. A test writes its files through dir, takes a source over them and
 * builds a scene by name; BuildOne does all three for a single scene, and Probe then fetches the
 * component whose fields show what was set. A source keeps what it has read, so a test that
 * changes a file asks for a new source to see the change. Building wakes nothing: the tests that
 * need live components hand the scene to rt. The refusal tests compare file, line and column, so
 * the spacing inside the YAML texts matters.
 */
using System.Numerics;

namespace CatJar.Platform.Tests.Content;

/// <summary>
/// xUnit makes a new instance for each test case, so no files or runtime carry over from one case
/// to the next.
/// </summary>
public sealed class YamlSceneSourceTests : IDisposable
{
    /// <summary>
    /// The folder the scene and include files are written to; include paths are counted from its
    /// root.
    /// </summary>
    private readonly ScenesFolder dir = new();
    /// <summary>
    /// Used only where a scene is activated or loaded; a plain Build does without it.
    /// </summary>
    private readonly Runtime rt = new();

    public void Dispose()
    {
        rt.Dispose();
        dir.Dispose();
    }

    /// <summary>
    /// Joins with \n on every platform and ends the last line too, so the nth argument is line n of
    /// the file. The positions in BadScenes are counted this way: a list left open in a three-line
    /// text is reported at 4:1, after the last newline.
    /// </summary>
    private static string Lines(params string[] lines) => string.Join("\n", lines) + "\n";

    /// <summary>
    /// The file name is fixed, which is why expected positions begin with T.scene.yaml. The scene
    /// comes back built but not activated. A test that needs sprites or sounds passes its own res
    /// and can then compare instances.
    /// </summary>
    private Scene BuildOne(string yaml, FakeResources? res = null)
    {
        dir.Write("T.scene.yaml", yaml);
        return dir.Source(res).Build("T");
    }

    /// <summary>
    /// A wrong path fails here with a null reference; an object without the component gives null,
    /// which fails where the caller uses it.
    /// </summary>
    private static LoaderProbe Probe(Scene s, string path) => s.FindPath(path)!.GetComponent<LoaderProbe>()!;

    [Fact]
    public void A_new_source_over_changed_files_builds_what_they_say_now_and_builds_share_no_values()
    {
        // Only the label varies. Keys starts as [1, 2], the value the sharing check below relies
        // on.
        string Scene(string label) => Lines(
            "objects:",
            "  - name: A",
            "    components:",
            "      - type: LoaderProbe",
            $"        Label: {label}",
            "        States: [{ Name: s, Curves: [{ Property: x, Keys: [1, 2] }] }]",
            "  - include: part.yaml");
        // Kept in its own file so that it can change while the scene file stays the same.
        string Part(int count) => Lines("objects:", "  - name: B", "    components:", "      - type: LoaderProbe", $"        Count: {count}");
        dir.Write("T.scene.yaml", Scene("first")).Write("part.yaml", Part(1));
        // Both builds are made before any file changes, each from its own source, so equal content
        // is the only thing they may have in common.
        var first = dir.Source().Build("T");
        var again = dir.Source().Build("T");
        Assert.Equal("first", Probe(again, "A").Label);
        // a value made from the file is each build's own
        Probe(first, "A").States[0].Curves[0].Keys[0] = 9;
        // A shared list would show the 9 written through the other build.
        Assert.Equal(1, Probe(again, "A").States[0].Curves[0].Keys[0]);
        Assert.NotSame(Probe(first, "A").States, Probe(again, "A").States);

        // the scene file and, alone, an included one changed: a new source reads them as they are
        dir.Write("T.scene.yaml", Scene("second"));
        Assert.Equal("second", Probe(dir.Source().Build("T"), "A").Label);
        // The scene file still says "second", so a source that looked only at that file for
        // changes would give the old count of 1.
        dir.Write("part.yaml", Part(2));
        Assert.Equal(2, Probe(dir.Source().Build("T"), "B").Count);
        // a file broken since is reported, not built from an earlier plan
        dir.Write("part.yaml", Lines("objects:", "  - name: B", "    components:", "      - type: NoSuchThing"));
        // The scene file is unchanged and valid; the error has to come from reading the include
        // again.
        Assert.Throws<SceneLoadException>(() => dir.Source().Build("T"));
    }

    [Fact]
    public void Builds_nested_objects_with_placement_and_rectangles_without_waking_them()
    {
        // Panel carries rectangle keys (pivot, stretch, offsetMin), while Deep has only a place
        // and a scale. The checks below depend on that difference.
        var s = BuildOne(Lines(
            "objects:",
            "  - name: CanvasUI",
            "    order: 10",
            "    size: [1000, 1780]",
            "    components:",
            "      - type: Canvas",
            "      - type: WakeRecorder",
            "    children:",
            "      - name: Panel",
            "        pos: [1, 2]",
            "        rot: 30",
            "        scale: 2",
            "        pivot: [0, 1]",
            "        stretch: true",
            "        offsetMin: [5, 6]",
            "        children:",
            "          - name: Deep",
            "            active: false",
            "            pos: [1, 2, 3]",
            "            scale: [1, 3]",
            "      - name: Second",
            "  - name: Other"));

        // Roots and children keep the order in which the file lists them.
        Assert.Equal(["CanvasUI", "Other"], s.Roots.Select(r => r.Name));
        var canvas = s.Roots[0];
        Assert.Equal(10, canvas.SortingOrder);
        Assert.Equal(["Panel", "Second"], canvas.Children.Select(c => c.Name));
        // the canvas sets its own scale and size when attached; a given size wins over it
        Assert.Equal(new Vector3(0.01f, 0.01f, 1), canvas.LocalScale);
        Assert.Equal(new Vector2(1000, 1780), canvas.GetComponent<RectTransform>()!.Size);
        // The file names no RectTransform. The canvas and the size key both need one, and they
        // must end up with the same one.
        Assert.Single(canvas.GetComponents<RectTransform>());

        var panel = s.FindPath("/CanvasUI/Panel")!;
        // Two numbers leave z at 0.
        Assert.Equal(new Vector3(1, 2, 0), panel.LocalPosition);
        Assert.Equal(30f, panel.LocalRotation);
        // A single number fills x and y and leaves z at 1, so 2 gives (2, 2, 1); the pair [1, 3]
        // on Deep gives (1, 3, 1) in the same way.
        Assert.Equal(new Vector3(2, 2, 1), panel.LocalScale);
        var rect = panel.GetComponent<RectTransform>()!;
        Assert.Equal(new Vector2(0, 1), rect.Pivot);
        Assert.True(rect.Stretch);
        Assert.Equal(new Vector2(5, 6), rect.OffsetMin);
        Assert.Equal(new Vector2(100, 100), rect.Size); // untouched default

        // The path works without a leading slash as well, and it finds an object that is switched
        // off.
        var deep = s.FindPath("CanvasUI/Panel/Deep")!;
        Assert.False(deep.ActiveSelf);
        Assert.Equal(new Vector3(1, 2, 3), deep.LocalPosition);
        Assert.Equal(new Vector3(1, 3, 1), deep.LocalScale);
        // Without a rectangle key an object gets no RectTransform, even under a parent that has
        // one.
        Assert.Null(deep.GetComponent<RectTransform>());
        Assert.Same(panel, deep.Parent);
        Assert.Same(s, canvas.Scene);

        // The object isn't marked inactive in the file, yet it counts as inactive until its scene
        // is activated. Loading_the_scene_wakes_components_in_tree_order covers the waking.
        Assert.False(canvas.GetComponent<WakeRecorder>()!.awoken);
        Assert.False(canvas.ActiveInHierarchy);
    }

    [Fact]
    public void Sets_fields_of_every_kind()
    {
        // These are the names the resources know; a name they don't know is an error, as the
        // 'ui/none' and 'se/none' rows of BadScenes show.
        var res = new FakeResources("ui/icon", "se/ding");
        // The field's type decides how a value is read. Label is text, so the bare 12 becomes
        // "12"; the other way round, a quoted "3" for the number Count is refused in BadScenes.
        // Big is past the int limit of 2147483647 and so needs a 64-bit field, and Weight shows
        // that a whole number will do for a fractional field.
        var s = BuildOne(Lines(
            "objects:",
            "  - name: A",
            "    components:",
            "      - type: LoaderProbe",
            "        Count: -7",
            "        Big: 9000000000",
            "        Speed: 1.5",
            "        Weight: 2",
            "        Flag: true",
            "        Label: 12",
            "        Mood: Angry",
            "        Offset2: [3, 4.5]",
            "        Offset3: [1, 2]",
            "        Tint: \"#ff000080\"",
            "        Icon: ui/icon",
            "        Sound: se/ding",
            "        Items: [a, \"b c\"]",
            "        Numbers: [1, 2, 3]",
            "        Level: 4",
            "        Enabled: false",
            "      - type: Image",
            "        Color: \"#0f0\"",
            "        Sprite: ~"), res);
        var p = Probe(s, "A");
        Assert.Equal(-7, p.Count);
        Assert.Equal(9000000000L, p.Big);
        Assert.Equal(1.5f, p.Speed);
        Assert.Equal(2.0, p.Weight);
        Assert.True(p.Flag);
        Assert.Equal("12", p.Label);
        Assert.Equal(ProbeMood.Angry, p.Mood);
        Assert.Equal(new Vector2(3, 4.5f), p.Offset2);
        // The field takes three numbers but the file gives two; the missing z is 0.
        Assert.Equal(new Vector3(1, 2, 0), p.Offset3);
        // Eight digits carry the alpha last: hex 80 is 128, so the alpha is 128 / 255, about 0.5.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), p.Tint);
        // Compares instances, so the field must hold the very object the resources hand out for
        // that name.
        Assert.Same(res.LoadSprite("ui/icon"), p.Icon);
        Assert.Same(res.LoadSound("se/ding"), p.Sound);
        Assert.Equal(["a", "b c"], p.Items);
        Assert.Equal([1, 2, 3], p.Numbers);
        Assert.Equal(4, p.Level);
        Assert.False(p.Enabled);
        var img = s.FindPath("A")!.GetComponent<Image>()!;
        // In the short form each digit stands for a pair: 0f0 reads as 00ff00. With no alpha
        // digits the colour is opaque.
        Assert.Equal(new Color(0, 1, 0, 1), img.Color);
        // The tilde is YAML's null, which clears the reference instead of looking up a sprite.
        Assert.Null(img.Sprite);
        // The components are exactly the two listed, in file order, with nothing added.
        Assert.Equal([typeof(LoaderProbe), typeof(Image)], s.FindPath("A")!.Components.Select(c => c.GetType()));
    }

    // Owner sits at /A/B/Owner; B also holds Sib, Owner holds D; a second root is called Z.
    [Theory]
    [InlineData("/A/B/Sib", "A/B/Sib")]
    [InlineData("A/B", "A/B")]
    [InlineData("Z", "Z")]
    [InlineData(".", "A/B/Owner")]
    [InlineData("./D", "A/B/Owner/D")]
    [InlineData("..", "A/B")]
    [InlineData("../Sib", "A/B/Sib")]
    [InlineData("../../B/Owner/D", "A/B/Owner/D")]
    public void Resolves_object_paths(string path, string expected)
    {
        // The path is quoted so that YAML reads it as text. A path that starts with a dot is
        // walked from Owner: ../../B/Owner/D goes up to B, up to A, then down through B and Owner
        // to D. Any other path starts at the roots, with or without the leading slash, so A/B is
        // not looked for below Owner.
        var s = BuildOne(Lines(
            "objects:",
            "  - name: A",
            "    children:",
            "      - name: B",
            "        children:",
            "          - name: Owner",
            "            components:",
            "              - type: LoaderProbe",
            $"                Target: \"{path}\"",
            "            children:",
            "              - name: D",
            "          - name: Sib",
            "  - name: Z"));
        var target = Probe(s, "A/B/Owner").Target!;
        Assert.Same(s.FindPath(expected), target);
    }

    [Fact]
    public void Resolves_references_to_objects_defined_later_and_component_typed_fields()
    {
        // Owner comes first and points at objects further down, so references can be settled only
        // once the objects of the whole file exist.
        var s = BuildOne(Lines(
            "objects:",
            "  - name: Owner",
            "    components:",
            "      - type: LoaderProbe",
            "        TargetImage: /Later/Pic",
            "        Many: [/Later, ., Later/Pic]",
            "  - name: Later",
            "    children:",
            "      - name: Pic",
            "        components:",
            "          - type: Image"));
        var p = Probe(s, "Owner");
        // The file gives the path of an object; because the field is typed as Image, that object's
        // Image is taken. An object without one is refused in BadScenes.
        Assert.Same(s.FindPath("Later/Pic")!.GetComponent<Image>(), p.TargetImage);
        // The list keeps the file's order, and the dot is the owner itself.
        Assert.Equal(new[] { s.FindPath("Later"), s.FindPath("Owner"), s.FindPath("Later/Pic") }, p.Many);
    }

    [Fact]
    public void Builds_lists_of_plain_classes_with_nested_lists_and_references()
    {
        // A list entry has no place in the tree of its own, so ./Arm is walked from A, the object
        // that holds the component. The two curves are written inline and as a block to show that
        // both forms work at this depth.
        var s = BuildOne(Lines(
            "objects:",
            "  - name: A",
            "    components:",
            "      - type: LoaderProbe",
            "        States:",
            "          - Name: idle",
            "            Target: ./Arm",
            "            Curves:",
            "              - { Property: rot, Keys: [0, 90.5] }",
            "              - Property: pos",
            "          - Name: walk",
            "            Speed: 2",
            "    children:",
            "      - name: Arm"));
        var states = Probe(s, "A").States;
        Assert.Equal(["idle", "walk"], states.Select(x => x.Name));
        Assert.Equal(1f, states[0].Speed); // default kept
        Assert.Equal(2f, states[1].Speed);
        Assert.Same(s.FindPath("A/Arm"), states[0].Target);
        Assert.Null(states[1].Target);
        Assert.Equal(["rot", "pos"], states[0].Curves.Select(c => c.Property));
        Assert.Equal([0f, 90.5f], states[0].Curves[0].Keys);
        // A list the file leaves out is empty, not null, so code that uses it can loop over it
        // without a check. The same holds for Curves on the next line.
        Assert.Empty(states[0].Curves[1].Keys);
        Assert.Empty(states[1].Curves);
    }

    [Theory]
    [InlineData("call: Poke", "Poke()")]
    [InlineData("call: PokeInt, arg: 3", "PokeInt(3)")]
    [InlineData("call: Say, arg: \"3\"", "Say(3)")]
    [InlineData("call: Say, arg: hello", "Say(hello)")]
    [InlineData("call: Toggle, arg: false", "Toggle(False)")]
    [InlineData("call: Scale, arg: 2.5", "Scale(2.5)")]
    public void Button_bindings_are_checked_and_call_the_bound_operation(string call, string expected)
    {
        // The doubled braces come out as single ones, so call lands inside an inline mapping. The
        // type of arg must fit the operation: a bare 3 goes to PokeInt, a quoted "3" goes to Say
        // as text, and a quoted "1" for PokeInt is refused in BadScenes.
        var s = BuildOne(Lines(
            "objects:",
            "  - name: Manager",
            "    components:",
            "      - type: LoaderProbe",
            "  - name: Btn",
            "    components:",
            "      - type: Button",
            "        OnClick:",
            $"          - {{ target: /Manager, component: LoaderProbe, {call} }}"));
        rt.Scenes.Activate(s);
        s.FindPath("Btn")!.GetComponent<Button>()!.Click();
        // Comparing the whole list also proves that one click makes exactly one call.
        Assert.Equal([expected], Probe(s, "Manager").Calls);
    }

    [Fact]
    public void Includes_place_the_objects_of_other_files_at_the_include()
    {
        // StageA sits in stages/ but names the door as stages/parts/Door.yaml, because an include
        // path counts from the scenes folder and not from the including file.
        dir.Write("stages/StageA.yaml", Lines(
            "objects:",
            "  - name: RoomA",
            "    components:",
            "      - type: LoaderProbe",
            "        Target: /Top/After",      // resolved in the including scene
            "  - include: stages/parts/Door.yaml"));
        dir.Write("stages/parts/Door.yaml", Lines(
            "objects:",
            "  - name: Door"));
        // The door is included here at the top and again through StageA, so one file can be used
        // twice in a scene. The roundabout path ./stages/../stages/StageA.yaml stays inside the
        // folder and leads to the same file as stages/StageA.yaml.
        var s = BuildOne(Lines(
            "objects:",
            "  - include: stages/parts/Door.yaml",
            "  - name: Top",
            "    children:",
            "      - name: Before",
            "      - include: ./stages/../stages/StageA.yaml",
            "      - name: After"));
        Assert.Equal(["Door", "Top"], s.Roots.Select(r => r.Name));
        // An include is replaced by its file's roots at that very spot: StageA gives RoomA and
        // Door, between Before and After.
        Assert.Equal(["Before", "RoomA", "Door", "After"], s.FindPath("Top")!.Children.Select(c => c.Name));
        Assert.Same(s.FindPath("Top/After"), Probe(s, "Top/RoomA").Target);
        Assert.Same(s, s.Roots[0].Scene);
    }

    [Fact]
    public void Each_build_makes_fresh_objects_from_a_file_read_once()
    {
        dir.Write("T.scene.yaml", Lines(
            "objects:",
            "  - name: A",
            "    components:",
            "      - type: LoaderProbe",
            "        Items: [x]",
            "        States: [{ Name: s }]"));
        // The same source serves both builds below. The first build reads the file; the change
        // written after it must not reach the second.
        var src = dir.Source();
        var first = src.Build("T");
        dir.Write("T.scene.yaml", "objects: [{ name: Changed }]\n");
        var second = src.Build("T");
        Assert.Equal("A", second.Roots.Single().Name);
        var p1 = Probe(first, "A");
        var p2 = Probe(second, "A");
        // The file is read once, but its values are made again for each build, down to the list
        // entries, so a running scene can change them without touching the next one.
        Assert.NotSame(p1, p2);
        Assert.NotSame(p1.Items, p2.Items);
        Assert.NotSame(p1.States[0], p2.States[0]);
        // a fresh source reads the changed file
        Assert.Equal("Changed", dir.Source().Build("T").Roots.Single().Name);
    }

    [Fact]
    public void Loading_the_scene_wakes_components_in_tree_order()
    {
        var log = new List<string>();
        // The recorders' lines are expected in this list, so it has to be registered before the
        // scene is loaded.
        rt.Register(log);
        dir.Write("part.yaml", Lines(
            "objects:",
            "  - name: P1",
            "    components: [{ type: WakeRecorder }]"));
        // R2 is switched off while its child C2 is not, and part.yaml is included after C1, so the
        // expected order also covers inactive parents and included objects.
        dir.Write("Wake.scene.yaml", Lines(
            "objects:",
            "  - name: R1",
            "    components: [{ type: WakeRecorder }]",
            "    children:",
            "      - name: C1",
            "        components: [{ type: WakeRecorder }]",
            "        children:",
            "          - name: G1",
            "            components: [{ type: WakeRecorder }]",
            "      - include: part.yaml",
            "  - name: R2",
            "    active: false",
            "    components: [{ type: WakeRecorder }]",
            "    children:",
            "      - name: C2",
            "        components: [{ type: WakeRecorder }]",
            "  - name: R3",
            "    components: [{ type: WakeRecorder }]"));
        var src = dir.Source();
        src.Build("Wake");
        // Building alone must leave the list empty, or the lines checked below could come from
        // this build instead of the load.
        Assert.Empty(log);
        // The runtime finds scenes by name through this source, so it is set before the load.
        rt.Scenes.Source = src;
        rt.Scenes.LoadSceneNow("Wake");
        // Parents come before children and each branch is finished before the next: R1, C1, G1,
        // then P1 from the include. An object is enabled right after it wakes, before its children
        // wake. R2 is inactive, so neither it nor C2 appears.
        Assert.Equal(
            ["awake R1", "enable R1", "awake C1", "enable C1", "awake G1", "enable G1", "awake P1", "enable P1", "awake R3", "enable R3"],
            log);
        Assert.Equal("Wake", rt.Scenes.ActiveScene!.Name);
    }

    /// <summary>
    /// Each row gives the YAML, the place as file:line:column counted from 1, and a part of the
    /// reason. A mistake in a key is placed at the key, a mistake in a value at the value: in "
    /// pos: [1]" the key starts at column 5 and the value at column 10. A bad list entry has its
    /// own place, so ./Gone in "[., ./Gone]" is reported at column 19, not at the bracket. When you
    /// change a row's text, count its columns again.
    /// </summary>
    public static TheoryData<string, string, string> BadScenes => new()
    {
        { Lines("objects:", "  - name: A", "    colour: red"), "T.scene.yaml:3:5", "unknown key 'colour' on an object" },
        { Lines("objects:", "  - active: true"), "T.scene.yaml:2:5", "object has no 'name'" },
        { Lines("objects:", "  - name: A", "    name: B"), "T.scene.yaml:3:5", "duplicate key 'name'" },
        { Lines("scene: x", "objects: []"), "T.scene.yaml:1:1", "unknown key 'scene'" },
        { Lines("objects: 3"), "T.scene.yaml:1:10", "'objects' must be a list" },
        { Lines("objects:", "  - name: A", "    pos: [1]"), "T.scene.yaml:3:10", "expected [x, y] or [x, y, z]" },
        { Lines("objects:", "  - name: A", "    active: yes"), "T.scene.yaml:3:13", "expected true or false" },
        { Lines("objects:", "  - name: A", "    components:", "      - type: Nope"), "T.scene.yaml:4:15", "unknown component 'Nope'" },
        { Lines("objects:", "  - name: A", "    components:", "      - Count: 1"), "T.scene.yaml:4:9", "component has no 'type'" },
        { Lines("objects:", "  - name: A", "    components:", "      - type: LoaderProbe", "        Bogus: 1"), "T.scene.yaml:5:9", "LoaderProbe has no field 'Bogus'" },
        { Lines("objects:", "  - name: A", "    components:", "      - type: LoaderProbe", "        Count: 1.5"), "T.scene.yaml:5:16", "expected a whole number" },
        { Lines("objects:", "  - name: A", "    components:", "      - type: LoaderProbe", "        Count: \"3\""), "T.scene.yaml:5:16", "expected a whole number, not the text \"3\"" },
        { Lines("objects:", "  - name: A", "    components:", "      - type: LoaderProbe", "        Offset2: [1, 2, 3]"), "T.scene.yaml:5:18", "expected [x, y], not a list of 3" },
        { Lines("objects:", "  - name: A", "    components:", "      - type: LoaderProbe", "        Mood: Sleepy"), "T.scene.yaml:5:15", "expected one of Calm, Angry" },
        { Lines("objects:", "  - name: A", "    components:", "      - type: LoaderProbe", "        Tint: \"#12\""), "T.scene.yaml:5:15", "expected a colour" },
        { Lines("objects:", "  - name: A", "    components:", "      - type: LoaderProbe", "        Label: [a]"), "T.scene.yaml:5:16", "expected a single value for LoaderProbe.Label" },
        { Lines("objects:", "  - name: A", "    components:", "      - type: LoaderProbe", "        Icon: ui/none"), "T.scene.yaml:5:15", "sprite not found: 'ui/none'" },
        { Lines("objects:", "  - name: A", "    components:", "      - type: LoaderProbe", "        Sound: se/none"), "T.scene.yaml:5:16", "sound not found: 'se/none'" },
        { Lines("objects:", "  - name: A", "    components:", "      - type: LoaderProbe", "        Target: /Nowhere"), "T.scene.yaml:5:17", "no object at path '/Nowhere'" },
        { Lines("objects:", "  - name: A", "    components:", "      - type: LoaderProbe", "        Target: .."), "T.scene.yaml:5:17", "no object at path '..'" },
        { Lines("objects:", "  - name: A", "    components:", "      - type: LoaderProbe", "        Many: [., ./Gone]"), "T.scene.yaml:5:19", "no object at path './Gone'" },
        { Lines("objects:", "  - name: A", "    components:", "      - type: LoaderProbe", "        TargetImage: /A"), "T.scene.yaml:5:22", "object 'A' has no Image" },
        { Lines("objects:", "  - name: A", "    components:", "      - type: LoaderProbe", "        States:", "          - Nam: x"), "T.scene.yaml:6:13", "ProbeState has no field 'Nam'" },
        { Lines("objects:", "  - name: A", "    components:", "      - type: LoaderProbe", "        States: [{ Speed: fast }]"), "T.scene.yaml:5:27", "expected a number" },
        { Lines("objects:", "  - name: A", "    components:", "      - type: RawImage", "        Texture: pic"), "T.scene.yaml:5:18", "RawImage.Texture has type Texture" },
        { Lines("objects:", "  - name: A", "    components:", "      - type: LoaderProbe", "      - type: Button", "        OnClick:", "          - { target: /A, component: LoaderProbe, call: Missing }"),
            "T.scene.yaml:7:13", "LoaderProbe has no operation 'Missing'" },
        { Lines("objects:", "  - name: A", "    components:", "      - type: LoaderProbe", "      - type: Button", "        OnClick:", "          - { target: /A, component: LoaderProbe, call: PokeInt, arg: \"1\" }"),
            "T.scene.yaml:7:13", "no operation 'PokeInt' taking String" },
        { Lines("objects:", "  - name: A", "    components:", "      - type: Button", "        OnClick:", "          - { target: /A, component: LoaderProbe, call: Poke }"),
            "T.scene.yaml:6:13", "object 'A' has no component 'LoaderProbe'" },
        { Lines("objects:", "  - name: A", "    components:", "      - type: Button", "        OnClick:", "          - { target: /B, component: Button, call: Click }"),
            "T.scene.yaml:6:23", "no object at path '/B'" },
        { Lines("objects:", "  - name: A", "    components:", "      - type: Button", "        OnClick:", "          - { target: /A, component: Button, method: Click }"),
            "T.scene.yaml:6:46", "unknown key 'method' in a call binding" },
        { Lines("objects:", "  - name: A", "    children: [ { name: B }"), "T.scene.yaml:4:1", "" },
        { Lines("objects:", "\t- name: A"), "T.scene.yaml:2:1", "a tab" },
        { Lines("objects:", "  - name: A", "    \tcomponents: []"), "T.scene.yaml:3:5", "a tab" },
        { Lines("objects:", "  - include: nothing/here.yaml"), "T.scene.yaml:2:14", "included file not found: 'nothing/here.yaml'" },
        { Lines("objects:", "  - include: ../outside.yaml"), "T.scene.yaml:2:14", "include path leaves the scenes folder" },
        { Lines("objects:", "  - include: a/../../outside.yaml"), "T.scene.yaml:2:14", "include path leaves the scenes folder" },
        { Lines("objects:", "  - include: /etc/passwd"), "T.scene.yaml:2:14", "include path must be relative" },
        { Lines("objects:", "  - include: ok.yaml", "    name: X"), "T.scene.yaml:3:5", "an include takes no other keys" },
        { Lines("objects:", "  - include: broken.yaml"), "broken.yaml:4:9", "Image has no field 'Colour'" },
        { Lines("objects:", "  - include: loop/a.yaml"), "loop/b.yaml:2:14", "include cycle: loop/a.yaml -> loop/b.yaml -> loop/a.yaml" },
    };

    [Theory]
    [MemberData(nameof(BadScenes))]
    public void Bad_scenes_fail_with_the_place_and_the_reason(string yaml, string where, string reason)
    {
        // The rows reach these files by include; they are written for every row, used or not. An
        // error inside one carries that file's name and position, not those of the scene.
        dir.Write("ok.yaml", "objects: [{ name: Fine }]\n");
        dir.Write("broken.yaml", Lines("objects:", "  - name: Pic", "    components: [{ type: Image,", "        Colour: red }]"));
        // a includes b and b includes a. The cycle is reported at the include that closes it, the
        // one in loop/b.yaml.
        dir.Write("loop/a.yaml", Lines("objects:", "  - name: InA", "    children:", "      - include: loop/b.yaml"));
        dir.Write("loop/b.yaml", Lines("objects:", "  - include: loop/a.yaml"));
        var e = Assert.Throws<SceneLoadException>(() => BuildOne(yaml));
        // The colon and space end the position, so an expected column 1 can't match a reported
        // column 10.
        Assert.StartsWith(where + ": ", e.Message);
        Assert.Contains(reason, e.Reason);
        // File, Line, Column and Reason must stay in step with the message, for callers that read
        // them one by one.
        Assert.Equal(e.Message, $"{e.File}:{e.Line}:{e.Column}: {e.Reason}");
    }

    [Fact]
    public void Lists_scenes_and_validates_them_all()
    {
        // Written out of order on purpose: the list of names below is sorted and drops the
        // .scene.yaml ending. Alpha shows that a scene without objects is valid.
        dir.Write("Title.scene.yaml", "objects: [{ name: T }]\n");
        dir.Write("Broken.scene.yaml", Lines("objects:", "  - name: B", "    components: [{ type: Nope }]"));
        dir.Write("Alpha.scene.yaml", "objects: []\n");
        dir.Write("stage.yaml", "objects: [{ name: NotAScene }]\n");
        var src = dir.Source();
        Assert.Equal(["Alpha", "Broken", "Title"], src.SceneNames());
        Assert.True(src.Has("Title"));
        // stage.yaml exists, but only files ending in .scene.yaml are scenes; the others can just
        // be included.
        Assert.False(src.Has("stage"));
        // A scene name is not a path, so it can't climb out of the folder.
        Assert.False(src.Has("../Title"));
        var e = Assert.Throws<SceneLoadException>(src.ValidateAll);
        // Title and Alpha are fine, so the full check has to get to Broken to fail. Column 26 is
        // where the value Nope starts.
        Assert.StartsWith("Broken.scene.yaml:3:26: ", e.Message);

        File.Delete(Path.Combine(dir.Root, "Broken.scene.yaml"));
        // A new source, so that nothing read while the broken file was there can count.
        var fresh = dir.Source();
        fresh.ValidateAll();
        Assert.Equal(["Alpha", "Title"], fresh.SceneNames());
    }

    [Fact]
    public void A_parameter_in_an_include_builds_the_current_file_only_and_a_full_check_builds_each()
    {
        // This is not an interpolated string: ${room} reaches the file as written and is filled in
        // by the source.
        dir.Write("Play.scene.yaml", Lines("objects:", "  - name: Holder", "    children:", "      - include: rooms/Room${room}.yaml"));
        dir.Write("rooms/RoomA.yaml", "objects: [{ name: RoomA }]\n");
        dir.Write("rooms/RoomB.yaml", Lines("objects:", "  - name: RoomB", "    components: [{ type: Image,", "        Colour: red }]"));
        var src = dir.Source();
        string current = "A";
        // The list holds the values allowed; the function is asked for the current one at build
        // time, so changing the variable afterwards changes what the next Build of the same source
        // includes.
        src.AddParameter("room", ["A", "B"], () => current);

        // RoomB.yaml is broken already, and this build passes because that file isn't needed for
        // A.
        Assert.Equal(["RoomA"], src.Build("Play").Roots.Single().Children.Select(c => c.Name));
        // the broken file is met when it is played, and by the full check whatever is current
        var played = Assert.Throws<SceneLoadException>(() => { current = "B"; src.Build("Play"); });
        Assert.StartsWith("rooms/RoomB.yaml:4:9: ", played.Message);
        current = "A";
        // The current value is A again, which builds, so only a check that goes through all the
        // listed values can meet RoomB.
        var check = Assert.Throws<SceneLoadException>(src.ValidateAll);
        Assert.Equal(played.Message, check.Message);

        // There is no RoomC.yaml either, yet the error is about the parameter: the value is held
        // against the list before it becomes part of a path.
        current = "C";
        Assert.StartsWith("Play.scene.yaml:4:18: the parameter 'room' is 'C', not one of A, B", Assert.Throws<SceneLoadException>(() => src.Build("Play")).Message);
    }

    [Theory]
    [InlineData("rooms/Room${other}.yaml", "A", "Play.scene.yaml:2:14: unknown parameter 'other' in an include path (known: room)")]
    [InlineData("rooms/Room${room.yaml", "A", "Play.scene.yaml:2:14: an include path names a parameter as '${name}'")]
    [InlineData("${room}/x.yaml", "..", "Play.scene.yaml:2:14: the parameter 'room' is '..', not one of")]
    public void A_parameter_in_an_include_is_refused_where_it_was_written(string include, string value, string error)
    {
        dir.Write("Play.scene.yaml", Lines("objects:", "  - include: " + include));
        var src = dir.Source();
        src.AddParameter("room", ["A", "B"], () => value);
        Assert.StartsWith(error, Assert.Throws<SceneLoadException>(() => src.Build("Play")).Message);
    }

    /// <summary>
    /// Texts that are small to write, or plain to refuse, but costly to build if they were expanded
    /// or walked in full.
    /// </summary>
    public static TheoryData<string, string, string> Bombs()
    {
        // Each later line lists the line before it nine times, so i would stand for 9^9 =
        // 387,420,489 texts.
        var laughs = new List<string> { "a: &a [lol, lol, lol, lol, lol, lol, lol, lol, lol]" };
        // c - 1 is the letter before: the line for b repeats *a.
        for (char c = 'b'; c <= 'i'; c++) laughs.Add($"{c}: &{c} [{string.Join(", ", Enumerable.Repeat("*" + (char)(c - 1), 9))}]");
        laughs.Add("objects: [*i]");
        // The nesting rows go 10,000 deep where 64 is the limit, deep enough to exhaust the stack
        // of a reader that calls itself for each level. The last row is valid YAML, an empty list
        // and a long comment, so size alone refuses it: 5 * 1024 * 1024 = 5,242,880 characters
        // against 4,194,304.
        return new()
        {
            { Lines(laughs.ToArray()), "T.scene.yaml:1:", "anchors (&a) are not allowed in scene files" },
            { Lines("objects: &loop [*loop]"), "T.scene.yaml:1:", "anchors (&loop) are not allowed" },
            { Lines("objects:", "  - name: A", "    children: *elsewhere"), "T.scene.yaml:3:15", "aliases (*elsewhere) are not allowed" },
            { "objects: " + new string('[', 10_000) + new string(']', 10_000) + "\n", "T.scene.yaml:1:", "nested deeper than 64 lists and mappings" },
            { "objects: [" + string.Concat(Enumerable.Repeat("{a: ", 10_000)) + "1" + new string('}', 10_000) + "]\n", "T.scene.yaml:1:", "nested deeper than 64" },
            { "objects: []\n#" + new string('x', 5 * 1024 * 1024) + "\n", "T.scene.yaml:1:1", "scene files may be at most 4194304" },
        };
    }

    [Theory]
    [MemberData(nameof(Bombs))]
    public async Task Aliases_deep_nesting_and_huge_files_are_refused_quickly_and_in_little_memory(string yaml, string where, string reason)
    {
        // BuildOne isn't used here because the build has to run inside the measured task.
        dir.Write("T.scene.yaml", yaml);
        await RefusedQuickly(where, reason);
    }

    [Theory]
    [InlineData(false)] // files of objects
    [InlineData(true)] // templates
    public async Task Includes_that_multiply_are_refused_quickly_by_their_expanded_size(bool templates)
    {
        // ten files, each including the next ten times: 10^9 objects if expanded
        string Name(int n) => templates ? $"t/F{n}.yaml" : $"f/F{n}.yaml";
        // The first key makes a file one of objects or a template; both kinds must count towards
        // the same kind of limit.
        string Head() => templates ? "template:" : "objects:";
        // F0 to F8 each multiply by ten and F9 holds the single leaf. No file includes itself, so
        // the cycle check can't be what stops this.
        for (int n = 0; n < 9; n++)
            dir.Write(Name(n), Lines([Head(), .. Enumerable.Repeat($"  - include: {Name(n + 1)}", 10)]));
        dir.Write(Name(9), Lines(Head(), "  - name: Leaf"));
        dir.Write("T.scene.yaml", Lines("objects:", $"  - include: {Name(0)}"));
        await RefusedQuickly("", "includes expand to more than");
    }

    [Fact]
    public void Includes_used_many_times_within_the_bound_still_build()
    {
        // The counterpart of the refusal above: three levels of ten includes give 10 * 10 * 10 =
        // 1000 leaves, which the limit must still allow.
        for (int n = 0; n < 3; n++)
            dir.Write($"f/F{n}.yaml", Lines(["objects:", .. Enumerable.Repeat($"  - include: f/F{n + 1}.yaml", 10)]));
        dir.Write("f/F3.yaml", Lines("objects:", "  - name: Leaf"));
        dir.Write("T.scene.yaml", Lines("objects:", "  - include: f/F0.yaml"));
        // All the includes stand at the top level, so every leaf becomes a root.
        Assert.Equal(1000, dir.Source().Build("T").Roots.Count);
    }

    /// <summary>
    /// Builds scene T from the files already written and checks that it is refused with the given
    /// place and reason, within limits on time and memory.
    /// </summary>
    private async Task RefusedQuickly(string where, string reason)
    {
        var src = dir.Source();
        // Runs on another thread so that the test can give up waiting on a build that never ends.
        // The lambda has no await, so both readings of the per-thread allocation counter are taken
        // on the thread that builds.
        var run = Task.Run(() =>
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            var watch = System.Diagnostics.Stopwatch.StartNew();
            // Catches the exception as a value, so the readings are still returned; a build that
            // succeeds gives null and fails the type check below.
            var e = Record.Exception(() => src.Build("T"));
            return (e, GC.GetAllocatedBytesForCurrentThread() - before, watch.Elapsed);
        });
        // WhenAny gives the task that finished first. If that is the delay, the test fails here
        // after 20 seconds instead of hanging.
        Assert.Same(run, await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(20))));
        var (error, allocated, elapsed) = await run;
        var e = Assert.IsType<SceneLoadException>(error);
        Assert.StartsWith(where, e.Message);
        Assert.Contains(reason, e.Reason);
        // Times the build alone, without the wait for a free thread, and so can be stricter than
        // the 20 seconds above.
        Assert.True(elapsed < TimeSpan.FromSeconds(5), $"refusing took {elapsed}");
        // The counter adds up everything allocated, including what has been collected since, so
        // this bounds the total work and not the peak use.
        Assert.True(allocated < 64L * 1024 * 1024, $"refusing allocated {allocated / (1024 * 1024)} MB");
    }
}
