using CatJar.Platform;

namespace CatJar.Game;

/// <summary>Opening the window lets Tarzan swing past outside it; a tap anywhere on him takes
/// the rope he carries.</summary>
public sealed class StageDynamite : Component
{
    public Animator? TarzanAnim;

    public void OpenWindow()
    {
        if (TarzanAnim != null) TarzanAnim.Enabled = true;
    }

    /// <summary>A tap on Tarzan's figure: the rope coil he carries is picked up, while he has it.</summary>
    public void PushTarzan()
    {
        var rope = TarzanAnim?.Object.Find("Tarzan/Doukasen");
        if (rope is { ActiveInHierarchy: true }) rope.GetComponent<Button>()?.Click();
    }
}
