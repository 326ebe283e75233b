using System.Numerics;

namespace CatJar.Platform;

public enum TextAlign
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>Something drawn: a picture, a raw picture or a text label. It can take the pointer.</summary>
public abstract class Graphic : Component
{
    public Color Color = Color.White;
    public bool RaycastTarget = true;

    private RectTransform? rect;

    /// <summary>The object's rectangle (added on demand).</summary>
    public RectTransform Rect
    {
        get
        {
            if (rect is null || rect.gameObject != gameObject)
            {
                rect = Object.GetComponent<RectTransform>();
                if (rect is null)
                {
                    rect = new RectTransform { Size = DefaultSize };
                    Object.AddComponentRawReturn(rect);
                }
            }
            return rect;
        }
    }

    protected virtual Vector2 DefaultSize => new(100, 100);

    /// <summary>Multiplied into the colour while a button presses this graphic.</summary>
    internal Color PressTint = Color.White;

    protected override void AfterClone() => rect = null;

    /// <summary>Maps the unit quad onto this graphic's rectangle in world units.</summary>
    protected static Matrix3x2 QuadToWorld(RectTransform r, in Matrix3x2 localToWorld)
    {
        var c = r.LocalCenter;
        return Matrix3x2.CreateScale(r.Size.X, r.Size.Y) * Matrix3x2.CreateTranslation(c) * localToWorld;
    }

    internal abstract void Draw(IGraphics g, in Matrix3x2 localToWorld, ITextMeasurer measurer);
}

/// <summary>A picture. With no sprite it is a flat rectangle of its colour (panels, covers).</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite;
    public bool PreserveAspect;

    /// <summary>Sets the rectangle to the sprite's native size.</summary>
    public void SetNativeSize()
    {
        if (Sprite != null) Rect.Size = Sprite.NativeSize;
    }

    internal override void Draw(IGraphics g, in Matrix3x2 localToWorld, ITextMeasurer measurer)
    {
        var col = Color * PressTint;
        if (col.A <= 0f) return;
        var r = Rect;
        if (Sprite == null)
        {
            g.DrawSolid(QuadToWorld(r, localToWorld), col);
            return;
        }
        if (PreserveAspect && Sprite.NativeSize.X > 0 && Sprite.NativeSize.Y > 0)
        {
            float aspect = Sprite.NativeSize.X / Sprite.NativeSize.Y;
            var size = r.Size;
            var fit = size.X / size.Y > aspect ? new Vector2(size.Y * aspect, size.Y) : new Vector2(size.X, size.X / aspect);
            var m = Matrix3x2.CreateScale(fit.X, fit.Y) * Matrix3x2.CreateTranslation(r.LocalCenter) * localToWorld;
            g.DrawSprite(Sprite, m, col);
            return;
        }
        g.DrawSprite(Sprite, QuadToWorld(r, localToWorld), col);
    }
}

/// <summary>A picture from a bitmap (downloaded pictures).</summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture;

    internal override void Draw(IGraphics g, in Matrix3x2 localToWorld, ITextMeasurer measurer)
    {
        var col = Color * PressTint;
        if (Texture == null || col.A <= 0f) return;
        g.DrawTexture(Texture, QuadToWorld(Rect, localToWorld), col);
    }
}

/// <summary>A text label laid out inside its rectangle, wrapping at word (or CJK character) breaks.</summary>
public sealed class TextLabel : Graphic
{
    public string Text = string.Empty;
    public float FontSize = 40;
    public float LineSpacing = 1;
    public TextAlign Alignment = TextAlign.MiddleCenter;
    public bool Wrap = true;

    private string? laidText;
    private float laidWidth = -1, laidSize = -1;
    private ITextMeasurer? laidMeasurer;
    private List<(string Line, float Width)> lines = new();

    public TextLabel()
    {
        Color = Color.Black;
        RaycastTarget = false;
    }

    protected override Vector2 DefaultSize => new(400, 100);

    protected override void AfterClone()
    {
        base.AfterClone();
        laidText = null;
        lines = new List<(string Line, float Width)>(); // the copy gets a list of its own
    }

    public float LineHeight => FontSize * 1.2f * LineSpacing;

    /// <summary>The lines as laid out for the current rectangle.</summary>
    public IReadOnlyList<(string Line, float Width)> Layout(ITextMeasurer measurer)
    {
        float width = Rect.Size.X;
        if (laidText == Text && laidWidth == width && laidSize == FontSize && ReferenceEquals(laidMeasurer, measurer)) return lines;
        laidText = Text;
        laidWidth = width;
        laidSize = FontSize;
        laidMeasurer = measurer;
        lines.Clear();
        foreach (var para in Text.Replace("\r\n", "\n").Split('\n'))
        {
            if (!Wrap) { lines.Add((para, measurer.MeasureWidth(para, FontSize))); continue; }
            WrapParagraph(para, width, measurer);
        }
        return lines;
    }

    private static bool IsCjk(char c) => c >= 0x2E80;

    private void WrapParagraph(string para, float width, ITextMeasurer m)
    {
        if (para.Length == 0) { lines.Add((string.Empty, 0)); return; }
        // Break points: after spaces, and around CJK characters (not before closing punctuation).
        int start = 0;
        int lastBreak = -1;
        for (int i = 0; i < para.Length; i++)
        {
            char c = para[i];
            var candidate = para[start..(i + 1)].TrimEnd();
            if (m.MeasureWidth(candidate, FontSize) > width && i > start)
            {
                int cut = lastBreak > start ? lastBreak : i; // no break point: cut the word
                // closing marks never begin a line: they hang on the end of this one
                while (cut < para.Length && IsClosing(para[cut])) cut++;
                var line = para[start..cut].TrimEnd();
                lines.Add((line, m.MeasureWidth(line, FontSize)));
                start = cut;
                while (start < para.Length && para[start] == ' ') start++;
                lastBreak = -1;
                i = start - 1;
                continue;
            }
            // a break after this character, once it is known to fit
            if (c == ' ' || (IsCjk(c) && i + 1 < para.Length && !IsClosing(para[i + 1])) || (i + 1 < para.Length && IsCjk(para[i + 1]) && !IsClosing(para[i + 1])))
                lastBreak = i + 1;
        }
        if (start < para.Length)
        {
            var line = para[start..].TrimEnd();
            lines.Add((line, m.MeasureWidth(line, FontSize)));
        }
    }

    private static bool IsClosing(char c) => "、。，．！？）」』】ー…・,.!?)".IndexOf(c) >= 0;

    internal override void Draw(IGraphics g, in Matrix3x2 localToWorld, ITextMeasurer measurer)
    {
        var col = Color * PressTint;
        if (col.A <= 0f || Text.Length == 0) return;
        var r = Rect;
        var ls = Layout(measurer);
        float lh = LineHeight;
        float total = ls.Count * lh;
        var min = r.Min;
        var max = r.Max;
        int row = (int)Alignment / 3, colIdx = (int)Alignment % 3;
        float top = row switch
        {
            0 => max.Y,
            1 => (min.Y + max.Y) / 2f + total / 2f,
            _ => min.Y + total,
        };
        for (int i = 0; i < ls.Count; i++)
        {
            var (line, w) = ls[i];
            if (line.Length == 0) continue;
            float x = colIdx switch
            {
                0 => min.X,
                1 => (min.X + max.X) / 2f - w / 2f,
                _ => max.X - w,
            };
            float y = top - i * lh - (lh - FontSize) / 2f;
            var m = Matrix3x2.CreateTranslation(x, y) * localToWorld;
            g.DrawTextLine(line, m, FontSize, col);
        }
    }
}
