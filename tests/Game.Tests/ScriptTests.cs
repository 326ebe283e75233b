namespace CatJar.Game.Tests;

/// <summary>Plays every walkthrough script under tests/scripts headless, in process.</summary>
public class ScriptTests
{
    public static TheoryData<string> Scripts()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(Repo.Scripts, "*.script").OrderBy(f => f, StringComparer.Ordinal))
            data.Add(Path.GetFileName(f));
        return data;
    }

    [Theory]
    [MemberData(nameof(Scripts))]
    public void ScriptPasses(string name)
    {
        var file = Path.Combine(Repo.Scripts, name);
        var output = new StringWriter();
        var cl = CommandLine.Parse(new[] { "--script", file, "--headless", "--settings", NoPromotions.SettingsFile });
        int status;
        string[] errors;
        using (var host = GameSetup.CreateHost(cl, AppContext.BaseDirectory))
        {
            host.Runtime.LogSinks.Clear();
            host.Runtime.LogSinks.Add(host.Memory);
            var runner = new Platform.ScriptRunner(host, new GameScripting(host), output);
            status = runner.Run(File.ReadAllText(file), file);
            // The promotion feed's download error is an error line by design; no promotion server answers here.
            errors = host.Memory.Lines.Where(l => l.Level == Platform.LogLevel.Error && !l.Message.StartsWith("www error : ", StringComparison.Ordinal))
                .Select(l => l.Message).ToArray();
        }
        var text = output.ToString();
        Assert.True(status == 0, $"{name} exited {status}:\n{text}");
        Assert.Matches(@"\d+ passed, 0 failed\s*$", text);
        // a walkthrough logs no error: no lookup that finds nothing, no trigger no animation listens to
        Assert.True(errors.Length == 0, $"{name} logged errors:\n{string.Join("\n", errors)}");
    }
}
