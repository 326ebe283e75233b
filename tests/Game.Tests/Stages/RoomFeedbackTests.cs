using CatJar.Platform;

namespace CatJar.Game.Tests.Stages;

/// <summary>What the rooms show the player: the cat's cue, the decoys' answers, the drawers'
/// rattle, against the real stage files.</summary>
public sealed class RoomFeedbackTests : IDisposable
{
    private readonly StageRoom room = new();

    public void Dispose() => room.Dispose();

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
}
