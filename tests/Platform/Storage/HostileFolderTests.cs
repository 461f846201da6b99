/*
 * Plants links, pipes, folders, oversized files and very long names in a temporary data folder,
 * then runs the storage, lock, replay and log code over them. Link targets lie in a second
 * temporary folder, so a write that escapes the data folder shows up as a changed or newly created
 * file there. Open stands for a game start and returns the store with the log entries its loading
 * produced. Cases that could block run on another task with a time limit, so a hang becomes a
 * failure. Tests that need links, pipes or devices return early on systems that may not offer
 * them.
 */
using System.Text;
using Carrera.Platform.Log;
using Carrera.Platform.Storage;
using Carrera.Tests.Robustness;

namespace Carrera.Tests.Platform.Storage;

/// <summary>
/// A data folder that someone else had a hand in: links planted at the names the game writes, a folder or a
/// pipe where a file belongs, a file larger than any the game makes, names as long as the file system takes.
/// Each case is the very file that made the game write outside its folder, hang, or fail to save.
/// </summary>
public sealed class HostileFolderTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so the random name gives each case a folder of its
    /// own.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "carrera-hostile-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Holds the targets of the planted links. It lies beside the data folder, not in it, so
    /// listings of the data folder do not see the targets.
    /// </summary>
    private readonly string _outside;

    public HostileFolderTests()
    {
        Directory.CreateDirectory(_dir);
        _outside = Path.Combine(Path.GetTempPath(), "carrera-outside-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_outside);
    }

    public void Dispose()
    {
        Directory.Delete(_dir, recursive: true);
        Directory.Delete(_outside, recursive: true);
    }

    private string Prefs => Path.Combine(_dir, PersistentStore.FileName);

    /// <summary>
    /// The log sink is attached before the store is built, because the store reads its file and
    /// reports problems during construction.
    /// </summary>
    private (PersistentStore Store, MemoryLogSink Log) Open()
    {
        var mem = new MemoryLogSink();
        var log = new GameLog();
        log.AddSink(mem);
        return (new PersistentStore(_dir, log), mem);
    }

    [Theory]
    [InlineData("prefs.json.tmp", true)]
    [InlineData("prefs.json.tmp", false)]        // a dangling link: the save must not create its target
    [InlineData("prefs.json.bak.tmp", true)]
    [InlineData("prefs.json.bak.tmp", false)]
    [InlineData("prefs.json.bak", true)]
    [InlineData("prefs.json.bak", false)]
    public void A_link_planted_at_a_name_the_save_writes_is_never_written_through(string name, bool targetExists)
    {
        if (OperatingSystem.IsWindows()) return;
        var target = Path.Combine(_outside, "victim");
        if (targetExists) File.WriteAllText(target, "not the game's");
        var (store, log) = Open();
        store.SetInt("Bono", 77);                    // the file the next save keeps as its backup
        // Creating a link fails if the name is taken. Even prefs.json.bak is still free here,
        // since the first save had no earlier file to keep.
        File.CreateSymbolicLink(Path.Combine(_dir, name), target);
        store.SetInt("Bono", 78);
        // The save of 78 is the first to meet the link and this one follows it, so the file must
        // end with 79 and the backup with 78.
        store.SetInt("Bono", 79);
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
        if (targetExists) Assert.Equal("not the game's", File.ReadAllText(target));
        else Assert.False(File.Exists(target));
        Assert.Equal("{\"Bono\":79}", File.ReadAllText(Prefs));
        Assert.Equal("{\"Bono\":78}", File.ReadAllText(AtomicFile.BackupPath(Prefs)));
        // Looks at the backup entry itself. Reading its text alone would not tell a regular file
        // from a link to one with the same content.
        Assert.Equal(FileKind.Regular, SafeFile.KindOf(AtomicFile.BackupPath(Prefs), followLinks: false));
        Assert.Empty(Directory.GetFileSystemEntries(_dir, "*" + AtomicFile.TempSuffix));
    }

    [Theory]
    [InlineData("folder", "a folder stands at {0}, where the game keeps its lock file")]
    [InlineData("link to a file outside", "{0} is a link; the game never locks through a link")]
    [InlineData("dangling link", "{0} is a link; the game never locks through a link")]
    [InlineData("pipe", "{0} is not a regular file (a pipe, a device or a socket)")]
    public void What_stands_at_the_lock_file_is_named_and_never_opened_through(string what, string said)
    {
        if (OperatingSystem.IsWindows()) return;
        var lockFile = Path.Combine(_dir, DataFolderLock.FileName);
        var target = Path.Combine(_outside, "victim");
        switch (what)
        {
            case "folder": Directory.CreateDirectory(lockFile); break;
            case "link to a file outside": File.WriteAllText(target, "not the game's"); File.CreateSymbolicLink(lockFile, target); break;
            case "dangling link": File.CreateSymbolicLink(lockFile, target); break;
            case "pipe": HostRun.Tool("mkfifo", lockFile); break;
        }
        using var taken = DataFolderLock.TryTake(_dir, out var why);
        Assert.Null(taken);
        // Only the beginning is compared, so the reason may go on after the part that names what
        // stands there.
        Assert.StartsWith(string.Format(System.Globalization.CultureInfo.InvariantCulture, said, lockFile), why);
        // The victim exists beforehand in one case only and must keep its text. In the others null
        // is expected, which means that no file may have been created at the target.
        Assert.Equal(what == "link to a file outside" ? "not the game's" : null, File.Exists(target) ? File.ReadAllText(target) : null);
    }

    [Fact]
    public void The_lock_is_taken_on_a_regular_lock_file_left_by_an_earlier_run()
    {
        // The mere presence of a lock file does not mean the folder is in use, so one left behind
        // by a finished or crashed run must not keep the next one out.
        File.WriteAllText(Path.Combine(_dir, DataFolderLock.FileName), "");
        using var taken = DataFolderLock.TryTake(_dir, out var why);
        Assert.NotNull(taken);
        Assert.Equal("", why);
    }

    /// <summary>Names whose temporary file ("NAME.tmp") or backup would pass the file system's 255 bytes.</summary>
    public static TheoryData<string> LongNames => new()
    {
        new string('a', 246) + ".json",              // "NAME.tmp" just fits, "NAME.bak.tmp" does not
        new string('a', 247) + ".json",              // a song file of 251 letters ("….wav"), its chart "NAME.json"
        new string('a', 250) + ".json",              // 255 bytes, as long as a name can be
        new string('é', 123) + ".json",              // 251 bytes in UTF-8, in far fewer letters
    };

    /// <summary>
    /// The first name has 246 + 5 = 251 bytes: with .tmp it reaches 255, with .bak.tmp it would
    /// need 259. The last has only 128 letters, but é takes two bytes in UTF-8, so it comes to 123
    /// * 2 + 5 = 251 bytes as well.
    /// </summary>
    [Theory]
    [MemberData(nameof(LongNames))]
    public void A_name_as_long_as_the_file_system_takes_is_written_and_backed_up_through_short_names(string name)
    {
        var path = Path.Combine(_dir, name);
        AtomicFile.WriteAllText(path, "one");
        AtomicFile.WriteAllText(path, "two");
        // The first write has nothing to back up and the second makes the backup. The third must
        // replace an existing backup, so "two" is expected there and "one" is gone.
        AtomicFile.WriteAllText(path, "three");
        Assert.Equal("three", File.ReadAllText(path));
        Assert.Equal("two", File.ReadAllText(AtomicFile.BackupPath(path)));
        // Measured in UTF-8 bytes, since a count of letters would let the é name pass while it is
        // too long on disk.
        Assert.InRange(Encoding.UTF8.GetByteCount(Path.GetFileName(AtomicFile.BackupPath(path))), 1, AtomicFile.MaxNameBytes);
        Assert.InRange(Encoding.UTF8.GetByteCount(Path.GetFileName(AtomicFile.TempPath(AtomicFile.BackupPath(path)))), 1, AtomicFile.MaxNameBytes);
        Assert.EndsWith(AtomicFile.TempSuffix, AtomicFile.TempPath(path));
        // The temporary file must share the folder of the real one, as a rename can replace a file
        // in one step only within one file system.
        Assert.Equal(_dir, Path.GetDirectoryName(AtomicFile.TempPath(path)));
        Assert.Empty(Directory.GetFiles(_dir, "*" + AtomicFile.TempSuffix));
        // Just the file and its backup remain, so the shortened names leave nothing else behind.
        Assert.Equal(2, Directory.GetFiles(_dir).Length);
    }

    [Fact]
    public void A_short_name_keeps_its_temporary_and_backup_names_beside_it()
    {
        // Names that fit are extended plainly. The planted links in this class use these exact
        // names and would miss their mark if the scheme changed.
        Assert.Equal(Prefs + ".tmp", AtomicFile.TempPath(Prefs));
        Assert.Equal(Prefs + ".bak", AtomicFile.BackupPath(Prefs));
        Assert.Equal(Prefs + ".bak.tmp", AtomicFile.TempPath(AtomicFile.BackupPath(Prefs)));
    }

    /// <summary>What stands at prefs.json (or its backup, the file being damaged): none of it is read, none blocks.</summary>
    [Theory]
    [InlineData("link to /dev/zero", false)]
    [InlineData("link to a pipe", false)]
    [InlineData("4 GB", false)]
    [InlineData("pipe", true)]
    [InlineData("link to /dev/zero", true)]
    [InlineData("4 GB", true)]
    public async Task A_file_that_is_no_store_is_treated_as_unreadable_and_the_game_goes_on(string what, bool asBackup)
    {
        if (!OperatingSystem.IsLinux()) return;
        var at = asBackup ? AtomicFile.BackupPath(Prefs) : Prefs;
        if (asBackup) File.WriteAllText(Prefs, "{\"Bono\":");   // cut short: the backup is read next
        switch (what)
        {
            case "link to /dev/zero": File.CreateSymbolicLink(at, "/dev/zero"); break;
            case "pipe": HostRun.Tool("mkfifo", at); break;
            case "link to a pipe":
                var pipe = Path.Combine(_outside, "pipe");
                HostRun.Tool("mkfifo", pipe);
                File.CreateSymbolicLink(at, pipe);
                break;
            case "4 GB":
                // Starts like a real store with Bono set to 1, so a reader that took values from
                // the beginning of the file would be caught by the HasKey check below.
                using (var big = File.Create(at))
                {
                    big.Write("{\"Bono\":1,\"x\":\""u8);
                    // The L matters: 4 << 30 in int arithmetic overflows to 0 and would leave the
                    // file empty.
                    big.SetLength(4L << 30);   // 4 GB, sparse: it costs no disk, and reading it would fill the memory
                }
                break;
        }
        // A TimeoutException if it waits for a writer or reads an endless file.
        var (store, log) = await Task.Run(Open).WaitAsync(TimeSpan.FromSeconds(10));
        // Nothing may be taken from the planted file, nor from the truncated main file in the
        // backup cases.
        Assert.False(store.HasKey("Bono"));
        // A bad backup is logged as a warning, while a bad main file is an error and is also moved
        // to a name of its own.
        if (asBackup)
            Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Text.StartsWith($"prefs: the backup {at} could not be read either (", StringComparison.Ordinal));
        else
        {
            Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Text.StartsWith($"prefs: {Prefs} could not be read (", StringComparison.Ordinal)
                && e.Text.Contains("; kept as " + Prefs + Aside.Suffix));
            // A link that was set aside is still a link. The second half looks at the link itself,
            // so the check does not depend on what it points to.
            Assert.True(File.Exists(Prefs + Aside.Suffix) || new FileInfo(Prefs + Aside.Suffix).LinkTarget != null);
        }
        store.SetInt("Bono", 5);
        // Null means that saving is still on: the bad file was dealt with and does not turn the
        // session read-only.
        Assert.Null(store.NoSaving);
        Assert.Equal("{\"Bono\":5}", File.ReadAllText(Prefs));
    }

    [Fact]
    public async Task A_recording_captures_only_the_regular_data_files_a_replay_can_carry()
    {
        if (!OperatingSystem.IsLinux()) return;
        File.WriteAllText(Prefs, "{\"Bono\":77}");
        HostRun.Tool("mkfifo", Path.Combine(_dir, "pipe.json"));
        File.CreateSymbolicLink(Path.Combine(_dir, "zero.json"), "/dev/zero");
        // 17 << 20 is 17,825,792 bytes. Only the length is set, so no data has to be written.
        using (var big = File.Create(Path.Combine(_dir, "big.json"))) big.SetLength(17 << 20);   // more than a recording carries
        var header = new Carrera.Platform.Replay.ReplayHeader();
        // Opening a pipe that has no writer can block for ever, so the capture gets ten seconds.
        var missed = await Task.Run(() => Carrera.Platform.Replay.ReplayFile.CaptureDataFiles(_dir, header)).WaitAsync(TimeSpan.FromSeconds(10));
        // Sorted before comparing, because the order in which a folder is listed is not fixed.
        Assert.Equal(["big.json", "pipe.json", "zero.json"], missed.Order(StringComparer.Ordinal));
        Assert.Equal([PersistentStore.FileName], header.DataFiles.Keys);
    }

    [Fact]
    public void The_data_folders_log_keeps_the_previous_run_as_dot_1_and_writes_through_no_link()
    {
        if (OperatingSystem.IsWindows()) return;
        var path = Path.Combine(_dir, "carrera.log");
        var target = Path.Combine(_outside, "victim");
        File.WriteAllText(target, "not the game's");
        for (int run = 1; run <= 3; run++)
        {
            // Disposed at the end of each pass, so each run's log is closed before the next run
            // moves it aside.
            using var sink = FileLogSink.KeepingPrevious(path);
            Assert.True(sink.IsOpen);
            var log = new GameLog();
            log.AddSink(sink);
            log.Log("run " + run);
        }
        Assert.EndsWith("run 3\n", File.ReadAllText(path));
        // Run 2 was moved here when run 3 opened its log, replacing run 1: just one previous log
        // is kept.
        Assert.EndsWith("run 2\n", File.ReadAllText(path + FileLogSink.PreviousSuffix));

        // links planted at both names: the old log is moved aside as a link, the new one is a file of its own
        File.Delete(path + FileLogSink.PreviousSuffix);
        // First the name the old log moves to is a link. Opening the log must replace that link,
        // not copy the old log into its target.
        File.CreateSymbolicLink(path + FileLogSink.PreviousSuffix, target);
        FileLogSink.KeepingPrevious(path).Dispose();
        File.Delete(path);
        // Now the log's own name is the link, so the next run must not append to or empty what it
        // points to.
        File.CreateSymbolicLink(path, target);
        using (var sink = FileLogSink.KeepingPrevious(path))
        {
            var log = new GameLog();
            log.AddSink(sink);
            log.Log("run 5");
        }
        // Checked once after both plantings, so a write through either link would show here.
        Assert.Equal("not the game's", File.ReadAllText(target));
        Assert.Equal(FileKind.Regular, SafeFile.KindOf(path, followLinks: false));
        Assert.EndsWith("run 5\n", File.ReadAllText(path));
        Assert.Equal(FileKind.Link, SafeFile.KindOf(path + FileLogSink.PreviousSuffix, followLinks: false));
    }
}
