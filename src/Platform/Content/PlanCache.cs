using System.Collections.Concurrent;

namespace CatJar.Platform;

/// <summary>
/// The checked plans of one scenes folder, shared by every scene source of the process that
/// knows the same component classes: each file is read, parsed and checked once, and again only
/// when it (or a template it expands) changes on disk (its size or time of writing).
/// </summary>
internal sealed class PlanCache
{
    private static readonly ConcurrentDictionary<string, PlanCache> All = new(StringComparer.Ordinal);

    private readonly string scenesDir;
    private readonly PlanCompiler compiler;
    private readonly object gate = new();
    private readonly Dictionary<string, Entry> plans = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (YNode? Node, Stamp Stamp)> raw = new(StringComparer.Ordinal);

    private PlanCache(string scenesDir, ComponentTypes types)
    {
        this.scenesDir = scenesDir;
        compiler = new PlanCompiler(types);
    }

    /// <summary>The cache of a folder for these component classes.</summary>
    public static PlanCache For(string scenesDir, ComponentTypes types) =>
        All.GetOrAdd(scenesDir + "\n" + types.Signature, _ => new PlanCache(scenesDir, types));

    private sealed record Entry(FilePlan Plan, Stamp[] Files);

    /// <summary>What a file was when it was read.</summary>
    private readonly record struct Stamp(string Full, long Length, DateTime Written)
    {
        public static Stamp Of(string full)
        {
            var info = new FileInfo(full);
            return info.Exists ? new Stamp(full, info.Length, info.LastWriteTimeUtc) : new Stamp(full, -1, default);
        }

        public bool Current => Of(Full) == this;
    }

    /// <summary>The checked plan of a file (relative to the scenes folder).</summary>
    public FilePlan Plan(string relative, Mark requestedAt)
    {
        lock (gate)
        {
            if (plans.TryGetValue(relative, out var entry) && entry.Files.All(f => f.Current)) return entry.Plan;
            var files = new List<Stamp>();
            YNode? Read(string rel, Mark at)
            {
                var (node, stamp) = Raw(rel, at);
                files.Add(stamp);
                return node;
            }
            var root = Read(relative, requestedAt);
            if (TemplateFile.From(relative, root) != null)
                throw requestedAt.Error($"'{relative}' is a template: it is included as an item of a list, with its parameters");
            root = new TemplateExpander(Read).Expand(root);
            var plan = compiler.CompileFile(relative, root);
            plans[relative] = new Entry(plan, files.Distinct().ToArray());
            return plan;
        }
    }

    /// <summary>The parsed tree of a file (relative to the scenes folder) and what the file was.</summary>
    private (YNode? Node, Stamp Stamp) Raw(string relative, Mark requestedAt)
    {
        if (raw.TryGetValue(relative, out var known) && known.Stamp.Current) return known;
        var full = Path.Combine(scenesDir, relative);
        var stamp = Stamp.Of(full);
        if (stamp.Length < 0) throw requestedAt.Error($"included file not found: '{relative}'");
        string text;
        try
        {
            if (stamp.Length > YamlSceneSource.MaxFileBytes) throw new SceneLoadException(relative, 1, 1, $"the file is {stamp.Length} bytes; scene files may be at most {YamlSceneSource.MaxFileBytes}");
            text = File.ReadAllText(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw requestedAt.Error($"cannot read '{relative}': {e.Message}");
        }
        var read = (YamlTree.Parse(text, relative), stamp);
        raw[relative] = read;
        return read;
    }
}
