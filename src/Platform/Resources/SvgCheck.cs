using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using System.Xml;

namespace CatJar.Platform;

/// <summary>A content file (a picture, a sound recipe) is broken; the message names the file and the reason.</summary>
public sealed class ContentFileException : FormatException
{
    public ContentFileException(string file, string reason, Exception? inner = null)
        : base($"{file}: {reason}", inner)
    {
        File = file;
        Reason = reason;
    }

    public string File { get; }
    public string Reason { get; }
}

/// <summary>An SVG file as checked: its bytes (what is drawn is what was checked) and its own size.</summary>
public sealed record CheckedSvg(string File, byte[] Bytes, Vector2 Size);

/// <summary>
/// Reads and checks an SVG picture before anything draws it. The art is ours, but a damaged or
/// hostile file must not make the game hang, fill the memory, or reach outside the file: a
/// picture is a regular file of at most <see cref="MaxFileBytes"/>, well-formed XML without a
/// DTD, with an &lt;svg&gt; root and a size; it refers to nothing but its own elements ("#id"),
/// never to another file, a web address or a script; and its elements, with everything
/// &lt;use&gt; and url(#...) references bring in, are at most <see cref="MaxElements"/>, nested at
/// most <see cref="MaxDepth"/> deep. Anything else is a <see cref="ContentFileException"/>.
/// </summary>
public static partial class SvgCheck
{
    /// <summary>The largest picture read; the largest of ours is about 11 KB.</summary>
    public const long MaxFileBytes = 1024 * 1024;
    /// <summary>Elements drawn, references expanded; ours have a few hundred at most.</summary>
    public const int MaxElements = 20_000;
    /// <summary>Elements inside each other, references expanded; ours go a few deep.</summary>
    public const int MaxDepth = 64;

    [GeneratedRegex(@"url\(\s*(['""]?)([^)'""]*)\1\s*\)", RegexOptions.IgnoreCase)]
    private static partial Regex UrlRef();

    [GeneratedRegex(@"@import", RegexOptions.IgnoreCase)]
    private static partial Regex Import();

    /// <exception cref="ContentFileException">the file is not a picture we draw.</exception>
    public static CheckedSvg Read(string file)
    {
        var bytes = ReadBytes(file);
        return new CheckedSvg(file, bytes, Check(file, bytes));
    }

    private static byte[] ReadBytes(string file)
    {
        if (FileKind.TryFollow(file, out var kind, out ulong size))
        {
            if (kind != FileKind.Regular) throw new ContentFileException(file, $"not a picture: it is {kind}, not a regular file");
            if (size > MaxFileBytes) throw new ContentFileException(file, $"the picture is {size} bytes; pictures may be at most {MaxFileBytes}");
        }
        try
        {
            using var fs = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read);
            var buffer = new byte[Math.Min(MaxFileBytes + 1, Math.Max(fs.Length + 1, 1))];
            int total = 0, n;
            while (total < buffer.Length && (n = fs.Read(buffer, total, buffer.Length - total)) > 0) total += n;
            if (total > MaxFileBytes) throw new ContentFileException(file, $"the picture is larger than {MaxFileBytes} bytes");
            return buffer.AsSpan(0, total).ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentFileException(file, $"cannot read the picture ({e.Message})", e);
        }
    }

    /// <summary>One element as far as the bounds go: its children and what it refers to by id.</summary>
    private sealed class Node
    {
        public readonly List<Node> Children = new();
        public readonly List<string> Refs = new();
        public int Line;
        public long Expanded = -1;
        public int Depth;
        public bool Counting;
    }

    private static Vector2 Check(string file, byte[] bytes)
    {
        if (bytes.AsSpan().IndexOfAnyExcept(" \t\r\n"u8) < 0) throw new ContentFileException(file, "the picture is empty");
        string? width = null, height = null, viewBox = null;
        var ids = new Dictionary<string, Node>(StringComparer.Ordinal);
        Node? root = null;
        var open = new Stack<Node>();
        int elements = 0;
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
        try
        {
            using var reader = XmlReader.Create(new MemoryStream(bytes), settings);
            var info = (IXmlLineInfo)reader;
            reader.MoveToContent();
            if (reader.NodeType != XmlNodeType.Element || reader.LocalName != "svg")
                throw new ContentFileException(file, $"not an SVG picture (the root element is <{Printable.Of(reader.Name, 40)}>)");
            width = reader.GetAttribute("width");
            height = reader.GetAttribute("height");
            viewBox = reader.GetAttribute("viewBox");
            bool inStyle = false;
            do
            {
                switch (reader.NodeType)
                {
                    case XmlNodeType.Element:
                    {
                        if (++elements > MaxElements) throw Bound(file, $"more than {MaxElements} elements");
                        if (open.Count >= MaxDepth) throw Bound(file, $"elements nested deeper than {MaxDepth}", info.LineNumber);
                        var name = reader.LocalName;
                        if (name is "script" or "foreignObject")
                            throw Refused(file, info.LineNumber, $"<{name}> is not drawn: a picture holds shapes only");
                        var node = new Node { Line = info.LineNumber };
                        if (open.TryPeek(out var parent)) parent.Children.Add(node);
                        else root = node;
                        Attributes(file, reader, info, node, ids);
                        inStyle = name == "style";
                        if (!reader.IsEmptyElement) open.Push(node);
                        break;
                    }
                    case XmlNodeType.EndElement:
                        open.Pop();
                        inStyle = false;
                        break;
                    case XmlNodeType.Text or XmlNodeType.CDATA when inStyle:
                        if (Import().IsMatch(reader.Value)) throw Refused(file, info.LineNumber, "a style sheet may not @import another");
                        foreach (Match m in UrlRef().Matches(reader.Value)) Reference(file, info.LineNumber, m.Groups[2].Value, open.Peek());
                        break;
                }
            } while (reader.Read());
        }
        catch (XmlException e)
        {
            throw new ContentFileException(file, (e.LineNumber > 0 ? $"line {e.LineNumber}: " : "") + $"broken SVG ({e.Message})", e);
        }

        var seen = Expand(file, root!, ids, 1);
        if (seen.Expanded > MaxElements) throw Bound(file, $"more than {MaxElements} elements once its references are put in");
        return Size(file, width, height, viewBox);
    }

    private static void Attributes(string file, XmlReader reader, IXmlLineInfo info, Node node, Dictionary<string, Node> ids)
    {
        if (!reader.MoveToFirstAttribute()) return;
        do
        {
            var local = reader.LocalName;
            var value = reader.Value;
            if (local == "id" && reader.Prefix.Length == 0) ids.TryAdd(value, node);
            else if (local == "href")
            {
                var target = value.Trim();
                if (!target.StartsWith('#'))
                    throw Refused(file, info.LineNumber, $"href '{Printable.Of(target, 80)}' points outside the file (a picture may refer to its own elements only, as \"#id\")");
                node.Refs.Add(target[1..]);
            }
            else if (local.StartsWith("on", StringComparison.OrdinalIgnoreCase) && reader.Prefix.Length == 0)
                throw Refused(file, info.LineNumber, $"the script attribute '{local}' is not drawn: a picture holds shapes only");
            if (value.Contains("url(", StringComparison.OrdinalIgnoreCase))
                foreach (Match m in UrlRef().Matches(value)) Reference(file, info.LineNumber, m.Groups[2].Value, node);
            if (local == "style" && Import().IsMatch(value)) throw Refused(file, info.LineNumber, "a style may not @import another");
        } while (reader.MoveToNextAttribute());
        reader.MoveToElement();
    }

    private static void Reference(string file, int line, string target, Node node)
    {
        target = target.Trim();
        if (!target.StartsWith('#'))
            throw Refused(file, line, $"url({Printable.Of(target, 80)}) points outside the file (a picture may refer to its own elements only, as url(#id))");
        node.Refs.Add(target[1..]);
    }

    /// <summary>Counts the node with its children and what it refers to, each counted where it is used.</summary>
    private static Node Expand(string file, Node node, Dictionary<string, Node> ids, int depth)
    {
        if (node.Expanded >= 0)
        {
            if (depth - 1 + node.Depth > MaxDepth) throw Bound(file, $"elements nested deeper than {MaxDepth} once its references are put in", node.Line);
            return node;
        }
        if (node.Counting) throw Refused(file, node.Line, "an element refers to itself, or to something that holds it");
        if (depth > MaxDepth) throw Bound(file, $"elements nested deeper than {MaxDepth} once its references are put in", node.Line);
        node.Counting = true;
        long total = 1;
        int deepest = 0;
        void Add(Node n)
        {
            Expand(file, n, ids, depth + 1);
            total = Math.Min(total + n.Expanded, (long)MaxElements + 1);
            deepest = Math.Max(deepest, n.Depth);
        }
        foreach (var ch in node.Children) Add(ch);
        foreach (var r in node.Refs)
            if (ids.TryGetValue(r, out var target)) Add(target);
        if (total > MaxElements) throw Bound(file, $"more than {MaxElements} elements once its references are put in", node.Line);
        node.Counting = false;
        node.Expanded = total;
        node.Depth = deepest + 1;
        return node;
    }

    private static ContentFileException Bound(string file, string what, int line = 0) =>
        new(file, (line > 0 ? $"line {line}: " : "") + $"the picture has {what}");

    private static ContentFileException Refused(string file, int line, string reason) => new(file, $"line {line}: {reason}");

    /// <summary>The SVG's own size: the root's width and height (plain numbers or px), else its viewBox.</summary>
    private static Vector2 Size(string file, string? width, string? height, string? viewBox)
    {
        float? w = Length(width), h = Length(height);
        if (w is { } ww && h is { } hh) return new Vector2(ww, hh);
        if (viewBox != null)
        {
            var parts = viewBox.Split(new[] { ' ', ',', '\t', '\n', '\r' }, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 4 || !float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var vw)
                || !float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out var vh) || !(vw > 0) || !(vh > 0)
                || !float.IsFinite(vw) || !float.IsFinite(vh))
                throw new ContentFileException(file, $"the viewBox '{Printable.Of(viewBox, 80)}' is not four numbers with a positive width and height");
            // one given side keeps the viewBox's proportions
            if (w is { } onlyW) return new Vector2(onlyW, onlyW * vh / vw);
            if (h is { } onlyH) return new Vector2(onlyH * vw / vh, onlyH);
            return new Vector2(vw, vh);
        }
        throw new ContentFileException(file, "the picture has no size (width and height in px, or a viewBox)");
    }

    private static float? Length(string? text)
    {
        if (text == null) return null;
        var t = text.Trim();
        if (t.EndsWith("px", StringComparison.Ordinal)) t = t[..^2].TrimEnd();
        return float.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v > 0 && float.IsFinite(v) ? v : null;
    }
}
