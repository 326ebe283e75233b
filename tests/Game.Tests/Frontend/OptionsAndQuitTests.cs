/*
 * Plays headless runs of the real scenes by taps and keys, covering the options panel, quitting
 * and the keyboard. Each test makes its own FrontendRun with a fresh data folder, sets progress or
 * preferences where they matter, loads a scene and runs a frame or two before the first input.
 * Results are read from the shown objects, the recorded audio plays, or preferences opened again
 * from disk. GameManager.StageNum is static and outlives a run, so a test must not count on the
 * value an earlier one left.
 */
using CatJar.Platform;

namespace CatJar.Game.Tests.Frontend;

/// <summary>The options panel, the title's Quit, and the keys of the desktop (headless, on the real scenes).</summary>
public class OptionsAndQuitTests
{
    /// <summary>
    /// Looks the source up afresh on each call; Shown throws when the object is not visible, so a
    /// missing music player fails here and not as a null.
    /// </summary>
    private static AudioSource Music(FrontendRun run) => run.Shown("BgmManager").GetComponent<AudioSource>()!;

    [Fact]
    public void The_options_change_the_music_and_effects_at_once_and_are_kept_in_the_options_file()
    {
        using var run = new FrontendRun(debug: true);
        run.Start("Title");
        run.Frames(1);
        run.Tap("OptionsBtn");
        Assert.True(run.IsShown("OptionsPanel"));
        run.Tap("MusicUp");
        run.Tap("MusicUp");
        // Music starts at 40 and each tap moves it by 10, so two taps give 60; effects start at
        // 100 and three taps down give 70.
        for (int i = 0; i < 3; i++) run.Tap("EffectsDown");
        Assert.Equal(0.6f, Music(run).Volume, 3);
        Assert.Equal("60", run.Shown("MusicValue").GetComponent<TextLabel>()!.Text);

        // an effect now plays at 70 %
        int before = run.Audio.Plays.Count;
        // This tap does two jobs: it lowers the music from 60 to 50 and makes the click whose
        // volume is checked. Clicks of the earlier taps are skipped, as some of them sounded
        // before the effects volume reached 70.
        run.Tap("MusicDown");
        Assert.Contains(run.Audio.Plays.Skip(before), p => p.Clip == "ui/click" && Math.Abs(p.Volume - 0.7f) < 0.01f);

        run.Tap("PauseBtn");
        run.Tap("DisplayBtn");
        var file = Path.Combine(run.Host.Options.DataDir!, Preferences.FileName);
        // Opens a second Preferences on the same folder, so the comparison is with what was
        // written and not with the host's object in memory. The music is 50 after two steps up and
        // one down.
        var back = Preferences.Open(run.Host.Options.DataDir!);
        Assert.Equal((50, 70, true, false), (back.MusicVolume, back.EffectsVolume, back.Fullscreen, back.PauseInBackground));
        Assert.True(File.Exists(file));
        run.Key("Escape");
        Assert.False(run.IsShown("OptionsPanel"));
    }

    [Fact]
    public void The_language_switch_reloads_the_title_in_the_new_language_with_the_options_still_open()
    {
        using var run = new FrontendRun(lang: "en");
        run.Start("Title");
        run.Frames(1);
        Assert.Equal("CatJar", run.Shown("TitleText").GetComponent<TextLabel>()!.Text);
        run.Tap("OptionsBtn");
        run.Tap("LanguageBtn"); // system (English) -> English
        run.Tap("LanguageBtn"); // -> Japanese
        // The labels are looked up again after these frames, because the reload builds the title
        // anew.
        run.Frames(2);
        Assert.Equal("ねこジャム", run.Shown("TitleText").GetComponent<TextLabel>()!.Text);
        // Nothing tapped OptionsBtn again, so the reload itself must have brought the panel back.
        Assert.True(run.IsShown("OptionsPanel"));
        Assert.Equal("日本語", run.Shown("LanguageBtn/Text").GetComponent<TextLabel>()!.Text);
        Assert.Equal("ja", Preferences.Open(run.Host.Options.DataDir!).Language);
    }

    [Fact]
    public void The_stage_menus_sound_switch_turns_the_music_back_on_at_the_options_volume()
    {
        using var run = new FrontendRun(progress: new() { [GameManager.ProgressKey] = 1 });
        // 80 differs from the default of 40, so the later 0.8 can only come from the preference
        // and not from a reset to the default.
        run.Host.Preferences.MusicVolume = 80;
        GameManager.StageNum = 0;
        run.Start("Main");
        run.Frames(2);
        var gm = GameManager.instance!;
        // No frame runs between the calls and the checks: the switch has to change the volume
        // within the call.
        gm.OtherBtn("Sound");
        Assert.Equal(0f, Music(run).Volume);
        gm.OtherBtn("Sound");
        Assert.Equal(0.8f, Music(run).Volume, 3);
        // the menu opens the options over the stage
        gm.OtherBtn("Menu");
        run.Frames(1);
        run.Tap("OptionsBtn");
        Assert.True(run.IsShown("OptionsPanel"));
        Assert.Equal("Main", run.Scene);
    }

    [Fact]
    public void Escape_on_the_title_asks_to_quit_Escape_stays_and_Enter_quits()
    {
        using var run = new FrontendRun();
        run.Host.Device.ReachabilityOverride = true;
        run.Start("Title");
        run.Frames(1);
        run.Key("Escape");
        run.Frames(1);
        Assert.True(run.IsShown("QuitPanel"));
        Assert.True(run.IsShown("QuitPanel/Card/YesBtn/FocusRing"), "the panel shows which button Enter presses");
        run.Key("Escape");
        Assert.False(run.IsShown("QuitPanel"));
        // Closing the panel must leave the request unset, since the game's loop ends on it.
        Assert.False(run.Host.QuitRequested);
        // The panel is opened by its button this time, so both ways in are covered before Enter
        // confirms.
        run.Tap("QuitBtn");
        run.Key("Enter");
        Assert.True(run.Host.QuitRequested);
    }

    /// <summary>
    /// The key is pressed twice. The first press leaves PreOpening whatever the progress; the
    /// second leaves the opening only when a stage is cleared, so progress 2 ends on Title and
    /// progress 0 is still in Opening a second later.
    /// </summary>
    [Theory]
    [InlineData("Enter", 0, false)]
    [InlineData("Space", 0, false)]
    [InlineData("Enter", 2, true)]
    [InlineData("Space", 2, true)]
    public void Enter_and_Space_tap_the_start_screen_and_skip_the_opening_only_once_a_stage_is_cleared(string key, int cleared, bool skips)
    {
        using var run = new FrontendRun(progress: new() { [GameManager.ProgressKey] = cleared });
        run.Start("PreOpening");
        run.Frames(2);
        run.Key(key);
        // Waits for the end of the fade as well as for the scene, because keys do nothing while
        // the screen fades. The limit of 4 seconds is game time, not real time.
        Assert.True(run.WaitWhile(() => run.Scene != "Opening" || run.Fading, 4), "the key did not start the game");
        run.Wait(0.5);
        run.Key(key);
        run.Wait(1);
        Assert.Equal(skips ? "Title" : "Opening", run.Scene);
    }

    [Fact]
    public void The_stage_select_is_played_with_the_arrows_and_Enter()
    {
        using var run = new FrontendRun(progress: new() { [GameManager.ProgressKey] = 6 });
        run.Start("StageSelect");
        run.Frames(1);
        // The ring's parent is the focused stage button, and buttons are named by their index from
        // zero, so "6" is the seventh stage.
        string Ring() => run.Rt.Scenes.FindShown("FocusRing")?.Parent?.Name ?? "(none)";
        Assert.Equal("(none)", Ring()); // no ring for the mouse
        // four stages a row: the first arrow shows the ring on the newest stage open (the seventh)
        var steps = new (string Key, string Ring)[]
        {
            ("Right", "6"), ("Right", "6"), // the eighth is locked: the focus stays
            ("Left", "5"), ("Up", "1"), ("Down", "5"), ("Left", "4"), ("Up", "0"), ("Right", "1"),
        };
        // The steps build on each other: each key starts from the ring the one before left. Left
        // and Right move by one, Up and Down by a row of four, as in 5 to 1 and back.
        foreach (var (key, ring) in steps)
        {
            run.Key(key);
            Assert.True(ring == Ring(), $"after {key}: the ring is on {Ring()}, not {ring}");
        }
        run.Key("Enter");
        Assert.True(run.WaitWhile(() => run.Scene != "Main" || run.Fading, 2));
        // The last step left the ring on 1, so Enter must open that stage and not the newest one,
        // 6.
        Assert.Equal(1, GameManager.StageNum);
    }

    [Fact]
    public void A_link_no_browser_could_open_shows_a_short_notice_over_any_scene()
    {
        using var run = new FrontendRun();
        run.Start("Title");
        run.Frames(1);
        Assert.False(run.IsShown("LinkNotice/Strip"));
        run.Host.Device.LinkFailed(); // as the opener does when it finds no browser (from its own thread)
        run.Frames(1);
        Assert.True(run.IsShown("LinkNotice/Strip"));
        Assert.Contains("no web browser", run.Shown("LinkNotice/Strip/Text").GetComponent<TextLabel>()!.Text);
        // 4.1 seconds are 246 frames of 1/60 s; the notice has to go by itself within them,
        // without any input.
        run.Wait(4.1);
        Assert.False(run.IsShown("LinkNotice/Strip"));
    }
}
