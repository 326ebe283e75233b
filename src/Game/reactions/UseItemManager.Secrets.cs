using System.Collections;
using CatJar.Platform;

namespace CatJar.Game;

// Four reactions that belong to no stage's puzzle: they answer wherever a room holds their
// target. Two are hidden second ways to free the cat, two are jokes.
public sealed partial class UseItemManager
{
    /// <summary>The cat teaser waved over the sofa: the cat cannot resist and comes out.</summary>
    public IEnumerator NekojarashiSofa()
    {
        GuardOn(); var wrap = P("/Room0/NekojaraWrap"); Show(wrap);
        yield return Wait(1.5f);
        var neko = SceneObject.FindShown("Neko");
        if (neko is null) Log.Error("no shown 'Neko' for the cat teaser");
        else Tween.MoveBy(neko, Props.LocalOffset(neko, new System.Numerics.Vector2(0, -0.5f), 1f));
        yield return Wait(0.3f);
        Hide(wrap); neko?.SetAsLastSibling(); CatReachable(); Gimmick("GIM1");
        yield return Wait(0.5f);
        GuardOff();
    }

    /// <summary>The hammer on the crack: the wall gives way.</summary>
    public IEnumerator HammerHibi()
    {
        GuardOn(); var wrap = P("/Room1/HammerWrap"); Show(wrap);
        yield return Wait(1.2f);
        Show("/Room1/WallAna"); Show("/Room1/WallHahen"); CatReachable();
        yield return Wait(1f);
        Hide(wrap); Gimmick("GIM7"); GuardOff();
    }

    /// <summary>A screwdriver on the window: two turns at a screw that will not give, then it
    /// slips and is lost; nothing else comes of it.</summary>
    public IEnumerator DriverWindow() => Joke("/Room0/DriverWrap", 2f);

    /// <summary>The monster toy on the sofa: it stomps and roars, then sinks between the cushions;
    /// nothing else comes of it.</summary>
    public IEnumerator GodzillaSofa() => Joke("/Room0/GodzillaWrap", 2.2f);

    /// <summary>The used item's little scene at its target, behind the guard, then gone.</summary>
    private IEnumerator Joke(string wrapPath, float seconds)
    {
        GuardOn(); var wrap = P(wrapPath); Show(wrap);
        yield return Wait(seconds);
        Hide(wrap); GuardOff();
    }
}
