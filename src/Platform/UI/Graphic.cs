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
    /// <summary>Set while the mouse is over the button this picture belongs to.</summary>
    internal Color HoverTint = Color.White;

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
        var col = Color * PressTint * HoverTint;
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
        var col = Color * PressTint * HoverTint;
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
    private List<Laid> earlier = new();
    private const int KeptLayouts = 4;

    private readonly record struct Laid(string? Text, float Width, float Size, ITextMeasurer? Measurer, List<(string Line, float Width)> Lines);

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
        lines = new List<(string Line, float Width)>(); // the copy gets lists of its own
        earlier = new List<Laid>();
    }

    public float LineHeight => FontSize * 1.2f * LineSpacing;

    /// <summary>The lines as laid out for the current rectangle.</summary>
    public IReadOnlyList<(string Line, float Width)> Layout(ITextMeasurer measurer)
    {
        float width = Rect.Size.X;
        if (laidText == Text && laidWidth == width && laidSize == FontSize && ReferenceEquals(laidMeasurer, measurer)) return lines;
        // a text that comes back (a banner going round its apps, a toggled caption) reuses its layout
        var done = new Laid(laidText, laidWidth, laidSize, laidMeasurer, lines);
        laidText = Text;
        laidWidth = width;
        laidSize = FontSize;
        laidMeasurer = measurer;
        lines = null!;
        for (int i = 0; i < earlier.Count; i++)
        {
            var e = earlier[i];
            if (e.Text == Text && e.Width == width && e.Size == FontSize && ReferenceEquals(e.Measurer, measurer))
            {
                lines = e.Lines;
                earlier[i] = done;
                return lines;
            }
        }
        if (done.Text == null) lines = done.Lines;
        else if (earlier.Count < KeptLayouts) { earlier.Add(done); lines = new List<(string Line, float Width)>(); }
        else
        {
            // the longest unused gives up its list
            lines = earlier[0].Lines;
            earlier.RemoveAt(0);
            earlier.Add(done);
        }
        lines.Clear();
        foreach (var para in Text.Replace("\r\n", "\n").Split('\n'))
        {
            if (!Wrap) { lines.Add((para, measurer.MeasureWidth(para, FontSize))); continue; }
            WrapParagraph(para, width, measurer);
        }
        return lines;
    }

    /// <summary>A break hint inside Japanese words: where it appears, lines break only there and at spaces.</summary>
    public const char BreakHint = '\u200B';

    private static bool IsCjk(char c) => c >= 0x2E80 && !char.IsSurrogate(c) || char.IsHighSurrogate(c);

    private void WrapParagraph(string para, float width, ITextMeasurer m)
    {
        if (para.Length == 0) { lines.Add((string.Empty, 0)); return; }
        var greedy = Greedy(para, width, m);
        if (greedy.Count >= 2 && LonelyLast(greedy))
        {
            // a short or one-character last line: find the narrowest width that keeps the
            // number of lines, so the lines come out even
            float lo = width / 2, hi = width;
            var best = greedy;
            for (int step = 0; step < 14 && hi - lo > 0.5f; step++)
            {
                float mid = (lo + hi) / 2;
                var tryLines = Greedy(para, mid, m);
                if (tryLines.Count == greedy.Count && tryLines.All(l => l.Width <= width)) { best = tryLines; hi = mid; }
                else lo = mid;
            }
            greedy = best;
        }
        lines.AddRange(greedy);
    }

    private static bool LonelyLast(List<(string Line, float Width)> ls)
    {
        var last = ls[^1];
        float widest = ls.Max(l => l.Width);
        return last.Line.EnumerateRunes().Count(r => r.Value != BreakHint) <= 1 || last.Width < widest / 3;
    }

    /// <summary>Fills each line as far as it goes. Breaks come after spaces and break hints, and
    /// (in text without hints) between CJK characters; a closing mark or small kana never
    /// begins a line and an opening mark never ends one. A word wider than the line is cut.</summary>
    private List<(string Line, float Width)> Greedy(string para, float width, ITextMeasurer m)
    {
        var result = new List<(string, float)>();
        bool hinted = para.IndexOf(BreakHint) >= 0;
        var prefix = PrefixWidthsFor(para, m);
        int start = 0;
        int lastBreak = -1;
        for (int i = 0; i < para.Length; i++)
        {
            char c = para[i];
            int end = i + 1 < para.Length && char.IsHighSurrogate(c) ? i + 2 : i + 1;
            if (SpanWidth(para, prefix, start, end) > width && i > start)
            {
                int cut = lastBreak > start ? lastBreak : CharCut(para, start, i);
                // closing marks never begin a line: they hang on the end of this one
                while (cut < para.Length && IsClosing(para[cut])) cut++;
                var line = Clean(para[start..cut]);
                result.Add((line, m.MeasureWidth(line, FontSize)));
                start = cut;
                while (start < para.Length && (para[start] == ' ' || para[start] == BreakHint)) start++;
                lastBreak = -1;
                i = start - 1;
                continue;
            }
            i = end - 1;
            // a break after this character, once it is known to fit
            if (end < para.Length && CanBreakBetween(para, end, hinted)) lastBreak = end;
        }
        if (start < para.Length)
        {
            var line = Clean(para[start..]);
            if (line.Length > 0) result.Add((line, m.MeasureWidth(line, FontSize)));
        }
        if (result.Count == 0) result.Add((string.Empty, 0));
        return result;
    }

    private string? prefixText;
    private float prefixSize;
    private float[] prefixWidths = Array.Empty<float>();

    private float[] PrefixWidthsFor(string para, ITextMeasurer m)
    {
        if (!ReferenceEquals(prefixText, para) || prefixSize != FontSize)
        {
            prefixWidths = m.PrefixWidths(para, FontSize);
            prefixText = para;
            prefixSize = FontSize;
        }
        return prefixWidths;
    }

    /// <summary>Width of <c>para[start..end]</c> as a line: trailing spaces and break hints do not count.</summary>
    private static float SpanWidth(string para, float[] prefix, int start, int end)
    {
        int last = end;
        while (last > start && (para[last - 1] == ' ' || para[last - 1] == BreakHint)) last--;
        return prefix[last] - prefix[start];
    }

    /// <summary>May a line break before <c>para[at]</c>?</summary>
    private static bool CanBreakBetween(string para, int at, bool hinted)
    {
        char before = para[at - 1], after = para[at];
        if (before == ' ' || before == BreakHint) return true;
        if (hinted || IsClosing(after) || IsOpening(before)) return false;
        return IsCjk(before) || IsCjk(after);
    }

    /// <summary>Where to cut a run with no break that does not fit: before character i, moved
    /// back so the new line does not start with a closing mark.</summary>
    private static int CharCut(string para, int start, int i)
    {
        int cut = i;
        if (char.IsLowSurrogate(para[cut])) cut--;
        while (cut - 1 > start && (IsClosing(para[cut]) || IsOpening(para[cut - 1]))) cut--;
        return cut;
    }

    private static string Clean(string s) => s.Replace(BreakHint.ToString(), "").TrimEnd();

    private static bool IsClosing(char c) => "、。，．！？）」』】〕〉》ー…・,.!?):;々ゝゞヽヾぁぃぅぇぉっゃゅょゎァィゥェォッャュョヮヵヶ％%".IndexOf(c) >= 0;

    private static bool IsOpening(char c) => "「『（【〔〈《(".IndexOf(c) >= 0;

    internal override void Draw(IGraphics g, in Matrix3x2 localToWorld, ITextMeasurer measurer)
    {
        var col = Color * PressTint * HoverTint;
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
