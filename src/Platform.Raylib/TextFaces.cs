using System.Diagnostics;
using System.Globalization;
using System.Text;
using HarfBuzzSharp;
using SkiaSharp;
using SkiaSharp.HarfBuzz;

namespace CatJar.Platform.Raylib;

/// <summary>
/// The window's text faces: a chain of fonts (the game's own, then system faces the font manager
/// finds for characters they lack), tried in order for every character, and a HarfBuzz shaper
/// per face. A line is split into runs of one face (and one direction), each run shaped on its
/// own (Arabic right to left) and the runs set left to right. Widths are in ems, so layout does not depend on the pixel size it is drawn at.
/// Needs no window.
/// </summary>
public sealed class TextFaces : IDisposable
{
    /// <summary>Pixel size lines are shaped at; positions are kept in ems.</summary>
    private const float ShapeSize = 64f;
    private const int MaxShapedLines = 8192;

    /// <summary>Text the game shows in some language, with the faces it needs.</summary>
    internal static readonly (string Script, string Sample)[] Scripts =
    {
        ("Japanese", "ゲームコンプリート率絵画"),
        ("Simplified Chinese", "游戏完成率"),
        ("Traditional Chinese", "遊戲完成率"),
        ("Korean", "게임 완료율"),
        ("Arabic", "معدل إنجاز اللعبة"),
        ("Cyrillic", "Уровень завершения игры"),
        ("accented Latin", "achèvement conclusão finalización"),
    };

    private readonly List<Face> all = new();
    private List<Face> faces = new();
    private readonly Dictionary<int, int> faceOfRune = new();
    private readonly Dictionary<string, ShapedLine> shaped = new(StringComparer.Ordinal);
    private readonly HashSet<int> warnedMissing = new();
    /// <summary>Characters the font manager was asked for (once each).</summary>
    private readonly HashSet<int> noSystemFace = new();
    private bool systemFallback;

    private TextFaces(string language) => language0 = language;

    private string language0;

    /// <summary>The language the CJK faces are ordered for ("ja", "zh-Hans", "zh-Hant", "ko"...):
    /// Han characters come from that language's face. Changing it forgets what was shaped.</summary>
    public string Language
    {
        get => language0;
        set
        {
            if (value == language0) return;
            language0 = value;
            Order();
        }
    }

    /// <summary>Changes whenever the faces or their order change (drawn lines made before are stale).</summary>
    public int Generation { get; private set; }

    private void Order()
    {
        var head = "Noto Sans CJK " + CjkHead(language0);
        faces = all.Where(f => f.Name == head).Concat(all.Where(f => f.Name != head)).ToList();
        faceOfRune.Clear();
        shaped.Clear();
        Generation++;
    }

    private static string CjkHead(string language) => language switch
    {
        "zh-Hans" or "zh" => "SC",
        "zh-Hant" => "TC",
        "ko" => "KR",
        _ => "JP",
    };

    /// <summary>The faces in the order they are tried (family names).</summary>
    public IReadOnlyList<string> FaceNames => faces.Select(f => f.Name).ToList();

    /// <summary>True when the first face is proportional (not every glyph of the same width).</summary>
    public bool FirstFaceProportional =>
        faces.Count > 0 && Math.Abs(Measure("iiii") - Measure("MMMM")) > 0.5f;

    /// <summary>Characters no face can show, met so far while shaping.</summary>
    public IReadOnlyCollection<int> MissingSeen => warnedMissing;

    /// <summary>
    /// The game's own faces: every font file (.ttf, .otf) of the folder, ordered for the
    /// language. A character none of them has comes from a system face the font manager finds
    /// for it (when <paramref name="systemFallback"/>), added behind them the first time it is
    /// needed. Without any face in the folder, the system's faces serve, as <see cref="FromSystem"/>.
    /// </summary>
    public static TextFaces FromFolder(string dir, string language = "ja", bool systemFallback = true)
    {
        var files = Directory.Exists(dir)
            ? Directory.GetFiles(dir).Where(f => Path.GetExtension(f).ToLowerInvariant() is ".ttf" or ".otf").Order(StringComparer.Ordinal).ToList()
            : new List<string>();
        var t = new TextFaces(language) { systemFallback = systemFallback };
        foreach (var file in files) t.TryAdd(file, 0, null);
        if (t.all.Count == 0)
        {
            Log.Warning($"the game's text faces are missing from {dir}; the system's faces serve");
            t.Dispose();
            return FromSystem(language);
        }
        var wanted = Families(language).ToList();
        int Rank(Face f) { int i = wanted.IndexOf(f.Name); return i < 0 ? wanted.Count : i; }
        var sorted = t.all.OrderBy(Rank).ToList();
        t.all.Clear();
        t.all.AddRange(sorted);
        t.Order();
        return t;
    }

    /// <summary>Builds the chain from the system's fonts (through the font manager); a face that
    /// is missing is skipped with one warning, and a script no face covers is warned about once.</summary>
    public static TextFaces FromSystem(string language = "ja")
    {
        var t = new TextFaces(language) { systemFallback = true };
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var absent = new List<string>();
        foreach (var family in Families(language))
        {
            var tf = FontLocator.FindFamily(family);
            if (tf is null)
            {
                if (family.StartsWith("Noto", StringComparison.Ordinal) && family != "Noto Naskh Arabic") absent.Add(family);
                continue;
            }
            if (!seen.Add(tf.FamilyName)) { tf.Dispose(); continue; }
            t.all.Add(new Face(tf.FamilyName, tf));
        }
        if (absent.Count > 0)
            Log.Warning($"text faces not installed: {string.Join(", ", absent)}; their characters come from the next face (install fonts-noto-cjk and fonts-noto-core)");
        if (t.all.Count == 0)
        {
            Log.Warning("no system font found; using the rasteriser's default face (install fonts-noto-cjk and fonts-noto-core)");
            t.all.Add(new Face("default", SKTypeface.Default));
        }
        t.Order();
        if (!t.FirstFaceProportional)
        {
            Log.Warning($"the first text face '{t.faces[0].Name}' is monospaced (install fonts-noto-cjk or fonts-ipafont-gothic for a proportional one)");
        }
        foreach (var (script, sample) in Scripts)
        {
            var missing = t.Missing(sample);
            if (missing.Count > 0)
                Log.Warning($"no installed font shows {script} text ({missing.Count} characters missing; install fonts-noto-cjk and fonts-noto-core)");
        }
        return t;
    }

    /// <summary>Faces from these font files, in order (tests), with no system face behind them.</summary>
    public static TextFaces FromFiles(string language, params (string File, int Index)[] files)
    {
        var t = new TextFaces(language);
        foreach (var (file, index) in files) t.TryAdd(file, index, Path.GetFileName(file));
        if (t.all.Count == 0) t.all.Add(new Face("default", SKTypeface.Default));
        t.Order();
        return t;
    }

    /// <summary>The families wanted, best first: the CJK face of the language (Noto Sans CJK, or
    /// the proportional IPA Gothic), Noto Sans for Latin and Cyrillic, the other CJK faces,
    /// Arabic, then wide-coverage faces.</summary>
    internal static IEnumerable<string> Families(string language)
    {
        var cjk = new List<string> { "JP", "SC", "TC", "KR" };
        string head = CjkHead(language);
        cjk.Remove(head);
        cjk.Insert(0, head);
        yield return "Noto Sans CJK " + head;
        yield return "IPAPGothic";
        yield return "Noto Sans";
        foreach (var c in cjk.Skip(1)) yield return "Noto Sans CJK " + c;
        yield return "Noto Sans Arabic";
        yield return "Noto Naskh Arabic";
        yield return "DejaVu Sans";
        yield return "IPAGothic";
    }

    /// <summary>Adds the face of a font file, named by the given name or else by its family.</summary>
    private void TryAdd(string file, int index, string? name)
    {
        try
        {
            var tf = SKTypeface.FromFile(file, index);
            if (tf is null)
            {
                Log.Warning($"font '{file}' cannot be read; its characters come from the next face");
                return;
            }
            all.Add(new Face((name ?? tf.FamilyName).Split(',')[0].Trim(), tf));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warning($"font '{file}' cannot be read ({e.Message}); its characters come from the next face");
        }
    }

    /// <summary>Characters of the text that no face has (controls and joiners aside).</summary>
    public List<int> Missing(string text)
    {
        var missing = new List<int>();
        foreach (var r in text.EnumerateRunes())
        {
            if (Invisible(r)) continue;
            if (FaceFor(r.Value) < 0 && !missing.Contains(r.Value)) missing.Add(r.Value);
        }
        return missing;
    }

    /// <summary>Width of a line in ems.</summary>
    public float Measure(string text) => text.Length == 0 ? 0 : Shape(text).Width;

    /// <summary>
    /// Widths in ems of the text's prefixes from one shaping: element i is the width of
    /// <c>text[..i]</c>. Each glyph's advance counts from the first character of its cluster.
    /// </summary>
    public float[] PrefixWidths(string text)
    {
        var line = Shape(text);
        var adv = new float[text.Length + 1];
        foreach (var run in line.Runs)
        {
            for (int g = 0; g < run.Glyphs.Length; g++)
            {
                float next = g + 1 < run.Glyphs.Length ? run.Positions[g + 1].X : run.End;
                int c = run.Clusters[g];
                if ((uint)c < (uint)text.Length) adv[c + 1] += Math.Abs(next - run.Positions[g].X);
            }
        }
        for (int i = 1; i < adv.Length; i++) adv[i] += adv[i - 1];
        return adv;
    }

    /// <summary>The shaped line (cached).</summary>
    internal ShapedLine Shape(string text)
    {
        if (shaped.TryGetValue(text, out var line)) return line;
        if (shaped.Count >= MaxShapedLines) shaped.Clear();
        line = ShapeUncached(text);
        shaped[text] = line;
        return line;
    }

    private ShapedLine ShapeUncached(string text)
    {
        var runs = new List<ShapedRun>();
        float x = 0;
        foreach (var (start, length, face, rtl) in Segment(text))
        {
            var f = faces[face];
            using var buffer = new HarfBuzzSharp.Buffer();
            buffer.AddUtf16(text, start, length);
            buffer.ContentType = ContentType.Unicode;
            buffer.Direction = rtl ? Direction.RightToLeft : Direction.LeftToRight;
            buffer.Language = new HarfBuzzSharp.Language(HbLanguage);
            buffer.GuessSegmentProperties();
            var result = f.Shaper.Shape(buffer, f.ShapeFont);
            var glyphs = new ushort[result.Codepoints.Length];
            var clusters = new int[glyphs.Length];
            var pos = new SKPoint[glyphs.Length];
            for (int i = 0; i < glyphs.Length; i++)
            {
                glyphs[i] = (ushort)result.Codepoints[i];
                clusters[i] = (int)result.Clusters[i];
                pos[i] = new SKPoint(x + result.Points[i].X / ShapeSize, result.Points[i].Y / ShapeSize);
            }
            float w = result.Width / ShapeSize;
            if (w <= 0 && glyphs.Length > 0) w = f.ShapeFont.MeasureText(text.AsSpan(start, length)) / ShapeSize;
            runs.Add(new ShapedRun(f.Typeface, glyphs, pos, clusters, x + w));
            x += w;
        }
        return new ShapedLine(runs, x);
    }

    private string HbLanguage => Language switch
    {
        "zh-Hans" => "zh-cn",
        "zh-Hant" => "zh-tw",
        _ => Language,
    };

    /// <summary>Runs of one face and one direction, in logical order.</summary>
    private IEnumerable<(int Start, int Length, int Face, bool Rtl)> Segment(string text)
    {
        int runStart = 0, runFace = -1;
        bool runRtl = false;
        int i = 0;
        while (i < text.Length)
        {
            Rune.DecodeFromUtf16(text.AsSpan(i), out var r, out int n);
            int face;
            bool rtl;
            if ((Attaches(r) || r.Value == ' ' || r.Value == 0x3000) && runFace >= 0 && faces[runFace].Has(r.Value))
            {
                face = runFace; // spaces, marks and joiners stay with the text around them
                rtl = runRtl;
            }
            else
            {
                face = FaceFor(r.Value);
                if (face < 0)
                {
                    if (!Invisible(r) && warnedMissing.Add(r.Value))
                        Log.Warning($"no installed font has the character U+{r.Value:X4} '{r}'; it shows as a box");
                    face = runFace >= 0 ? runFace : 0;
                }
                rtl = IsRtl(r.Value);
            }
            if (runFace >= 0 && (face != runFace || rtl != runRtl))
            {
                yield return (runStart, i - runStart, runFace, runRtl);
                runStart = i;
            }
            runFace = face;
            runRtl = rtl;
            i += n;
        }
        if (runFace >= 0) yield return (runStart, text.Length - runStart, runFace, runRtl);
    }

    /// <summary>The first face that has the character, or -1. With the system fallback, a
    /// character none has brings in the system face the font manager finds for it.</summary>
    private int FaceFor(int codepoint)
    {
        if (faceOfRune.TryGetValue(codepoint, out int f)) return f;
        f = -1;
        for (int i = 0; i < faces.Count; i++)
        {
            if (faces[i].Has(codepoint)) { f = i; break; }
        }
        if (f < 0 && systemFallback && codepoint >= 0x20 && noSystemFace.Add(codepoint)
            && FontLocator.ForCharacter(codepoint, HbLanguage) is { } tf)
        {
            var face = new Face(tf.FamilyName, tf);
            Log.Info($"text: the system face '{face.Name}' shows characters the game's faces lack (U+{codepoint:X4} first)");
            all.Add(face);
            faces.Add(face);
            f = faces.Count - 1;
        }
        faceOfRune[codepoint] = f;
        return f;
    }

    private static bool Attaches(Rune r)
    {
        var cat = Rune.GetUnicodeCategory(r);
        return cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark or UnicodeCategory.SpacingCombiningMark
            or UnicodeCategory.Format || (r.Value >= 0xFE00 && r.Value <= 0xFE0F);
    }

    private static bool Invisible(Rune r) =>
        r.Value < 0x20 || Rune.GetUnicodeCategory(r) is UnicodeCategory.Format or UnicodeCategory.Control
        || (r.Value >= 0xFE00 && r.Value <= 0xFE0F);

    internal static bool IsRtl(int c) =>
        (c >= 0x0590 && c <= 0x08FF) || (c >= 0xFB1D && c <= 0xFDFF) || (c >= 0xFE70 && c <= 0xFEFF);

    public void Dispose()
    {
        foreach (var f in all) f.Dispose();
        all.Clear();
        faces.Clear();
    }

    private sealed class Face : IDisposable
    {
        public Face(string name, SKTypeface typeface)
        {
            Name = name;
            Typeface = typeface;
            shaper = new Lazy<SKShaper>(() => new SKShaper(typeface));
            ShapeFont = new SKFont(typeface, ShapeSize) { Hinting = SKFontHinting.None, Subpixel = true, LinearMetrics = true };
        }

        public string Name { get; }
        public SKTypeface Typeface { get; }
        private readonly Lazy<SKShaper> shaper;

        /// <summary>Made on first use: it reads the whole font file (a CJK collection is 20 MB).</summary>
        public SKShaper Shaper => shaper.Value;
        public SKFont ShapeFont { get; }

        public bool Has(int codepoint) => ShapeFont.ContainsGlyph(codepoint);

        public void Dispose()
        {
            if (shaper.IsValueCreated) shaper.Value.Dispose();
            ShapeFont.Dispose();
            Typeface.Dispose();
        }
    }
}

/// <summary>One shaped line: its runs (glyphs with positions in ems) and its width in ems.</summary>
internal sealed record ShapedLine(List<ShapedRun> Runs, float Width);

/// <summary>A run of one face: glyphs left to right with their positions (ems), the index in the
/// line's text of each glyph's cluster, and where the run ends (ems).</summary>
internal sealed record ShapedRun(SKTypeface Typeface, ushort[] Glyphs, SKPoint[] Positions, int[] Clusters, float End);
