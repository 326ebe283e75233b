using CatJar.Platform;

namespace CatJar.Game;

/// <summary>
/// The tractor stage: until the straw hat has been taken, a tap on the jar brings it out;
/// afterwards the jar only wobbles, with taps held off for a moment.
/// </summary>
public sealed class StageTraktor : Component
{
    public Animator? JamObj;
    public bool GetMugiFlag;

    public void GetMugi() => GetMugiFlag = true;

    public void PushJam()
    {
        if (!GetMugiFlag)
        {
            JamObj?.SetTrigger("Mugi");
            return;
        }
        JamObj?.SetTrigger("TapJam");
        GameManager.instance?.BtnGuardPanel?.SetActive(true);
        Invoke(nameof(GuardTrue), 0.9f);
    }

    public void GuardTrue() => GameManager.instance?.BtnGuardPanel?.SetActive(false);
}
