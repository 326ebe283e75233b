using System.Collections;
using CatJar.Platform;

namespace CatJar.Game;

/// <summary>
/// The grandmother's house: she wants three coins and then shows a key; the key unlocks the
/// kitchen, whose doors open only from then on. One coin lies behind the window, which brings the
/// coin or itself to the front as it opens and shuts.
/// </summary>
public sealed class StageBBAPistol : Component
{
    /// <summary>The window toggle; its bool "OpenWindow" starts true and the first tap clears it.</summary>
    public bool OpenWindowFlag = true;
    public AudioClip? WindowClip;
    /// <summary>The window; its animation controller has the bool "OpenWindow". A sibling of <see cref="WindowCoin"/>.</summary>
    public SceneObject? RightWindow;
    public SceneObject? WindowCoin;
    /// <summary>Entry k: kitchen door k drawn open.</summary>
    public List<SceneObject?> DoorObj = new();
    /// <summary>Entry k: kitchen door k drawn closed.</summary>
    public List<SceneObject?> CloseDoorObj = new();
    public bool KitchenOpenFlag;
    public int BBACoinNum;
    /// <summary>The coins she asks for in her bubble; they go in order 0, 1, 2 whichever coin is given.</summary>
    public List<SceneObject?> BBACoinImagine = new() { null, null, null };
    public SceneObject? BBAFukidashi;
    public SceneObject? BBAObj;
    public SceneObject? BBAKeyObj;
    public SceneObject? LockObj;
    /// <summary>The opened lock falling off the doors, shown as the lock goes (it animates as it shows).</summary>
    public SceneObject? LockOpenObj;
    public AudioClip? CoinClip;
    public AudioClip? UnlockClip;

    public const int CoinsWanted = 3;
    public const float ChangeIndexDelay = 0.2f;

    protected override void Awake()
    {
        // the window's bool follows the toggle from the start
        RightWindow?.GetComponent<Animator>()?.SetBool("OpenWindow", OpenWindowFlag);
    }

    public void OpenWindow()
    {
        Props.PlayOnce(this, WindowClip);
        var an = RightWindow?.GetComponent<Animator>();
        if (OpenWindowFlag)
        {
            an?.SetBool("OpenWindow", false);
            OpenWindowFlag = false;
            StartSequence(ChangeIndex(1));
        }
        else
        {
            an?.SetBool("OpenWindow", true);
            OpenWindowFlag = true;
            StartSequence(ChangeIndex(0));
        }
    }

    /// <summary>After 0.2 s, key 0 puts the window in front of the coin, any other key the coin in front of the window.</summary>
    public IEnumerator ChangeIndex(int key)
    {
        yield return Wait.Seconds(ChangeIndexDelay);
        if (key != 0) WindowCoin?.SetAsLastSibling();
        else RightWindow?.SetAsLastSibling();
    }

    public void PushKitchenCloseDoor(int key)
    {
        if (!KitchenOpenFlag) return;
        CloseDoorObj[key]?.SetActive(false);
        DoorObj[key]?.SetActive(true);
    }

    public void PushKitchenOpenDoor(int key)
    {
        DoorObj[key]?.SetActive(false);
        CloseDoorObj[key]?.SetActive(true);
    }

    public void BBACoin()
    {
        BBACoinImagine[BBACoinNum]?.SetActive(false);
        BBACoinNum++;
        Props.PlayOnce(this, CoinClip);
        if (BBACoinNum == CoinsWanted)
        {
            BBAFukidashi?.SetActive(false);
            BBAObj?.SetActive(false);
            BBAKeyObj?.SetActive(true);
        }
        else if (BBAObj is not null) Tween.ShakeRotation(BBAObj, new TweenArgs { Amount = 6f, Time = 0.5f }); // a happy nod
    }

    public void KeyOpenKitchen()
    {
        BBAObj?.SetActive(true);
        BBAKeyObj?.SetActive(false);
        LockObj?.SetActive(false);
        LockOpenObj?.SetActive(true);
        Props.PlayOnce(this, UnlockClip);
        KitchenOpenFlag = true;
    }
}
