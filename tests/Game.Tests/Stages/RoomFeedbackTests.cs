using CatJar.Platform;

namespace CatJar.Game.Tests.Stages;

/// <summary>What the rooms show the player: the cat's cue, the decoys' answers, the drawers'
/// rattle, against the real stage files.</summary>
public sealed class RoomFeedbackTests : RoomTest
{
    // The glow behind the cat shows on exactly the frames on which the cat can be taken.
    [Theory]
    [InlineData(0, "TebukuroJam")]
    [InlineData(2, "HammerJam")]
    [InlineData(3, "PistolJam")]
    [InlineData(4, "SwordJam")]
    [InlineData(5, "LighterDoukasen")]
    [InlineData(7, "BalloonJam")]
    public void TheCatsCueShowsExactlyWhileTheCatCanBeTaken(int stage, string key)
    {
        room.Play(stage);
        if (key == "LighterDoukasen")
        {
            room.Uim.StartReaction("DynamiteJam");
            room.Uim.StartReaction("DoukasenDynamite");
            room.Gm.PushIdoBtn(1);
        }
        var cue = room.At("/Room0/Jam/Ready");
        room.Uim.StartReaction(key);
        int flagFrame = -1, cueFrame = -1;
        for (int f = 0; f < 60 * 16; f++)
        {
            room.Run(1 / 60.0);
            Assert.False(!room.Gm.NekoGetFlag && cue.ActiveInHierarchy, $"cue shown at frame {f} before the cat can be taken");
            if (room.Gm.NekoGetFlag && flagFrame < 0) flagFrame = f;
            if (cue.ActiveInHierarchy && cueFrame < 0) cueFrame = f;
        }
        Assert.True(flagFrame >= 0, "the cat never became reachable");
        Assert.Equal(flagFrame, cueFrame);
    }

    [Fact]
    public void DanbelsOpenJarShowsTheCueOnceItIsTheJar()
    {
        room.Play(1);
        room.Uim.StartReaction("DanBouPDef");
        room.Uim.StartReaction("DanOmoriPDanBou");
        room.Run(6.4);
        Assert.False(room.At("/Room0/JamOpen/Ready").ActiveInHierarchy);
        room.Run(0.3);
        Assert.True(room.Gm.NekoGetFlag);
        Assert.True(room.At("/Room0/Jam/Ready").ActiveInHierarchy);
    }

    private RecordingAudioOutput Audio => (RecordingAudioOutput)room.Host.Audio;

    // Every decoy of the first eight rooms: shown as the player finds it, tapped, it wobbles and sounds.
    [Theory]
    [InlineData(0, "/Room0/Kitchen/Door1", "/Room0/Kitchen/In1/Sponge", "sfx/pop")]
    [InlineData(1, "/Room1/Chest/BottomClosed", "/Room1/Chest/Bottom/Towel", "sfx/pop")]
    [InlineData(2, "/Room0/Tanse/Drawer0", "/Room0/Tanse/Drawer0Open/Socks", "sfx/pop")]
    [InlineData(3, "/Room0/Cooler/Lid", "/Room0/Cooler/LidOpen/In/Can", "sfx/keyclick")]
    [InlineData(3, "/Room0/Cooler/Lid", "/Room0/Cooler/LidOpen/In/Can2", "sfx/keyclick")]
    [InlineData(5, "/Room0/Chest/DoorClosed", "/Room0/Chest/Door/Box", "sfx/rattle")]
    [InlineData(5, "/Room1/Tanse/Drawer1", "/Room1/Tanse/Drawer1Open/Socks", "sfx/pop")]
    [InlineData(6, "/Room0/Chest/BottomClosed", "/Room0/Chest/Bottom/Can", "sfx/keyclick")]
    [InlineData(7, "/Room0/Kitchen/Door0", "/Room0/Kitchen/In0/Cup", "sfx/keyclick")]
    public void EveryDecoyAnswersATap(int stage, string opener, string decoy, string sound)
    {
        room.Play(stage);
        room.At(opener).GetComponent<Button>()!.Click();
        room.Run(0.1);
        var d = room.At(decoy);
        Assert.True(d.ActiveInHierarchy);
        Assert.NotEqual("stages/Common/Can", d.GetComponent<Image>()!.Sprite?.Path); // its own picture
        int before = Audio.Plays.Count(p => p.Clip == sound);
        d.GetComponent<Button>()!.Click();
        room.Run(0.1);
        Assert.NotEqual(0f, d.LocalRotation);
        Assert.Equal(before + 1, Audio.Plays.Count(p => p.Clip == sound));
        room.Run(0.6);
        Assert.Equal(0f, d.LocalRotation);
        Assert.Empty(room.Errors());
    }

    // One drawer at a time still; a tap on another shakes it with a rattle and opens nothing.
    [Theory]
    [InlineData(2, "/Room0/Tanse")]
    [InlineData(5, "/Room1/Tanse")]
    [InlineData(9, "/Room2/Tanse")]
    [InlineData(12, "/Room1/Tanse")]
    [InlineData(14, "/Room0/Interiors/Tanse")]
    public void AStuckDrawerRattlesWhileAnotherIsOpen(int stage, string path)
    {
        room.Play(stage);
        var tanse = room.At(path);
        tanse.Find("Drawer0")!.GetComponent<Button>()!.Click();
        room.Run(0.1);
        tanse.Find("Drawer2")!.GetComponent<Button>()!.Click();
        room.Run(0.1);
        Assert.False(tanse.Find("Drawer2Open")!.ActiveSelf);
        Assert.NotEqual(0f, tanse.Find("Drawer2")!.LocalRotation);
        Assert.Equal(1, Audio.Plays.Count(p => p.Clip == "sfx/rattle"));
        room.Run(0.5);
        Assert.Equal(0f, tanse.Find("Drawer2")!.LocalRotation);
        // shut the open one and the other opens
        tanse.Find("Drawer0Open")!.GetComponent<Button>()!.Click();
        tanse.Find("Drawer2")!.GetComponent<Button>()!.Click();
        Assert.True(tanse.Find("Drawer2Open")!.ActiveSelf);
    }

    // A tap anywhere on Tarzan takes his rope, once; later taps on him take nothing else.
    [Fact]
    public void TarzansWholeFigureTakesTheRopeOnce()
    {
        room.Play(5);
        room.Gm.PushIdoBtn(1);
        room.At("/Room1/Window").GetComponent<Button>()!.Click();
        room.Run(3.2);
        var body = room.At("/Room1/Window/TarzanAnim/Tarzan/Body");
        body.GetComponent<Button>()!.Click();
        Assert.Equal("Doukasen", room.Gm.ItemList[0]);
        Assert.False(room.At("/Room1/Window/TarzanAnim/Tarzan/Doukasen").ActiveSelf);
        // the fuse's far end, once laid, is also called "Doukasen": a tap on Tarzan must not take it
        room.Gm.OtherBtn("CloseGetItemPanel");
        room.Uim.StartReaction("DynamiteJam");
        room.Uim.StartReaction("DoukasenDynamite");
        body.GetComponent<Button>()!.Click();
        Assert.Equal(new[] { "Doukasen", "", "", "", "" }, room.Gm.ItemList);
        Assert.True(room.At("/Room1/ChakkaDoukasen/Doukasen").ActiveInHierarchy);
    }
}
