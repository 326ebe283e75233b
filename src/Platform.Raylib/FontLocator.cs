using System.Diagnostics;

namespace CatJar.Platform.Raylib;

/// <summary>Finds a system font file through fontconfig.</summary>
public static class FontLocator
{
    /// <summary>
    /// A Japanese-capable sans font if there is one (<paramref name="japanese"/> true), else a
    /// Latin sans font, else null. Only files raylib can load (.ttf, .otf) are returned.
    /// </summary>
    public static string? Find(out bool japanese)
    {
        var ja = Accept(FcMatch("sans-serif:lang=ja"));
        if (ja is null)
        {
            // fc-match may answer with a collection (.ttc); look for a plain file instead.
            ja = FcList(":lang=ja").Select(Accept).FirstOrDefault(f => f is not null);
        }
        if (ja is not null)
        {
            japanese = true;
            return ja;
        }
        japanese = false;
        return Accept(FcMatch("sans-serif"));
    }

    /// <summary>The installed regular face of that family (file, index in a collection), or null
    /// when fontconfig would only offer a substitute.</summary>
    public static (string File, int Index, string Family)? FindFamily(string family)
    {
        var found = Match(family + ":style=Regular");
        if (found is not { } f) return null;
        var names = f.Family.Split(',', StringSplitOptions.TrimEntries);
        return names.Any(n => string.Equals(n.Replace(" ", ""), family.Replace(" ", ""), StringComparison.OrdinalIgnoreCase)) ? f : null;
    }

    /// <summary>The font fontconfig picks for a pattern (file, index, family names), or null.</summary>
    public static (string File, int Index, string Family)? Match(string pattern)
    {
        var output = Run("fc-match", "-f", "%{file}|%{index}|%{family}", pattern);
        if (string.IsNullOrWhiteSpace(output)) return null;
        var parts = output.Trim().Split('|');
        if (parts.Length < 3 || !File.Exists(parts[0])) return null;
        var ext = Path.GetExtension(parts[0]).ToLowerInvariant();
        if (ext is not (".ttf" or ".otf" or ".ttc" or ".otc")) return null;
        int.TryParse(parts[1], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int index);
        return (parts[0], index, parts[2]);
    }

    /// <summary>The path if it names an existing font file raylib can read, else null.</summary>
    internal static string? Accept(string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        path = path.Trim();
        var ext = Path.GetExtension(path).ToLowerInvariant();
        if (ext != ".ttf" && ext != ".otf") return null;
        return File.Exists(path) ? path : null;
    }

    private static string? FcMatch(string pattern) => Run("fc-match", "-f", "%{file}", pattern);

    private static IEnumerable<string> FcList(string pattern) =>
        (Run("fc-list", "-f", "%{file}\n", pattern) ?? "")
            .Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Order(StringComparer.Ordinal);

    private static string? Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi);
            if (p is null) return null;
            var output = p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            if (!p.WaitForExit(5000))
            {
                p.Kill();
                return null;
            }
            return p.ExitCode == 0 ? output : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null; // fontconfig is not installed
        }
    }
}
