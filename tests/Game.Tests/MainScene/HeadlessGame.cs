using CatJar.Platform;

namespace CatJar.Game.Tests.MainScene;

/// <summary>
/// The game's real content on a headless host in script mode, with a data folder of its own that
/// goes with it.
/// </summary>
internal sealed class HeadlessGame : IDisposable
{
    private readonly string dataDir;

    public HeadlessGame(string name)
    {
        dataDir = Directory.CreateTempSubdirectory(name).FullName;
        Host = new GameHost(new HostOptions
        {
            ContentRoot = GameSetup.ContentRoot(AppContext.BaseDirectory),
            DataDir = dataDir,
            Headless = true,
            ScriptMode = true,
            ConsoleLog = false,
        });
        GameSetup.AttachContent(Host);
    }

    public GameHost Host { get; }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }
}
