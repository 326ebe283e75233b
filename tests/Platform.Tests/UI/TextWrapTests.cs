using System.Numerics;
using CatJar.Platform.Tests.Core;

namespace CatJar.Platform.Tests.UI;

public sealed class TextWrapTests
{
    private static readonly EstimatingTextMeasurer Measurer = new();

    private static List<string> Wrap(string text, float width, float size = 10)
    {
        using var w = new TestWorld();
        var label = w.Root("L").AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = size;
        label.Rect.Size = new Vector2(width, 100);
        return label.Layout(Measurer).Select(l => l.Line).ToList();
    }

    [Theory]
    [InlineData("the cat sat on the mat", 60f)]
    [InlineData("open the little jar carefully please", 80f)]
    [InlineData("a b c d e f g h", 12f)]
    public void English_wraps_at_spaces_within_the_width(string text, float width)
    {
        var lines = Wrap(text, width);
        Assert.True(lines.Count > 1);
        Assert.Equal(text.Split(' '), lines.SelectMany(l => l.Split(' ')));
        foreach (var l in lines)
        {
            Assert.True(Measurer.MeasureWidth(l, 10) <= width, $"'{l}' is wider than {width}");
            Assert.Equal(l.Trim(), l);
        }
    }

    [Fact]
    public void English_lines_are_filled_greedily()
    {
        // "the cat sat" is 5.82 em wide; adding " on" would make 7.28 em, past 7.
        Assert.Equal(new[] { "the cat sat", "on the mat" }, Wrap("the cat sat on the mat", 70f));
    }

    [Theory]
    [InlineData("ねこがびんのなかにいます", 50f)]
    [InlineData("ねこが、びんの。なかに。いますね。", 30f)]
    [InlineData("あい。う、えお。か", 20f)]
    [InlineData("あ。", 10f)]
    [InlineData("あ、い。う、", 10f)]
    public void Japanese_wraps_between_characters_never_starting_a_line_with_closing_marks(string text, float width)
    {
        var lines = Wrap(text, width);
        Assert.Equal(text, string.Concat(lines));
        foreach (var l in lines)
        {
            Assert.NotEmpty(l);
            Assert.False(l[0] == '。' || l[0] == '、', $"line starts with a closing mark: '{l}' in [{string.Join("|", lines)}]");
        }
        if (text.IndexOfAny(new[] { '。', '、' }) < 0)
            Assert.All(lines, l => Assert.True(Measurer.MeasureWidth(l, 10) <= width));
    }

    [Fact]
    public void Japanese_fills_a_line_to_the_width()
    {
        Assert.Equal(new[] { "ねこがび", "んのなか", "にいます" }, Wrap("ねこがびんのなかにいます", 40f));
    }

    [Theory]
    // greedy filling would leave one character alone on the last line
    [InlineData("ペンギンポスト", 60f, new[] { "ペンギン", "ポスト" })]
    [InlineData("パンをそろえて、おかしのお城をつくろう！", 180f, new[] { "パンをそろえて、おか", "しのお城をつくろう！" })]
    // a short last word moves down with company
    [InlineData("open the jar please now", 110f, new[] { "open the jar", "please now" })]
    public void A_short_last_line_gets_company_from_the_line_above(string text, float width, string[] expected)
    {
        Assert.Equal(expected, Wrap(text, width));
    }

    [Theory]
    // break hints mark the words of a Japanese name: lines break only there
    [InlineData("ねむねむ\u200Bフクロウ\u200Bラン", 70f, new[] { "ねむねむ", "フクロウラン" })]
    [InlineData("ティーカップ\u200Bガーデン", 80f, new[] { "ティーカップ", "ガーデン" })]
    // a word wider than the line is still cut
    [InlineData("ティーカップ\u200Bガーデン", 40f, new[] { "ティー", "カップ", "ガーデン" })]
    // small kana and the long mark never begin a line, an opening bracket never ends one
    [InlineData("ねこの「かぎ」", 40f, new[] { "ねこの", "「かぎ」" })]
    public void Japanese_words_and_marks_keep_together(string text, float width, string[] expected)
    {
        text = System.Text.RegularExpressions.Regex.Unescape(text);
        Assert.Equal(expected, Wrap(text, width));
    }
}
