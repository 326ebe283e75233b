using Raylib_cs;
using System.Diagnostics;
using RL = Raylib_cs.Raylib;

namespace CatJar.Platform.Raylib;

// A finished raster going up to the GPU a band of rows at a time: its texture is made empty with
// all its mipmap levels, filled level by level over as many frames as it takes, and only drawn
// once every level is in (until then the picture's earlier raster or small level is drawn).
public sealed partial class RaylibGraphics
{
    private sealed class StripUpload
    {
        private readonly byte[] pixels;
        private readonly int levels;
        private Texture2D texture;
        private bool made;
        private int level, row, levelOffset, levelW, levelH;

        public StripUpload(SpriteRasters st, byte[] pixels, int w, int h, int levels)
        {
            St = st;
            this.pixels = pixels;
            W = w;
            H = h;
            this.levels = levels;
            levelW = w;
            levelH = h;
        }

        public SpriteRasters St { get; }
        /// <summary>Whether its texture is made (its storage taken, the costly part of starting one).</summary>
        public bool Started => made;
        public int W { get; }
        public int H { get; }
        public long Bytes => pixels.LongLength;

        /// <summary>Bands of at most <paramref name="bandBytes"/> until every level is in or the frame's upload time is spent (one band always goes); true when done.</summary>
        public unsafe bool Step(int bandBytes, long frameStart, TimeSpan cap)
        {
            if (!made)
            {
                // storage for every level, no pixels yet
                uint id = Rlgl.LoadTexture(null, W, H, PixelFormat.UncompressedR8G8B8A8, levels);
                texture = new Texture2D { Id = id, Width = W, Height = H, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
                made = true;
            }
            do
            {
                int rowBytes = levelW * 4;
                int rows = Math.Clamp(bandBytes / rowBytes, 1, levelH - row);
                GlStrips.WriteRows(texture.Id, level, levelW, row, rows, pixels.AsSpan(levelOffset + row * rowBytes, rows * rowBytes));
                row += rows;
                if (row == levelH)
                {
                    levelOffset += levelW * levelH * 4;
                    level++;
                    row = 0;
                    levelW = Math.Max(1, levelW / 2);
                    levelH = Math.Max(1, levelH / 2);
                    if (level == levels) return true;
                }
            }
            while (Stopwatch.GetElapsedTime(frameStart) < cap);
            return false;
        }

        /// <summary>Uploads the rest at once; true.</summary>
        public bool All()
        {
            if (!made)
            {
                texture = Upload(pixels, W, H, levels, edgeBleed: false);
                made = true;
                level = levels;
                return true;
            }
            while (!Step(int.MaxValue / 2, Stopwatch.GetTimestamp(), TimeSpan.MaxValue)) { }
            return true;
        }

        /// <summary>The finished texture, filtered for drawing.</summary>
        public Texture2D Finish()
        {
            RL.SetTextureFilter(texture, levels > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
            RL.SetTextureWrap(texture, TextureWrap.Clamp);
            return texture;
        }

        /// <summary>Frees the texture of an upload that will not finish.</summary>
        public void Abandon()
        {
            if (made) RL.UnloadTexture(texture);
            made = false;
        }
    }
}
