/*
 * Loads stage 16, 17 or 18 with Play, drives it through reactions, item uses and button clicks,
 * and advances game time with Run before checking the outcome. Objects are found by their path
 * under the stage, and triggers are read from a log that keeps them until it is cleared. Two
 * signals recur: the guard panel, up while many of the scenes play, and NekoGetFlag, set once the
 * cat can be taken. Most timing checks sit just before and just after the moment a change is due.
 */
using CatJar.Platform;

namespace CatJar.Game.Tests.Stages;

/// <summary>
/// The weather, tractor and battle stages, and the four reactions without a stage, played
/// against their real stage files inside the shared stand-in for the play scene.
/// </summary>
public sealed class RainToBattleTests : RoomTest
{
    private const int Rain = 16, Traktor = 17, Battle = 18;

    private StageRain Weather => At("").GetComponent<StageRain>()!;
    private StageBattle Fight => At("").GetComponent<StageBattle>()!;
    /// <summary>
    /// True if the trigger fired at any time since the log was last cleared, so a test that repeats
    /// an action must clear it first.
    /// </summary>
    private bool Fired(string suffix, string trigger) => TriggerLog.Of(room.Runtime).WasFired(At(suffix), trigger);
    private static bool ColliderOn(SceneObject o) => o.GetComponent<Collider2D>()!.Enabled;
    /// <summary>
    /// Goes to the button found by path, not through a screen position, so the wall on view does
    /// not matter.
    /// </summary>
    private void Tap(string suffix) => At(suffix).GetComponent<Button>()!.Click();

    // Every reaction, played to its end in the stage whose room holds its target, after the
    // steps that make that target reachable; no lookup may come back empty.
    [Theory]
    [InlineData(Rain, "RemoconTV", "", false)]
    [InlineData(Rain, "HareMarkTodayCol", "RemoconTV", false)]
    [InlineData(Rain, "AmeMarkTodayCol", "RemoconTV", false)]
    [InlineData(Rain, "HareMarkTomorrowCol", "RemoconTV", false)]
    [InlineData(Rain, "AmeMarkTomorrowCol", "RemoconTV", false)]
    [InlineData(Rain, "HammerHibi", "", true)]
    [InlineData(Rain, "DriverWindow", "", false)]
    [InlineData(Traktor, "MugiwaraBBA", "", false)]
    [InlineData(Traktor, "EraserYa0", "", false)]
    [InlineData(Traktor, "ChalkWhiteRoadCol", "EraserYa0", true)]
    [InlineData(Traktor, "NekojarashiSofa", "", true)]
    [InlineData(Traktor, "GodzillaSofa", "", false)]
    [InlineData(Battle, "OjisanTekiStand", "", false)]
    [InlineData(Battle, "LolipopPlayerStand", "", false)]
    [InlineData(Battle, "GoldCardPlayerStand", "", false)]
    [InlineData(Battle, "BalloonPlayerStand", "", false)]
    public void ReactionFindsEveryObjectItNames(int stage, string key, string before, bool catReachable)
    {
        Play(stage);
        // Some targets exist only after another reaction, such as the marks once the TV is on; 4 s
        // lets that one finish first.
        if (before.Length > 0) { Uim.StartReaction(before); Run(4); }
        // The road lies in Room2, so the player goes there first: one wall on, then through the
        // door.
        if (key == "ChalkWhiteRoadCol") { Gm.PushIdoBtn(1); Gm.PushDoorBtn(); }
        Uim.StartReaction(key);
        // Long enough for the slowest case, the chalk on the road, which needs about 17 s.
        Run(18);
        AssertPlayedThrough(catReachable);
    }

    [Fact]
    public void ChalkOnTheRoadEndsOnWallZeroWithTheCatReachableAfter17Seconds()
    {
        Play(Traktor);
        // Fetched before the reaction, because the arrow is destroyed by it and IsDestroyed can
        // only be asked of a reference already held.
        var arrow = At("/Room2/Traktors/Ya0");
        Uim.StartReaction("EraserYa0");
        Assert.True(Gm.BtnGuardPanel!.ActiveSelf);
        Run(3.1);
        Assert.True(At("/Room2/RoadCol").ActiveSelf);
        Assert.True(arrow.IsDestroyed);
        Assert.False(Gm.BtnGuardPanel.ActiveSelf);
        Gm.PushIdoBtn(1);
        Gm.PushDoorBtn();
        Uim.StartReaction("ChalkWhiteRoadCol");
        Run(9.05);
        Assert.Equal(0, Gm.WallNo);
        Assert.True(Fired("/Room0/Jam", "Traktor"));
        // 9.05 + 7.9 = 16.95 s, just short of the 17; the next 0.1 s crosses it.
        Run(7.9);
        Assert.False(Gm.NekoGetFlag);
        Run(0.1);
        Assert.True(Gm.NekoGetFlag);
    }

    // ------------------------------------------------------------------ the forecast and the rain

    /// <summary>Turns the TV on, then plays the moves: "take S" / "take R" (a tap on the mark),
    /// "S0", "R1" (the sun or rain mark dropped into frame 0 today or 1 tomorrow).</summary>
    private void Forecast(string moves)
    {
        Uim.StartReaction("RemoconTV");
        foreach (var m in moves.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // "take" only makes the cases readable; the letter after it does the work. In "take R
            // R0", R taps the rain mark and R0 then drops it into today's frame.
            if (m == "take") continue;
            if (m is "S" or "R") { Tap("/Room0/Interiors/TV/BG/" + (m == "S" ? "HareMark" : "AmeMark")); continue; }
            var item = m[0] == 'S' ? "HareMark" : "AmeMark";
            var frame = m[1] == '0' ? "TodayCol" : "TomorrowCol";
            // A refused drop fails here at once, so a later check never judges a forecast that was
            // not set up.
            Assert.True(Gm.UseItem(item, frame));
            Run(0.05);
        }
    }

    /// <summary>
    /// The columns are the moves, whether it rains, and whether tomorrow's frame can take a drop.
    /// With "take S take R R0" both frames are emptied and rain goes into today, so it rains and
    /// tomorrow stays free; adding S1 fills tomorrow and turns its collider off.
    /// </summary>
    [Theory]
    [InlineData("", false, false)]                              // sun today, rain tomorrow; both frames taken
    [InlineData("take R", false, true)]                         // the frame the rain mark left takes drops again
    [InlineData("take S take R R0", true, true)]                // rain today: it rains at once
    [InlineData("take S take R R0 S1", true, false)]
    [InlineData("take R R1", false, false)]                     // the rain mark back tomorrow: no rain
    [InlineData("take S take R R0 take R R1 S0", false, false)] // taken off, the rain stops, though it goes back
    [InlineData("take S take R R1 S0", false, false)]           // the sun today neither sets the flag...
    [InlineData("take S take R R0 take R S0 R1", false, false)] // ...nor keeps it
    public void RainFlagFollowsTheRainMarkInTodaysFrame(string moves, bool rains, bool tomorrowFree)
    {
        Play(Rain);
        Forecast(moves);
        Assert.Equal(rains, Weather.AmeFlag);
        Assert.Equal(tomorrowFree, ColliderOn(At("/Room0/Interiors/TV/BG/TomorrowCol")));
        Assert.Empty(room.Errors());
    }

    [Fact]
    public void MarkStaysOnTheTvWhenTheItemListIsFull()
    {
        Play(Rain);
        Forecast("take S take R R0");
        while (string.IsNullOrEmpty(Gm.ItemList[4])) Gm.AddToList("Remocon");
        // The list has five slots, so a filled last one ends the loop; this confirms the list is
        // full before the mark is tapped.
        Assert.False(string.IsNullOrEmpty(Gm.ItemList[4]));
        Tap("/Room0/Interiors/TV/BG/AmeMark");
        Assert.True(Gm.NoGetItemPanel is null || Gm.NoGetItemPanel.ActiveSelf);
        Assert.True(At("/Room0/Interiors/TV/BG/AmeMark").ActiveSelf);
        Assert.True(Weather.AmeFlag);
        // The mark never left the frame, so the frame must not accept another.
        Assert.False(ColliderOn(At("/Room0/Interiors/TV/BG/TodayCol")));
    }

    [Fact]
    public void GoingBackAWallHidesTheRainAndTheDoorShowsItOnlyWhileItRains()
    {
        Play(Rain);
        var rain = At("/Room2/AmeHaikei");
        Gm.PushIdoBtn(1);
        Tap("/Room1/FrontDoor");
        Assert.Equal(2, Gm.WallNo);
        // The rain is hidden by scale and not by being switched off: X is 0 when hidden and 1 when
        // shown.
        Assert.Equal(0f, rain.LocalScale.X);
        // Two steps back, from wall 2 to wall 0, where the TV is.
        Gm.PushIdoBtn(0);
        Gm.PushIdoBtn(0);
        Forecast("take S take R R0");
        Gm.PushIdoBtn(1);
        Tap("/Room1/FrontDoor");
        Assert.Equal(1f, rain.LocalScale.X);
        Gm.PushIdoBtn(0);
        Assert.Equal(0f, rain.LocalScale.X);
    }

    // ------------------------------------------------------------------ the umbrellas

    [Fact]
    public void TheStandGivesUpTheUmbrellaTappedAndTakesItBackWhereItWasTaken()
    {
        Play(Rain);
        Gm.PushIdoBtn(1);
        string Slot(int i) => $"/Room1/Kasatate/Slot{i}/Kasa";
        // Each pair is the slot tapped and how many umbrellas are then gone. The slots are out of
        // order to show that the tapped one goes, not the next in line.
        foreach (var (tap, taken) in new[] { (2, 1), (0, 2), (5, 3), (1, 4), (4, 5) })
        {
            Tap(Slot(tap));
            // KasaNum is one less than the umbrellas left: five taken out of six leaves one, and 5
            // - 5 = 0.
            Assert.Equal(5 - taken, Weather.KasaNum);
            Assert.False(At(Slot(tap)).ActiveSelf);
        }
        Assert.Equal(new[] { 3 }, Enumerable.Range(0, 6).Where(i => At(Slot(i)).ActiveSelf));
        Assert.True(Gm.UseItem("Kasa", "Kasatate"));
        Assert.Equal(1, Weather.KasaNum);
        Assert.True(At(Slot(4)).ActiveSelf); // back where the last one was taken
        // The umbrellas taken so far filled the list, so it is emptied to make room for the last
        // two.
        for (int i = 0; i < 5; i++) Gm.ItemList[i] = "";
        Tap(Slot(3));
        Tap(Slot(4));
        // None left reads as -1, following the same count.
        Assert.Equal(-1, Weather.KasaNum);
        Assert.All(Enumerable.Range(0, 6), i => Assert.False(At(Slot(i)).ActiveSelf));
        Assert.True(Gm.UseItem("Kasa", "Kasatate"));
        // Slot 4 was tapped last, so it is filled first, though slot 3 is empty too.
        Assert.True(At(Slot(4)).ActiveSelf);
        Assert.Equal(0, Weather.KasaNum);
        Assert.Empty(room.Errors());
    }

    /// <summary>
    /// The number is the person's index in the stage's umbrella, collider and picture arrays.
    /// </summary>
    [Theory]
    [InlineData("Ojisan", 0)]
    [InlineData("Mob", 1)]
    public void PersonOutsideTakesAnUmbrellaOnlyInTheRainAndOnlyOne(string person, int key)
    {
        Play(Rain);
        // The same drop is tried dry and then in the rain, so only the weather can explain the
        // different answers.
        Assert.False(Gm.UseItem("Kasa", person));
        Forecast("take S take R R0");
        Assert.True(Gm.UseItem("Kasa", person));
        Assert.True(Weather.KasaHiraki[key].ActiveSelf);
        Assert.False(Weather.SotoManCol[key].Enabled);
        Assert.False(Weather.StandImg[key].Enabled);
        // Tried with another item, to show that the person takes nothing more and not just no
        // second umbrella.
        Assert.False(Gm.UseItem("Pistol", person));
    }

    [Fact]
    public void BothDryInTheRainOpenTheJarOnce()
    {
        Play(Rain);
        Forecast("take S take R R0");
        Gm.PushIdoBtn(1);
        Gm.PushDoorBtn();
        Gm.UseItem("Kasa", "Ojisan");
        Run(1);
        // One umbrella is not enough: a full second later the closing scene has still not begun.
        Assert.False(Gm.BtnGuardPanel!.ActiveSelf);
        Gm.UseItem("Kasa", "Mob");
        Run(0.05);
        Assert.True(Gm.BtnGuardPanel.ActiveSelf);
        Assert.True(Fired("/Room2/Soto", "Thanks"));
        // From the second umbrella, the view is back on wall 1 with the jar opening by 2.55 s, and
        // the cat can be taken by 4.55 s.
        Run(2.5);
        Assert.Equal(1, Gm.WallNo);
        Assert.True(Fired("/Room1/Jam", "Open"));
        Assert.False(Gm.NekoGetFlag);
        Run(2);
        Assert.True(Gm.NekoGetFlag);
        Assert.False(Gm.BtnGuardPanel.ActiveSelf);
        // the rain stopping later changes nothing, and the scene does not play again
        Forecast("take R");
        // The first "Thanks" is still in the log and would make the check below fail, so it is
        // cleared before the rain returns.
        TriggerLog.Of(room.Runtime).Clear();
        Forecast("R0");
        Run(1);
        Assert.False(Fired("/Room2/Soto", "Thanks"));
        Assert.Empty(room.Errors());
    }

    [Fact]
    public void DropsFallFromAFifthOfASecondOnOneAFrameEachForHalfASecondWithoutNewObjects()
    {
        Play(Rain);
        var ame = At("/Room2/AmeHaikei").GetComponent<AmeManager>()!;
        var wrap = At("/Room2/AmeHaikei/Tsubu");
        Assert.Equal(0, ame.Live); // 0.1 s in
        // 0.25 s in all, so drops have been falling for 0.05 s: about three at 60 frames a second.
        Run(0.15);
        Assert.InRange(ame.Live, 2, 5);
        Run(1);
        // With one drop a frame and a life of half a second, the number alive levels off near 30.
        Assert.InRange(ame.Live, 28, 31);
        int made = wrap.ChildCount;
        Run(2);
        // Drops are reused, so two more seconds of rain add no children to the wrapper.
        Assert.Equal(made, wrap.ChildCount);
        // on the rain wall, with the rain shown, every drop lies across the view
        Forecast("take S take R R0");
        Gm.PushIdoBtn(1);
        Tap("/Room1/FrontDoor");
        // Longer than a drop lives, so those checked below were all started with the rain on view.
        Run(0.6);
        foreach (var d in wrap.Children.Where(c => c.LocalScale.X > 0))
            Assert.InRange(d.Position.X, -5.001f, 5.101f);
    }

    // ------------------------------------------------------------------ the tractor stage's jar

    [Fact]
    public void JarBringsOutTheHatUntilItIsTakenThenOnlyWobblesHoldingNothingElseOff()
    {
        Play(Traktor);
        var log = TriggerLog.Of(room.Runtime);
        // The second pass shows that the hat comes out again as long as nobody has taken it.
        for (int i = 0; i < 2; i++)
        {
            log.Clear();
            Tap("/Room0/Jam");
            Assert.True(Fired("/Room0/HatPop", "Mugi"));
            Assert.False(Gm.BtnGuardPanel!.ActiveSelf);
            Run(1.1);
        }
        Tap("/Room0/HatPop/Mugiwara");
        Assert.True(At("").GetComponent<StageTraktor>()!.GetMugiFlag);
        log.Clear();
        Tap("/Room0/Jam");
        Assert.False(Fired("/Room0/HatPop", "Mugi"));
        Assert.True(Fired("/Room0/HatPop", "TapJam"));
        // the jar's own wobble holds only its taps; the guard over everything stays down
        Assert.False(Gm.BtnGuardPanel!.ActiveSelf);
        Assert.False(At("/Room0/Jam").GetComponent<Button>()!.Enabled);
        // The button is off during the wobble and must be back within 0.85 s, or the jar could not
        // be tapped again.
        Run(0.85);
        Assert.True(At("/Room0/Jam").GetComponent<Button>()!.Enabled);
        Assert.False(Gm.BtnGuardPanel.ActiveSelf);
    }

    // ------------------------------------------------------------------ the battle

    [Fact]
    public void StoolTakesOneItemUntilItsItemIsTapped()
    {
        Play(Battle);
        var stool = At("/Room0/PlayerStand");
        Uim.StartReaction("LolipopPlayerStand");
        // The stool's collider is what accepts items, so turning it off is how a second one is
        // kept away.
        Assert.False(ColliderOn(stool));
        Assert.True(Fight.PlayerPunchItem[0]!.ActiveSelf);
        Tap("/Room0/PlayerStand/StandLolipop");
        // The stool is free at once, while the item on it is only checked as gone 0.4 s later.
        Assert.True(ColliderOn(stool));
        Run(0.4);
        Assert.False(Fight.PlayerStandItem[0]!.ActiveSelf);
        Uim.StartReaction("BalloonPlayerStand");
        Assert.False(ColliderOn(stool));
        // The balloon has index 2 and the lollipop index 0; all three are checked so that nothing
        // of the earlier item stays behind.
        Assert.Equal(new[] { false, false, true }, Fight.PlayerPunchItem.Select(o => o!.ActiveSelf).ToArray());
        Assert.Equal(new[] { false, false, true }, Fight.PlayerStandItem.Select(o => o!.ActiveSelf).ToArray());
    }

    [Fact]
    public void OldManIsPickedOnlyOnceAwake()
    {
        Play(Battle);
        var ojisan = At("/Room0/Ojisan");
        // While he sleeps his button is off; tapping Nemuri turns it on at once, before Nemuri
        // itself has disappeared.
        Assert.False(ojisan.GetComponent<Button>()!.Enabled);
        Tap("/Room0/Ojisan/Nemuri");
        Assert.True(ojisan.GetComponent<Button>()!.Enabled);
        Run(0.6);
        Assert.False(At("/Room0/Ojisan/Nemuri").ActiveSelf);
        Tap("/Room0/Ojisan");
        Assert.Equal("Ojisan", Gm.ItemList[0]);
        Assert.False(ojisan.ActiveSelf);
    }

    // Whatever the player holds, the fight is won with the old man on the spot and lost without.
    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(-1, true)]
    [InlineData(0, true)]
    [InlineData(2, true)]
    public void FightIsDecidedByTheOldManAlone(int held, bool ojisan)
    {
        Play(Battle);
        // -1 means an empty hand; 0 to 2 is the index of the item held.
        if (held >= 0) Fight.SetPlayerItem(held);
        if (ojisan) Uim.StartReaction("OjisanTekiStand");
        Assert.Equal(ojisan, Fight.OjisanStand!.Enabled);
        var jamButton = At("/Room0/Jam").GetComponent<Button>()!;
        Tap("/Room0/Ring/BattleBtn");
        Assert.True(Fired("/Room0/Ring", ojisan ? "Ojisan" : "Normal"));
        Assert.True(Gm.BtnGuardPanel!.ActiveSelf);
        // Stops just before the scene ends, with the guard still up; the 0.2 s after it crosses
        // the end. A lost fight therefore ends between 3.4 and 3.6 s.
        Run(ojisan ? StageBattle.WonSeconds - 0.1 : 3.4);
        Assert.True(Gm.BtnGuardPanel.ActiveSelf);
        Run(0.2);
        Assert.False(Gm.BtnGuardPanel.ActiveSelf);
        // Winning does not free the cat by itself: it turns on the jar's button, and the blow
        // still has to be tapped.
        Assert.Equal(ojisan, jamButton.Enabled);
        Assert.Equal(ojisan, At("/Room0/Jam/Neko").ActiveSelf); // the game over takes the cat away
        Assert.False(Gm.NekoGetFlag);
        if (!ojisan) return;
        Assert.True(Fired("/Room0/Jam", "Await")); // the jar shows it waits for the blow
        jamButton.Click();
        Assert.True(Fired("/Room0/Jam", "Kidan"));
        Run(3.4);
        Assert.False(Gm.NekoGetFlag);
        Run(0.2);
        Assert.True(Gm.NekoGetFlag);
        Assert.Empty(room.Errors());
    }

    // ------------------------------------------------------------------ the hidden ways out

    [Theory]
    [InlineData(Traktor, "NekojarashiSofa", "GIM1", 0, 1)]
    [InlineData(Traktor, "NekojarashiSofa", "GIM1", 1, 1)]
    [InlineData(Traktor, "NekojarashiSofa", "GIM1", 2, 2)]
    [InlineData(Rain, "HammerHibi", "GIM7", 0, 1)]
    [InlineData(Rain, "HammerHibi", "GIM7", 3, 3)]
    public void GimmickIsWrittenOnlyWhenItReadsZero(int stage, string key, string gim, int before, int after)
    {
        Play(stage);
        var store = room.Runtime.Get<ProgressStore>();
        // Set after Play and before the reaction, so this is the value the reaction finds. A 0
        // becomes 1, while a 2 or 3 must stay as it is.
        store.SetInt(gim, before);
        Uim.StartReaction(key);
        Run(3);
        Assert.Equal(after, store.GetInt(gim, 0));
        // The cat can be taken whatever the stored value was; only the writing depends on it.
        Assert.True(Gm.NekoGetFlag);
    }

    [Fact]
    public void CatTeaserBringsTheCatOutInFrontOfTheJar()
    {
        Play(Traktor);
        var neko = At("/Room0/Jam/Neko");
        // Read before the reaction moves the cat, as the check is on the half unit it comes down
        // from here.
        var y0 = neko.Position.Y;
        Uim.StartReaction("NekojarashiSofa");
        Assert.True(At("/Room0/NekojaraWrap").ActiveSelf);
        Run(1.5 + 1.05);
        Assert.Equal(y0 - 0.5f, neko.Position.Y, 2);
        Assert.False(At("/Room0/NekojaraWrap").ActiveSelf);
        // The last sibling is drawn over the others, which puts the cat in front of the jar's
        // other parts.
        Assert.Equal(neko.Parent!.ChildCount - 1, neko.SiblingIndex);
    }

    [Theory]
    [InlineData(Rain, "Driver", "Window", "/Room0/DriverWrap", 2.0)]
    [InlineData(Traktor, "Godzilla", "Sofa", "/Room0/GodzillaWrap", 2.2)]
    public void JokesUseTheItemUpInASceneOfTheirOwnAndLeaveTheRoomAsItWas(int stage, string item, string target, string wrap, double seconds)
    {
        Play(stage);
        Gm.AddToList(item);
        var audio = (RecordingAudioOutput)room.Host.Audio;
        Assert.False(At(wrap).ActiveSelf);
        Assert.True(Gm.UseItem(item, target));
        Run(0.1);
        // the item is seen at its target, behind the guard, with its sounds
        Assert.True(At(wrap).ActiveInHierarchy);
        Assert.True(Gm.BtnGuardPanel!.ActiveSelf);
        // Counted once the item is already on view, so the sounds checked below must come during
        // the scene and not from its first moment.
        int sounds = audio.Plays.Count;
        Run(seconds);
        Assert.True(audio.Plays.Count > sounds);
        Assert.False(At(wrap).ActiveSelf);
        // A joke uses up the item but brings the player no nearer to the cat.
        Assert.False(Gm.NekoGetFlag);
        Assert.False(Gm.BtnGuardPanel.ActiveSelf);
        Assert.Empty(room.Errors());
    }
}
