/*
 * Checks how a stage is laid out when it opens and how the view moves between its walls. Most
 * tests find a stage by its name in GameManager.StageOrder, then move with GM.PushIdoBtn for the
 * arrows and GM.PushDoorBtn for doors, or with scripted taps. A move is judged by WallNo together
 * with the positions of the stage root and backgrounds and by which arrows are shown, because
 * these do not always change together.
 */
using System.Numerics;

namespace CatJar.Game.Tests.StagePlay;

public class SetupAndWallTests
{
    [Theory]
    [InlineData(0, "STAGE 1")]
    [InlineData(9, "STAGE 10")]
    [InlineData(19, "STAGE 20")]
    public void StageLabelCountsFromOne(int stage, string label)
    {
        using var play = new Play(stage);
        // The label comes from the index plus one, while the root's name comes from StageOrder:
        // index 9 must show "STAGE 10" and the root named by StageOrder[9].
        play.Do($"expect text StageNumText \"{label}\"\nexpect shown GameManager/Stage{GameManager.StageOrder[stage]}");
        // only the played stage's root is shown
        Assert.Single(GameManager.StageOrder, n => play.Obj("GameManager/Stage" + n).ActiveSelf);
        Assert.True(play.Logged("[MAX] HideBanner called."));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(7, false)]
    public void TutorialOpensByItselfOnlyBeforeTheFirstClear(int cleared, bool shown)
    {
        // The played stage is index 0 in every row, so only the number of cleared stages can make
        // the difference.
        using var play = new Play(0, cleared);
        Assert.Equal(shown, play.Ui("TutolialPanel").ActiveInHierarchy);
        // its close button is left as the scene has it
        Assert.False(play.Ui("TutolialPanel/Bg/CloseBtn").ActiveSelf);
    }

    [Fact]
    public void TutorialIsShownAgainOnRetryWhileNothingIsCleared()
    {
        using var play = new Play(0, cleared: 0);
        play.GM.OtherBtn("Retry");
        // The panel is looked up only after this wait, so the check sees the scene as the retry
        // leaves it.
        play.Wait(0.6);
        Assert.True(play.Ui("TutolialPanel").ActiveInHierarchy);
    }

    [Theory]
    [InlineData("Tebukuro", false)]
    [InlineData("Danbel", true)]
    public void OneWallStageHidesTheRightArrowAndWallOneBackground(string stage, bool shown)
    {
        // Looking the index up by name keeps the test on the right stage if the order changes; a
        // name missing from StageOrder would give -1.
        using var play = new Play(Array.IndexOf(GameManager.StageOrder, stage));
        Assert.Equal(shown, play.Ui("GameUIs/RightBtn").ActiveSelf);
        Assert.Equal(shown, play.Obj("Bg/Room1Bg").ActiveSelf);
    }

    /// <summary>Actions: R right arrow, L left arrow, D door; then the layout expected.</summary>
    [Theory]
    [InlineData("", 0, 0, 1000, 2000, false, true)]
    [InlineData("R", 1, -1000, 0, 1000, true, false)]
    [InlineData("RL", 0, 0, 1000, 1000, false, true)]      // wall 2's background stays where wall 1 put it
    [InlineData("RD", 2, -2000, -1000, 0, true, false)]    // arrows unchanged from wall 1
    [InlineData("RDL", 1, -1000, 0, 1000, true, false)]
    [InlineData("RDLL", 0, 0, 1000, 1000, false, true)]
    [InlineData("RDD", 3, -2000, -1000, 0, true, false)]   // past the last wall nothing moves
    [InlineData("RDDL", 2, -2000, -1000, 0, true, false)]
    public void WallsMoveAsTheButtonsSay(string actions, int wall, float root, float bg1, float bg2, bool left, bool right)
    {
        using var play = new Play(Array.IndexOf(GameManager.StageOrder, "Hammer"));
        foreach (var a in actions)
        {
            // Only D and R are told apart here; any other letter counts as a left move, so a
            // mistyped action would not be reported.
            if (a == 'D') play.GM.PushDoorBtn();
            else play.GM.PushIdoBtn(a == 'R' ? 1 : 0);
        }
        // For "RD" the root goes 0, -1000, -2000 and the second background 2000, 1000, 0. With
        // "RDD" WallNo still counts up to 3 although the layout stays that of wall 2, so the
        // following L only brings the number back to 2 and moves nothing.
        Assert.Equal(wall, play.GM.WallNo);
        Assert.Equal(new Vector3(root, 0, 0), play.Obj("GameManager/StageHammer").LocalPosition);
        Assert.Equal(bg1, play.Obj("Bg/Room1Bg").LocalPosition.X);
        Assert.Equal(bg2, play.Obj("Bg/Room2Bg").LocalPosition.X);
        Assert.Equal(left, play.Ui("GameUIs/LeftBtn").ActiveSelf);
        Assert.Equal(right, play.Ui("GameUIs/RightBtn").ActiveSelf);
    }

    [Fact]
    public void ArrowsAndDoorWorkThroughRealTaps()
    {
        using var play = new Play(Array.IndexOf(GameManager.StageOrder, "Hammer"));
        // The steps depend on each other: the door stands in Room1, so it is tapped only after the
        // right arrow has brought wall 1 into view.
        play.Do("""
            expect hidden LeftBtn
            tap RightBtn
            expect field GameManager.WallNo 1
            expect hidden RightBtn
            tap @stage/Room1/Door
            expect field GameManager.WallNo 2
            tap LeftBtn
            expect field GameManager.WallNo 1
            """);
    }

    [Fact]
    public void TwoWallLeftMovesFromWallTwoEndOnWallZero()
    {
        using var play = new Play(Array.IndexOf(GameManager.StageOrder, "Hammer"));
        play.GM.PushIdoBtn(1);
        play.GM.PushDoorBtn();
        // Both calls run with no frame between them, so the second must start from the wall the
        // first has already set: 2, then 1, then 0.
        UseItemManager.WallLeft();
        UseItemManager.WallLeft();
        Assert.Equal(0, play.GM.WallNo);
        Assert.Equal(0, play.Obj("GameManager/StageHammer").LocalPosition.X);
        Assert.False(play.Ui("GameUIs/LeftBtn").ActiveSelf);
    }

    [Theory]
    [InlineData("RL", true)]     // back from wall 1
    [InlineData("RDL", true)]    // back from wall 2
    [InlineData("RD", false)]    // a door move does not touch it
    public void InTheRainStageEveryLeftMoveHidesTheRainOutside(string actions, bool hidden)
    {
        using var play = new Play(Array.IndexOf(GameManager.StageOrder, "Rain"));
        var rain = play.Stage("/Room2/AmeHaikei");
        foreach (var a in actions)
        {
            if (a == 'D') play.GM.PushDoorBtn();
            else play.GM.PushIdoBtn(a == 'R' ? 1 : 0);
        }
        // Hidden here means a scale of zero in X and Y with Z left at 1; the object's active state
        // is not what changes, so checking ActiveSelf would miss it.
        Assert.Equal(hidden ? new Vector3(0, 0, 1) : Vector3.One, rain.LocalScale);
    }
}
