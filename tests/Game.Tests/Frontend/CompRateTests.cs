/*
 * Checks the completion rate on the title screen in two ways: by running the title with stored
 * flags and a device language and reading the finished label, and by passing a count straight to
 * the percentage function. The numbers rest on 32 flags, each worth 3.125 points.
 */
using CatJar.Platform;

namespace CatJar.Game.Tests.Frontend;

public class CompRateTests
{
    /// <summary>
    /// A flag counts only when its value is exactly 1, so GIM1=1,GIM7=2,GIM14=-1 gives one flag and
    /// 3%. The keys run from GIM0 to GIM31 without leading zeros, so GIM32 and GIM01 add nothing.
    /// Plain "zh" and "it" get the English text.
    /// </summary>
    public static TheoryData<string, string, string> Cases() => new()
    {
        // flags stored ("KEY=VALUE,..."), device language, label
        { "", "en", "Game Completion Rate:0%" },
        { "GIM1=1,GIM7=1", "en", "Game Completion Rate:6%" },
        { "GIM1=1,GIM7=1,GIM14=1,GIM21=1", "en", "Game Completion Rate:13%" },
        { "GIM1=1,GIM7=2,GIM14=-1", "en", "Game Completion Rate:3%" },
        { "GIM0=1,GIM31=1,GIM32=1,GIM01=1", "en", "Game Completion Rate:6%" },
        { "GIM1=1,GIM7=1,GIM14=1,GIM21=1", "zh", "Game Completion Rate:13%" },
        { "GIM1=1,GIM7=1,GIM14=1,GIM21=1", "ja", "ゲームコンプリート率:13%" },
        { "GIM1=1", "zh-Hans", "游戏完成率:3%" },
        { "GIM1=1", "zh-Hant", "遊戲完成率:3%" },
        { "", "fr", "Taux d'achèvement du jeu:0%" },
        { "", "de", "Spielabschluss:0%" },
        { "", "ko", "게임 완료율:0%" },
        { "", "pt", "Taxa de conclusão do jogo:0%" },
        { "", "ru", "Уровень завершения игры:0%" },
        { "", "es", "Tasa de finalización del juego:0%" },
        // stored reversed, shown in reading order: the text drawing sets Arabic right to left
        { "", "ar", "معدل إنجاز اللعبة:0%" },
        { "", "it", "Game Completion Rate:0%" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheTitleShowsTheShareOfGimmickFlagsFound(string flags, string lang, string expected)
    {
        var progress = new Dictionary<string, int>();
        // Dropping empty entries lets "" mean no flags; otherwise the empty part would have no
        // parts[1] to parse.
        foreach (var kv in flags.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = kv.Split('=');
            progress[parts[0]] = int.Parse(parts[1]);
        }
        using var run = new FrontendRun(lang: lang, progress: progress);
        run.Start("Title");
        run.Frames(1);
        Assert.Equal(expected, run.Shown("CompRate").GetComponent<TextLabel>()!.Text);
    }

    /// <summary>
    /// The cases 12.5 and 62.5 tell halves-up from rounding to even, which would give 12 and 62.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 3)]   // 3.125
    [InlineData(2, 6)]   // 6.25
    [InlineData(4, 13)]  // 12.5: a half goes up
    [InlineData(12, 38)] // 37.5
    [InlineData(20, 63)] // 62.5
    [InlineData(31, 97)] // 96.875
    [InlineData(32, 100)]
    public void PercentagesRoundToTheNearestWholeNumberWithHalvesUp(int found, int percent) =>
        Assert.Equal(percent, CompRate.Percent(found));
}
