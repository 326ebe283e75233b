using CatJar.Platform;
using CatJar.Platform.Raylib;

namespace CatJar.Game;

public static class Program
{
    /// <summary>The scene the game starts with.</summary>
    public const string FirstScene = "PreLoad";
    /// <summary>Objects that live for the whole run, built once before the first scene.</summary>
    public const string SystemsScene = "Systems";

    public static int Main(string[] args)
    {
        CommandLine cl;
        try
        {
            cl = CommandLine.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (cl.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }

        GameHost host;
        try
        {
            host = GameSetup.CreateHost(cl, AppContext.BaseDirectory);
        }
        catch (ProgressStoreLockedException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        catch (Exception e) when (e is SettingsException or SceneLoadException)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }

        using (host)
        {
            return cl.Headless ? RunHeadless(host, cl) : RunWindow(host, cl);
        }
    }

    private static int RunHeadless(GameHost host, CommandLine cl) => RunScript(host, cl.Script!, null);

    private static int RunScript(GameHost host, string file, Action<GameHost>? afterFrame)
    {
        string text;
        try
        {
            text = File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"cannot read script {file}: {e.Message}");
            return 2;
        }
        var runner = new ScriptRunner(host, new GameScripting(host), Console.Out) { AfterFrame = afterFrame };
        return runner.Run(text, file);
    }

    private static int RunWindow(GameHost host, CommandLine cl)
    {
        using var session = WindowSession.Open(host, cl);
        if (cl.Script != null) return RunScript(host, cl.Script, session.Draw);
        if (cl.Record != null && !session.StartRecording(cl.Record, cl.Seed)) return 2;

        // Ctrl+C and a polite kill end the game as closing the window does, so progress is saved.
        bool quit = false;
        using var onInt = System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGINT, ctx => { ctx.Cancel = true; quit = true; });
        using var onTerm = System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; quit = true; });

        GameSetup.StartFirstScene(host);
        while (!session.ShouldClose && !quit) session.Frame();
        if (session.Recorder is { } recorder)
        {
            session.StopRecording();
            Console.Error.WriteLine($"recorded {recorder.Lines} lines to {cl.Record}");
        }
        return 0;
    }
}
