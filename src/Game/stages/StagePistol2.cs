using CatJar.Platform;

namespace CatJar.Game;

/// <summary>The police officer keeps hold of his pistol when tapped, and takes no taps for 2.5 s after.</summary>
public sealed class StagePistol2 : Component
{
    public SceneObject? PoliceObj;

    public void PushPolice()
    {
        PoliceObj?.GetComponent<Animator>()?.SetTrigger("PistolToru");
        SetButton(false);
        Invoke(nameof(TrueButton), 2.5f);
    }

    /// <summary>The officer takes taps again, unless the club sent him off meanwhile (his standing figure is gone).</summary>
    public void TrueButton()
    {
        if (PoliceObj?.Find("Police") is { ActiveSelf: false }) return;
        SetButton(true);
    }

    private void SetButton(bool on)
    {
        var b = PoliceObj?.GetComponent<Button>();
        if (b != null) b.Enabled = on;
    }
}
