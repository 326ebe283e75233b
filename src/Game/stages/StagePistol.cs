using System.Collections;
using System.Numerics;
using CatJar.Platform;

namespace CatJar.Game;

/// <summary>The painting tilts 5 degrees with every tap and falls once it hangs 30 degrees askew.</summary>
public sealed class StagePistol : Component
{
    public SceneObject? Kaiga;

    protected override void Start()
    {
        Kaiga = SceneObject.FindShown("Kaiga");
        Kaiga?.GetComponent<Button>()?.AddListener(MoveKaiga);
    }

    public void MoveKaiga() => StartSequence(KaigaRota());

    public IEnumerator KaigaRota()
    {
        var kaiga = Kaiga;
        if (kaiga is null) yield break;
        // The shake is an offset over the tilt, so a quick next tap keeps the 5 degrees this one adds.
        Tween.ShakeRotation(kaiga, new TweenArgs { Amount = 10f, Time = 0.1f });
        yield return Wait.Seconds(0.15f);
        kaiga.LocalRotation += 5f;
        // The tilt is judged without the shakes of other taps still running.
        float tilt = kaiga.Rotation - Tween.ShakeOffset(kaiga);
        if (Quaternion.CreateFromAxisAngle(Vector3.UnitZ, tilt * MathF.PI / 180f).Z >= 0.25f)
        {
            var button = kaiga.GetComponent<Button>();
            if (button != null) button.Enabled = false;
            Tween.MoveTo(kaiga, new TweenArgs { Y = 0f, Time = 1f });
        }
    }
}
