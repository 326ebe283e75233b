namespace CatJar.Game;

/// <summary>
/// The four-digit codes the stage locks accept. The hint catalogue builds its password hints
/// from these, so a hint can never name a code the lock refuses.
/// </summary>
public static class StageCodes
{
    /// <summary>The locker of the Sword stage.</summary>
    public const string SwordLocker = "3196";
    /// <summary>The PC of the TubeJam stage.</summary>
    public const string TubeJamPc = "0615";
}
