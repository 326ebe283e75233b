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
    private bool first = true;

    public Worker(ExploreOptions options) => player = new Player(options);

    public JobResult Run(Job job)
    {
        var res = new JobResult { Id = job.Id };
        long f0 = player.Frames;
        int r0 = player.Replays;
        try
        {
            if (job.Moves.Count == 0)
            {
                player.Replay(job.Path);
                res.State = player.View(true, withMoves: true);
            }
            else RunMoves(job, res);
            if (first)
            {
                first = false;
                res.Preamble = player.Preamble.ToList();
                player.Fresh();
                res.Tappables = player.Tappables();
                res.Pickups = player.Pickups();
            }
        }
        catch (Exception e)
        {
            res.Fatal = e is ReplayException ? "replay went astray: " + e.Message : e.ToString();
        }
        res.GameErrors = res.GameErrors.Concat(player.TakeErrors()).Distinct().ToList();
        res.Frames = player.Frames - f0;
        res.Replays = player.Replays - r0;
        return res;
    }

    private void RunMoves(Job job, JobResult res)
    {
        bool atState = false, fresh = false;
        void Reach()
        {
            player.Replay(job.Path);
            atState = true;
            fresh = true;
            if (job.Key != null && player.Key() != job.Key)
                res.GameErrors.Add("the same moves reached another state on a fresh run (the game is not deterministic here)");
        }
        for (int n = 0; n < job.Moves.Count; n++)
        {
            var move = job.Moves[n];
            if (!atState || (move.FreshOnly && !fresh)) Reach();
            var r = Try(move);
            if (r.Error != null || r.State!.Key != job.Key)
            {
                if (!fresh)
                {
                    // seen after moves that changed nothing: the true outcome is the move's alone
                    Reach();
                    r = Try(move);
                }
            }
            r.Index = job.MoveIndexes[n];
            if (r.Error == null && r.State!.Key == job.Key)
            {
                res.Results.Add(r);
                fresh = false;
                continue;
            }
            if (r.Error == null && r.State!.Terminal == null) r.State.Moves = player.Moves();
            res.Results.Add(r);
            atState = false;
        }
    }

    private MoveResult Try(Move move)
    {
        var r = new MoveResult();
        int log0 = player.LogLines;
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
            r.Accepted = Count(move.Item!) < before;
        }
        return r;
    }

    private static int Count(string item) => GameManager.instance?.ItemList.Count(s => s == item) ?? 0;

    public void Dispose() => player.Dispose();

    /// <summary>A game process's main loop: jobs in on standard input, results out, one JSON line each.</summary>
    public static int Serve(ExploreOptions options)
    {
        var stdout = Console.Out;
        // Nothing but results goes to standard output.
        Console.SetOut(TextWriter.Null);
        using var worker = new Worker(options);
        stdout.WriteLine(Protocol.Ready);
        stdout.Flush();
        string? line;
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
}

/// <summary>Where jobs run: this process (one game) or child processes (one game each).</summary>
public interface IWorkerPool : IDisposable
{
    int Size { get; }
    /// <summary>Runs the jobs, results in job order; jobs not started by the deadline come back as null.</summary>
    IReadOnlyList<JobResult?> RunAll(IReadOnlyList<Job> jobs, DateTime deadline);
}

public sealed class InProcessPool : IWorkerPool
{
    private readonly Worker worker;

    public InProcessPool(ExploreOptions options) => worker = new Worker(options);

    public int Size => 1;

    public IReadOnlyList<JobResult?> RunAll(IReadOnlyList<Job> jobs, DateTime deadline)
    {
        var list = new List<JobResult?>();
        foreach (var j in jobs) list.Add(DateTime.UtcNow > deadline ? null : worker.Run(j));
        return list;
    }

    public void Dispose() => worker.Dispose();
}

/// <summary>
/// Games on threads of this process, one per thread. Sound only once the game keeps no
/// run-wide statics: today the stage controller's static instance is shared, and every replay's
/// key check reports the states that go wrong.
/// </summary>
public sealed class ThreadPoolOfGames : IWorkerPool
{
    private readonly List<(Thread Thread, System.Collections.Concurrent.BlockingCollection<Action> Work)> threads = new();

    public ThreadPoolOfGames(ExploreOptions options, int size)
    {
        var ready = new CountdownEvent(size);
        Exception? failure = null;
        for (int i = 0; i < size; i++)
        {
            var work = new System.Collections.Concurrent.BlockingCollection<Action>();
            var t = new Thread(() =>
            {
                Worker? w = null;
                try { w = new Worker(options); }
                catch (Exception e) { failure = e; }
                ready.Signal();
                if (w == null) return;
                CurrentWorker = w;
                foreach (var a in work.GetConsumingEnumerable()) a();
                w.Dispose();
            }) { IsBackground = true, Name = "game " + i };
            t.Start();
            threads.Add((t, work));
        }
        ready.Wait();
        if (failure != null)
        {
            Dispose();
            throw new InvalidOperationException("a game could not start on its thread: " + failure.Message, failure);
        }
    }

    [ThreadStatic] private static Worker? CurrentWorker;

    public int Size => threads.Count;

    public IReadOnlyList<JobResult?> RunAll(IReadOnlyList<Job> jobs, DateTime deadline)
    {
        var results = new JobResult?[jobs.Count];
        var queue = new ConcurrentQueue<int>(Enumerable.Range(0, jobs.Count));
        using var done = new CountdownEvent(threads.Count);
        foreach (var (_, work) in threads)
            work.Add(() =>
            {
                try
                {
                    while (DateTime.UtcNow <= deadline && queue.TryDequeue(out int i))
                    {
                        try { results[i] = CurrentWorker!.Run(jobs[i]); }
                        catch (Exception e) { results[i] = new JobResult { Id = jobs[i].Id, Fatal = e.Message }; }
                    }
                }
                finally { done.Signal(); }
            });
        done.Wait();
        return results;
    }

    public void Dispose()
    {
        foreach (var (_, work) in threads) work.CompleteAdding();
        foreach (var (t, _) in threads) t.Join(10000);
        threads.Clear();
    }
}

/// <summary>Game processes of this same program in worker mode, each with its own run-wide statics.</summary>
public sealed class ProcessPool : IWorkerPool
{
    private readonly List<ChildGame> children = new();

    public ProcessPool(ExploreOptions options, int size)
    {
        var json = JsonSerializer.Serialize(options, Json.Options);
        var started = new List<Task<ChildGame>>();
        for (int i = 0; i < size; i++) started.Add(Task.Run(() => ChildGame.Start(json)));
        try
        {
            foreach (var t in started) children.Add(t.GetAwaiter().GetResult());
        }
        catch
        {
            foreach (var t in started) if (t.IsCompletedSuccessfully) t.Result.Dispose();
            throw;
        }
    }

    public int Size => children.Count;

    public IReadOnlyList<JobResult?> RunAll(IReadOnlyList<Job> jobs, DateTime deadline)
    {
        var results = new JobResult?[jobs.Count];
        var queue = new ConcurrentQueue<int>(Enumerable.Range(0, jobs.Count));
        var tasks = children.Select(c => Task.Run(() =>
        {
            while (DateTime.UtcNow <= deadline && queue.TryDequeue(out int i)) results[i] = c.Run(jobs[i]);
        })).ToArray();
        Task.WaitAll(tasks);
        return results;
    }

    public void Dispose()
    {
        foreach (var c in children) c.Dispose();
        children.Clear();
    }

    private sealed class ChildGame : IDisposable
    {
        private readonly Process process;
        private readonly ConcurrentQueue<string> errors = new();

        private ChildGame(Process p) => process = p;

        public static ChildGame Start(string optionsJson)
        {
            var psi = Launch.Self("--worker", optionsJson);
            psi.RedirectStandardInput = true;
            psi.RedirectStandardOutput = true;
            psi.RedirectStandardError = true;
            var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start a game process");
            var child = new ChildGame(p);
            p.ErrorDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                child.errors.Enqueue(e.Data);
                while (child.errors.Count > 40 && child.errors.TryDequeue(out string? _)) { }
            };
            p.BeginErrorReadLine();
            var first = child.ReadResultLine();
            if (first != Protocol.Ready) throw new InvalidOperationException("a game process did not start: " + child.Errors());
            return child;
        }

        public JobResult Run(Job job)
        {
            process.StandardInput.WriteLine(JsonSerializer.Serialize(job, Json.Options));
            process.StandardInput.Flush();
            var line = ReadResultLine();
            if (line == null) return new JobResult { Id = job.Id, Fatal = "the game process ended: " + Errors() };
            return JsonSerializer.Deserialize<JobResult>(line[Protocol.Prefix.Length..], Json.Options)!;
        }

        private string? ReadResultLine()
        {
            string? line;
            while ((line = process.StandardOutput.ReadLine()) != null)
                if (line.StartsWith(Protocol.Prefix, StringComparison.Ordinal)) return line;
            return null;
        }

        private string Errors() => string.Join("\n", errors);

        public void Dispose()
        {
            try
            {
                process.StandardInput.Close();
                if (!process.WaitForExit(5000)) process.Kill(entireProcessTree: true);
            }
            catch (InvalidOperationException) { }
            process.Dispose();
        }
    }
}

internal static class Launch
{
    /// <summary>This program again, with these arguments: its own launcher when there is one, else through dotnet.</summary>
    public static ProcessStartInfo Self(params string[] args)
    {
        var dll = typeof(Launch).Assembly.Location;
        var psi = new ProcessStartInfo { UseShellExecute = false };
        var apphost = Path.Combine(Path.GetDirectoryName(dll)!, Path.GetFileNameWithoutExtension(dll));
        if (!OperatingSystem.IsWindows() && File.Exists(apphost))
            psi.FileName = apphost;
        else
        {
            psi.FileName = "dotnet";
            psi.ArgumentList.Add(dll);
        }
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
