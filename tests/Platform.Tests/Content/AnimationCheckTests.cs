namespace CatJar.Platform.Tests.Content;

public sealed class AnimationCheckTests : IDisposable
{
    private readonly ScenesFolder dir = new();
    private readonly Runtime rt = new();

    public void Dispose()
    {
        rt.Dispose();
        dir.Dispose();
    }

    /// <summary>
    /// Joins with a plain \n on every platform and ends with one too, so array item n is line n + 1
    /// of the file.
    /// </summary>
    private static string Lines(params string[] lines) => string.Join("\n", lines) + "\n";

    /// <summary>A door with a hidden panel below it; the animator's states are given.</summary>
    private static string Door(params string[] states) => Lines(
        new[]
        {
            "objects:",
            "  - name: Door",
            "    components:",
            "      - type: LoaderProbe",
            "      - type: Animator",
            "        Entry: Shut",
            "        States:",
        }.Concat(states.Select(s => "          " + s)).Concat(new[]
        {
            "    children:",
            "      - name: Panel",
            "        active: false",
            "        components: [{ type: Image }, { type: TextLabel }]",
        }).ToArray());

    private const string Shut = "- { Name: Shut, Transitions: [{ To: Open, Trigger: Tap }] }";

    /// <summary>
    /// Writing first and then loading "T" sends the text through the real file path. Only the
    /// sprite ui/door is known, which is why 'ui/dor' counts as missing.
    /// </summary>
    private Scene Build(string yaml)
    {
        dir.Write("T.scene.yaml", yaml);
        return dir.Source(new FakeResources("ui/door")).Build("T");
    }

    /// <summary>
    /// A curve with a Path acts on the child Panel and one without acts on Door itself. Panel may
    /// be inactive and still be found. Events are matched against LoaderProbe on Door, and PokeInt
    /// passes without an Arg although it takes an int.
    /// </summary>
    [Fact]
    public void A_sound_animation_loads()
    {
        var s = Build(Door(Shut,
            "- Name: Open",
            "  Clip:",
            "    Length: 1",
            "    Curves:",
            "      - { Path: Panel, Property: active, Step: true, Keys: [{ T: 0, V: 1 }] }",
            "      - { Path: Panel, Property: sprite, Keys: [{ T: 0, S: ui/door }] }",
            "      - { Path: Panel, Property: color, Keys: [{ T: 0, S: \"#ff000080\" }] }",
            "      - { Property: rot, Keys: [{ T: 0, V: 0 }, { T: 1, V: 90 }] }",
            "    Events: [{ Time: 0, Call: Poke }, { Time: 1, Call: Say, Arg: hello }, { Time: 1, Call: PokeInt }]",
            "  Transitions: [{ To: Shut, OnEnd: true }]"));
        Assert.Equal(2, s.FindPath("Door")!.GetComponent<Animator>()!.States.Count);
    }

    public static TheoryData<string[], string, string> Broken => new()
    {
        { new[] { "- { Name: Shut, Transitions: [{ To: Opne, Trigger: Tap }] }", "- { Name: Open }" },
            "T.scene.yaml:8:41", "animator on 'Door': a transition goes to 'Opne', which is no state (its states: Shut, Open)" },
        { new[] { "- { Name: Closed }" }, "T.scene.yaml:5:9", "animator on 'Door': the entry 'Shut' is no state (its states: Closed)" },
        { new[] { Shut, "- { Name: Open }", "- { Name: Open }" }, "T.scene.yaml:10:13", "two states are named 'Open'" },
        { new[] { Shut, "- Name: Open", "  Clip: { Length: 1, Curves: [{ Path: Pannel, Property: x, Keys: [{ T: 0, V: 1 }] }] }" },
            "T.scene.yaml:10:41", "the path 'Pannel' finds no object below it" },
        { new[] { Shut, "- Name: Open", "  Clip: { Length: 1, Curves: [{ Path: Panel, Property: colour, Keys: [{ T: 0, V: 1 }] }] }" },
            "T.scene.yaml:10:41", "unknown property 'colour'" },
        { new[] { Shut, "- Name: Open", "  Clip: { Length: 1, Curves: [{ Property: text, Keys: [{ T: 0, S: hi }] }] }" },
            "T.scene.yaml:10:41", "'Door' has no TextLabel for the property 'text'" },
        { new[] { Shut, "- Name: Open", "  Clip: { Length: 1, Curves: [{ Path: Panel, Property: color, Keys: [{ T: 0, S: red }] }] }" },
            "T.scene.yaml:10:80", "'red' is not a colour" },
        { new[] { Shut, "- Name: Open", "  Clip: { Length: 1, Curves: [{ Path: Panel, Property: sprite, Keys: [{ T: 0, S: ui/dor }] }] }" },
            "T.scene.yaml:10:81", "sprite not found: 'ui/dor'" },
        { new[] { Shut, "- Name: Open", "  Clip: { Length: 1, Events: [{ Time: 0.5, Call: Pokee }] }" },
            "T.scene.yaml:10:41", "an event calls 'Pokee', which no component of 'Door' has" },
        { new[] { Shut, "- Name: Open", "  Clip: { Length: 1, Events: [{ Time: 0.5, Call: Poke, Arg: x }] }" },
            "T.scene.yaml:10:41", "an event calls 'Poke' with a text, which no component of 'Door' has" },
        { new[] { Shut, "- Name: Open", "  Clip: { Length: 1, Curves: [{ include: t/Show.yaml, with: { path: Pane } }] }" },
            "T.scene.yaml:10:52", "the path 'Pane' finds no object below it" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void Broken_animations_fail_the_load_where_they_are_written(string[] states, string where, string reason)
    {
        // Used by the last row alone. The wrong path comes in through the parameter, and the error
        // is placed at the include in the scene (10:52), not in the template file.
        dir.Write("t/Show.yaml", Lines("params: { path: }", "template:", "  - { Path: $path, Property: active, Step: true, Keys: [{ T: 0, V: 1 }] }"));
        var e = Assert.Throws<SceneLoadException>(() => Build(Door(states)));
        Assert.Contains(reason, e.Reason);
        // The added ": " closes the column number, so an expected 10:4 could not pass for 10:41.
        Assert.StartsWith(where + ": ", e.Message);
    }
}
