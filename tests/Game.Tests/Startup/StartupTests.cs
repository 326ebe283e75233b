using CatJar.Platform;
using CatJar.Tests.Shared;

namespace CatJar.Game.Tests.Startup;

/// <summary>Start-up against unusable folders, bad settings and broken content: a clear refusal or a game that plays on.</summary>
public sealed class StartupTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("catjar-start").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private string Script(params string[] lines)
    {
        var file = Path.Combine(dir, "run.script");
        File.WriteAllLines(file, lines);
        return file;
    }

    private static int RunGame(string script, string dataDir, params string[] more) =>
        Program.Main(new[] { "--script", script, "--headless", "--data-dir", dataDir }.Concat(more).ToArray());

    public enum BadFolder { IsAFile, LogsIsAFile, InsideAFile }

    [Theory]
    [InlineData(BadFolder.IsAFile, "", "it is a file, not a folder")]
    [InlineData(BadFolder.LogsIsAFile, "logs", "it is a file, but the game keeps its log files in a folder of that name")]
    [InlineData(BadFolder.InsideAFile, "", "the folder cannot be made")]
    public void A_data_folder_that_cannot_be_used_is_named_and_the_game_exits_with_its_own_status(BadFolder kind, string named, string reason)
    {
        var data = Path.Combine(dir, "data");
        switch (kind)
        {
            case BadFolder.IsAFile:
                File.WriteAllText(data, "not a folder");
                break;
            case BadFolder.LogsIsAFile:
                Directory.CreateDirectory(data);
                File.WriteAllText(Path.Combine(data, "logs"), "not a folder");
                break;
            case BadFolder.InsideAFile:
                File.WriteAllText(Path.Combine(dir, "plain"), "x");
                data = Path.Combine(dir, "plain", "data");
                break;
        }
        var e = Assert.Throws<DataFolderException>(() =>
            new GameHost(new HostOptions { ContentRoot = dir, DataDir = data, Headless = true, ScriptMode = true, ConsoleLog = false }));
        Assert.Equal(Path.GetFullPath(named == "" ? data : Path.Combine(data, named)), e.Path);
        Assert.Contains(reason, e.Message);
        Assert.Contains(e.Path, e.Message);

        Assert.Equal(Program.ExitDataFolder, RunGame(Script("expect scene PreLoad"), data));
    }

    [Fact]
    public void A_read_only_data_folder_is_read_and_played_without_saving()
    {
        using var disk = new SmallDisk();
        var data = disk.PathOf("data");
        Assert.Equal(0, RunGame(Script("progress PLAYOKSTAGE 3"), data));
        disk.MakeReadOnly();

        // the progress there is read and the game plays
        Assert.Equal(0, RunGame(Script("expect progress PLAYOKSTAGE 3", "stage 3", "scene Main", "expect text StageNumText \"STAGE 4\""), data));
        // a save fails the line with the reason instead of ending the game
        Assert.Equal(1, RunGame(Script("progress PLAYOKSTAGE 4"), data));
        Assert.Contains("\"PLAYOKSTAGE\": 3", File.ReadAllText(Path.Combine(data, "progress.json")));
    }

    public static TheoryData<string, string, string> BadHttpSettings() => new()
    {
        { "TimeoutSeconds", "0", "Http:TimeoutSeconds must be above 0" },
        { "TimeoutSeconds", "-3", "Http:TimeoutSeconds must be above 0" },
        { "TimeoutSeconds", "1e300", "Http:TimeoutSeconds must be above 0 and at most 3600 seconds but is 1E+300" },
        { "TimeoutSeconds", "\"soon\"", "Http:TimeoutSeconds must be a number of seconds but reads 'soon'" },
        { "MaxBytes", "0", "Http:MaxBytes must be above 0" },
        { "MaxBytes", "-1", "Http:MaxBytes must be above 0" },
        { "MaxBytes", "99999999999999999999", "Http:MaxBytes must be a whole number of bytes" },
    };

    [Theory]
    [MemberData(nameof(BadHttpSettings))]
    public void Bad_download_settings_are_refused_by_name_and_the_game_plays_on_without_downloads(string key, string value, string error)
    {
        var settings = Path.Combine(dir, "bad.json");
        File.WriteAllText(settings, $"{{ \"Http\": {{ \"{key}\": {value} }} }}");
        var cl = CommandLine.Parse(new[] { "--script", "x", "--headless", "--data-dir", Path.Combine(dir, "data"), "--settings", settings });
        using var host = GameSetup.CreateHost(cl, AppContext.BaseDirectory);
        Assert.Contains(host.Memory.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("downloads are off: setting " + error, StringComparison.Ordinal));

        var request = Http.GetText("http://127.0.0.1:9/feed");
        Assert.True(request.IsDone);
        Assert.Contains(error, request.Error);

        GameSetup.StartFirstScene(host);
        for (int i = 0; i < 30; i++) host.Frame(GameHost.ScriptFrame);
        Assert.Equal("PreOpening", host.Runtime.Scenes.ActiveScene?.Name);
    }
}
