using Raylib_cs;

namespace CatJar.Platform.Raylib;

/// <summary>
/// The one text font of the window. raylib bakes glyphs up front, so the font keeps the set of
/// characters seen so far and rebuilds itself (at most once per frame) when text brings new ones.
/// Needs an open window.
/// </summary>
public sealed class RaylibFont : IDisposable
{
    /// <summary>Pixel size the glyphs are baked at; drawing scales from it.</summary>
    public const int BaseSize = 64;

    private readonly byte[]? fileData;
    private readonly string fileType = ".ttf";
    private readonly SortedSet<int> codepoints = new(InitialCodepoints());
    private bool pending;
    private bool rebuiltThisFrame;
    private Font font;
    private bool ownsFont;

    private RaylibFont(string? file, bool japanese)
    {
        FilePath = file;
        CanShowJapanese = japanese;
        if (file is not null)
        {
            fileData = File.ReadAllBytes(file);
            fileType = Path.GetExtension(file).ToLowerInvariant();
        }
        Build();
    }

    /// <summary>The font file in use; null when raylib's built-in font is used.</summary>
    public string? FilePath { get; }
    public bool CanShowJapanese { get; }
    /// <summary>How many times the glyphs were baked (the first load included).</summary>
    public int Builds { get; private set; }

    internal Font Font => font;

    /// <summary>Loads the system's Japanese-capable sans font, or the best fallback.</summary>
    public static RaylibFont LoadSystemFont()
    {
        var file = FontLocator.Find(out bool japanese);
        if (!japanese) Log.Warning("no Japanese-capable font found; Japanese text cannot be shown");
        if (file is null) Log.Warning("no system font found; using raylib's built-in font");
        return new RaylibFont(file, japanese);
    }

    /// <summary>Makes sure the glyphs of <paramref name="text"/> are baked.</summary>
    internal void Require(string text)
    {
        if (fileData is null) return;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value >= 32 && codepoints.Add(rune.Value)) pending = true;
        }
        if (pending && !rebuiltThisFrame) Build();
    }

    /// <summary>Called when a frame starts: catches up on characters that had to wait.</summary>
    internal void NewFrame()
    {
        rebuiltThisFrame = false;
        if (pending) Build();
    }

    private void Build()
    {
        pending = false;
        if (fileData is null)
        {
            font = Raylib_cs.Raylib.GetFontDefault();
            ownsFont = false;
            Builds++;
            return;
        }
        var cps = codepoints.ToArray();
        var loaded = Raylib_cs.Raylib.LoadFontFromMemory(fileType, fileData, BaseSize, cps, cps.Length);
        if (!Raylib_cs.Raylib.IsFontValid(loaded) || loaded.Texture.Id == 0)
        {
            Log.Error($"font '{FilePath}' could not be loaded; using raylib's built-in font");
            loaded = Raylib_cs.Raylib.GetFontDefault();
            Release();
            font = loaded;
            ownsFont = false;
            Builds++;
            return;
        }
        Raylib_cs.Raylib.GenTextureMipmaps(ref loaded.Texture);
        Raylib_cs.Raylib.SetTextureFilter(loaded.Texture, TextureFilter.Trilinear);
        Release();
        font = loaded;
        ownsFont = true;
        rebuiltThisFrame = true;
        Builds++;
    }

    private void Release()
    {
        if (!ownsFont) return;
        // Text already queued this frame still points at the old glyph texture.
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Raylib.UnloadFont(font);
        ownsFont = false;
    }

    /// <summary>Width of a line in units of <paramref name="fontSize"/>.</summary>
    internal float Measure(string text, float fontSize)
    {
        Require(text);
        var size = Raylib_cs.Raylib.MeasureTextEx(font, text, font.BaseSize, 0);
        return size.X / font.BaseSize * fontSize;
    }

    public void Dispose() => Release();

    private static IEnumerable<int> InitialCodepoints()
    {
        for (int c = 0x20; c <= 0x7e; c++) yield return c;
        foreach (var c in "°×÷–—‘’“”…•※←↑→↓☆★♪○●◎△▲□■♡♥") yield return c;
        for (int c = 0x3000; c <= 0x303f; c++) yield return c; // CJK punctuation
        for (int c = 0x3041; c <= 0x3096; c++) yield return c; // hiragana
        for (int c = 0x30a1; c <= 0x30fc; c++) yield return c; // katakana
        for (int c = 0xff01; c <= 0xff5e; c++) yield return c; // full-width forms
    }
}

/// <summary>Measures text with the window's font.</summary>
public sealed class RaylibTextMeasurer : ITextMeasurer
{
    private readonly RaylibFont font;

    public RaylibTextMeasurer(RaylibFont font) => this.font = font;

    public float MeasureWidth(string text, float fontSize) =>
        text.Length == 0 ? 0 : font.Measure(text, fontSize);
}
