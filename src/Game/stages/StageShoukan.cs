using System.Collections;
using CatJar.Platform;

namespace CatJar.Game;

/// <summary>
/// The summoning stage: the painting slides down twice to uncover two chalks; chalk on the
/// sketched circle summons by its colour: white a swordsman who cuts the jar open, red a
/// monster (game over).
/// </summary>
public sealed class StageShoukan : Component
{
    /// <summary>The summoning circle; its controller has the triggers "Red" and "White".</summary>
    public SceneObject? Mahoujin;
    /// <summary>The painting, with a button and the triggers "Down" and "MoreDown".</summary>
    public SceneObject? Kaiga;
    /// <summary>The chalks behind the painting: 0 white, 1 red.</summary>
    public List<SceneObject?> Chalk = new() { null, null };
    public int KaigaPushNum;
    /// <summary>The chalk lines drawn in the circle.</summary>
    public SceneObject? ShoukanChalk;
    public Sprite? ChalkRed;

    /// <summary>The drop targets of the circle: the sketch and the jar standing in it.</summary>
    private static readonly string[] CircleTargets = { "Room0/PreMahoujin", "Room0/PreMahoujinJam" };

    /// <summary>A tap on the painting: it slides down once, then further; it rests 0.5 s after every tap.</summary>
    public void PushKaiga()
    {
        SetKaigaButton(false);
        var anim = Kaiga?.GetComponent<Animator>();
        if (anim == null) Log.Error("the painting has no animation controller");
        if (KaigaPushNum == 0)
        {
            anim?.SetTrigger("Down");
            Chalk[1]?.SetActive(true);
            KaigaPushNum = 1;
        }
        else if (KaigaPushNum == 1)
        {
            anim?.SetTrigger("MoreDown");
            Chalk[0]?.SetActive(true);
            KaigaPushNum = 2;
        }
        Invoke(nameof(PushOKKaiga), 0.5f);
    }

    public void PushOKKaiga() => SetKaigaButton(true);

    private void SetKaigaButton(bool on)
    {
        var b = Kaiga?.GetComponent<Button>();
        if (b != null) b.Enabled = on;
    }

    /// <summary>The summoning of the colour key ("Red" or "White") behind the guard panel.</summary>
    public IEnumerator Shoukan(string key)
    {
        var gm = GameManager.instance;
        gm?.BtnGuardPanel?.SetActive(true);
        // one summoning spends the circle: it takes no more chalk (the chalk stays in the list)
        foreach (var path in CircleTargets)
        {
            var col = Object.Find(path)?.GetComponent<Collider2D>();
            if (col != null) col.Enabled = false;
        }
        Mahoujin?.SetActive(true);
        UseItemManager.Trigger(Mahoujin, key);
        if (key == "White")
        {
            yield return Wait.Seconds(6f);
            UseItemManager.Trigger(Shown("StageShoukan/Room0/Jam"), "Sword");
            yield return Wait.Seconds(3f);
            gm?.BtnGuardPanel?.SetActive(false);
            if (gm != null) gm.NekoGetFlag = true;
            yield break;
        }
        var img = ShoukanChalk?.GetComponent<Image>();
        if (img != null) img.Sprite = ChalkRed;
        yield return Wait.Seconds(7.5f);
        Shown("Mahoujin")?.SetActive(false);
        UseItemManager.Gimmick("GIM21");
        // The guard panel stays up; the game-over buttons still take taps (the controller sees to it).
        gm?.ShowGameOver(null);
    }

    private static SceneObject? Shown(string nameOrPath)
    {
        var o = SceneObject.FindShown(nameOrPath);
        if (o is null) Log.Error($"no shown object '{nameOrPath}'");
        return o;
    }
}
