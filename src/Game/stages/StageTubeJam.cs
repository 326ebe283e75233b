using System.Collections;
using System.Globalization;
using CatJar.Platform;

namespace CatJar.Game;

/// <summary>
/// The delivery stage: the clock's time opens the PC, the PC's shop sends a delivery man who
/// wants a card; the normal card sends him away (game over), the gold card from the pond buys
/// the parcel with the cat.
/// </summary>
public sealed class StageTubeJam : Component
{
    private static readonly RunValue<StageTubeJam?> shared = new(nameof(instance));

    /// <summary>The live script of this stage, for the card reactions.</summary>
    public static StageTubeJam? instance { get => shared.Value; set => shared.Value = value; }

    /// <summary>The view's right arrow; the controller's own when the room leaves it empty.</summary>
    public SceneObject? RightBtn;
    public SceneObject? PCPanel;
    public SceneObject? PassMode;
    public SceneObject? PassOK;
    public SceneObject? AmazonWrap;
    public SceneObject? AmaBuyNeko;
    public SceneObject? DeliManFukidashi;
    /// <summary>0 his request, 1 his refusal, 2 his thanks.</summary>
    public List<SceneObject?> DeliManText = new() { null, null, null };
    public AudioClip? KeyBoardClip;
    /// <summary>The four wheels, found at start.</summary>
    public List<SceneObject?> PassNumText = new() { null, null, null, null };
    public List<int> PassNum = new() { 0, 0, 0, 0 };
    public List<int> PassCorrectNum = StageCodes.TubeJamPc.Select(c => c - '0').ToList();
    public Image? PochaCardObj;
    /// <summary>0 the normal card, 1 the gold card.</summary>
    public List<Sprite?> PochaCardSpr = new() { null, null };
    public Animator? IkeAnim;

    private const float DeliManScale = 0.55f;

    protected override void Start()
    {
        // A script of an earlier load whose object is gone compares equal to null.
        if (instance != null && !ReferenceEquals(instance, this))
        {
            SceneObject.Destroy(Object);
            return;
        }
        instance = this;
        RightBtn ??= GameManager.instance?.RightBtn;
        for (int i = 0; i < 4; i++)
        {
            var num = Object.FindOrLog("Room0/PCPanel/PCUp/PassMode/NumBg" + i + "/Num" + i);
            PassNumText[i] = num;
            int key = i;
            var button = num?.GetComponent<Button>();
            if (button != null) button.AddListener(() => PushPassBtn(key));
            else if (num is not null) Log.Error($"wheel '{num.HierarchyPath}' has no button");
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    private static SceneObject? Guard => GameManager.instance?.BtnGuardPanel;

    private void Play(AudioClip? clip)
    {
        if (clip != null) GetComponent<AudioSource>()?.PlayOneShot(clip);
    }

    // ------------------------------------------------------------------ the PC

    public void OpenPC()
    {
        PCPanel?.SetActive(true);
        RightBtn?.SetActive(false);
    }

    public void ClosePC()
    {
        PCPanel?.SetActive(false);
        RightBtn?.SetActive(true);
    }

    /// <summary>Wheel key turns one digit on; the code is checked after every turn.</summary>
    public void PushPassBtn(int key)
    {
        PassNum[key] = (PassNum[key] + 1) % 10;
        var label = PassNumText[key]?.GetComponent<TextLabel>();
        if (label != null) label.Text = PassNum[key].ToString(CultureInfo.InvariantCulture);
        Play(KeyBoardClip);
        for (int i = 0; i < 4; i++)
            if (PassNum[i] != PassCorrectNum[i]) return;
        Guard?.SetActive(true);
        PassMode?.SetActive(false);
        PassOK?.SetActive(true);
        Invoke(nameof(ShowAmaSearch), 1f);
    }

    public void ShowAmaSearch()
    {
        Guard?.SetActive(false);
        PassOK?.SetActive(false);
        AmazonWrap?.SetActive(true);
    }

    public void BuyNeko()
    {
        Play(KeyBoardClip);
        StartSequence(BuyNekoCol());
    }

    /// <summary>The order is confirmed, the PC closes and the delivery man walks in.</summary>
    public IEnumerator BuyNekoCol()
    {
        Guard?.SetActive(true);
        AmaBuyNeko?.SetActive(true);
        yield return Wait.Seconds(2f);
        PCPanel?.SetActive(false);
        yield return Wait.Seconds(1f);
        var deli = Object.FindOrLog("Room0/DeliMan");
        if (deli is not null)
        {
            deli.SetActive(true);
            Tween.MoveTo(deli, new TweenArgs { X = -1f, Time = 2f });
        }
        // he asks for the card as he comes in, and answers a card from then on, even before
        // he has reached the desk
        Guard?.SetActive(false);
        var pc = SceneObject.FindShown("PCDisplay")?.GetComponent<Button>();
        if (pc != null) pc.Enabled = false;
        else Log.Error("no shown PC display with a button");
        DeliManFukidashi?.SetActive(true);
        RightBtn?.SetActive(true);
    }

    // ------------------------------------------------------------------ the pond

    /// <summary>The card seen falling into the pond: 0 the normal card, 1 the gold card.</summary>
    public void ChangePochaCard(int key)
    {
        if (PochaCardObj != null) PochaCardObj.Sprite = PochaCardSpr[key];
    }

    /// <summary>The pond gives a card back.</summary>
    public void GetCard() => IkeAnim?.SetTrigger("Get");

    // ------------------------------------------------------------------ the delivery man

    /// <summary>His answer to a card: 0 the normal card (he leaves, game over), else the gold card (the parcel).</summary>
    public IEnumerator CardDeliMan(int key)
    {
        var man = Object.FindOrLog("Room0/DeliMan");
        if (man is not null) Tween.Stop(man); // a card met him on his way in: he stops to answer
        DeliManFukidashi?.SetActive(true);
        DeliManText[0]?.SetActive(false);
        if (key == 0)
        {
            DeliManText[1]?.SetActive(true);
            yield return Wait.Seconds(1f);
            DeliManFukidashi?.SetActive(false); // said; he turns to go
            var leaving = Object.FindOrLog("Room0/DeliMan");
            if (leaving is not null)
            {
                leaving.LocalScale = new System.Numerics.Vector3(-DeliManScale, DeliManScale, 0);
                Tween.MoveTo(leaving, new TweenArgs { X = -5f, Time = 3f });
            }
            yield return Wait.Seconds(2f);
            GameManager.instance?.ShowGameOver(null);
            yield break;
        }
        DeliManText[2]?.SetActive(true);
        yield return Wait.Seconds(1f);
        // he sets the parcel down, turns and walks out through the door
        var box = Object.FindOrLog("Room0/DanBallClose");
        if (box is not null)
        {
            box.SetActive(true);
            box.GetComponent<Button>()?.AddListener(OpenDanBall);
        }
        UseItemManager.Gimmick("GIM14");
        Guard?.SetActive(false);
        DeliManFukidashi?.SetActive(false);
        if (man is not null)
        {
            man.LocalScale = new System.Numerics.Vector3(-DeliManScale, DeliManScale, 0);
            Tween.MoveTo(man, new TweenArgs { X = -5f, Time = WalkOffSeconds });
        }
        yield return Wait.Seconds(WalkOffSeconds);
        man?.SetActive(false);
    }

    /// <summary>The delivery man's walk from the desk out of the door.</summary>
    public const float WalkOffSeconds = 2.5f;

    public void OpenDanBall()
    {
        Object.FindOrLog("Room0/DanBallClose")?.SetActive(false);
        Object.FindOrLog("Room0/DanBallOpen")?.SetActive(true);
    }

    /// <summary>The cat is taken out of the box: the stage is cleared.</summary>
    public void PushTubeJam()
    {
        Object.FindOrLog("Room0/DanBallOpen")?.SetActive(false);
        var gm = GameManager.instance;
        if (gm == null) return;
        gm.NekoGetFlag = true;
        gm.PushNeko();
    }
}
