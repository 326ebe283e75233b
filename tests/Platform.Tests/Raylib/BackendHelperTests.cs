/*
 * Checks the conversion helpers behind the Raylib backend: raster size steps, edge bleeding of
 * RGBA pixels, key names and float samples to PCM. The tests call static methods on plain values
 * and compare the results, so none of them creates a window or an audio device. They share no
 * state and can run in any order.
 */
using CatJar.Platform.Raylib;
using Raylib_cs;

namespace CatJar.Platform.Tests.Raylib;

public class BackendHelperTests
{
    /// <summary>
    /// The step widens with size: 17 goes to 20, 81 to 88 and 320.1 to 352. Exact steps such as 16
    /// and 80 stay put, 99999 is capped at 4096, and 0, 0.3 and NaN give 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.3f, 0)]
    [InlineData(float.NaN, 0)]
    [InlineData(1f, 4)]
    [InlineData(16f, 16)]
    [InlineData(17f, 20)]
    [InlineData(80f, 80)]
    [InlineData(81f, 88)]
    [InlineData(300f, 320)]
    [InlineData(319.5f, 320)]
    [InlineData(320.1f, 352)]
    [InlineData(1000f, 1024)]
    [InlineData(99999f, 4096)]
    public void SpriteSizesRoundUpToASizeStep(float pixels, int expected)
    {
        Assert.Equal(expected, RaylibGraphics.SizeBucket(pixels));
    }

    [Fact]
    public void SizeStepsNeverShrinkAPictureNorGrowItByMoreThanAnEighth()
    {
        // The sweep ends below the 4096 cap, beyond which a bucket could no longer be at least px.
        for (float px = 1; px < 4000; px += 0.7f)
        {
            int b = RaylibGraphics.SizeBucket(px);
            Assert.True(b >= px, $"{px} px rasterised at {b}");
            // The 4 px allowance governs below 32 px: at 17 the limit is 21, not 19.125, so bucket
            // 20 passes.
            Assert.True(b <= Math.Max(px * 1.125f, px + 4), $"{px} px rasterised at {b}");
            Assert.True(RaylibGraphics.SizeBucket(px + 0.7f) >= b, $"steps go down after {px}");
        }
    }

    [Fact]
    public void EdgeBleedColoursOnlyTransparentNeighboursOfVisiblePixels()
    {
        // 3x1: transparent | half-visible orange | transparent, plus a lone transparent row below.
        byte[] px =
        {
            0, 0, 0, 0,   255, 128, 0, 128,   0, 0, 0, 0,
            0, 0, 0, 0,   0, 0, 0, 0,         0, 0, 0, 0,
        };
        var farAway = new byte[4 * 9]; // 3x3, nothing visible at all

        RaylibGraphics.EdgeBleed(px, 3, 2);
        RaylibGraphics.EdgeBleed(farAway, 3, 3);

        // Pixels 3 and 5 touch pixel 1 only diagonally and must still take its colour. Alpha has
        // to stay 0.
        for (int i = 0; i < 6; i++)
        {
            if (i == 1) continue;
            Assert.Equal(new byte[] { 255, 128, 0, 0 }, px[(i * 4)..(i * 4 + 4)]);
        }
        Assert.Equal(new byte[] { 255, 128, 0, 128 }, px[4..8]);
        Assert.All(farAway, v => Assert.Equal(0, v));
    }

    [Theory]
    [InlineData(KeyboardKey.Escape, "Escape")]
    [InlineData(KeyboardKey.Left, "Left")]
    [InlineData(KeyboardKey.Right, "Right")]
    [InlineData(KeyboardKey.Up, "Up")]
    [InlineData(KeyboardKey.Down, "Down")]
    [InlineData(KeyboardKey.Enter, "Enter")]
    [InlineData(KeyboardKey.KpEnter, "Enter")]
    [InlineData(KeyboardKey.Space, "Space")]
    [InlineData(KeyboardKey.F11, "F11")]
    [InlineData(KeyboardKey.A, "A")]
    [InlineData(KeyboardKey.Z, "Z")]
    [InlineData(KeyboardKey.Zero, "0")]
    [InlineData(KeyboardKey.Nine, "9")]
    [InlineData(KeyboardKey.F12, null)]
    [InlineData(KeyboardKey.LeftShift, null)]
    [InlineData(KeyboardKey.Kp5, null)]
    public void KeysGetTheNamesTheGameUses(KeyboardKey key, string? name)
    {
        Assert.Equal(name, DesktopWindow.KeyName((int)key));
    }

    [Fact]
    public void SamplesBecomeSixteenBitAndClipInsteadOfWrapping()
    {
        // Full scale is 32767 both ways, so -1 gives -32767. 0.5 gives 16383.5, rounded to 16384;
        // 1.7 would be about 55704, which does not fit a short.
        var pcm = RaylibAudioOutput.ToPcm16(new[] { 0f, 0.5f, -0.5f, 1f, -1f, 1.7f, -3f, float.NaN });
        Assert.Equal(new short[] { 0, 16384, -16384, 32767, -32767, 32767, -32767, 0 }, pcm);
    }
}
