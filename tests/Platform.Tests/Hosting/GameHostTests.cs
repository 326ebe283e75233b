namespace CatJar.Platform.Tests.Hosting;

public class GameHostTests
{
    // A script run without a data folder works in a temporary one of its own and leaves nothing
    // behind; a folder that was given is the caller's and stays, with the progress saved in it.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_script_runs_own_temporary_folder_goes_at_exit(bool given)
    {
        var dir = Path.Combine(Path.GetTempPath(), "catjar-hosttest-" + Guid.NewGuid().ToString("N"));
        var options = new HostOptions
        {
            ContentRoot = dir,
            DataDir = given ? dir : null,
            ScriptMode = true,
            ConsoleLog = false,
            SettingsDir = dir,
        };
        string used;
        using (var host = new GameHost(options))
        {
            used = host.Options.DataDir!;
            host.Store.SetInt("PLAYOKSTAGE", 3);
            Log.Info("a line for the log file");
            Assert.True(Directory.Exists(used));
        }
        try
        {
            Assert.Equal(given, Directory.Exists(used));
            if (given) Assert.True(File.Exists(Path.Combine(used, "progress.json")));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    // A run asking for an in-memory store touches no folder: the values it sets and "saves" stay
    // in memory, and a given folder still gets the real, durable store.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_in_memory_store_writes_nothing_unless_a_folder_is_given(bool given)
    {
        var dir = Path.Combine(Path.GetTempPath(), "catjar-hosttest-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var options = new HostOptions { ContentRoot = dir, DataDir = given ? Path.Combine(dir, "data") : null, ScriptMode = true, InMemoryStore = true, ConsoleLog = false, SettingsDir = dir };
            using (var host = new GameHost(options))
            {
                Assert.Equal(!given, host.Store.InMemory);
                host.Store.SetInt("PLAYOKSTAGE", 3);
                Log.Info("a line for the log");
                Assert.True(host.Store.TrySave());
                Assert.False(host.Store.HasUnsavedChanges);
                Assert.Equal(3, host.Store.GetInt("PLAYOKSTAGE"));
            }
            Assert.Equal(given ? ["data"] : [], Directory.EnumerateFileSystemEntries(dir).Select(Path.GetFileName));
            if (given) Assert.Contains("\"PLAYOKSTAGE\": 3", File.ReadAllText(Path.Combine(dir, "data", "progress.json")));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
