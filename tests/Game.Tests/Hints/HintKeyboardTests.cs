/*
 * Runs scripted play twice, once opening the hint list from the menu and once from game over, and
 * presses Escape two times. The first press must close only the hint, and the second the list;
 * after game over that also brings back the ad rectangle, which opening the list had hidden.
 */
using CatJar.Game.Tests.StagePlay;

namespace CatJar.Game.Tests.Hints;

/// <summary>Escape over the hint panels: the hint first, then the list, whichever screen opened them.</summary>
public class HintKeyboardTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EscapeWithTheHintOverTheListClosesTheHintOnly(bool fromGameOver)
    {
        using var play = Play.Real(1, 2);
        play.Host.Device.ReachabilityOverride = true;
        HintListPanelCtrl.RewardedAdOverride = reward => reward(); // the ad rewards at once
        try
        {
            if (fromGameOver)
            {
                play.GM.ShowGameOver(null);
                play.Do("""
                    wait 2.1
                    expect shown AdRectangle
                    tap GameOverHintListBtn
                    expect hidden AdRectangle
                    """);
            }
            else
            {
                play.Do("""
                    tap MenuBtn
                    wait 0.3
                    tap HintListBtn
                    """);
            }
            play.Do($"""
                expect shown HintListPanel
                tap GetHintBtn0
                expect shown HintPanel
                key Escape
                expect hidden HintPanel
                expect shown HintListPanel
                {(fromGameOver ? "expect hidden AdRectangle" : "expect shown HintListPanel")}
                key Escape
                expect hidden HintListPanel
                {(fromGameOver ? "expect shown AdRectangle" : "expect hidden MenuPanel")}
                """);
        }
        finally
        {
            // The override is static and would outlive this play, so it is cleared even when a
            // script step fails.
            HintListPanelCtrl.RewardedAdOverride = null;
        }
    }
}
