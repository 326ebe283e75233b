/*
 * Checks which pairs of item and target the game accepts, both against UseItemManager's key list
 * and through UseItem on a running stage. A key is the item name followed directly by the target
 * name, so order and case matter. The rain stage takes umbrella pairs outside that list; there the
 * outcome can depend on StageRain's AmeFlag, and it shows in KasaNum or in a person's collider.
 */
namespace CatJar.Game.Tests.StagePlay;

public class DispatchTests
{
    [Fact]
    public void ExactlyTheFiftySixKeysAreAccepted()
    {
        // Counts distinct keys, so a repeated entry would go unnoticed here; adding or removing a
        // key means changing the 56.
        Assert.Equal(56, UseItemManager.Keys.Distinct(StringComparer.Ordinal).Count());
        Assert.True(UseItemManager.IsAccepted("HammerJam"));
        Assert.False(UseItemManager.IsAccepted("JamHammer"));
        Assert.False(UseItemManager.IsAccepted("hammerjam"));
        Assert.DoesNotContain(UseItemManager.Keys, k => k.Contains("Kasa", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("Hammer", "Jam", true)]
    [InlineData("Jam", "Hammer", false)]
    [InlineData("Hammer", "PDef", false)]
    [InlineData("Kasa0", "Kasatate", false)]   // umbrellas count only in the rain stage
    public void OutsideTheRainStageOnlyTheKeysCount(string item, string target, bool used)
    {
        using var play = new Play(0);
        Assert.Equal(used, play.GM.UseItem(item, target));
        // The attempt is logged for refused pairs too, so this line holds whatever the value of
        // used.
        Assert.True(play.Logged(item + "\u2192" + target));
    }

    [Theory]
    [InlineData("Kasa0", "Kasatate", false, true)]
    [InlineData("Kasa0", "Kasatate", true, true)]
    [InlineData("Kasa0", "Ojisan", false, false)]
    [InlineData("Kasa0", "Ojisan", true, true)]
    [InlineData("Kasa0", "Mob", false, false)]
    [InlineData("Kasa0", "Mob", true, true)]
    [InlineData("Apple", "Ojisan", true, false)]
    public void UmbrellasInTheRainStage(string item, string target, bool raining, bool used)
    {
        using var play = new Play(Array.IndexOf(GameManager.StageOrder, "Rain"));
        var rain = play.Stage("").GetComponent<StageRain>()!;
        rain.AmeFlag = raining;
        if (target == "Kasatate") rain.GetKasa(); // one umbrella is out of the stand
        // Read after GetKasa has taken one out, so that a returned umbrella shows as exactly one
        // more.
        int before = rain.KasaNum;
        Assert.Equal(used, play.GM.UseItem(item, target));
        if (target == "Kasatate") Assert.Equal(before + 1, rain.KasaNum);
        if (target is "Ojisan" or "Mob")
        {
            var person = play.Stage("/Room2/" + target);
            // A person who has taken an umbrella stops being a drop target, while a refusal leaves
            // the collider on for another try.
            Assert.Equal(!used, person.GetComponent<Platform.Collider2D>()!.Enabled);
        }
    }

    [Fact]
    public void PickingAnUmbrellaInTheRainStageTakesOneFromTheStand()
    {
        using var play = new Play(Array.IndexOf(GameManager.StageOrder, "Rain"));
        var rain = play.Stage("").GetComponent<StageRain>()!;
        play.GM.PushItem("Kasa2");
        Assert.Equal(4, rain.KasaNum);
        Assert.False(play.Stage("/Room0/KasaImg5").ActiveSelf); // the top one goes, whichever was tapped
    }

    [Fact]
    public void AnAcceptedKeyWhoseReactionIsNotWrittenLogsAndDoesNothingMore()
    {
        using var play = new Play(0);
        var key = UseItemManager.Keys.FirstOrDefault(k => !UseItemManager.IsWritten(k));
        if (key == null) return; // every reaction is written
        play.GM.GetComponent<UseItemManager>()!.StartReaction(key);
        Assert.True(play.Logged($"reaction '{key}' is not written yet"));
    }
}
