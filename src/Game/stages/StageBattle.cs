using System.Collections;
using CatJar.Platform;

namespace CatJar.Game;

/// <summary>
/// The battle stage: what lies on the player's stand is what the player holds in the fight;
/// the old man, set between the two fighters, decides it. Without him the player is knocked
/// out; with him the fight is won and the powered-up player can strike the jar open.
/// </summary>
public sealed class StageBattle : Component
{
    public Animator? Battles;
    public Animator? Jams;
    public Image? OjisanStand;
    public bool SetOjisanFlag;
    public Button? JamButtonObj;
    public List<SceneObject?> PlayerStandItem = new() { null, null, null };
    public List<SceneObject?> PlayerPunchItem = new() { null, null, null };
    public Collider2D? PlayerStandCol;
    public Button? OjisanBtn;

    private static GameManager? GM => GameManager.instance;

    /// <summary>From the start of the fight with the old man to the jar taking taps.</summary>
    public const float WonSeconds = 11f;

    /// <summary>The old man joins the fight.</summary>
    public void SetOjisan()
    {
        if (OjisanStand != null) OjisanStand.Enabled = true;
        SetOjisanFlag = true;
    }

    /// <summary>Item key (0 lollipop, 1 gold card, 2 balloon) goes on the stand and into the player's hand.</summary>
    public void SetPlayerItem(int key)
    {
        for (int i = 0; i < PlayerPunchItem.Count; i++) PlayerPunchItem[i]?.SetActive(false);
        PlayerStandItem[key]?.SetActive(true);
        PlayerPunchItem[key]?.SetActive(true);
        if (PlayerStandCol != null) PlayerStandCol.Enabled = false;
    }

    /// <summary>The item on the stand is taken back: the player's hand is empty again, and the
    /// stand takes an item again.</summary>
    public void TakePlayerItem()
    {
        for (int i = 0; i < PlayerPunchItem.Count; i++) PlayerPunchItem[i]?.SetActive(false);
        if (PlayerStandCol != null) PlayerStandCol.Enabled = true;
    }

    /// <summary>The old man can be picked up.</summary>
    public void SetOjisanOK()
    {
        if (OjisanBtn != null) OjisanBtn.Enabled = true;
    }

    public void PushBattleBtn()
    {
        if (SetOjisanFlag)
        {
            Battles?.SetTrigger("Ojisan");
            StartSequence("OjisanBattle");
        }
        else
        {
            Battles?.SetTrigger("Normal");
            StartSequence("NormalBattle");
        }
    }

    public IEnumerator NormalBattle()
    {
        GM?.BtnGuardPanel?.SetActive(true);
        yield return Wait.Seconds(3.5f);
        GM?.BtnGuardPanel?.SetActive(false);
        GM?.ShowGameOver(null);
    }

    public IEnumerator OjisanBattle()
    {
        GM?.BtnGuardPanel?.SetActive(true);
        // the opponent is sent flying (10.5 s); as the victory chime sounds the jar takes taps,
        // and shows it: it swells and settles until the blow
        yield return Wait.Seconds(WonSeconds);
        GM?.BtnGuardPanel?.SetActive(false);
        if (JamButtonObj != null) JamButtonObj.Enabled = true;
        Jams?.SetTrigger("Await");
    }

    /// <summary>The final blow at the jar; the cat can be taken 3.5 s later.</summary>
    public void PushJam()
    {
        Jams?.SetTrigger("Kidan");
        Invoke(nameof(SetOKFlag), 3.5f);
    }

    public void SetOKFlag()
    {
        if (GM != null) GM.NekoGetFlag = true;
    }
}
