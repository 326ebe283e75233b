using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace CatJar.Platform.Raylib;

/// <summary>
/// The bars beside the portrait game in a wider window: the colours along the game's left and
/// right edges (the wall, the floor, the item bar, the sky of the front end) carried on across
/// each bar and darkening softly towards the window's edge, with a faint shadow at the seam, so
/// the bars look like the room going on, never like plain black. The edges are read back from
/// the frame every few frames (a few columns of pixels near each edge) and on the first frame of
/// a new size.
/// </summary>
internal sealed unsafe class SideBars
{
    private const int Bands = 96;
    private const int ResampleFrames = 12;
    private const uint Rgba = 0x1908, UnsignedByte = 0x1401;

    private readonly RlColor[] left = new RlColor[Bands], right = new RlColor[Bands];
    private int age = int.MaxValue;
    private (int, int) lastSize;
    private byte[] column = Array.Empty<byte>();

    private static readonly nint readPixels = ReadPixelsExport();

    private static nint ReadPixelsExport()
    {
        try
        {
            var lib = NativeLibrary.Load("raylib", typeof(RL).Assembly, null);
            return NativeLibrary.GetExport(lib, "glad_glReadPixels");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or ArgumentException)
        {
            return 0;
        }
    }

    /// <summary>Draws both bars: <paramref name="x"/> is the game's left edge and <paramref name="w"/> its width, in pixels.</summary>
    public void Draw(float x, float w, int screenW, int screenH)
    {
        if (screenH <= 0) return;
        if (lastSize != (screenW, screenH)) { lastSize = (screenW, screenH); age = int.MaxValue; }
        if (age++ >= ResampleFrames)
        {
            age = 0;
            Rlgl.DrawRenderBatchActive(); // what was drawn so far, into the frame to read
            SampleAcross(x, w, screenH);
        }
        DrawBar(0, x, screenH, left, outerLeft: true);
        DrawBar(x + w, screenW - x - w, screenH, right, outerLeft: false);
    }

    private const int Columns = 8;
    private readonly RlColor[][] columns = Enumerable.Range(0, Columns).Select(_ => new RlColor[Bands]).ToArray();

    /// <summary>
    /// The colour of each band, from a few columns near the game's two edges (panels in the
    /// middle, such as an open card, stay out of the bars): the one both edges show, else the
    /// band above goes on, so a person standing at one edge does not streak across.
    /// </summary>
    private void SampleAcross(float x, float w, int h)
    {
        for (int c = 0; c < Columns; c++)
        {
            float at = (c % (Columns / 2)) * 0.02f * w + 2;
            Sample((int)(c < Columns / 2 ? x + at : x + w - 1 - at), h, columns[c]);
        }
        var pick = new RlColor[Bands];
        for (int band = 0; band < Bands; band++)
        {
            // a colour both edges show (a wall, a floor, the item bar) goes on across the bars; where
            // the edges differ (a person standing at one of them) the band above goes on instead
            int best = -1, bestVotes = 0, most = 0, mostVotes = 0;
            for (int c = 0; c < Columns; c++)
            {
                int votes = 0;
                bool leftSide = false, rightSide = false;
                for (int d = 0; d < Columns; d++)
                {
                    if (!Near(columns[c][band], columns[d][band])) continue;
                    votes++;
                    if (d < Columns / 2) leftSide = true; else rightSide = true;
                }
                if (leftSide && rightSide && votes > bestVotes) { bestVotes = votes; best = c; }
                if (votes > mostVotes) { mostVotes = votes; most = c; }
            }
            if (best < 0 && band > 0)
            {
                pick[band] = pick[band - 1];
                continue;
            }
            if (best < 0) best = most;
            pick[band] = columns[best][band];
        }
        // softened a little from band to band, as a wall seen out of focus
        for (int band = 0; band < Bands; band++)
        {
            int r = 0, g = 0, b = 0, n = 0;
            for (int k = Math.Max(0, band - 1); k <= Math.Min(Bands - 1, band + 1); k++) { r += pick[k].R; g += pick[k].G; b += pick[k].B; n++; }
            left[band] = right[band] = new RlColor((byte)(r / n), (byte)(g / n), (byte)(b / n), (byte)255);
        }
    }

    private static int Distance(RlColor a, RlColor b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    private static bool Near(RlColor a, RlColor b) => Distance(a, b) < 36;

    private void Sample(int px, int h, RlColor[] into)
    {
        var fallback = new RlColor(236, 227, 211, 255); // the game's cream wall
        if (readPixels == 0 || *(nint*)readPixels == 0)
        {
            Array.Fill(into, fallback);
            return;
        }
        if (column.Length < h * 4) column = new byte[h * 4];
        var read = (delegate* unmanaged<int, int, int, int, uint, uint, void*, void>)*(nint*)readPixels;
        fixed (byte* p = column) read(Math.Max(0, px), 0, 1, h, Rgba, UnsignedByte, p);
        // GL rows run bottom-up; band 0 is the top of the window
        for (int b = 0; b < Bands; b++)
        {
            int y0 = b * h / Bands, y1 = Math.Max(y0 + 1, (b + 1) * h / Bands);
            int r = 0, g = 0, bl = 0, n = 0;
            for (int y = y0; y < y1 && y < h; y++)
            {
                int row = h - 1 - y;
                r += column[row * 4]; g += column[row * 4 + 1]; bl += column[row * 4 + 2]; n++;
            }
            into[b] = n == 0 ? fallback : new RlColor((byte)(r / n), (byte)(g / n), (byte)(bl / n), (byte)255);
        }
    }

    private static RlColor Darker(RlColor c, float by) =>
        new((byte)(c.R * (1 - by) + 0x3b * by * 0.5f), (byte)(c.G * (1 - by) + 0x2f * by * 0.5f), (byte)(c.B * (1 - by) + 0x2f * by * 0.5f), (byte)255);

    private static void DrawBar(float x0, float width, int h, RlColor[] bands, bool outerLeft)
    {
        if (width <= 0.5f) return;
        for (int b = 0; b < Bands; b++)
        {
            float y0 = b * (float)h / Bands, y1 = (b + 1) * (float)h / Bands;
            var top = bands[b];
            var bottom = bands[Math.Min(Bands - 1, b + 1)];
            // the seam keeps the colour; the far edge is a little deeper, as a wall in shade
            var seamTop = Darker(top, 0.06f);
            var seamBottom = Darker(bottom, 0.06f);
            var farTop = Darker(top, 0.30f);
            var farBottom = Darker(bottom, 0.30f);
            var rect = new Rectangle(x0, y0, width, y1 - y0 + 1);
            // corners: top-left, bottom-left, bottom-right, top-right
            if (outerLeft) RL.DrawRectangleGradientEx(rect, farTop, farBottom, seamBottom, seamTop);
            else RL.DrawRectangleGradientEx(rect, seamTop, seamBottom, farBottom, farTop);
        }
        // a soft shadow along the game's edge
        float s = Math.Min(14f, width);
        var shade = new RlColor(0, 0, 0, 60);
        var none = new RlColor(0, 0, 0, 0);
        if (outerLeft) RL.DrawRectangleGradientH((int)(x0 + width - s), 0, (int)MathF.Ceiling(s), h, none, shade);
        else RL.DrawRectangleGradientH((int)x0, 0, (int)MathF.Ceiling(s), h, shade, none);
    }
}
