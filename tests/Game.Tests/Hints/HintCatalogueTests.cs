/*
 * Checks the hint texts and watched flags that HintManager keeps, without any scene or panel.
 * Every test constructs its own manager while a Runtime with a registered Device is current, and
 * the language of that device decides which text comes back. GetHintList reports one flag per hint
 * of a stage, and GetHintString returns a text and marks its record as watched, so the order of
 * the two calls matters in the assertions. Several tests also read or change the records in
 * hintList directly.
 */
using CatJar.Platform;

namespace CatJar.Game.Tests.Hints;

public sealed class HintCatalogueTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test case and disposes it afterwards, so no
    /// language setting or current runtime carries over between cases.
    /// </summary>
    private readonly Runtime rt = new();
    private readonly Device device = new("en");

    public HintCatalogueTests()
    {
        rt.Register(device);
        rt.MakeCurrent();
    }

    public void Dispose() => rt.Dispose();

    /// <summary>
    /// The counts of stages 0 to 19 add up to the 50 records checked in the next test. A stage
    /// outside that range, negative ones included, gives an empty list instead of an exception.
    /// </summary>
    [Theory]
    [InlineData(0, 3)] [InlineData(1, 2)] [InlineData(2, 2)] [InlineData(3, 2)] [InlineData(4, 3)]
    [InlineData(5, 3)] [InlineData(6, 2)] [InlineData(7, 2)] [InlineData(8, 3)] [InlineData(9, 3)]
    [InlineData(10, 2)] [InlineData(11, 3)] [InlineData(12, 3)] [InlineData(13, 3)] [InlineData(14, 3)]
    [InlineData(15, 1)] [InlineData(16, 3)] [InlineData(17, 3)] [InlineData(18, 3)] [InlineData(19, 1)]
    [InlineData(20, 0)] [InlineData(-1, 0)] [InlineData(int.MaxValue, 0)]
    public void AFreshCatalogueListsEachStagesHintsAllLocked(int stage, int count)
    {
        var flags = new HintManager().GetHintList(stage);
        Assert.Equal(count, flags.Count);
        Assert.All(flags, Assert.False);
    }

    [Fact]
    public void FiftyRecordsByStageThenPositionAllSetAndUnwatched()
    {
        var hm = new HintManager();
        Assert.Equal(50, hm.hintList.Count);
        Assert.Equal(-1, hm.crntHintID);
        for (int i = 0; i < hm.hintList.Count; i++)
        {
            var h = hm.hintList[i];
            Assert.True(h.isSet);
            Assert.False(h.isWatched);
            Assert.False(string.IsNullOrWhiteSpace(h.ja));
            Assert.False(string.IsNullOrWhiteSpace(h.en));
            // The first record has no predecessor, so it is pinned to (0, 0) and anchors the chain
            // that the later comparisons extend.
            if (i == 0) { Assert.Equal((0, 0), (h.stage, h.hint)); continue; }
            var prev = hm.hintList[i - 1];
            // positions run 0, 1, 2 within a stage; stages follow one another without gaps
            var expected = h.stage == prev.stage ? (prev.stage, prev.hint + 1) : (prev.stage + 1, 0);
            // Stage 0 has three hints, so index 3 follows (0, 2) and must be (1, 0). A repeated
            // pair, a skipped position or a skipped stage breaks the equality.
            Assert.Equal(expected, (h.stage, h.hint));
        }
        // Since the chain starts at stage 0 and has no gaps, ending at 19 proves that each of the
        // twenty stages has at least one record.
        Assert.Equal(19, hm.hintList[^1].stage);
    }

    /// <summary>
    /// Texts are compared character for character, so rewording one of these hints in the catalogue
    /// needs the same edit here. The "fr", "zh-Hans" and "de" rows pin the fallback to English.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "ja", "部屋を|タップして|アイテムを|探そう")]
    [InlineData(0, 0, "en", "Tap somewhere in the room and find items.")]
    [InlineData(0, 0, "fr", "Tap somewhere in the room and find items.")]
    [InlineData(0, 0, "zh-Hans", "Tap somewhere in the room and find items.")]
    [InlineData(0, 2, "ja", "ゴム手袋を、|ジャムの|びんに|使って|みよう|(ドラッグ&ドロップで|使えるよ)")]
    [InlineData(7, 1, "en", "Get baloon from the kid.")]
    [InlineData(10, 1, "ja", "絵画の|裏には|2本の|チョークが|隠されて|いるよ。|何回か|タップして|みよう")]
    [InlineData(10, 1, "en", "There are two chalk sticks behind the painting. Try tapping on the painting a few times")]
    [InlineData(14, 1, "en", "Get question mark an use it to the block.")]
    [InlineData(14, 0, "ja", "おじいさんに|ルービックキューブを|持たせて|みよう。")]
    [InlineData(14, 0, "en", "Try making the old man hold the puzzle cube.")]
    [InlineData(15, 0, "ja", "ドローンが|障害物に|ぶつからない|ように|矢印の|ボタンで|操作して|みよう")]
    [InlineData(18, 2, "en", "Tap the jam jar after power up.")]
    [InlineData(19, 0, "ja", "ジャムを|何回か|タップして|みよう")]
    [InlineData(19, 0, "de", "Try tapping on the jam a few times")]
    [InlineData(4, 1, "ja", "パスワードは|3196|だよ")]
    [InlineData(8, 1, "en", "Password is 0615")]
    // "|" in a Japanese text: a word boundary, where the line may break
    public void TextIsJapaneseOnAJapaneseSystemAndEnglishOnEveryOther(int stage, int hint, string lang, string text)
    {
        device.Language = lang;
        Assert.Equal(text.Replace('|', TextLabel.BreakHint), new HintManager().GetHintString(stage, hint));
    }

    // Japanese text without word hints breaks between any two characters ("お/ばあさん"); with
    // them, only between words. Every Japanese hint longer than a few characters has them, and
    // none of its words is longer than a short line.
    [Fact]
    public void EveryJapaneseHintBreaksOnlyBetweenWords()
    {
        // Faults are collected rather than asserted one at a time, so a single run names every
        // hint that needs work.
        var faults = new List<string>();
        foreach (var h in new HintManager().hintList)
        {
            // Split returns the whole text as one element when it holds no break hint, which is
            // what the length test of 1 detects.
            var words = h.ja.Split(TextLabel.BreakHint);
            if (h.ja.Length > 8 && words.Length == 1) faults.Add($"{h.stage}/{h.hint}: no word hints in '{h.ja}'");
            foreach (var w in words.Where(w => w.Length > 12)) faults.Add($"{h.stage}/{h.hint}: the word '{w}' is too long for a line");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void FetchingATextMarksJustThatHintWatchedEvenAheadOfEarlierOnes()
    {
        var hm = new HintManager();
        // Position 1 is read while position 0 is still unwatched: the manager itself imposes no
        // order, and the locking shows only in the panel's buttons.
        var first = hm.GetHintString(4, 1);
        Assert.Equal(new[] { false, true, false }, hm.GetHintList(4));
        Assert.Equal(first, hm.GetHintString(4, 1));
        Assert.Equal(new[] { false, true, false }, hm.GetHintList(4));
        Assert.All(hm.GetHintList(5), Assert.False);
        // a second catalogue (a new run) starts locked again
        Assert.All(new HintManager().GetHintList(4), Assert.False);
    }

    [Fact]
    public void HintListIsASnapshot()
    {
        var hm = new HintManager();
        var flags = hm.GetHintList(0);
        // Both edits would show up in the next GetHintList call, as a set first flag and a fourth
        // element, if the manager handed out a list it keeps.
        flags[0] = true;
        flags.Add(true);
        Assert.Equal(new[] { false, false, false }, hm.GetHintList(0));
        Assert.NotSame(hm.GetHintList(0), hm.GetHintList(0));
        hm.GetHintString(0, 2);
        Assert.Equal(new[] { false, false, true }, hm.GetHintList(0));
        Assert.False(flags[2]); // the old snapshot does not follow
    }

    /// <summary>
    /// The rows cover a stage past the last one, a position just past the end of a stage with one
    /// hint and of a stage with two, and a negative position.
    /// </summary>
    [Theory]
    [InlineData(20, 0)]
    [InlineData(15, 1)]
    [InlineData(1, 2)]
    [InlineData(0, -1)]
    public void APairWithoutARecordHasNoHintAndMarksNothing(int stage, int hint)
    {
        var hm = new HintManager();
        Assert.Equal("No Hint.", hm.GetHintString(stage, hint));
        Assert.DoesNotContain(hm.hintList, h => h.isWatched);
    }

    [Fact]
    public void ARecordWithoutTextSaysNoHintButCountsAsWatched()
    {
        var hm = new HintManager();
        hm.hintList[3].isSet = false; // stage 1, hint 0
        // The answer reads the same as for a missing pair, but here a record is found, so its flag
        // is set although there was no text to show.
        Assert.Equal("No Hint.", hm.GetHintString(1, 0));
        Assert.Equal(new[] { true, false }, hm.GetHintList(1));
    }

    [Theory]
    [InlineData(4, 1, StageCodes.SwordLocker)]
    [InlineData(8, 1, StageCodes.TubeJamPc)]
    public void PasswordHintsNameTheCodeTheLockAccepts(int stage, int hint, string code)
    {
        Assert.Matches("^[0-9]{4}$", code);
        // Single also fails when two records share the pair, so the code cannot be checked against
        // an ambiguous hint.
        var record = new HintManager().hintList.Single(h => h.stage == stage && h.hint == hint);
        Assert.Contains(code, record.ja);
        Assert.Contains(code, record.en);
        // Stage and hint share the StageCodes constant, so changing a code without its hint fails
        // here. The code is a string because a leading zero must survive.
        Assert.Equal("パスワードは" + TextLabel.BreakHint + code + TextLabel.BreakHint + "だよ", record.ja);
        Assert.Equal("Password is " + code, record.en);
    }
}
