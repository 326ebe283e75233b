using System.Globalization;
using System.Text;
using System.Text.Json;

namespace CatJar.Explorer;

/// <summary>A state found along the way, with the moves that reach it as a walkthrough script.</summary>
public sealed class FoundState
{
    /// <summary>
    /// The id of the search node, which the Markdown prints beside each dead end.
    /// </summary>
    public int State { get; set; }
    public int Moves { get; set; }
    public string[] Items { get; set; } = Array.Empty<string>();
    public int Wall { get; set; }
    /// <summary>The last move, as it reads in the script.</summary>
    public string LastMove { get; set; } = "";
    /// <summary>
    /// Emptied for a game over whose last move already has a script from an earlier entry.
    /// </summary>
    public List<string> Script { get; set; } = new();
    /// <summary>For dead ends: the first dead state on its way (where the player went wrong); for game overs: the first reached by its last move.</summary>
    public bool Entry { get; set; }
}

/// <summary>What the explorer found on one stage.</summary>
public sealed class StageReport
{
    public int Stage { get; set; }
    public string Name { get; set; } = "";
    public bool Complete { get; set; }
    public string? CutBy { get; set; }
    /// <summary>"yes", "no" or "unknown".</summary>
    public string Clear { get; set; } = "unknown";
    public int? ClearMoves { get; set; }
    public List<string>? ClearScript { get; set; }
    public bool? ClearScriptPasses { get; set; }
    public string? ClearScriptOutput { get; set; }
    /// <summary>"none", "found" or "unknown" (a cut search never says none).</summary>
    public string DeadEndVerdict { get; set; } = "unknown";
    public List<FoundState> DeadEnds { get; set; } = new();
    public List<FoundState> GameOvers { get; set; } = new();
    public List<string> ItemsHeld { get; set; } = new();
    public List<string> ItemsNeverUsed { get; set; } = new();
    public List<string> PickupsNeverTaken { get; set; } = new();
    public List<string> TapsNeverReached { get; set; } = new();
    public List<string> DropTargetsNothingAccepts { get; set; } = new();
    /// <summary>Pickups that a dragged item can be dropped on, with what they took.</summary>
    public List<string> PickupsTakingDrops { get; set; } = new();
    /// <summary>Objects that take taps only at an edge: their centre is covered.</summary>
    public List<string> TapsOffCentre { get; set; } = new();
    /// <summary>Drops aimed at one target that the slot's sensor gave to another (an overlapping collider).</summary>
    public List<string> DropsLandingElsewhere { get; set; } = new();
    public List<string> Unsettled { get; set; } = new();
    /// <summary>Moves that leave the stage scene other than the finale's end.</summary>
    public List<string> StagesLeft { get; set; } = new();
    public int States { get; set; }
    public int MovesTried { get; set; }
    public int Replays { get; set; }
    /// <summary>The hint table has this stage and its clear was found: the two lists below hold.</summary>
    public bool HintsChecked { get; set; }
    /// <summary>Steps of the shortest clear (walking between walls aside) that no hint of the stage names.</summary>
    public List<string> StepsNoHintNames { get; set; } = new();
    /// <summary>Hints of the stage that name no step of the shortest clear.</summary>
    public List<string> HintsNamingNothing { get; set; } = new();
    /// <summary>Moves undone by their way back instead of a new run.</summary>
    public int Returns { get; set; }
    public long Frames { get; set; }
    public double Seconds { get; set; }
    public double StartupSeconds { get; set; }
    public int Workers { get; set; }
    public double StatesPerSecond { get; set; }
    public List<string> GameErrors { get; set; } = new();
    public List<string> MoveErrors { get; set; } = new();

    /// <summary>
    /// The faults that fail the stage: no clear found, a dead end, a walkthrough that does not
    /// pass, a pickup that takes a drop, a move that could not be played, an error the game logged.
    /// </summary>
    public IEnumerable<string> Faults()
    {
        // "unknown" is a fault as well, so a search cut before it found the clear fails the stage.
        if (Clear != "yes") yield return $"stage {Stage} {Name}: the clear is {(Clear == "no" ? "not reachable" : "not found within the bounds")}";
        // Only entries count, so a chain of dead states behind one wrong move gives a single
        // fault.
        foreach (var d in DeadEnds.Where(d => d.Entry))
            yield return $"stage {Stage} {Name}: dead end after {d.Moves} moves (last: {d.LastMove}), holding [{string.Join(", ", d.Items)}]";
        if (ClearScriptPasses == false) yield return $"stage {Stage} {Name}: the clear's walkthrough does not pass: {ClearScriptOutput}";
        foreach (var p in PickupsTakingDrops) yield return $"stage {Stage} {Name}: a pickup takes drops: {p}";
        foreach (var e in MoveErrors) yield return $"stage {Stage} {Name}: {e}";
        // Build leaves this list empty for the finale, where leaving the scene is the proper
        // ending.
        foreach (var l in StagesLeft) yield return $"stage {Stage} {Name}: a move leaves the stage: {l}";
        foreach (var e in GameErrors) yield return $"stage {Stage} {Name}: the game logged an error: {e}";
    }
}

internal static class Analysis
{
    public static StageReport Build(ExploreOptions o, List<Node> all, JobResult root, string? cut, double seconds, int workers)
    {
        var r = new StageReport
        {
            Stage = o.Stage,
            Name = StageExplorer.StageName(o.Stage),
            Complete = cut == null,
            CutBy = cut,
            States = all.Count,
            MovesTried = all.Sum(n => n.Edges.Count),
            Workers = workers,
        };
        r.StatesPerSecond = seconds > 0 ? Math.Round(all.Count / seconds, 1) : 0;
        var preamble = root.Preamble;

        var ends = CanEnd(all);

        // the clear; the finale ends instead by leaving the stage for the title
        bool finale = r.Name == "Last";
        var clear = all.Where(n => n.View.Terminal == "clear" || (finale && n.View.Terminal?.StartsWith("left:", StringComparison.Ordinal) == true))
            .OrderBy(n => n.Depth).ThenBy(n => n.Id).FirstOrDefault();
        if (clear != null)
        {
            r.Clear = "yes";
            r.ClearMoves = clear.Depth;
            r.ClearScript = Script(o, preamble, clear, finale ? "the shortest way through the finale" : "the shortest way to the clear",
                clear.View.Terminal == "clear"
                    ? new[] { "expect shown ClearPanel", $"expect progress PLAYOKSTAGE {o.Stage + 1}" }
                    : new[] { "expect scene " + clear.View.Terminal![5..] });
        }
        else r.Clear = cut == null ? "no" : "unknown";
        if (clear != null)
        {
            var moves = new List<Move>();
            for (var n = clear; n.Parent != null; n = n.Parent)
                moves.Insert(0, n.Parent.Edges.First(e => ReferenceEquals(e.To, n)).Move);
            Hints.Report(r, moves, clear.Labels, Hints.Read(o.ContentRoot).GetValueOrDefault(o.Stage));
        }

        // dead ends: a state that can reach neither; proven when everything after it was expanded
        var stuck = all.Where(n => n.View.Terminal == null && !ends.Contains(n)).ToList();
        var proven = stuck.Where(n => Closed(n)).ToHashSet();
        foreach (var n in proven.OrderBy(n => n.Depth).ThenBy(n => n.Id))
        {
            bool entry = n.Parent == null || !proven.Contains(n.Parent);
            r.DeadEnds.Add(Found(o, preamble, n, entry, "a dead end: neither the clear nor a game over can be reached from here",
                Pins(n).Concat(new[] { "expect hidden ClearPanel", "expect hidden GameOverPanel" })));
        }
        r.DeadEndVerdict = r.DeadEnds.Count > 0 ? "found" : cut == null ? "none" : "unknown";

        // every game over; the first of each last move (the mishap itself) gets its script
        var mishaps = new HashSet<string>(StringComparer.Ordinal);
        foreach (var n in all.Where(n => n.View.Terminal == "gameover").OrderBy(n => n.Depth).ThenBy(n => n.Id))
        {
            var g = Found(o, preamble, n, mishaps.Add(n.Labels.Count > 0 ? n.Labels[^1] : Last(n)), "a game over", new[] { "expect shown GameOverPanel", "expect hidden ClearPanel" });
            if (!g.Entry) g.Script = new List<string>();
            r.GameOvers.Add(g);
        }

        // what was never used, reached or accepted
        var held = all.SelectMany(n => n.View.Items).ToHashSet(StringComparer.Ordinal);
        var edges = all.SelectMany(n => n.Edges).ToList();
        var used = edges.Where(e => e.Move.Kind == "drag" && e.Result.Accepted).Select(e => e.Move.Item!).ToHashSet(StringComparer.Ordinal);
        r.ItemsHeld = held.OrderBy(x => x, StringComparer.Ordinal).ToList();
        r.ItemsNeverUsed = held.Where(i => !used.Contains(i)).OrderBy(x => x, StringComparer.Ordinal).ToList();
        var pickups = root.Pickups ?? new List<string>();
        r.PickupsNeverTaken = pickups.Where(p => !held.Contains(LastName(p))).ToList();
        var offeredTaps = all.SelectMany(n => n.View.Moves).Where(m => m.Kind is "tap" or "hold" && m.Target != null).SelectMany(m => m.Also == null ? new[] { m.Target! } : m.Also.Prepend(m.Target!)).ToHashSet(StringComparer.Ordinal);
        r.TapsNeverReached = (root.Tappables ?? new List<string>()).Where(t => !offeredTaps.Contains(t)).ToList();
        var drops = all.SelectMany(n => n.View.Moves).Where(m => m.Kind == "drag").Select(m => m.Target!).ToHashSet(StringComparer.Ordinal);
        var taking = edges.Where(e => e.Move.Kind == "drag" && e.Result.Accepted).GroupBy(e => e.Move.Target!)
            .ToDictionary(g => g.Key, g => g.Select(e => e.Move.Item!).Distinct().OrderBy(x => x, StringComparer.Ordinal).ToList());
        var onPickup = edges.Where(e => e.Move.Kind == "drag" && e.Result.OnPickup).Select(e => e.Move.Target!).ToHashSet(StringComparer.Ordinal);
        var offPickup = edges.Where(e => e.Move.Kind == "drag" && !e.Result.OnPickup).Select(e => e.Move.Target!).ToHashSet(StringComparer.Ordinal);
        // a pickup is never a drop target: only objects offered when they were none count here
        r.DropTargetsNothingAccepts = drops.Where(d => !taking.ContainsKey(d) && (offPickup.Contains(d) || !onPickup.Contains(d))).OrderBy(x => x, StringComparer.Ordinal).ToList();
        foreach (var g in edges.Where(e => e.Move.Kind == "drag" && e.Result.Accepted && e.Result.OnPickup && e.Result.DropTarget == LastName(e.Move.Target!)).GroupBy(e => e.Move.Target!))
            r.PickupsTakingDrops.Add($"{g.Key} takes {string.Join(", ", g.Select(e => e.Move.Item!).Distinct().OrderBy(x => x, StringComparer.Ordinal))}");
        if (!finale)
            r.StagesLeft = all.Where(n => n.View.Terminal?.StartsWith("left:", StringComparison.Ordinal) == true)
                .Select(n => $"for {n.View.Terminal![5..]} after {n.Depth} moves ({(n.Labels.Count > 0 ? n.Labels[^1] : "")})").ToList();
        r.DropsLandingElsewhere = edges.Where(e => e.Move.Kind == "drag" && e.Result.DropTarget != null && e.Result.DropTarget != LastName(e.Move.Target!))
            .Select(e => $"{e.Move.Target} took the drop as {e.Result.DropTarget}").Distinct(StringComparer.Ordinal).OrderBy(x => x, StringComparer.Ordinal).ToList();
        r.TapsOffCentre = all.SelectMany(n => n.View.Moves).Where(m => m.Kind == "tap" && m.OffCentre).Select(m => m.Target!)
            .Distinct(StringComparer.Ordinal).OrderBy(x => x, StringComparer.Ordinal).ToList();
        r.Unsettled = all.Where(n => !n.View.Settled).Select(n => $"state {n.Id} after {n.Depth} moves: {Last(n)}").ToList();
        return r;

    }

    /// <summary>Everything reachable from the state was expanded: what it cannot reach is proven.</summary>
    private static bool Closed(Node start)
    {
        var seen = new HashSet<Node> { start };
        var q = new Queue<Node>(seen);
        while (q.Count > 0)
        {
            var n = q.Dequeue();
            if (!n.Expanded) return false;
            foreach (var e in n.Edges) if (seen.Add(e.To)) q.Enqueue(e.To);
        }
        return true;
    }

    /// <summary>The states that can still end: backwards from every clear and game over.</summary>
    private static HashSet<Node> CanEnd(List<Node> all)
    {
        var reverse = all.ToDictionary(n => n, _ => new List<Node>());
        foreach (var n in all) foreach (var e in n.Edges) reverse[e.To].Add(n);
        var ends = new HashSet<Node>(all.Where(n => n.View.Terminal != null));
        var queue = new Queue<Node>(ends);
        while (queue.Count > 0)
        {
            var n = queue.Dequeue();
            foreach (var p in reverse[n]) if (ends.Add(p)) queue.Enqueue(p);
        }
        return ends;
    }

    /// <summary>The states whose scripts the report gives: the ends and the states that cannot end.</summary>
    public static IEnumerable<Node> Reported(List<Node> all)
    {
        var ends = CanEnd(all);
        return all.Where(n => n.View.Terminal != null || (!ends.Contains(n) && Closed(n)));
    }

    /// <summary>
    /// "Wall/Desk/Key" gives "Key". Without a slash, LastIndexOf returns -1, the slice starts at 0
    /// and the whole name comes back.
    /// </summary>
    private static string LastName(string path) => path[(path.LastIndexOf('/') + 1)..];

    /// <summary>
    /// Path holds the script lines of each move, so this is the first line of the last move, or an
    /// empty text if that move has no lines.
    /// </summary>
    private static string Last(Node n) => n.Path.Count == 0 ? "(the start)" : n.Path[^1].FirstOrDefault() ?? "";

    /// <summary>Checks that pin a state down in its script: the items held.</summary>
    private static IEnumerable<string> Pins(Node n)
    {
        // Covers slots 0 to 4 whatever is held, so an extra item fails the script as surely as a
        // missing one. With two items held, slots 0 and 1 name them and slots 2 to 4 must be
        // empty.
        for (int i = 0; i < 5; i++)
            yield return i < n.View.Items.Length ? $"expect item {i} {n.View.Items[i]}" : $"expect item {i} empty";
    }

    /// <summary>
    /// Shared by dead ends and game overs, which differ only in the entry mark, the description and
    /// the closing checks.
    /// </summary>
    private static FoundState Found(ExploreOptions o, List<string> preamble, Node n, bool entry, string what, IEnumerable<string> checks) => new()
    {
        State = n.Id,
        Moves = n.Depth,
        Items = n.View.Items,
        Wall = n.View.Wall,
        LastMove = n.Labels.Count > 0 ? n.Labels[^1] : Last(n),
        Entry = entry,
        Script = Script(o, preamble, n, what, checks),
    };

    /// <summary>
    /// The order matters when the script is played: first the preamble taken from the root job,
    /// then the lines of each move, and last the checks on the state they reach.
    /// </summary>
    private static List<string> Script(ExploreOptions o, List<string> preamble, Node n, string what, IEnumerable<string> checks)
    {
        var lines = new List<string>
        {
            $"# Stage {o.Stage} {StageExplorer.StageName(o.Stage)}: {what}, in {n.Depth} moves.",
            "# Written by the stage explorer; each move is followed by the frames the game took to settle.",
        };
        lines.AddRange(preamble);
        int k = 0;
        foreach (var m in n.Path)
        {
            // Moves are numbered from 1 while labels are indexed from 0. A move without a label
            // gets an empty one, so the two lists may differ in length.
            lines.Add($"# move {k + 1}: {(k < n.Labels.Count ? n.Labels[k] : "")}");
            k++;
            lines.AddRange(m);
        }
        lines.AddRange(checks);
        return lines;
    }
}

/// <summary>The report as Markdown and JSON, and the scripts as files.</summary>
public static class ReportWriter
{
    public static string Markdown(IReadOnlyList<StageReport> reports)
    {
        var sb = new StringBuilder();
        sb.AppendLine("# Stage explorer report");
        sb.AppendLine();
        sb.AppendLine("| stage | search | clear | dead ends | game overs | states | moves tried | seconds | states/s |");
        sb.AppendLine("|---|---|---|---|---|---|---|---|---|");
        foreach (var r in reports)
            sb.AppendLine($"| {r.Stage} {r.Name} | {(r.Complete ? "complete" : "cut")} | {ClearText(r)} | {DeadText(r)} | {r.GameOvers.Count} | {r.States} | {r.MovesTried} | {F(r.Seconds)} | {F(r.StatesPerSecond)} |");
        foreach (var r in reports)
        {
            sb.AppendLine();
            sb.AppendLine($"## Stage {r.Stage} {r.Name}");
            sb.AppendLine();
            sb.AppendLine($"- search: {(r.Complete ? "complete" : "cut by the " + r.CutBy)}; {r.States} states, {r.MovesTried} moves tried, {r.Replays} replays, {r.Returns} ways back, {r.Frames} frames, {F(r.Seconds)} s on {r.Workers} game process{(r.Workers == 1 ? "" : "es")} (start-up {F(r.StartupSeconds)} s), {F(r.StatesPerSecond)} states/s");
            sb.AppendLine($"- clear: {ClearText(r)}{(r.ClearMoves != null ? $" in {r.ClearMoves} moves" : "")}{(r.ClearScriptPasses == null ? "" : r.ClearScriptPasses == true ? "; its walkthrough passes" : "; its walkthrough FAILS")}");
            sb.AppendLine($"- dead ends: {DeadText(r)}");
            foreach (var d in r.DeadEnds.Where(d => d.Entry))
                sb.AppendLine($"  - after {d.Moves} moves, last `{d.LastMove}`, holding [{string.Join(", ", d.Items)}] on wall {d.Wall} (state {d.State})");
            sb.AppendLine($"- game overs: {(r.GameOvers.Count == 0 ? "none reached" : $"{r.GameOvers.Count} states; " + string.Join("; ", r.GameOvers.Where(g => g.Entry).Select(g => $"after {g.Moves} moves by `{g.LastMove}`")))}");
            sb.AppendLine($"- items held: {List(r.ItemsHeld)}; never used: {List(r.ItemsNeverUsed)}");
            sb.AppendLine($"- pickups never taken: {List(r.PickupsNeverTaken)}");
            sb.AppendLine($"- taps never reached: {List(r.TapsNeverReached)}");
            sb.AppendLine($"- drop targets that take nothing: {List(r.DropTargetsNothingAccepts)}");
            sb.AppendLine($"- pickups that take drops: {List(r.PickupsTakingDrops)}");
            sb.AppendLine($"- taps whose centre is covered (reached at an edge): {List(r.TapsOffCentre)}");
            sb.AppendLine($"- drops that land on another target than aimed at: {List(r.DropsLandingElsewhere)}");
            if (r.HintsChecked)
            {
                sb.AppendLine($"- steps of the clear no hint names: {List(r.StepsNoHintNames)}");
                sb.AppendLine($"- hints that name nothing of the clear: {List(r.HintsNamingNothing)}");
            }
            if (r.Unsettled.Count > 0) sb.AppendLine($"- did not settle: {List(r.Unsettled)}");
            if (r.GameErrors.Count > 0) sb.AppendLine($"- the game logged: {List(r.GameErrors.Select(e => e.Replace("\n", " ")))}");
            if (r.MoveErrors.Count > 0) sb.AppendLine($"- moves that could not be played: {List(r.MoveErrors)}");
        }
        return sb.ToString();
    }

    private static string ClearText(StageReport r) => r.Clear switch { "yes" => "reachable", "no" => "NOT reachable", _ => "unknown" };

    /// <summary>
    /// Gives both counts, for example "2 found (7 dead states)" when two wrong moves lead into
    /// seven states. Dead ends found in a cut search are certain, but the list may not be full, and
    /// the text says so.
    /// </summary>
    private static string DeadText(StageReport r) => r.DeadEndVerdict switch
    {
        "none" => "none",
        "found" => $"{r.DeadEnds.Count(d => d.Entry)} found ({r.DeadEnds.Count} dead states){(r.Complete ? "" : "; the search was cut, there may be more")}",
        _ => "unknown (the search was cut)",
    };

    /// <summary>
    /// Copies the sequence first, because it is both counted and walked. An empty one reads "none",
    /// so no bullet ends in a blank.
    /// </summary>
    private static string List(IEnumerable<string> xs)
    {
        var l = xs.ToList();
        return l.Count == 0 ? "none" : string.Join(", ", l.Select(x => $"`{x}`"));
    }

    /// <summary>
    /// The invariant culture keeps the decimal point on every system, with at most two decimals and
    /// no trailing zeros: 12.50 becomes "12.5" and 3.00 becomes "3".
    /// </summary>
    private static string F(double d) => d.ToString("0.##", CultureInfo.InvariantCulture);

    public static string JsonText(IReadOnlyList<StageReport> reports) => JsonSerializer.Serialize(reports, Json.Pretty);

    /// <summary>Writes the report, the JSON and every script into the folder; returns the files written.</summary>
    public static List<string> WriteAll(string dir, IReadOnlyList<StageReport> reports)
    {
        // Does nothing if the folder already exists.
        Directory.CreateDirectory(dir);
        var files = new List<string>();
        // Replaces a file of the same name, leaves others in the folder alone, and records the
        // path for the caller to print.
        void Write(string name, string text)
        {
            var f = Path.Combine(dir, name);
            File.WriteAllText(f, text);
            files.Add(f);
        }
        Write("report.md", Markdown(reports));
        Write("report.json", JsonText(reports));
        foreach (var r in reports)
        {
            // The name part is lower-cased, so stage 3 named "Attic" would give files starting
            // with "stage3-attic".
            var stem = $"stage{r.Stage}-{r.Name.ToLowerInvariant()}";
            if (r.ClearScript != null) Write($"{stem}-clear.script", string.Join("\n", r.ClearScript) + "\n");
            int k = 0;
            // Numbers run from 1 in the order of the report, shallowest first, and restart for the
            // game overs. Only entries get a file, as the other game overs have no script left to
            // write.
            foreach (var d in r.DeadEnds.Where(d => d.Entry)) Write($"{stem}-deadend{++k}.script", string.Join("\n", d.Script) + "\n");
            k = 0;
            foreach (var g in r.GameOvers.Where(g => g.Entry)) Write($"{stem}-gameover{++k}.script", string.Join("\n", g.Script) + "\n");
        }
        return files;
    }
}
