/*
 * Measures and draws the hint panels with a real font, once per language. Each pass builds a fresh
 * HintStage on stage 10, lays out every hint text and panel label against its rectangle, and then
 * plays a script that draws each frame into the window and saves three screenshots. The window,
 * font, graphics and measurer are shared by both passes.
 */
using CatJar.Platform;
using CatJar.Platform.Raylib;

namespace CatJar.Game.Tests.Hints;

/// <summary>
/// The hint panels drawn in a real window with the system font: every hint text, and every label
/// of the panels, fits its rectangle in both languages; screenshots of both languages are taken
/// (kept in $CATJAR_SHOT_DIR when it is set).
/// </summary>
[Trait("Category", "Window")]
[Collection(WindowCollection.Name)]
public class HintPanelWindowTests
{
    /// <summary>
    /// Lets the script's screenshot command save what is in the open window.
    /// </summary>
    private sealed class Capture(DesktopWindow window) : IScreenCapture
    {
        public void SavePng(string file) => window.Screenshot(file);
    }

    [Fact]
    public void BothLanguagesFitThePanelsAndDraw()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "window tests need a display: run them under xvfb-run -a");
        // With the variable unset, the pictures go to a temporary directory that is deleted at the
        // end; with it set, they stay.
        var keep = Environment.GetEnvironmentVariable("CATJAR_SHOT_DIR");
        var dir = keep ?? Directory.CreateTempSubdirectory("catjar-hint-shots").FullName;
        Directory.CreateDirectory(dir);
        try
        {
            // The window comes first because raylib needs its graphics context to load font
            // textures. The using declarations release them in reverse order, with the window
            // last.
            using var window = DesktopWindow.Open(450, 800, false);
            using var font = RaylibFont.LoadSystemFont();
            Assert.True(font.CanShowJapanese, "no Japanese-capable system font");
            using var graphics = new RaylibGraphics(font);
            var measurer = new RaylibTextMeasurer(font);
            foreach (var lang in new[] { "ja", "en" })
            {
                using var s = new HintStage(lang);
                s.Host.Capture = new Capture(window);
                HintListPanelCtrl.RewardedAdOverride = reward => reward(); // every ad rewards at once
                s.LoadMain(10);
                GameManager.instance!.OtherBtn("HintList");
                s.Frame();

                // every label of both panels fits, the hint text with each of the fifty hints
                var hintLabel = s.Find("HintPanel/HintText").GetComponent<TextLabel>()!;
                foreach (var h in HintManager.Instance!.hintList)
                {
                    // Texts are put straight into the label instead of being fetched from the
                    // manager, so no hint counts as watched when the script starts.
                    hintLabel.Text = lang == "ja" ? h.ja : h.en;
                    AssertFits(hintLabel, measurer, $"{lang} hint {h.stage}/{h.hint}");
                }
                hintLabel.Text = "";
                // Hidden labels are included because the hint panel is closed at this point, and
                // so are the parts of buttons that show only once a hint is watched.
                foreach (var panel in new[] { s.ListPanel, s.HintPanel })
                    foreach (var label in panel.GetComponentsInChildren<TextLabel>(includeHidden: true))
                        if (label.Text.Length > 0) AssertFits(label, measurer, $"{lang} {label.Object.HierarchyPath} \"{label.Text}\"");

                // The callback gives the camera the window's size and draws after each frame;
                // without it the screenshots would not show the panels.
                var runner = new ScriptRunner(s.Host, null, new StringWriter())
                {
                    AfterFrame = h => { h.Runtime.Camera.ScreenSize = window.Size; h.Draw(graphics, measurer); },
                };
                // The order matters: button 1 becomes tappable only after hint 0 has been shown
                // and closed with OK. Stage 10 has two hints, so the last picture shows both as
                // watched.
                var script = $"""
                    wait 0.1
                    screenshot "{Path.Combine(dir, $"hints-{lang}-list.png")}"
                    tap GetHintBtn0
                    wait 0.1
                    expect shown HintPanel
                    tap HintOkBtn
                    tap GetHintBtn1
                    wait 0.1
                    expect text HintPanel/HintText "{(lang == "ja" ? "絵画の|裏には|2本の|チョークが|隠されて|いるよ。|何回か|タップして|みよう".Replace('|', TextLabel.BreakHint) : "There are two chalk sticks behind the painting. Try tapping on the painting a few times")}"
                    screenshot "{Path.Combine(dir, $"hints-{lang}-hint.png")}"
                    tap HintOkBtn
                    wait 0.1
                    expect hidden HintPanel
                    screenshot "{Path.Combine(dir, $"hints-{lang}-watched.png")}"
                    """;
                var output = new StringWriter();
                // The runner is built again with a writer that is read below, so a failed step
                // appears in the assertion message; the drawing callback is carried over.
                runner = new ScriptRunner(s.Host, null, output) { AfterFrame = runner.AfterFrame };
                int status = runner.Run(script, $"hints-{lang}.script");
                Assert.True(status == 0, output.ToString());
                foreach (var shot in new[] { "list", "hint", "watched" })
                    Assert.True(new FileInfo(Path.Combine(dir, $"hints-{lang}-{shot}.png")).Length > 1000);
            }
        }
        finally
        {
            if (keep == null) Directory.Delete(dir, true);
        }
    }

    private static void AssertFits(TextLabel label, ITextMeasurer measurer, string what)
    {
        // Layout breaks the text as the label would and gives each line's width. Five lines at a
        // line height of 40 need 200 units, so a rectangle 190 high fails and one of exactly 200
        // passes.
        var lines = label.Layout(measurer);
        var size = label.Rect.Size;
        Assert.True(lines.Count * label.LineHeight <= size.Y, $"{what}: {lines.Count} lines do not fit {size.Y} units of height");
        foreach (var (line, width) in lines)
            Assert.True(width <= size.X, $"{what}: line \"{line}\" is {width} wide in {size.X}");
    }
}
