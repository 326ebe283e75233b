using System.Collections;
using CatJar.Platform;

namespace CatJar.Game;

/// <summary>The ending: the congratulation line jumps and flashes letter by letter, confetti rains, then the way back to the title.</summary>
public sealed class Ending : Component
{
    public const int Letters = 16;
    public const int ConfettiCount = 200;

    public SceneObject? CongratuText;
    public SceneObject? TitleBtn;
    public SceneObject? ThankText;
    public SceneObject? Kami;

    protected override void Start()
    {
        StageLast.EndingDue = false; // seen: the title relays here no more
        StartSequence(MoveCongratu());
        StartSequence(Confetti());
        Invoke(nameof(ShowTitleBtn), 6f);
    }

    public void ShowTitleBtn()
    {
        TitleBtn?.SetActive(true);
        ThankText?.SetActive(true);
    }

    public void PushTitleBtn() => SceneFlow.Fade(SceneFlow.Title, 0.3f);

    private IEnumerator MoveCongratu()
    {
        while (true)
        {
            // One round lasts about 6.4 s: 1.5 + 1.5 of waiting, 1.6 of jumps, 0.5 of pause, 0.32
            // of flashes and 1 at the end.
            yield return Wait.Seconds(1.5f);
            CongratuText?.SetActive(true);
            yield return Wait.Seconds(1.5f);
            yield return Celebration.JumpAndFlash(CongratuText, Letters);
            yield return Wait.Seconds(1f);
        }
    }

    private IEnumerator Confetti()
    {
        yield return Wait.Seconds(1f);
        yield return Celebration.Confetti(Kami, Object, ConfettiCount);
    }
}
