/*
 * Checks the ending scene's timeline and its confetti on the fake clock. Each timeline test starts
 * the scene, notes run.Time, steps frame by frame and records the first moment something is seen,
 * then compares it with a window about one frame wide. Letter animations are read from the trigger
 * log, confetti from the children of the scene's root object. KamiTests makes its own copies of
 * the confetti template, so it can check a single piece's values and movement.
 */
using CatJar.Platform;

namespace CatJar.Game.Tests.Frontend;

public class EndingTests
{
    [Fact]
    public void TheTitleButtonAndTheThanksAppearAtSixSecondsNotBeforeEvenWhenTapped()
    {
        using var run = new FrontendRun();
        run.Start("Ending");
        double start = run.Time;
        // Both objects are hidden at first, so they are looked up with Any; Shown would throw
        // here.
        var btn = run.Any("TitleBtn");
        var thanks = run.Any("ThankText");
        // Each tap takes two frames, so the last round ends at about 5.93 s at the latest, still
        // short of the 6 s mark.
        while (run.Time - start < 5.9)
        {
            run.TapAt(new(0f, -6.5f));
            Assert.False(btn.ActiveInHierarchy);
            Assert.False(thanks.ActiveInHierarchy);
        }
        Assert.True(run.WaitWhile(() => !btn.ActiveInHierarchy, 0.5));
        // Changes are seen only at frame ends, hence one frame of slack; the 1e-6 absorbs the
        // rounding error of summed frame times.
        Assert.InRange(run.Time - start, 6 - 1e-6, 6 + FrontendRun.Frame + 1e-6);
        Assert.True(thanks.ActiveInHierarchy);
        run.Tap("TitleBtn");
        Assert.True(run.Fading);
        Assert.True(run.WaitWhile(() => run.Scene != "Title", 1));
    }

    [Fact]
    public void TheLettersJumpOneAfterAnotherFromThreeSecondsThenFlashAndTheCycleRepeats()
    {
        using var run = new FrontendRun();
        run.Start("Ending");
        double start = run.Time;
        var line = run.Any("CongratuText");
        Assert.Equal(Ending.Letters, line.ChildCount);
        // The children are named "0" to "15", so looking them up by name gives the letters in
        // reading order.
        var letters = Enumerable.Range(0, 16).Select(i => line.Find(i.ToString())!).ToArray();
        var firstJump = new double[16];
        var firstFlash = new double[16];
        var log = TriggerLog.Of(run.Rt);
        log.Clear();
        // Zero stands for "not seen yet" here and in both arrays, which works because a time is
        // recorded only after at least one frame.
        double shownAt = 0;
        // The window has to hold the whole first round: the last jump comes at about 4.5 s, the
        // first flash 0.6 s later and the sixteenth 0.3 s after that, at about 5.4 s.
        while (run.Time - start < 6.5)
        {
            run.Frames(1);
            double t = run.Time - start;
            if (t < 1.5 - 1e-6) Assert.False(line.ActiveSelf);
            if (shownAt == 0 && line.ActiveSelf) shownAt = t;
            for (int i = 0; i < 16; i++)
            {
                if (firstJump[i] == 0 && run.Fired(letters[i], "1WordMove")) firstJump[i] = t;
                if (firstFlash[i] == 0 && run.Fired(letters[i], "Flash")) firstFlash[i] = t;
            }
        }
        Assert.InRange(shownAt, 1.5 - 1e-6, 1.5 + FrontendRun.Frame + 1e-6);
        Assert.InRange(firstJump[0], 3 - 1e-6, 3 + FrontendRun.Frame + 1e-6);
        // Sixteen letters have fifteen gaps of 0.1 s between them, which makes 1.5 s.
        Assert.InRange(firstJump[15] - firstJump[0], 1.5 - FrontendRun.Frame, 1.5 + 2 * FrontendRun.Frame);
        for (int i = 1; i < 16; i++) Assert.True(firstJump[i] > firstJump[i - 1]);
        // flashes begin 0.5 s after the last jump's wait, 0.02 s apart
        Assert.InRange(firstFlash[0] - firstJump[15], 0.6 - FrontendRun.Frame, 0.6 + 2 * FrontendRun.Frame);
        Assert.All(firstFlash, f => Assert.True(f > 0));

        // one cycle is about 6.4 s: the first letter jumps again near 9.4 s
        log.Clear();
        // The log had to be emptied first, or the jump at 3 s would still count as fired and end
        // the loop at once.
        double again = 0;
        while (run.Time - start < 10.5 && again == 0)
        {
            run.Frames(1);
            if (run.Fired(letters[0], "1WordMove")) again = run.Time - start;
        }
        Assert.InRange(again, 9.3, 9.7);
    }

    [Fact]
    public void ExactlyTwoHundredConfettiPiecesFallFromY6AtWholeXFromMinus3To5()
    {
        using var run = new FrontendRun();
        run.Start("Ending");
        var root = run.Shown("Ending");
        var template = root.Find("Kami")!;
        // Keyed by identity so that each piece counts once. Pieces that have fallen away stay in
        // it, so the final count covers all that appeared, not just those still alive.
        var seen = new Dictionary<SceneObject, float>(ReferenceEqualityComparer.Instance);
        double start = run.Time;
        while (run.Time - start < 12.5)
        {
            run.Frames(1);
            foreach (var c in root.Children)
            {
                if (ReferenceEquals(c, template) || c.GetComponent<Kami>() == null || seen.ContainsKey(c)) continue;
                // A piece falls at least 0.02 per frame, so exactly 6 on first sight means it has
                // not moved yet and the x stored next is its starting place.
                Assert.Equal(6f, c.Position.Y, 4);
                seen[c] = c.Position.X;
            }
            if (run.Time - start < 1 - 1e-6) Assert.Empty(seen);
        }
        Assert.Equal(Ending.ConfettiCount, seen.Count);
        Assert.All(seen.Values, x => Assert.InRange(x, -3f, 5f));
        Assert.All(seen.Values, x => Assert.Equal(MathF.Round(x), x));
        // The range holds nine whole numbers, so 200 random pieces should easily reach six of
        // them.
        Assert.True(seen.Values.Distinct().Count() >= 6, "the x positions do not spread over the range");
        Assert.False(template.ActiveSelf);
    }
}

public class KamiTests
{
    [Fact]
    public void APieceSpinsDriftsLeftFallsAndGoesAwayBelowTheScreen()
    {
        using var run = new FrontendRun();
        run.Start("Ending");
        run.Frames(1);
        var root = run.Shown("Ending");
        var pieces = new List<(SceneObject O, Kami K)>();
        // The values are random per piece, so forty copies are made to give the range checks below
        // a fair sample.
        for (int n = 0; n < 40; n++)
        {
            var o = SceneObject.Instantiate(root.Find("Kami")!, root);
            o.Position = new System.Numerics.Vector3(0, 6, 0);
            o.SetActive(true);
            pieces.Add((o, o.GetComponent<Kami>()!));
        }
        foreach (var (o, k) in pieces)
        {
            Assert.Equal(new System.Numerics.Vector3(0.5f, 0.5f, 0.5f), o.LocalScale);
            Assert.InRange(k.x, -10, 9);
            Assert.InRange(k.y, -10, 9);
            Assert.InRange(k.z, -10, 9);
            Assert.InRange(k.rndX, -0.02f, 0f);
            Assert.InRange(k.rndY, 0.02f, 0.1f);
            Assert.Contains(o.GetComponent<Image>()!.Color, Kami.Colours);
            Assert.Equal(new System.Numerics.Vector2(-5f, -8.9f), k.destroyPos);
        }
        Assert.True(pieces.Select(p => p.O.GetComponent<Image>()!.Color).Distinct().Count() > 2);

        var (obj, kami) = pieces[0];
        var p0 = obj.Position;
        float r0 = obj.LocalRotation;
        run.Frames(1);
        // The drift, fall and spin are amounts per frame, not per second, so one frame must change
        // the piece by exactly these values.
        Assert.Equal(p0.X + kami.rndX, obj.Position.X, 4);
        Assert.Equal(p0.Y - kami.rndY, obj.Position.Y, 4);
        Assert.Equal(r0 + kami.z, obj.LocalRotation, 3);

        // 15 units at no less than 0.02 per frame: all gone within 750 frames
        run.Frames(760);
        Assert.All(pieces, p => Assert.True(p.O.IsDestroyed));
    }
}
