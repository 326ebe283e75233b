using BenchmarkDotNet.Attributes;
using CatJar.Platform.Raylib;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace CatJar.Bench;

/// <summary>
/// What putting a picture's mipmapped raster on the GPU costs the drawing thread, for a full wall
/// at 450x800 (480x832) and at 1215x2160 (1280x2304): in one go as raylib does it, the empty
/// texture alone (storage for every level), one band of rows (what a frame uploads per step),
/// and every band into a texture made earlier (a texture of that size used again). Needs a
/// display (run under xvfb-run).
/// </summary>
[MemoryDiagnoser]
public class UploadBench
{
    private DesktopWindow window = null!;
    private byte[] chain = null!;
    private int levels;
    private Texture2D made;
    private int bandRow;

    [Params("480x832", "1280x2304")]
    public string Size = "480x832";

    private int W => int.Parse(Size.Split('x')[0]);
    private int H => int.Parse(Size.Split('x')[1]);

    [GlobalSetup]
    public void Setup()
    {
        window = DesktopWindow.Open(64, 64, false, targetFps: 0);
        long bytes = SvgRasterizer.MipChainBytes(W, H);
        chain = new byte[bytes];
        new Random(1).NextBytes(chain);
        levels = 0;
        for (int w = W, h = H; ; w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            levels++;
            if (w == 1 && h == 1) break;
        }
        made = Empty();
        if (!GlStrips.Available) throw new InvalidOperationException("no GL entry points for bands");
    }

    private unsafe Texture2D Empty()
    {
        uint id = Rlgl.LoadTexture(null, W, H, PixelFormat.UncompressedR8G8B8A8, levels);
        return new Texture2D { Id = id, Width = W, Height = H, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    [Benchmark(Baseline = true, Description = "whole mip chain in one go (LoadTextureFromImage), then freed")]
    public unsafe void Whole()
    {
        Texture2D tex;
        fixed (byte* p = chain)
        {
            var image = new Raylib_cs.Image { Data = p, Width = W, Height = H, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = RL.LoadTextureFromImage(image);
        }
        RL.UnloadTexture(tex);
        Rlgl.DrawRenderBatchActive();
    }

    [Benchmark(Description = "empty texture with storage for every level, then freed")]
    public void EmptyTexture()
    {
        RL.UnloadTexture(Empty());
        Rlgl.DrawRenderBatchActive();
    }

    [Benchmark(Description = "one 256 KB band of level 0 into a made texture")]
    public void OneBand()
    {
        int rows = 256 * 1024 / (W * 4);
        if (bandRow + rows > H) bandRow = 0;
        GlStrips.WriteRows(made.Id, 0, W, bandRow, rows, chain.AsSpan(bandRow * W * 4, rows * W * 4));
        bandRow += rows;
    }

    [Benchmark(Description = "every level in 256 KB bands into a made texture (one used again)")]
    public void AllBandsReused()
    {
        int offset = 0;
        for (int level = 0, w = W, h = H; level < levels; level++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            int rows = Math.Max(1, 256 * 1024 / (w * 4));
            for (int row = 0; row < h; row += rows)
            {
                int n = Math.Min(rows, h - row);
                GlStrips.WriteRows(made.Id, level, w, row, n, chain.AsSpan(offset + row * w * 4, n * w * 4));
            }
            offset += w * h * 4;
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        RL.UnloadTexture(made);
        window.Dispose();
    }
}
