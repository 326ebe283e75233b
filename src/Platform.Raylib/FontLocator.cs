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
    /// when it is not installed. The faces are listed once through fontconfig.</summary>
    public static (string File, int Index, string Family)? FindFamily(string family)
    {
        static string Key(string n) => n.Replace(" ", "").ToLowerInvariant();
        var want = Key(family);
        (string, int, string)? best = null;
        int bestRank = int.MaxValue;
        foreach (var f in Installed.Value)
        {
            if (!f.Families.Any(n => Key(n) == want)) continue;
            int rank = f.Styles.Any(st => st is "Regular" or "Book" or "Normal") ? 0 : f.Styles.Any(st => st.Contains("Regular")) ? 1 : 2;
            if (rank < bestRank) { best = (f.File, f.Index, f.Families[0]); bestRank = rank; }
        }
        return bestRank <= 1 ? best : null;
    }

    private static readonly Lazy<List<(string File, int Index, string[] Families, string[] Styles)>> Installed = new(() =>
    {
        var list = new List<(string, int, string[], string[])>();
        var output = Run("fc-list", "-f", "%{file}|%{index}|%{family}|%{style}\n", ":") ?? "";
        foreach (var line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = line.Split('|');
            if (parts.Length < 4) continue;
            var ext = Path.GetExtension(parts[0]).ToLowerInvariant();
            if (ext is not (".ttf" or ".otf" or ".ttc" or ".otc")) continue;
            int.TryParse(parts[1], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int index);
            list.Add((parts[0], index, parts[2].Split(',', StringSplitOptions.TrimEntries), parts[3].Split(',', StringSplitOptions.TrimEntries)));
        }
        return list.OrderBy(f => f.Item1, StringComparer.Ordinal).ThenBy(f => f.Item2).ToList();
    });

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
