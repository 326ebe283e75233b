using CatJar.Platform;

namespace CatJar.Game;

/// <summary>One button of the hint list: tinted and tappable when open, with the ad mark until its hint is watched.</summary>
public sealed class GetHintBtnCtrl : Component
{
    public Button? thisBtn;
    public Image? buttonImg;
    /// <summary>The ad mark and the label of a hint that still needs an ad.</summary>
    public SceneObject? adImg, hintText;
    /// <summary>The centred label of a hint already watched.</summary>
    public SceneObject? hintTextCenter;
    public Color activeCol = Color.White;
    public Color deactiveCol = new(0.6f, 0.6f, 0.6f, 1f);
    /// <summary>Whether this button's hint had been watched at the last refresh.</summary>
    public bool isWatched;

    public void setBtn(bool isActive, bool isWatched)
    {
        if (thisBtn != null) thisBtn.Interactable = isActive;
        this.isWatched = isWatched;
        if (buttonImg != null) buttonImg.Color = isActive ? activeCol : deactiveCol;
        adImg?.SetActive(!isWatched);
        hintText?.SetActive(!isWatched);
        hintTextCenter?.SetActive(isWatched);
        Object.SetActive(true);
    }

    public void hideBtn() => Object.SetActive(false);
}
