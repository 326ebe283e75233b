using System.Globalization;

namespace CatJar.Explorer;

/// <summary>
/// The hint report: each hint of the catalogue is tied, by the table <c>hints/hint-targets.txt</c>
/// of the content, to the room objects and items it speaks of. Against a stage's shortest clear
/// this tells the steps no hint of the stage names, and the hints that name no step of it.
/// </summary>
public static class Hints
{
    public const string TableFile = "hints/hint-targets.txt";

    /// <summary>The table: for each stage, its hints in order, each the names it speaks of (empty: nothing in particular).</summary>
    public static Dictionary<int, SortedDictionary<int, string[]>> Read(string contentRoot)
    {
        var table = new Dictionary<int, SortedDictionary<int, string[]>>();
        var file = Path.Combine(contentRoot, TableFile);
        if (!File.Exists(file)) return table;
        foreach (var raw in File.ReadAllLines(file))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var id = parts[0].Split('.');
            if (id.Length != 2 || !int.TryParse(id[0], NumberStyles.None, CultureInfo.InvariantCulture, out int stage)
                || !int.TryParse(id[1], NumberStyles.None, CultureInfo.InvariantCulture, out int hint))
                throw new FormatException($"{TableFile}: '{raw}' does not start with stage.hint");
            if (!table.TryGetValue(stage, out var hints)) table[stage] = hints = new SortedDictionary<int, string[]>();
            hints[hint] = parts.Skip(1).Where(p => p != "-").ToArray();
        }
        return table;
    }

    /// <summary>The names a move acts on: the objects on its target's path below the walls, and its item.</summary>
    public static IEnumerable<string> Names(Move m)
    {
        foreach (var t in (m.Also ?? Array.Empty<string>()).Prepend(m.Target ?? ""))
            foreach (var seg in t.Split('/', StringSplitOptions.RemoveEmptyEntries))
                if (!IsWall(seg)) yield return seg;
        if (m.Item != null) yield return m.Item;
    }

    private static bool IsWall(string name) => name.StartsWith("Room", StringComparison.Ordinal) && name.Length > 4 && name[4..].All(char.IsAsciiDigit);

    /// <summary>A move that only goes from wall to wall.</summary>
    public static bool Walking(Move m) => m.Kind == "tap" && m.Target is "LeftBtn" or "RightBtn";

    /// <summary>Fills the report's hint findings from the moves of the shortest clear.</summary>
    public static void Report(StageReport r, IReadOnlyList<Move> clear, IReadOnlyList<string> labels, SortedDictionary<int, string[]>? hints)
    {
        if (hints == null) return;
        r.HintsChecked = true;
        var named = new HashSet<int>();
        for (int i = 0; i < clear.Count; i++)
        {
            var m = clear[i];
            if (Walking(m)) continue;
            var names = Names(m).ToHashSet(StringComparer.Ordinal);
            var by = hints.Where(h => h.Value.Any(names.Contains)).Select(h => h.Key).ToList();
            named.UnionWith(by);
            if (by.Count == 0) r.StepsNoHintNames.Add($"{i + 1}. {labels[i]}");
        }
        foreach (var (h, names) in hints)
            if (!named.Contains(h)) r.HintsNamingNothing.Add($"{r.Stage}.{h}" + (names.Length == 0 ? " (names nothing in particular)" : $" ({string.Join(" ", names)})"));
    }
}
