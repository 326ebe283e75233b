/*
 * Drives item selection with scripted taps, keys and drags, then checks the item bar and the room.
 * Each test starts from HammerInHand, which leaves the hammer in place 0 with nothing selected.
 * GM.SelectedItemNum holds the selected place, or -1 for none, and has to agree with the lifted
 * slot and the glow. A tap in the room is then either a use of the selected item or an ordinary
 * press, and the tests separate the two by the log, the fired triggers and what is left in the
 * bar.
 */
using System.Numerics;

namespace CatJar.Game.Tests.StagePlay;

/// <summary>Tap-to-use on the real stage screen, through the pointer and the keys as a player
/// gives them (stage Hammer: the hammer goes on the jar; the player figure takes no hammer).</summary>
public class TapToUseTests
{
    /// <summary>
    /// Gives the hammer and closes the panel that announces it, so that later taps reach the bar
    /// and the room. The caller owns the returned Play and must dispose of it.
    /// </summary>
    private static Play HammerInHand()
    {
        var play = Play.Real(2);
        play.Do("""
            wait 0.5
            give Hammer
            wait 0.3
            tap CloseGetItemBtn
            expect hidden GetItemPanel
            """);
        return play;
    }

    private static Vector3 SlotPos(Play play) => play.Ui("GameUIs/ItemBar/ItemListPos0").LocalPosition;

    [Fact]
    public void ATapSelectsTheItemItLiftsAndGlowsAndATapOnTheJarUsesIt()
    {
        using var play = HammerInHand();
        // The resting position has to be read before the tap, since selecting lifts the slot; it
        // is compared again once the item is used.
        var home = SlotPos(play);
        play.Do("tap ItemListPos0");
        Assert.Equal(0, play.GM.SelectedItemNum);
        Assert.True(SlotPos(play).Y > home.Y);
        Assert.True(play.Ui("GameUIs/ItemBar/SelectGlow").ActiveInHierarchy);

        play.Do("""
            tap @stage/Room0/Jam
            expect log "Hammer→Jam"
            expect item 0 empty
            expect hidden @stage/Room0/PDef
            expect shown BtnGuardPanel
            expect fired @stage/Room0/Jam Hammer
            """);
        Assert.Equal(-1, play.GM.SelectedItemNum);
        Assert.Equal(home, SlotPos(play));
        Assert.False(play.Ui("GameUIs/ItemBar/SelectGlow").ActiveInHierarchy);
        Assert.False(play.Ui("GameUIs/UseCatcher").ActiveInHierarchy);
    }

    [Fact]
    public void ARefusedCombinationLeavesTheItemSelectedInItsPlace()
    {
        using var play = HammerInHand();
        // The log line proves the drop was tried and refused. Without it, a tap that missed the
        // figure could also leave the hammer in the bar.
        play.Do("""
            tap ItemListPos0
            tap @stage/Room0/PDef
            expect log "Hammer→PDef"
            expect item 0 Hammer
            expect shown @stage/Room0/PDef
            expect hidden BtnGuardPanel
            """);
        Assert.Equal(0, play.GM.SelectedItemNum);
        Assert.True(play.Ui("GameUIs/ItemBar/SelectGlow").ActiveInHierarchy);
        // and it can still be used
        play.Do("""
            tap @stage/Room0/Jam
            expect item 0 empty
            """);
    }

    [Theory]
    [InlineData("tap ItemListPos0")]       // a second tap on the item
    [InlineData("key Escape")]
    [InlineData("tap 0,3")]                // the bare wall: nothing takes items there
    public void TheSelectionIsLetGo(string how)
    {
        using var play = HammerInHand();
        var home = SlotPos(play);
        play.Do("tap ItemListPos0");
        play.Do(how);
        Assert.Equal(-1, play.GM.SelectedItemNum);
        Assert.Equal(home, SlotPos(play));
        Assert.False(play.Ui("GameUIs/ItemBar/SelectGlow").ActiveInHierarchy);
        // Letting go must not use the item up: only the selection ends, and the hammer keeps its
        // place.
        Assert.Equal("Hammer", play.GM.ItemList[0]);
        Assert.False(play.Ui("MenuPanel").ActiveSelf); // Escape let the item go instead of opening the menu
        // a tap in the room is an ordinary tap again
        play.Do("""
            tap @stage/Room0/Jam
            expect item 0 Hammer
            expect fired @stage/Room0/Jam TapJam
            """);
    }

    [Fact]
    public void ATapOnSomethingThatTakesNoItemsLetsGoAndPressesIt()
    {
        using var play = HammerInHand();
        // One tap does both jobs: it ends the selection and still opens the drawer, so the player
        // need not tap twice.
        play.Do("""
            tap ItemListPos0
            tap @stage/Room0/Tanse/Drawer0
            expect shown @stage/Room0/Tanse/Drawer0Open
            expect item 0 Hammer
            """);
        Assert.Equal(-1, play.GM.SelectedItemNum);
    }

    [Fact]
    public void TheKeysOneToFiveSelectTheBarsPlaces()
    {
        using var play = HammerInHand();
        // The second item fills place 1, which leaves places 2 to 4 empty for the key checks
        // below.
        play.Do("""
            give Lighter
            wait 0.3
            tap CloseGetItemBtn
            expect hidden GetItemPanel
            """);
        // The rows run in order on one game, each starting from the selection the last one left.
        // Key 3 is pressed with nothing selected, while key 5 follows a selection of place 0 and
        // so shows that an empty place also clears it.
        var cases = new (string Key, int Selected)[]
        {
            ("1", 0), ("2", 1), ("2", -1), // the same key again lets it go
            ("3", -1),                       // an empty place selects nothing
            ("1", 0), ("5", -1),
        };
        foreach (var (key, selected) in cases)
        {
            play.Do("key " + key);
            Assert.True(selected == play.GM.SelectedItemNum, $"after key {key}: {play.GM.SelectedItemNum}");
        }
        // Using the hammer from place 0 closes the gap: the lighter moves down from place 1, so
        // place 0 is not empty afterwards.
        play.Do("""
            key 1
            tap @stage/Room0/Jam
            expect item 0 Lighter
            """);
    }

    [Fact]
    public void DraggingStillWorksFromASelectedItem()
    {
        using var play = HammerInHand();
        var home = SlotPos(play);
        // The drag begins from a slot that is already lifted, so the position check below catches
        // a slot that returns to the raised height instead of its resting one.
        play.Do("""
            tap ItemListPos0
            drag 0 @stage/Room0/Jam
            expect item 0 empty
            """);
        Assert.Equal(-1, play.GM.SelectedItemNum);
        Assert.Equal(home, SlotPos(play));
    }

    [Fact]
    public void WithTheCatReachableATapOnTheJarTakesItWhateverIsSelected()
    {
        using var play = HammerInHand();
        // Set directly, without playing a reaction, so the hammer is still in hand. The same two
        // taps would otherwise use it on the jar; here it must stay in place 0.
        play.GM.NekoGetFlag = true;
        play.Do("""
            tap ItemListPos0
            tap @stage/Room0/Jam
            expect shown ClearPanel
            expect item 0 Hammer
            """);
    }
}
