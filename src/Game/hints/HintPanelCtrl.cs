using CatJar.Platform;

namespace CatJar.Game;

/// <summary>The panel that shows one hint's text, with its OK button.</summary>
public sealed class HintPanelCtrl : Component
{
    public TextLabel? hintText;

    public void setHintText(string hint)
    {
        if (hintText != null) hintText.Text = hint;
    }

    /// <summary>The OK button.</summary>
    public void okBtnPressed() => HintManager.Instance?.hideHint();
}
