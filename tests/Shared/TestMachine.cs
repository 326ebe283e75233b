using System.Runtime.CompilerServices;

namespace CatJar.Tests.Shared;

/// <summary>
/// Sets a test process apart from the machine it runs on, as the test assembly loads: a temporary
/// folder of its own (TMPDIR, removed at exit), the user's data folders inside it (the
/// game's default data folder, the installed apps it looks for), and none of the CATJAR_ settings
/// a developer may have in the environment. The promotion address of every test host is a closed
/// port: the test outputs' appsettings.json says so (Directory.Build.props).
/// </summary>
internal static class TestMachine
{
    public static string Root { get; private set; } = "";

#pragma warning disable CA2255 // set apart before any test reads the environment
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void SetApart()
    {
        Root = Directory.CreateTempSubdirectory("catjar-tests-").FullName;
        foreach (var key in Environment.GetEnvironmentVariables().Keys.Cast<string>().ToList())
            if (key.StartsWith("CATJAR_", StringComparison.OrdinalIgnoreCase) && !Kept.Contains(key))
                Environment.SetEnvironmentVariable(key, null);
        var tmp = Directory.CreateDirectory(Path.Combine(Root, "tmp")).FullName;
        Environment.SetEnvironmentVariable("TMPDIR", tmp);
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", Directory.CreateDirectory(Path.Combine(Root, "data-home")).FullName);
        Environment.SetEnvironmentVariable("XDG_DATA_DIRS", Directory.CreateDirectory(Path.Combine(Root, "data-dirs")).FullName);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
    }

    /// <summary>The variables that only say where a test keeps its pictures for a look.</summary>
    private static readonly HashSet<string> Kept = new(StringComparer.OrdinalIgnoreCase)
    {
        "CATJAR_AD_SHOTS", "CATJAR_SHOT_DIR", "CATJAR_PROMO_SHOTS", "CATJAR_KEEP_RECORDING", "CATJAR_KEEP_SCREENSHOT",
    };
}
