/*
 * Turns the argument list into one settings object that the start-up code reads to build a run.
 * Parse walks the arguments once from left to right, filling properties whose setters are private,
 * so callers can't change the result afterwards. Rules that involve two flags are checked only
 * after the walk, so the order of flags doesn't matter. When a flag is repeated, the last value
 * wins.
 */
using System.Globalization;

namespace CatJar.Game;

/// <summary>The game's command-line flags.</summary>
public sealed class CommandLine
{
    public string? Lang { get; private set; }
    /// <summary>
    /// When null, GameSetup.CreateHost uses DefaultDataDir for a normal run and an in-memory store
    /// for a script run.
    /// </summary>
    public string? DataDir { get; private set; }
    public string? SettingsFile { get; private set; }
    public string? Script { get; private set; }
    public string? Record { get; private set; }
    public string? FrameLog { get; private set; }
    public bool Headless { get; private set; }
    /// <summary>
    /// Stays 0 when --seed is not given, so an explicit "--seed 0" looks the same as no flag.
    /// </summary>
    public ulong Seed { get; private set; }
    public int Width { get; private set; } = 450;
    public int Height { get; private set; } = 800;
    public bool Fullscreen { get; private set; }
    public bool Debug { get; private set; }
    /// <summary>Every log line on the console, not only warnings and errors.</summary>
    public bool Verbose { get; private set; }
    /// <summary>--windowed or --fullscreen was given: the remembered window is not restored.</summary>
    public bool WindowGiven { get; private set; }
    public bool Help { get; private set; }
    public bool Version { get; private set; }
    /// <summary>Check every content file (as the build does) and exit.</summary>
    public bool CheckContent { get; private set; }

    public const string Usage =
        "usage: CatJar [--lang CODE] [--data-dir DIR] [--settings FILE] [--script FILE [--headless] | --record FILE]\n" +
        "              [--seed N] [--windowed WxH | --fullscreen] [--debug] [--frame-log FILE.csv] [--verbose]\n" +
        "       CatJar --version | --help | --check-content";

    /// <summary>Parses the flags; a bad flag throws an ArgumentException with the reason.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var c = new CommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Advances the loop's own i, so the value is consumed here and not parsed as a flag
            // next. It is taken as it stands: "--lang --debug" sets Lang to "--debug" and leaves
            // Debug false.
            string Value()
            {
                if (i + 1 >= args.Count) throw new ArgumentException($"{a} needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--lang": c.Lang = Value(); break;
                case "--data-dir": c.DataDir = Value(); break;
                case "--settings": c.SettingsFile = Value(); break;
                case "--script": c.Script = Value(); break;
                case "--record": c.Record = Value(); break;
                case "--frame-log": c.FrameLog = Value(); break;
                case "--headless": c.Headless = true; break;
                case "--debug": c.Debug = true; break;
                case "--verbose": c.Verbose = true; break;
                case "--fullscreen": c.Fullscreen = c.WindowGiven = true; break;
                case "--help": case "-h": c.Help = true; break;
                case "--version": c.Version = true; break;
                case "--check-content": c.CheckContent = true; break;
                case "--seed":
                    var s = Value();
                    // NumberStyles.None allows digits only, so "-1", "+5" and " 7" are refused, as
                    // is a number too large for a ulong.
                    if (!ulong.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var seed))
                        throw new ArgumentException($"--seed takes a whole number, not '{s}'");
                    c.Seed = seed;
                    break;
                case "--windowed":
                    var wh = Value().Split('x', 'X');
                    // "450x800" splits into two parts and passes; "450" or "450x800x2" fails on
                    // the part count before any parsing. Both sides must lie in 100 to 16384, ends
                    // included.
                    if (wh.Length != 2 || !int.TryParse(wh[0], out var w) || !int.TryParse(wh[1], out var h) || w < 100 || h < 100 || w > 16384 || h > 16384)
                        throw new ArgumentException("--windowed takes WIDTHxHEIGHT, e.g. 450x800");
                    // Fullscreen is left alone, so giving both window flags keeps it true along
                    // with this size.
                    c.Width = w;
                    c.Height = h;
                    c.WindowGiven = true;
                    break;
                default:
                    throw new ArgumentException($"unknown flag '{a}'");
            }
        }
        // These checks also apply when --help or --version is given: "--help --headless" throws.
        if (c.Headless && c.Script == null) throw new ArgumentException("--headless runs a script: give --script FILE");
        if (c.FrameLog != null && c.Headless) throw new ArgumentException("--frame-log times the window's frames; it does not go with --headless");
        if (c.Record != null && c.Script != null) throw new ArgumentException("--record writes what a player does in the window; it does not go with --script");
        return c;
    }

    /// <summary>The player's own data folder.</summary>
    public static string DefaultDataDir() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "CatJar");
}
