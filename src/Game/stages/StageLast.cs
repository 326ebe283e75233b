using System.Collections;
using System.Globalization;
using System.Numerics;
using CatJar.Platform;

namespace CatJar.Game;

/// <summary>
/// The last stage, a finale rather than a puzzle: three taps on the jar play the finale's three
/// parts (every tap counts, however quick); after the third the closing scene runs by itself (the congratulation line and the
/// confetti at 24 s, the way back to the title at 30 s, the line again every 28.32 s). It never
/// clears the stage and writes nothing to the progress store.
/// </summary>
public sealed class StageLast : Component
{
    public const int Letters = 11;
    public const int ConfettiCount = 200;

    private static readonly RunValue<bool> endingDue = new(nameof(EndingDue));

    /// <summary>Set at the finale's third tap: from then on, however the stage is left, the next
    /// title screen relays to the ending, until the ending is loaded (which clears it).</summary>
    public static bool EndingDue { get => endingDue.Value; set => endingDue.Value = value; }

    public Animator? LastAnim;
    public int TapNum;
    public SceneObject? Kami;
    public SceneObject? CongratuText;
    public SceneObject? TitleBtn;
    public float AnimTime = 24f;

    /// <summary>The tap handler of the jar: the next part of the finale.</summary>
    public void PushJam()
    {
        switch (TapNum)
        {
            case 0:
                LastAnim?.SetTrigger("Tap");
                break;
            case 1:
                LastAnim?.SetTrigger("Tap2");
                break;
            case 2:
                LastAnim?.SetTrigger("Tap3");
                EndingDue = true;
                StartSequence(nameof(MoveCongratu));
                StartSequence(nameof(Confetti));
                Invoke(nameof(ShowTitleBtn), AnimTime + 6f);
                break;
        }
        TapNum++;
    }

    /// <summary>The congratulation line: shown, its letters jump one after another, then flash;
    /// a new run starts the cycle again.</summary>
    public IEnumerator MoveCongratu()
    {
        yield return Wait.Seconds(AnimTime);
        CongratuText?.SetActive(true);
        SceneObject.FindShown("GameUIs")?.SetActive(false);
        yield return Wait.Seconds(1.5f);
        yield return Celebration.JumpAndFlash(CongratuText, Letters);
        yield return Wait.Seconds(1f);
        StartSequence(nameof(MoveCongratu));
    }

    /// <summary>Two hundred pieces of confetti over ten seconds, from whole x positions -3 to 5 at height 6.</summary>
    public IEnumerator Confetti()
    {
        yield return Wait.Seconds(AnimTime);
        yield return Celebration.Confetti(Kami, Object, ConfettiCount);
    }

    /// <summary>The way back to the title; the movie promotion may show again.</summary>
    public void ShowTitleBtn()
    {
        MyMovieAd.OpenedAdFlag = false;
        TitleBtn?.SetActive(true);
    }

    public void PushTitleBtn() => SceneFlow.Fade(SceneFlow.Title, 0.3f);
}
