using CatJar.Platform;

namespace CatJar.Game;

/// <summary>The jam jar: a tap frees the cat once the jar is open, else the jar wobbles.</summary>
public sealed class JamManager : Component
{
    public void TapJam()
    {
        var gm = GameManager.instance;
        if (gm != null && gm.NekoGetFlag)
        {
            gm.PushNeko();
            return;
        }
        Object.GetComponent<Animator>()?.SetTrigger("TapJam");
        var button = Object.GetComponent<Button>();
        if (button != null) button.Enabled = false;
        Invoke(nameof(TrueButton), 0.8f);
    }

    public void TrueButton()
    {
        var button = Object.GetComponent<Button>();
        if (button != null) button.Enabled = true;
    }
}
