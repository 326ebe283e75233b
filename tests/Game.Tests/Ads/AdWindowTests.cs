/*
 * Plays the game in one real window and checks each ad format by comparing a few screenshot pixels
 * with expected colours. The test is a single run on one clock: banner, rectangle, interstitial,
 * rewarded ad, then the offline panel. Each Shot advances the game from where the last one
 * stopped, so the seconds add up and the steps can't be reordered freely. A full-screen ad is
 * closed before the next step needs the screen.
 */
using CatJar.Platform;
using CatJar.Platform.Raylib;
using SkiaSharp;

namespace CatJar.Game.Tests.Ads;

/// <summary>The house ads in a real window: each format is drawn where it belongs, over the game.</summary>
[Trait("Category", "Window")]
[Collection(WindowCollection.Name)]
public class AdWindowTests
{
    /// <summary>
    /// Takes fractions of the picture from 0 to 1, so 1 is the last pixel: on a 450-wide shot 0.5
    /// gives (int)(0.5 * 449) = 224.
    /// </summary>
    private static SKColor Pixel(SKBitmap bmp, float x01, float y01) =>
        bmp.GetPixel((int)(x01 * (bmp.Width - 1)), (int)(y01 * (bmp.Height - 1)));

    /// <summary>
    /// Compares channel by channel and ignores alpha. With a tolerance of 40, #fff8e7 accepts any
    /// green from 208 up, as f8 is 248.
    /// </summary>
    private static bool Near(SKColor c, string hex, int tol = 24)
    {
        var want = SKColor.Parse(hex);
        return Math.Abs(c.Red - want.Red) <= tol && Math.Abs(c.Green - want.Green) <= tol && Math.Abs(c.Blue - want.Blue) <= tol;
    }

    [Fact]
    public void EveryFormatIsDrawnInTheWindow()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "window tests need a display: run them under xvfb-run -a");
        // CATJAR_AD_SHOTS keeps the pictures for a look; otherwise they go to a temporary folder
        var keep = Environment.GetEnvironmentVariable("CATJAR_AD_SHOTS");
        var dir = keep ?? Directory.CreateTempSubdirectory("catjar-ads").FullName;
        Directory.CreateDirectory(dir);
        // A fresh data folder per run keeps earlier progress out and can be deleted without
        // touching kept pictures.
        var data = Path.Combine(dir, "data-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var cl = CommandLine.Parse(new[] { "--script", "none", "--data-dir", data });
            using var host = GameSetup.CreateHost(cl, AppContext.BaseDirectory);
            host.Device.ReachabilityOverride = true;
            // The window opens before the font and graphics because Raylib needs its graphics
            // context to load textures. Disposal runs in reverse, so the window outlives both.
            using var window = DesktopWindow.Open(450, 800, false);
            using var font = RaylibFont.LoadSystemFont();
            using var graphics = new RaylibGraphics(font);
            var measurer = new RaylibTextMeasurer(font);
            var rt = host.Runtime;
            GameSetup.StartFirstScene(host);

            // Plays and draws the given time, then reads the saved picture back. The caller owns
            // the bitmap and disposes it.
            SKBitmap Shot(string name, double seconds)
            {
                for (int i = 0; i < ScriptRunner.FramesFor(seconds); i++)
                {
                    host.Frame(GameHost.ScriptFrame);
                    rt.Camera.ScreenSize = window.Size;
                    host.Draw(graphics, measurer);
                }
                var file = Path.Combine(dir, name + ".png");
                window.Screenshot(file);
                return SKBitmap.Decode(file);
            }

            var ads = MAXAdManager.Instance!;
            GameManager.StageNum = 3;
            using (var banner = Shot("banner", 1))
            {
                // the cream strip fills the bottom edge from side to side
                Assert.True(Near(Pixel(banner, 0.5f, 0.975f), "#fff8e7", 40) || Near(Pixel(banner, 0.55f, 0.985f), "#fff8e7", 40),
                    $"no banner strip at the bottom: {Pixel(banner, 0.5f, 0.975f)}");
            }
            ads.ShowRectangle();
            using (var mrec = Shot("rectangle", 0.3))
                Assert.True(Near(Pixel(mrec, 0.5f, 0.604f), "#5fb85a", 40), $"no install button on the rectangle: {Pixel(mrec, 0.5f, 0.604f)}");
            ads.HideRectangle();
            // Fills the interval instead of playing 20 s; the stage number set above matters too,
            // as the first stage never shows an interstitial.
            ads.crntInsteInterval = ads.insteInterval;
            ads.AddInsteCount();
            var net = (LocalAdNetwork)ads.Network!;
            using (var early = Shot("interstitial-early", 1))
            {
                // The expected colour is read from the ad on show, and the sample near the left
                // edge proves that it reaches the side of the window.
                var tint = net.ShowingFullScreen!.GetComponent<Image>()!.Color;
                var hex = $"#{(int)(tint.R * 255):x2}{(int)(tint.G * 255):x2}{(int)(tint.B * 255):x2}";
                Assert.True(Near(Pixel(early, 0.03f, 0.5f), hex, 30), $"the interstitial does not cover the game: {Pixel(early, 0.03f, 0.5f)} vs {hex}");
            }
            // With the 1 s before, the ad has been up 3.5 s, past the 3 s after which its close
            // button appears.
            using (var inste = Shot("interstitial", 2.5))
                Assert.True(Near(Pixel(inste, 0.91f, 0.045f), "#3b2f2f", 50), $"no close button: {Pixel(inste, 0.91f, 0.045f)}");
            net.CloseFullScreenAd();
            ads.ShowRewardedAd(() => Log.Info("reward!"));
            // Checks no pixel but moves the ad on by 2 s; the next shot makes 5.5 s, past the end
            // of the rewarded ad, when its close button appears.
            using (var rw = Shot("rewarded", 2)) { }
            using (var rw2 = Shot("rewarded-done", 3.5))
                Assert.True(Near(Pixel(rw2, 0.91f, 0.045f), "#3b2f2f", 50), $"no close button: {Pixel(rw2, 0.91f, 0.045f)}");
            host.Device.ReachabilityOverride = false;
            net.CloseFullScreenAd();
            // 3.2 s is longer than the 3 s between network checks, so one falls inside and brings
            // the panel up.
            using (var off = Shot("offline", 3.2))
                Assert.True(Near(Pixel(off, 0.12f, 0.337f), "#fff8e7", 30), $"no cream no-internet panel: {Pixel(off, 0.12f, 0.337f)}");
        }
        finally
        {
            // The host and window are already disposed here, as they were declared inside the try
            // block. Kept pictures stay and only the game data goes.
            if (keep == null) Directory.Delete(dir, true);
            else if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }
}
