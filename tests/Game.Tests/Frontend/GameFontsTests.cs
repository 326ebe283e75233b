using System.Text;
using CatJar.Platform.Raylib;

namespace CatJar.Game.Tests.Frontend;

/// <summary>
/// The game's own faces (content/fonts, as built) show every character of its text with no
/// system font behind them: scenes, item names, hints and captions, the notices in the code and
/// the promotion site's feeds. A new character fails here until packaging/make-fonts.sh is run.
/// </summary>
public sealed class GameFontsTests
{
    [Fact]
    public void TheGamesFacesHaveEveryCharacterOfItsText()
    {
        var fonts = GameSetup.FontsDir(GameSetup.ContentRoot(AppContext.BaseDirectory));
        using var faces = TextFaces.FromFolder(fonts, "ja", systemFallback: false);
        Assert.Contains("Noto Sans CJK JP", faces.FaceNames);

        var sources = new List<(string Where, string Text)>();
        foreach (var dir in new[] { Path.Combine(Repo.Root, "src", "Game"), Path.Combine(Repo.Root, "src", "PromoServer", "site") })
            foreach (var file in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
            {
                var rel = Path.GetRelativePath(Repo.Root, file);
                if (rel.Contains("/bin/") || rel.Contains("/obj/")) continue;
                if (Path.GetExtension(file) is ".cs" or ".yaml" or ".json" or ".txt" && !rel.Contains("/fonts/"))
                    sources.Add((rel, File.ReadAllText(file)));
            }
        foreach (var lang in new[] { "en", "ja", "ar", "fr", "de", "ko", "pt", "ru", "es", "zh-Hans", "zh-Hant" })
            sources.Add(($"caption {lang}", CompRate.Shown(CompRate.Caption(lang))));
        Assert.Contains(sources, s => s.Where.EndsWith("Main.scene.yaml", StringComparison.Ordinal));

        var problems = new StringBuilder();
        foreach (var (where, text) in sources)
        {
            var missing = faces.Missing(text).Where(c => c > 0x7e).ToList();
            if (missing.Count > 0) problems.AppendLine($"{where}: {string.Join(" ", missing.Select(c => $"U+{c:X4} '{char.ConvertFromUtf32(c)}'"))}");
        }
        Assert.True(problems.Length == 0, "characters no face of the game has (run packaging/make-fonts.sh):\n" + problems);
    }
}
