/*
 * Drives start-up inside the test process at three depths: the whole program through Program.Main,
 * the host through GameSetup.CreateHost or the GameHost constructor, and the play loop through
 * Program.Play. Each test spoils one thing first (data folder, setting, scene file or picture) and
 * then checks the exit status, exception or log line that names it. Tests that damage content work
 * on a copy of the game, and their data folder lies in the same temporary directory, deleted on
 * Dispose. Only one host or run at a time may hold that data folder, so each one is disposed or
 * finished before the next opens it.
 */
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

    /// <summary>
    /// Each call overwrites the same run.script, so a script has to be played before the next one
    /// is written.
    /// </summary>
    private string Script(params string[] lines)
    {
        var file = Path.Combine(dir, "run.script");
        File.WriteAllLines(file, lines);
        return file;
    }

    /// <summary>
    /// Runs the program to its end in this process, so the returned number is the exit status and
    /// the data folder can be inspected straight afterwards.
    /// </summary>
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
            // The parent of the data path is a plain file, so no directory can be created below
            // it. The path itself does not exist, which sets this case apart from IsAFile.
            case BadFolder.InsideAFile:
                File.WriteAllText(Path.Combine(dir, "plain"), "x");
                data = Path.Combine(dir, "plain", "data");
                break;
        }
        var e = Assert.Throws<DataFolderException>(() =>
            new GameHost(new HostOptions { ContentRoot = dir, DataDir = data, Headless = true, ScriptMode = true, ConsoleLog = false }));
        // An empty name means the data path itself is to blame; "logs" means the entry inside it,
        // so LogsIsAFile expects the path to end in data/logs.
        Assert.Equal(Path.GetFullPath(named == "" ? data : Path.Combine(data, named)), e.Path);
        Assert.Contains(reason, e.Message);
        Assert.Contains(e.Path, e.Message);

        // The same folder again through the whole program: here the refusal has to come out as an
        // exit status, not as an exception.
        Assert.Equal(Program.ExitDataFolder, RunGame(Script("expect scene PreLoad"), data));
    }

    [Fact]
    public void A_read_only_data_folder_is_read_and_played_without_saving()
    {
        // Progress 3 is written while the disk still accepts writes. Made read-only any earlier,
        // there would be nothing for the second run to read.
        using var disk = new SmallDisk();
        var data = disk.PathOf("data");
        Assert.Equal(0, RunGame(Script("progress PLAYOKSTAGE 3"), data));
        disk.MakeReadOnly();

        // the progress there is read and the game plays
        Assert.Equal(0, RunGame(Script("expect progress PLAYOKSTAGE 3", "stage 3", "scene Main", "expect text StageNumText \"STAGE 4\""), data));
        // a save fails the line with the reason instead of ending the game
        Assert.Equal(1, RunGame(Script("progress PLAYOKSTAGE 4"), data));
        // The refused save of 4 must leave the earlier file whole, so 3 is still there.
        Assert.Contains("\"PLAYOKSTAGE\": 3", File.ReadAllText(Path.Combine(data, "progress.json")));
    }

    /// <summary>
    /// The values are raw JSON text, pasted unquoted into the settings file: "\"soon\"" carries its
    /// own quotes to become a JSON string, and the twenty-digit number is too large for a 64-bit
    /// integer. The third column is a fragment of the message, not all of it.
    /// </summary>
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
        // Doubled braces are literal ones in an interpolated string, so TimeoutSeconds and 0 give
        // { "Http": { "TimeoutSeconds": 0 } }.
        File.WriteAllText(settings, $"{{ \"Http\": {{ \"{key}\": {value} }} }}");
        var cl = CommandLine.Parse(new[] { "--script", "x", "--headless", "--data-dir", Path.Combine(dir, "data"), "--settings", settings });
        using var host = GameSetup.CreateHost(cl, AppContext.BaseDirectory);
        Assert.Contains(host.Memory.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("downloads are off: setting " + error, StringComparison.Ordinal));

        var request = Http.GetText("http://127.0.0.1:9/feed");
        // No frame has run yet, so the request must be refused at once with the setting's error
        // instead of waiting for a download.
        Assert.True(request.IsDone);
        Assert.Contains(error, request.Error);

        GameSetup.StartFirstScene(host);
        // Thirty script frames of 1/60 s are half a second of game time, enough to show that the
        // first scene runs despite the bad setting.
        for (int i = 0; i < 30; i++) host.Frame(GameHost.ScriptFrame);
        Assert.Equal("PreOpening", host.Runtime.Scenes.ActiveScene?.Name);
    }

    /// <summary>A copy of the game's content and settings beside no game, to break at will.</summary>
    private string CopyOfTheGame()
    {
        // The copy keeps the relative layout below the content root, so the game finds it when
        // given this folder as its base. File.Copy does not overwrite here, so a test can call
        // this only once.
        var baseDir = Path.Combine(dir, "game");
        var from = GameSetup.ContentRoot(AppContext.BaseDirectory);
        foreach (var f in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(GameSetup.ContentRoot(baseDir), Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        File.Copy(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), Path.Combine(baseDir, "appsettings.json"));
        return baseDir;
    }

    private string SceneFile(string baseDir, string relative) => Path.Combine(GameSetup.ContentRoot(baseDir), "scenes", relative);

    /// <summary>
    /// The caller owns the host and must dispose it, as it holds the data folder. The tests run the
    /// frames themselves, so the script name only fills the option.
    /// </summary>
    private GameHost Host(string baseDir) =>
        GameSetup.CreateHost(CommandLine.Parse(new[] { "--script", "x", "--headless", "--data-dir", Path.Combine(dir, "data") }), baseDir);

    [Theory]
    [InlineData("Ending.scene.yaml", null, "Ending.scene.yaml: the scene file is missing")]
    [InlineData("Title.scene.yaml", "objects:\n  - name: Title\n    components: [{ type: Titel }]\n", "Title.scene.yaml:3:")]
    [InlineData("main/notice.yaml", "objects:\n  - name: N\n    children: &again [*again]\n", "main/notice.yaml:3:15: anchors (&again) are not allowed")]
    // a stage not played at the start: "Main" builds only the played one, the check builds each
    [InlineData("stages/StageRain.yaml", "objects:\n  - name: StageRain\n    components: [{ type: Image, Colour: red }]\n", "stages/StageRain.yaml:3:33: Image has no field 'Colour'")]
    public void Every_scene_file_is_checked_before_the_first_frame(string file, string? text, string message)
    {
        // Null text stands for a deleted file; other text replaces it. The expected positions are
        // line and column counted from 1: in StageRain.yaml, "Colour" starts at column 33 of the
        // third line.
        var baseDir = CopyOfTheGame();
        if (text == null) File.Delete(SceneFile(baseDir, file));
        else File.WriteAllText(SceneFile(baseDir, file), text);

        // Dispose runs only if the start wrongly succeeds; the host then lets go of the data
        // folder before the assertion fails.
        var e = Assert.Throws<SceneLoadException>(() => Host(baseDir).Dispose());
        Assert.StartsWith(message, e.Message);
        Assert.False(File.Exists(Path.Combine(dir, "data", ".lock")) && IsLocked(Path.Combine(dir, "data")), "the refused start left the data folder locked");
    }

    [Theory]
    [InlineData("frontend/logo", "garbage\u0001", "line 1: broken SVG")] // drawn by a scene
    [InlineData("ItemImg/Hammer", "", "the picture is empty")] // drawn only in play
    [InlineData("ItemImg/Hammer", "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"10\" height=\"10\"><rect wid", "broken SVG")]
    [InlineData("frontend/logo", "<html/>", "not an SVG picture")]
    [InlineData("ads/Poster", "<svg xmlns=\"http://www.w3.org/2000/svg\"><rect width=\"3\" height=\"3\"/></svg>", "the picture has no size")]
    [InlineData("ItemImg/Hammer", "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"9\" height=\"9\"><image href=\"http://127.0.0.1:9/x.png\"/></svg>", "points outside the file")]
    public void A_damaged_picture_stops_the_start_naming_the_file_and_the_reason(string sprite, string text, string reason)
    {
        var baseDir = CopyOfTheGame();
        var file = Path.Combine(GameSetup.ContentRoot(baseDir), "art", sprite + ".svg");
        // Without this check a renamed picture would go unnoticed: the write below would create a
        // new file that nothing in the game uses.
        Assert.True(File.Exists(file), file);
        File.WriteAllText(file, text);

        var e = Assert.Throws<ContentFileException>(() => Host(baseDir).Dispose());
        Assert.Equal(Path.GetFullPath(file), e.File);
        Assert.Contains(reason, e.Reason);
        Assert.False(File.Exists(Path.Combine(dir, "data", ".lock")) && IsLocked(Path.Combine(dir, "data")), "the refused start left the data folder locked");
    }

    [Fact]
    public void The_full_check_is_skipped_only_for_the_content_and_code_it_passed_for()
    {
        var baseDir = CopyOfTheGame();
        var root = GameSetup.ContentRoot(baseDir);
        const string broken = "stages/StageRain.yaml:3:33: Image has no field 'Colour'";
        File.WriteAllText(SceneFile(baseDir, "stages/StageRain.yaml"), "objects:\n  - name: StageRain\n    components: [{ type: Image, Colour: red }]\n");
        // Called directly, the check returns the first problem as text, while a start throws it as
        // SceneLoadException. Both begin with the same file and position.
        Assert.StartsWith(broken, GameSetup.CheckAllContent(root));

        // a stamp for exactly this content is trusted: the start skips the check, and the file is
        // still checked when its stage loads
        Assert.True(ContentCheck.MarkChecked(root, GameSetup.ContentHash(root)));
        using (var host = Host(baseDir))
        {
            // Stage numbers count from 0, and 16 selects the broken StageRain. Loading Main builds
            // only the selected stage, so the error appears here and not at the start.
            GameManager.StageNum = 16;
            Assert.StartsWith(broken, Assert.Throws<SceneLoadException>(() => host.Runtime.Scenes.LoadSceneNow("Main")).Message);
            // StageNum is static and outlives this host, so it is put back for the tests that
            // follow.
            GameManager.StageNum = 0;
        }

        // any other byte anywhere in the content makes the start check everything again
        File.AppendAllText(SceneFile(baseDir, "Title.scene.yaml"), "# changed\n");
        // The appended line is a YAML comment, so Title still means the same and only the content
        // hash differs. The error reported is therefore still the one in StageRain.
        Assert.StartsWith(broken, Assert.Throws<SceneLoadException>(() => Host(baseDir).Dispose()).Message);
        Assert.StartsWith(broken, GameSetup.CheckAllContent(root));
    }

    /// <summary>
    /// Probes the lock by opening the store, and disposes it at once so that the probe does not
    /// hold the folder itself. Callers look for the .lock file first, so the store is opened only
    /// when there is one.
    /// </summary>
    private static bool IsLocked(string data)
    {
        try { ProgressStore.Open(data).Dispose(); return false; }
        catch (ProgressStoreLockedException) { return true; }
    }

    [Fact]
    public void A_scene_file_that_goes_missing_during_play_ends_the_run_cleanly_with_its_status()
    {
        var baseDir = CopyOfTheGame();
        using var host = Host(baseDir);
        host.Store.SetInt("PLAYOKSTAGE", 4);
        GameSetup.StartFirstScene(host);
        // The file must go after the host is created, because the check at the start would already
        // refuse content with a missing scene.
        File.Delete(SceneFile(baseDir, "Title.scene.yaml"));

        int status = Program.Play(host, () =>
        {
            // The limit of 600 frames, ten seconds of game time, keeps the test from hanging if
            // the failure never comes; normally host.Failure ends the loop.
            for (int i = 0; i < 600 && host.Failure == null; i++)
            {
                // The test steers the scenes itself: once a frame leaves PreOpening active it asks
                // for Opening, and once Opening is active it fades to Title, whose file is gone.
                if (host.Runtime.Scenes.ActiveScene?.Name == "Opening") SceneFader.Instance!.Load("Title", 0.2f);
                host.Frame(GameHost.ScriptFrame);
                if (host.Runtime.Scenes.ActiveScene?.Name == "PreOpening") host.Runtime.Scenes.LoadScene("Opening");
            }
        });

        Assert.Equal(Program.ExitSceneFailed, status);
        Assert.Contains("scene 'Title' cannot be loaded", host.Failure);
        Assert.Contains(host.Memory.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("scene not found: 'Title'"));
        // Disposed by hand because the file is read on the next line, before the using declaration
        // would do it. The host is then disposed a second time at the end of the method, so
        // Dispose has to tolerate that.
        host.Dispose();
        Assert.Contains("\"PLAYOKSTAGE\": 4", File.ReadAllText(Path.Combine(dir, "data", "progress.json"))); // the clean exit saved
    }

    [Fact]
    public void A_scene_that_fails_to_build_during_play_ends_the_run_with_its_status()
    {
        using var host = Host(AppContext.BaseDirectory);
        // The callback throws in place of a real scene, so the untouched content will do.
        // Program.Play turns the exception into a status: a SceneLoadException gives
        // ExitSceneFailed, while the InvalidOperationException below gives ExitCrashed and is
        // logged as an error.
        int status = Program.Play(host, () => throw new SceneLoadException("Main.scene.yaml", 12, 3, "no object at path '/Gone'"));
        Assert.Equal(Program.ExitSceneFailed, status);
        Assert.Equal(Program.ExitCrashed, Program.Play(host, () => throw new InvalidOperationException("a fault")));
        Assert.Contains(host.Memory.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("a fault"));
    }
}
