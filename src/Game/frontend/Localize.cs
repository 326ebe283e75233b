using System.Numerics;
using CatJar.Platform;

namespace CatJar.Game;

/// <summary>Whether the player's system is Japanese.</summary>
public static class Language
{
    public static bool IsJapanese => Runtime.CurrentOrNull?.TryGet<Device>()?.IsJapanese ?? false;
    public static string Code => Runtime.CurrentOrNull?.TryGet<Device>()?.Language ?? "en";
}

/// <summary>Switches a label to its Japanese text (and size, spacing, margin) on a Japanese system.</summary>
public class LocalizeUGUIText : Component
{
    public string japaneseText = "";
    public int japaneseFontSize;
    public float japaneseLineSpacing;
    public float japaneseMargin;

    protected override void Awake()
    {
        if (!Language.IsJapanese) return;
        var label = Object.GetComponent<TextLabel>();
        if (label == null)
        {
            Log.Error($"{GetType().Name} on '{Object.HierarchyPath}' has no text label");
            return;
        }
        label.Text = japaneseText;
        if (japaneseFontSize != 0) label.FontSize = japaneseFontSize;
        if (japaneseLineSpacing != 0) label.LineSpacing = japaneseLineSpacing;
        if (japaneseMargin != 0) Object.Position += new Vector3(0, japaneseMargin, 0);
    }
}

/// <summary>The same switch, kept as its own component where the scenes distinguish them.</summary>
public sealed class LocalizeUGUIOnlyJpText : LocalizeUGUIText
{
}

/// <summary>An object that exists only for players whose system is not Japanese.</summary>
public sealed class LocaliseJaFalse : Component
{
    protected override void Start()
    {
        if (Language.IsJapanese) SceneObject.Destroy(Object);
    }
}

/// <summary>Switches a picture to its Japanese version on a Japanese system.</summary>
public sealed class LocalizeImg : Component
{
    public Sprite? ImageJP;

    protected override void Start()
    {
        if (!Language.IsJapanese) return;
        var img = Object.GetComponent<Image>();
        if (img == null || ImageJP == null) return;
        img.Sprite = ImageJP;
        img.SetNativeSize();
    }
}
