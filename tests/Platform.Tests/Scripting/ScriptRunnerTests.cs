using System.Numerics;

namespace CatJar.Platform.Tests.Scripting;

public sealed class ScriptRunnerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of this class for each test case, so each case has its own host,
    /// scenes and temporary folder, and Dispose removes them afterwards.
    /// </summary>
    private readonly ScriptHarness h = new();

    public void Dispose() => h.Dispose();

    /// <summary>
    /// The runner prints its tally last, after any failure messages. Indexing from the end throws
    /// if nothing was printed.
    /// </summary>
    private string LastLine => h.OutputLines[^1];

    [Fact]
    public void A_tap_reaches_the_button_through_the_pointer_path_and_clicks_once()
    {
        // The expect line sees the click because tap has already run its two frames by the time
        // the next line starts.
        int status = h.Run("scene Test\ntap PlayBtn\nexpect field ClickCounter.Count 1");
        Assert.Equal(0, status);
        Assert.Equal(1, h.Scene.Play.Count);
        Assert.Equal(2, h.Host.Runtime.Time.FrameCount); // down on one frame, up on the next
        Assert.Equal("1 passed, 0 failed", LastLine);
    }

    [Fact]
    public void A_tap_at_a_world_point_hits_what_is_drawn_there()
    {
        // PlayBtn is placed at (0, 300) on the canvas, which is (0, 3) in world units. A tap at a
        // point needs no object there, so the second one hits nothing and the status is still 0.
        Assert.Equal(0, h.Run("scene Test\ntap 0,3\ntap 0,-3"));
        Assert.Equal(1, h.Scene.Play.Count); // the second tap is on empty canvas
    }

    [Fact]
    public void A_tap_on_a_covered_button_reaches_the_cover()
    {
        // The name only decides where the pointer goes; what receives the click is whatever is on
        // top at that position. Being covered is not an error for tap, so the status is 0 and the
        // counts show who was hit.
        Assert.Equal(0, h.Run("scene Covered\ntap Under"));
        Assert.Equal(0, h.Scene.Under.Count);
        Assert.Equal(1, h.Scene.Cover.Count);
    }

    [Fact]
    public void An_object_drawn_only_by_a_child_is_aimed_at_its_collider_centre()
    {
        // The handle's own position is 3 units left of its collider and grip; aiming there would miss.
        Assert.Equal(0, h.Run("scene Test\ntap Handle"));
        // Only the pointer-down event is bound on the handle, so Downs is the count that tells
        // whether the pointer landed on its collider.
        Assert.Equal(1, h.Scene.Handle.Downs);
    }

    [Fact]
    public void Press_holds_until_release()
    {
        // The count stays 0 through five held frames and becomes 1 after release, which shows that
        // a click belongs to letting go and not to pressing.
        Assert.Equal(0, h.Run("scene Test\npress PlayBtn\nframes 5\nexpect field ClickCounter.Count 0\nrelease\nexpect field ClickCounter.Count 1"));
        Assert.False(h.Host.Runtime.Input.PointerHeld);
        Assert.Equal("2 passed, 0 failed", LastLine);
    }

    /// <summary>
    /// Expected text is "line N: source: reason". A drag can have several targets, so its reason
    /// also names the one that failed, hence "Secret: not shown". Slot 3 is a valid number to the
    /// parser, but the fake game has an object only for slot 0.
    /// </summary>
    [Theory]
    [InlineData("tap Secret", "line 2: tap Secret: not shown")]
    [InlineData("tap Canvas/Secret/Inner", "line 2: tap Canvas/Secret/Inner: not shown")]
    [InlineData("tap Nobody", "line 2: tap Nobody: not found")]
    [InlineData("press @stage/Room9/Jam", "line 2: press @stage/Room9/Jam: not found")]
    [InlineData("release", "line 2: release: the pointer is not down")]
    [InlineData("drag 3 JarA", "line 2: drag 3 JarA: no item slot 3")]
    [InlineData("drag 0 Secret", "line 2: drag 0 Secret: Secret: not shown")]
    [InlineData("scene Nowhere", "line 2: scene Nowhere: unknown scene 'Nowhere'")]
    [InlineData("stage -2", "line 2: stage -2: no stage -2")]
    [InlineData("screenshot shot.png", "line 2: screenshot shot.png: needs a window")]
    public void An_action_that_cannot_be_done_fails_the_line_and_stops_the_run(string line, string message)
    {
        int status = h.Run($"scene Test\n{line}\nexpect shown PlayBtn");
        Assert.Equal(1, status);
        // A failed action gives status 1 but is not counted as a failed check, so both numbers
        // stay 0.
        Assert.Equal(new[] { message, "0 passed, 0 failed" }, h.OutputLines);
    }

    [Theory]
    [InlineData("give Jam")]
    [InlineData("stage 1")]
    [InlineData("ads ok")]
    [InlineData("drag 0 JarA")]
    [InlineData("tap @stage/Room0/Jam")]
    public void Game_commands_without_a_game_are_not_available(string line)
    {
        Assert.Equal(1, h.Run($"scene Test\n{line}", withGame: false));
        Assert.Equal($"line 2: {line}: not available", h.OutputLines[0]);
    }

    /// <summary>
    /// A null reason means the check passes. Hidden and missing differ: "expect hidden Nobody"
    /// fails because the object must exist, and "expect missing Secret" fails because it does.
    /// Field values compare as numbers where the field is one, so 2.50 matches 2.5, while a bool
    /// must be written in lower case.
    /// </summary>
    [Theory]
    [InlineData("expect scene Test", null)]
    [InlineData("expect scene Covered", "the active scene is 'Test'")]
    [InlineData("expect shown PlayBtn", null)]
    [InlineData("expect shown Canvas/PlayBtn", null)]
    [InlineData("expect shown /Canvas/PlayBtn", null)]
    [InlineData("expect shown @stage/Room0/Jam", null)]
    [InlineData("expect shown Secret", "not shown")]
    [InlineData("expect shown Nobody", "not found")]
    [InlineData("expect hidden Secret", null)]
    [InlineData("expect hidden Canvas/Secret/Inner", null)]
    [InlineData("expect hidden PlayBtn", "shown")]
    [InlineData("expect hidden Nobody", "not found")]
    [InlineData("expect missing Nobody", null)]
    [InlineData("expect missing /PlayBtn", null)] // not a root object
    [InlineData("expect missing @stage/Room0/Jar", null)]
    [InlineData("expect missing Secret", "exists (hidden)")]
    [InlineData("expect missing Canvas/PlayBtn", "exists (shown)")]
    [InlineData("expect text Title \"STAGE 1\"", null)]
    [InlineData("expect text Title \"STAGE 2\"", "the text reads \"STAGE 1\"")]
    [InlineData("expect text PlayBtn \"x\"", "no text label")]
    [InlineData("expect text Nobody \"x\"", "not found")]
    [InlineData("expect progress Never 0", null)]
    [InlineData("expect progress Never 1", "the stored value is 0")]
    [InlineData("expect field ClickCounter.Count 0", null)]
    [InlineData("expect field ClickCounter.Count 1", "ClickCounter.Count is 0")]
    [InlineData("expect field ClickCounter.Armed true", null)]
    [InlineData("expect field ClickCounter.Armed True", "ClickCounter.Armed is true")]
    [InlineData("expect field ClickCounter.Speed 2.5", null)]
    [InlineData("expect field ClickCounter.Speed 2.50", null)]
    [InlineData("expect field ClickCounter.Speed 2.6", "ClickCounter.Speed is 2.5")]
    [InlineData("expect field ClickCounter.Label null", null)]
    [InlineData("expect field ClickCounter.Kind \"plain text\"", null)]
    [InlineData("expect field ClickCounter.Version 7", null)]
    [InlineData("expect field HiddenProbe.Depth 3", null)] // a hidden component is live too
    [InlineData("expect field UnplacedProbe.Value 1", "no live UnplacedProbe")]
    [InlineData("expect field ClickCounter.Nope 1", "ClickCounter has no public field or property 'Nope'")]
    [InlineData("expect field NoSuchThing.X 1", "no component type 'NoSuchThing'")]
    [InlineData("expect log \"clicked PlayBtn\"", "no such log line")]
    [InlineData("expect nolog \"clicked\"", null)]
    [InlineData("expect opened \"https://example.com/a\"", "no link was opened")]
    [InlineData("expect fired PlayBtn Open", "trigger 'Open' was not fired")]
    public void Checks_on_the_untouched_scene(string check, string? why)
    {
        // Nothing is clicked before the check, so the rows see the values the scene was built
        // with, such as Count 0 and Speed 2.5.
        int status = h.Run("scene Test\n" + check);
        Assert.Equal(why == null ? 0 : 1, status);
        if (why == null) Assert.Equal(new[] { "1 passed, 0 failed" }, h.OutputLines);
        else Assert.Equal(new[] { $"line 2: {check}: {why}", "0 passed, 1 failed" }, h.OutputLines);
    }

    /// <summary>
    /// The rows show how texts are matched: "clicked" finds the log line "clicked PlayBtn" as a
    /// part of it, but an opened link must match in full, so leaving off "?b=1#c" fails.
    /// </summary>
    [Theory]
    [InlineData("expect field ClickCounter.Count 1", null)]
    [InlineData("expect log \"clicked PlayBtn\"", null)]
    [InlineData("expect nolog \"clicked\"", "logged: clicked PlayBtn")]
    [InlineData("expect opened \"https://example.com/a?b=1#c\"", null)]
    [InlineData("expect opened \"https://example.com/a\"", "opened only https://example.com/a?b=1#c")]
    [InlineData("expect progress Seen 4", null)]
    [InlineData("expect progress Seen 5", "the stored value is 4")]
    [InlineData("log clear\nexpect nolog \"clicked\"", null)]
    [InlineData("log clear\nexpect log \"clicked\"", "no such log line")]
    public void Checks_after_playing(string check, string? why)
    {
        // Four lines come before the check: the scene, one stored value and two taps. They leave a
        // log line, an opened link and Seen = 4 for the rows to look at.
        int status = h.Run("scene Test\nprogress Seen 4\ntap PlayBtn\ntap LinkBtn\n" + check);
        Assert.Equal(why == null ? 0 : 1, status);
        // A row may hold two lines, of which the last is the check. For "log clear" followed by an
        // expect, the number in the message is 4 + 2 = 6, and only the expect line is quoted.
        var last = check.Split('\n')[^1];
        if (why == null) Assert.Equal(new[] { "1 passed, 0 failed" }, h.OutputLines);
        else Assert.Equal(new[] { $"line {4 + check.Split('\n').Length}: {last}: {why}", "0 passed, 1 failed" }, h.OutputLines);
    }

    [Fact]
    public void Progress_lines_are_saved_to_disk()
    {
        Assert.Equal(0, h.Run("progress Stage 3\nprogress Stage 4"));
        // The file is read while the host is still open, so the values must be on disk by the end
        // of the run and not only after Dispose. It is a flat JSON object of names and whole
        // numbers, and the later value for Stage replaces the earlier one.
        var saved = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(h.Host.Store.FilePath))!;
        Assert.Equal(4, saved["Stage"]);
    }

    [Fact]
    public void A_failed_check_is_counted_and_the_run_goes_on()
    {
        int status = h.Run("scene Test\nexpect shown Secret\ntap PlayBtn\nexpect field ClickCounter.Count 1\nexpect text Title \"nope\"");
        Assert.Equal(1, status);
        Assert.Equal(new[]
        {
            "line 2: expect shown Secret: not shown",
            "line 5: expect text Title \"nope\": the text reads \"STAGE 1\"",
            "1 passed, 2 failed",
        }, h.OutputLines);
        Assert.Equal(1, h.Scene.Play.Count); // the tap after the failed check ran
    }

    [Fact]
    public void A_throwing_game_exits_3_with_the_exception_and_runs_no_further_line()
    {
        // BombBtn's listener throws while the tap is being played. The check before it stays in
        // the tally as 1 passed; the tap on PlayBtn and the last check are not reached.
        int status = h.Run("scene Test\nexpect shown BombBtn\ntap BombBtn\ntap PlayBtn\nexpect shown PlayBtn");
        Assert.Equal(3, status);
        // Only the start of the output is compared, which leaves room for more exception text
        // after the message.
        Assert.StartsWith("line 3: tap BombBtn: the game threw: System.InvalidOperationException: kaboom", h.Output);
        Assert.Equal("1 passed, 0 failed", LastLine);
        Assert.Equal(0, h.Scene.Play.Count);
    }

    [Fact]
    public void A_malformed_script_exits_2_without_running_any_line()
    {
        int status = h.Run("progress Seen 1\nscene Test\ntap PlayBtn\nwait x\ntap PlayBtn");
        Assert.Equal(2, status);
        Assert.Equal(new[] { "test.script: malformed script", "line 4: wait x: bad number of seconds 'x'", "0 passed, 0 failed" }, h.OutputLines);
        Assert.Equal(0, h.Host.Store.GetInt("Seen"));
        Assert.Null(h.Host.Runtime.Scenes.ActiveScene);
        Assert.Equal(0, h.Game.Starts);
    }

    [Theory]
    [InlineData("wait \u001b[2J\u001b]0;owned\u0007", "line 1: wait \\x1B[2J\\x1B]0;owned\\x07: bad number of seconds '\\x1B[2J\\x1B]0;owned\\x07'")]
    [InlineData("tapp \u202Egnp.exe", "line 1: tapp \\u202Egnp.exe: unknown command 'tapp'")]
    [InlineData("scene Test\nexpect text PlayBtn \"\u001b[31mred\"", "line 2: expect text PlayBtn \"\\x1B[31mred\": ")]
    public void Lines_are_echoed_without_raw_control_characters(string script, string echoed)
    {
        // The status is ignored because the rows end differently, with 2 for a malformed script
        // and 1 for a failed check.
        h.Run(script);
        Assert.Contains(h.OutputLines, l => l.StartsWith(echoed, StringComparison.Ordinal));
        // Line breaks are allowed since the runner's own output uses them. U+202E needs its own
        // check below because it is a format character, for which IsControl returns false.
        Assert.DoesNotContain(h.Output, c => char.IsControl(c) && c != '\n' && c != '\r');
        Assert.DoesNotContain('\u202E', h.Output);
    }

    /// <summary>
    /// A frame is 1/60 s, about 0.0167 s, and at least one is run even for 0. A wait of 0.01 fits
    /// in one frame, 0.02 needs two, and 0.5 must come to 30 without rounding error adding a 31st.
    /// </summary>
    [Theory]
    [InlineData("0", 1)]
    [InlineData("0.01", 1)]
    [InlineData("0.5", 30)]
    [InlineData("1", 60)]
    [InlineData("1.5", 90)]
    [InlineData("0.02", 2)]
    [InlineData("10", 600)]
    public void Wait_runs_whole_frames_until_that_much_game_time_has_passed(string seconds, int frames)
    {
        int after = 0;
        // The hook has to be set before the run starts, which is what setUp is for. It counts
        // frames independently of Time.FrameCount, and the two must agree.
        Assert.Equal(0, h.Run($"scene Test\nwait {seconds}", setUp: r => r.AfterFrame = _ => after++));
        var time = h.Host.Runtime.Time;
        Assert.Equal(frames, time.FrameCount);
        Assert.Equal(frames, after);
        // Game time is compared to nine decimal places, so a drift from adding up frame times
        // would show in the 600-frame row.
        Assert.Equal(frames / 60.0, time.Time, 9);
        Assert.Equal((float)(1 / 60.0), time.DeltaTime);
    }

    [Fact]
    public void Frames_runs_exactly_that_many_frames()
    {
        // "frames 0" runs no frame at all, unlike "wait 0", which runs one.
        Assert.Equal(0, h.Run("scene Test\nframes 7\nframes 0"));
        Assert.Equal(7, h.Host.Runtime.Time.FrameCount);
    }

    [Fact]
    public void The_first_scene_starts_after_the_setting_up_lines()
    {
        // The first check is what makes the game start; the second shows that it is not started
        // again. The language is already mapped from zh_TW to zh-Hant when StartFirstScene reads
        // it.
        int status = h.Run("lang zh_TW\nonline no\nprogress A 1\nstage 2\nads nofill\nlog clear\nexpect scene Test\nexpect scene Test");
        Assert.Equal(0, status);
        Assert.Equal(1, h.Game.Starts);
        Assert.Equal("zh-Hant", h.Game.LanguageAtStart);
        Assert.False(h.Host.Device.ReachabilityOverride);
        Assert.Equal(2, h.Game.Stage);
        // AdsOk is null until SetAds is called, and Assert.False rejects null, so this also proves
        // that the ads line reached the game.
        Assert.False(h.Game.AdsOk);
    }

    /// <summary>
    /// The first scene starts at most once: not at all if the script loads a scene itself, before
    /// the first line that needs the game under way, or at the end if there were only setting-up
    /// lines.
    /// </summary>
    [Theory]
    [InlineData("scene Covered\nexpect scene Covered", 0)] // the script's own scene replaces the first one
    [InlineData("lang fr", 1)] // setting up alone still starts the game
    [InlineData("give Jam\ngive Cup", 1)]
    public void When_the_first_scene_starts(string script, int starts)
    {
        Assert.Equal(0, h.Run(script));
        Assert.Equal(starts, h.Game.Starts);
    }

    [Fact]
    public void Given_items_fill_the_list_and_item_checks_read_it()
    {
        int status = h.Run("give Jam\ngive Cup\nexpect item 0 Jam\nexpect item 1 Cup\nexpect item 2 empty\nexpect item 1 Jam\nexpect item 0 empty");
        Assert.Equal(1, status);
        Assert.Equal(new[]
        {
            "line 6: expect item 1 Jam: slot 1 holds 'Cup'",
            "line 7: expect item 0 empty: slot 0 holds 'Jam'",
            "3 passed, 2 failed",
        }, h.OutputLines);
    }

    [Fact]
    public void Drag_moves_over_each_target_in_steps_rests_and_releases_over_the_last()
    {
        // The expected indices of Held follow from 10 moving and 2 resting frames per target: 0 is
        // the press, 1 to 10 move to JarA, 11 and 12 rest, 13 to 22 move to JarB, 23 and 24 rest.
        // Changing either constant in ScriptRunner shifts these numbers.
        Assert.Equal(0, h.Run("scene Test\ndrag 0 JarA JarB"));
        var probe = h.Scene.Slot;
        Assert.Equal(1, probe.Downs);
        Assert.Equal(1, probe.Ups);
        // held frames: the press, 10 steps + 2 rests per target; the release frame is not held
        Assert.Equal(1 + 2 * (ScriptRunner.DragMoveFrames + ScriptRunner.DragRestFrames), probe.Held.Count);
        // World positions are the canvas positions of the test scene divided by 100, so Slot0 at
        // (0, -700) is (0, -7).
        var slot = new Vector2(0, -7);
        var a = new Vector2(3, -2);
        var b = new Vector2(-3, -2);
        AssertNear(slot, probe.Held[0]);
        AssertNear(Vector2.Lerp(slot, a, 0.1f), probe.Held[1]);
        // Step 5 of 10 is halfway from the slot to JarA: (1.5, -4.5).
        AssertNear(Vector2.Lerp(slot, a, 0.5f), probe.Held[5]);
        AssertNear(a, probe.Held[10]);
        AssertNear(a, probe.Held[12]);
        AssertNear(Vector2.Lerp(a, b, 0.1f), probe.Held[13]);
        AssertNear(b, probe.Held[22]);
        AssertNear(b, probe.Held[24]);
        // The release must happen over the last target, since that is where a drop would be taken.
        AssertNear(b, probe.UpAt);
        Assert.False(h.Host.Runtime.Input.PointerHeld);
    }

    /// <summary>
    /// The pointer goes through screen coordinates and back to world units, so positions are
    /// compared within 0.01 and not exactly.
    /// </summary>
    private static void AssertNear(Vector2 want, Vector2 got) =>
        Assert.True(Vector2.Distance(want, got) < 0.01f, $"expected {want}, got {got}");

    [Fact]
    public void Fired_reads_the_animation_record()
    {
        var record = new FakeTriggers();
        // The runner finds the record through the runtime's registered services, so it has to be
        // registered before the run.
        h.Host.Runtime.Register<ITriggerRecord>(record);
        // The scene is loaded by hand because the record needs the Title object before the script
        // starts. The record compares objects by reference, so loading the scene again would make
        // a new Title that no longer matches; running without a game avoids that.
        h.Host.Runtime.Scenes.LoadSceneNow("Test");
        record.Fired.Add((h.Host.Runtime.Scenes.FindAny("Title")!, "Open"));
        Assert.Equal(1, h.Run("expect fired Title Open\nexpect fired Title Close\nexpect fired PlayBtn Open\nexpect fired Nobody Open", withGame: false));
        Assert.Equal(new[]
        {
            "line 2: expect fired Title Close: trigger 'Close' was not fired",
            "line 3: expect fired PlayBtn Open: trigger 'Open' was not fired",
            "line 4: expect fired Nobody Open: not found",
            "1 passed, 3 failed",
        }, h.OutputLines);
    }

    [Fact]
    public void Keys_are_pressed_for_one_frame()
    {
        h.Host.Runtime.Scenes.LoadSceneNow("Test");
        // The probe notes the pressed keys in its Update on each frame, so a key held longer than
        // one frame would appear twice.
        var probe = h.Host.Runtime.Scenes.FindAny("Title")!.AddComponent<KeyProbe>();
        // Frame 1 is plain, frame 2 carries Escape, frames 3 and 4 are plain and frame 5 carries
        // F11. Each key line therefore runs one frame of its own.
        Assert.Equal(0, h.Run("frames 1\nkey Escape\nframes 2\nkey F11", withGame: false));
        Assert.Equal(new[] { "2:Escape", "5:F11" }, probe.Seen);
    }

    [Fact]
    public void Screenshots_go_to_the_window_capture()
    {
        var capture = new FakeCapture();
        // Without a capture the same command fails with "needs a window".
        h.Host.Capture = capture;
        Assert.Equal(0, h.Run("scene Test\nscreenshot \"out dir/a.png\""));
        // The quotes keep the space inside one argument, and the path is handed on as written.
        Assert.Equal(new[] { "out dir/a.png" }, capture.Saved);
    }
}
