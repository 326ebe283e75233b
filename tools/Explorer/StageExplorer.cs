/*
 * Searches one stage of the game breadth first and turns the graph it finds into a StageReport.
 * Explore plays the root job for the fresh load, then level by level cuts the moves of the
 * frontier's nodes into jobs, hands them to an IWorkerPool and merges the results by state key
 * into nodes and edges. RunAll blocks until its whole batch is back, so the graph and the learnt
 * ways back change only on the calling thread, between batches. New states that are not terminal
 * form the next level, until none is left or a bound sets the reason for the cut. Paths of
 * reported states that are not certain are then replayed, the report is built, and the pool is
 * disposed before a clearing script is checked.
 */
using System.Diagnostics;
using CatJar.Game;

namespace CatJar.Explorer;

/// <summary>A state of the search: reached first by <see cref="Path"/> (breadth first, so by the fewest moves).</summary>
public sealed class Node
{
    public int Id;
    public string Key = "";
    /// <summary>
    /// Path, Labels and Steps hold one entry for each move, so their length is Depth, while Keys
    /// holds one more: at depth 2 there are two moves and three keys. Workers pair Path[i] with
    /// Keys[i + 1], so these lists must grow together.
    /// </summary>
    public int Depth;
    public Node? Parent;
    public List<List<string>> Path = new();
    /// <summary>What each move of the path does, in words ("tap /Room0/Jam", "drop Hammer on /Room0/Jam").</summary>
    public List<string> Labels = new();
    /// <summary>The key at the load and after each move of the path.</summary>
    public List<string> Keys = new();
    /// <summary>The lines of each move of the path, without its settling.</summary>
    public List<string[]> Steps = new();
    /// <summary>The path's lines are those a new run plays (every move of it tried in a game a new run had brought there).</summary>
    public bool Certain = true;
    public StateView View = new();
    /// <summary>
    /// True for a terminal state, for one without moves, or once the jobs handed out for it have
    /// come back; a node left false at the end makes the search incomplete.
    /// </summary>
    public bool Expanded;
    /// <summary>
    /// Jobs handed out and not yet accounted for. A job that timed out, hung or failed is not
    /// counted down, which keeps the node unexpanded; int.MaxValue marks a node with a move whose
    /// new state was dropped at the state bound.
    /// </summary>
    public int PendingJobs;
    public List<Edge> Edges = new();
}

/// <summary>
/// One tried move that gave a state. From and To are the same node when the move changed nothing in
/// the key, and two nodes may be joined by several edges.
/// </summary>
public sealed class Edge
{
    public required Node From;
    public required Node To;
    public required Move Move;
    public required MoveResult Result;
}

/// <summary>
/// Explores one stage: breadth first over the player's moves from a fresh load, every state
/// reached again by ways back and walks from where a game is, or by a new run of its moves, its
/// key checked every time; equal states merged.
/// </summary>
public static class StageExplorer
{
    public static StageReport Explore(ExploreOptions options, TextWriter? progress = null)
    {
        var clock = Stopwatch.StartNew();
        // The time runs from before the games start, so their startup counts against it; zero or
        // less means no limit.
        var deadline = options.MaxSeconds > 0 ? DateTime.UtcNow.AddSeconds(options.MaxSeconds) : DateTime.MaxValue;
        using IWorkerPool pool = options.Workers <= 1 || options.Threads ? LanePool.Threads(options, Math.Max(1, options.Workers))
            : LanePool.Processes(options, options.Workers);
        var startup = clock.Elapsed.TotalSeconds;

        var nodes = new Dictionary<string, Node>(StringComparer.Ordinal);
        var all = new List<Node>();
        // A set, because many jobs can report the same game error; it is listed once, in ordinal
        // order.
        var errors = new SortedSet<string>(StringComparer.Ordinal);
        var moveErrors = new List<string>();
        int replays = 0, returns = 0;
        // Ways back learnt so far, keyed by a move's lines and not by its state: a pair learnt in
        // one state is offered wherever the same move is played. They are only candidates, as the
        // worker checks the key and the print after playing one.
        var backs = new Dictionary<string, string[]>(StringComparer.Ordinal);
        long frames = 0;
        // Why the search stopped short, null while it is complete. Later reasons are set with ??=
        // so that the first one stands.
        string? cut = null;

        // This must be the pool's first batch: a worker fills in Preamble, Tappables and Pickups
        // only with its first job, and the report and the scripts of hung jobs draw on this
        // result. Without a deadline the entry cannot be null.
        var rootResult = pool.RunAll(new[] { new Job { Id = 0 } }, DateTime.MaxValue)[0]!;
        Account(rootResult);
        if (rootResult.Fatal != null || rootResult.State == null)
            throw new InvalidOperationException($"stage {options.Stage} could not be played: {rootResult.Fatal}");
        var root = new Node { Id = 0, Key = rootResult.State.Key, View = rootResult.State, Keys = { rootResult.State.Key } };
        nodes[root.Key] = root;
        all.Add(root);
        pool.Known(root.Key);

        var frontier = root.View.Terminal == null ? new List<Node> { root } : new List<Node>();
        if (root.View.Terminal != null) root.Expanded = true;
        int jobId = 1;
        while (frontier.Count > 0)
        {
            // Nodes of one level share a depth, so the first speaks for all. With MaxDepth 3,
            // states three moves deep are found but their own moves are not tried.
            if (frontier[0].Depth >= options.MaxDepth) { cut = $"depth bound ({options.MaxDepth} moves)"; break; }
            if (DateTime.UtcNow > deadline) { cut = $"time bound ({options.MaxSeconds} s)"; break; }
            // the moves of every state of the level; then, in a few more rounds, the taps that
            // were open only for a moment after one of those moves, from the same state
            var todo = frontier.Select(n => (Node: n, From: 0)).ToList();
            var next = new List<Node>();
            bool timedOut = false;
            for (int round = 0; round < 3 && todo.Count > 0 && cut == null; round++)
            {
                var jobs = new List<(Job Job, Node Node)>();
                // with ways back a state's moves share one run of the game: jobs grow up to a
                // state's whole list while there are enough of them to keep every game busy
                int total = todo.Sum(t => t.Node.View.Moves.Count - t.From);
                // With 200 moves and 4 games this gives 200 / 8 = 25 moves a job, then held
                // between ChunkSize and 64. ChunkSize must be positive for the loop below to
                // advance, and at most 64 here, since Math.Clamp throws when its minimum exceeds
                // its maximum.
                int chunk = options.Return ? Math.Clamp(total / (pool.Size * 2), options.ChunkSize, 64) : options.ChunkSize;
                foreach (var (n, from0) in todo)
                {
                    var moves = n.View.Moves;
                    for (int i = from0; i < moves.Count; i += chunk)
                    {
                        var idx = Enumerable.Range(i, Math.Min(chunk, moves.Count - i)).ToList();
                        // MoveIndexes carries positions in the node's whole move list, so a result
                        // finds its move whatever chunk it was in. Return is off for a state whose
                        // view is Moving: the worker then replays the path after a move that
                        // changes the state instead of undoing it.
                        var job = new Job { Id = jobId++, Path = n.Path, Key = n.Key, Return = options.Return && !n.View.Moving, Moves = idx.Select(k => moves[k]).ToList(), MoveIndexes = idx };
                        if (options.Return)
                        {
                            job.Backs = BacksFor(job.Moves);
                            job.PathKeys = n.Keys;
                            job.Steps = n.Steps;
                            job.PathBacks = n.Steps.Select(st => Ways.Back(st, backs)).ToList();
                        }
                        jobs.Add((job, n));
                        n.PendingJobs++;
                        // A later round reopens a node that an earlier one had finished, because
                        // it has gained taps since.
                        n.Expanded = false;
                    }
                    // No job is made for such a node, so no result would ever mark it.
                    if (moves.Count == 0) n.Expanded = true;
                }
                var results = pool.RunAll(jobs.Select(j => j.Job).ToList(), deadline);
                timedOut |= results.Any(r => r == null);
                var more = new Dictionary<Node, int>();
                // Results are read in job order, not in the order games finish, so the numbering
                // of states follows the order of the jobs.
                for (int k = 0; k < jobs.Count; k++)
                {
                    var (job, from) = jobs[k];
                    var res = results[k];
                    if (res == null) continue;
                    Account(res);
                    if (res.Hung)
                    {
                        var script = rootResult.Preamble.Concat(job.Path.SelectMany(l => l));
                        moveErrors.Add($"{res.Fatal}, in state {from.Id} (reached by: {(from.Labels.Count == 0 ? "the start" : string.Join("; ", from.Labels))}) at one of the moves "
                            + string.Join(", ", job.Moves.Select(m => "'" + string.Join(" | ", m.Lines) + "'")) + "; its script: " + string.Join(" / ", script));
                        continue;
                    }
                    // Done before the moves are read, since new nodes copy the path and Certain
                    // from this node.
                    if (res.Path != null) from.Path = res.Path;
                    if (res.Path != null || res.Replays > 0) from.Certain = true;
                    if (res.Fatal != null)
                    {
                        moveErrors.Add($"from state {from.Id} (reached by: {(from.Labels.Count == 0 ? "the start" : string.Join("; ", from.Labels))}): {res.Fatal}");
                        continue;
                    }
                    foreach (var mr in res.Results)
                    {
                        var move = from.View.Moves[mr.Index];
                        foreach (var w in mr.Windows ?? new List<Move>())
                        {
                            if (from.View.Moves.Any(m => m.Lines.SequenceEqual(w.Lines))) continue;
                            w.After = Label(move);
                            // Remembers where the added taps begin: a node with 5 moves that gains
                            // 2 gets 5 here, and the next round plays only moves 5 and 6. Moves
                            // are only appended, so indexes already handed out stay valid.
                            if (!more.ContainsKey(from)) more[from] = from.View.Moves.Count;
                            from.View.Moves.Add(w);
                        }
                        if (mr.Error != null || mr.State == null)
                        {
                            moveErrors.Add($"from state {from.Id}, {string.Join(" | ", move.Lines)}: {mr.Error}");
                            continue;
                        }
                        if (!nodes.TryGetValue(mr.State.Key, out var to))
                        {
                            // The rest of the batch is still read after this, so edges between
                            // states already held are kept.
                            if (all.Count >= options.MaxStates)
                            {
                                cut ??= $"state bound ({options.MaxStates} states)";
                                from.PendingJobs = int.MaxValue; // not all of its moves lead somewhere known
                                continue;
                            }
                            to = new Node
                            {
                                Id = all.Count,
                                Key = mr.State.Key,
                                Depth = from.Depth + 1,
                                Parent = from,
                                Path = from.Path.Append(mr.Lines).ToList(),
                                Labels = from.Labels.Append(Label(move)).ToList(),
                                Keys = from.Keys.Append(mr.State.Key).ToList(),
                                Steps = from.Steps.Append(move.Lines).ToList(),
                                Certain = from.Certain && mr.Canonical,
                                View = mr.State,
                            };
                            if (to.View.Terminal != null) to.Expanded = true;
                            nodes[to.Key] = to;
                            all.Add(to);
                            // Told only once the node is held with its moves: a worker leaves out
                            // the moves of a key it knows, so announcing a key that is not in
                            // nodes would later give a node with nothing to try.
                            pool.Known(to.Key);
                            if (to.View.Terminal == null) next.Add(to);
                        }
                        from.Edges.Add(new Edge { From = from, To = to, Move = move, Result = mr });
                        Learn(from, to, move);
                    }
                    if (from.PendingJobs != int.MaxValue && --from.PendingJobs == 0) from.Expanded = true;
                }
                todo = more.Select(p => (p.Key, p.Value)).ToList();
                // Taps found in the third round are listed but never played, while their node may
                // already count as expanded; only this reason shows that the search is incomplete.
                if (todo.Count > 0 && round == 2) cut ??= "window bound (taps open only for a moment, three deep)";
            }
            var resultsMissing = timedOut;
            if (resultsMissing) cut ??= $"time bound ({options.MaxSeconds} s)";
            progress?.WriteLine($"  stage {options.Stage}: depth {frontier[0].Depth + 1}, {all.Count} states, {clock.Elapsed.TotalSeconds:0.0} s");
            if (cut != null) break;
            frontier = next;
        }
        // Catches nodes whose jobs hung or failed, which set no reason of their own.
        if (cut == null && all.Any(n => !n.Expanded)) cut = "not every state was expanded";
        // the states whose scripts the report gives get the lines a new run plays
        var reported = Analysis.Reported(all).Where(n => !n.Certain).ToList();
        if (reported.Count > 0)
        {
            // Jobs without moves only replay: each step is played and settled anew, and Path comes
            // back when the lines differ. They ignore the time bound.
            var fixes = pool.RunAll(reported.Select(n => new Job { Id = jobId++, Path = n.Path, Steps = n.Steps, Key = n.Key }).ToList(), DateTime.MaxValue);
            for (int k = 0; k < reported.Count; k++)
            {
                if (fixes[k] is not { } fx) continue;
                Account(fx);
                if (fx.Fatal != null) moveErrors.Add($"state {reported[k].Id} could not be reached again: {fx.Fatal}");
                if (fx.Path != null) reported[k].Path = fx.Path;
                reported[k].Certain = true;
            }
        }

        var report = Analysis.Build(options, all, rootResult, cut, clock.Elapsed.TotalSeconds, pool.Size);
        report.Replays = replays;
        report.Returns = returns;
        report.Frames = frames;
        report.StartupSeconds = Math.Round(startup, 2);
        report.GameErrors = errors.ToList();
        report.MoveErrors = moveErrors;
        // Comes after Build, which needs pool.Size, as disposing empties the lanes. The using
        // disposes again at the end, with no lanes left to close.
        pool.Dispose();
        if (options.VerifyScripts && report.ClearScript != null)
        {
            var text = string.Join("\n", report.ClearScript) + "\n";
            var (status, output) = options.Workers <= 1 || options.Threads ? ScriptCheck.Run(options.ContentRoot, text, options.Seed) : CheckInChild(options, text);
            report.ClearScriptPasses = status == 0;
            if (status != 0) report.ClearScriptOutput = output;
        }
        report.Seconds = Math.Round(clock.Elapsed.TotalSeconds, 2);
        return report;

        // a move undone by another (a drawer's picture tapped open, its open picture tapped shut):
        // learnt from the edges, offered to the workers as the way back of that move
        void Learn(Node from, Node to, Move move)
        {
            // A move that led back to its own state needs no undoing.
            if (!options.Return || ReferenceEquals(from, to)) return;
            var lines = Ways.Text(move.Lines);
            // Runs for each new edge, so whichever of two opposite moves is recorded second finds
            // the first. If tap A led from state 1 to 2 and tap B now leads from 2 to 1, each
            // becomes a way back of the other.
            foreach (var e in to.Edges)
                if (ReferenceEquals(e.To, from))
                {
                    var other = Ways.Text(e.Move.Lines);
                    Add(lines, other);
                    Add(other, lines);
                }
        }

        void Add(string move, string back)
        {
            var set = backs.TryGetValue(move, out var s0) ? s0 : Array.Empty<string>();
            // At most four for a move, in the order learnt, which is the order a worker tries them
            // in.
            if (!set.Contains(back) && set.Length < 4) backs[move] = set.Append(back).ToArray();
        }

        // Gives null when no move has a way back; the worker plays moves that have an entry before
        // the other taps.
        Dictionary<string, string[]>? BacksFor(List<Move> moves)
        {
            Dictionary<string, string[]>? d = null;
            foreach (var m in moves)
            {
                var lines = Ways.Text(m.Lines);
                if (backs.TryGetValue(lines, out var set)) (d ??= new())[lines] = set;
            }
            return d;
        }

        void Account(JobResult r)
        {
            replays += r.Replays;
            returns += r.Returns;
            frames += r.Frames;
            foreach (var e in r.GameErrors) errors.Add(e);
        }
    }

    /// <summary>Plays a script in a new game process.</summary>
    private static (int, string) CheckInChild(ExploreOptions options, string text)
    {
        var file = Path.Combine(Path.GetTempPath(), "catjar-explorer-" + Guid.NewGuid().ToString("N")[..12] + ".script");
        File.WriteAllText(file, text);
        try
        {
            var psi = Launch.Self("--check-script", file, "--content", options.ContentRoot, "--seed", options.Seed.ToString(System.Globalization.CultureInfo.InvariantCulture));
            psi.RedirectStandardOutput = true;
            psi.RedirectStandardError = true;
            using var p = Process.Start(psi)!;
            // Read alongside standard output: a child that filled an unread error pipe would
            // block, and ReadToEnd below would wait for it forever.
            var err = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return (p.ExitCode, output + err.Result);
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// After comes first, so a tap found in a passing moment reads "tap X, then tap Y while it is
    /// there". A tap whose lines begin with a frames line, and go on after it, gets "when it
    /// comes".
    /// </summary>
    internal static string Label(Move m) => m.After != null ? $"{m.After}, then tap {m.Target} while it is there" : m.Kind switch
    {
        "drag" => $"drop {m.Item} on {m.Target}",
        "hold" => $"hold {m.Target} for {m.Seconds?.ToString(System.Globalization.CultureInfo.InvariantCulture)} s",
        "tap" => $"tap {m.Target}{(m.OffCentre ? " (its centre is covered)" : "")}{(m.Lines.Length > 1 && m.Lines[0].StartsWith("frames", StringComparison.Ordinal) ? " when it comes" : "")}",
        _ => string.Join(" ", m.Lines),
    };

    /// <summary>The stage's name in the roster.</summary>
    public static string StageName(int stage) => stage >= 0 && stage < GameManager.StageOrder.Length ? GameManager.StageOrder[stage] : "?";
}
