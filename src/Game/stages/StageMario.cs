using System.Collections;
using CatJar.Platform;

namespace CatJar.Game;

/// <summary>
/// The block stage: the block on the wall can be hit once. With the question mark put on it the
/// hit brings out the jar; without it the player bumps his head and the attempt is lost. A tap on
/// the jar that came out brings the big foot down on it, which opens it.
/// </summary>
public sealed class StageMario : Component
{
    public bool BlockHatenaFlag;
    public bool BlockPushFlag;
    public Animator? BlocksAnim;
    public Animator? JamAnim;
    public Animator? Interiors;
    public SceneObject? SuccessJam;

    private static GameManager? GM => GameManager.instance;

    public void PushBlock()
    {
        if (BlockPushFlag) return;
        BlockPushFlag = true;
        StartSequence(nameof(BlockCol), BlockHatenaFlag);
    }

    public IEnumerator BlockCol(bool key)
    {
        GM?.BtnGuardPanel?.SetActive(true);
        if (key)
        {
            BlocksAnim?.SetTrigger("Success");
            yield return Wait.Seconds(10f);
            GM?.BtnGuardPanel?.SetActive(false);
            SuccessJam?.SetActive(true);
        }
        else
        {
            BlocksAnim?.SetTrigger("Faild");
            yield return Wait.Seconds(4f);
            GM?.ShowGameOver(null);
            GM?.BtnGuardPanel?.SetActive(false);
        }
    }

    public void PushJam()
    {
        if (!BlockHatenaFlag) return;
        StartSequence(nameof(ShowBigFoot));
    }

    public IEnumerator ShowBigFoot()
    {
        GM?.BtnGuardPanel?.SetActive(true);
        SuccessJam?.SetActive(false);
        JamAnim?.SetTrigger("BigFoot");
        Interiors?.SetTrigger("Hane");
        yield return Wait.Seconds(3f);
        if (GM != null) GM.NekoGetFlag = true;
        GM?.BtnGuardPanel?.SetActive(false);
    }
}
