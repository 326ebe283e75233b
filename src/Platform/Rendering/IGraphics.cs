using System.Numerics;

namespace CatJar.Platform;

/// <summary>
/// What the drawing backend offers. Every quad is the unit square centred on the origin
/// (x and y in -0.5..0.5, y up) mapped to world units by <c>quadToWorld</c>; the backend maps
/// world units to pixels with the camera given to <see cref="BeginFrame"/>.
/// Colours are straight (not premultiplied) alpha.
/// </summary>
public interface IGraphics
{
    void BeginFrame(Camera camera, Color clear);
    void DrawSprite(Sprite sprite, in Matrix3x2 quadToWorld, Color tint);
    void DrawTexture(Texture texture, in Matrix3x2 quadToWorld, Color tint);
    void DrawSolid(in Matrix3x2 quadToWorld, Color color);
    /// <summary>One line of text. <c>lineToWorld</c> maps the line's own space (origin at the
    /// top-left of the line box, x right, y up, in the same units as <paramref name="fontSize"/>)
    /// to world units.</summary>
    void DrawTextLine(string text, in Matrix3x2 lineToWorld, float fontSize, Color color);
    void EndFrame();
}

/// <summary>Measures text for layout and wrapping, in the units of the font size.</summary>
public interface ITextMeasurer
{
    float MeasureWidth(string text, float fontSize);

    /// <summary>
    /// Widths of the text's prefixes: element i is the width of <c>text[..i]</c> (so element 0
    /// is 0 and the last is about the whole width). Wrapping reads line widths from it instead of
    /// measuring every candidate line; a measurer that shapes text does it with one shaping.
    /// </summary>
    float[] PrefixWidths(string text, float fontSize)
    {
        var w = new float[text.Length + 1];
        for (int i = 1; i <= text.Length; i++)
            w[i] = char.IsHighSurrogate(text[i - 1]) && i < text.Length ? w[i - 1] : MeasureWidth(text[..i], fontSize);
        return w;
    }
}

/// <summary>Layout without a font (headless): Latin glyphs about 0.55 em, CJK and full-width 1 em.</summary>
public sealed class EstimatingTextMeasurer : ITextMeasurer
{
    public float MeasureWidth(string text, float fontSize)
    {
        float w = 0;
        foreach (var ch in text)
        {
            if (ch == '\u200B') continue; // a break hint has no width
            if (ch == ' ') w += 0.3f;
            else if (ch >= 0x2E80) w += 1f;
            else if ("iljI.,:;!|'".IndexOf(ch) >= 0) w += 0.3f;
            else if ("mwMW".IndexOf(ch) >= 0) w += 0.85f;
            else w += 0.58f;
        }
        return w * fontSize;
    }
}

/// <summary>A graphics backend that draws nothing and counts what it was asked to draw.</summary>
public sealed class NullGraphics : IGraphics
{
    public int Sprites { get; private set; }
    public int Texts { get; private set; }
    public int Solids { get; private set; }
    public void BeginFrame(Camera camera, Color clear) { Sprites = 0; Texts = 0; Solids = 0; }
    public void DrawSprite(Sprite sprite, in Matrix3x2 quadToWorld, Color tint) => Sprites++;
    public void DrawTexture(Texture texture, in Matrix3x2 quadToWorld, Color tint) => Sprites++;
    public void DrawSolid(in Matrix3x2 quadToWorld, Color color) => Solids++;
    public void DrawTextLine(string text, in Matrix3x2 lineToWorld, float fontSize, Color color) => Texts++;
    public void EndFrame() { }
}
