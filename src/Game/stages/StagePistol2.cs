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

    public void TrueButton() => SetButton(true);

    private void SetButton(bool on)
    {
        var b = PoliceObj?.GetComponent<Button>();
        if (b != null) b.Enabled = on;
    }
}
