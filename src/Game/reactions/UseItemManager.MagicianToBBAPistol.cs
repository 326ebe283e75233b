using System.Collections;
using CatJar.Platform;

namespace CatJar.Game;

// The reactions of the stages Magician and BBAPistol.
public sealed partial class UseItemManager
{
    private static StageMagician? Magician => StageScript<StageMagician>("StageMagician");
    private static StageBBAPistol? BBAPistol => StageScript<StageBBAPistol>("StageBBAPistol");

    /// <summary>The stage script on the shown stage root of that name.</summary>
    private static T? StageScript<T>(string root) where T : Component
    {
        var s = SceneObject.FindShown(root)?.GetComponent<T>();
        if (s == null) Log.Error($"stage script not found: {typeof(T).Name} on '{root}'");
        return s;
    }

    // ------------------------------------------------------------------ 11 Magician
    // Each costume item goes on the player; the stage counts the pieces and starts the show.

    public IEnumerator HatPlayer()
    {
        Magician?.SetMagiItem(0);
        yield break;
    }

    /// <summary>The cloak has two pieces, one behind the player and one in front.</summary>
    public IEnumerator MantPlayer()
    {
        var m = Magician;
        m?.SetMagiItem(1); m?.SetMagiItem(3);
        yield break;
    }

    public IEnumerator StickPlayer()
    {
        Magician?.SetMagiItem(2);
        yield break;
    }

    // ------------------------------------------------------------------ 12 BBAPistol

    public IEnumerator Coin0BBA() { BBAPistol?.BBACoin(); yield break; }
    public IEnumerator Coin1BBA() { BBAPistol?.BBACoin(); yield break; }
    public IEnumerator Coin2BBA() { BBAPistol?.BBACoin(); yield break; }

    public IEnumerator KeyLock()
    {
        BBAPistol?.KeyOpenKitchen();
        yield break;
    }

    /// <summary>The grandmother takes the knife and hands out the pistol she kept instead.</summary>
    public IEnumerator HouchoBBA()
    {
        GuardOn(); AnimatorOn("/Room1/BBAs");
        yield return Wait(4f);
        GuardOff();
    }

    /// <summary>The knife on the jar: the player saws at the glass, the knife slips, and the attempt is lost.</summary>
    public IEnumerator HouchoJam()
    {
        GuardOn(); var jam = P("/Room0/Jam"); Trigger(jam, "Houcho");
        yield return Wait(2.5f);
        ToFront("/Room0/Jam/KiruPlayer1");
        yield return Wait(2f);
        GuardOff(); Hide(jam); GameOver();
    }
}
