using CatJar.Platform;
using CatJar.Platform.Raylib;

namespace CatJar.Game;

public static class Program
{
    /// <summary>The scene the game starts with.</summary>
    public const string FirstScene = "PreLoad";
    /// <summary>Objects that live for the whole run, built once before the first scene.</summary>
    public const string SystemsScene = "Systems";

    /// <summary>Exit status: closed normally (or every line of a script passed).</summary>
    public const int ExitOk = 0;
    /// <summary>Another copy holds the data folder, a settings file or a scene file is broken (or a script check failed).</summary>
    public const int ExitRefused = 1;
    /// <summary>The command line (or a script) is malformed.</summary>
    public const int ExitUsage = 2;
    /// <summary>The game stopped on an unexpected error (progress is saved first).</summary>
    public const int ExitCrashed = 3;
    /// <summary>The data folder cannot be used: it is a file, cannot be made, or its "logs" is a file.</summary>
    public const int ExitDataFolder = 4;
    /// <summary>A scene or picture could not be loaded during play (its file went missing or broken after the start).</summary>
    public const int ExitSceneFailed = 5;
    /// <summary>No window can be opened: no display, no X server at DISPLAY, Wayland without XWayland.</summary>
    public const int ExitNoDisplay = 6;
    /// <summary>The X server went away during play (progress is saved first).</summary>
    public const int ExitDisplayLost = 7;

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
            return ExitUsage;
        }
        if (cl.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return ExitOk;
        }
        if (cl.Version)
        {
            Console.WriteLine($"CatJar {BuildVersion.Text}");
            return ExitOk;
        }
        if (cl.CheckContent)
        {
            var problem = GameSetup.CheckAllContent(GameSetup.ContentRoot(AppContext.BaseDirectory));
            if (problem == null) return ExitOk;
            Console.Error.WriteLine(problem);
            return ExitRefused;
        }

        // before the data folder is locked or the window library is touched: it aborts without a display
        if (!cl.Headless && X11Display.Problem(Environment.GetEnvironmentVariable) is { } noDisplay)
        {
            Console.Error.WriteLine($"CatJar cannot open its window: {noDisplay}");
            return ExitNoDisplay;
        }

        GameHost host;
        if (!cl.Headless)
        {
            NativeMemory.KeepLargeBlocksMapped();
            SvgRasterizer.WarmUp();
        }
        // the window opens while the content is read
        WindowParts? window = null;
        Action<GameHost>? meanwhile = cl.Headless ? null : h => window = WindowParts.Open(h, cl);
        try
        {
            host = GameSetup.CreateHost(cl, AppContext.BaseDirectory, meanwhile);
        }
        catch (Exception) when (Close(ref window)) { throw; }
        catch (DataFolderException e)
        {
            Console.Error.WriteLine($"CatJar cannot start: {e.Message}");
            return ExitDataFolder;
        }
        catch (ProgressStoreLockedException e)
        {
            Console.Error.WriteLine(e.Message);
            return ExitRefused;
        }
        catch (Exception e) when (e is SettingsException or SceneLoadException or ContentFileException)
        {
            Console.Error.WriteLine(e.Message);
            return ExitRefused;
        }

        using (host)
        {
            return cl.Headless ? RunHeadless(host, cl) : RunWindow(host, cl, window!);
        }
    }

    /// <summary>Closes a window opened for a start that was refused (always false: the error goes on to its handler).</summary>
    private static bool Close(ref WindowParts? window)
    {
        window?.Dispose();
        window = null;
        return false;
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

    private static int RunWindow(GameHost host, CommandLine cl, WindowParts window)
    {
        using var session = new WindowSession(host, window);
        if (cl.FrameLog != null && !session.StartFrameLog(cl.FrameLog)) return 2;
        if (cl.Script != null) return RunScript(host, cl.Script, session.Draw);
        if (cl.Record != null && !session.StartRecording(cl.Record, cl.Seed)) return 2;

        // Ctrl+C and a polite kill end the game as closing the window does, so progress is saved.
        bool quit = false;
        using var onInt = System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGINT, ctx => { ctx.Cancel = true; quit = true; });
        using var onTerm = System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; quit = true; });

        int status = Play(host, () =>
        {
            GameSetup.StartFirstScene(host);
            RunFrames(host, session, () => quit);
        });
        if (session.Recorder is { } recorder)
        {
            session.StopRecording();
            Console.Error.WriteLine($"recorded {recorder.Lines} lines to {cl.Record}");
        }
        return status;
    }

    /// <summary>The window's loop: frames until the window is closed (or destroyed), the player quits, or the run fails.</summary>
    internal static void RunFrames(GameHost host, WindowSession session, Func<bool> stopped)
    {
        while (!session.Closing && !stopped() && host.Failure == null) session.Frame();
    }

    /// <summary>
    /// Runs the frames; a scene that cannot be loaded, or any other error, ends the run with a
    /// clear line and its exit status, and the caller's dispose of the host still saves progress.
    /// </summary>
    public static int Play(GameHost host, Action frames)
    {
        try
        {
            frames();
        }
        catch (SceneLoadException e)
        {
            host.Runtime.MakeCurrent();
            Console.Error.WriteLine($"CatJar stopped: a scene file is broken: {e.Message}");
            return ExitSceneFailed;
        }
        catch (ContentFileException e)
        {
            // a picture changed under the running game: it was checked at the start
            host.Runtime.MakeCurrent();
            Log.Error($"the game stopped: a content file is broken: {e.Message}");
            Console.Error.WriteLine($"CatJar stopped: a content file is broken: {e.Message}");
            return ExitSceneFailed;
        }
        catch (Exception e)
        {
            host.Runtime.MakeCurrent();
            Log.Error($"the game stopped on an error: {e}");
            Console.Error.WriteLine($"CatJar stopped on an error: {e.GetBaseException().Message}");
            return ExitCrashed;
        }
        if (host.Failure != null)
        {
            Console.Error.WriteLine($"CatJar stopped: {host.Failure}");
            return ExitSceneFailed;
        }
        return ExitOk;
    }
}
