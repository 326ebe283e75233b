using System.Globalization;
using System.Text;

namespace CatJar.Platform;

/// <summary>Outside text made safe to echo on a terminal or in a log line.</summary>
public static class Printable
{
    /// <summary>
    /// Control, format (bidirectional, zero-width) and separator characters become <c>\xNN</c> or
    /// <c>\uNNNN</c>; text beyond <paramref name="max"/> characters is cut, saying how long it was.
    /// </summary>
    public static string Of(string? text, int max = 200)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new StringBuilder(Math.Min(text.Length, max) + 16);
        int shown = 0;
        foreach (var c in text)
        {
            if (shown >= max) break;
            if (IsHidden(c))
            {
                sb.Append(c < 0x100 ? $"\\x{(int)c:X2}" : $"\\u{(int)c:X4}");
            }
            else sb.Append(c);
            shown++;
        }
        if (text.Length > max) sb.Append($"... ({text.Length.ToString(CultureInfo.InvariantCulture)} characters)");
        return sb.ToString();
    }

    /// <summary>A character that does not show as itself: controls, bidirectional and zero-width marks, line and paragraph separators.</summary>
    public static bool IsHidden(char c)
    {
        if (char.IsControl(c)) return true;
        return CharUnicodeInfo.GetUnicodeCategory(c) is UnicodeCategory.Format
            or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator;
    }
}
