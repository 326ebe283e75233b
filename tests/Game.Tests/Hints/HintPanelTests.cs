/*
 * Drives the hint list and hint panel through real button clicks and checks the buttons, the shown
 * text and the manager's flags after each step. Rewarded ads are replaced by a list of pending
 * reward callbacks, so a test grants a reward by invoking the entry and withholds it by leaving it
 * alone. The usual path is LoadMain, open the list, click a hint button, invoke the reward, run a
 * frame and press OK. Watched flags live in the manager and outlast the panels, which are replaced
 * with every load of "Main".
 */
using CatJar.Platform;

namespace CatJar.Game.Tests.Hints;

/// <summary>The hint list and hint panel from main/hints.yaml, driven as the player and the ads drive them.</summary>
public sealed class HintPanelTests : IDisposable
{
    private readonly HintStage s = new();
    /// <summary>
    /// Holds the reward callback of each ad started and not yet dealt with; an empty list means
    /// that no ad was asked for.
    /// </summary>
    private readonly List<Action> adsPlayed = new();

    public HintPanelTests()
    {
        // the rewarded ad plays; the test decides whether and when its reward comes
        HintListPanelCtrl.RewardedAdOverride = adsPlayed.Add;
    }

    public void Dispose() => s.Dispose();

    private HintManager Manager => HintManager.Instance ?? throw new InvalidOperationException("no hint manager");

    /// <summary>
    /// Searches the objects of all scenes, not just the active one, so a second manager left over
    /// in "Main" would be counted beside the persistent one.
    /// </summary>
    private static List<HintManager> Managers() =>
        Runtime.Current.Scenes.AllObjects().Select(o => o.GetComponent<HintManager>()).OfType<HintManager>().ToList();

    private void OpenFromMenu()
    {
        GameManager.instance!.OtherBtn("HintList");
        s.Frame();
    }

    /// <summary>
    /// Active means the button can be tapped, watched means its hint was read before. An unwatched
    /// hint shows the ad image and the normal label, a watched one only the centred label, so
    /// exactly one of the two labels is visible.
    /// </summary>
    private void AssertButton(int k, bool active, bool watched)
    {
        var b = s.Btn(k);
        Assert.True(b.Object.ActiveInHierarchy, $"button {k} hidden");
        Assert.Equal(active, b.thisBtn!.Interactable);
        Assert.Equal(active ? b.activeCol : b.deactiveCol, b.buttonImg!.Color);
        Assert.Equal(!watched, b.adImg!.ActiveInHierarchy);
        Assert.Equal(!watched, b.hintText!.ActiveInHierarchy);
        Assert.Equal(watched, b.hintTextCenter!.ActiveInHierarchy);
    }

    /// <summary>Taps button k, lets the ad's reward arrive, reads the hint and presses OK.</summary>
    private string WatchWithReward(int k)
    {
        s.Click($"HintListPanel/GetHintBtn{k}");
        // Needs an unwatched, tappable hint and no pending ad; the list is emptied below so that
        // the next call can make the same check.
        Assert.Single(adsPlayed);
        adsPlayed[0]();
        adsPlayed.Clear();
        s.Frame();
        // Read before OK is pressed, because OK empties the label.
        var text = s.HintText;
        s.Click("HintPanel/HintOkBtn");
        return text;
    }

    [Fact]
    public void OneManagerLivesInTheSystemsSceneAndBindsEachNewMain()
    {
        // Ends the run made by the constructor so that only the one below is live. The class
        // disposes it again at the end, which does no harm to the directory step: the missing
        // directory raises an IOException, and HintStage catches that.
        s.Dispose();
        // a "Main" that carries a hint manager too: that one removes itself at every load
        using var withCopy = new HintStage(managerInMain: true);
        // Taken before any "Main" is loaded, so the comparisons below prove that this manager
        // stays and the copy is the one that goes.
        var hm = Manager;
        Assert.Same(Runtime.Current.Scenes.Persistent, hm.Object.Scene);
        withCopy.LoadMain(0);
        Assert.Single(Managers());
        Assert.Same(hm, Managers()[0]);
        Assert.Same(hm, HintManager.Instance);
        var firstList = hm.hintListPanel;
        Assert.NotNull(firstList);
        Assert.Same(withCopy.ListPanel, firstList!.Object);
        Assert.Same(withCopy.HintPanel, hm.hintPanel!.Object);

        // Marks a hint before the reload, so the last assertion can show that the flags survive
        // while the panels are replaced.
        hm.GetHintString(0, 0);
        withCopy.LoadMain(0); // retry: the old panels went with the old scene
        Assert.Same(hm, Assert.Single(Managers()));
        Assert.True(firstList.IsDestroyed);
        Assert.Same(withCopy.ListPanel, hm.hintListPanel!.Object);
        Assert.Same(withCopy.HintPanel, hm.hintPanel!.Object);
        Assert.Equal(new[] { true, false, false }, hm.GetHintList(0));
    }

    [Fact]
    public void FirstStageOfAFreshRunOffersOnlyTheFirstHint()
    {
        s.LoadMain(0);
        Assert.False(s.ListPanel.ActiveSelf);
        OpenFromMenu();
        Assert.True(s.ListPanel.ActiveInHierarchy);
        Assert.False(s.HintPanel.ActiveSelf);
        AssertButton(0, active: true, watched: false);
        AssertButton(1, active: false, watched: false);
        AssertButton(2, active: false, watched: false);

        // a locked button takes no tap
        s.Click("HintListPanel/GetHintBtn1");
        // The click went to a button that is not interactable, so no callback may have been
        // recorded.
        Assert.Empty(adsPlayed);
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(1, 2)]
    [InlineData(10, 2)]
    [InlineData(15, 1)]
    [InlineData(19, 1)]
    public void ButtonsPastTheStagesHintsAreHidden(int stage, int shown)
    {
        s.LoadMain(stage);
        OpenFromMenu();
        // The panel has three buttons. For stage 10, with two hints, buttons 0 and 1 show and
        // button 2 is hidden, which differs from a locked button that stays visible.
        for (int k = 0; k < 3; k++)
            Assert.Equal(k < shown, s.Btn(k).Object.ActiveInHierarchy);
    }

    [Fact]
    public void ALockedHintShowsOnlyWhenTheRewardComesAndUnlocksTheNext()
    {
        s.LoadMain(0);
        OpenFromMenu();
        s.Click("HintListPanel/GetHintBtn0");
        Assert.Single(adsPlayed);
        // the ad is playing: nothing shown, nothing watched yet
        Assert.False(s.HintPanel.ActiveSelf);
        Assert.All(Manager.GetHintList(0), Assert.False);
        // The current hint's position is already set while the ad is still running; only the
        // watched flag waits for the reward.
        Assert.Equal(0, Manager.crntHintID);

        // Invoking the callback stands for the ad granting its reward.
        adsPlayed[0]();
        adsPlayed.Clear();
        s.Frame();
        Assert.True(s.HintPanel.ActiveInHierarchy);
        Assert.Equal("Tap somewhere in the room and find items.", s.HintText);
        Assert.Equal(new[] { true, false, false }, Manager.GetHintList(0));
        Assert.True(s.ListPanel.ActiveInHierarchy); // the list stays open behind, not refreshed yet
        AssertButton(1, active: false, watched: false);

        s.Click("HintPanel/HintOkBtn");
        Assert.False(s.HintPanel.ActiveSelf);
        Assert.Equal("", s.HintText);
        Assert.True(s.ListPanel.ActiveInHierarchy);
        // OK refreshes the list from the flags {true, false, false}: button 0 turns watched,
        // button 1 becomes tappable because the hint before it was read, and button 2 stays
        // locked.
        AssertButton(0, active: true, watched: true);
        AssertButton(1, active: true, watched: false);
        AssertButton(2, active: false, watched: false);

        Assert.Equal("Tap rubber gloves.", WatchWithReward(1));
        AssertButton(2, active: true, watched: false);
    }

    [Fact]
    public void AWatchedHintShowsAgainWithoutAnAd()
    {
        s.LoadMain(0);
        OpenFromMenu();
        WatchWithReward(0);
        s.Click("HintListPanel/GetHintBtn0");
        // The helper cleared the first ad, so an entry here could only come from this second
        // click.
        Assert.Empty(adsPlayed);
        Assert.True(s.HintPanel.ActiveInHierarchy);
        Assert.Equal("Tap somewhere in the room and find items.", s.HintText);
    }

    [Fact]
    public void WithoutARewardNothingUnlocks()
    {
        s.LoadMain(0);
        OpenFromMenu();
        s.Click("HintListPanel/GetHintBtn0"); // no ad ready, or closed before its reward
        s.Click("HintListPanel/HintListCloseBtn");
        // Reopening sets the buttons from the manager's flags again, so a hint unlocked by the
        // mere tap would show up here.
        OpenFromMenu();
        Assert.False(s.HintPanel.ActiveSelf);
        Assert.All(Manager.GetHintList(0), Assert.False);
        AssertButton(0, active: true, watched: false);
        AssertButton(1, active: false, watched: false);
    }

    [Fact]
    public void WithTheAdManagerAndNoRewardTheHintStaysLocked()
    {
        // Without the override the click takes the route through the ad manager. The log line
        // proves that the ad was requested, and no reward follows.
        HintListPanelCtrl.RewardedAdOverride = null;
        s.LoadMain(0);
        OpenFromMenu();
        int before = s.LogCount("[MAX] ShowRewardedAd called.");
        s.Click("HintListPanel/GetHintBtn0");
        Assert.Equal(before + 1, s.LogCount("[MAX] ShowRewardedAd called."));
        Assert.False(s.HintPanel.ActiveSelf);
        Assert.All(Manager.GetHintList(0), Assert.False);
    }

    [Fact]
    public void ClosingTheListFromGameOverBringsTheRectangleBackOnce()
    {
        s.LoadMain(3);
        var gm = GameManager.instance!;
        gm.OtherBtn("GameOverHintList");
        s.Frame();
        Assert.True(s.ListPanel.ActiveInHierarchy);
        Assert.True(gm.GameOverHintListFlag);
        // Counted after the list is open, so the difference covers only what closing it does.
        int before = s.LogCount("[MAX] ShowRectangle called.");

        s.Click("HintListPanel/HintListCloseBtn");
        Assert.False(s.ListPanel.ActiveSelf);
        Assert.False(gm.GameOverHintListFlag);
        Assert.Equal(before + 1, s.LogCount("[MAX] ShowRectangle called."));

        // opened again from the menu, closing touches no ad
        OpenFromMenu();
        s.Click("HintListPanel/HintListCloseBtn");
        Assert.Equal(before + 1, s.LogCount("[MAX] ShowRectangle called."));
    }

    [Fact]
    public void WatchedHintsSurviveRetriesAndOtherStages()
    {
        s.LoadMain(2);
        OpenFromMenu();
        Assert.Equal("Try checking the inside of the drawers", WatchWithReward(0));
        // Stage 5 must start unwatched although hint 0 of stage 2 was read: flags belong to a
        // stage and position, not to a button.
        s.LoadMain(5);
        OpenFromMenu();
        AssertButton(0, active: true, watched: false);
        s.LoadMain(2);
        OpenFromMenu();
        AssertButton(0, active: true, watched: true);
        AssertButton(1, active: true, watched: false);
        Assert.False(s.Btn(2).Object.ActiveInHierarchy);
    }
}
