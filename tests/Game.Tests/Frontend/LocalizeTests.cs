/*
 * Checks that texts and pictures follow the device language. Most tests run a real scene once per
 * language and read what its labels or images hold after the scene has settled. One test instead
 * builds small objects in code and places them in the running title, to see what each localizing
 * component does on a Japanese system and that it leaves things alone on an English one.
 */
using System.Numerics;
using CatJar.Platform;

namespace CatJar.Game.Tests.Frontend;

public class LocalizeTests
{
    [Theory]
    [InlineData("PreOpening", "TapText", "Tap to start", "タップしてスタート")]
    [InlineData("Title", "TitleText", "CatJar", "ねこジャム")]
    [InlineData("Title", "StartBtn/Text", "Start", "スタート")]
    [InlineData("StageSelect", "Header", "Choose a stage", "ステージをえらんでね")]
    [InlineData("Ending", "ThankText", "Thank you for playing!", "あそんでくれて ありがとう！")]
    [InlineData("Ending", "TitleBtn/Text", "Title", "タイトルへ")]
    public void LabelsAreEnglishExceptOnAJapaneseSystem(string scene, string path, string english, string japanese)
    {
        // The language is fixed when a run is created, so each one needs a run of its own. French
        // stands for a language without its own text for these labels.
        foreach (var (lang, text) in new[] { ("en", english), ("fr", english), ("ja", japanese) })
        {
            using var run = new FrontendRun(lang: lang);
            run.Start(scene);
            run.Wait(7); // the ending shows its thanks and button after six seconds
            var label = FindPath(run, path).GetComponent<TextLabel>()!;
            Assert.Equal(text, label.Text);
        }
    }

    private static SceneObject FindPath(FrontendRun run, string path)
    {
        // Only the first name is searched in the whole scene, hidden objects included; the rest is
        // a path below it. "TitleBtn/Text" finds TitleBtn, then its child Text.
        int slash = path.IndexOf('/');
        var first = run.Any(slash < 0 ? path : path[..slash]);
        return slash < 0 ? first : first.Find(path[(slash + 1)..])!;
    }

    [Fact]
    public void TheEndingLineHasSixteenLettersInEitherLanguage()
    {
        // Both lines are exactly 16 characters long, one for each of the children "0" to "15"; a
        // new text must keep that length.
        foreach (var (lang, line) in new[] { ("en", "CONGRATULATIONS!"), ("ja", "ぜんステージクリア！おめでとう！") })
        {
            using var run = new FrontendRun(lang: lang);
            run.Start("Ending");
            run.Wait(2); // the line is shown at 1.5 s
            var text = run.Any("CongratuText");
            var letters = string.Concat(Enumerable.Range(0, 16).Select(i => text.Find(i.ToString())!.GetComponent<TextLabel>()!.Text));
            Assert.Equal(line, letters);
        }
    }

    [Theory]
    [InlineData("en", "frontend/label")]
    [InlineData("ja", "frontend/label_ja")]
    public void TheJarLabelPictureIsJapaneseOnAJapaneseSystemAtItsNativeSize(string lang, string sprite)
    {
        using var run = new FrontendRun(lang: lang);
        run.Start("Title");
        run.Frames(1);
        var img = run.Shown("Label").GetComponent<Image>()!;
        Assert.Equal(sprite, img.Sprite!.Path);
        // The two pictures need not be the same size, so the rectangle has to follow the one that
        // is set.
        Assert.Equal(img.Sprite!.NativeSize, img.Rect.Size);
    }

    [Theory]
    [InlineData("ja")]
    [InlineData("en")]
    public void TheComponentsActOnlyOnAJapaneseSystem(string lang)
    {
        bool ja = lang == "ja";
        using var run = new FrontendRun(lang: lang);
        run.Start("Title");
        run.Frames(1);

        var label = new SceneObject("Label");
        label.AddComponent(new TextLabel { Text = "Hello", FontSize = 40, LineSpacing = 1 });
        label.AddComponent(new LocalizeUGUIText { japaneseText = "こんにちは\n二行目", japaneseFontSize = 30, japaneseLineSpacing = 1.5f, japaneseMargin = 0.25f });
        label.LocalPosition = new Vector3(1, 2, 0);
        var placed = run.Place(label);
        var t = placed.GetComponent<TextLabel>()!;
        Assert.Equal(ja ? "こんにちは\n二行目" : "Hello", t.Text);
        Assert.Equal(ja ? 30f : 40f, t.FontSize);
        Assert.Equal(ja ? 1.5f : 1f, t.LineSpacing);
        // The margin is added to the height: 2 + 0.25 gives 2.25. No frame has run since the
        // object was placed, so the change must happen during placing.
        Assert.Equal(ja ? 2.25f : 2f, placed.Position.Y, 4);

        var keep = new SceneObject("Keep");
        keep.AddComponent(new TextLabel { Text = "Hello", FontSize = 40 });
        // An empty Japanese text is applied like any other and blanks the label; it does not mean
        // "keep the old one". This component leaves the font size as it was.
        keep.AddComponent(new LocalizeUGUIOnlyJpText { japaneseText = "" });
        var k = run.Place(keep).GetComponent<TextLabel>()!;
        Assert.Equal(ja ? "" : "Hello", k.Text);
        Assert.Equal(40f, k.FontSize);

        var only = new SceneObject("NotForJapan");
        only.AddComponent<LocaliseJaFalse>();
        var o = run.Place(only);
        // Unlike the text changes above, the removal is checked only after a frame has run.
        run.Frames(1);
        Assert.Equal(ja, o.IsDestroyed);
    }
}
