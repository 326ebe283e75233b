using System.Collections;
using System.Globalization;
using System.Numerics;
using CatJar.Platform;

namespace CatJar.Game;

/// <summary>The two celebrations the ending and the finale share: a congratulation line whose
/// letters (children named "0", "1", ...) jump one after another and then flash, and a rain of
/// confetti copied from a template.</summary>
public static class Celebration
{
    /// <summary>Fires "1WordMove" on each letter 0.1 s apart, waits 0.5 s, then "Flash" 0.02 s apart.</summary>
    public static IEnumerator JumpAndFlash(SceneObject? line, int letters)
    {
        for (int i = 0; i < letters; i++)
        {
            Letter(line, i)?.SetTrigger("1WordMove");
            yield return Wait.Seconds(0.1f);
        }
        yield return Wait.Seconds(0.5f);
        for (int i = 0; i < letters; i++)
        {
            Letter(line, i)?.SetTrigger("Flash");
            yield return Wait.Seconds(0.02f);
        }
    }

    private static Animator? Letter(SceneObject? line, int i) =>
        line?.Find(i.ToString(CultureInfo.InvariantCulture))?.GetComponent<Animator>();

    /// <summary>Copies the template under the parent <paramref name="count"/> times, 0.05 s apart,
    /// each at a whole x from -3 to 5 and height 6 (world units).</summary>
    public static IEnumerator Confetti(SceneObject? template, SceneObject parent, int count)
    {
        if (template is null) yield break;
        var rng = Runtime.Current.Random;
        for (int n = 0; n < count; n++)
        {
            var piece = SceneObject.Instantiate(template, parent);
            piece.Position = new Vector3(rng.Range(-3, 6), 6f, 0f);
            piece.SetActive(true); // the template itself stays hidden
            yield return Wait.Seconds(0.05f);
        }
    }
}
