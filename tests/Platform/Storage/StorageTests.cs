/*
 * Tests the saved integer store and the helpers around it: backups, files set aside, the folder
 * lock, the log file and path handling. Most store tests write a prefs file by hand, open a store
 * on it and then check the values, the log and what is left on disk. Opening another store on the
 * same folder stands for a restart of the game. A file whose content cannot be used is kept aside,
 * with the backup read in its place if there is one, while a file that cannot be opened at all is
 * left alone and turns saving off.
 */
using Carrera.Platform.Log;
using Carrera.Platform.Storage;

namespace Carrera.Tests.Platform.Storage;

public sealed class StorageTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "carrera-store-" + Guid.NewGuid().ToString("N"));

    public StorageTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Values_survive_a_restart_and_missing_keys_read_as_zero()
    {
        var log = new GameLog();
        var a = new PersistentStore(_dir, log);
        Assert.Equal(0, a.GetInt("ScoreNormal"));
        Assert.Equal(-1, a.GetInt("nope", -1));
        a.SetInt("ScoreNormal", 42);
        a.SetInt("bono", -3);
        // The first store is neither closed nor flushed, so each SetInt must already have reached
        // the disk.
        var b = new PersistentStore(_dir, log);
        Assert.Equal(42, b.GetInt("ScoreNormal"));
        Assert.Equal(-3, b.GetInt("bono"));
        Assert.Empty(Directory.GetFiles(_dir, "*" + AtomicFile.TempSuffix));
        // A deletion has to be saved as well; the third store would otherwise still find the key.
        b.DeleteKey("bono");
        Assert.False(new PersistentStore(_dir, log).HasKey("bono"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{not json")]
    [InlineData("[1,2,3]")]
    [InlineData("\u0000\u0001\u0002")]
    public void An_unreadable_file_is_kept_aside_logged_and_the_store_starts_empty(string content)
    {
        // The cases are an empty file, broken JSON, valid JSON that is not an object, and control
        // characters.
        File.WriteAllText(Path.Combine(_dir, PersistentStore.FileName), content);
        var mem = new MemoryLogSink();
        var log = new GameLog();
        log.AddSink(mem);
        var s = new PersistentStore(_dir, log);
        Assert.Equal(0, s.GetInt("x"));
        Assert.True(File.Exists(Path.Combine(_dir, PersistentStore.FileName + ".corrupt")));
        Assert.Contains(mem.Entries, e => e.Level == LogLevel.Error && e.Text.StartsWith("prefs:"));
        // After the bad file is set aside, the store must be able to save again under the normal
        // name.
        s.SetInt("x", 1);
        Assert.Equal(1, new PersistentStore(_dir, log).GetInt("x"));
    }

    [Fact]
    public void A_file_saved_with_a_byte_order_mark_is_read_not_set_aside()
    {
        var path = Path.Combine(_dir, PersistentStore.FileName);
        // Some editors put this mark in front of the text. It must not make an otherwise good file
        // count as corrupt.
        File.WriteAllText(path, "{\"ScoreNormal\":42}", new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        var s = new PersistentStore(_dir, new GameLog());
        Assert.Equal(42, s.GetInt("ScoreNormal"));
        Assert.False(File.Exists(path + ".corrupt"));
    }

    [Fact]
    public void Non_integer_values_are_skipped_and_the_rest_kept()
    {
        // Besides a string and a fraction there is 99999999999, which is a whole number but above
        // the int maximum of 2147483647, so it is skipped too.
        File.WriteAllText(Path.Combine(_dir, PersistentStore.FileName), "{\"a\":1,\"b\":\"two\",\"c\":3.5,\"d\":99999999999}");
        var s = new PersistentStore(_dir, new GameLog());
        Assert.Equal(1, s.GetInt("a"));
        Assert.False(s.HasKey("b"));
        Assert.False(s.HasKey("c"));
        Assert.False(s.HasKey("d"));
    }

    private string Prefs => Path.Combine(_dir, PersistentStore.FileName);

    /// <summary>
    /// Each call acts as a fresh start with a log of its own, so entries from an earlier start
    /// cannot satisfy a later check.
    /// </summary>
    private (PersistentStore Store, MemoryLogSink Log) Open()
    {
        var mem = new MemoryLogSink();
        var log = new GameLog();
        log.AddSink(mem);
        return (new PersistentStore(_dir, log), mem);
    }

    /// <summary>The player's 77 coins and best of 500, then one value a hand edit or another tool got wrong.</summary>
    [Theory]
    [InlineData("{\"Bono\":77,\"ScoreNormal\":500,\"x\":\"500\"}")]
    [InlineData("{\"Bono\":77,\"ScoreNormal\":500,\"x\":12.5}")]
    [InlineData("{\"Bono\":77,\"ScoreNormal\":500,\"x\":{\"v\":1}}")]
    [InlineData("{\"Bono\":77,\"ScoreNormal\":500,\"x\":4294967296}")]
    public void A_value_of_the_wrong_type_is_dropped_only_after_the_file_is_kept_aside(string content)
    {
        // 4294967296 is 2 to the power of 32. Cut down to 32 bits it would be 0 and look like a
        // real value, so it has to be dropped as out of range.
        File.WriteAllText(Prefs, content);
        var (store, log) = Open();
        Assert.Equal(77, store.GetInt("Bono"));
        Assert.False(store.HasKey("x"));
        // Saving comes before the check of the kept copy, because this is the moment when the
        // dropped value would otherwise be lost for good.
        store.SetInt("Bono", 78);   // the save that rewrites the file without the dropped value
        Assert.Equal(content, File.ReadAllText(Prefs + Aside.Suffix));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Text == $"prefs: the file as it was is kept as {Prefs}{Aside.Suffix}");
    }

    [Fact]
    public void Unreadable_files_kept_aside_are_numbered_and_none_overwrites_another()
    {
        File.WriteAllText(Prefs, "{\"Bono\":77,");
        // Opened only for what loading does to the folder; the store itself is not needed.
        Open();
        File.WriteAllText(Prefs, "{\"Bono\":5,\"x\":\"y\"}");
        Open();
        File.WriteAllText(Prefs, "garbage");
        Open();
        Assert.Equal("{\"Bono\":77,", File.ReadAllText(Prefs + ".corrupt"));
        // The numbering starts at 2, since the first file kept has no number. This one has a wrong
        // value type, not broken syntax, yet it shares the same series.
        Assert.Equal("{\"Bono\":5,\"x\":\"y\"}", File.ReadAllText(Prefs + ".corrupt.2"));
        Assert.Equal("garbage", File.ReadAllText(Prefs + ".corrupt.3"));
    }

    [Theory]
    [InlineData("{\"Bono\":77,\"Bono\":0}")]
    [InlineData("{\"ScoreNormal\":500,\"Bono\":77,\"ScoreNormal\":1}")]
    public void A_key_named_twice_refuses_the_file_which_is_kept_aside(string content)
    {
        File.WriteAllText(Prefs, content);
        var (store, log) = Open();
        // The whole file is refused, not just the doubled key: in the second case Bono appears
        // once and is still not read.
        Assert.False(store.HasKey("Bono"));
        // The bad file is gone from its normal name, so the next start does not meet it again.
        Assert.False(File.Exists(Prefs));
        Assert.Equal(content, File.ReadAllText(Prefs + Aside.Suffix));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("appears twice"));
    }

    [Theory]
    [InlineData("{\"Bono\":77,\"ScoreNormal\":")]   // cut short
    [InlineData("{\"Bono\":77,\"Bono\":0}")]        // a key twice
    [InlineData("")]
    public void Each_save_keeps_the_file_before_it_as_the_backup_which_is_read_when_the_file_is_bad(string bad)
    {
        var (store, _) = Open();
        store.SetInt("ScoreNormal", 500);
        store.SetInt("Bono", 77);
        // The backup is one save behind: it holds the state before Bono was set.
        Assert.Equal("{\"ScoreNormal\":500}", File.ReadAllText(Prefs + AtomicFile.BackupSuffix));
        store.SetInt("Bono", 78);
        // Bono comes first although it was set later, so the expected text depends on the order in
        // which the store writes its keys.
        Assert.Equal("{\"Bono\":77,\"ScoreNormal\":500}", File.ReadAllText(Prefs + AtomicFile.BackupSuffix));

        File.WriteAllText(Prefs, bad);
        var (again, log) = Open();
        // Bono is 77, not 78: falling back to the backup costs the last save but no more.
        Assert.Equal((77, 500), (again.GetInt("Bono"), again.GetInt("ScoreNormal")));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Text == $"prefs: read the backup {Prefs}{AtomicFile.BackupSuffix} instead (2 values)");
        Assert.Equal(bad, File.ReadAllText(Prefs + Aside.Suffix));
        // the next save writes the file again and leaves the backup as it was
        again.SetInt("Bono", 79);
        // The main file is back in use, or this would still read 77 from the backup.
        Assert.Equal(79, Open().Store.GetInt("Bono"));
        // The save found no main file to keep, as the bad one had been set aside, so the good
        // backup was not overwritten by damaged content.
        Assert.Equal("{\"Bono\":77,\"ScoreNormal\":500}", File.ReadAllText(Prefs + AtomicFile.BackupSuffix));
    }

    [Fact]
    public void A_bad_file_and_a_bad_backup_start_an_empty_store_and_both_are_kept()
    {
        // The main file is cut short, while the backup is valid JSON with an array where an object
        // belongs. Neither gives any values.
        File.WriteAllText(Prefs, "{");
        File.WriteAllText(Prefs + AtomicFile.BackupSuffix, "[1]");
        var (store, log) = Open();
        Assert.False(store.HasKey("Bono"));
        Assert.Contains(log.Entries, e => e.Text.StartsWith($"prefs: the backup {Prefs}{AtomicFile.BackupSuffix} could not be read either"));
        store.SetInt("Bono", 1);
        Assert.Equal("{", File.ReadAllText(Prefs + Aside.Suffix));
        // Unlike the main file, the bad backup stays under its own name, and the save after it
        // does not replace it.
        Assert.Equal("[1]", File.ReadAllText(Prefs + AtomicFile.BackupSuffix));
    }

    [Fact]
    public void A_file_that_cannot_be_opened_is_left_in_place_never_written_and_reported_once()
    {
        // A folder in the file's place cannot be opened, even by root (the permission case runs in the host tests).
        Directory.CreateDirectory(Prefs);
        var (store, log) = Open();
        // Three changes follow, DeleteAll among them, to show that none tries to write and none
        // adds another error to the log.
        store.SetInt("Bono", 1);
        store.SetInt("Bono", 2);
        store.DeleteAll();
        Assert.True(Directory.Exists(Prefs));
        Assert.NotNull(store.NoSaving);
        // GetFiles does not list folders, so an empty result means that no temporary, backup or
        // set-aside file was made next to the folder standing at the name.
        Assert.Empty(Directory.GetFiles(_dir));
        var said = Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal($"prefs: {Prefs} cannot be opened (it is a folder); it is left as it is and nothing is saved to it this session", said.Text);
    }

    [Fact]
    public async Task A_pipe_in_place_of_the_file_is_kept_aside_instead_of_blocking_the_game()
    {
        if (!OperatingSystem.IsLinux()) return;
        Carrera.Tests.Robustness.HostRun.Tool("mkfifo", Prefs);
        var (store, _) = await Task.Run(Open).WaitAsync(TimeSpan.FromSeconds(20));   // a TimeoutException if it waits for a writer
        Assert.False(store.HasKey("Bono"));
        // Unlike the folder above, a pipe is moved away from the name, which leaves it free for a
        // later save.
        Assert.False(File.Exists(Prefs));
        Assert.True(File.Exists(Prefs + Aside.Suffix));
    }

    [Fact]
    public void A_store_told_not_to_save_reads_the_file_and_never_writes_it()
    {
        File.WriteAllText(Prefs, "{\"Bono\":77}");
        // The third argument is the reason for not saving; passing one makes the store read-only
        // on disk from the start.
        var store = new PersistentStore(_dir, new GameLog(), "another copy holds the folder");
        Assert.Equal(77, store.GetInt("Bono"));
        store.SetInt("Bono", 0);
        // The change still counts in memory, so the session plays on normally and only the file
        // stays as it was.
        Assert.Equal(0, store.GetInt("Bono"));
        Assert.Equal("{\"Bono\":77}", File.ReadAllText(Prefs));
    }

    [Fact]
    public void A_log_file_on_a_full_disk_says_so_once_and_closing_it_does_not_throw()
    {
        // Writes to this device fail as if the disk were full. Where it does not exist the test
        // has nothing to check.
        if (!File.Exists("/dev/full")) return;
        var sink = new FileLogSink("/dev/full");
        var log = new GameLog();
        log.AddSink(sink);
        // The failing writes must not throw out of Log, because a full disk should not stop the
        // game.
        for (int i = 0; i < 100; i++) log.Log("line " + i);
        Assert.True(sink.Broken);
        sink.Dispose();
        // A second Dispose must do no harm either, after the sink has already broken and been
        // closed.
        sink.Dispose();
    }

    [Fact]
    public void A_second_copy_gets_no_lock_on_the_data_folder_until_the_first_lets_go()
    {
        // The block ends the first hold before the later attempt below; without it the lock would
        // last until the end of the test.
        using (var first = DataFolderLock.TryTake(_dir, out _))
        {
            Assert.NotNull(first);
            // Even within one process a second attempt is refused. It returns null with a reason
            // and does not wait for the lock.
            Assert.Null(DataFolderLock.TryTake(_dir, out var why));
            Assert.Equal("another copy of the game is using it", why);
        }
        using var later = DataFolderLock.TryTake(_dir, out _);
        Assert.NotNull(later);
    }

    [Theory]
    [InlineData("prefs.json", true)]
    [InlineData("prefs.json.bak", true)]
    [InlineData("prefs.json.corrupt.2", true)]
    [InlineData("skinPelota.json", true)]
    [InlineData("skinPelota.json.tmp", true)]
    [InlineData("carrera.lock", true)]
    [InlineData("carrera.log", false)]
    [InlineData("run.crpl", false)]
    [InlineData("sub/prefs.json", false)]
    public void The_games_own_data_files_are_told_apart_from_others(string name, bool own)
    {
        // No such files are created here, so the answer rests on the path alone. Backup, temporary
        // and set-aside names count as the game's own, while the log, a recording and a prefs.json
        // in a subfolder do not.
        Assert.Equal(own, AppPaths.IsGameDataFile(_dir, Path.Combine(_dir, name)));
    }

    [Fact]
    public void The_path_join_adds_no_second_separator()
    {
        // The result uses a forward slash whether or not the base ends in one, so the same join
        // also works for web addresses.
        Assert.Equal("/a/b.json", AppPaths.Combine("/a/", "b.json"));
        Assert.Equal("/a/b.json", AppPaths.Combine("/a", "b.json"));
        Assert.Equal("http://x/music/i.ogg", AppPaths.Combine("http://x" + "/music/", "i.ogg"));
    }
}
