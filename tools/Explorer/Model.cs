using System.Text.Json;
using System.Text.Json.Serialization;

namespace CatJar.Explorer;

/// <summary>How one stage is explored: where the game's content is and the bounds of the search.</summary>
public sealed class ExploreOptions
{
    /// <summary>The game's content folder (scenes, art, sounds).</summary>
    public string ContentRoot { get; set; } = "";
    public int Stage { get; set; }
    public ulong Seed { get; set; }
    /// <summary>Seconds of the plain wait move.</summary>
    public double WaitSeconds { get; set; } = 4;
    /// <summary>How long something that acts on its press and its release apart is held (and the waits offered beside it).</summary>
    public double[] HoldSeconds { get; set; } = { 1 };
    /// <summary>Longest settle after a move, in seconds of game time.</summary>
    public double SettleSeconds { get; set; } = 45;
    /// <summary>How long a state is watched for things that come by themselves (taps that appear later).</summary>
    public double ScanSeconds { get; set; } = 8;
    /// <summary>Step of that watch, in seconds.</summary>
    public double ScanStep { get; set; } = 0.5;
    public int MaxStates { get; set; } = 5000;
    public int MaxDepth { get; set; } = 60;
    /// <summary>Wall-clock bound of the search in seconds (0: none).</summary>
    public double MaxSeconds { get; set; }
    /// <summary>Games played at once.</summary>
    public int Workers { get; set; } = Environment.ProcessorCount;
    /// <summary>The games on threads of this process (the default) rather than in processes of their own.</summary>
    public bool Threads { get; set; }
    /// <summary>Seconds one job may take before its game counts as stopped answering (0: no limit).</summary>
    public double JobSeconds { get; set; } = 120;
    /// <summary>Moves one job tries from one state.</summary>
    public int ChunkSize { get; set; } = 8;
    /// <summary>A move that changed the state is undone by its way back (a tap again), key checked, instead of a new run.</summary>
    public bool Return { get; set; } = true;
    /// <summary>Plays the clear's walkthrough once more from a fresh run and records whether it passes.</summary>
    public bool VerifyScripts { get; set; } = true;
    /// <summary>When set, the text of every state's key is written there (KEY.txt), to see why two states differ.</summary>
    public string? DumpKeys { get; set; }
}

/// <summary>One thing a player can do in a state, as the script lines that do it.</summary>
public sealed class Move
{
    /// <summary>"tap", "hold" (press, frames, release), "drag" or "wait".</summary>
    public string Kind { get; set; } = "";
    public string[] Lines { get; set; } = Array.Empty<string>();
    /// <summary>The tapped object or the drop target, by its path in the room as loaded ("Room0/Jam"); arrows by name.</summary>
    public string? Target { get; set; }
    public string? Item { get; set; }
    /// <summary>Further objects the move taps (the other wheels of a lock dialled in one move).</summary>
    public string[]? Also { get; set; }
    /// <summary>A tap at a point of the object: its centre is covered by something drawn over it.</summary>
    public bool OffCentre { get; set; }
    /// <summary>For a tap in a passing moment: what the move it follows does, in words.</summary>
    public string? After { get; set; }
    /// <summary>For a hold: how long it is held, in seconds.</summary>
    public double? Seconds { get; set; }
    /// <summary>Only meaningful right after the state was reached (it waits for something timed).</summary>
    public bool FreshOnly { get; set; }
}

/// <summary>What the game looks like after a move has settled.</summary>
public sealed class StateView
{
    public string Key { get; set; } = "";
    /// <summary>"clear", "gameover", "left:SCENE" (the stage scene was left, as the finale does) or null.</summary>
    public string? Terminal { get; set; }
    public string[] Items { get; set; } = Array.Empty<string>();
    public int Wall { get; set; }
    public bool NekoGetFlag { get; set; }
    /// <summary>The room moves, shows or hides by itself something that takes taps or drops: what can be done depends on the moment.</summary>
    public bool Moving { get; set; }
    /// <summary>False when the game still ran something at the settle bound.</summary>
    public bool Settled { get; set; } = true;
    public List<Move> Moves { get; set; } = new();
}

/// <summary>The outcome of one move from a state.</summary>
public sealed class MoveResult
{
    public int Index { get; set; }
    /// <summary>The lines played: the move, then its settling (frames, closing the pickup card).</summary>
    public List<string> Lines { get; set; } = new();
    /// <summary>The state reached; its moves only when it differs from the state the move started in.</summary>
    public StateView? State { get; set; }
    /// <summary>For drops: the object the slot's sensor named, and whether the item left the list.</summary>
    public string? DropTarget { get; set; }
    public bool Accepted { get; set; }
    /// <summary>The target was a pickup a tap would take when the item was dropped on it.</summary>
    public bool OnPickup { get; set; }
    /// <summary>Taps that were there only while the move's aftermath ran: further moves from the same state.</summary>
    public List<Move>? Windows { get; set; }
    public string? Error { get; set; }
    /// <summary>Tried in a game that a new run had brought to the state (not by ways back): its lines are those a new run plays.</summary>
    public bool Canonical { get; set; }
}

/// <summary>Work for one game process: reach a state by its moves and try some moves from it.</summary>
public sealed class Job
{
    public int Id { get; set; }
    public List<List<string>> Path { get; set; } = new();
    public List<Move> Moves { get; set; } = new();
    public List<int> MoveIndexes { get; set; } = new();
    /// <summary>The state's own key, to tell moves that change nothing.</summary>
    public string? Key { get; set; }
    /// <summary>After a move that changed the state, its way back (a tap again) is tried before a new run.</summary>
    public bool Return { get; set; }
    /// <summary>For moves of this job: the moves seen to undo them (their lines, one string each).</summary>
    public Dictionary<string, string[]>? Backs { get; set; }
    /// <summary>The key at the load and after each move of <see cref="Path"/>.</summary>
    public List<string>? PathKeys { get; set; }
    /// <summary>The lines of each move of <see cref="Path"/> without their settling: a new run settles each afresh.</summary>
    public List<string[]>? Steps { get; set; }
    /// <summary>Keys of states the search has found since this game was last told.</summary>
    public List<string>? Known { get; set; }
    /// <summary>The ways back of each move of <see cref="Path"/>.</summary>
    public List<string[]>? PathBacks { get; set; }
}

public sealed class JobResult
{
    public int Id { get; set; }
    /// <summary>For a job without moves: the state its path reaches.</summary>
    public StateView? State { get; set; }
    public List<string> Preamble { get; set; } = new();
    /// <summary>The lines a new run played to reach the state, when they differ from the job's path.</summary>
    public List<List<string>>? Path { get; set; }
    public List<MoveResult> Results { get; set; } = new();
    /// <summary>Error lines the game logged while playing the job.</summary>
    public List<string> GameErrors { get; set; } = new();
    /// <summary>Every tappable object and pickup of the room as loaded (only in the first job).</summary>
    public List<string>? Tappables { get; set; }
    public List<string>? Pickups { get; set; }
    public int Replays { get; set; }
    /// <summary>Moves undone by their way back instead of a new run.</summary>
    public int Returns { get; set; }
    public long Frames { get; set; }
    public string? Fatal { get; set; }
    /// <summary>The job was given up at its time limit: the game stopped answering.</summary>
    public bool Hung { get; set; }
}

internal static class Json
{
    public static readonly JsonSerializerOptions Options = new()
    {
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
    };

    public static readonly JsonSerializerOptions Pretty = new(Options) { WriteIndented = true };
}
