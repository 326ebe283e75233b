/*
 * Draws textures whose pixels change by keeping one GPU upload per Texture, cached in its
 * BackendData and listed in streamed. DrawStreamed creates the upload, or refills it when the
 * revision differs, then stamps it with the current frame and frees idle ones. Freed uploads stay
 * referenced by their Texture, so the Freed flag tells the next draw to load again.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace CatJar.Platform.Raylib;

// Textures whose pixels change while they are shown (video frames): one GPU texture each,
// refilled when the texture's revision moves on, freed some seconds after it was last drawn.
public sealed partial class RaylibGraphics
{
    private const long StreamedKeepFrames = 300;

    private readonly List<StreamedUpload> streamed = new();

    private void DrawStreamed(Texture texture, in Matrix3x2 quadToWorld, Color tint)
    {
        if (texture.BackendData is not StreamedUpload up || up.Owner != this || up.Freed)
        {
            up = new StreamedUpload(this, LoadStreamed(texture), texture.Revision);
            texture.BackendData = up;
            streamed.Add(up);
        }
        else if (up.Revision != texture.Revision)
        {
            UpdateStreamed(up.Texture, texture.Rgba);
            up.Revision = texture.Revision;
        }
        up.LastFrame = frame;
        Quad(up.Texture.Id, quadToWorld * worldToScreen, ToRl(tint));
        // Comes after the LastFrame stamp, so the upload just drawn is not taken for idle.
        FreeIdleStreamed();
    }

    private static Texture2D LoadStreamed(Texture texture) =>
        UploadPixels(texture.Rgba, texture.Width, texture.Height, 1, PixelFormat.UncompressedR8G8B8A8);

    private static unsafe void UpdateStreamed(Texture2D tex, byte[] rgba)
    {
        // The byte count follows from tex's size and format, so rgba must hold width * height * 4
        // bytes.
        fixed (byte* p = rgba) RL.UpdateTexture(tex, p);
    }

    private void FreeIdleStreamed()
    {
        for (int i = streamed.Count - 1; i >= 0; i--)
        {
            var s = streamed[i];
            // An upload last drawn in frame 100 is kept through frame 399 and can be freed from
            // frame 400.
            if (frame - s.LastFrame < StreamedKeepFrames) continue;
            RL.UnloadTexture(s.Texture);
            s.Freed = true;
            streamed.RemoveAt(i);
        }
    }

    private void DisposeStreamed()
    {
        foreach (var s in streamed)
        {
            RL.UnloadTexture(s.Texture);
            s.Freed = true;
        }
        streamed.Clear();
    }

    private sealed class StreamedUpload(RaylibGraphics owner, Texture2D texture, int revision)
    {
        public RaylibGraphics Owner { get; } = owner;
        public Texture2D Texture { get; } = texture;
        public int Revision { get; set; } = revision;
        public long LastFrame { get; set; }
        public bool Freed { get; set; }
    }
}
