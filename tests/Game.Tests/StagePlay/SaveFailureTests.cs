using CatJar.Tests.Shared;

namespace CatJar.Game.Tests.StagePlay;

/// <summary>A clear whose save fails (a full disk): the stage still ends well and nothing is lost.</summary>
public class SaveFailureTests
{
    [Fact]
    public void A_save_that_fails_at_the_clear_keeps_the_progress_tells_the_player_once_and_is_saved_at_exit()
    {
        using var disk = new SmallDisk();
        var data = disk.PathOf("data");
        var file = Path.Combine(data, "progress.json");
        using (var play = Play.Real(1, cleared: 1, dataDir: data))
        {
            play.Host.Store.Save();
            var before = File.ReadAllBytes(file);
            disk.Fill("data/progress.json.tmp", "data/progress.json.bak.tmp");

            play.GM.NekoGetFlag = true;
            play.Do("""
                expect hidden SaveNotice/Strip
                tap @stage/Room0/Jam
                expect shown ClearPanel
                expect progress PLAYOKSTAGE 2
                expect shown SaveNotice/Strip
                wait 2.5
                expect shown ClearNexts
                wait 3
                expect hidden SaveNotice/Strip
                """);
            Assert.Equal(1, play.LogCount("could not save to " + file));
            Assert.StartsWith("Progress could not be saved.", play.Ui("SaveNotice/Strip/Text").GetComponent<Platform.TextLabel>()!.Text);
            Assert.Equal(before, File.ReadAllBytes(file)); // the old file is whole

            // still full at the next save: tried again, not said again
            disk.Fill("data/progress.json.tmp", "data/progress.json.bak.tmp");
            Assert.False(play.Host.Store.TrySave());
            play.Do("expect hidden SaveNotice/Strip");
            Assert.Equal(1, play.LogCount("could not save to"));
            disk.Free();
            play.Host.Dispose(); // the exit saves what the clear could not
            using var saved = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
            Assert.Equal(2, saved.RootElement.GetProperty("PLAYOKSTAGE").GetInt32());
        }
    }
}
