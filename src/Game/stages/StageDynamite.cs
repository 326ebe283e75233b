using CatJar.Platform;

namespace CatJar.Game;

/// <summary>Opening the window lets Tarzan swing past outside it.</summary>
public sealed class StageDynamite : Component
{
    public Animator? TarzanAnim;

    public void OpenWindow()
    {
        if (TarzanAnim != null) TarzanAnim.Enabled = true;
    }
}
