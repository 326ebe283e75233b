using CatJar.Platform;

namespace CatJar.Game.Tests.Stages;

/// <summary>
/// What the stage test classes share: one stand-in play scene with every stage file per test
/// (<see cref="StageRoom"/>), short names for what they use of it, and the closing checks of a
/// reaction played through.
/// </summary>
public abstract class RoomTest : IDisposable
{
    protected readonly StageRoom room = new();

    protected GameManager Gm => room.Gm;
    protected UseItemManager Uim => room.Uim;
    protected void Play(int stage) => room.Play(stage);
    protected void Run(double seconds) => room.Run(seconds);
    protected SceneObject At(string suffix) => room.At(suffix);
    protected string[] Errors() => room.Errors();

    /// <summary>A reaction played to its end: it logged no error and left no guard up, and the
    /// cat can be taken exactly when it should; then the next tap on the jar takes it.</summary>
    protected void AssertPlayedThrough(bool catReachable)
    {
        Assert.Equal("", string.Join("\n", Errors()));
        Assert.Equal(catReachable, Gm.NekoGetFlag);
        Assert.False(Gm.BtnGuardPanel!.ActiveSelf);
        if (catReachable) TakeTheCat();
    }

    /// <summary>A tap on the jar takes the cat: the jar goes.</summary>
    protected void TakeTheCat()
    {
        SceneObject.FindShown("Jam")!.GetComponent<JamManager>()!.TapJam();
        Run(0.1);
        Assert.Null(SceneObject.FindShown("Jam"));
    }

    public void Dispose()
    {
        room.Dispose();
        GC.SuppressFinalize(this);
    }
}
