/*
 * Checks the five-place item list: how pickups fill it, how using an item closes it up, and how a
 * dragged slot behaves until it is let go. Each test makes its own run on the test rooms at stage
 * 0 and disposes it at the end. Items come in through a scripted tap or a direct PushItem call,
 * and results are read from ItemList, the slot images and the log.
 */
namespace CatJar.Game.Tests.StagePlay;

public class ItemListTests
{
    [Fact]
    public void TappingAnItemPicksItIntoTheFirstFreePlace()
    {
        using var play = new Play(0);
        play.Do("""
            tap Hammer
            expect hidden @stage/Room0/Hammer
            expect item 0 Hammer
            expect item 1 empty
            expect shown GetItemPanel
            tap GetItemPanel/CloseBtn
            expect hidden GetItemPanel
            tap Apple
            expect item 1 Apple
            """);
        // A slot's picture path is "ItemImg/" plus the item's name. A free place keeps its slot
        // object and only has its Image switched off, so Enabled is what tells filled from empty.
        Assert.Equal("ItemImg/Hammer", play.Ui("GameUIs/ItemListPos0").GetComponent<Platform.Image>()!.Sprite?.Path);
        Assert.True(play.Ui("GameUIs/ItemListPos1").GetComponent<Platform.Image>()!.Enabled);
        Assert.False(play.Ui("GameUIs/ItemListPos2").GetComponent<Platform.Image>()!.Enabled);
        // Two pickups give two chimes; closing the panel in between must not add a third.
        Assert.Equal(2, play.Audio.Plays.Count(p => p.Clip == "ui/chime"));
    }

    [Fact]
    public void ASixthItemDoesNotFitAndStaysInTheRoomUntilAPlaceIsFree()
    {
        using var play = new Play(0);
        foreach (var it in new[] { "Hammer", "Apple", "Book", "Cup", "Pen" }) play.GM.PushItem(it);
        play.GM.OtherBtn("CloseGetItemPanel");
        play.GM.PushItem("Key");
        Assert.True(play.Ui("NoGetItemPanel").ActiveSelf);
        Assert.True(play.Stage("/Room0/Key").ActiveSelf);
        Assert.Equal(new[] { "Hammer", "Apple", "Book", "Cup", "Pen" }, play.GM.ItemList);

        // using one frees a place; the key can be picked then
        play.GM.ItemList[1] = "";
        // Writing to ItemList directly leaves a gap at index 1. The gap has to close before the
        // key is placed: Book, Cup and Pen move down to 1, 2 and 3, and Key lands at 4 instead of
        // 1.
        play.GM.ResetItemList();
        play.GM.PushItem("Key");
        Assert.Equal(new[] { "Hammer", "Book", "Cup", "Pen", "Key" }, play.GM.ItemList);
    }

    [Fact]
    public void UsingTheSecondOfFourItemsClosesUpTheList()
    {
        using var play = new Play(0);
        foreach (var it in new[] { "Apple", "Hammer", "Book", "Cup" }) play.GM.PushItem(it);
        play.Do("""
            drag 1 Jam
            expect item 0 Apple
            expect item 1 Book
            expect item 2 Cup
            expect item 3 empty
            expect item 4 empty
            """);
        var slots = Enumerable.Range(0, 5).Select(i => play.Ui($"GameUIs/ItemListPos{i}").GetComponent<Platform.Image>()!).ToArray();
        Assert.Equal(new[] { true, true, true, false, false }, slots.Select(s => s.Enabled));
        Assert.Equal(new[] { "ItemImg/Apple", "ItemImg/Book", "ItemImg/Cup" }, slots.Take(3).Select(s => s.Sprite?.Path));
    }

    [Theory]
    [InlineData("drag 0 PDef Jam", "Hammer→Jam", true)]            // the target where it is let go
    [InlineData("drag 0 Jam PDef", "Hammer→PDef", false)]          // not an accepted combination
    [InlineData("drag 0 Jam 0,-4", "", false)]                     // dragged away from the jar: back, nothing tried
    public void TheDropGoesToTheTargetWhereItIsLetGo(string drag, string logLine, bool used)
    {
        // The last name or point in the drag line is where the pointer is let go; a target named
        // before it is only passed over.
        using var play = new Play(0);
        play.GM.PushItem("Hammer");
        play.Do(drag);
        // A tried combination is logged as item→target, even when it is refused, so a log without
        // any arrow shows that nothing was tried.
        if (logLine == "") Assert.False(play.Logged("→"));
        else Assert.True(play.Logged(logLine), string.Join("\n", play.Host.Memory.Lines.Select(l => l.Message)));
        Assert.Equal(used ? "" : "Hammer", play.GM.ItemList[0]);
        // -1 means that no slot is being dragged.
        Assert.Equal(-1, play.GM.MoveItemNum);
        // the slot is home again and its collider off
        var slot = play.Ui("GameUIs/ItemListPos0");
        Assert.Equal(play.GM.ItemInitialPos, slot.Position);
        Assert.False(slot.GetComponent<Platform.Collider2D>()!.Enabled);
    }

    [Fact]
    public void ReleasingWithoutTouchingAnythingPutsTheItemBackAndCallsNothing()
    {
        using var play = new Play(0);
        play.GM.PushItem("Hammer");
        var home = play.Ui("GameUIs/ItemListPos0").Position;
        play.Do("drag 0 0,-4");
        Assert.Equal("Hammer", play.GM.ItemList[0]);
        Assert.Equal(home, play.Ui("GameUIs/ItemListPos0").Position);
        Assert.False(play.Logged("→"));
    }

    [Fact]
    public void TheDraggedSlotFollowsThePointerHalfAUnitAbove()
    {
        using var play = new Play(0);
        play.GM.PushItem("Hammer");
        play.Do("press ItemListPos0\nframes 2");
        var p = new System.Numerics.Vector2(1.5f, 2f);
        // Pointer input takes screen coordinates, so the world point goes through the camera
        // first. With the pointer at y 2 the slot must stand at 2.5, with x unchanged.
        play.Rt.Input.PointerMove(play.Rt.Camera.WorldToScreenPoint(p));
        play.Frames(1);
        var pos = play.Ui("GameUIs/ItemListPos0").Position;
        Assert.Equal(1.5f, pos.X, 3);
        Assert.Equal(2.5f, pos.Y, 3);
        Assert.Equal(0f, pos.Z);
        play.Do("release");
    }
}
