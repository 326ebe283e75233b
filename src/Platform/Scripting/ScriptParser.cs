/*
 * Turns the text of an automation script into a list of commands, or stops at the first malformed
 * line with an exception that names it. Parse cuts the text into lines, ParseLine splits a line
 * into words and picks the argument checks by the first word, and ParseCheck does the same for the
 * second word of an `expect` line. Numbers are read here just to prove that they parse: Args keeps
 * the strings, and only targets come out as objects. No scene is consulted, so a well-formed
 * target may still name nothing. The parser keeps no state between calls.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace CatJar.Platform;

/// <summary>A script line that cannot be read: unknown command, wrong arguments, bad number or target.</summary>
public sealed class ScriptSyntaxException : Exception
{
    /// <summary>
    /// Message passes the source and the reason through Printable.Of, while LineText and Reason
    /// keep the raw strings.
    /// </summary>
    public ScriptSyntaxException(int line, string source, string reason)
        : base($"line {line}: {Printable.Of(source)}: {Printable.Of(reason)}")
    {
        Line = line;
        LineText = source;
        Reason = reason;
    }

    /// <summary>The line number, from 1.</summary>
    public int Line { get; }
    /// <summary>The line as written, without its comment.</summary>
    public string LineText { get; }
    public string Reason { get; }
}

/// <summary>What a script line points at.</summary>
public abstract record ScriptTarget(string Text)
{
    /// <summary>
    /// Sealed, because a derived record would otherwise generate its own ToString that lists its
    /// properties; this way each kind of target prints as the script wrote it.
    /// </summary>
    public sealed override string ToString() => Text;
}

/// <summary>`@stage/PATH`: below the current stage's root.</summary>
public sealed record StageTarget(string Text, string Path) : ScriptTarget(Text);

/// <summary>`A/B/C` (A found as a name is) or `/A/B` (A a root object).</summary>
public sealed record PathTarget(string Text, bool FromRoot, string First, string Rest) : ScriptTarget(Text);

/// <summary>`NAME`: a shown object of that name first, else a hidden one.</summary>
public sealed record NameTarget(string Text, string Name) : ScriptTarget(Text);

/// <summary>`X,Y`: a point in world units.</summary>
public sealed record PointTarget(string Text, Vector2 World) : ScriptTarget(Text);

/// <summary>One parsed line. <see cref="Name"/> is the command ("tap", "expect text"...).</summary>
public sealed class ScriptCommand
{
    public required int Line { get; init; }
    /// <summary>The line as written, without its comment.</summary>
    public required string Source { get; init; }
    /// <summary>
    /// For a check this is `expect`, one space and the kind, however the words were spaced in the
    /// script.
    /// </summary>
    public required string Name { get; init; }
    /// <summary>The arguments after the command (after the check's kind for `expect`).</summary>
    public required IReadOnlyList<string> Args { get; init; }
    /// <summary>The arguments that are targets, in order (drag: the slot is not one).</summary>
    public IReadOnlyList<ScriptTarget> Targets { get; init; } = Array.Empty<ScriptTarget>();

    /// <summary>
    /// The space in the prefix matches the names ParseCheck builds. A bare `expect` never becomes a
    /// command, since ParseCheck throws on it.
    /// </summary>
    public bool IsCheck => Name.StartsWith("expect ", StringComparison.Ordinal);

    /// <summary>Lines that only prepare the run; the game's first scene starts before the first other line.</summary>
    public bool IsSettingUp => Name is "lang" or "progress" or "stage" or "online" or "ads" or "log";

    public override string ToString() => $"line {Line}: {Source}";
}

/// <summary>Reads a whole script into commands; any malformed line stops it with <see cref="ScriptSyntaxException"/>.</summary>
public static class ScriptParser
{
    /// <summary>Item-list places a drag or an item check may name.</summary>
    public const int SlotCount = 5;

    public static IReadOnlyList<ScriptCommand> Parse(string text)
    {
        var result = new List<ScriptCommand>();
        // Split separates words at spaces and tabs only, so without this replacement the last word
        // of a line ending in CR LF would keep the CR and `yes` would not match.
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var cmd = ParseLine(lines[i], i + 1);
            if (cmd != null) result.Add(cmd);
        }
        return result;
    }

    /// <summary>One line; null for blank and comment lines.</summary>
    public static ScriptCommand? ParseLine(string raw, int lineNumber)
    {
        var (words, source) = Split(raw, lineNumber);
        // A line holding just `""` is not blank: it has one empty word and ends as an unknown
        // command.
        if (words.Count == 0) return null;
        // Builds the exception with this line's number and source already filled in, but does not
        // throw it; callers write `throw fail(...)`, which also tells the compiler that the path
        // ends there.
        var fail = (string why) => new ScriptSyntaxException(lineNumber, source, why);
        string verb = words[0];
        var rest = words.Skip(1).ToList();

        // Must run before a case indexes into rest, or a missing argument would surface as an
        // index error instead of a syntax error.
        void Count(int n)
        {
            if (rest.Count != n) throw fail($"'{verb}' takes {Plural(n, "argument")}, got {rest.Count}");
        }

        ScriptCommand Make(string name, IReadOnlyList<string> args, params ScriptTarget[] targets) => new()
        {
            Line = lineNumber,
            Source = source,
            Name = name,
            Args = args,
            Targets = targets,
        };

        // Matching is by exact case, so `Tap` is an unknown command.
        switch (verb)
        {
            case "lang":
            case "scene":
            case "give":
                Count(1);
                return Make(verb, rest);
            case "progress":
                Count(2);
                // The value is dropped on purpose: the call only refuses a bad number, and whoever
                // runs the command reads it again from Args.
                ReadInt(rest[1], fail);
                return Make(verb, rest);
            case "stage":
                Count(1);
                // Just the form is checked, so `stage -1` parses; IScriptGame.SetStage is where an
                // index can be refused.
                ReadInt(rest[0], fail);
                return Make(verb, rest);
            case "online":
                Count(1);
                OneOf(rest[0], fail, "yes", "no");
                return Make(verb, rest);
            case "ads":
                Count(1);
                OneOf(rest[0], fail, "ok", "nofill");
                return Make(verb, rest);
            case "log":
                Count(1);
                OneOf(rest[0], fail, "clear");
                return Make(verb, rest);
            case "wait":
                Count(1);
                ReadSeconds(rest[0], fail);
                return Make(verb, rest);
            case "frames":
                Count(1);
                // ReadInt accepts a sign, so negative counts have to be refused here; 0 passes.
                if (ReadInt(rest[0], fail) < 0) throw fail($"frame count must not be negative: '{rest[0]}'");
                return Make(verb, rest);
            case "tap":
            case "press":
                Count(1);
                return Make(verb, rest, ReadTarget(rest[0], fail, allowPoint: true));
            case "release":
                Count(0);
                return Make(verb, rest);
            case "drag":
                // A drag may pass over several targets, so this is a minimum and not an exact
                // count.
                if (rest.Count < 2) throw fail("'drag' takes an item slot and at least one target");
                ReadSlot(rest[0], fail);
                // The slot stays in Args but not in Targets: `drag 0 A B` gives Args 0, A, B and
                // Targets A, B, so Targets[i] belongs to Args[i + 1].
                return Make(verb, rest, rest.Skip(1).Select(t => ReadTarget(t, fail, allowPoint: true)).ToArray());
            case "key":
                Count(1);
                if (!rest[0].All(char.IsAsciiLetterOrDigit)) throw fail($"bad key name '{rest[0]}'");
                return Make(verb, rest);
            case "screenshot":
                Count(1);
                return Make(verb, rest);
            case "expect":
                // Make is handed over so that a check carries the same line number and source as
                // any other command.
                return ParseCheck(rest, fail, Make);
            default:
                throw fail($"unknown command '{verb}'");
        }
    }

    /// <summary>
    /// Here words starts at the check's kind, the `expect` itself being removed already. The
    /// delegate has no params form, so an explicit array is passed even when there are no targets.
    /// </summary>
    private static ScriptCommand ParseCheck(List<string> words, Func<string, ScriptSyntaxException> fail,
        Func<string, IReadOnlyList<string>, ScriptTarget[], ScriptCommand> make)
    {
        if (words.Count == 0) throw fail("'expect' needs a kind of check");
        var kind = words[0];
        var args = words.Skip(1).ToList();
        var name = "expect " + kind;

        void Count(int n)
        {
            if (args.Count != n) throw fail($"'{name}' takes {Plural(n, "argument")}, got {args.Count}");
        }

        switch (kind)
        {
            case "scene":
            case "log":
            case "nolog":
            case "opened":
                Count(1);
                return make(name, args, Array.Empty<ScriptTarget>());
            case "shown":
            case "hidden":
            case "missing":
                Count(1);
                // These checks ask about an object, so a point such as `1,2` is refused.
                return make(name, args, new[] { ReadTarget(args[0], fail, allowPoint: false) });
            case "text":
            case "fired":
                Count(2);
                // Only the first argument is a target. The second is free text and may be empty
                // when written as `""`.
                return make(name, args, new[] { ReadTarget(args[0], fail, allowPoint: false) });
            case "item":
                Count(2);
                ReadSlot(args[0], fail);
                return make(name, args, Array.Empty<ScriptTarget>());
            case "progress":
                Count(2);
                ReadInt(args[1], fail);
                return make(name, args, Array.Empty<ScriptTarget>());
            case "field":
                Count(2);
                // Called for its check alone; the two halves are not stored, and Args keeps
                // TYPE.FIELD as one string.
                SplitField(args[0], fail);
                return make(name, args, Array.Empty<ScriptTarget>());
            default:
                throw fail($"unknown check 'expect {kind}'");
        }
    }

    // ------------------------------------------------------------------ words

    /// <summary>Splits a line into words: spaces separate, `#` outside quotes ends the line,
    /// double quotes hold spaces with `\"` and `\\` as escapes. Also gives the line without its comment.</summary>
    internal static (List<string> Words, string Source) Split(string raw, int lineNumber)
    {
        var words = new List<string>();
        var sb = new StringBuilder();
        int end = raw.Length;
        int i = 0;
        while (i < raw.Length)
        {
            char c = raw[i];
            if (c == ' ' || c == '\t') { i++; continue; }
            // Also reached straight after a word, because the word loops stop at `#`: `tap Door#x`
            // gives `tap` and `Door`.
            if (c == '#') { end = i; break; }
            sb.Clear();
            // Inside quotes, spaces and `#` are plain characters. The word is added even when
            // empty, which is how a script writes an empty argument.
            if (c == '"')
            {
                int start = i;
                i++;
                bool closed = false;
                while (i < raw.Length)
                {
                    char q = raw[i];
                    if (q == '\\')
                    {
                        // The bounds test comes first, so a backslash at the very end of the line
                        // is reported as a bad escape rather than read past the end.
                        if (i + 1 < raw.Length && (raw[i + 1] == '"' || raw[i + 1] == '\\'))
                        {
                            sb.Append(raw[i + 1]);
                            i += 2;
                            continue;
                        }
                        throw new ScriptSyntaxException(lineNumber, raw.Trim(), $"unknown escape in quoted text at column {i + 1} (only \\\" and \\\\)");
                    }
                    if (q == '"') { closed = true; i++; break; }
                    sb.Append(q);
                    i++;
                }
                if (!closed) throw new ScriptSyntaxException(lineNumber, raw.Trim(), $"quoted text from column {start + 1} is not closed");
                // Refuses `"a"b` instead of joining the parts or making two words of them.
                if (i < raw.Length && raw[i] != ' ' && raw[i] != '\t' && raw[i] != '#')
                    throw new ScriptSyntaxException(lineNumber, raw.Trim(), $"quoted text must be followed by a space (column {i + 1})");
                words.Add(sb.ToString());
                continue;
            }
            // The first character is already known not to be a space, tab, `#` or quote, so this
            // loop takes at least one and an unquoted word is never empty.
            while (i < raw.Length && raw[i] != ' ' && raw[i] != '\t' && raw[i] != '#')
            {
                if (raw[i] == '"') throw new ScriptSyntaxException(lineNumber, raw.Trim(), $"a quote inside a word (column {i + 1})");
                sb.Append(raw[i]);
                i++;
            }
            words.Add(sb.ToString());
        }
        return (words, raw[..end].Trim());
    }

    // ------------------------------------------------------------------ argument forms

    internal static int ReadInt(string s, Func<string, ScriptSyntaxException> fail)
    {
        // Only a leading sign is allowed: spaces, thousands separators and values outside int all
        // fail.
        if (!int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)) throw fail($"bad whole number '{s}'");
        return v;
    }

    /// <summary>
    /// No sign or exponent is allowed, so `-1` and `1e3` fail while `0` and `.5` pass. The finite
    /// test is still needed, since .NET parses `NaN` and `Infinity` under any style.
    /// </summary>
    internal static double ReadSeconds(string s, Func<string, ScriptSyntaxException> fail)
    {
        if (!double.TryParse(s, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var v) || !double.IsFinite(v))
            throw fail($"bad number of seconds '{s}'");
        // a wait is counted in frames; more than an int of them is a typo, not a plan
        if (v / GameHost.ScriptFrame > int.MaxValue - 1) throw fail($"too long a wait: '{s}' seconds");
        return v;
    }

    /// <summary>
    /// Digits only, so a minus sign already fails the parse and just the upper bound needs a test:
    /// 4 passes, 5 and `-1` do not.
    /// </summary>
    internal static int ReadSlot(string s, Func<string, ScriptSyntaxException> fail)
    {
        if (!int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var v) || v >= SlotCount)
            throw fail($"bad item slot '{s}' (0 to {SlotCount - 1})");
        return v;
    }

    /// <summary>
    /// Needs exactly one dot with text on both sides: `Door.open` gives Door and open, while
    /// `.open`, `Door.` and `A.B.C` fail.
    /// </summary>
    internal static (string Type, string Member) SplitField(string s, Func<string, ScriptSyntaxException> fail)
    {
        int dot = s.IndexOf('.');
        if (dot <= 0 || dot == s.Length - 1 || s.IndexOf('.', dot + 1) >= 0) throw fail($"bad field '{s}' (TYPE.FIELD)");
        return (s[..dot], s[(dot + 1)..]);
    }

    private static void OneOf(string s, Func<string, ScriptSyntaxException> fail, params string[] allowed)
    {
        if (!allowed.Contains(s)) throw fail($"expected {string.Join(" or ", allowed)}, got '{s}'");
    }

    internal static ScriptTarget ReadTarget(string s, Func<string, ScriptSyntaxException> fail, bool allowPoint)
    {
        if (s.Length == 0) throw fail("empty target");
        if (s.StartsWith('@'))
        {
            const string prefix = "@stage/";
            if (!s.StartsWith(prefix, StringComparison.Ordinal) || s.Length == prefix.Length) throw fail($"bad target '{s}' (@stage/PATH)");
            var path = s[prefix.Length..];
            CheckPath(path, s, fail);
            return new StageTarget(s, path);
        }
        if (s.Contains(','))
        {
            var parts = s.Split(',');
            // The form is tested before allowPoint, so `1,2,3` is reported as a bad point even
            // where no point is accepted.
            if (parts.Length != 2 || !TryCoord(parts[0], out var x) || !TryCoord(parts[1], out var y)) throw fail($"bad point '{s}' (X,Y)");
            if (!allowPoint) throw fail($"a point '{s}' is not an object");
            return new PointTarget(s, new Vector2(x, y));
        }
        if (s.Contains('/'))
        {
            bool fromRoot = s.StartsWith('/');
            // The leading slash is dropped first, because CheckPath would take it for an empty
            // name.
            var path = fromRoot ? s[1..] : s;
            if (path.Length == 0) throw fail($"bad target '{s}'");
            CheckPath(path, s, fail);
            int slash = path.IndexOf('/');
            // `A/B/C` gives First A and Rest B/C. Rest is empty only for a root alone, such as
            // `/A`, since a path without a leading slash has one further on.
            return slash < 0
                ? new PathTarget(s, fromRoot, path, string.Empty)
                : new PathTarget(s, fromRoot, path[..slash], path[(slash + 1)..]);
        }
        return new NameTarget(s, s);
    }

    /// <summary>
    /// Catches `A//B` and `A/`. The message quotes the whole target, not the shortened path that
    /// was checked.
    /// </summary>
    private static void CheckPath(string path, string whole, Func<string, ScriptSyntaxException> fail)
    {
        if (path.Split('/').Any(p => p.Length == 0)) throw fail($"bad target '{whole}' (empty name in the path)");
    }

    /// <summary>
    /// Invariant culture keeps the point as decimal mark on every machine, leaving the comma free
    /// to separate X from Y.
    /// </summary>
    private static bool TryCoord(string s, out float v) =>
        float.TryParse(s, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);

    private static string Plural(int n, string word) => n == 1 ? $"1 {word}" : $"{n} {word}s";
}
