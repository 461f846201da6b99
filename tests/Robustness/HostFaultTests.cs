/*
 * Runs the real desktop host as a child process against damaged recordings, unwritable or
 * unreadable data, a data folder already in use and misdirected output options, then judges it by
 * exit code, output and what is left on disk. RecordingFixture makes one good recording for the
 * whole class, and Damage derives the broken ones from it. PlayerData lays down a known prefs
 * file, which later has to be found unchanged byte for byte. Replay cases mostly go through
 * HostRun.WithOwnTemp, whose fresh temporary folder must be empty once the host has exited.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Carrera.Desktop;
using Carrera.Platform;
using Carrera.Platform.Core;
using Carrera.Platform.Log;
using Carrera.Platform.Replay;
using Carrera.Platform.Storage;
using Carrera.Tests.Desktop;

namespace Carrera.Tests.Robustness;

/// <summary>One bot's run recorded by the host, shared by the damaged-recording cases.</summary>
public sealed class RecordingFixture : IDisposable
{
    /// <summary>
    /// Runs once for the class, before its first test. A failed recording throws here with the
    /// host's output, so the cases do not go on to test damage to a file that was never good.
    /// </summary>
    public RecordingFixture()
    {
        Dir = HostProcess.TempDir();
        var file = Path.Combine(Dir, "run.crpl");
        var r = HostProcess.Run(HostRun.Limit, "--headless", "--autoplay", "normal", "--frames", "600", "--seed", "5",
            "--record", file, "--data-dir", Path.Combine(Dir, "data"));
        if (r.ExitCode != 0) throw new InvalidOperationException("the recording failed: " + r.All);
        Bytes = File.ReadAllBytes(file);
    }

    public string Dir { get; }
    /// <summary>
    /// The same array is handed to every case, so a test must copy it before changing a byte, as
    /// Damage does.
    /// </summary>
    public byte[] Bytes { get; }

    public void Dispose() => Directory.Delete(Dir, recursive: true);
}

/// <summary>
/// The host against the bad files, the full disk and the second copy that used to crash it (exit 134) or make it
/// lose a stored value. Each case is the file or the condition that showed the fault, run through the real host.
/// </summary>
public sealed class HostFaultTests : IClassFixture<RecordingFixture>, IDisposable
{
    private readonly RecordingFixture _rec;
    /// <summary>
    /// xUnit builds a new instance for each test case, so this folder is fresh each time while the
    /// recording in _rec is shared.
    /// </summary>
    private readonly string _dir = HostProcess.TempDir();

    public HostFaultTests(RecordingFixture rec) => _rec = rec;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Tests compare the whole file with this text, so even a save that kept both values but
    /// changed the layout would be noticed.
    /// </summary>
    private const string Player = "{\"Bono\":77,\"ScoreNormal\":500}";

    /// <summary>A data folder holding the player's 77 coins and best of 500.</summary>
    private string PlayerData()
    {
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, PersistentStore.FileName), Player);
        return data;
    }

    /// <summary>
    /// Returns a damaged copy and leaves the shared recording alone. The checksum is the file's
    /// last part, a 32-byte SHA-256, so n - 5 falls inside it and n - 40 falls eight bytes before
    /// it starts. An unknown name throws, so a misspelt case cannot pass as an undamaged file.
    /// </summary>
    private static byte[] Damage(byte[] good, string how)
    {
        var b = (byte[])good.Clone();
        int n = b.Length;
        switch (how)
        {
            case "cut inside the header": return b[..20];
            case "cut among the frames": return b[..(n / 2)];
            case "cut before the checksum": return b[..(n - ReplayFile.ChecksumBytes)];
            case "one byte short": return b[..(n - 1)];
            case "bit flipped in the header": b[12] ^= 0x04; return b;
            case "bit flipped in a frame": b[n / 2] ^= 0x10; return b;
            case "bit flipped in the trailer": b[n - 40] ^= 0x01; return b;
            case "bit flipped in the checksum": b[n - 5] ^= 0x80; return b;
            case "frames unreadable, checksum good":
                // what no checksum can catch: a recording cut among its frames by its own writer
                var body = b[..(int)((n - ReplayFile.ChecksumBytes) * 0.6)];
                // Hashing the shortened body again makes the checksum match, so only reading the
                // frames can reveal the cut. For a file of 1000 bytes the body is 60% of 968, that
                // is 580 bytes, and the result has 612.
                return [.. body, .. SHA256.HashData(body)];
            default: throw new ArgumentException(how);
        }
    }

    [Theory]
    [InlineData("cut inside the header")]
    [InlineData("cut among the frames")]
    [InlineData("cut before the checksum")]
    [InlineData("one byte short")]
    [InlineData("bit flipped in the header")]
    [InlineData("bit flipped in a frame")]
    [InlineData("bit flipped in the trailer")]
    [InlineData("bit flipped in the checksum")]
    [InlineData("frames unreadable, checksum good")]
    public void A_damaged_recording_says_why_and_exits_2_leaving_no_temporary_folder(string how) => DamagedReplay(how, window: false);

    [WindowTheory]
    [InlineData("bit flipped in a frame")]
    [InlineData("frames unreadable, checksum good")]
    public void A_damaged_recording_replayed_in_a_window_says_why_and_exits_2(string how) => DamagedReplay(how, window: true);

    /// <summary>
    /// Shared by the headless and the window cases: writes the damaged file, replays it, and
    /// expects exit code, message and cleanup to be the same either way.
    /// </summary>
    private void DamagedReplay(string how, bool window)
    {
        var file = Path.Combine(_dir, "bad.crpl");
        File.WriteAllBytes(file, Damage(_rec.Bytes, how));
        var r = window
            ? HostRun.WithOwnTemp(out var temp, "--replay", file, "--mute")
            : HostRun.WithOwnTemp(out temp, "--headless", "--replay", file);
        Assert.True(r.ExitCode == CommandLine.BadArguments, $"exit {r.ExitCode}\n{r.All}");
        Assert.Contains($"carrera: cannot replay \"{file}\": ", r.Stderr);
        // With a good checksum the refusal can only come from the frames, so the message must say
        // after which frame; the other cases may be reported as damaged or as cut short.
        Assert.Matches(how.Contains("checksum good") ? "damaged after frame" : "damaged|cut short", r.Stderr);
        Assert.DoesNotContain("Unhandled exception", r.All);
        Assert.Empty(Directory.GetFileSystemEntries(temp));
        // Not recursive, so this too would throw if the host had left anything in the folder.
        Directory.Delete(temp);
    }

    [Fact]
    public void A_replay_refused_while_its_data_files_are_restored_leaves_no_temporary_folder()
    {
        var file = Path.Combine(_dir, "escape.crpl");
        var header = new ReplayHeader { Build = FrameDriver.BuildId, Scene = "portada", Seed = 1 };
        // The name climbs one level up, so restoring it would write beside the replay's data
        // folder instead of inside it.
        header.DataFiles["../escape.json"] = [1];
        var engine = new Engine(new EngineOptions { Prefs = new PersistentStore(), Paths = new AppPaths(_dir, _dir) });
        // The recorder is finished and disposed before the host starts, so the file is complete
        // and the refusal is due to the name it carries, not to a missing end.
        using (var rec = new ReplayRecorder(file, engine, header)) rec.Finish("x");
        var r = HostRun.WithOwnTemp(out var temp, "--headless", "--replay", file);
        Assert.True(r.ExitCode == CommandLine.BadArguments, r.All);
        Assert.Contains("outside the data folder", r.Stderr);
        Assert.Empty(Directory.GetFileSystemEntries(temp));
        Directory.Delete(temp);
    }

    [Fact]
    public void A_recording_of_a_run_killed_after_2_s_is_refused_with_exit_2()
    {
        // No frame count is passed, so nothing on the command line ends the run before the kill
        // does.
        var file = Path.Combine(_dir, "killed.crpl");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { HostProcess.HostDll, "--headless", "--autoplay", "normal", "--seed", "3", "--record", file, "--data-dir", Path.Combine(_dir, "d") })
            psi.ArgumentList.Add(a);
        using (var p = Process.Start(psi)!)
        {
            p.StandardOutput.ReadLineAsync();
            Thread.Sleep(2000);
            // A forced kill gives the host no chance to finish the recording. Waiting for the exit
            // makes sure that nothing is still writing the file when the replay opens it.
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }
        var r = HostRun.WithOwnTemp(out var temp, "--headless", "--replay", file);
        Assert.True(r.ExitCode == CommandLine.BadArguments, r.All);
        Assert.Contains("carrera: cannot replay", r.Stderr);
        Assert.Empty(Directory.GetFileSystemEntries(temp));
        Directory.Delete(temp);
    }

    [Fact]
    public void A_named_pipe_given_to_replay_is_refused_at_once_instead_of_waiting_for_a_writer()
    {
        // Elsewhere the test returns at once and passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        var pipe = Path.Combine(_dir, "pipe.crpl");
        // Opening a pipe for reading blocks until someone opens it for writing, and nobody does
        // here. A host that simply opened it would hang until HostRun.Limit and fail the test with
        // a timeout.
        HostRun.Tool("mkfifo", pipe);
        var r = HostRun.WithOwnTemp(out var temp, "--headless", "--replay", pipe);
        Assert.True(r.ExitCode == CommandLine.BadArguments, r.All);
        Assert.Contains("not a regular file", r.Stderr);
        Assert.Empty(Directory.GetFileSystemEntries(temp));
        Directory.Delete(temp);
    }

    [Theory]
    [InlineData("trap '' XFSZ; ")]   // the shell ignores SIGXFSZ for the game
    [InlineData("")]                 // the game itself must
    public void On_a_full_disk_the_saves_fail_and_are_logged_the_game_quits_cleanly_and_leaves_no_temporary_file(string trap)
    {
        if (!OperatingSystem.IsLinux()) return;
        // The player's file is written by the test process, before the limit exists. In the bash
        // command, "host" fills $0 and the dotnet command line becomes "$@"; exec then replaces
        // the shell, so the limit and any ignored signal carry over and the exit code is the
        // game's own.
        var data = PlayerData();
        // No file may grow: every write fails as on a full disk. SIGXFSZ is ignored so the write reports it
        // instead of killing the process, and the runtime's own double-mapped code memory is turned off (it
        // would need a file to grow too).
        var r = HostRun.Run(["bash", "-c", trap + "ulimit -f 0; exec \"$@\"", "host"],
            new Dictionary<string, string> { ["DOTNET_EnableWriteXorExecute"] = "0" },
            "--headless", "--autoplay", "normal", "--frames", "4000", "--seed", "2", "--data-dir", data);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.All}");
        // The limit applies to files and not to pipes, so the messages still reach the test
        // through standard error.
        Assert.Contains("[error] prefs: could not write", r.Stderr);
        Assert.Contains("[log] cannot write the log file", r.Stderr);
        Assert.DoesNotContain("[exception]", r.All);
        Assert.Equal(Player, File.ReadAllText(Path.Combine(data, PersistentStore.FileName)));
        Assert.Empty(Directory.GetFiles(data, "*" + AtomicFile.TempSuffix));
    }

    [Fact]
    public void A_prefs_file_without_read_permission_is_left_in_place_not_written_and_reported_once()
    {
        if (!OperatingSystem.IsLinux()) return;
        var data = PlayerData();
        var prefs = Path.Combine(data, PersistentStore.FileName);
        File.SetUnixFileMode(data, (UnixFileMode)0x1FF);   // rwx for all: the other user may write its log there
        // Taking every permission away makes the file unreadable while its folder stays writable,
        // so the game could still move or replace it; the checks below show that it does neither.
        File.SetUnixFileMode(prefs, UnixFileMode.None);
        // Root reads any file: the game runs as "nobody" to meet the permission.
        string[] asOther = HostRun.IsRoot ? ["setpriv", "--reuid=65534", "--regid=65534", "--clear-groups"] : [];
        var r = HostRun.Run(asOther, new Dictionary<string, string> { ["HOME"] = Path.GetTempPath(), ["DOTNET_CLI_HOME"] = Path.GetTempPath() },
            "--headless", "--autoplay", "normal", "--frames", "4000", "--seed", "2", "--data-dir", data);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.All}");
        // Assert.Single further down makes a second report of the same refusal a failure, not just
        // a missing one.
        var said = r.Stderr.Split('\n').Where(l => l.Contains("cannot be opened")).ToList();
        Assert.Equal($"[error] prefs: {prefs} cannot be opened (Access to the path '{prefs}' is denied.); it is left as it is and nothing is saved to it this session", Assert.Single(said));
        // A file replaced by a rename would normally come back with other permissions, so the mode
        // is checked before it is changed.
        Assert.Equal(UnixFileMode.None, File.GetUnixFileMode(prefs));
        // Without this a test process that is not root could not read the file back.
        File.SetUnixFileMode(prefs, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Equal(Player, File.ReadAllText(prefs));
        Assert.False(File.Exists(prefs + Aside.Suffix));
    }

    [Fact]
    public void A_second_copy_on_a_data_folder_in_use_says_so_and_runs_without_saving()
    {
        var data = PlayerData();
        var log = Path.Combine(data, HostOptions.LogFileName);
        File.WriteAllText(log, "the first copy's log\n");
        // The test process plays the first copy: it holds the lock until the method ends, so the
        // folder is in use for the host's whole run.
        using var first = DataFolderLock.TryTake(data, out _);
        Assert.NotNull(first);
        var r = HostProcess.Run(HostRun.Limit, "--headless", "--autoplay", "normal", "--frames", "4000", "--seed", "2", "--data-dir", data);
        Assert.True(r.ExitCode == 0, r.All);
        Assert.Contains($"[warning] carrera: the data folder {data}: another copy of the game is using it; this copy runs without saving anything there", r.Stderr);
        Assert.Contains("autoplay: ", r.Stdout);   // it played
        // The line above would also match a run that started no game, so zero runs is ruled out
        // separately.
        Assert.DoesNotContain("autoplay: 0 runs started", r.Stdout);
        Assert.Equal(Player, File.ReadAllText(Path.Combine(data, PersistentStore.FileName)));
        Assert.Equal("the first copy's log\n", File.ReadAllText(log));
        Assert.False(File.Exists(log + FileLogSink.PreviousSuffix));   // nor moves it aside
        Assert.False(File.Exists(Path.Combine(data, "skinPelota.json")));   // nor does it write the catalogue
        Assert.Empty(Directory.GetFiles(data, "*" + AtomicFile.TempSuffix));
    }

    [Theory]
    [InlineData("folder", "a folder stands at {lock}, where the game keeps its lock file")]
    [InlineData("link", "{lock} is a link; the game never locks through a link")]
    public void Something_other_than_a_lock_file_at_carrera_lock_is_named_and_the_game_runs_without_saving(string what, string said)
    {
        // The expected text carries {lock} because attribute arguments must be constants and the
        // path is known only at run time; it is filled in before the comparison.
        var data = PlayerData();
        var lockFile = Path.Combine(data, DataFolderLock.FileName);
        var outside = Path.Combine(_dir, "outside.txt");
        if (what == "folder") Directory.CreateDirectory(lockFile);
        else File.CreateSymbolicLink(lockFile, outside);   // dangling: taking the lock through it would make the file
        var r = HostProcess.Run(HostRun.Limit, "--headless", "--autoplay", "normal", "--frames", "2000", "--seed", "2", "--data-dir", data);
        Assert.True(r.ExitCode == 0, r.All);
        Assert.Contains($"[warning] carrera: the data folder {data}: {said.Replace("{lock}", lockFile)}", r.Stderr);
        Assert.Contains("this copy runs without saving anything there", r.Stderr);
        Assert.Equal(Player, File.ReadAllText(Path.Combine(data, PersistentStore.FileName)));
        // The link's target never existed, so finding it now would mean the host had created a
        // file through the link.
        Assert.False(File.Exists(outside));
        Assert.False(File.Exists(Path.Combine(data, HostOptions.LogFileName)));
    }

    [Fact]
    public void The_log_of_the_run_before_is_kept_as_carrera_log_1()
    {
        var data = PlayerData();
        var log = Path.Combine(data, HostOptions.LogFileName);
        // Three runs show that one older log is kept: run 22 moves the log of 21 aside, then run
        // 23 moves that of 22 over it, and 21 is gone.
        foreach (var seed in new[] { "21", "22", "23" })
            Assert.Equal(0, HostProcess.Run(HostRun.Limit, "--headless", "--frames", "5", "--seed", seed, "--data-dir", data).ExitCode);
        Assert.Contains("seed 23,", File.ReadAllText(log));
        Assert.Contains("seed 22,", File.ReadAllText(log + FileLogSink.PreviousSuffix));
        Assert.DoesNotContain("seed 21,", File.ReadAllText(log + FileLogSink.PreviousSuffix));
    }

    [Theory]
    [InlineData("--log", "prefs.json")]
    [InlineData("--record", "prefs.json")]
    [InlineData("--log", "skinPelota.json")]
    [InlineData("--record", "prefs.json.bak")]
    [InlineData("--log", "prefs.json.corrupt")]
    [InlineData("--log", "carrera.lock")]
    public void A_log_or_recording_naming_one_of_the_games_own_files_is_refused_and_the_file_is_untouched(string option, string name)
    {
        var data = PlayerData();
        var target = Path.Combine(data, name);
        // The prefs file already exists; any other name gets the same text, so one comparison at
        // the end serves every case.
        if (!File.Exists(target)) File.WriteAllText(target, Player);
        var r = HostProcess.Run(HostRun.Limit, "--headless", "--frames", "5", "--data-dir", data, option, target);
        Assert.Equal(CommandLine.BadArguments, r.ExitCode);
        Assert.Contains($"carrera: {option}: \"{target}\" is one of the game's own data files", r.Stderr);
        Assert.Equal(Player, File.ReadAllText(target));
    }

    [Fact]
    public void A_log_naming_the_recording_being_replayed_is_refused()
    {
        var file = Path.Combine(_dir, "run.crpl");
        // A copy of the shared recording, so a host that did write its log there would spoil only
        // this case.
        File.WriteAllBytes(file, _rec.Bytes);
        var r = HostRun.WithOwnTemp(out var temp, "--headless", "--replay", file, "--log", file);
        Assert.Equal(CommandLine.BadArguments, r.ExitCode);
        Assert.Contains("is the recording being replayed", r.Stderr);
        Assert.Equal(_rec.Bytes, File.ReadAllBytes(file));
        Assert.Empty(Directory.GetFileSystemEntries(temp));
        Directory.Delete(temp);
    }
}
