using System.Collections;
using CatJar.Platform;

namespace CatJar.Game;

// The reactions of the stages TubeJam, Taihou and Shoukan.
public sealed partial class UseItemManager
{
    // ------------------------------------------------------------------ 8 TubeJam
    // A card into the pond, or to the delivery man; the stage script does the rest.

    /// <summary>The normal card drops into the pond.</summary>
    public IEnumerator NormalCardIke()
    {
        Trigger("/Room1/Ike", "Pocha"); StageTubeJam.instance?.ChangePochaCard(0);
        yield break;
    }

    /// <summary>The gold card drops into the pond.</summary>
    public IEnumerator GoldCardIke()
    {
        Trigger("/Room1/Ike", "Pocha"); StageTubeJam.instance?.ChangePochaCard(1);
        yield break;
    }

    /// <summary>The second normal card does what the first does.</summary>
    public IEnumerator NormalCard2Ike()
    {
        StartReaction("NormalCardIke");
        yield break;
    }

    /// <summary>The delivery man is offered the normal card: he refuses it.</summary>
    public IEnumerator NormalCardDeliMan()
    {
        StageTubeJam.instance?.StartSequence(nameof(StageTubeJam.CardDeliMan), 0);
        yield break;
    }

    /// <summary>The delivery man takes the gold card and leaves the parcel.</summary>
    public IEnumerator GoldCardDeliMan()
    {
        StageTubeJam.instance?.StartSequence(nameof(StageTubeJam.CardDeliMan), 1);
        yield break;
    }

    public IEnumerator NormalCard2DeliMan()
    {
        StartReaction("NormalCardDeliMan");
        yield break;
    }

    // ------------------------------------------------------------------ 9 Taihou

    /// <summary>The nippers cut the old man's chain; the iron ball can be taken.</summary>
    public IEnumerator NippaTekkyu()
    {
        Trigger("/Room2/Nippas", "Nippa");
        yield return Wait(3f);
        ButtonOn("/Room2/Nippas/Tekkyu");
    }

    /// <summary>The iron ball rolls into the cannon; its fuse comes out.</summary>
    public IEnumerator TekkyuTaihou()
    {
        Trigger("/Room1/Taihous", "InTekkyu");
        yield return Wait(2f);
        ColliderOff("/Room1/Taihous/Taihou"); Show("/Room1/Taihous/TaiDoukasen");
    }

    /// <summary>The fuse burns down, the cannon fires, and the ball lands on the jar on the next wall.</summary>
    public IEnumerator LighterTaiDoukasen()
    {
        GuardOn(); Trigger("/Room1/Taihous", "Chakka");
        yield return Wait(6.5f);
        WallLeft(); Trigger("/Room0/Jam", "Taihou");
        yield return Wait(3f);
        GuardOff(); CatReachable();
    }

    // ------------------------------------------------------------------ 10 Shoukan
    // Chalk on the sketched circle, or on the jar standing in it: the summoning of that colour.

    private static StageShoukan? Shoukan => SceneObject.FindShown("StageShoukan")?.GetComponent<StageShoukan>();

    public IEnumerator ChalkRedPreMahoujinJam()
    {
        Shoukan?.StartSequence(nameof(StageShoukan.Shoukan), "Red");
        yield break;
    }

    public IEnumerator ChalkRedPreMahoujin()
    {
        Shoukan?.StartSequence(nameof(StageShoukan.Shoukan), "Red");
        yield break;
    }

    public IEnumerator ChalkWhitePreMahoujinJam()
    {
        Shoukan?.StartSequence(nameof(StageShoukan.Shoukan), "White");
        yield break;
    }

    public IEnumerator ChalkWhitePreMahoujin()
    {
        Shoukan?.StartSequence(nameof(StageShoukan.Shoukan), "White");
        yield break;
    }
}
