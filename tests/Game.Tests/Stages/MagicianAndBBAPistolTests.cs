/*
 * Drives two stages through their reactions, button clicks and script calls, and checks what the
 * player would see. Each test loads its stage with Play, acts through Uim, Gm or the stage script,
 * and advances time with Run, because many effects land seconds after the call. Delays are pinned
 * by checking just before and just after the expected moment. Most lookups use At with a path
 * below the stage root, and room.Errors() gathers what went wrong on the way.
 */
using System.Numerics;
using CatJar.Platform;

namespace CatJar.Game.Tests.Stages;

/// <summary>
/// The Magician and BBAPistol stages played against their real stage files: every reaction and
/// stage-script operation, the costume count, the window toggle, the kitchen doors and the cat panel.
/// </summary>
public sealed class MagicianAndBBAPistolTests : RoomTest
{
    private const int Magician = 11, BBAPistol = 12;

    /// <summary>
    /// Looked up afresh on each use, so it is valid only after Play has loaded this stage; with the
    /// other stage loaded there is no such component.
    /// </summary>
    private StageMagician Magi => At("").GetComponent<StageMagician>()!;
    private StageBBAPistol Bba => At("").GetComponent<StageBBAPistol>()!;

    /// <summary>No animator of the stage is left holding a trigger that no state took.</summary>
    private void AssertEveryTriggerPlayed()
    {
        // Hidden objects are included, since a trigger can also be left pending on an animator
        // that has been switched off.
        foreach (var an in At("").GetComponentsInChildren<Animator>(includeHidden: true))
            foreach (var t in new[] { "Magic", "Houcho", "Pistol", "TapJam", "Tap", "Rattle" })
                Assert.False(an.IsTriggerSet(t), $"'{t}' on {an.Object.HierarchyPath} was fired but no state took it");
    }

    // Each reaction and stage operation, in the state the stage reaches it, played to its end.
    [Theory]
    [InlineData(Magician, "HatPlayer")]
    [InlineData(Magician, "MantPlayer")]
    [InlineData(Magician, "StickPlayer")]
    [InlineData(Magician, "PushCurtain")]
    [InlineData(Magician, "CatPanel")]
    [InlineData(Magician, "Props")]
    [InlineData(BBAPistol, "Coin0BBA")]
    [InlineData(BBAPistol, "Coin1BBA")]
    [InlineData(BBAPistol, "Coin2BBA")]
    [InlineData(BBAPistol, "KeyLock")]
    [InlineData(BBAPistol, "HouchoBBA")]
    [InlineData(BBAPistol, "PistolJam")]
    [InlineData(BBAPistol, "HouchoJam")]
    [InlineData(BBAPistol, "OpenWindow")]
    [InlineData(BBAPistol, "KitchenDoors")]
    [InlineData(BBAPistol, "Props")]
    public void EveryReactionAndOperationFindsWhatItNames(int stage, string what)
    {
        Play(stage);
        switch (what)
        {
            case "PushCurtain":
                Magi.PushCurtain();
                Assert.False(Magi.CurtainObj[0]!.ActiveSelf);
                Assert.True(Magi.CurtainObj[1]!.ActiveSelf);
                break;
            case "CatPanel":
                // Opens, closes, opens again and leaves through the app button, so both ways of
                // closing the panel are exercised.
                foreach (var k in new[] { "Cat", "Close", "Cat", "GoCatApp" }) Magi.PushCatObjs(k);
                Assert.False(Magi.CatAdPanel!.ActiveSelf);
                break;
            case "OpenWindow":
                Bba.OpenWindow();
                // Lets the first toggle's change of order, due after 0.2 s, finish before the
                // second toggle starts.
                Run(0.3);
                Bba.OpenWindow();
                break;
            case "Props":
                // every tappable thing of the room that is not a pickup, twice, with time for its animation
                var taps = stage == Magician
                    ? new[] { "/Room0/PotSet/Pot", "/Room0/Clock/Face", "/Room0/Clock/DoorClosed", "/Room0/Clock/DoorOpen", "/Room0/Curtain/Closed", "/Room0/Jam" }
                    : new[] { "/Room0/Kettle", "/Room0/Clock", "/Room0/Kitchen/Lock", "/Room0/Kitchen/Door0", "/Room1/Photo", "/Room1/Tanse/Drawer2", "/Room1/Tanse/Drawer2Open", "/Room0/WindowSet/Window" };
                // The second round reaches things that the first one brought up, such as an opened
                // door that was hidden before.
                for (int round = 0; round < 2; round++)
                    foreach (var t in taps)
                    {
                        var b = At(t).GetComponent<Button>();
                        // Hidden things are skipped; an active one without a Button fails here.
                        if (At(t).ActiveInHierarchy) b!.Click();
                        Run(1.1);
                    }
                break;
            case "KitchenDoors":
                Uim.StartReaction("Coin0BBA"); Uim.StartReaction("Coin1BBA"); Uim.StartReaction("Coin2BBA");
                Uim.StartReaction("KeyLock");
                // The names tell which door picture is pushed, not the result: PushKitchenOpenDoor
                // leaves the door shut, so each pass ends as it began.
                for (int k = 0; k < 2; k++) { Bba.PushKitchenCloseDoor(k); Bba.PushKitchenOpenDoor(k); }
                break;
            default:
                // Builds up the state the reaction needs: the lock needs all three coins first,
                // and the knife for the grandmother needs the coins and then the key. Other keys
                // start from the fresh stage.
                if (what is "KeyLock" or "HouchoBBA")
                    foreach (var c in new[] { "Coin0BBA", "Coin1BBA", "Coin2BBA" }) Uim.StartReaction(c);
                if (what == "HouchoBBA") Uim.StartReaction("KeyLock");
                Uim.StartReaction(what);
                break;
        }
        // Outlasts the reactions timed in this class, such as the 4.5 s of the knife on the jar,
        // so the guard panel must be down again.
        Run(7);
        Assert.Empty(room.Errors());
        Assert.False(Gm.BtnGuardPanel!.ActiveSelf);
        AssertEveryTriggerPlayed();
    }

    // The costume: one or two items show their pieces and nothing else; the third, in any order,
    // brings the count to 4 (the cloak counts twice) and starts the show; the cat follows 5.5 s later.
    [Theory]
    [InlineData("HatPlayer", "MantPlayer", "StickPlayer")]
    [InlineData("MantPlayer", "HatPlayer", "StickPlayer")]
    [InlineData("StickPlayer", "HatPlayer", "MantPlayer")]
    [InlineData("HatPlayer", "StickPlayer", "MantPlayer")]
    public void CostumeOfThreeItemsCountsFourAndStartsTheShow(string first, string second, string last)
    {
        Play(Magician);
        var magics = At("/Room0").GetComponent<Animator>()!;
        Uim.StartReaction(first);
        Uim.StartReaction(second);
        Run(1);
        // Hat and stick add 1 each and the cloak 2: hat and cloak give 3, hat and stick give 2.
        Assert.Equal(first == "MantPlayer" || second == "MantPlayer" ? 3 : 2, Magi.MagicianCount);
        Assert.False(Gm.BtnGuardPanel!.ActiveSelf);
        Assert.Equal("Idle", magics.CurrentState);

        Uim.StartReaction(last);
        Assert.Equal(StageMagician.CostumeComplete, Magi.MagicianCount);
        // No time has passed since the third item, so the guard has to go up within the reaction
        // call itself.
        Assert.True(Gm.BtnGuardPanel.ActiveSelf);
        Assert.All(Magi.MagiItemObj, p => Assert.True(p!.GetComponent<Image>()!.Enabled));
        // 5.4 s and then 5.55 s enclose the 5.5 s at which the cat is won and the guard lifts.
        Run(5.4);
        Assert.Equal("Magic", magics.CurrentState);
        Assert.False(Gm.NekoGetFlag);
        Assert.True(Gm.BtnGuardPanel.ActiveSelf);
        Run(0.15);
        Assert.True(Gm.NekoGetFlag);
        Assert.False(Gm.BtnGuardPanel.ActiveSelf);
        Assert.False(At("/Room0/Jam/Huta").ActiveSelf); // the show took the lid
        Assert.Empty(room.Errors());
    }

    [Fact]
    public void CloakPutsOnBothItsPiecesAtOnce()
    {
        Play(Magician);
        Uim.StartReaction("MantPlayer");
        bool[] worn = Magi.MagiItemObj.Select(p => p!.GetComponent<Image>()!.Enabled).ToArray();
        // The cloak owns entries 1 and 3 of the four pieces, which is why it adds 2 to the count.
        Assert.Equal(new[] { false, true, false, true }, worn);
        Assert.Equal(2, Magi.MagicianCount);
    }

    // The window's bool starts true; the first tap clears it and, 0.2 s later, puts the coin in
    // front, where a tap on the coin's place reaches it; the second tap puts the window back in front.
    [Fact]
    public void WindowToggleBringsTheCoinThenItselfToTheFront()
    {
        Play(BBAPistol);
        var window = At("/Room0/WindowSet/Window");
        var coin = At("/Room0/WindowSet/Coin2");
        var an = window.GetComponent<Animator>()!;
        var ui = room.Runtime.GetSystem<UiInput>()!;
        Component? TapAtCoin()
        {
            // Collected anew on each call, so that the answer follows the current sibling order
            // and not an earlier one.
            ui.Tree.Collect(room.Runtime);
            return ui.HandlerAt(new Vector2(coin.Position.X, coin.Position.Y));
        }
        Assert.True(an.GetBool("OpenWindow"));
        // Window and coin overlap at this point, so whichever is in front gets the tap.
        Assert.Same(window, TapAtCoin()!.Object);

        Bba.OpenWindow();
        Assert.False(an.GetBool("OpenWindow"));
        Assert.False(Bba.OpenWindowFlag);
        // The flag flips at once but the order does not: at 0.15 s the window still has the higher
        // index, at 0.25 s the coin has it.
        Run(0.15);
        Assert.True(window.SiblingIndex > coin.SiblingIndex);
        Run(0.1);
        Assert.True(coin.SiblingIndex > window.SiblingIndex);
        Assert.Same(coin, TapAtCoin()!.Object);

        Bba.OpenWindow();
        Assert.True(an.GetBool("OpenWindow"));
        Run(0.15);
        Assert.True(coin.SiblingIndex > window.SiblingIndex);
        Run(0.1);
        Assert.True(window.SiblingIndex > coin.SiblingIndex);
        Assert.Same(window, TapAtCoin()!.Object);
        Assert.Empty(room.Errors());
    }

    // Before the key a closed door does not open (the padlock only rattles); after it, it does.
    // Closing an open door needs no key.
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(0, true)]
    [InlineData(1, true)]
    public void KitchenDoorsOpenOnlyOnceTheKeyUnlocked(int door, bool withKey)
    {
        Play(BBAPistol);
        if (withKey)
        {
            // Given in a mixed order on purpose, as any order of the three coins must bring out
            // the key.
            foreach (var c in new[] { "Coin2BBA", "Coin0BBA", "Coin1BBA" }) Uim.StartReaction(c);
            Assert.True(At("/Room1/BBAs/BBAKey").ActiveSelf);
            Uim.StartReaction("KeyLock");
            Assert.False(At("/Room0/Kitchen/Lock").ActiveSelf);
            Assert.True(At("/Room1/BBAs/BBA").ActiveSelf);
        }
        var closed = At($"/Room0/Kitchen/Door{door}");
        // Goes through the door's own button, so its wiring in the stage file is tested along with
        // the script.
        closed.GetComponent<Button>()!.Click();
        Assert.Equal(withKey, At($"/Room0/Kitchen/Door{door}Open").ActiveSelf);
        Assert.Equal(!withKey, closed.ActiveSelf);
        // Gives the padlock's animator time to take the trigger and enter its state.
        Run(0.1);
        if (!withKey) Assert.Equal("Rattle", At("/Room0/Kitchen/Lock").GetComponent<Animator>()!.CurrentState);

        // Without the key the door is still shut here, so this also checks that the call leaves a
        // shut door shut.
        Bba.PushKitchenOpenDoor(door);
        Assert.True(closed.ActiveSelf);
        Assert.False(At($"/Room0/Kitchen/Door{door}Open").ActiveSelf);
        Assert.Empty(room.Errors());
    }

    [Fact]
    public void CoinsEmptyTheBubbleFromTheLeftWhicheverCoinIsGiven()
    {
        Play(BBAPistol);
        Uim.StartReaction("Coin2BBA");
        // Coin 2 was given, yet entry 0 goes out: the bubble counts coins and does not match them.
        Assert.Equal(new[] { false, true, true }, Bba.BBACoinImagine.Select(c => c!.ActiveSelf).ToArray());
        Uim.StartReaction("Coin0BBA");
        Assert.True(At("/Room1/BBAs/Fukidashi").ActiveSelf);
        Assert.False(At("/Room1/BBAs/BBAKey").ActiveSelf);
        Uim.StartReaction("Coin1BBA");
        // The third coin ends the request: the bubble goes, and the figure with the key replaces
        // the plain one.
        Assert.False(At("/Room1/BBAs/Fukidashi").ActiveSelf);
        Assert.False(At("/Room1/BBAs/BBA").ActiveSelf);
        Assert.True(At("/Room1/BBAs/BBAKey").ActiveSelf);
    }

    // The grandmother's trade leaves the pistol on the floor for good: once taken it stays taken.
    [Fact]
    public void KnifeToTheGrandmotherLeavesThePistolToPickUp()
    {
        Play(BBAPistol);
        foreach (var c in new[] { "Coin0BBA", "Coin1BBA", "Coin2BBA", "KeyLock" }) Uim.StartReaction(c);
        Gm.PushIdoBtn(1);
        Uim.StartReaction("HouchoBBA");
        Assert.True(Gm.BtnGuardPanel!.ActiveSelf);
        // 3.9 s and then 4.1 s enclose the end of the scene at 4 s; the pistol is already lying
        // there before the guard lifts.
        Run(3.9);
        Assert.True(Gm.BtnGuardPanel.ActiveSelf);
        Assert.True(At("/Room1/BBAs/Pistol").ActiveSelf);
        Run(0.2);
        Assert.False(Gm.BtnGuardPanel.ActiveSelf);
        Gm.PushItem("Pistol");
        Run(1);
        // The reactions above were started directly and left nothing in the list, so the pistol
        // lands in the first slot.
        Assert.Equal("Pistol", Gm.ItemList[0]);
        Assert.False(At("/Room1/BBAs/Pistol").ActiveSelf);
    }

    [Fact]
    public void KnifeOnTheJarBringsTheCutPlayerForwardAndLosesAt45Seconds()
    {
        Play(BBAPistol);
        var jam = At("/Room0/Jam");
        var kiru = At("/Room0/Jam/KiruPlayer1");
        Uim.StartReaction("HouchoJam");
        // The checks at 2.45 s and 2.55 s enclose the moment the cut player becomes the jar's last
        // child, and so is drawn in front of its siblings.
        Run(2.45);
        Assert.True(kiru.ActiveSelf);
        Assert.NotEqual(jam.ChildCount - 1, kiru.SiblingIndex);
        Run(0.1);
        Assert.Equal(jam.ChildCount - 1, kiru.SiblingIndex);
        // Brings the total to 4.45 s, then 4.55 s below; the jar vanishes at 4.5 s, which is the
        // 45 in the test's name.
        Run(1.9);
        Assert.True(jam.ActiveSelf);
        Run(0.1);
        Assert.False(jam.ActiveSelf);
        Assert.False(Gm.BtnGuardPanel!.ActiveSelf);
        Assert.False(Gm.NekoGetFlag);
        Assert.Empty(room.Errors());
    }

    // The cat panel: only its three keys do anything; an empty, unlisted or differently written key changes nothing.
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("cat")]
    [InlineData("GoCatApp ")]
    [InlineData("Open")]
    public void CatPanelIgnoresUnlistedKeys(string? key)
    {
        Play(Magician);
        var device = room.Runtime.Get<Device>();
        // Tried with the panel shut and open, because an ignored key must neither open nor close
        // it.
        foreach (bool open in new[] { false, true })
        {
            Magi.CatAdPanel!.SetActive(open);
            Magi.PushCatObjs(key);
            Assert.Equal(open, Magi.CatAdPanel.ActiveSelf);
        }
        Assert.Empty(device.OpenedUrls);
    }

    // "GoCatApp" opens the other app's details page from the settings and closes the panel.
    [Theory]
    [InlineData("https://play.google.com", "com.catjar.sibling", "https://play.google.com/store/apps/details?id=com.catjar.sibling")]
    [InlineData("https://store.example/", "com.example.cats", "https://store.example/store/apps/details?id=com.example.cats")]
    [InlineData("https://store.example", "a&b=c", "https://store.example/store/apps/details?id=a%26b%3Dc")]
    public void GoCatAppOpensTheSiblingStorePage(string store, string sibling, string url)
    {
        Play(Magician);
        // Registered after Play and before the click, so the page address has to be built from the
        // settings in force at the click. The cases cover a trailing slash, which must not be
        // doubled, and an id whose "&" and "=" must be escaped.
        room.Runtime.Register(Settings.FromDictionary(new Dictionary<string, string?>
        {
            ["Store:Address"] = store,
            ["App:SiblingPackageId"] = sibling,
        }));
        // The app button sits inside the panel, so the panel is opened first.
        Magi.PushCatObjs("Cat");
        Assert.True(Magi.CatAdPanel!.ActiveSelf);
        At("/Room0/CatAdPanel/Card/GoCatApp").GetComponent<Button>()!.Click();
        Assert.Equal(new[] { url }, room.Runtime.Get<Device>().OpenedUrls);
        Assert.False(Magi.CatAdPanel.ActiveSelf);
    }
}
