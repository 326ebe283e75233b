using CatJar.Platform;
using CatJar.Platform.Raylib;
using CatJar.Tests.Shared;

namespace CatJar.Game.Tests.Frontend;

/// <summary>
/// Every label a player can meet, drawn in a real window with the game's own faces (the system's behind them): the labels of
/// every scene file (rooms added later included), every hint, the ad views and the completion
/// rate in each of its languages. A character no face has, or a line outside its label's box,
/// fails the test. Screenshots go to $CATJAR_SHOT_DIR when it is set.
/// </summary>
[Trait("Category", "Window")]
[Collection(WindowCollection.Name)]
public class TextOnScreenWindowTests : IClassFixture<SharedWindow>
{
    private readonly SharedWindow shared;

    public TextOnScreenWindowTests(SharedWindow shared) => this.shared = shared;

    private static readonly string[] CaptionLanguages = { "en", "ja", "ar", "fr", "de", "ko", "pt", "ru", "es", "zh-Hans", "zh-Hant" };

    /// <summary>The class's window with the system's faces; disposing it keeps the window.</summary>
    private sealed class Screen : IDisposable
    {
        public readonly DesktopWindow Window;
        public readonly RaylibFont Font = RaylibFont.Load(GameSetup.FontsDir(GameSetup.ContentRoot(AppContext.BaseDirectory)), "en");
        public readonly RaylibGraphics Graphics;
        public readonly RaylibTextMeasurer Measurer;
        public readonly List<string> Problems = new();
        public readonly string? ShotDir = Environment.GetEnvironmentVariable("CATJAR_SHOT_DIR");

        public Screen(DesktopWindow window)
        {
            Window = window;
            Graphics = new RaylibGraphics(Font);
            Measurer = new RaylibTextMeasurer(Font);
        }

        public void Draw(GameHost host, string? shot = null)
        {
            host.Runtime.Camera.ScreenSize = Window.Size;
            host.Draw(Graphics, Measurer);
            if (shot != null && ShotDir != null) Window.Screenshot(Path.Combine(ShotDir, shot + ".png"));
        }

        /// <summary>Notes what is wrong with one label as it stands.</summary>
        public void Check(TextLabel label, string where)
        {
            if (label.Text.Length == 0) return;
            var what = $"{where} {label.Object.HierarchyPath} \"{label.Text.Replace("\n", "\\n")}\"";
            var missing = Font.Faces.Missing(label.Text);
            if (missing.Count > 0)
                Problems.Add($"{what}: no face has {string.Join(" ", missing.Select(c => $"U+{c:X4}"))}");
            var lines = label.Layout(Measurer);
            var size = label.Rect.Size;
            float height = lines.Count * label.LineHeight;
            // a line's glyphs fill about one font size of its line height
            if (height - (label.LineHeight - label.FontSize) > size.Y + 0.5f)
                Problems.Add($"{what}: {lines.Count} lines ({height:0} high) do not fit {size.Y:0}");
            foreach (var (line, width) in lines)
                if (width > size.X + 0.5f) Problems.Add($"{what}: line \"{line}\" is {width:0} wide in {size.X:0}");
        }

        public void CheckAll(Runtime rt, string where)
        {
            foreach (var o in rt.Scenes.AllObjects())
                foreach (var label in o.GetComponents<TextLabel>())
                    Check(label, where);
        }

        public void Dispose()
        {
            Graphics.Dispose();
            Font.Dispose();
        }
    }

    /// <summary>The test window (its picture folder made when one is asked for).</summary>
    private Screen OpenScreen()
    {
        var screen = new Screen(shared.Window);
        if (screen.ShotDir != null) Directory.CreateDirectory(screen.ShotDir);
        return screen;
    }

    private static IEnumerable<string> SceneNames() =>
        Directory.GetFiles(Path.Combine(GameSetup.ContentRoot(AppContext.BaseDirectory), "scenes"), "*" + YamlSceneSource.SceneSuffix)
            .Select(f => Path.GetFileName(f)[..^YamlSceneSource.SceneSuffix.Length])
            .Where(n => n != Program.SystemsScene)
            .Order(StringComparer.Ordinal);

    [Fact]
    public void EveryLabelHasItsGlyphsAndFitsItsBoxInEveryLanguage() => shared.Run(() =>
    {
        using var screen = OpenScreen();

        foreach (var lang in new[] { "en", "ja" })
        {
            screen.Font.Faces.Language = lang;
            foreach (var scene in SceneNames())
            {
                using var run = new FrontendRun(lang: lang);
                run.Host.Device.ReachabilityOverride = true;
                run.Start(scene);
                run.Frames(40);
                screen.Draw(run.Host, $"scene-{lang}-{scene}");
                screen.CheckAll(run.Rt, $"{lang} {scene}:");
                if (scene == "Main") Hints(screen, run, lang);
            }
            AdViewsIn(screen, lang);
        }

        // the completion rate on the title, in each language it knows
        foreach (var lang in CaptionLanguages)
        {
            screen.Font.Faces.Language = lang;
            using var run = new FrontendRun(lang: lang, progress: new() { ["GIM1"] = 1, ["GIM7"] = 1 });
            run.Start("Title");
            run.Frames(30);
            var label = run.Shown("CompRate").GetComponent<TextLabel>()!;
            Assert.Equal(CompRate.Text(run.Host.Store, lang), label.Text);
            screen.Check(label, $"{lang} Title:");
            screen.Draw(run.Host, $"title-{lang}");
        }

        Assert.True(screen.Problems.Count == 0, string.Join("\n", screen.Problems));
    });

    /// <summary>
    /// The clear that brings the review prompt, drawn with the end screen's ads, and the Japanese
    /// ad views: pictures to look at (in $CATJAR_SHOT_DIR), and the prompt's buttons are on top.
    /// </summary>
    [Fact]
    public void TheReviewPromptAndTheAdViewsAsAPlayerSeesThem() => shared.Run(() =>
    {
        using var screen = OpenScreen();
        foreach (var lang in new[] { "en", "ja" })
        {
            screen.Font.Faces.Language = lang;
            using var play = new StagePlay.Play(10, 10, lang, real: true);
            play.Host.Device.ReachabilityOverride = true;
            play.GM.NekoGetFlag = true;
            play.GM.PushNeko();
            for (int i = 0; i < ScriptRunner.FramesFor(3); i++) { play.Frames(1); screen.Draw(play.Host); }
            screen.Draw(play.Host, $"review-{lang}");
            screen.CheckAll(play.Rt, $"{lang} review:");
            play.Do("""
                expect shown ReviewPanel
                expect hidden AdRectangle
                tap ReviewBtn1
                wait 0.5
                expect shown AdRectangle
                """);
            screen.Draw(play.Host, $"clear-after-review-{lang}");

            // the interstitial of a later end screen
            GameManager.StageNum = 3;
            var ads = MAXAdManager.Instance!;
            ads.crntInsteInterval = ads.insteInterval;
            ads.AddInsteCount();
            for (int i = 0; i < ScriptRunner.FramesFor(1); i++) { play.Frames(1); screen.Draw(play.Host); }
            screen.Draw(play.Host, $"interstitial-{lang}");
            screen.CheckAll(play.Rt, $"{lang} interstitial:");
        }
        Assert.True(screen.Problems.Count == 0, string.Join("\n", screen.Problems));
    });

    /// <summary>Every hint of the language in the hint panel, shown and drawn.</summary>
    private static void Hints(Screen screen, FrontendRun run, string lang)
    {
        var panel = run.Any("HintPanel");
        panel.SetActive(true);
        var label = panel.Find("HintText")!.GetComponent<TextLabel>()!;
        foreach (var h in HintManager.Instance!.hintList)
        {
            label.Text = lang == "ja" ? h.ja : h.en;
            screen.Check(label, $"{lang} hint {h.stage}/{h.hint}:");
            screen.Draw(run.Host, $"hint-{lang}-{h.stage:00}-{h.hint}");
        }
        label.Text = "";
        panel.SetActive(false);
    }

    /// <summary>The ad views with each app the local network advertises.</summary>
    private static void AdViewsIn(Screen screen, string lang)
    {
        using var run = new FrontendRun(lang: lang);
        run.Start("Title");
        run.Frames(1);
        var layer = new SceneObject("AdCheck");
        layer.AddComponent(new Canvas());
        var views = new[]
        {
            AdViews.Banner(layer, AdViewPosition.BottomCenter, _ => { }).Fill,
            AdViews.Rectangle(layer, AdViewPosition.Centered, _ => { }).Fill,
            AdViews.FullScreen(layer, false, _ => { }, () => { }).Fill,
            AdViews.FullScreen(layer, true, _ => { }, () => { }).Fill,
        };
        foreach (var app in HouseApp.All)
        {
            foreach (var fill in views) fill(app);
            foreach (var o in layer.SelfAndDescendants())
                foreach (var label in o.GetComponents<TextLabel>())
                    screen.Check(label, $"{lang} ad {app.Name}:");
        }
    }
}
