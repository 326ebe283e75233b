/*
 * Command line of the stage explorer: it picks one of three modes from the first argument and
 * turns the outcome into an exit status. A first argument of --worker serves jobs from options
 * passed as JSON, and --check-script plays one script file. Anything else is parsed as flags for a
 * search. The search fills one template of options, copies it for each stage, runs the stages one
 * after another and reports on them together at the end. Bad flags travel as ArgumentException up
 * to Main, which prints the usage.
 */
using System.Globalization;
using System.Text.Json;
using CatJar.Game;

namespace CatJar.Explorer;

public static class Program
{
    /// <summary>
    /// Goes to standard output for --help and to standard error after a bad flag. The modes
    /// --worker and --check-script are not listed in it.
    /// </summary>
    public const string Usage = """
        usage: CatJar.Explorer (--stage N [--stage M ...] | --all) [--out DIR] [--json FILE]
                               [--jobs N] [--max-states N] [--max-depth N] [--max-seconds S]
                               [--wait S] [--hold S,S] [--settle S] [--scan S] [--seed N] [--content DIR] [--no-verify]
                               [--dump-keys DIR] [--threads | --processes] [--no-return] [--chunk N] [--job-seconds S]
          Plays the real game headless from a fresh load of "Main" at each stage and searches every
          move a player has (taps on what is on top, drops of every item on every target of the
          wall, waits). Reports whether the clear is reachable (with the shortest walkthrough), the
          dead ends, game overs, and what the room never uses. Exit status 1 when a stage has no
          reachable clear, a dead end, or a walkthrough that does not pass; 2 on bad flags.
          --all        the built stages (BuiltStages.All)
          --out DIR    report.md, report.json and the walkthrough scripts of every finding
          --dump-keys DIR  the text of every state's key, to compare two states
          --jobs N     games played at once (default: the number of cores)
          --threads    the games on threads of this process
          --processes  the games in processes of their own (the default)
          --hold S,S   how long an arrow held to steer is held (default 1 second)
          --no-return  every state reached by a new run of its path, no ways back
          --chunk N    fewest moves one job tries from one state (default 8)
          --job-seconds S  time limit of one job (default 120); a game that takes longer has
                       stopped answering, a fault of its stage, reported with its script
        """;

    public static int Main(string[] args)
    {
        // An ArgumentException raised anywhere below ends as status 2 with its message above the
        // usage, so the parsing code can simply throw.
        try
        {
            // Needs the JSON as a second argument; --worker alone falls through to Explore, which
            // refuses it as an unknown flag.
            if (args.Length >= 2 && args[0] == "--worker")
                return Worker.Serve(JsonSerializer.Deserialize<ExploreOptions>(args[1], Json.Options)!);
            if (args.Length >= 1 && args[0] == "--check-script") return CheckScript(args);
            return Explore(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
    }

    /// <summary>
    /// Plays one script and returns the status ScriptCheck gives, with its output written
    /// unchanged.
    /// </summary>
    private static int CheckScript(string[] args)
    {
        string file = args.Length > 1 ? args[1] : throw new ArgumentException("--check-script needs a file");
        string content = GameSetup.ContentRoot(AppContext.BaseDirectory);
        ulong seed = 0;
        // Flags come in pairs after the file, so the loop steps by two from index 2 and stops
        // before a last flag that has no value.
        for (int i = 2; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--content") content = args[i + 1];
            else if (args[i] == "--seed") seed = ulong.Parse(args[i + 1], CultureInfo.InvariantCulture);
        }
        var (status, output) = ScriptCheck.Run(content, File.ReadAllText(file), seed);
        Console.Write(output);
        return status;
    }

    private static int Explore(string[] args)
    {
        var stages = new List<int>();
        var template = new ExploreOptions { ContentRoot = GameSetup.ContentRoot(AppContext.BaseDirectory) };
        bool all = false;
        // Null means the flag was not given, which lets the per-stage limit apply further down.
        int? maxStates = null;
        double? maxSeconds = null;
        string? outDir = null, jsonFile = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Moves i onto the value, so the loop's own i++ then steps past it to the next flag.
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value");
            // NumberStyles.None lets only digits through: "-1", "+3" and numbers too big for an
            // int are refused, but 0 passes. Flags that need at least one therefore add
            // Math.Max(1, ...).
            int Int() => int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : throw new ArgumentException($"{a} takes a whole number");
            double Num() => double.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v >= 0 ? v : throw new ArgumentException($"{a} takes a number of seconds");
            switch (a)
            {
                case "--stage":
                    int s = Int();
                    // Only the upper bound needs a check, since Int() cannot give a negative
                    // number.
                    if (s >= GameManager.StageOrder.Length) throw new ArgumentException($"there is no stage {s} (0 to {GameManager.StageOrder.Length - 1})");
                    stages.Add(s);
                    break;
                case "--all": all = true; break;
                case "--out": outDir = Value(); break;
                case "--json": jsonFile = Value(); break;
                case "--jobs": template.Workers = Math.Max(1, Int()); break;
                case "--max-states": maxStates = Math.Max(1, Int()); break;
                case "--max-depth": template.MaxDepth = Int(); break;
                case "--max-seconds": maxSeconds = Num(); break;
                case "--wait": template.WaitSeconds = Num(); break;
                case "--settle": template.SettleSeconds = Num(); break;
                case "--hold":
                    var holds = Value().Split(',');
                    // Each part must be above zero, unlike Num(), which accepts 0. "0.5,1" gives
                    // the two holds 0.5 and 1.
                    template.HoldSeconds = holds.Select(h => double.TryParse(h, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v > 0 ? v
                        : throw new ArgumentException("--hold takes seconds separated by commas (0.5,1)")).ToArray();
                    break;
                case "--scan": template.ScanSeconds = Num(); break;
                case "--seed": template.Seed = (ulong)Int(); break;
                case "--content": template.ContentRoot = Value(); break;
                case "--no-verify": template.VerifyScripts = false; break;
                case "--no-return": template.Return = false; break;
                case "--chunk": template.ChunkSize = Math.Max(1, Int()); break;
                case "--dump-keys": template.DumpKeys = Value(); break;
                case "--threads": template.Threads = true; break;
                case "--processes": template.Threads = false; break;
                case "--job-seconds": template.JobSeconds = Num(); break;
                case "--help": case "-h": Console.WriteLine(Usage); return 0;
                default: throw new ArgumentException($"unknown flag '{a}'");
            }
        }
        // Runs after the loop, so the place of --all among the flags does not matter. Stages named
        // by --stage keep their place in front: "--all --stage 5" explores 5 first, then the other
        // built stages.
        if (all) stages.AddRange(BuiltStages.All.Select(e => e.Stage).Where(s => !stages.Contains(s)));
        if (stages.Count == 0) throw new ArgumentException("give --stage N or --all");

        var reports = new List<StageReport>();
        foreach (var s in stages)
        {
            // A fresh copy keeps one stage's number and limits out of the next. Set on the
            // template, the MaxStates of one stage would become the fallback of a later stage that
            // has none.
            var o = Copy(template);
            o.Stage = s;
            var built = BuiltStages.All.FirstOrDefault(e => e.Stage == s);
            // The flag wins for every stage, then the built stage's own limit, then the default of
            // ExploreOptions. A stage missing from BuiltStages.All goes straight to that default.
            o.MaxStates = maxStates ?? built?.MaxStates ?? o.MaxStates;
            o.MaxSeconds = maxSeconds ?? 0;
            Console.Error.WriteLine($"exploring stage {s} {StageExplorer.StageName(s)} on {o.Workers} game process(es)");
            reports.Add(StageExplorer.Explore(o, Console.Error));
        }
        // Progress, file names and faults go to standard error, so standard output holds just the
        // Markdown and can be redirected to a file.
        Console.WriteLine(ReportWriter.Markdown(reports));
        if (jsonFile != null) File.WriteAllText(jsonFile, ReportWriter.JsonText(reports));
        if (outDir != null)
            foreach (var f in ReportWriter.WriteAll(outDir, reports)) Console.Error.WriteLine("wrote " + f);
        // A clear not found because the search was cut counts as a fault too, so tight limits can
        // give status 1 on a stage that can be cleared.
        var faults = reports.SelectMany(r => r.Faults()).ToList();
        foreach (var f in faults) Console.Error.WriteLine("FAULT: " + f);
        return faults.Count == 0 ? 0 : 1;
    }

    /// <summary>
    /// Copies by a round trip through JSON, so a new option reaches the stages only if Json.Options
    /// both writes and reads it.
    /// </summary>
    private static ExploreOptions Copy(ExploreOptions o) =>
        JsonSerializer.Deserialize<ExploreOptions>(JsonSerializer.Serialize(o, Json.Options), Json.Options)!;
}
