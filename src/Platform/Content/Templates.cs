namespace CatJar.Platform;

/// <summary>
/// A template file: named parameters (with defaults, or none when the include must give them)
/// and the list items it stands for.
/// <code>
/// params:
///   item:                # no value: every include must give it
///   size: [150, 150]     # the default
/// template:
///   - name: $item                         # a whole value: the parameter's node, as given
///     size: $size
///     components:
///       - {type: Image, Sprite: ItemImg/${item}}   # inside text: the parameter's text
/// </code>
/// </summary>
internal sealed class TemplateFile
{
    public TemplateFile(string file, Dictionary<string, YNode?> parameters, YSeq items)
    {
        File = file;
        Parameters = parameters;
        Items = items;
    }

    public string File { get; }
    /// <summary>Parameters by name; null where the include must give a value.</summary>
    public Dictionary<string, YNode?> Parameters { get; }
    public YSeq Items { get; }

    /// <summary>The file's parsed tree as a template, or null when it is a plain file (with 'objects').</summary>
    public static TemplateFile? From(string file, YNode? root)
    {
        if (root is not YMap map || map.Get("template") is null) return null;
        var parameters = new Dictionary<string, YNode?>(StringComparer.Ordinal);
        YSeq? items = null;
        foreach (var (k, v) in map.Pairs)
        {
            switch (k.Value)
            {
                case "params":
                    if (v is YScalar { IsNull: true }) break;
                    if (v is not YMap ps) throw v.Mark.Error($"'params' must be a mapping of names to defaults, not {v.Kind}");
                    foreach (var (pk, pv) in ps.Pairs)
                    {
                        if (!IsName(pk.Value)) throw pk.Mark.Error($"a parameter name is letters, digits and '_': '{pk.Value}'");
                        // "name:" with nothing after it has no default; "name: ~" has the default none
                        parameters[pk.Value] = pv is YScalar { Quoted: false, Value: "" } ? null : pv;
                    }
                    break;
                case "template":
                    items = v as YSeq ?? throw v.Mark.Error($"'template' must be a list, not {v.Kind}");
                    break;
                default:
                    throw k.Mark.Error($"unknown key '{k.Value}' (a template file has 'params' and 'template')");
            }
        }
        return new TemplateFile(file, parameters, items!);
    }

    internal static bool IsName(string s) =>
        s.Length > 0 && (char.IsAsciiLetter(s[0]) || s[0] == '_') && s.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');
}

/// <summary>
/// Expands the template includes of a parsed file before it is checked: in any list, an item
/// <c>{include: templates/X.yaml, with: {...}, key: value...}</c> naming a template file is
/// replaced by the template's items, with its parameters put in and the other keys given beside
/// <c>include</c> replacing the keys of the template's single item. Includes of plain files are
/// left for the compiler (they place a file's objects at build time).
/// </summary>
internal sealed class TemplateExpander
{
    /// <summary>Templates inside templates go this deep at most.</summary>
    public const int MaxDepth = 16;

    /// <summary>
    /// The values (scalars, lists and mappings) the template includes of one file may produce in
    /// all: a template included ten times by a template included ten times... multiplies, and is
    /// refused before it fills the memory. The real files produce a little over two thousand.
    /// </summary>
    public const long MaxNodes = 50_000;

    private readonly Func<string, Mark, YNode?> read;
    private readonly List<string> expanding = new();
    private long produced;

    /// <param name="read">The parsed tree of a file relative to the scenes folder (read once).</param>
    public TemplateExpander(Func<string, Mark, YNode?> read) => this.read = read;

    public YNode? Expand(YNode? root) => root == null ? null : Node(root);

    private YNode Node(YNode node) => node switch
    {
        YSeq seq => Seq(seq),
        YMap map => Map(map),
        _ => node,
    };

    private YNode Map(YMap map)
    {
        YMap? copy = null;
        for (int i = 0; i < map.Pairs.Count; i++)
        {
            var (k, v) = map.Pairs[i];
            var nv = Node(v);
            if (copy == null && ReferenceEquals(nv, v)) continue;
            if (copy == null)
            {
                copy = new YMap(map.Mark);
                for (int j = 0; j < i; j++) copy.Pairs.Add(map.Pairs[j]);
            }
            copy.Pairs.Add((k, nv));
        }
        return copy ?? map;
    }

    private YNode Seq(YSeq seq)
    {
        YSeq? copy = null;
        for (int i = 0; i < seq.Items.Count; i++)
        {
            var item = seq.Items[i];
            var expanded = Item(item);
            if (copy == null && expanded.Count == 1 && ReferenceEquals(expanded[0], item)) continue;
            if (copy == null)
            {
                copy = new YSeq(seq.Mark);
                copy.Items.AddRange(seq.Items.Take(i));
            }
            copy.Items.AddRange(expanded);
        }
        return copy ?? seq;
    }

    /// <summary>One list item: a template include becomes the template's items; anything else is expanded inside.</summary>
    private List<YNode> Item(YNode item)
    {
        if (item is not YMap map || map.Get("include") is not { } inc) return new List<YNode> { Node(item) };
        // a path naming a parameter ("${stage}") is a plain file chosen when the scene is built
        if (inc is YScalar { Value: var named } && named.Contains('$')) return new List<YNode> { item };
        var path = PlanCompiler.IncludePath(inc);
        var template = TemplateFile.From(path, read(path, inc.Mark));
        if (template == null) return new List<YNode> { item }; // a plain file: the compiler places it
        if (expanding.Contains(path))
            throw inc.Mark.Error("include cycle: " + string.Join(" -> ", expanding.SkipWhile(p => p != path).Append(path)));
        if (expanding.Count >= MaxDepth) throw inc.Mark.Error($"templates nest deeper than {MaxDepth}");

        var values = Values(template, map, inc.Mark);
        var items = Substitute.Items(template.Items, values, template);
        foreach (var it in items) produced += Size(it);
        if (produced > MaxNodes)
            throw inc.Mark.Error($"includes expand to more than {MaxNodes} values (at '{path}'): a template included many times inside a template included many times multiplies");
        var overrides = map.Pairs.Where(p => p.Key.Value is not ("include" or "with")).ToList();
        if (overrides.Count > 0)
        {
            if (items.Count != 1 || items[0] is not YMap single)
                throw overrides[0].Key.Mark.Error($"keys beside the include replace those of the template's single item, and '{path}' has {(items.Count == 1 ? items[0].Kind : items.Count + " items")}");
            var merged = new YMap(single.Mark);
            merged.Pairs.AddRange(single.Pairs);
            foreach (var (k, v) in overrides)
            {
                int at = merged.Pairs.FindIndex(p => p.Key.Value == k.Value);
                if (at >= 0) merged.Pairs[at] = (merged.Pairs[at].Key, v);
                else merged.Pairs.Add((k, v));
            }
            items = new List<YNode> { merged };
        }

        expanding.Add(path);
        try
        {
            // the items stand where the include was written: a problem with one is reported there
            var result = new List<YNode>();
            foreach (var it in items)
                foreach (var x in Item(it)) result.Add(x is YMap m ? Remarked(m, inc.Mark) : x);
            return result;
        }
        finally
        {
            expanding.RemoveAt(expanding.Count - 1);
        }
    }

    private static long Size(YNode node) => node switch
    {
        YSeq seq => 1 + seq.Items.Sum(Size),
        YMap map => 1 + map.Pairs.Sum(p => 1 + Size(p.Value)),
        _ => 1,
    };

    private static YMap Remarked(YMap map, Mark mark)
    {
        var copy = new YMap(mark);
        copy.Pairs.AddRange(map.Pairs);
        return copy;
    }

    /// <summary>The include's parameter values over the template's defaults; every parameter ends up with one.</summary>
    private static Dictionary<string, YNode> Values(TemplateFile template, YMap include, Mark at)
    {
        var given = new Dictionary<string, YNode>(StringComparer.Ordinal);
        if (include.Get("with") is { } with)
        {
            if (with is not YMap wm) throw with.Mark.Error($"'with' must be a mapping of parameter values, not {with.Kind}");
            foreach (var (k, v) in wm.Pairs)
            {
                if (!template.Parameters.ContainsKey(k.Value))
                    throw k.Mark.Error($"template '{template.File}' has no parameter '{k.Value}'{Known(template)}");
                given[k.Value] = v;
            }
        }
        foreach (var (name, def) in template.Parameters)
        {
            if (given.ContainsKey(name)) continue;
            if (def == null) throw at.Error($"template '{template.File}' needs the parameter '{name}'");
            given[name] = def;
        }
        return given;
    }

    private static string Known(TemplateFile t) =>
        t.Parameters.Count == 0 ? " (it has none)" : " (it has " + string.Join(", ", t.Parameters.Keys) + ")";

    /// <summary>Puts parameter values into a template's nodes: a whole "$name" value is the given node
    /// (a list given for a "$name" list item is spliced in); "${name}" inside text is the given text; "$$" is "$".</summary>
    private static class Substitute
    {
        public static List<YNode> Items(YSeq items, Dictionary<string, YNode> values, TemplateFile t)
        {
            var list = new List<YNode>();
            foreach (var it in items.Items)
            {
                if (Whole(it, values, t) is { } v)
                {
                    if (v is YSeq spliced) list.AddRange(spliced.Items);
                    else if (v is not YScalar { IsNull: true }) list.Add(v);
                    continue;
                }
                list.Add(Node(it, values, t));
            }
            return list;
        }

        private static YNode Node(YNode node, Dictionary<string, YNode> values, TemplateFile t)
        {
            switch (node)
            {
                case YScalar s:
                    return Whole(s, values, t) ?? Text(s, values, t);
                case YSeq seq:
                {
                    var copy = new YSeq(seq.Mark);
                    copy.Items.AddRange(Items(seq, values, t));
                    return copy;
                }
                case YMap map:
                {
                    var copy = new YMap(map.Mark);
                    foreach (var (k, v) in map.Pairs) copy.Pairs.Add((k, Node(v, values, t)));
                    return copy;
                }
                default:
                    return node;
            }
        }

        /// <summary>The value of a plain "$name" scalar, or null when the node is something else.</summary>
        private static YNode? Whole(YNode node, Dictionary<string, YNode> values, TemplateFile t)
        {
            if (node is not YScalar { Quoted: false } s || s.Value.Length < 2 || s.Value[0] != '$' || !TemplateFile.IsName(s.Value[1..])) return null;
            return values.TryGetValue(s.Value[1..], out var v) ? v : throw s.Mark.Error($"template '{t.File}' has no parameter '{s.Value[1..]}'");
        }

        private static YScalar Text(YScalar s, Dictionary<string, YNode> values, TemplateFile t)
        {
            if (!s.Value.Contains('$')) return s;
            var sb = new System.Text.StringBuilder();
            var text = s.Value;
            for (int i = 0; i < text.Length; i++)
            {
                char c = text[i];
                if (c != '$') { sb.Append(c); continue; }
                if (i + 1 < text.Length && text[i + 1] == '$') { sb.Append('$'); i++; continue; }
                if (i + 1 < text.Length && text[i + 1] == '{')
                {
                    int end = text.IndexOf('}', i + 2);
                    var name = end < 0 ? "" : text[(i + 2)..end];
                    if (!TemplateFile.IsName(name)) throw s.Mark.Error($"'${{' needs a parameter name and '}}' in '{text}' (write '$$' for a '$')");
                    if (!values.TryGetValue(name, out var v)) throw s.Mark.Error($"template '{t.File}' has no parameter '{name}'");
                    if (v is not YScalar vs) throw v.Mark.Error($"the parameter '{name}' is put into text, so it must be a single value, not {v.Kind}");
                    sb.Append(vs.Value);
                    i = end;
                    continue;
                }
                sb.Append(c);
            }
            return new YScalar(s.Mark, sb.ToString(), s.Quoted);
        }
    }
}
