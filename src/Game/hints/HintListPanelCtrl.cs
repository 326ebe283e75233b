using CatJar.Platform;

namespace CatJar.Game;

/// <summary>The hint list of the stage being played: one button per hint, unlocked one after another.</summary>
public sealed class HintListPanelCtrl : Component
{
    /// <summary>The list's buttons in order; button k stands for the stage's hint k.</summary>
    public List<GetHintBtnCtrl> getHintBtns = new();
    /// <summary>The current stage's watched flags as last read.</summary>
    public List<bool> crntHintFlag = new();

    /// <summary>
    /// Plays a rewarded ad and runs the callback when the reward comes. Null: the ad manager's
    /// rewarded format. Tests put a network of their own here, for their own run.
    /// </summary>
    internal static Action<Action>? RewardedAdOverride { get => rewardedAdOverride.Value; set => rewardedAdOverride.Value = value; }

    private static readonly RunValue<Action<Action>?> rewardedAdOverride = new(nameof(RewardedAdOverride));

    public void showPanel()
    {
        updateGetHintBtns();
        Object.SetActive(true);
    }

    /// <summary>The close button. Opened from the game-over screen, closing brings the medium rectangle back.</summary>
    public void hidePanel()
    {
        Object.SetActive(false);
        var gm = GameManager.instance;
        if (gm != null && gm.GameOverHintListFlag)
        {
            gm.GameOverHintListFlag = false;
            gm.showRectangle();
        }
    }

    /// <summary>Hint 0 is always open; hint k opens once hint k-1 has been watched; buttons past the stage's hints hide.</summary>
    public void updateGetHintBtns()
    {
        var hm = HintManager.Instance;
        crntHintFlag = hm != null ? hm.GetHintList(GameManager.StageNum) : new List<bool>();
        for (int k = 0; k < getHintBtns.Count; k++)
        {
            var btn = getHintBtns[k];
            if (btn == null) continue;
            if (k < crntHintFlag.Count) btn.setBtn(k == 0 || crntHintFlag[k - 1], crntHintFlag[k]);
            else btn.hideBtn();
        }
    }

    /// <summary>A hint button: a watched hint shows at once, a new one after a rewarded ad.</summary>
    public void getHintBtnClicked(int index)
    {
        var hm = HintManager.Instance;
        if (hm == null || index < 0 || index >= getHintBtns.Count || getHintBtns[index] == null) return;
        hm.crntHintID = index;
        if (getHintBtns[index].isWatched)
        {
            hm.showHint();
            return;
        }
        Action onReward = () =>
        {
            var current = HintManager.Instance;
            if (current == null) return;
            current.crntHintID = index; // the hint this ad was watched for
            current.showHint();
        };
        if (RewardedAdOverride != null) RewardedAdOverride(onReward);
        else MAXAdManager.Instance?.ShowRewardedAd(onReward);
    }
}
