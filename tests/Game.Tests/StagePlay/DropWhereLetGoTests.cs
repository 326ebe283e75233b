namespace CatJar.Game.Tests.StagePlay;

/// <summary>
/// An item dragged from the bar goes to the drop target under it where it is let go, or back to
/// its place when there is none: what it passed over on the way never counts. Played through the
/// real pointer path on the game's own rooms.
/// </summary>
public class DropWhereLetGoTests
{
    /// <summary>Stage 8 up to the delivery man waiting at the door for a card.</summary>
    private const string DeliveryManWaits = """
        tap @stage/Room0/PCDesk/Drawer
        tap @stage/Room0/PCDesk/DrawerOpen/NormalCard
        tap CloseGetItemBtn
        tap @stage/Room0/PCDesk/PCDisplay
        tap @stage/Room0/PCPanel/PCUp/PassMode/NumBg1/Num1
        tap @stage/Room0/PCPanel/PCUp/PassMode/NumBg1/Num1
        tap @stage/Room0/PCPanel/PCUp/PassMode/NumBg1/Num1
        tap @stage/Room0/PCPanel/PCUp/PassMode/NumBg1/Num1
        tap @stage/Room0/PCPanel/PCUp/PassMode/NumBg1/Num1
        tap @stage/Room0/PCPanel/PCUp/PassMode/NumBg1/Num1
        tap @stage/Room0/PCPanel/PCUp/PassMode/NumBg2/Num2
        tap @stage/Room0/PCPanel/PCUp/PassMode/NumBg3/Num3
        tap @stage/Room0/PCPanel/PCUp/PassMode/NumBg3/Num3
        tap @stage/Room0/PCPanel/PCUp/PassMode/NumBg3/Num3
        tap @stage/Room0/PCPanel/PCUp/PassMode/NumBg3/Num3
        tap @stage/Room0/PCPanel/PCUp/PassMode/NumBg3/Num3
        wait 1.1
        tap @stage/Room0/PCPanel/PCUp/AmazonWrap/BuyBtn
        wait 5.2
        expect shown @stage/Room0/DeliManFukidashi/Text0
        """;

    [Theory]
    // across the jar, let go elsewhere: back to its place
    [InlineData("drag 0 @stage/Room0/Jam -2.3,3.6", "")]               // the bare wall above the jar
    [InlineData("drag 0 @stage/Room0/Jam RightBtn", "")]              // an arrow
    [InlineData("drag 0 @stage/Room0/Jam MenuBtn", "")]               // the menu button
    [InlineData("drag 0 @stage/Room0/Jam SlotFrame3", "")]            // the item bar
    [InlineData("drag 0 @stage/Room0/Jam @stage/Room0/Kitchen/Lock", "Lock")] // another target takes it
    // let go on the target: it takes it, whatever was passed on the way
    [InlineData("drag 0 @stage/Room0/Kitchen/Lock @stage/Room0/Jam", "Jam")]
    [InlineData("drag 0 @stage/Room0/Jam", "Jam")]
    public void TheTargetUnderTheItemWhereItIsLetGoTakesIt(string drag, string target)
    {
        using var play = Play.Real(12, cleared: 12);
        play.Do("wait 0.5\ngive Houcho\ntap CloseGetItemBtn\n" + drag);
        var tried = play.Host.Memory.Lines.Select(l => l.Message).Where(m => m.StartsWith("Houcho→", StringComparison.Ordinal)).ToList();
        if (target == "")
        {
            Assert.Empty(tried);
            play.Do("wait 6\nexpect item 0 Houcho\nexpect hidden GameOverPanel\nexpect hidden MenuPanel\nexpect field GameManager.WallNo 0");
        }
        else Assert.Equal(new[] { "Houcho→" + target }, tried);
        // the slot is home again, its sensor off
        var slot = play.GM.ItemListPos[0];
        Assert.Equal(play.GM.ItemInitialPos, slot.Position);
        Assert.False(slot.GetComponent<Platform.Collider2D>()!.Enabled);
        Assert.Equal(-1, play.GM.MoveItemNum);
    }

    [Theory]
    [InlineData(12, "give Houcho\ntap CloseGetItemBtn", "drag 0 @stage/Room0/Jam -2.3,3.6", "Houcho")]                       // the knife across the jar
    [InlineData(8, DeliveryManWaits, "drag 0 @stage/Room0/DeliMan @stage/Room0/Clock", "NormalCard")]   // the plain card across the delivery man
    [InlineData(10, "give ChalkRed\ntap CloseGetItemBtn", "drag 0 @stage/Room0/PreMahoujin @stage/Room0/Candle", "ChalkRed")] // the red chalk across the sketch
    [InlineData(13, "give Tsue\ntap CloseGetItemBtn\ntap RightBtn\nwait 0.6", "drag 0 @stage/Room1/KajiDodai @stage/Room1/Booth/Toilet", "Tsue")] // the cane across the stand
    public void AnItemOnlyPassedOverAMishapIsNoGameOver(int stage, string setUp, string drag, string item)
    {
        using var play = Play.Real(stage, cleared: stage);
        play.Do("wait 0.5\n" + setUp + "\n" + drag + $"\nwait 10\nexpect hidden GameOverPanel\nexpect item 0 {item}");
        Assert.False(play.Logged(item + "→"));
    }
}
