/*
 * Tapping the locker shows the wheel panel and hides the left arrow until PushOtherBtn reverses
 * both. Each wheel tap advances a digit in LockNum, redraws its label and checks the code at once,
 * so there is no confirm step. A match sets UnlockFlag, which makes PushLocker ignore later taps.
 */
using CatJar.Platform;

namespace CatJar.Game;

/// <summary>The locker of the sword stage: four digit wheels; the right code opens it for good.</summary>
public sealed class StageSword : Component
{
    public SceneObject? LockPanel;
    public List<SceneObject?> NumText = new() { null, null, null, null };
    public List<int> LockNum = new() { 0, 0, 0, 0 };
    public bool UnlockFlag;
    /// <summary>The view's left arrow; the controller's own when the room leaves it empty.</summary>
    public SceneObject? LeftBtn;
    public AudioClip? KachiClip;
    public List<SceneObject?> LockerDoor = new() { null, null };
    public SceneObject? InLockerItems;

    protected override void Start() => LeftBtn ??= GameManager.instance?.LeftBtn;

    public void PushLocker()
    {
        if (UnlockFlag) return;
        LockPanel?.SetActive(true);
        LeftBtn?.SetActive(false);
    }

    public void PushOtherBtn()
    {
        LockPanel?.SetActive(false);
        LeftBtn?.SetActive(true);
    }

    public void PushNumBtn(int key)
    {
        // Wheels only turn forwards and wrap, so 9 becomes (9 + 1) % 10 = 0; key must be a valid
        // index into both LockNum and NumText.
        LockNum[key] = (LockNum[key] + 1) % 10;
        var label = NumText[key]?.GetComponent<TextLabel>();
        if (label != null) label.Text = LockNum[key].ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (KachiClip != null) GetComponent<AudioSource>()?.PlayOneShot(KachiClip);
        if (!Opens()) return;
        UnlockFlag = true;
        PushOtherBtn();
        LockerDoor[0]?.SetActive(false);
        LockerDoor[1]?.SetActive(true);
        InLockerItems?.SetActive(true);
    }

    private bool Opens()
    {
        var code = StageCodes.SwordLocker;
        // The code's length sets how many wheels count, so it must not exceed LockNum's four
        // entries; subtracting '0' turns a character such as '7' into 7.
        for (int i = 0; i < code.Length; i++)
            if (LockNum[i] != code[i] - '0') return false;
        return true;
    }
}
