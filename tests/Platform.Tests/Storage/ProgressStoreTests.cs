/*
 * Exercises a store of named integers that lives in memory and reaches progress.json only on a
 * save, with the previous file kept as progress.json.bak. Tests open a store on a private temp
 * folder, change and save it, then reopen it or read the files directly to see what really reached
 * the disk. Others plant damaged, odd or missing files first and check what is recovered, what is
 * set aside under a corrupt- name and what is logged. The last two use a small disk to make saving
 * fail.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using CatJar.Tests.Shared;

namespace CatJar.Platform.Tests.Storage;

public sealed class ProgressStoreTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "catjar-progress-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// ProgressStore.Open takes no log, so its messages arrive in the sink below through the
    /// current runtime.
    /// </summary>
    private readonly Runtime runtime = new();
    private readonly MemoryLogSink log = new();

    public ProgressStoreTests() => runtime.LogSinks.Add(log);

    public void Dispose()
    {
        runtime.Dispose();
        // The constructor does not create the folder, and some tests never use it, so it may be
        // missing here; Directory.Delete would throw.
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    private string MainFile => Path.Combine(dir, "progress.json");
    private string BackupFile => Path.Combine(dir, "progress.json.bak");

    /// <summary>
    /// Reads the file without going through the store, so a mistake shared by its reading and
    /// writing can't hide. It also throws if a value is not an integer.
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
            Assert.Equal(7, s.GetInt("Stage", 7));

            s.SetInt("Stage", 3);
            s.SetInt("Coins", -12);
            Assert.True(s.HasKey("Stage"));
            Assert.Equal(3, s.GetInt("Stage", 7));
            Assert.False(File.Exists(MainFile)); // not written before Save

            s.Save();
            // Leaving the using block disposes the store, and the check below expects 3 on disk,
            // so Dispose must not save by itself.
            s.SetInt("Stage", 4); // after the save: must not reach the disk
        }

        // Dictionaries are compared by keys and values, so the order of entries in the file does
        // not matter.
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
        Assert.Empty(ReadJson(MainFile));
    }

    [Fact]
    public void Snapshot_is_a_copy()
    {
        using var s = ProgressStore.Open(dir);
        s.SetInt("a", 1);
        // The snapshot must keep a=1 and a single entry although the store then changes a and adds
        // b.
        var snap = s.Snapshot();
        s.SetInt("a", 2);
        s.SetInt("b", 3);
        Assert.Equal(1, snap["a"]);
        Assert.Single(snap);
    }

    [Fact]
    public void Save_keeps_the_previous_file_as_the_backup()
    {
        using var s = ProgressStore.Open(dir);
        s.SetInt("Stage", 1);
        s.Save();
        // The first save finds no earlier file, so there is nothing to keep as a backup yet.
        Assert.False(File.Exists(BackupFile));
        s.SetInt("Stage", 2);
        s.Save();
        Assert.Equal(1, ReadJson(BackupFile)["Stage"]);
        Assert.Equal(2, ReadJson(MainFile)["Stage"]);
        // New content goes through a .tmp file that is renamed into place, so none may remain
        // after a good save.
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
        // Raw bytes are compared later, so even a rewrite with equal values but another layout
        // would be noticed.
        var before = File.ReadAllBytes(MainFile);

        using (var s = ProgressStore.Open(dir))
        {
            s.SetInt("Stage", 6);
            s.DeleteAll();
            s.SetInt("Other", 9);
            // The hook runs when the new content is written but not yet renamed into place.
            // Throwing there leaves the disk as a crash at that moment would: the old main file
            // plus a left-over temp file.
            s.BeforeRenameForTests = () => throw new IOException("power cut");
            // Assert.Throws wants exactly IOException, so the hook's exception must come out of
            // Save unwrapped.
            Assert.Throws<IOException>(s.Save);
        }

        Assert.Equal(before, File.ReadAllBytes(MainFile));
        using (var s = ProgressStore.Open(dir))
        {
            // Stage=6, DeleteAll and Other=9 lived only in the interrupted session, so the values
            // of the last complete save come back.
            Assert.Equal(new Dictionary<string, int> { ["Cat"] = 1, ["Stage"] = 5 }, s.Snapshot());
            // and the next save still works over the left-over temp file
            s.SetInt("Stage", 7);
            s.Save();
        }
        using (var s = ProgressStore.Open(dir)) Assert.Equal(7, s.GetInt("Stage"));
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// Each row leaves no usable Stage in the main file, whether the text as a whole or just the
    /// value is bad. For example, 99999999999 is above the int limit of 2147483647. The result is
    /// the same for all rows: Stage comes from the backup.
    /// </summary>
    [Theory]
    [InlineData("{\"Stage\": 3,")]           // cut short
    [InlineData("[1, 2, 3]")]                // not an object
    [InlineData("{\"Stage\": \"three\"}")]   // not an integer
    [InlineData("{\"Stage\": 1.5}")]
    [InlineData("{\"Stage\": 99999999999}")] // does not fit
    [InlineData("")]
    public void A_damaged_file_is_kept_aside_and_the_backup_is_used(string damaged)
    {
        using (var s = ProgressStore.Open(dir))
        {
            s.SetInt("Stage", 2);
            s.Save();
            s.SetInt("Stage", 3);
            s.Save(); // backup now holds Stage=2
        }
        File.WriteAllText(MainFile, damaged);

        using (var s = ProgressStore.Open(dir))
        {
            Assert.Equal(2, s.GetInt("Stage"));
            // The part of the name after corrupt- is not fixed, so the file is found by pattern;
            // Assert.Single also proves that one copy was made.
            var aside = Assert.Single(Directory.GetFiles(dir, "progress.json.corrupt-*"));
            Assert.Equal(damaged, File.ReadAllText(aside));
            // The damaged file is moved, not copied, so there is no main file until the next save.
            Assert.False(File.Exists(MainFile));
            Assert.Equal(2, ReadJson(BackupFile)["Stage"]);
            var error = Assert.Single(log.Lines, l => l.Level == LogLevel.Error).Message;
            Assert.Contains(MainFile, error);
            Assert.Contains(aside, error);
            Assert.Contains(BackupFile, error);

            // the player saves: the recovered values become the file again, the backup is untouched
            s.SetInt("Stage", 4);
            s.Save();
            Assert.Equal(4, ReadJson(MainFile)["Stage"]);
            // The save found no main file to turn into a backup, so the backup still holds 2. Had
            // the damaged file stayed in place, it could have replaced the one good copy.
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
            // Without a filter this covers the whole log: both damaged files are reported in a
            // single error, with no extra lines.
            Assert.Equal(LogLevel.Error, Assert.Single(log.Lines).Level);
            s.SetInt("Stage", 1);
            s.Save();
        }
        using (var s = ProgressStore.Open(dir)) Assert.Equal(1, s.GetInt("Stage"));
        // Opening again finds a good main file, so nothing more is set aside and the count stays
        // at one for the main file and one for the backup.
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
            // The file is spoiled while the store is open, after the check made on opening. Save
            // therefore can't assume that the main file is still what it wrote last. The backup
            // must stay at Stage=1 rather than take in the garbage, and the new main file gets
            // Stage=3.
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
        // Opening and closing a store creates the folder but no progress file; that takes a save.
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
        // The values were recovered and no file is damaged, so this is a warning, not an error.
        Assert.Equal(LogLevel.Warning, Assert.Single(log.Lines).Level);
    }

    [Fact]
    public void A_second_copy_on_the_same_folder_is_refused_until_the_first_closes()
    {
        // There is no using here because the test must close this store halfway through, while the
        // folder is still needed.
        var first = ProgressStore.Open(dir);
        first.SetInt("Stage", 1);
        first.Save();

        var e = Assert.Throws<ProgressStoreLockedException>(() => ProgressStore.Open(dir));
        Assert.Contains("another copy of CatJar is using", e.Message);
        // The message gives the full path, so the reader can tell which folder is in use even if a
        // relative one was passed.
        Assert.Contains(Path.GetFullPath(dir), e.Message);

        first.Dispose();
        // A closed store has given up its hold on the folder, so Save must throw rather than write
        // over what a newer owner has stored.
        Assert.Throws<ObjectDisposedException>(first.Save);
        using var second = ProgressStore.Open(dir);
        Assert.Equal(1, second.GetInt("Stage"));
    }

    [Fact]
    public void A_damaged_backup_without_its_main_file_is_set_aside_not_overwritten()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(BackupFile, "{\"Stage\": ");

        using (var s = ProgressStore.Open(dir))
        {
            Assert.Empty(s.Snapshot());
            // The backup is moved away even though there is no main file; left in place, it would
            // be lost when a later save makes a new backup.
            var aside = Assert.Single(Directory.GetFiles(dir, "progress.json.bak.corrupt-*"));
            Assert.Equal("{\"Stage\": ", File.ReadAllText(aside));
            var error = Assert.Single(log.Lines, l => l.Level == LogLevel.Error).Message;
            Assert.Contains(BackupFile, error);
            Assert.Contains(aside, error);
            s.SetInt("Stage", 1);
            // Two saves are needed to get a backup: this one creates the main file with Stage=1,
            // and the next moves that into the backup and writes Stage=2.
            s.Save();
            s.SetInt("Stage", 2);
            s.Save(); // a new backup is made from the good file; the damaged one stays aside
        }
        Assert.Equal("{\"Stage\": ", File.ReadAllText(Assert.Single(Directory.GetFiles(dir, "progress.json.bak.corrupt-*"))));
        Assert.Equal(1, ReadJson(BackupFile)["Stage"]);
    }

    /// <summary>
    /// In the third row PLAYOKSTAGE and GIM21 have bad values and are filled from the backup as 2
    /// and 1, while GIM7=1 comes from the main file. GIM3 is only in the backup and is not
    /// expected: the backup fills in keys whose value was bad, not keys the main file lacks. In the
    /// first two rows there is no backup, so the bad keys simply vanish.
    /// </summary>
    public static TheoryData<string, string, string[], string[]> PartlyBadFiles() => new()
    {
        // file, backup ("" for none), keys kept as "key=value", keys named as dropped
        { "{\"PLAYOKSTAGE\": 4, \"GIM1\": \"one\", \"GIM7\": 1.5, \"GIM14\": null}", "", new[] { "PLAYOKSTAGE=4" }, new[] { "GIM1", "GIM7", "GIM14" } },
        { "{\"PLAYOKSTAGE\": 99999999999, \"GIM1\": 1}", "", new[] { "GIM1=1" }, new[] { "PLAYOKSTAGE" } },
        { "{\"PLAYOKSTAGE\": [3], \"GIM7\": 1, \"GIM21\": true}", "{\"PLAYOKSTAGE\": 2, \"GIM21\": 1, \"GIM3\": 1}", new[] { "PLAYOKSTAGE=2", "GIM7=1", "GIM21=1" }, new[] { "PLAYOKSTAGE", "GIM21" } },
    };

    [Theory]
    [MemberData(nameof(PartlyBadFiles))]
    public void One_bad_value_costs_only_its_key_and_the_backup_fills_it_in(string file, string backup, string[] kept, string[] dropped)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(MainFile, file);
        if (backup != "") File.WriteAllText(BackupFile, backup);

        // Turns "GIM1=1" into key GIM1 with value 1, so the rows can stay plain strings.
        var expected = kept.Select(k => k.Split('=')).ToDictionary(p => p[0], p => int.Parse(p[1]));
        using (var s = ProgressStore.Open(dir))
        {
            Assert.Equal(expected, s.Snapshot());
            var aside = Assert.Single(Directory.GetFiles(dir, "progress.json.corrupt-*"));
            Assert.Equal(file, File.ReadAllText(aside)); // the whole file is kept, bad values and all
            var error = Assert.Single(log.Lines, l => l.Level == LogLevel.Error).Message;
            // The quotes matter: a bare GIM1 would also be found inside GIM14.
            foreach (var k in dropped) Assert.Contains($"'{k}'", error);
            Assert.Contains(aside, error);
            Assert.True(s.HasUnsavedChanges); // the game's exit saves them even if nothing else changes
            s.Save();
        }
        // Reopening shows that the repaired values were written out and now load without help from
        // the backup.
        using (var s = ProgressStore.Open(dir)) Assert.Equal(expected, s.Snapshot());
    }

    [Fact]
    public void A_byte_order_mark_is_accepted()
    {
        Directory.CreateDirectory(dir);
        // Puts the three UTF-8 mark bytes in front of the opening brace, as some text editors do.
        // The file must load as usual, with no log line and nothing set aside.
        File.WriteAllBytes(MainFile, Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes("{\"PLAYOKSTAGE\": 7, \"GIM1\": 1}")).ToArray());
        using var s = ProgressStore.Open(dir);
        Assert.Equal(new Dictionary<string, int> { ["GIM1"] = 1, ["PLAYOKSTAGE"] = 7 }, s.Snapshot());
        Assert.Empty(log.Lines);
        Assert.Empty(Directory.GetFiles(dir, "*.corrupt-*"));
    }

    public enum OddFile { Fifo, LinkToDevZero, Folder, Huge }

    /// <summary>
    /// Reading these without a check could go wrong in different ways: a pipe with no writer
    /// blocks, /dev/zero never ends, a folder can't be read as a file, and a huge file costs time
    /// and memory. The second argument is the wording the error must contain.
    /// </summary>
    [Theory]
    [InlineData(OddFile.Fifo, "pipe")]
    [InlineData(OddFile.LinkToDevZero, "character device")]
    [InlineData(OddFile.Folder, "folder")]
    [InlineData(OddFile.Huge, "larger than")]
    public async Task A_progress_path_that_is_not_a_small_regular_file_is_refused_unread(OddFile kind, string reason)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(BackupFile, "{\"Stage\": 6}");
        switch (kind)
        {
            case OddFile.Fifo:
                // Runs the mkfifo tool, so this needs a Unix-like system. Waiting for it to exit
                // ensures that the pipe exists before the store is opened.
                using (var p = Process.Start("mkfifo", MainFile)) p.WaitForExit();
                break;
            case OddFile.LinkToDevZero:
                File.CreateSymbolicLink(MainFile, "/dev/zero");
                break;
            case OddFile.Folder:
                Directory.CreateDirectory(MainFile);
                break;
            case OddFile.Huge:
                // The padding is legal JSON whitespace, so the file would parse as Stage=9.
                // Getting 6 from the backup below proves that it was refused for its size of over
                // 2 MiB.
                File.WriteAllText(MainFile, "{\"Stage\": 9" + new string(' ', 2 * 1024 * 1024) + "}");
                break;
        }

        var watch = Stopwatch.StartNew();
        // Opening runs on a pool thread so that a blocked read can't hang the test itself. The
        // runtime is made current there so that the store's messages still reach the log.
        var open = Task.Run(() => { runtime.MakeCurrent(); return ProgressStore.Open(dir); });
        // WhenAny returns the task that finishes first; if that is the delay, Assert.Same fails.
        // Ten seconds catches a hang, and the five-second check below catches an open that is
        // merely slow.
        Assert.Same(open, await Task.WhenAny(open, Task.Delay(TimeSpan.FromSeconds(10)))); // else opening the store hangs
        using var s = await open;
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), $"opening took {watch.Elapsed}");
        Assert.Equal(6, s.GetInt("Stage"));
        var error = Assert.Single(log.Lines, l => l.Level == LogLevel.Error).Message;
        Assert.Contains(reason, error);
        // Lists entries of any kind, since GetFiles would miss the folder case.
        Assert.Single(Directory.GetFileSystemEntries(dir, "progress.json.corrupt-*")); // set aside, not deleted
        s.SetInt("Stage", 7);
        s.Save();
        Assert.Equal(7, ReadJson(MainFile)["Stage"]);
    }

    [Fact]
    public void A_save_on_a_full_disk_keeps_the_progress_says_so_once_and_is_tried_again()
    {
        using var disk = new SmallDisk();
        var data = disk.PathOf("data");
        var failures = new List<string>();
        // Declared after the disk, so it is disposed first and the store is closed before its disk
        // goes away.
        using var s = ProgressStore.Open(data);
        s.SaveFailed += failures.Add;
        s.SetInt("Stage", 1);
        s.Save();
        // A second save is needed so that both a main file and a backup exist to compare after the
        // failures.
        s.SetInt("Stage", 2);
        s.Save();
        var before = File.ReadAllBytes(Path.Combine(data, "progress.json"));
        var backupBefore = File.ReadAllBytes(Path.Combine(data, "progress.json.bak"));

        disk.Fill("data/progress.json.tmp", "data/progress.json.bak.tmp");
        s.SetInt("Stage", 3);
        Assert.False(s.TrySave());
        Assert.True(s.SaveFailing);
        disk.Fill("data/progress.json.tmp", "data/progress.json.bak.tmp");
        s.SetInt("GIM1", 1);
        Assert.False(s.TrySave()); // still full: tried, and not said again

        // Two failed tries give one event and one error. SaveFailing stays true in between, and
        // only a later success clears it.
        Assert.Single(failures);
        var error = Assert.Single(log.Lines, l => l.Level == LogLevel.Error).Message;
        Assert.Contains(Path.Combine(data, "progress.json"), error);
        Assert.Contains("stays in memory", error);
        Assert.Equal(3, s.GetInt("Stage"));
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(data, "progress.json")));
        Assert.Equal(backupBefore, File.ReadAllBytes(Path.Combine(data, "progress.json.bak")));
        // Links are left out by the LinkTarget test, so just regular .tmp files count as
        // left-overs of the failed saves.
        Assert.DoesNotContain(Directory.GetFiles(data, "*.tmp"), f => new FileInfo(f).LinkTarget == null); // no half-written file left

        disk.Free();
        // Nothing was set since the last failure, yet this try writes both pending changes,
        // Stage=3 and GIM1=1.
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
        using (var s = ProgressStore.Open(data))
        {
            s.SetInt("PLAYOKSTAGE", 5);
            s.Save();
        }
        disk.MakeReadOnly();

        using (var s = ProgressStore.Open(data))
        {
            Assert.NotNull(s.ReadOnlyReason);
            Assert.Equal(5, s.GetInt("PLAYOKSTAGE"));
            // Covers the log of both opens, so the first one, on a writable disk, must have logged
            // nothing.
            var warning = Assert.Single(log.Lines).Message;
            Assert.Contains(Path.GetFullPath(data), warning);
            Assert.Contains("nothing is saved", warning);
            s.SetInt("PLAYOKSTAGE", 6);
            // TrySave reports failure by returning false instead of throwing. The new value 6
            // stays readable in memory while the file keeps 5.
            Assert.False(s.TrySave());
            Assert.Equal(6, s.GetInt("PLAYOKSTAGE"));
        }
        Assert.Equal(5, ReadJson(Path.Combine(data, "progress.json"))["PLAYOKSTAGE"]);
    }
}
