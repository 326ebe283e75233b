using CatJar.Platform;

namespace CatJar.Game;

/// <summary>
/// The tractor stage: until the straw hat has been taken, a tap on the jar brings it out;
/// afterwards the jar only wobbles, and takes no tap for a moment.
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
        // only the jar's own wobble holds its taps off (the jar's lock): the rest of the room
        // and the arrows take taps at once
        JamObj?.SetTrigger("TapJam");
    }
}
