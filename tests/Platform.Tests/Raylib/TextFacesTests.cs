using CatJar.Platform.Raylib;

namespace CatJar.Platform.Tests.Raylib;

/// <summary>The system's text faces through fontconfig and HarfBuzz (needs fonts-noto-cjk and fonts-noto-core).</summary>
public sealed class TextFacesTests
{
    private static readonly Lazy<TextFaces> System = new(() => TextFaces.FromSystem("ja"));

    [Theory]
    [InlineData("ゲームコンプリート率")]
    [InlineData("絵画の裏には2本のチョークが隠されているよ。")]
    [InlineData("游戏完成率")]
    [InlineData("遊戲完成率")]
    [InlineData("게임 완료율")]
    [InlineData("معدل إنجاز اللعبة")]
    [InlineData("Уровень завершения игры")]
    [InlineData("Taux d'achèvement du jeu · conclusão · finalización")]
    public void EveryLanguageOfTheGameHasItsGlyphs(string text)
    {
        Assert.Empty(System.Value.Missing(text));
        Assert.True(System.Value.Measure(text) > 0);
    }

    [Theory]
    // proportional Latin and Cyrillic: narrow letters are narrower than wide ones, and a
    // Cyrillic line is far from one em a letter (as a full-width face draws it)
    [InlineData("iiiiiiii", "MMMMMMMM")]
    [InlineData("ллллллл", "ЖЖЖЖЖЖЖ")]
    public void LatinAndCyrillicAreProportional(string narrow, string wide)
    {
        Assert.True(System.Value.Measure(narrow) < 0.7f * System.Value.Measure(wide));
        Assert.InRange(System.Value.Measure("Уровень завершения игры") / "Уровень завершения игры".Length, 0.3f, 0.75f);
    }

    [Fact]
    public void ArabicLettersJoinWhenShaped()
    {
        // joined forms of a word are not the isolated letters side by side
        const string word = "اللعبة";
        float joined = System.Value.Measure(word);
        float isolated = word.Sum(c => System.Value.Measure(c.ToString()));
        Assert.True(Math.Abs(joined - isolated) > 0.05f, $"joined {joined} vs isolated {isolated}");
    }

    [Fact]
    public void AFaceWithoutSomeScriptsLeavesThemToTheNextAndReportsWhatNoneHas()
    {
        var ipa = FontLocator.FindFamily("IPAGothic");
        var noto = FontLocator.FindFamily("Noto Sans CJK KR");
        Assert.True(ipa is not null && noto is not null, "IPA Gothic and Noto Sans CJK are needed for this test");
        using var onlyIpa = TextFaces.FromFiles("ja", (ipa.Value.File, ipa.Value.Index));
        Assert.NotEmpty(onlyIpa.Missing("게임 완료율"));
        Assert.Empty(onlyIpa.Missing("ゲーム"));

        using var chain = TextFaces.FromFiles("ja", (ipa.Value.File, ipa.Value.Index), (noto.Value.File, noto.Value.Index));
        Assert.Empty(chain.Missing("게임 완료율:0%"));
        // the Hangul comes from the second face: wider than the boxes the first one would draw
        Assert.True(chain.Measure("게임") > 1.5f);
    }

    [Theory]
    [InlineData("zh-Hans", "Noto Sans CJK SC")]
    [InlineData("zh-Hant", "Noto Sans CJK TC")]
    [InlineData("ko", "Noto Sans CJK KR")]
    [InlineData("ja", "Noto Sans CJK JP")]
    public void HanCharactersComeFromTheFaceOfThePlayersLanguage(string language, string face)
    {
        using var faces = TextFaces.FromSystem(language);
        Assert.Equal(face, faces.FaceNames[0]);
        faces.Language = "ja";
        Assert.Equal("Noto Sans CJK JP", faces.FaceNames[0]);
    }

    [Theory]
    [InlineData("the cat sat on the mat")]
    [InlineData("ゴム手袋を、ジャムのびんに使ってみよう(ドラッグ&ドロップで使えるよ)")]
    [InlineData("CatJar ねこ 게임 معدل إنجاز اللعبة:0% Уровень")]
    [InlineData("𠮷野家の猫")]
    public void PrefixWidthsFromOneShapingAddUpToTheLine(string text)
    {
        var w = System.Value.PrefixWidths(text);
        Assert.Equal(text.Length + 1, w.Length);
        Assert.Equal(0f, w[0]);
        for (int i = 1; i < w.Length; i++) Assert.True(w[i] >= w[i - 1] - 1e-4f, $"prefix {i} shrinks");
        Assert.Equal(System.Value.Measure(text), w[^1], 2);
        // a prefix up to a break is about what measuring it alone gives (kerning aside)
        int half = text.LastIndexOf(' ', text.Length / 2);
        if (half <= 0) half = char.IsHighSurrogate(text[text.Length / 2 - 1]) ? text.Length / 2 + 1 : text.Length / 2;
        Assert.InRange(w[half], System.Value.Measure(text[..half]) - 0.3f, System.Value.Measure(text[..half]) + 0.3f);
    }
}
