namespace CatJar.Game;

/// <summary>The codes the locks accept; the hints quote the same constants.</summary>
public static class StageCodes
{
    public const string SwordLocker = "3196";
    public const string TubeJamPc = "0615";
}
