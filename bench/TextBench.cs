/*
 * Separates the cost of text from the rest of a frame, using two game hosts that share one window,
 * font and backend. The select host serves the stage select benchmarks and the main host the hint
 * ones; each benchmark that draws a host's scene first makes its runtime current, because the
 * other host may have been current last. No game frames run after Setup, so only drawing is
 * measured. NextHint prepares a fresh text before each HintWithNewKanji iteration.
 */
using BenchmarkDotNet.Attributes;
using CatJar.Game;
using CatJar.Platform;
using CatJar.Platform.Raylib;
using RL = Raylib_cs.Raylib;

namespace CatJar.Bench;

/// <summary>
/// What text costs a frame in the window: the stage select (its 25 stage labels with the rest of
/// the screen) drawn steadily, its labels alone, and the first two frames of a Japanese hint
/// that brings kanji the window has not drawn before. Needs a display (run under xvfb-run).
/// </summary>
public class TextBench
{
    private const string Hint = "窓の外に現れるターザンをタップしてロープを引っ張ろう。鍵は机の引き出しの奥に隠されている";

    private DesktopWindow window = null!;
    private GameHost select = null!;
    private GameHost main = null!;
    private RaylibFont font = null!;
    private RaylibGraphics graphics = null!;
    private RaylibTextMeasurer measurer = null!;
    private TextLabel hintLabel = null!;

    /// <summary>
    /// Loads the scene in the given language and runs 60 frames, so that it has settled before it
    /// is drawn.
    /// </summary>
    private static GameHost Host(string scene, string lang)
    {
        var host = GameSetup.CreateHost(CatJar.Game.CommandLine.Parse(new[] { "--script", "bench", "--headless", "--lang", lang }), AppContext.BaseDirectory);
        host.Runtime.LogSinks.Clear();
        host.Runtime.Scenes.LoadSceneNow(scene);
        for (int i = 0; i < 60; i++) host.Frame(GameHost.ScriptFrame);
        return host;
    }

    [GlobalSetup]
    public void Setup()
    {
        window = DesktopWindow.Open(450, 800, false);
        // Without a frame cap, ending a frame does not wait for the next one to be due.
        RL.SetTargetFPS(0);
        font = RaylibFont.LoadSystemFont();
        graphics = new RaylibGraphics(font);
        measurer = new RaylibTextMeasurer(font);
        select = Host("StageSelect", "en");
        select.Runtime.Camera.ScreenSize = window.Size;
        select.Draw(graphics, measurer);

        main = Host("Main", "ja");
        main.Runtime.Camera.ScreenSize = window.Size;
        // The panel is switched on by hand, since a label in a hidden panel would not be drawn.
        var panel = main.Runtime.Scenes.FindAny("HintPanel")!;
        panel.SetActive(true);
        hintLabel = panel.Find("HintText")!.GetComponent<TextLabel>()!;
    }

    [Benchmark(Description = "stage select frame (25 stage labels)")]
    public void StageSelect()
    {
        select.Runtime.MakeCurrent();
        select.Draw(graphics, measurer);
    }

    /// <summary>The stage select's shown labels, line by line through the backend, in an otherwise empty frame.</summary>
    [Benchmark(Description = "stage select text only (its labels' lines)")]
    public void StageSelectText()
    {
        select.Runtime.MakeCurrent();
        graphics.BeginFrame(select.Runtime.Camera, Color.White);
        foreach (var o in select.Runtime.Scenes.AllObjects())
        {
            if (!o.ActiveInHierarchy) continue;
            foreach (var label in o.GetComponents<TextLabel>())
            {
                if (label.Text.Length == 0) continue;
                var lines = label.Layout(measurer);
                var r = label.Rect;
                // y points up here: the first line starts at the top edge of the rectangle and
                // each further line goes one LineHeight lower.
                float y = r.Max.Y;
                foreach (var (line, width) in lines)
                {
                    // Centres each line by its own width: in a rectangle from -100 that is 200
                    // wide, a line of 120 starts at -100 + 40 = -60. The label's own transform is
                    // applied after that.
                    var m = System.Numerics.Matrix3x2.CreateTranslation(r.Min.X + (r.Size.X - width) / 2, y) * o.LocalToWorld;
                    graphics.DrawTextLine(line, m, label.FontSize, label.Color);
                    y -= label.LineHeight;
                }
            }
        }
        graphics.EndFrame();
    }

    [Benchmark(Baseline = true, Description = "empty frame")]
    public void EmptyFrame()
    {
        // The fixed cost of starting and ending a frame, to be taken off the other results.
        graphics.BeginFrame(select.Runtime.Camera, Color.White);
        graphics.EndFrame();
    }

    /// <summary>
    /// Only ever counts up, so no two hints share an appended character: the first takes 0x6000 to
    /// 0x6013, the second starts at 0x6014.
    /// </summary>
    private int nextKanji = 0x6000;
    private string newHint = "";

    /// <summary>The next hint: a real one followed by twenty kanji the window has not drawn yet.</summary>
    [IterationSetup(Target = nameof(HintWithNewKanji))]
    public void NextHint()
    {
        var sb = new System.Text.StringBuilder(Hint);
        for (int i = 0; i < 20; i++) sb.Append((char)nextKanji++);
        newHint = sb.ToString();
        main.Runtime.MakeCurrent();
        // Drawing once with an empty label makes the hint appear anew in the measured call; this
        // draw falls outside the measured time.
        hintLabel.Text = "";
        main.Draw(graphics, measurer);
    }

    [Benchmark(Description = "a hint with twenty new kanji: its first two frames")]
    public void HintWithNewKanji()
    {
        main.Runtime.MakeCurrent();
        hintLabel.Text = newHint;
        main.Draw(graphics, measurer);
        // The second frame counts too, so work left over from the first is not missed.
        main.Draw(graphics, measurer);
    }

    [Benchmark(Description = "the same two frames with the hint already drawn")]
    public void HintAlreadyDrawn()
    {
        main.Runtime.MakeCurrent();
        // Uses the plain hint without the twenty extra characters. The text is the same in every
        // call, so after the first one it brings nothing new to draw.
        hintLabel.Text = Hint;
        main.Draw(graphics, measurer);
        main.Draw(graphics, measurer);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The backend and the font let go of their graphics resources while the window still
        // exists, so the window goes last.
        graphics.Dispose();
        font.Dispose();
        select.Dispose();
        main.Dispose();
        window.Dispose();
    }
}
