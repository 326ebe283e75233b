using CatJar.Platform;

namespace CatJar.Game;

/// <summary>The completion-rate label: the share of the 32 gimmick flags found, captioned in the player's language.</summary>
public sealed class CompRate : Component
{
    public const int Flags = 32;

    protected override void Start()
    {
        var label = GetComponent<TextLabel>();
        if (label == null) return;
        label.Text = Text(Runtime.Current.TryGet<ProgressStore>(), Language.Code);
    }

    /// <summary>"Caption:N%" for the stored flags.</summary>
    public static string Text(ProgressStore? store, string language)
    {
        int found = 0;
        for (int i = 0; i < Flags; i++)
            if (store?.GetInt("GIM" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)) == 1) found++;
        return Shown(Caption(language)) + ":" + Percent(found).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
    }

    /// <summary>The whole percentage for that many flags, worked out in single precision, halves going up.</summary>
    public static int Percent(int found)
    {
        float rate = found * 0.03125f * 100f;
        return (int)MathF.Floor(rate + 0.5f);
    }

    /// <summary>
    /// The caption as the label gets it. The Arabic one is stored with its letters reversed (for
    /// a screen that set every text left to right, letter by letter); the text drawing shapes
    /// Arabic right to left, so the label takes it back in reading order.
    /// </summary>
    public static string Shown(string caption)
    {
        if (!caption.Any(c => c >= 0x0600 && c <= 0x06FF)) return caption;
        var runes = caption.EnumerateRunes().ToArray();
        Array.Reverse(runes);
        return string.Concat(runes.Select(r => r.ToString()));
    }

    public static string Caption(string language) => language switch
    {
        // Stored with its letters in reverse order, as the label shows it.
        "ar" => "ةبعللا زاجنإ لدعم",
        "fr" => "Taux d'achèvement du jeu",
        "de" => "Spielabschluss",
        "ja" => "ゲームコンプリート率",
        "ko" => "게임 완료율",
        "pt" => "Taxa de conclusão do jogo",
        "ru" => "Уровень завершения игры",
        "es" => "Tasa de finalización del juego",
        "zh-Hans" => "游戏完成率",
        "zh-Hant" => "遊戲完成率",
        _ => "Game Completion Rate",
    };
}
