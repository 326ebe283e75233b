using CatJar.Game.Tests.StagePlay;
using CatJar.Platform;

namespace CatJar.Game.Tests.Stages;

/// <summary>The Dynamite room played through the real pointer path of the real play scene.</summary>
public class DynamiteRoomTests
{
    private const int Dynamite = 5;

    // Only the dynamite at the jar and the fuse's far end take the fuse and the lighter: the
    // dynamite still in the cabinet and the rope Tarzan carries are things to pick up, not targets.
    [Theory]
    [InlineData("Lighter", "", "@stage/Room0/Chest/Bottom/Dynamite")]
    [InlineData("Doukasen", "", "@stage/Room0/Chest/Bottom/Dynamite")]
    [InlineData("Lighter", "tap RightBtn\nwait 0.6\ntap @stage/Room1/Window\nwait 3.6\n", "@stage/Room1/Window/TarzanAnim/Tarzan/Doukasen")]
    public void PickupsTakeNoDrops(string item, string setUp, string target)
    {
        using var play = Play.Real(Dynamite, cleared: Dynamite);
        play.Do($"""
            wait 0.5
            give {item}
            wait 0.3
            tap CloseGetItemBtn
            tap @stage/Room0/Chest/BottomClosed
            {setUp}
            drag 0 {target}
            wait 0.5
            expect item 0 {item}
            expect hidden BtnGuardPanel
            expect hidden @stage/Room0/Dynamite
            """);
        Assert.False(play.GM.NekoGetFlag);
    }

    // The wall-coloured cover around the window is wall: a tap on it opens nothing.
    [Theory]
    [InlineData("MaskLeft", false)]
    [InlineData("MaskRight", false)]
    [InlineData("MaskBottom", false)]
    [InlineData("Frame", true)]
    public void OnlyTheWindowOpensTheWindow(string tapped, bool opens)
    {
        using var play = Play.Real(Dynamite, cleared: Dynamite);
        play.Do($"""
            wait 0.5
            tap RightBtn
            wait 0.6
            tap @stage/Room1/Window/{tapped}
            wait 0.5
            """);
        var window = play.Stage("/Room1/Window");
        Assert.Equal(opens, window.GetComponent<RightWindow>()!.OpenWindowFlag);
        Assert.Equal(opens, window.Find("TarzanAnim")!.GetComponent<Animator>()!.Enabled);
    }
}
