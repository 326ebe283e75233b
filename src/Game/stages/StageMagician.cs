using CatJar.Platform;

namespace CatJar.Game;

/// <summary>
/// The magician's room: the hat, the cloak and the stick put on the player make a magician's
/// costume, and the magic show that follows lets the cat out of the jar. A curtain opens once, and
/// a cat poster opens a panel that leads to our other cat app's store page.
/// </summary>
public sealed class StageMagician : Component
{
    /// <summary>The curtain: 0 closed, 1 open.</summary>
    public List<SceneObject?> CurtainObj = new() { null, null };
    /// <summary>The magic show; its animation controller plays "Magic".</summary>
    public SceneObject? Magics;
    /// <summary>The costume pieces on the player, their images off until worn: 0 hat, 1 and 3 cloak, 2 stick.</summary>
    public List<SceneObject?> MagiItemObj = new() { null, null, null, null };
    /// <summary>Costume pieces put on; the cloak's two pieces count twice, so the show starts at 4.</summary>
    public int MagicianCount;
    public AudioClip? CurtainClip;
    public SceneObject? CatAdPanel;
    /// <summary>Played as a piece of the costume goes on.</summary>
    public AudioClip? WearClip;

    public const int CostumeComplete = 4;
    public const float MagicSeconds = 5.5f;

    public void SetMagiItem(int key)
    {
        var piece = MagiItemObj[key];
        var img = piece?.GetComponent<Image>();
        if (img != null) img.Enabled = true;
        if (piece is not null) Tween.ShakeRotation(piece, new TweenArgs { Amount = 8f, Time = 0.45f });
        if (key != 3) Props.PlayOnce(this, WearClip); // the cloak's second piece comes with its first
        MagicianCount++;
        if (MagicianCount == CostumeComplete)
        {
            GameManager.instance?.BtnGuardPanel?.SetActive(true);
            UseItemManager.Trigger(Magics, "Magic");
            Invoke(nameof(GetOK), MagicSeconds);
        }
    }

    public void GetOK()
    {
        var gm = GameManager.instance;
        if (gm == null) return;
        gm.BtnGuardPanel?.SetActive(false);
        gm.NekoGetFlag = true;
    }

    public void PushCurtain()
    {
        CurtainObj[0]?.SetActive(false);
        CurtainObj[1]?.SetActive(true);
        Props.PlayOnce(this, CurtainClip);
    }

    /// <summary>The cat poster's panel: "Cat" opens it, "GoCatApp" leads to the other app's store page, "Close" closes it.</summary>
    public void PushCatObjs(string? key)
    {
        switch (key)
        {
            case "Cat":
                CatAdPanel?.SetActive(true);
                break;
            case "GoCatApp":
                var rt = Runtime.Current;
                rt.Get<Device>().OpenUrl(SiblingStorePage(rt.Get<Settings>()));
                CatAdPanel?.SetActive(false);
                break;
            case "Close":
                CatAdPanel?.SetActive(false);
                break;
        }
    }

    /// <summary>The store's details page of our other cat app, from the settings.</summary>
    public static string SiblingStorePage(Settings settings) =>
        ReviewManager.StorePage(settings, settings.GetString("App:SiblingPackageId", "com.catjar.sibling"));
}
