using CatJar.Platform;

namespace CatJar.Game;

/// <summary>The jam jar: a tap frees the cat once the jar is open, else the jar wobbles. While
/// the cat can be taken its child "Ready" (a glow behind the cat) is shown.</summary>
public sealed class JamManager : Component
{
    public const string ReadyCue = "Ready";

    /// <summary>How long a wobble holds the jar's next tap off (0: every tap counts, as in the finale).</summary>
    public float TapLockSeconds = 0.8f;

    public void TapJam()
    {
        var gm = GameManager.instance;
        if (gm != null && gm.NekoGetFlag)
        {
            gm.PushNeko();
            return;
        }
        Object.GetComponent<Animator>()?.SetTrigger("TapJam");
        if (TapLockSeconds <= 0) return;
        var button = Object.GetComponent<Button>();
        if (button != null) button.Enabled = false;
        Invoke(nameof(TrueButton), TapLockSeconds);
    }

    public void TrueButton()
    {
        var button = Object.GetComponent<Button>();
        if (button != null) button.Enabled = true;
    }

    protected override void Update() => ShowCue();

    /// <summary>Shows the cue exactly while the cat can be taken.</summary>
    public void ShowCue()
    {
        var cue = Object.Find(ReadyCue);
        if (cue is null) return;
        bool ready = GameManager.instance?.NekoGetFlag ?? false;
        if (cue.ActiveSelf != ready) cue.SetActive(ready);
    }

    /// <summary>Every jar on show shows its cue now (called where the cat becomes reachable).</summary>
    public static void ShowCues()
    {
        foreach (var o in Runtime.Current.Scenes.AllObjects())
            if (o.ActiveInHierarchy && o.GetComponent<JamManager>() is { } jam) jam.ShowCue();
    }
}
