/*
 * Finds the source tree by walking up from the folder of the running tests, so scripts are read in
 * place; Root throws when no parent holds CatJar.sln.
 */
namespace CatJar.Game.Tests;

internal static class Repo
{
    /// <summary>The repository's root (the folder holding CatJar.sln).</summary>
    public static string Root
    {
        get
        {
            var d = new DirectoryInfo(AppContext.BaseDirectory);
            while (d != null && !File.Exists(Path.Combine(d.FullName, "CatJar.sln"))) d = d.Parent;
            return d?.FullName ?? throw new InvalidOperationException("repository root not found");
        }
    }

    public static string Scripts => Path.Combine(Root, "tests", "scripts");
}
