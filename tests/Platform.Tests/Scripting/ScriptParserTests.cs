/*
 * Feeds script text to ScriptParser.Parse and inspects the commands it returns or the
 * ScriptSyntaxException it throws; no host, scene or runner is involved. Accepted lines are
 * checked for name, arguments, line number, source text and typed targets. Rejected lines are
 * checked for the line number and a fragment of the reason. The tests share no state, so they can
 * run in any order.
 */
using System.Numerics;

namespace CatJar.Platform.Tests.Scripting;

public sealed class ScriptParserTests
{
    /// <summary>
    /// Each row holds the line, the expected name and the expected arguments joined with "|". For
    /// expect, the name takes in the kind of check, so "expect item 0 empty" gives "expect item"
    /// and "0|empty". "Title|" stands for two arguments, the second an empty quoted string, while
    /// "" for release stands for no arguments.
    /// </summary>
    [Theory]
    [InlineData("tap PlayBtn", "tap", "PlayBtn")]
    [InlineData("  wait 0.5   # half a second", "wait", "0.5")]
    [InlineData("wait\t2", "wait", "2")]
    [InlineData("frames 0", "frames", "0")]
    [InlineData("progress Stage -3", "progress", "Stage|-3")]
    [InlineData("lang zh-Hant", "lang", "zh-Hant")]
    [InlineData("release", "release", "")]
    [InlineData("key F11", "key", "F11")]
    [InlineData("drag 4 Jam Canvas/Jar", "drag", "4|Jam|Canvas/Jar")]
    [InlineData("expect text Title \"STAGE 1\"", "expect text", "Title|STAGE 1")]
    [InlineData("expect text Title \"\"", "expect text", "Title|")]
    [InlineData("expect log \"say \\\"hi\\\" \\\\ there\"", "expect log", "say \"hi\" \\ there")]
    [InlineData("expect opened \"https://x.test/a#b\" # the # inside quotes is text", "expect opened", "https://x.test/a#b")]
    [InlineData("expect item 0 empty", "expect item", "0|empty")]
    [InlineData("expect field GameManager.StageNum 3", "expect field", "GameManager.StageNum|3")]
    [InlineData("screenshot C:\\shots\\a.png", "screenshot", "C:\\shots\\a.png")]
    public void Good_lines_give_the_command_and_its_words(string line, string name, string args)
    {
        // The heading and the blank line produce no command, which is why Single holds.
        var cmd = Assert.Single(ScriptParser.Parse("# heading\n\n" + line));
        Assert.Equal(3, cmd.Line);
        Assert.Equal(name, cmd.Name);
        Assert.Equal(args, string.Join("|", cmd.Args));
    }

    [Fact]
    public void The_source_of_a_line_leaves_out_its_comment()
    {
        // Source is also trimmed at both ends: the two leading spaces and the three before the #
        // are gone. The runner's messages quote this text.
        var cmd = Assert.Single(ScriptParser.Parse("  tap @stage/Room0/Jam   # the jam jar"));
        Assert.Equal("tap @stage/Room0/Jam", cmd.Source);
    }

    [Theory]
    [InlineData("@stage/Room0/Jam", "stage:Room0/Jam")]
    [InlineData("Canvas/Safe/Btn", "path:False:Canvas:Safe/Btn")]
    [InlineData("/CanvasUI/SafeArea", "path:True:CanvasUI:SafeArea")]
    [InlineData("/CanvasUI", "path:True:CanvasUI:")]
    [InlineData("LeftBtn", "name:LeftBtn")]
    [InlineData("0,-7.5", "point:0:-7.5")]
    [InlineData("-1.25,3", "point:-1.25:3")]
    public void Target_forms(string text, string expected)
    {
        // Single is applied twice: one command from the text, then one target from that command.
        var t = Assert.Single(Assert.Single(ScriptParser.Parse("tap " + text)).Targets);
        // Flattens each target type to a tagged string so that one theory can cover them all.
        // "/CanvasUI" becomes "path:True:CanvasUI:", with an empty Rest because nothing follows
        // the first name. Points are formatted invariantly, since a culture with a decimal comma
        // would print -7,5.
        var got = t switch
        {
            StageTarget s => $"stage:{s.Path}",
            PathTarget p => $"path:{p.FromRoot}:{p.First}:{p.Rest}",
            NameTarget n => $"name:{n.Name}",
            PointTarget pt => FormattableString.Invariant($"point:{pt.World.X}:{pt.World.Y}"),
            _ => "?",
        };
        Assert.Equal(expected, got);
        Assert.Equal(text, t.ToString());
    }

    [Fact]
    public void Drag_targets_exclude_the_slot()
    {
        var cmd = Assert.Single(ScriptParser.Parse("drag 1 JarA 2,3"));
        // Collection demands exactly two targets in this order, so slot number 1 would break the
        // test if it were parsed as a target.
        Assert.Collection(cmd.Targets,
            t => Assert.Equal(new NameTarget("JarA", "JarA"), t),
            t => Assert.Equal(new Vector2(2, 3), Assert.IsType<PointTarget>(t).World));
    }

    /// <summary>
    /// Rows pair one bad line with a fragment of its reason. Command names are case-sensitive
    /// ("Tap" is unknown), numbers take neither a comma nor an exponent, and item slots 5, 7 and -1
    /// are out of range.
    /// </summary>
    [Theory]
    [InlineData("jump", "unknown command 'jump'")]
    [InlineData("Tap PlayBtn", "unknown command 'Tap'")]
    [InlineData("tap", "takes 1 argument, got 0")]
    [InlineData("tap a b", "takes 1 argument, got 2")]
    [InlineData("release now", "takes 0 arguments, got 1")]
    [InlineData("wait soon", "bad number of seconds 'soon'")]
    [InlineData("wait -1", "bad number of seconds '-1'")]
    [InlineData("wait 1,5", "bad number of seconds '1,5'")]
    [InlineData("wait 1e3", "bad number of seconds '1e3'")]
    [InlineData("wait 99999999", "too long a wait")]
    [InlineData("frames 2.5", "bad whole number '2.5'")]
    [InlineData("frames -1", "must not be negative")]
    [InlineData("progress Stage x", "bad whole number 'x'")]
    [InlineData("progress Stage 99999999999", "bad whole number")]
    [InlineData("stage one", "bad whole number 'one'")]
    [InlineData("online maybe", "expected yes or no, got 'maybe'")]
    [InlineData("ads none", "expected ok or nofill")]
    [InlineData("log all", "expected clear")]
    [InlineData("drag 5 Jam", "bad item slot '5'")]
    [InlineData("drag -1 Jam", "bad item slot '-1'")]
    [InlineData("drag 0", "at least one target")]
    [InlineData("key ?", "bad key name '?'")]
    [InlineData("tap @stage/", "bad target '@stage/'")]
    [InlineData("tap @room/Jam", "bad target '@room/Jam'")]
    [InlineData("tap A//B", "empty name in the path")]
    [InlineData("tap A/", "empty name in the path")]
    [InlineData("tap /", "bad target '/'")]
    [InlineData("tap 1,2,3", "bad point '1,2,3'")]
    [InlineData("tap 1,x", "bad point '1,x'")]
    [InlineData("expect shown 1,2", "a point '1,2' is not an object")]
    [InlineData("expect text Title \"open", "is not closed")]
    [InlineData("expect log \"a\\n\"", "unknown escape")]
    [InlineData("expect log \"a\"b", "must be followed by a space")]
    [InlineData("expect log a\"b\"", "a quote inside a word")]
    [InlineData("expect field GameManager 3", "bad field 'GameManager'")]
    [InlineData("expect field GameManager. 3", "bad field")]
    [InlineData("expect field A.B.C 3", "bad field")]
    [InlineData("expect item 7 Jam", "bad item slot '7'")]
    [InlineData("expect progress Stage", "takes 2 arguments, got 1")]
    [InlineData("expect sideways X", "unknown check 'expect sideways'")]
    [InlineData("expect", "needs a kind of check")]
    public void Malformed_lines_name_the_line_and_why(string line, string reason)
    {
        var e = Assert.Throws<ScriptSyntaxException>(() => ScriptParser.Parse("lang en\n# fine so far\n" + line + "\ntap PlayBtn"));
        Assert.Equal(3, e.Line);
        // A fragment is enough here, so the wording around it can change without touching the
        // rows.
        Assert.Contains(reason, e.Reason);
        Assert.StartsWith("line 3: ", e.Message);
    }
}
