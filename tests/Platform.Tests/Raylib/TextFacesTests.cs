using CatJar.Platform.Raylib;

namespace CatJar.Platform.Tests.Raylib;

/// <summary>Text faces shaped through HarfBuzz: the game's own faces (its content folder's fonts,
/// with no system face behind them) and the system's faces found through the font manager.</summary>
public sealed class TextFacesTests
{
    private static string GameFonts()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "CatJar.sln")))
                return Path.Combine(d.FullName, "src", "Game", "content", "fonts");
        }
        throw new InvalidOperationException($"no CatJar.sln above {AppContext.BaseDirectory}");
    }

    private static readonly Lazy<TextFaces> Own = new(() => TextFaces.FromFolder(GameFonts(), "ja", systemFallback: false));

    [Theory]
    [InlineData("ゲームコンプリート率")]
    [InlineData("絵画の裏には2本のチョークが隠されているよ。")]
    [InlineData("游戏完成率")]
    [InlineData("遊戲完成率")]
    [InlineData("게임 완료율")]
    [InlineData("معدل إنجاز اللعبة")]
    [InlineData("Уровень завершения игры")]
    [InlineData("Taux d'achèvement du jeu · conclusão · finalización")]
    public void EveryLanguageOfTheGameHasItsGlyphsInTheGamesOwnFaces(string text)
    {
        Assert.Empty(Own.Value.Missing(text));
        Assert.True(Own.Value.Measure(text) > 0);
    }

    [Theory]
    // proportional Latin and Cyrillic: narrow letters are narrower than wide ones, and a
    // Cyrillic line is far from one em a letter (as a full-width face draws it)
    [InlineData("iiiiiiii", "MMMMMMMM")]
    [InlineData("ллллллл", "ЖЖЖЖЖЖЖ")]
    public void LatinAndCyrillicAreProportional(string narrow, string wide)
    {
        Assert.True(Own.Value.Measure(narrow) < 0.7f * Own.Value.Measure(wide));
        Assert.InRange(Own.Value.Measure("Уровень завершения игры") / "Уровень завершения игры".Length, 0.3f, 0.75f);
    }

    [Fact]
    public void ArabicLettersJoinWhenShaped()
    {
        // joined forms of a word are not the isolated letters side by side
        const string word = "اللعبة";
        float joined = Own.Value.Measure(word);
        float isolated = word.Sum(c => Own.Value.Measure(c.ToString()));
        Assert.True(Math.Abs(joined - isolated) > 0.05f, $"joined {joined} vs isolated {isolated}");
    }

    [Fact]
    public void AFaceWithoutSomeScriptsLeavesThemToTheNextAndReportsWhatNoneHas()
    {
        var latin = (Path.Combine(GameFonts(), "NotoSans-Regular.ttf"), 0);
        var korean = (Path.Combine(GameFonts(), "NotoSansCJKkr-Regular.otf"), 0);
        using var onlyLatin = TextFaces.FromFiles("ja", latin);
        Assert.NotEmpty(onlyLatin.Missing("게임 완료율"));
        Assert.Empty(onlyLatin.Missing("Уровень"));

        using var chain = TextFaces.FromFiles("ja", latin, korean);
        Assert.Empty(chain.Missing("게임 완료율:0%"));
        // the Hangul comes from the second face: wider than the boxes the first one would draw
        Assert.True(chain.Measure("게임") > 1.5f);
    }

    [Theory]
    [InlineData("zh-Hans", "Noto Sans CJK SC")]
    [InlineData("zh-Hant", "Noto Sans CJK TC")]
    [InlineData("ko", "Noto Sans CJK KR")]
    [InlineData("ja", "Noto Sans CJK JP")]
    [InlineData("en", "Noto Sans CJK JP")]
    public void HanCharactersComeFromTheFaceOfThePlayersLanguage(string language, string face)
    {
        using var faces = TextFaces.FromFolder(GameFonts(), language, systemFallback: false);
        Assert.Equal(face, faces.FaceNames[0]);
        Assert.Equal("Noto Sans", faces.FaceNames[1]);
        faces.Language = "ja";
        Assert.Equal("Noto Sans CJK JP", faces.FaceNames[0]);
    }

    [Fact]
    public void ACharacterTheGamesFacesLackComesFromASystemFace()
    {
        const string thai = "สวัสดี"; // no face of the game has Thai; fonts-noto-core does
        Assert.NotEmpty(Own.Value.Missing(thai));
        Assert.True(FontLocator.ForCharacter('ส', "th") is not null, "a system font with Thai (fonts-noto-core) is needed for this test");

        using var faces = TextFaces.FromFolder(GameFonts(), "ja");
        int own = faces.FaceNames.Count;
        Assert.Empty(faces.Missing(thai));
        Assert.Equal(own + 1, faces.FaceNames.Count);
        // the game's faces stay in front: its text looks the same
        Assert.Equal("Noto Sans CJK JP", faces.FaceNames[0]);
        Assert.Equal(Own.Value.Measure("ゲーム Game"), faces.Measure("ゲーム Game"), 3);
    }

    [Fact]
    public void TheSystemsFacesAreFoundByFamilyThroughTheFontManager()
    {
        using var tf = FontLocator.FindFamily("Noto Sans CJK JP");
        Assert.True(tf is not null, "fonts-noto-cjk is needed for this test");
        Assert.Null(FontLocator.FindFamily("No Such Family 7"));
        using var faces = TextFaces.FromSystem("ko");
        Assert.Equal("Noto Sans CJK KR", faces.FaceNames[0]);
        Assert.Empty(faces.Missing("게임 ゲーム Уровень"));
    }

    [Theory]
    [InlineData("the cat sat on the mat")]
    [InlineData("ゴム手袋を、ジャムのびんに使ってみよう(ドラッグ&ドロップで使えるよ)")]
    [InlineData("CatJar ねこ 게임 معدل إنجاز اللعبة:0% Уровень")]
    [InlineData("𠮷野家の猫")]
    public void PrefixWidthsFromOneShapingAddUpToTheLine(string text)
    {
        var w = Own.Value.PrefixWidths(text);
        Assert.Equal(text.Length + 1, w.Length);
        Assert.Equal(0f, w[0]);
        for (int i = 1; i < w.Length; i++) Assert.True(w[i] >= w[i - 1] - 1e-4f, $"prefix {i} shrinks");
        Assert.Equal(Own.Value.Measure(text), w[^1], 2);
        // a prefix up to a break is about what measuring it alone gives (kerning aside)
        int half = text.LastIndexOf(' ', text.Length / 2);
        if (half <= 0) half = char.IsHighSurrogate(text[text.Length / 2 - 1]) ? text.Length / 2 + 1 : text.Length / 2;
        Assert.InRange(w[half], Own.Value.Measure(text[..half]) - 0.3f, Own.Value.Measure(text[..half]) + 0.3f);
    }
}
