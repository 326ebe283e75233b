/*
 * Runs a script that opens the Showcase scene in a real window, saves a screenshot and ends, then
 * reads the picture's pixels. It checks the size first, then that the frame has many colours, and
 * last that orange shows up where the cat belongs.
 */
using SkiaSharp;

namespace CatJar.Game.Tests;

/// <summary>The demo room in a real window: a screenshot that shows the room, not a blank frame.</summary>
[Trait("Category", "Window")]
[Collection(WindowCollection.Name)]
public class WindowTests
{
    [Fact]
    public void ShowcaseDrawsTheRoomInAWindow()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "window tests need a display: run them under xvfb-run -a");
        var dir = Directory.CreateTempSubdirectory("catjar-window").FullName;
        try
        {
            var shot = Path.Combine(dir, "shot.png");
            var script = Path.Combine(dir, "shot.script");
            File.WriteAllText(script, $"scene Showcase\nwait 0.3\nexpect scene Showcase\nscreenshot \"{shot}\"\n");
            // Without --headless a window is opened. Its size matters, as the pixel ranges below
            // are fixed for 450 by 800.
            int status = Program.Main(new[] { "--script", script, "--data-dir", Path.Combine(dir, "data"), "--windowed", "450x800" });
            Assert.Equal(0, status);

            using var bmp = SKBitmap.Decode(shot);
            Assert.NotNull(bmp);
            Assert.Equal(450, bmp.Width);
            Assert.Equal(800, bmp.Height);
            var colours = new HashSet<SKColor>();
            // Every seventh pixel each way gives 65 by 115 samples, enough to tell a drawn room
            // from a flat frame.
            for (int y = 0; y < bmp.Height; y += 7)
                for (int x = 0; x < bmp.Width; x += 7)
                    colours.Add(bmp.GetPixel(x, y));
            Assert.True(colours.Count > 50, $"only {colours.Count} colours: the frame looks blank");
            // The cat's orange fur seen through the jar's glass, on the table left of centre.
            bool orange = false;
            for (int y = 280; y < 420 && !orange; y += 2)
                for (int x = 90; x < 200 && !orange; x += 2)
                {
                    var c = bmp.GetPixel(x, y);
                    // Orange means strong red, clearly less blue and limited green: (230, 140, 60)
                    // passes, while white fails because red and blue are equal. Both loops stop at
                    // the first hit, or a later pixel would overwrite it.
                    orange = c.Red > 205 && c.Red - c.Blue > 60 && c.Green < 205;
                }
            Assert.True(orange, "the cat in the jar is not where the room puts it");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
