using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;
using CatJar.Game;
using CatJar.Platform;

namespace CatJar.Explorer;

/// <summary>Plays jobs on one <see cref="Player"/>: reaches a state by its moves, tries moves from it.</summary>
public sealed class Worker : IDisposable
{
    private readonly Player player;
    /// <summary>
    /// Makes only the worker's first job carry the preamble, tappables and pickups. It is cleared
    /// before they are gathered, so a failure there is not tried again on the next job.
    /// </summary>
    private bool first = true;

    public Worker(ExploreOptions options) => player = new Player(options);

    /// <summary>The keys of the states the search has, as far as it told this game.</summary>
    private readonly HashSet<string> known = new(StringComparer.Ordinal);

    public JobResult Run(Job job)
    {
        if (job.Known != null) known.UnionWith(job.Known);
        var res = new JobResult { Id = job.Id };
        long f0 = player.Frames;
        int r0 = player.Replays;
        int b0 = returns;
        try
        {
            if (job.Moves.Count == 0)
            {
                Rerun(job, res);
                res.State = player.View(true, withMoves: true);
                if (job.PathKeys == null) here = job.Path.Count == 0 ? new List<Step>() : null;
                if (job.PathKeys == null) loadKey = res.State.Key;
                Mark();
            }
            else
            {
                RunMoves(job, res);
                res.Results.Sort((a, b) => a.Index.CompareTo(b.Index));
            }
            if (first)
            {
                first = false;
                res.Preamble = player.Preamble.ToList();
                player.Fresh();
                here = null;
                res.Tappables = player.Tappables();
                res.Pickups = player.Pickups();
            }
        }
        catch (Exception e)
        {
            here = null;
            res.Fatal = e is ReplayException ? "replay went astray: " + e.Message : e.ToString();
        }
        res.GameErrors = res.GameErrors.Concat(player.TakeErrors()).Distinct().ToList();
        res.Frames = player.Frames - f0;
        res.Replays = player.Replays - r0;
        res.Returns = returns - b0;
        return res;
    }

    /// <summary>One move of the way the game went from its fresh load: its lines, the key after it, its ways back.</summary>
    /// <param name="Print">The game's <see cref="Player.Print"/> after the move, when this game was there to see it.</param>
    private sealed record Step(List<string> Lines, string Key, string[] Backs, string? Print = null);

    /// <summary>
    /// Where the game is: the moves from a fresh load that lead to a state of the search, as
    /// that state's path plays them (null when the game is elsewhere), and the key at the load.
    /// </summary>
    private List<Step>? here;
    private string? loadKey, loadPrint;

    /// <summary>Notes the game's print at the state it is at, the end of <see cref="here"/>; returns it.</summary>
    private string Mark()
    {
        var p = player.Print();
        if (here is { Count: 0 }) loadPrint = p;
        else if (here != null) here[^1] = here[^1] with { Print = p };
        return p;
    }
    private int returns;

    private void At(List<List<string>> path, List<string> keys, List<string[]>? backs)
    {
        loadKey = keys[0];
        here = new List<Step>();
        for (int i = 0; i < path.Count; i++)
            here.Add(new Step(path[i], keys[i + 1], backs != null && i < backs.Count ? backs[i] : Array.Empty<string>()));
    }

    private void RunMoves(Job job, JobResult res)
    {
        // fresh: the game is as the state's path leaves it, or came to the state by ways back
        // and forth whose keys were checked; timed: reached by the path itself, so that a tap
        // timed from the moment the state was reached meets what it met then
        bool atState = false, fresh = false, timed = false;
        string? print = null;
        void Reach(bool byPath)
        {
            atState = true;
            fresh = true;
            timed = byPath || !job.Return;
            if (!timed && Walk(job)) { print = Mark(); return; }
            timed = true;
            Rerun(job, res);
            if (job.Return) print = Mark();
        }
        // what can be undone first, what cannot last: a timed tap right after the run that
        // reaches the state, then what has a way back, then the other taps, then drops and the rest
        var order = Enumerable.Range(0, job.Moves.Count).OrderBy(i => Rank(job.Moves[i], job)).ToList();
        for (int o = 0; o < order.Count; o++)
        {
            int n = order[o];
            var move = job.Moves[n];
            if (!atState || (move.FreshOnly && !timed)) Reach(move.FreshOnly);
            bool canonical = timed;
            var r = Try(move);
            // a change seen after a wait or a hold that changed nothing, a move that could not be
            // played, or a state whose room moves things by itself (what can be tapped there
            // depends on the moment) seen in a game that came by ways back: tried again from a
            // new run, where the outcome is the move's alone
            if ((r.Error != null || r.State!.Key != job.Key) && !timed
                && (!fresh || r.Error != null || (r.State!.Terminal == null && player.MovingLoops())))
            {
                Reach(true);
                canonical = true;
                r = Try(move);
            }
            r.Index = job.MoveIndexes[n];
            r.Canonical = canonical;
            if (r.Error == null && r.State!.Key == job.Key)
            {
                res.Results.Add(r);
                // a tap or a drop that changed nothing left the state as it was, as a way back
                // does; a wait or a hold let the time run on: what follows here is tried again
                // from the path if it changes the state (the game is still at its key to walk on)
                fresh &= job.Return && move.Kind is "tap" or "drag";
                // one that changed what the key does not hold (a count no one shows) has left
                // the game elsewhere than the state
                if (job.Return && player.Print() != print) { fresh = false; here = null; }
                if (!job.Return) here = null;
                timed = false;
                continue;
            }
            // the moves of a state the search already has are not needed: only a new one's
            if (r.Error == null && r.State!.Terminal == null && !known.Contains(r.State.Key)) r.State.Moves = player.Moves();
            res.Results.Add(r);
            atState = false;
            if (r.Error != null || r.State!.Terminal != null || move.FreshOnly || here == null) { here = null; continue; }
            here.Add(new Step(r.Lines, r.State.Key, Ways.Back(move.Lines, job.Backs), player.Print()));
            // undone by its way back rather than by a new run, when more moves are to be tried here
            if (job.Return && o + 1 < order.Count && Undo())
            {
                atState = true;
                fresh = true;
                timed = false;
                returns++;
            }
        }
    }

    /// <summary>
    /// Reaches the job's state by a new run of its moves, each settled afresh: the lines a path
    /// holds were played where the game had come by ways back, and a new run may take other
    /// frames to settle. The lines of this run, when they differ, go back as the state's path.
    /// </summary>
    private void Rerun(Job job, JobResult res)
    {
        here = null;
        if (job.Steps == null || job.Steps.Count != job.Path.Count)
        {
            player.Replay(job.Path);
        }
        else
        {
            player.Fresh();
            var path = new List<List<string>>();
            foreach (var step in job.Steps)
            {
                player.Play(step);
                path.Add(step.Concat(player.Settle(out _)).ToList());
            }
            bool same = path.Count == job.Path.Count && path.Zip(job.Path).All(p => p.First.SequenceEqual(p.Second));
            if (!same) res.Path = path;
        }
        var key = player.Key();
        if (job.Key != null && key != job.Key)
        {
            res.GameErrors.Add("the same moves reached another state on a fresh run (the game is not deterministic here, or a move's outcome depends on the way the state was reached)");
            return;
        }
        if (job.PathKeys != null) At(res.Path ?? job.Path, job.PathKeys, job.PathBacks);
    }

    private static int Rank(Move m, Job job) =>
        !job.Return ? 0 : m.FreshOnly ? 0 : job.Backs?.ContainsKey(Ways.Text(m.Lines)) == true ? 1 : m.Kind == "tap" ? 2 : 3;

    /// <summary>
    /// Undoes the last move of <see cref="here"/> by one of its ways back: true when the game is
    /// at the key before it again, and at the print this game saw there (a way back that brings
    /// the key back but leaves a hidden count changed is none). A way back that changed nothing
    /// lets the next one be tried.
    /// </summary>
    private bool Undo()
    {
        var last = here![^1];
        string before = here.Count > 1 ? here[^2].Key : loadKey!;
        string? beforePrint = here.Count > 1 ? here[^2].Print : loadPrint;
        if (beforePrint == null) { here = null; return false; }
        foreach (var back in last.Backs)
        {
            if (player.TryPlay(back.Split('\n')) != null) break;
            player.Settle(out bool settled);
            var key = player.Key();
            if (settled && key == before && player.Print() == beforePrint)
            {
                here.RemoveAt(here.Count - 1);
                return true;
            }
            if (!settled || key != last.Key) break;
        }
        here = null;
        return false;
    }

    /// <summary>
    /// Reaches the job's state from where the game is without a new run: back along the moves
    /// that are not on the state's path (by their ways back), then forward along its path.
    /// True when the game's key is the state's; otherwise a new run reaches it.
    /// </summary>
    private bool Walk(Job job)
    {
        if (here == null || job.PathKeys == null || job.Key == null || loadKey != job.PathKeys[0]) return false;
        int common = 0;
        while (common < here.Count && common < job.Path.Count && here[common].Lines.SequenceEqual(job.Path[common])) common++;
        while (here.Count > common)
            if (!Undo()) return false;
        for (int i = common; i < job.Path.Count; i++)
        {
            if (player.TryPlay(job.Path[i]) != null) { here = null; return false; }
            here.Add(new Step(job.Path[i], job.PathKeys[i + 1], job.PathBacks != null && i < job.PathBacks.Count ? job.PathBacks[i] : Array.Empty<string>()));
        }
        if (player.Key() == job.Key) return true;
        here = null;
        return false;
    }

    private MoveResult Try(Move move)
    {
        var r = new MoveResult();
        int log0 = player.LogLines;
        // The item count and the pickup check are taken before the move is played, because the
        // move itself may use up the item or change the target.
        int before = move.Item == null ? 0 : Count(move.Item);
        if (move.Kind == "drag") r.OnPickup = player.IsLivePickup(move.Target);
        var err = player.TryPlay(move.Lines);
        r.Lines.AddRange(move.Lines);
        if (err != null)
        {
            r.Error = err;
            return r;
        }
        var windows = new List<(List<string> Prefix, Move Tap)>();
        // Settling lines join the move's own in r.Lines, which becomes the step stored in the
        // node's path. Taps that were possible on the way are collected in windows.
        r.Lines.AddRange(player.Settle(out bool settled, windows));
        if (windows.Count > 0)
            r.Windows = windows.Select(w => new Move
            {
                Kind = "tap",
                Lines = move.Lines.Concat(w.Prefix).Concat(w.Tap.Lines).ToArray(),
                Target = w.Tap.Target,
                OffCentre = w.Tap.OffCentre,
                FreshOnly = true,
            }).ToList();
        r.State = player.View(settled, withMoves: false);
        if (move.Kind == "drag")
        {
            r.DropTarget = player.LastDrop(log0);
            // A drop counts as accepted when fewer of the item are left: 2 before and 1 after is
            // true, 2 and 2 is false.
            r.Accepted = Count(move.Item!) < before;
        }
        return r;
    }

    /// <summary>
    /// Without a game manager the count is 0.
    /// </summary>
    private static int Count(string item) => GameManager.instance?.ItemList.Count(s => s == item) ?? 0;

    public void Dispose() => player.Dispose();

    /// <summary>A game process's main loop: jobs in on standard input, results out, one JSON line each.</summary>
    public static int Serve(ExploreOptions options)
    {
        // The real output is kept before Console.Out is silenced, and both happen before the
        // worker is built, so text the game prints while loading cannot mix with the protocol.
        var stdout = Console.Out;
        // Nothing but results goes to standard output.
        Console.SetOut(TextWriter.Null);
        using var worker = new Worker(options);
        // Sent only once the worker exists; the parent waits for this line before it hands out
        // jobs.
        stdout.WriteLine(Protocol.Ready);
        stdout.Flush();
        string? line;
        // Ends when the parent closes standard input, after which the worker is disposed. The
        // flush after each result matters, since the parent sends no further job until it has read
        // the answer.
        while ((line = Console.In.ReadLine()) != null)
        {
            if (line.Length == 0) continue;
            var job = JsonSerializer.Deserialize<Job>(line, Json.Options)!;
            var result = worker.Run(job);
            stdout.WriteLine(Protocol.Prefix + JsonSerializer.Serialize(result, Json.Options));
            stdout.Flush();
        }
        return 0;
    }
}

internal static class Protocol
{
    public const string Prefix = "@@";
    public const string Ready = "@@ready";
    /// <summary>Not a line of the protocol: what a read gives back when the game did not answer in time.</summary>
    public const string Timeout = "@@timeout";
}

/// <summary>Where jobs run: games on threads of this process, or in child processes (one game each).</summary>
public interface IWorkerPool : IDisposable
{
    int Size { get; }
    /// <summary>Runs the jobs, results in job order; jobs not started by the deadline come back as null.</summary>
    IReadOnlyList<JobResult?> RunAll(IReadOnlyList<Job> jobs, DateTime deadline);
    /// <summary>A state the search has now: the games need not list its moves again.</summary>
    void Known(string key);
}

/// <summary>One game that plays one job at a time; a job that outlasts its time limit is given up, the game replaced.</summary>
internal interface ILane : IDisposable
{
    JobResult Run(Job job, TimeSpan limit);
}

/// <summary>
/// Jobs shared out over lanes (one game each) in runs of neighbours: the jobs of one state and
/// of its siblings go to one game one after another, so that it walks between them by their
/// ways back instead of loading the stage anew.
/// </summary>
public sealed class LanePool : IWorkerPool
{
    private readonly List<ILane> lanes = new();
    private readonly TimeSpan limit;
    private readonly List<string> known = new();
    /// <summary>How many of <see cref="known"/> each lane's game has been told.</summary>
    private int[] told = Array.Empty<int>();

    public void Known(string key) => known.Add(key);

    private LanePool(TimeSpan limit) => this.limit = limit;

    /// <summary>Games on threads of this process: each game's run-wide values are its own (they live on its runtime).</summary>
    public static LanePool Threads(ExploreOptions options, int size) => Start(options, size, o => new ThreadLane(o));

    /// <summary>Game processes of this same program in worker mode.</summary>
    public static LanePool Processes(ExploreOptions options, int size)
    {
        var json = JsonSerializer.Serialize(options, Json.Options);
        return Start(options, size, _ => new ProcessLane(json));
    }

    private static LanePool Start(ExploreOptions options, int size, Func<ExploreOptions, ILane> make)
    {
        var pool = new LanePool(TimeSpan.FromSeconds(options.JobSeconds > 0 ? options.JobSeconds : 1e6));
        var started = Enumerable.Range(0, size).Select(_ => Task.Run(() => make(options))).ToList();
        try
        {
            foreach (var t in started) pool.lanes.Add(t.GetAwaiter().GetResult());
        }
        catch
        {
            foreach (var t in started) if (t.IsCompletedSuccessfully && !pool.lanes.Contains(t.Result)) t.Result.Dispose();
            pool.Dispose();
            throw;
        }
        return pool;
    }

    public int Size => lanes.Count;

    public IReadOnlyList<JobResult?> RunAll(IReadOnlyList<Job> jobs, DateTime deadline)
    {
        var results = new JobResult?[jobs.Count];
        // runs of neighbouring jobs, a few per game, so that the last ones even the games out
        int run = Math.Max(1, jobs.Count / (lanes.Count * 4));
        var queue = new ConcurrentQueue<int>(Enumerable.Range(0, (jobs.Count + run - 1) / run));
        if (told.Length != lanes.Count) Array.Resize(ref told, lanes.Count);
        var tasks = lanes.Select((lane, li) => Task.Factory.StartNew(() =>
        {
            while (queue.TryDequeue(out int b))
                for (int i = b * run; i < Math.Min(jobs.Count, (b + 1) * run); i++)
                {
                    if (DateTime.UtcNow > deadline) return;
                    int from = told[li];
                    if (from < known.Count) jobs[i].Known = known.GetRange(from, known.Count - from);
                    told[li] = known.Count;
                    results[i] = lane.Run(jobs[i], limit);
                }
        }, TaskCreationOptions.LongRunning)).ToArray();
        Task.WaitAll(tasks);
        return results;
    }

    public void Dispose()
    {
        foreach (var l in lanes) l.Dispose();
        lanes.Clear();
    }

    internal static JobResult Hung(Job job, TimeSpan limit) => new()
    {
        Id = job.Id,
        Fatal = $"the game stopped answering: the job was not done in {limit.TotalSeconds:0.#} s",
        Hung = true,
    };
}

/// <summary>A game on a thread of its own; a hung one is left behind (its thread ends with the process) and a new one started.</summary>
internal sealed class ThreadLane : ILane
{
    private readonly ExploreOptions options;
    private BlockingCollection<(Job Job, TaskCompletionSource<JobResult> Done)> work = new();

    public ThreadLane(ExploreOptions options)
    {
        this.options = options;
        Begin();
    }

    private void Begin()
    {
        var queue = work;
        var ready = new TaskCompletionSource<Exception?>();
        var t = new Thread(() =>
        {
            Worker w;
            try { w = new Worker(options); }
            catch (Exception e) { ready.SetResult(e); return; }
            ready.SetResult(null);
            using (w)
                foreach (var (job, done) in queue.GetConsumingEnumerable())
                {
                    try { done.TrySetResult(w.Run(job)); }
                    catch (Exception e) { done.TrySetResult(new JobResult { Id = job.Id, Fatal = e.ToString() }); }
                }
        }) { IsBackground = true, Name = "game" };
        t.Start();
        if (ready.Task.Result is { } failure)
            throw new InvalidOperationException("a game could not start on its thread: " + failure.Message, failure);
    }

    public JobResult Run(Job job, TimeSpan limit)
    {
        var done = new TaskCompletionSource<JobResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        work.Add((job, done));
        if (done.Task.Wait(limit)) return done.Task.Result;
        // the game is stuck in a frame: a thread cannot be stopped from outside, so it is left
        work.CompleteAdding();
        work = new();
        Begin();
        return LanePool.Hung(job, limit);
    }

    public void Dispose() => work.CompleteAdding();
}

/// <summary>A game process of this same program in worker mode; a hung one is killed and started again.</summary>
internal sealed class ProcessLane : ILane
{
    private readonly string optionsJson;
    private Process process = null!;
    private readonly ConcurrentQueue<string> errors = new();

    public ProcessLane(string optionsJson)
    {
        this.optionsJson = optionsJson;
        Begin();
    }

    private void Begin()
    {
        var psi = Launch.Self("--worker", optionsJson);
        psi.RedirectStandardInput = true;
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        process = Process.Start(psi) ?? throw new InvalidOperationException("could not start a game process");
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            errors.Enqueue(e.Data);
            while (errors.Count > 40 && errors.TryDequeue(out string? _)) { }
        };
        process.BeginErrorReadLine();
        var first = ReadResultLine(TimeSpan.FromMinutes(2));
        if (first != Protocol.Ready) throw new InvalidOperationException("a game process did not start: " + Errors());
    }

    public JobResult Run(Job job, TimeSpan limit)
    {
        try
        {
            process.StandardInput.WriteLine(JsonSerializer.Serialize(job, Json.Options));
            process.StandardInput.Flush();
        }
        catch (IOException) { }
        var line = ReadResultLine(limit);
        if (line == Protocol.Timeout)
        {
            Stop();
            Begin();
            return LanePool.Hung(job, limit);
        }
        if (line == null)
        {
            var why = "the game process ended: " + Errors();
            Stop();
            Begin();
            return new JobResult { Id = job.Id, Fatal = why };
        }
        return JsonSerializer.Deserialize<JobResult>(line[Protocol.Prefix.Length..], Json.Options)!;
    }

    private string? ReadResultLine(TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        while (true)
        {
            var read = process.StandardOutput.ReadLineAsync();
            var left = until - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || !read.Wait(left)) return Protocol.Timeout;
            var line = read.Result;
            if (line == null || line.StartsWith(Protocol.Prefix, StringComparison.Ordinal)) return line;
        }
    }

    private string Errors() => string.Join("\n", errors);

    private void Stop()
    {
        try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        process.Dispose();
        errors.Clear();
    }

    public void Dispose()
    {
        try
        {
            process.StandardInput.Close();
            if (!process.WaitForExit(5000)) process.Kill(entireProcessTree: true);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException) { }
        process.Dispose();
    }
}

internal static class Launch
{
    /// <summary>This program again, with these arguments: its own launcher when there is one, else through dotnet.</summary>
    public static ProcessStartInfo Self(params string[] args)
    {
        var dll = typeof(Launch).Assembly.Location;
        var psi = new ProcessStartInfo { UseShellExecute = false };
        // For "dir/tool.dll" this is "dir/tool", a launcher name without an extension, so it is
        // not looked for on Windows, where dotnet gets the dll as its first argument.
        var apphost = Path.Combine(Path.GetDirectoryName(dll)!, Path.GetFileNameWithoutExtension(dll));
        if (!OperatingSystem.IsWindows() && File.Exists(apphost))
            psi.FileName = apphost;
        else
        {
            psi.FileName = "dotnet";
            psi.ArgumentList.Add(dll);
        }
        // ArgumentList takes care of quoting, which the JSON options passed to a worker depend on.
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }
}

/// <summary>Plays a whole script from a new run of the game, as the game's --script does.</summary>
public static class ScriptCheck
{
    public static (int Status, string Output) Run(string contentRoot, string text, ulong seed)
    {
        var host = new GameHost(new HostOptions { ContentRoot = contentRoot, Headless = true, ScriptMode = true, InMemoryStore = true, ConsoleLog = false, Seed = seed });
        var dir = host.Options.DataDir;
        var output = new StringWriter();
        int status;
        try
        {
            GameSetup.AttachContent(host);
            host.Runtime.LogSinks.Clear();
            host.Runtime.LogSinks.Add(host.Memory);
            status = new ScriptRunner(host, new GameScripting(host), output).Run(text, "walkthrough");
        }
        finally
        {
            host.Dispose();
            try { if (dir != null && Directory.Exists(dir)) Directory.Delete(dir, true); } catch (IOException) { }
        }
        return (status, output.ToString());
    }
}

/// <summary>The ways back of a move: what undoes it, as script lines (one string each, lines joined by newlines).</summary>
public static class Ways
{
    public static string Text(IEnumerable<string> lines) => string.Join("\n", lines);

    /// <summary>
    /// What the search saw undo the move (the drawer's open picture tapped shuts it), then what
    /// undoes most taps: the same tap again, the other arrow for an arrow.
    /// </summary>
    public static string[] Back(IReadOnlyList<string> lines, IReadOnlyDictionary<string, string[]>? learnt)
    {
        var text = Text(lines);
        var list = new List<string>();
        if (learnt != null && learnt.TryGetValue(text, out var seen)) list.AddRange(seen);
        string? plain = text switch
        {
            "tap LeftBtn" => "tap RightBtn",
            "tap RightBtn" => "tap LeftBtn",
            _ => lines.Count == 1 && text.StartsWith("tap ", StringComparison.Ordinal) ? text : null,
        };
        if (plain != null && !list.Contains(plain)) list.Add(plain);
        return list.ToArray();
    }
}
