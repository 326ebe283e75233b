using CatJar.Game;

namespace CatJar.Explorer.Tests;

/// <summary>
/// A content folder for the stand-in rooms: their scenes from Rooms/, the game's own art and
/// sounds beside them. Each room is a stage file named like a stage of the roster.
/// </summary>
public sealed class Rooms : IDisposable
{
    public const int DeadEnd = 0, NeedsWait = 1, Toggles = 2, Held = 3, HiddenLamp = 4, Bell = 5;

    public Rooms()
    {
        Root = Path.Combine(Path.GetTempPath(), "catjar-rooms-" + Guid.NewGuid().ToString("N")[..12]);
        var game = GameSetup.ContentRoot(AppContext.BaseDirectory);
        CopyDir(Path.Combine(AppContext.BaseDirectory, "Rooms"), Path.Combine(Root, "scenes"));
        Directory.CreateSymbolicLink(Path.Combine(Root, "art"), Path.Combine(game, "art"));
        Directory.CreateSymbolicLink(Path.Combine(Root, "sounds"), Path.Combine(game, "sounds"));
    }

    public string Root { get; }

    public ExploreOptions Options(int stage) => new() { ContentRoot = Root, Stage = stage, Workers = 1, MaxStates = 500 };

    private static void CopyDir(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyDir(d, Path.Combine(to, Path.GetFileName(d)));
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
