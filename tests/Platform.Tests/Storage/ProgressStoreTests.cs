/*
 * Exercises ProgressStore on real files: progress.json, its backup, the temporary files beside
 * them and the lock. Many tests open a store, change and save it, close it and open it again,
 * because a folder admits one open store at a time and only a fresh store shows what reached the
 * disk. Damage and obstacles are planted directly in the folder, while full and read-only disks
 * come from SmallDisk. Messages are checked through the log sink attached to runtime, which tests
 * that open the store inside a task make current there first.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using CatJar.Tests.Shared;

namespace CatJar.Platform.Tests.Storage;

public sealed class ProgressStoreTests : IDisposable
{
    /// <summary>
    /// Not created here, since opening a store has to create it. Tests that plant a file first must
    /// create the folder themselves.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "catjar-progress-" + Guid.NewGuid().ToString("N"));
    private readonly Runtime runtime = new();
    private readonly MemoryLogSink log = new();

    /// <summary>
    /// xUnit builds a new instance for each test, so every test starts with an empty log and a
    /// folder name of its own. Checks such as "exactly one line" depend on that.
    /// </summary>
    public ProgressStoreTests() => runtime.LogSinks.Add(log);

    public void Dispose()
    {
        runtime.Dispose();
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    private string MainFile => Path.Combine(dir, "progress.json");
    private string BackupFile => Path.Combine(dir, "progress.json.bak");

    /// <summary>
    /// Reads the file without the store, so a check of the disk does not rest on the code being
    /// tested. It throws on a missing file and on values that are not ints; tests with such values
    /// use JsonDocument instead.
    /// </summary>
    private static Dictionary<string, int> ReadJson(string path) =>
        JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(path))!;

    [Fact]
    public void Values_live_in_memory_until_saved_and_come_back_after_reopening()
    {
        using (var s = ProgressStore.Open(dir))
        {
            Assert.False(s.HasKey("Stage"));
            Assert.Equal(0, s.GetInt("Stage"));
            // The second argument is returned only while the key is absent. Once Stage is 3, the
            // same call gives 3.
            Assert.Equal(7, s.GetInt("Stage", 7));

            s.SetInt("Stage", 3);
            s.SetInt("Coins", -12);
            Assert.True(s.HasKey("Stage"));
            Assert.Equal(3, s.GetInt("Stage", 7));
            Assert.False(File.Exists(MainFile)); // not written before Save

            s.Save();
            s.SetInt("Stage", 4); // after the save: must not reach the disk
        }

        // Memory held Stage=4 when the store was closed, so the 3 here shows that Dispose does not
        // save.
        Assert.Equal(new Dictionary<string, int> { ["Coins"] = -12, ["Stage"] = 3 }, ReadJson(MainFile));
        using (var s = ProgressStore.Open(dir))
        {
            Assert.Equal(3, s.GetInt("Stage"));
            Assert.Equal(-12, s.GetInt("Coins"));
            Assert.Equal(2, s.Snapshot().Count);
        }
    }

    [Fact]
    public void DeleteAll_clears_memory_and_the_file_on_the_next_save()
    {
        using (var s = ProgressStore.Open(dir))
        {
            s.SetInt("a", 1);
            s.SetInt("b", 2);
            s.Save();
            s.DeleteAll();
            Assert.False(s.HasKey("a"));
            Assert.Empty(s.Snapshot());
        }
        using (var s = ProgressStore.Open(dir))
        {
            Assert.Equal(1, s.GetInt("a")); // DeleteAll without Save changed nothing on disk
            s.DeleteAll();
            s.Save();
        }
        using (var s = ProgressStore.Open(dir)) Assert.Empty(s.Snapshot());
        // ReadJson would throw without a file, so saving an empty store leaves an empty JSON
        // object and does not delete the file.
        Assert.Empty(ReadJson(MainFile));
    }

    [Fact]
    public void Snapshot_is_a_copy()
    {
        using var s = ProgressStore.Open(dir);
        s.SetInt("a", 1);
        var snap = s.Snapshot();
        s.SetInt("a", 2);
        s.SetInt("b", 3);
        // Both kinds of later change are covered: "a" was overwritten and "b" was added, and the
        // snapshot shows neither.
        Assert.Equal(1, snap["a"]);
        Assert.Single(snap);
    }

    [Fact]
    public void Save_keeps_the_previous_file_as_the_backup()
    {
        using var s = ProgressStore.Open(dir);
        s.SetInt("Stage", 1);
        s.Save();
        // The first save has no earlier file to keep. The second turns Stage=1 into the backup, so
        // the backup is one save behind the main file.
        Assert.False(File.Exists(BackupFile));
        s.SetInt("Stage", 2);
        s.Save();
        Assert.Equal(1, ReadJson(BackupFile)["Stage"]);
        Assert.Equal(2, ReadJson(MainFile)["Stage"]);
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }

    [Fact]
    public void A_save_interrupted_before_the_rename_loses_nothing()
    {
        using (var s = ProgressStore.Open(dir))
        {
            s.SetInt("Stage", 5);
            s.SetInt("Cat", 1);
            s.Save();
        }
        var before = File.ReadAllBytes(MainFile);

        using (var s = ProgressStore.Open(dir))
        {
            s.SetInt("Stage", 6);
            s.DeleteAll();
            s.SetInt("Other", 9);
            // The hook throws once the new content is in the temporary file but before that file
            // takes the main file's place. Save lets the exception through to its caller.
            s.BeforeRenameForTests = () => throw new IOException("power cut");
            Assert.Throws<IOException>(s.Save);
        }

        // Comparing bytes, not values, also catches a rewrite that happens to mean the same.
        Assert.Equal(before, File.ReadAllBytes(MainFile));
        using (var s = ProgressStore.Open(dir))
        {
            Assert.Equal(new Dictionary<string, int> { ["Cat"] = 1, ["Stage"] = 5 }, s.Snapshot());
            // and the next save still works over the left-over temp file
            s.SetInt("Stage", 7);
            s.Save();
        }
        using (var s = ProgressStore.Open(dir)) Assert.Equal(7, s.GetInt("Stage"));
        // An interrupted save is not damage: the main file was whole all along, so no error may be
        // logged.
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData("{\"Stage\": 3,")]           // cut short
    [InlineData("[1, 2, 3]")]                // not an object
    [InlineData("{\"Stage\": 3} trailing")]
    [InlineData("")]
    public void A_damaged_file_is_kept_aside_and_the_backup_is_used(string damaged)
    {
        using (var s = ProgressStore.Open(dir))
        {
            s.SetInt("Stage", 2);
            s.Save();
            // A backup appears only with the second save, so two are needed before the main file
            // is damaged.
            s.SetInt("Stage", 3);
            s.Save(); // backup now holds Stage=2
        }
        File.WriteAllText(MainFile, damaged);

        using (var s = ProgressStore.Open(dir))
        {
            // The last save, Stage=3, is lost with the damaged file, and the player falls back by
            // one save to Stage=2.
            Assert.Equal(2, s.GetInt("Stage"));
            var aside = Assert.Single(Directory.GetFiles(dir, "progress.json.corrupt-*"));
            Assert.Equal(damaged, File.ReadAllText(aside));
            // Opening moves the damaged file away but does not write a new one. Until the next
            // save the backup is the only good copy, so it must stay where it is.
            Assert.False(File.Exists(MainFile));
            Assert.Equal(2, ReadJson(BackupFile)["Stage"]);
            // One error line names the damaged file, its new name and the backup that was used,
            // which is all a player needs to find the data.
            var error = Assert.Single(log.Lines, l => l.Level == LogLevel.Error).Message;
            Assert.Contains(MainFile, error);
            Assert.Contains(aside, error);
            Assert.Contains(BackupFile, error);

            // the player saves: the recovered values become the file again, the backup is untouched
            s.SetInt("Stage", 4);
            s.Save();
            Assert.Equal(4, ReadJson(MainFile)["Stage"]);
            // At this save there was no main file to turn into a backup, so the backup keeps
            // Stage=2 and does not become 4.
            Assert.Equal(2, ReadJson(BackupFile)["Stage"]);
            Assert.Equal(damaged, File.ReadAllText(aside));
        }
    }

    [Fact]
    public void Damaged_file_and_damaged_backup_are_both_kept_and_the_store_starts_empty()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(MainFile, "{nope");
        File.WriteAllText(BackupFile, "also nope");

        using (var s = ProgressStore.Open(dir))
        {
            Assert.Empty(s.Snapshot());
            Assert.Equal("{nope", File.ReadAllText(Assert.Single(Directory.GetFiles(dir, "progress.json.corrupt-*"))));
            Assert.Equal("also nope", File.ReadAllText(Assert.Single(Directory.GetFiles(dir, "progress.json.bak.corrupt-*"))));
            Assert.True(log.Contains("damaged"));
            // Two files were set aside, but the log gets a single line about it.
            Assert.Equal(LogLevel.Error, Assert.Single(log.Lines).Level);
            s.SetInt("Stage", 1);
            s.Save();
        }
        using (var s = ProgressStore.Open(dir)) Assert.Equal(1, s.GetInt("Stage"));
        // Saving and reopening must not clean up the damaged files.
        Assert.Equal(2, Directory.GetFiles(dir, "*.corrupt-*").Length);
    }

    [Fact]
    public void A_damaged_file_is_never_made_the_backup()
    {
        using (var s = ProgressStore.Open(dir))
        {
            s.SetInt("Stage", 1);
            s.Save();
            s.SetInt("Stage", 2);
            s.Save(); // backup: Stage=1, main: Stage=2
            // The damage comes after Open, so a check made only at opening would miss it. The save
            // must not pass this text on to the backup, which therefore stays at Stage=1, although
            // the main file had already reached 2.
            File.WriteAllText(MainFile, "garbage written behind our back");
            s.SetInt("Stage", 3);
            s.Save();
        }
        Assert.Equal(1, ReadJson(BackupFile)["Stage"]);
        Assert.Equal(3, ReadJson(MainFile)["Stage"]);
    }

    [Fact]
    public void Missing_folder_is_created_and_a_missing_file_is_an_empty_store()
    {
        var nested = Path.Combine(dir, "deeper", "data");
        using (var s = ProgressStore.Open(nested))
        {
            Assert.True(Directory.Exists(nested));
            Assert.Empty(s.Snapshot());
        }
        // Opening creates the folder but no progress file. The empty log below shows that a first
        // start is not reported as a problem.
        Assert.False(File.Exists(Path.Combine(nested, "progress.json")));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_backup_without_its_main_file_is_used()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(BackupFile, "{\"Stage\": 8}");
        using var s = ProgressStore.Open(dir);
        Assert.Equal(8, s.GetInt("Stage"));
        // Only a warning, because nothing was damaged: the values were found, just not in the main
        // file.
        Assert.Equal(LogLevel.Warning, Assert.Single(log.Lines).Level);
    }

    [Fact]
    public void A_second_copy_on_the_same_folder_is_refused_until_the_first_closes()
    {
        var first = ProgressStore.Open(dir);
        first.SetInt("Stage", 1);
        first.Save();

        // The lock also holds between two stores in one process, which is what lets a single test
        // check it.
        var e = Assert.Throws<ProgressStoreLockedException>(() => ProgressStore.Open(dir));
        Assert.Contains("another copy of CatJar is using", e.Message);
        Assert.Contains(Path.GetFullPath(dir), e.Message);

        first.Dispose();
        // After Dispose the lock is free for another store, so a late Save must throw and not
        // write into a folder it no longer holds.
        Assert.Throws<ObjectDisposedException>(first.Save);
        using var second = ProgressStore.Open(dir);
        Assert.Equal(1, second.GetInt("Stage"));
    }

    /// <summary>
    /// With no main file the backup is the only source. If the damaged one stayed in place, a later
    /// save would replace it and destroy what could still be rescued by hand.
    /// </summary>
    [Fact]
    public void A_damaged_backup_without_its_main_file_is_set_aside_not_overwritten()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(BackupFile, "{\"Stage\": ");

        using (var s = ProgressStore.Open(dir))
        {
            Assert.Empty(s.Snapshot());
            var aside = Assert.Single(Directory.GetFiles(dir, "progress.json.bak.corrupt-*"));
            Assert.Equal("{\"Stage\": ", File.ReadAllText(aside));
            var error = Assert.Single(log.Lines, l => l.Level == LogLevel.Error).Message;
            Assert.Contains(BackupFile, error);
            Assert.Contains(aside, error);
            s.SetInt("Stage", 1);
            s.Save();
            // Two saves again: the first finds no main file and makes no backup, the second keeps
            // Stage=1 as the new one.
            s.SetInt("Stage", 2);
            s.Save(); // a new backup is made from the good file; the damaged one stays aside
        }
        Assert.Equal("{\"Stage\": ", File.ReadAllText(Assert.Single(Directory.GetFiles(dir, "progress.json.bak.corrupt-*"))));
        Assert.Equal(1, ReadJson(BackupFile)["Stage"]);
    }

    [Fact]
    public void Values_that_are_not_whole_numbers_are_kept_as_they_were_through_saves()
    {
        // a later version's file: only the whole numbers are this version's
        const string later = """
            {"PLAYOKSTAGE": 4, "Name": "Mia\u00e9", "Volume": 0.75, "Big": 99999999999, "None": null,
             "Flags": [1, {"a": true}], "Sound": {"music": false, "level": 3}, "GIM7": 1}
            """;
        Directory.CreateDirectory(dir);
        File.WriteAllText(MainFile, later);
        using (var s = ProgressStore.Open(dir))
        {
            // Big is a whole number but exceeds the int limit of 2147483647, so it is treated like
            // the text and the fraction: not in the snapshot, but kept in the file.
            Assert.Equal(new Dictionary<string, int> { ["GIM7"] = 1, ["PLAYOKSTAGE"] = 4 }, s.Snapshot());
            Assert.False(s.HasKey("Name"));
            // To the game a value of the wrong kind looks like a missing key, so the caller's
            // fallback of 5 comes back and not a rounded 0.75.
            Assert.Equal(5, s.GetInt("Volume", 5));
            // Reading values the game does not know is not a change, so it must not cause a save
            // by itself.
            Assert.False(s.HasUnsavedChanges);
            s.SetInt("PLAYOKSTAGE", 5);
            s.SetInt("Big", 2); // the game writes a key: its whole number replaces what was there
            s.Save();
            s.DeleteAll(); // forgets the game's keys only
            s.Save();
        }
        Assert.Empty(Directory.GetFileSystemEntries(dir, "*.corrupt-*"));
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
        Assert.Contains(log.Lines, l => l.Message.Contains("'Name'") && l.Message.Contains("keeps them as they are"));

        using var saved = JsonDocument.Parse(File.ReadAllText(MainFile));
        using var original = JsonDocument.Parse(later);
        // Big is not in this list. It became one of the game's own keys when it was set to 2, so
        // DeleteAll removed it together with PLAYOKSTAGE and GIM7.
        var kept = new[] { "Name", "Volume", "None", "Flags", "Sound" };
        // Compared as a sequence, so this also fixes the order in the file, which is ordinal by
        // name: Flags, Name, None, Sound, Volume.
        Assert.Equal(kept.Order(StringComparer.Ordinal), saved.RootElement.EnumerateObject().Select(p => p.Name));
        // DeepEquals compares JSON values, not their text, so a different escape or spacing is
        // accepted.
        foreach (var k in kept)
            Assert.True(JsonElement.DeepEquals(original.RootElement.GetProperty(k), saved.RootElement.GetProperty(k)), k);
        using var backup = JsonDocument.Parse(File.ReadAllText(BackupFile)); // the save before
        // The backup is the state between the two saves: PLAYOKSTAGE and Big as just set, and the
        // unknown values already carried through once.
        Assert.Equal(5, backup.RootElement.GetProperty("PLAYOKSTAGE").GetInt32());
        Assert.Equal(2, backup.RootElement.GetProperty("Big").GetInt32());
        Assert.Equal("Mia\u00e9", backup.RootElement.GetProperty("Name").GetString());
    }

    [Fact]
    public void Many_values_that_are_not_whole_numbers_open_in_linear_time()
    {
        var sb = new StringBuilder("{");
        // Empty strings are the shortest values that are not whole numbers, which fits as many of
        // them as possible under the size cap.
        for (int i = 0; i < 75_000; i++) sb.Append($"\"k{i}\":\"\",");
        sb.Append("\"PLAYOKSTAGE\": 3}");
        Directory.CreateDirectory(dir);
        File.WriteAllText(MainFile, sb.ToString());
        // The text is 888,908 characters, all ASCII and so as many bytes. Above the cap the file
        // would be refused unread and the timing would prove nothing.
        Assert.True(sb.Length < ProgressStore.MaxFileBytes);

        // The time covers opening, one change and one save, so slow handling of the kept values on
        // either side shows up.
        var watch = Stopwatch.StartNew();
        using (var s = ProgressStore.Open(dir))
        {
            Assert.Equal(3, s.GetInt("PLAYOKSTAGE"));
            s.SetInt("PLAYOKSTAGE", 4);
            s.Save();
        }
        // a wall-clock bound, generous for a loaded machine: the quadratic reading took 12 s here
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(3), $"opening and saving took {watch.Elapsed}");
        using var saved = JsonDocument.Parse(File.ReadAllText(MainFile));
        // The 75,000 strings plus PLAYOKSTAGE: a quick run does not count if it dropped values.
        Assert.Equal(75_001, saved.RootElement.EnumerateObject().Count());
    }

    /// <summary>
    /// What the test below plants at a path the store writes to. StaleFile alone is an ordinary
    /// file that the store may drop; the others have to survive under another name. The enum is
    /// public because a public test method takes it as a parameter.
    /// </summary>
    public enum InTheWay { Folder, Fifo, StaleFile, LinkOut, LinkToFolder }

    [Theory]
    [InlineData(".lock", InTheWay.Folder)]
    [InlineData(".lock", InTheWay.Fifo)]
    [InlineData(".lock", InTheWay.LinkOut)]
    [InlineData("progress.json.tmp", InTheWay.Folder)]
    [InlineData("progress.json.tmp", InTheWay.Fifo)]
    [InlineData("progress.json.tmp", InTheWay.StaleFile)]
    [InlineData("progress.json.tmp", InTheWay.LinkOut)]
    [InlineData("progress.json.tmp", InTheWay.LinkToFolder)]
    [InlineData("progress.json.bak.tmp", InTheWay.Fifo)]
    [InlineData("progress.json.bak.tmp", InTheWay.Folder)]
    [InlineData("progress.json.bak", InTheWay.Folder)]
    public async Task Something_where_the_store_writes_is_set_aside_and_saving_goes_on(string name, InTheWay what)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(MainFile, "{\"Stage\": 1}");
        var path = Path.Combine(dir, name);
        // A neighbour of dir, not a child, so Dispose does not reach it and the finally block
        // deletes it. Its text shows later whether anything was written through a link.
        var outside = Path.Combine(dir + "-outside");
        File.WriteAllText(outside, "not the game's");
        try
        {
            switch (what)
            {
                case InTheWay.Folder:
                    // The inner folder makes the obstacle non-empty, so the check at the end can
                    // tell that it was moved with its content.
                    Directory.CreateDirectory(Path.Combine(path, "inside"));
                    break;
                case InTheWay.Fifo:
                    using (var p = Process.Start("mkfifo", path)) p.WaitForExit();
                    break;
                case InTheWay.StaleFile:
                    File.WriteAllText(path, "{\"Stage\": 9, half a sa");
                    break;
                case InTheWay.LinkOut:
                    File.CreateSymbolicLink(path, outside);
                    break;
                case InTheWay.LinkToFolder:
                    Directory.CreateSymbolicLink(path, Path.GetTempPath());
                    break;
            }

            // Run 1 reads Stage=1 and writes 2, and run 2 reads 2 and writes 3. The second run
            // shows that the way stays clear and that the lock was released.
            for (int run = 1; run <= 2; run++) // every run saves, not only the first
            {
                var save = Task.Run(() =>
                {
                    // The task body may run on another thread, so the runtime is made current
                    // there for the store's messages to reach log.
                    runtime.MakeCurrent();
                    using var s = ProgressStore.Open(dir);
                    Assert.Null(s.ReadOnlyReason);
                    Assert.Equal(run, s.GetInt("Stage"));
                    s.SetInt("Stage", run + 1);
                    return s.TrySave();
                });
                Assert.Same(save, await Task.WhenAny(save, Task.Delay(TimeSpan.FromSeconds(10)))); // else the store blocks
                // Awaiting the finished task also brings out an exception or a failed check from
                // inside it.
                Assert.True(await save);
                Assert.Equal(run + 1, ReadJson(MainFile)["Stage"]);
            }
            // The main file held 2 when the second run saved 3. This must also hold when the
            // obstacle was at the backup's own path.
            Assert.Equal(2, ReadJson(BackupFile)["Stage"]);
            Assert.Equal("not the game's", File.ReadAllText(outside));
            Assert.DoesNotContain(log.Lines, l => l.Message.Contains("cannot be written"));
            Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
            // GetFileSystemEntries, because the entry moved aside may be a folder, which GetFiles
            // would not list.
            var aside = Directory.GetFileSystemEntries(dir, name + ".aside-*");
            if (what == InTheWay.StaleFile) Assert.Empty(aside); // a half-written save of ours is dropped
            else
            {
                // One entry after two runs: the second run found nothing in the way and moved
                // nothing.
                Assert.Single(aside); // kept, under another name
                Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(path) && l.Message.Contains(aside[0]));
                if (what == InTheWay.Folder) Assert.True(Directory.Exists(Path.Combine(aside[0], "inside")));
            }
            Assert.False(File.Exists(Path.Combine(dir, "progress.json.tmp")));
        }
        finally
        {
            File.Delete(outside);
        }
    }

    [Fact]
    public void A_byte_order_mark_is_accepted()
    {
        Directory.CreateDirectory(dir);
        // The three bytes of the UTF-8 mark are put before the brace by hand. The store has to
        // skip them without calling the file damaged, so there is no log line and nothing is set
        // aside.
        File.WriteAllBytes(MainFile, Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes("{\"PLAYOKSTAGE\": 7, \"GIM1\": 1}")).ToArray());
        using var s = ProgressStore.Open(dir);
        Assert.Equal(new Dictionary<string, int> { ["GIM1"] = 1, ["PLAYOKSTAGE"] = 7 }, s.Snapshot());
        Assert.Empty(log.Lines);
        Assert.Empty(Directory.GetFiles(dir, "*.corrupt-*"));
    }

    /// <summary>
    /// Things that would hurt a plain read of the whole file: a pipe blocks until something writes
    /// to it, /dev/zero never ends, a folder cannot be read as a file, and a huge file costs
    /// memory. The store has to look at what the path is before reading it.
    /// </summary>
    public enum OddFile { Fifo, LinkToDevZero, Folder, Huge }

    [Theory]
    [InlineData(OddFile.Fifo, "pipe")]
    [InlineData(OddFile.LinkToDevZero, "character device")]
    [InlineData(OddFile.Folder, "folder")]
    [InlineData(OddFile.Huge, "larger than")]
    public async Task A_progress_path_that_is_not_a_small_regular_file_is_refused_unread(OddFile kind, string reason)
    {
        Directory.CreateDirectory(dir);
        // The value that must come back in all four cases, since the main path cannot supply one.
        File.WriteAllText(BackupFile, "{\"Stage\": 6}");
        switch (kind)
        {
            case OddFile.Fifo:
                using (var p = Process.Start("mkfifo", MainFile)) p.WaitForExit();
                break;
            case OddFile.LinkToDevZero:
                File.CreateSymbolicLink(MainFile, "/dev/zero");
                break;
            case OddFile.Folder:
                Directory.CreateDirectory(MainFile);
                break;
            case OddFile.Huge:
                // Apart from its size this is valid JSON, so nothing but the size can be the
                // reason to refuse it. A Stage of 9 below would show that it was read anyway.
                File.WriteAllText(MainFile, "{\"Stage\": 9" + new string(' ', 2 * 1024 * 1024) + "}");
                break;
        }

        var watch = Stopwatch.StartNew();
        var open = Task.Run(() => { runtime.MakeCurrent(); return ProgressStore.Open(dir); });
        Assert.Same(open, await Task.WhenAny(open, Task.Delay(TimeSpan.FromSeconds(10)))); // else opening the store hangs
        using var s = await open;
        // Stricter than the wait above: opening must not only finish but finish soon, without
        // reading much first.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), $"opening took {watch.Elapsed}");
        Assert.Equal(6, s.GetInt("Stage"));
        var error = Assert.Single(log.Lines, l => l.Level == LogLevel.Error).Message;
        // The message has to say what was found, so each case brings its own words for it.
        Assert.Contains(reason, error);
        Assert.Single(Directory.GetFileSystemEntries(dir, "progress.json.corrupt-*")); // set aside, not deleted
        s.SetInt("Stage", 7);
        // The odd entry has left the path, so an ordinary save can put a regular file there.
        s.Save();
        Assert.Equal(7, ReadJson(MainFile)["Stage"]);
    }

    [Fact]
    public void A_save_on_a_full_disk_keeps_the_progress_says_so_once_and_is_tried_again()
    {
        using var disk = new SmallDisk();
        var data = disk.PathOf("data");
        var failures = new List<string>();
        using var s = ProgressStore.Open(data);
        // Collects the SaveFailed event, so the test can count how often a failure is announced
        // apart from the log.
        s.SaveFailed += failures.Add;
        s.SetInt("Stage", 1);
        s.Save();
        s.SetInt("Stage", 2);
        s.Save();
        // Two saves were made first so that both files exist. Their bytes are compared later to
        // show that a failed save touches neither.
        var before = File.ReadAllBytes(Path.Combine(data, "progress.json"));
        var backupBefore = File.ReadAllBytes(Path.Combine(data, "progress.json.bak"));

        // Both temporary files are named, so the write of the new content and that of the backup
        // are both covered.
        disk.Fill("data/progress.json.tmp", "data/progress.json.bak.tmp");
        s.SetInt("Stage", 3);
        Assert.False(s.TrySave());
        Assert.True(s.SaveFailing);
        disk.Fill("data/progress.json.tmp", "data/progress.json.bak.tmp");
        s.SetInt("GIM1", 1);
        Assert.False(s.TrySave()); // still full: tried, and not said again

        // Two saves failed, but there is one event and one error line. SaveFailing stays set in
        // between, so a game that saves often does not repeat the message.
        Assert.Single(failures);
        var error = Assert.Single(log.Lines, l => l.Level == LogLevel.Error).Message;
        Assert.Contains(Path.Combine(data, "progress.json"), error);
        Assert.Contains("stays in memory", error);
        // A failed save does not roll memory back, which is what lets a later attempt still write
        // Stage=3 and GIM1=1.
        Assert.Equal(3, s.GetInt("Stage"));
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(data, "progress.json")));
        Assert.Equal(backupBefore, File.ReadAllBytes(Path.Combine(data, "progress.json.bak")));
        // Links are left out of the check by their LinkTarget; only real files count as
        // half-written.
        Assert.DoesNotContain(Directory.GetFiles(data, "*.tmp"), f => new FileInfo(f).LinkTarget == null); // no half-written file left

        disk.Free();
        // No value is set again after the space is freed. TrySave writes what stayed in memory,
        // clears SaveFailing and logs the recovery.
        Assert.True(s.TrySave());
        Assert.False(s.SaveFailing);
        Assert.True(log.Contains("saved to"));
        Assert.Equal(new Dictionary<string, int> { ["GIM1"] = 1, ["Stage"] = 3 }, ReadJson(Path.Combine(data, "progress.json")));
    }

    [Fact]
    public void A_read_only_folder_is_read_and_nothing_is_written()
    {
        using var disk = new SmallDisk();
        var data = disk.PathOf("data");
        // Saved and closed while the disk can still be written, so there is progress to read
        // afterwards.
        using (var s = ProgressStore.Open(data))
        {
            s.SetInt("PLAYOKSTAGE", 5);
            s.Save();
        }
        disk.MakeReadOnly();

        using (var s = ProgressStore.Open(data))
        {
            // Opening still succeeds. The reason is set on the store and not thrown, so a player
            // can go on from the saved stage.
            Assert.NotNull(s.ReadOnlyReason);
            Assert.Equal(5, s.GetInt("PLAYOKSTAGE"));
            var warning = Assert.Single(log.Lines).Message;
            Assert.Contains(Path.GetFullPath(data), warning);
            Assert.Contains("nothing is saved", warning);
            s.SetInt("PLAYOKSTAGE", 6);
            // Values can still change in memory for this session. TrySave returns false without
            // throwing, and the file keeps 5 while memory says 6.
            Assert.False(s.TrySave());
            Assert.Equal(6, s.GetInt("PLAYOKSTAGE"));
        }
        Assert.Equal(5, ReadJson(Path.Combine(data, "progress.json"))["PLAYOKSTAGE"]);
    }
}
