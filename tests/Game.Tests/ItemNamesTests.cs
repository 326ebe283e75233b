/*
 * Tests the item-name table from three sides: that it covers the items found in the content, that
 * the got-item panel shows the right language, and that a malformed table is reported by file
 * name. ItemsTheRoomsHold gathers the items by building Main once for each stage in StageOrder and
 * reading its button and pointer bindings, then adding the names of the item pictures.
 */
using CatJar.Platform;

namespace CatJar.Game.Tests;

/// <summary>The got-item panel names every item in both languages: the content's table covers
/// every item any room of the twenty stages holds.</summary>
public class ItemNamesTests
{
    private static string Content => GameSetup.ContentRoot(AppContext.BaseDirectory);

    /// <summary>Every item a room holds: what a tap picks up (PushItem bindings) and every item picture.</summary>
    private static SortedSet<string> ItemsTheRoomsHold()
    {
        using var rt = new Runtime();
        var source = GameSetup.SceneSource(Content, new ResourceStore(Content));
        var items = new SortedSet<string>(StringComparer.Ordinal);
        // Lazy: each scene is built only when the loop below reaches it, while the runtime above
        // is still alive.
        var scenes = GameManager.StageOrder.Select(s => source.Build("Main", new Dictionary<string, string> { ["stage"] = s }));
        foreach (var o in scenes.SelectMany(scene => scene.Roots).SelectMany(r => r.SelfAndDescendants()))
        {
            // An item can be picked up by a click, a press or a release, so all three kinds of
            // binding are read.
            var bindings = o.GetComponents<Button>().SelectMany(b => b.OnClick)
                .Concat(o.GetComponents<PointerEvents>().SelectMany(p => p.OnDown.Concat(p.OnUp)));
            // Only a text argument is an item name; a PushItem binding with any other argument is
            // passed over.
            foreach (var b in bindings)
                if (b.Method == nameof(GameManager.PushItem) && b.Argument is string item) items.Add(item);
        }
        // The file name is the item's key, so Tebukuro.svg adds "Tebukuro"; the set drops repeats.
        foreach (var svg in Directory.GetFiles(Path.Combine(Content, "art", "ItemImg"), "*.svg"))
            items.Add(Path.GetFileNameWithoutExtension(svg));
        return items;
    }

    [Fact]
    public void EveryItemARoomHoldsHasANameInEnglishAndJapanese()
    {
        var names = ItemNames.Load(Content);
        var items = ItemsTheRoomsHold();
        Assert.Contains("Tebukuro", items); // the walk found the rooms' pickups
        // False asks for the English name and true for the Japanese; an empty answer counts as
        // missing.
        var missing = items.Where(i => names.Name(i, false).Length == 0 || names.Name(i, true).Length == 0).ToArray();
        Assert.True(missing.Length == 0, "items without a name in ItemNames.yaml: " + string.Join(", ", missing));
    }

    [Theory]
    [InlineData("en", "Rubber gloves")]
    [InlineData("ja", "ゴム手袋")]
    [InlineData("fr", "Rubber gloves")]
    public void TheGotItemPanelShowsTheItemsNameInThePlayersLanguage(string lang, string shown)
    {
        // The "fr" row shows that a language other than Japanese falls back to the English name.
        using var play = new StagePlay.Play(0, cleared: 1, lang: lang, real: true);
        play.Do("""
            tap @stage/Room0/Kitchen/Door0
            tap @stage/Room0/Kitchen/In0/Tebukuro
            expect shown GetItemPanel
            """);
        Assert.Equal(shown, play.Ui("GetItemPanel/Card/GetItemName").GetComponent<TextLabel>()!.Text);
    }

    [Theory]
    [InlineData("Hammer: [no, names]\n", "Hammer")]
    [InlineData("- a list\n", "mapping")]
    [InlineData("Hammer: {en: 'unclosed\n", "ItemNames.yaml")]
    public void ABrokenTableIsAnErrorNamingTheFile(string text, string says)
    {
        var dir = Directory.CreateTempSubdirectory("itemnames");
        try
        {
            File.WriteAllText(Path.Combine(dir.FullName, ItemNames.FileName), text);
            // Load takes the folder and finds the table in it by its fixed name.
            var e = Assert.Throws<FormatException>(() => ItemNames.Load(dir.FullName));
            Assert.Contains(says, e.Message);
            Assert.StartsWith(ItemNames.FileName, e.Message);
        }
        finally { dir.Delete(true); }
    }
}
