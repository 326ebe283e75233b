/*
 * Checks templates: yaml files with params and a template list, which an include with 'with'
 * expands in place. The constructor writes the good templates into a fresh folder for each test
 * case, and BuildOne adds the scene that uses them and loads it. One test follows the parameters
 * into the built objects. The theory feeds in wrong templates and wrong uses and checks that the
 * error names the file, line and column at fault.
 */
namespace CatJar.Platform.Tests.Content;

public sealed class TemplateTests : IDisposable
{
    private readonly ScenesFolder dir = new();
    private readonly Runtime rt = new();

    /// <summary>
    /// xUnit makes a new instance per case, so these files are rewritten each time and no case sees
    /// another's. In Thing.yaml a parameter without a value (label) is required, while count, extra
    /// and states have defaults.
    /// </summary>
    public TemplateTests()
    {
        // An object template: whole values, text values, a spliced list, a default and a nested template.
        dir.Write("t/Thing.yaml", Lines(
            "params:",
            "  label:",
            "  count: 7",
            "  extra: []",
            "  states: []",
            "template:",
            "  - name: $label",
            "    components:",
            "      - type: LoaderProbe",
            "        Label: box-${label}-$$1",
            "        Count: $count",
            "        States:",
            "          - { Name: first }",
            "          - $states",
            "    children:",
            "      - include: t/Leaf.yaml",
            "        with: { name: Inner }",
            "      - $extra"));
        // Pulled in by Thing.yaml with the name Inner, which makes it a template used inside a
        // template.
        dir.Write("t/Leaf.yaml", Lines(
            "params: { name: }",
            "template:",
            "  - name: $name"));
        // A template of two list items that are not objects.
        dir.Write("t/TwoStates.yaml", Lines(
            "params: { speed: }",
            "template:",
            "  - { Name: slow, Speed: $speed }",
            "  - { Name: fast, Speed: 9 }"));
        // An ordinary object file, with 'objects' and no 'template', so it can be included but
        // takes no 'with'.
        dir.Write("part.yaml", "objects: [{ name: Plain }]\n");
    }

    public void Dispose()
    {
        rt.Dispose();
        dir.Dispose();
    }

    private static string Lines(params string[] lines) => string.Join("\n", lines) + "\n";

    /// <summary>
    /// Errors in the text passed here are reported against T.scene.yaml, the name the expected
    /// places begin with.
    /// </summary>
    private Scene BuildOne(string yaml)
    {
        dir.Write("T.scene.yaml", yaml);
        return dir.Source().Build("T");
    }

    /// <summary>
    /// A gives lists, one of them holding an include of TwoStates.yaml as an argument. B overrides
    /// a default and puts object keys beside the include.
    /// </summary>
    [Fact]
    public void A_template_stands_for_its_items_with_the_parameters_put_in()
    {
        var s = BuildOne(Lines(
            "objects:",
            "  - include: t/Thing.yaml",
            "    with:",
            "      label: A",
            "      extra: [{ name: X }, { include: part.yaml }]",
            "      states: [{ include: t/TwoStates.yaml, with: { speed: 2 } }]",
            "  - include: t/Thing.yaml",
            "    with: { label: B, count: 3 }",
            "    active: false",
            "    pos: [5, 6]"));
        var a = s.FindPath("A")!.GetComponent<LoaderProbe>()!;
        // ${label} is replaced inside the text and $$ stands for one dollar sign, so
        // box-${label}-$$1 with label A becomes box-A-$1.
        Assert.Equal("box-A-$1", a.Label);
        Assert.Equal(7, a.Count);
        // The list given for states is spliced in after the template's own item and does not
        // become a nested list: one item plus two makes three.
        Assert.Equal(["first", "slow", "fast"], a.States.Select(x => x.Name));
        Assert.Equal(2f, a.States[1].Speed);
        // Inner comes from the template itself. X and Plain follow through $extra, the second by
        // way of an included object file.
        Assert.Equal(["Inner", "X", "Plain"], s.FindPath("A")!.Children.Select(c => c.Name));
        var b = s.FindPath("B")!;
        Assert.Equal(3, b.GetComponent<LoaderProbe>()!.Count);
        // The default for states is an empty list, so only the template's own state is left.
        Assert.Empty(b.GetComponent<LoaderProbe>()!.States.Skip(1));
        // Keys beside the include, here active and pos, are laid over the template's item. That
        // works because Thing.yaml yields exactly one.
        Assert.False(b.ActiveSelf);
        Assert.Equal(new System.Numerics.Vector3(5, 6, 0), b.LocalPosition);
        Assert.Equal(["Inner"], b.Children.Select(c => c.Name));
    }

    /// <summary>
    /// A bad argument is placed where the scene writes it: 'many' at 3:30 in T.scene.yaml, although
    /// Count is set inside Thing.yaml. A mistake in the template's own text, such as $nam, is
    /// placed in the template file. A cycle is reported at the include that closes it, in
    /// LoopB.yaml.
    /// </summary>
    public static TheoryData<string, string, string> BadUses => new()
    {
        { Lines("objects:", "  - include: t/Thing.yaml"), "T.scene.yaml:2:14", "template 't/Thing.yaml' needs the parameter 'label'" },
        { Lines("objects:", "  - include: t/Thing.yaml", "    with: { label: A, colour: red }"), "T.scene.yaml:3:23", "template 't/Thing.yaml' has no parameter 'colour' (it has label, count, extra, states)" },
        { Lines("objects:", "  - include: t/Thing.yaml", "    with: [label]"), "T.scene.yaml:3:11", "'with' must be a mapping" },
        { Lines("objects:", "  - include: t/Thing.yaml", "    with: { label: A, count: many }"), "T.scene.yaml:3:30", "expected a whole number, not 'many'" },
        { Lines("objects:", "  - include: t/Thing.yaml", "    with: { label: [A] }"), "T.scene.yaml:3:20", "put into text, so it must be a single value" },
        { Lines("objects:", "  - include: t/TwoStates.yaml", "    with: { speed: 1 }", "    Name: x"), "T.scene.yaml:4:5", "replace those of the template's single item, and 't/TwoStates.yaml' has 2 items" },
        { Lines("objects:", "  - include: t/Bad.yaml", "    with: { name: A }"), "t/Bad.yaml:3:11", "template 't/Bad.yaml' has no parameter 'nam'" },
        { Lines("objects:", "  - include: t/BadText.yaml", "    with: { name: A }"), "t/BadText.yaml:5:37", "'${' needs a parameter name" },
        { Lines("objects:", "  - include: t/BadKey.yaml"), "t/BadKey.yaml:1:1", "unknown key 'objects' (a template file has 'params' and 'template')" },
        { Lines("objects:", "  - include: t/LoopA.yaml"), "t/LoopB.yaml:2:14", "include cycle: t/LoopA.yaml -> t/LoopB.yaml -> t/LoopA.yaml" },
        { Lines("objects:", "  - include: part.yaml", "    with: { label: A }"), "T.scene.yaml:3:5", "an include takes no other keys" },
    };

    [Theory]
    [MemberData(nameof(BadUses))]
    public void Bad_templates_and_uses_fail_with_the_place_and_the_reason(string yaml, string where, string reason)
    {
        // The broken helpers are written for all rows, but matter just to those whose yaml
        // includes them. Their line breaks and indents are part of the expected places, as with
        // 5:37 for the quoted text in BadText.yaml.
        dir.Write("t/Bad.yaml", Lines("params: { name: }", "template:", "  - name: $nam"));
        dir.Write("t/BadText.yaml", Lines("params: { name: }", "template:", "  - name: $name", "    components:", "      - { type: LoaderProbe, Label: 'a${name' }"));
        dir.Write("t/BadKey.yaml", Lines("objects: []", "template: []"));
        dir.Write("t/LoopA.yaml", Lines("template:", "  - include: t/LoopB.yaml"));
        dir.Write("t/LoopB.yaml", Lines("template:", "  - include: t/LoopA.yaml"));
        var e = Assert.Throws<SceneLoadException>(() => BuildOne(yaml));
        Assert.StartsWith(where + ": ", e.Message);
        Assert.Contains(reason, e.Reason);
    }
}
