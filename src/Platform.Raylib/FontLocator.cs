using SkiaSharp;

namespace CatJar.Platform.Raylib;

/// <summary>Finds the system's fonts through SkiaSharp's font manager (fontconfig on Linux, the
/// system's own font service on Windows and macOS).</summary>
public static class FontLocator
{
    /// <summary>The installed regular face of that family, or null when it is not installed (the
    /// font manager's nearest other family does not count).</summary>
    public static SKTypeface? FindFamily(string family)
    {
        var tf = SKFontManager.Default.MatchFamily(family, SKFontStyle.Normal);
        if (tf is null) return null;
        if (Key(tf.FamilyName) == Key(family)) return tf;
        tf.Dispose();
        return null;
    }

    /// <summary>A system face that has the character, preferring one made for the language, or null.</summary>
    public static SKTypeface? ForCharacter(int codepoint, string language)
    {
        try
        {
            var tf = SKFontManager.Default.MatchCharacter(null, SKFontStyle.Normal, new[] { language }, codepoint);
            if (tf is null) return null;
            using var font = new SKFont(tf);
            if (font.ContainsGlyph(codepoint)) return tf;
            tf.Dispose();
            return null;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return null;
        }
    }

    private static string Key(string name) => name.Replace(" ", "").ToLowerInvariant();
}
