using YamlDotNet.Core;
using YamlDotNet.Core.Events;

namespace CatJar.Platform;

/// <summary>A parsed YAML node that remembers where it stood in its file.</summary>
internal abstract class YNode
{
    protected YNode(Mark mark) => Mark = mark;
    public Mark Mark { get; }
    public abstract string Kind { get; }
}

internal sealed class YScalar : YNode
{
    public YScalar(Mark mark, string value, bool quoted) : base(mark)
    {
        Value = value;
        Quoted = quoted;
    }

    public string Value { get; }
    /// <summary>Written in quotes (or as a block): always text, never a number, bool or null.</summary>
    public bool Quoted { get; }
    public bool IsNull => !Quoted && Value is "" or "~" or "null" or "Null" or "NULL";
    public override string Kind => "a single value";
}

internal sealed class YSeq : YNode
{
    public YSeq(Mark mark) : base(mark) { }
    public List<YNode> Items { get; } = new();
    public override string Kind => "a list";
}

internal sealed class YMap : YNode
{
    public YMap(Mark mark) : base(mark) { }
    public List<(YScalar Key, YNode Value)> Pairs { get; } = new();
    public override string Kind => "a mapping";

    public YNode? Get(string key)
    {
        foreach (var (k, v) in Pairs) if (k.Value == key) return v;
        return null;
    }
}

/// <summary>
/// Reads one YAML document into <see cref="YNode"/>s through YamlDotNet's parser. Scene files are
/// data, read before anything checks them: anchors and aliases are refused (an alias can make a
/// ten-line file expand without end), and so is nesting deeper than <see cref="MaxDepth"/>.
/// </summary>
internal static class YamlTree
{
    /// <summary>Lists and mappings inside each other; the scenes use a fraction of this.</summary>
    public const int MaxDepth = 64;

    /// <summary>The document's root node, or null for an empty file.</summary>
    public static YNode? Parse(string text, string file)
    {
        try
        {
            var parser = new Parser(new StringReader(text));
            parser.Consume<StreamStart>();
            if (parser.TryConsume<StreamEnd>(out _)) return null;
            parser.Consume<DocumentStart>();
            var root = ReadNode(parser, file, 0);
            parser.Consume<DocumentEnd>();
            if (parser.Current is DocumentStart ds)
                throw At(file, ds.Start).Error("a scene file holds one document only");
            parser.Consume<StreamEnd>();
            return root;
        }
        catch (YamlException e)
        {
            // the parser names where the construct it was reading began; a tab is shown where it stands
            if (e.Message.Contains("tab", StringComparison.Ordinal) && IndentTab(text, (int)e.Start.Line) is { } tab)
                throw new Mark(file, tab.Line, tab.Column).Error("a tab in the indentation (YAML indents with spaces only)");
            throw At(file, e.Start).Error(e.Message);
        }
    }

    /// <summary>The first tab among the spaces that begin a line, from line <paramref name="fromLine"/> on.</summary>
    private static (int Line, int Column)? IndentTab(string text, int fromLine)
    {
        int line = 1, start = 0;
        while (start <= text.Length)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            if (line >= fromLine)
                for (int i = start; i < end && text[i] is ' ' or '\t'; i++)
                    if (text[i] == '\t') return (line, i - start + 1);
            start = end + 1;
            line++;
        }
        return null;
    }

    private static Mark At(string file, YamlDotNet.Core.Mark m) => new(file, (int)m.Line, (int)m.Column);

    private static YNode ReadNode(IParser parser, string file, int depth)
    {
        var ev = parser.Current ?? throw new InvalidOperationException("unexpected end of the YAML stream");
        var mark = At(file, ev.Start);
        if (ev is AnchorAlias alias)
            throw mark.Error($"aliases (*{alias.Value.Value}) are not allowed in scene files: write the value out, or use an include");
        if (ev is NodeEvent { Anchor.IsEmpty: false } anchored)
            throw mark.Error($"anchors (&{anchored.Anchor.Value}) are not allowed in scene files: write the value out, or use an include");
        switch (ev)
        {
            case Scalar s:
                parser.MoveNext();
                return new YScalar(mark, s.Value, s.Style is not (ScalarStyle.Plain or ScalarStyle.Any));
            case SequenceStart:
            {
                if (depth >= MaxDepth) throw mark.Error($"nested deeper than {MaxDepth} lists and mappings");
                parser.MoveNext();
                var node = new YSeq(mark);
                while (!parser.TryConsume<SequenceEnd>(out _)) node.Items.Add(ReadNode(parser, file, depth + 1));
                return node;
            }
            case MappingStart:
            {
                if (depth >= MaxDepth) throw mark.Error($"nested deeper than {MaxDepth} lists and mappings");
                parser.MoveNext();
                var node = new YMap(mark);
                while (!parser.TryConsume<MappingEnd>(out _))
                {
                    var key = ReadNode(parser, file, depth + 1);
                    if (key is not YScalar k) throw key.Mark.Error("a key must be a single value");
                    foreach (var (other, _) in node.Pairs)
                        if (other.Value == k.Value) throw k.Mark.Error($"duplicate key '{k.Value}' (first at line {other.Mark.Line})");
                    node.Pairs.Add((k, ReadNode(parser, file, depth + 1)));
                }
                return node;
            }
            default:
                throw mark.Error($"unexpected YAML event {ev.GetType().Name}");
        }
    }
}
