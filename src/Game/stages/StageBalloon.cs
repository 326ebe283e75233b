using System.Collections;
using CatJar.Platform;

namespace CatJar.Game;

/// <summary>
/// The kid with the balloon: reaching for it before the kid has a lollipop makes the kid cry and
/// brings the angry parent (game over); with the lollipop the kid lets the balloon go.
/// </summary>
public sealed class StageBalloon : Component
{
    private static readonly RunValue<StageBalloon?> shared = new(nameof(instance));

    /// <summary>The script of the stage being played (the lollipop reaction reaches it here).</summary>
    public static StageBalloon? instance { get => shared.Value; set => shared.Value = value; }

    public List<SceneObject?> GakiObj = new() { null, null, null };
    public SceneObject? OyaObj;
    public bool GakiOKFlag;

    protected override void Awake()
    {
        if (instance != null && !ReferenceEquals(instance, this)) // a script of an earlier load counts as gone once destroyed
        {
            SceneObject.Destroy(Object);
            return;
        }
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public void PushBalloon()
    {
        if (GakiOKFlag) return;
        GakiObj[0]?.SetActive(false);
        GakiObj[1]?.SetActive(true);
        StartSequence(AngryOya());
        SceneObject.FindShown("LeftBtn")?.SetActive(false);
    }

    public IEnumerator AngryOya()
    {
        yield return Wait.Seconds(2f);
        OyaObj?.SetActive(true);
        yield return Wait.Seconds(3f);
        // The cat stays in the jar: a lost attempt never lets the jar be taken.
        GameManager.instance?.ShowGameOver(null);
    }

    public void ToLolipop()
    {
        GakiObj[0]?.SetActive(false);
        GakiObj[2]?.SetActive(true);
        GakiOKFlag = true;
    }
}
