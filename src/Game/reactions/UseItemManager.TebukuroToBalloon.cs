using System.Collections;

namespace CatJar.Game;

// The reactions of the first eight stages, Tebukuro to Balloon.
public sealed partial class UseItemManager
{
    // ------------------------------------------------------------------ the jar scenes
    // One animation on the jar behind the guard panel, then the cat can be taken.

    public IEnumerator HammerJam()
    {
        GuardOn(); Hide("/Room0/PDef"); Trigger("/Room0/Jam", "Hammer");
        yield return Wait(3f);
        GuardOff(); CatReachable();
    }

    public IEnumerator PistolJam()
    {
        GuardOn(); Trigger("/Room0/Jam", "Pistol");
        yield return Wait(2f);
        GuardOff(); CatReachable();
    }

    public IEnumerator SwordJam()
    {
        GuardOn(); Trigger("/Room0/Jam", "Sword");
        yield return Wait(3f);
        GuardOff(); CatReachable();
    }

    public IEnumerator BalloonJam()
    {
        GuardOn(); Trigger("/Room0/Jam", "Balloon");
        yield return Wait(5f);
        GuardOff(); CatReachable();
    }

    // ------------------------------------------------------------------ 0 Tebukuro

    /// <summary>The player puts on the rubber gloves and twists the lid off.</summary>
    public IEnumerator TebukuroJam()
    {
        GuardOn(); Show("/Room0/PDef");
        yield return Wait(4f);
        Hide("/Room0/PDef"); Trigger("/Room0/Jam", "Open2"); Hide("/Room0/Jam/Huta"); GuardOff(); CatReachable();
    }

    // ------------------------------------------------------------------ 1 Danbel

    /// <summary>The player takes the bar.</summary>
    public IEnumerator DanBouPDef()
    {
        Show("/Room0/PDanBou"); Hide("/Room0/PDef");
        yield break;
    }

    /// <summary>With the weights on the bar the player lifts, and the jar comes out of it open.</summary>
    public IEnumerator DanOmoriPDanBou()
    {
        GuardOn(); var player = P("/Room0/PDanBou"); Trigger(player, "Kintore"); Destroy("/Room0/Jam");
        yield return Wait(6.5f);
        Hide(player); var open = P("/Room0/JamOpen"); Show(open); Rename(open, "Jam"); CatReachable(); GuardOff();
    }

    // ------------------------------------------------------------------ 5 Dynamite

    /// <summary>The dynamite goes to the jar; the jar takes no more drops.</summary>
    public IEnumerator DynamiteJam()
    {
        Show("/Room0/Dynamite"); ColliderOff("/Room0/Jam");
        yield break;
    }

    /// <summary>The fuse is laid from the dynamite to the next wall.</summary>
    public IEnumerator DoukasenDynamite()
    {
        Show("/Room0/Jam/Doukasen"); Show("/Room1/ChakkaDoukasen"); ColliderOff("/Room0/Dynamite"); ButtonOff("/Room0/Jam");
        yield break;
    }

    /// <summary>Lit at the jar: the dynamite goes off with the cat beside it.</summary>
    public IEnumerator LighterDynamite()
    {
        GuardOn(); var jam = P("/Room0/Jam"); Trigger(jam, "ChakkaDynamite");
        yield return Wait(5f);
        Hide("/Room0/Dynamite");
        yield return Wait(5f);
        Hide(jam); GuardOff(); GameOver();
    }

    /// <summary>Lit from the far end: the flame runs back along the fuse and blows the jar open.</summary>
    public IEnumerator LighterDoukasen()
    {
        GuardOn(); Trigger("/Room1/ChakkaDoukasen", "Chakka");
        yield return Wait(5.5f);
        WallLeft(); var jam = P("/Room0/Jam"); Trigger(jam, "ChakkaDoukasen");
        yield return Wait(5f);
        Hide("/Room0/Dynamite");
        yield return Wait(3f);
        GuardOff(); CatReachable(); ButtonOn(jam);
    }

    // ------------------------------------------------------------------ 6 Pistol2

    /// <summary>The old man gets the club; the officer rushes over and leaves his pistol.</summary>
    public IEnumerator KonbouOjisan()
    {
        Trigger("/Room1/Ojisan", "Konbou");
        yield return Wait(0f);
        Hide("/Room2/Polices/Police"); Show("/Room2/Polices/Pistol"); Show("/Room2/Polices/Police1"); ButtonOff("/Room2/Polices");
    }

    // ------------------------------------------------------------------ 7 Balloon

    /// <summary>The kid gets the lollipop.</summary>
    public IEnumerator LolipopGaki0()
    {
        yield return Wait(0f);
        StageBalloon.instance?.ToLolipop();
    }
}
