using System.Collections;
using CatJar.Platform;

namespace CatJar.Game;

/// <summary>
/// The end of the weather stage: once both people outside stand under an open umbrella in the
/// rain, they bow their thanks, the view goes back indoors and the jar's lid pops off; then the
/// cat can be taken. Plays once.
/// </summary>
public sealed class KasaThanks : Component
{
    public StageRain? Rain;
    /// <summary>The people outside; trigger "Thanks".</summary>
    public Animator? Soto;
    /// <summary>The jar; trigger "Open".</summary>
    public Animator? Jam;
    public bool PlayedFlag;

    protected override void Update()
    {
        if (PlayedFlag || Rain == null || !Rain.AmeFlag) return;
        var open = Rain.KasaHiraki;
        if (open[0] is null || open[1] is null || !open[0].ActiveSelf || !open[1].ActiveSelf) return;
        PlayedFlag = true;
        StartSequence(Thanks());
    }

    public IEnumerator Thanks()
    {
        var gm = GameManager.instance;
        gm?.BtnGuardPanel?.SetActive(true);
        Soto?.SetTrigger("Thanks");
        yield return Wait.Seconds(2.5f);
        gm?.PushIdoBtn(0);
        Jam?.SetTrigger("Open");
        yield return Wait.Seconds(2f);
        if (gm != null) gm.NekoGetFlag = true;
        gm?.BtnGuardPanel?.SetActive(false);
    }
}

/// <summary>The living-room window of the weather stage shows the rain while it rains.</summary>
public sealed class RainInWindow : Component
{
    public StageRain? Rain;
    public SceneObject? Shown;

    protected override void Update()
    {
        if (Rain == null || Shown is null) return;
        if (Shown.ActiveSelf != Rain.AmeFlag) Shown.SetActive(Rain.AmeFlag);
    }
}
