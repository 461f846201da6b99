/*
 * Records runs with the real host, plays them back in a second process and relies on the host's
 * own verdict that both were identical. Recording and replay share only the file: the replay
 * command gives no seed, scene or data folder. The remaining tests hand the host recordings or
 * option pairs it must refuse, and check the exit code and the reason on stderr.
 */
using Carrera.Desktop;
using Carrera.Platform;
using Carrera.Platform.Core;
using Carrera.Platform.Replay;
using Carrera.Platform.Storage;

namespace Carrera.Tests.Desktop;

/// <summary>The host records a bot's run and plays it back, headless; replays it cannot honour exit with 2.</summary>
public class HostReplayTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    [Fact]
    public void An_autoplayed_run_recorded_by_the_host_replays_identically()
    {
        var dir = HostProcess.TempDir();
        var file = Path.Combine(dir, "run.crpl");
        var rec = HostProcess.Run(Limit, "--headless", "--autoplay", "normal", "--frames", "5000", "--seed", "11",
            "--record", file, "--data-dir", Path.Combine(dir, "data"));
        Assert.True(rec.ExitCode == 0, rec.All);
        Assert.Contains("replay recorded: 5000 frames", rec.Stdout);
        Assert.Contains("autoplay: 1 runs started", rec.Stdout); // the bot reached the track

        var data = Path.Combine(dir, "data");
        // Taken after the recording and before the replay, so an equal digest afterwards shows
        // that the replay left this folder as it was.
        var before = ReplayFile.Digest(Array.Empty<string>(), data);
        var play = HostProcess.Run(Limit, "--headless", "--replay", file);
        Assert.True(play.ExitCode == 0, play.All);
        Assert.Contains("replay: identical to the recording (5000 frames", play.Stdout);
        // the player's own data folder was never touched by the replay
        Assert.Equal(before, ReplayFile.Digest(Array.Empty<string>(), data));
    }

    /// <summary>
    /// A song played through by the bot files a record dated by the machine's clock; the recording keeps that date,
    /// so its replay files the very same record and comes out identical.
    /// </summary>
    [Fact]
    public void A_recorded_song_files_a_dated_record_and_its_replay_files_the_same()
    {
        var dir = HostProcess.TempDir();
        var file = Path.Combine(dir, "song.crpl");
        var data = Path.Combine(dir, "data");
        // The record's date is in whole seconds, so it is bracketed by the clock read before the
        // run and again after it.
        long before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var rec = HostProcess.Run(Limit, "--headless", "--scene", "proof_6", "--autoplay", "normal", "--frames", "7200", "--seed", "4",
            "--record", file, "--data-dir", data, "--verbose");
        Assert.True(rec.ExitCode == 0, rec.All);
        Assert.Contains("records: imposible (normal), grade ", rec.Stdout);
        // The book is opened afresh from the data folder, which proves the record reached the
        // disk. Assert.Single also fails if the run was filed twice.
        var book = new Carrera.Game.Records.RecordBook(data, null);
        var run = Assert.Single(book.Top("imposible", Carrera.Game.MusicMode.Charts.ChartDensity.Normal));
        Assert.InRange(run.date, before, DateTimeOffset.UtcNow.ToUnixTimeSeconds());

        var play = HostProcess.Run(Limit, "--headless", "--replay", file);
        Assert.True(play.ExitCode == 0, play.All);
        // No frame count is given here, unlike in the test above, so only the verdict is matched.
        Assert.Contains("replay: identical to the recording (", play.Stdout);
    }

    [Fact]
    public void A_replay_from_another_build_or_a_damaged_one_exits_2_with_the_reason()
    {
        var dir = HostProcess.TempDir();
        var foreign = Path.Combine(dir, "foreign.crpl");
        var engine = new Engine(new EngineOptions { Prefs = new PersistentStore(), Paths = new AppPaths(dir, dir) });
        // The recorder is used in this process because its header can then name a build that is
        // not the host's. Leaving the using block closes the file before the host opens it.
        using (var rec = new ReplayRecorder(foreign, engine, new ReplayHeader { Build = "someone-else", Scene = "portada", Seed = 1 }))
            rec.Finish("x");
        var r = HostProcess.Run(Limit, "--headless", "--replay", foreign);
        Assert.Equal(CommandLine.BadArguments, r.ExitCode);
        Assert.Contains("recorded by another build of the game", r.Stderr);

        var cut = Path.Combine(dir, "cut.crpl");
        // Keeping only the first nine bytes leaves a recording that breaks off early, which must
        // be refused with a message rather than crash the host.
        File.WriteAllBytes(cut, File.ReadAllBytes(foreign)[..9]);
        r = HostProcess.Run(Limit, "--headless", "--replay", cut);
        Assert.Equal(CommandLine.BadArguments, r.ExitCode);
        Assert.Contains("cannot replay", r.Stderr);
    }

    /// <summary>
    /// The rows are an unknown difficulty, a replay asked to record at the same time, and a replay
    /// given a seed.
    /// </summary>
    [Theory]
    [InlineData("--autoplay", "rapido")]
    [InlineData("--replay", "x.crpl", "--record", "y.crpl")]
    [InlineData("--replay", "x.crpl", "--seed", "3")]
    public void Conflicting_replay_options_are_refused(params string[] args)
    {
        var dir = HostProcess.TempDir();
        // The file exists, so the refusal cannot come from a missing replay.
        File.WriteAllBytes(Path.Combine(dir, "x.crpl"), new byte[] { 1 });
        var full = new List<string> { "--headless", "--data-dir", dir };
        // Only the file names are moved into the temporary folder: "x.crpl" becomes a full path,
        // while "--seed" and "3" pass unchanged.
        foreach (var a in args) full.Add(a.EndsWith(".crpl") ? Path.Combine(dir, a) : a);
        var r = HostProcess.Run(Limit, full.ToArray());
        Assert.Equal(CommandLine.BadArguments, r.ExitCode);
        Assert.StartsWith("carrera: ", r.Stderr);
    }
}
