using System.Collections;
using System.Numerics;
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
            yield return Wait.Seconds(1.5f);
            CongratuText?.SetActive(true);
            yield return Wait.Seconds(1.5f);
            for (int i = 0; i < Letters; i++)
            {
                Letter(i)?.SetTrigger("1WordMove");
                yield return Wait.Seconds(0.1f);
            }
            yield return Wait.Seconds(0.5f);
            for (int i = 0; i < Letters; i++)
            {
                Letter(i)?.SetTrigger("Flash");
                yield return Wait.Seconds(0.02f);
            }
            yield return Wait.Seconds(1f);
        }
    }

    private Animator? Letter(int i) =>
        CongratuText?.Find(i.ToString(System.Globalization.CultureInfo.InvariantCulture))?.GetComponent<Animator>();

    private IEnumerator Confetti()
    {
        yield return Wait.Seconds(1f);
        if (Kami is null) yield break;
        var rng = Runtime.Current.Random;
        for (int n = 0; n < ConfettiCount; n++)
        {
            var piece = SceneObject.Instantiate(Kami, Object);
            piece.Position = new Vector3(rng.Range(-3, 6), 6f, 0f);
            piece.SetActive(true); // the template itself stays hidden
            yield return Wait.Seconds(0.05f);
        }
    }
}
