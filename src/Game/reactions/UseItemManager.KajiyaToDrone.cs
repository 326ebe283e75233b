using System.Collections;
using CatJar.Platform;

namespace CatJar.Game;

// The reactions of the smithy, the block and the drone stages.
public sealed partial class UseItemManager
{
    // ------------------------------------------------------------------ 13 Kajiya

    /// <summary>The old man's cane on the forging stand: the smith hammers it to bits.</summary>
    public IEnumerator TsueKajiDodai()
    {
        GuardOn(); Trigger("/Room1/KajiDodai", "Tsue");
        yield return Wait(4f);
        GuardOff(); GameOver();
    }

    /// <summary>The drain pipe on the forging stand is forged into a sword, left on the stand and taken.</summary>
    public IEnumerator HaisuikanKajiDodai()
    {
        GuardOn(); var stand = P("/Room1/KajiDodai"); Trigger(stand, "Haisuikan"); ColliderOff(stand);
        yield return Wait(5.5f);
        GuardOff(); ColliderOn(stand); GiveItem("Sword");
    }

    // ------------------------------------------------------------------ 14 Mario

    /// <summary>The old man takes the cube and puzzles over it.</summary>
    public IEnumerator RubikCubeOjisan()
    {
        Hide("/Room0/Interiors/Ojisan"); Show("/Room0/Interiors/OjisanMotsu");
        yield break;
    }

    /// <summary>The question mark goes on the block: the next hit brings something out.</summary>
    public IEnumerator HatenaBlock()
    {
        Show("/Room1/Blocks/Block/Hatena");
        var mario = SceneObject.FindShown("StageMario")?.GetComponent<StageMario>();
        if (mario != null) mario.BlockHatenaFlag = true;
        else Log.Error("stage script StageMario not found");
        yield break;
    }

    // ------------------------------------------------------------------ 15 Drone

    /// <summary>The drone on the jar: it lifts the jar and the flight begins.</summary>
    public IEnumerator DroneJam()
    {
        var drone = SceneObject.FindShown("StageDrone")?.GetComponent<StageDrone>();
        if (drone != null) drone.StartSequence(nameof(StageDrone.PlayDrone));
        else Log.Error("stage script StageDrone not found");
        yield break;
    }
}
