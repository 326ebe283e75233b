/*
 * Looks up an item's display name in a table parsed from YAML. During play, Current loads the file
 * from the host's content root on first use and registers the table with the runtime, so later
 * reads get the same object. Load throws on malformed content, while Current logs the failure and
 * falls back to an empty table, whose lookups give empty names.
 */
using CatJar.Platform;
using YamlDotNet.RepresentationModel;

namespace CatJar.Game;

/// <summary>The items' names in English and Japanese, from the content's "ItemNames.yaml".</summary>
public sealed class ItemNames
{
    public const string FileName = "ItemNames.yaml";

    private readonly Dictionary<string, (string En, string Ja)> names;

    private ItemNames(Dictionary<string, (string En, string Ja)> names) => this.names = names;

    public IReadOnlyCollection<string> Items => names.Keys;

    /// <summary>Reads the table; a broken file throws a <see cref="FormatException"/> naming it.</summary>
    public static ItemNames Load(string contentRoot)
    {
        var path = Path.Combine(contentRoot, FileName);
        var table = new Dictionary<string, (string, string)>(StringComparer.Ordinal);
        try
        {
            var yaml = new YamlStream();
            using (var reader = new StreamReader(path)) yaml.Load(reader);
            if (yaml.Documents.Count == 0) return new ItemNames(table);
            if (yaml.Documents[0].RootNode is not YamlMappingNode root) throw new FormatException("not a mapping of items");
            foreach (var (k, v) in root.Children)
            {
                // A key that is not a scalar makes this cast throw, and the first catch below
                // turns that into a FormatException.
                var item = ((YamlScalarNode)k).Value ?? "";
                if (v is not YamlMappingNode m) throw new FormatException($"{item}: not a mapping of names");
                // A missing language, or a value that is not a scalar, gives an empty string, so
                // an entry with only "en" still loads.
                string Name(string lang) =>
                    m.Children.TryGetValue(new YamlScalarNode(lang), out var n) && n is YamlScalarNode s ? s.Value ?? "" : "";
                table[item] = (Name("en"), Name("ja"));
            }
        }
        catch (Exception e) when (e is not FormatException and not FileNotFoundException and not DirectoryNotFoundException)
        {
            throw new FormatException($"{FileName}: {e.Message}", e);
        }
        catch (FormatException e)
        {
            // Puts the file name before the errors thrown above, as in "ItemNames.yaml: not a
            // mapping of items".
            throw new FormatException($"{FileName}: {e.Message}", e);
        }
        return new ItemNames(table);
    }

    /// <summary>The item's name in that language ("ja" Japanese, anything else English); empty when unknown.</summary>
    public string Name(string item, bool japanese) =>
        names.TryGetValue(item, out var n) ? (japanese ? n.Ja : n.En) : "";

    /// <summary>The running game's table, read once per run; an empty table when it cannot be read.</summary>
    public static ItemNames Current
    {
        get
        {
            var rt = Runtime.Current;
            var have = rt.TryGet<ItemNames>();
            if (have != null) return have;
            ItemNames table;
            try
            {
                var root = rt.TryGet<GameHost>()?.Options.ContentRoot;
                table = root != null ? Load(root) : new ItemNames(new());
            }
            catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
            {
                Log.Error("item names: " + e.Message);
                table = new ItemNames(new());
            }
            // The empty fallback is registered too, so a failed load is logged once and not tried
            // again in this run.
            rt.Register(table);
            return table;
        }
    }
}
