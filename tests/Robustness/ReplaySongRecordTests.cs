using Carrera.Desktop;
using Carrera.Game.MusicMode.Songs;
using Carrera.Game.Scenes.Proof6;
using Carrera.Platform;
using Carrera.Platform.Core;
using Carrera.Platform.Replay;
using Carrera.Platform.Storage;
using Carrera.Tests.Desktop;

namespace Carrera.Tests.Robustness;

/// <summary>
/// Sealed recordings whose song record names a file of someone else's choosing: a device or a pipe (which hung
/// the replay), a secret file of the system (which it opened and hashed), a way out of the songs folder. Each is
/// refused with the reason and exit code 2 before anything is opened, and before the replay's data folder is made.
/// </summary>
public sealed class ReplaySongRecordTests : IDisposable
{
    private readonly string _dir = HostProcess.TempDir();

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>The player's songs folder, in the data folder the host takes by default under <see cref="Env"/>.</summary>
    private string Songs => SongLibrary.FolderIn(Path.Combine(_dir, "xdg", "carrera"));

    private static string Assets => Path.Combine(Path.GetDirectoryName(HostProcess.HostDll)!, "assets");

    private Dictionary<string, string> Env(string temp) => new() { ["XDG_DATA_HOME"] = Path.Combine(_dir, "xdg"), ["TMPDIR"] = temp };

    private string Recording(SongRecord song)
    {
        var file = Path.Combine(_dir, "song.crpl");
        var header = new ReplayHeader { Build = FrameDriver.BuildId, Scene = Proof6Scene.SceneName, Seed = 1, Options = song.AppendTo("") };
        var engine = new Engine(new EngineOptions { Prefs = new PersistentStore(), Paths = new AppPaths(_dir, _dir) });
        using (var rec = new ReplayRecorder(file, engine, header)) rec.Finish("x");
        return file;
    }

    private HostProcess.Result Replay(string file, out string temp)
    {
        temp = Path.Combine(_dir, "tmp");
        Directory.CreateDirectory(temp);
        return HostRun.Run([], Env(temp), "--headless", "--replay", file);
    }

    [Theory]
    [InlineData("songs", "/dev/zero", "the song file \"/dev/zero\" in {songs}, which is a rooted path, not a name inside its folder")]
    [InlineData("", "/dev/zero", "the song file \"/dev/zero\", outside the songs folder {songs} and the assets {assets}")]
    [InlineData("", "{outside}/pipe.wav", "the song file \"{outside}/pipe.wav\", outside the songs folder")]
    [InlineData("", "/etc/shadow", "the song file \"/etc/shadow\", outside the songs folder")]
    [InlineData("assets", "/etc/shadow", "the song file \"/etc/shadow\" in {assets}, which is a rooted path")]
    [InlineData("songs", "../../../../../../../../etc/shadow", "which climbs out of its folder with \"..\"")]
    [InlineData("songs", "sub/../../secret.wav", "which climbs out of its folder with \"..\"")]
    [InlineData("songs", "leak.wav", "the song file \"leak.wav\" in {songs}, which leads out of its folder through a link")]
    [InlineData("songs", "up/secret.wav", "the song file \"up/secret.wav\" in {songs}, which leads out of its folder through a link")]
    [InlineData("songs", "pipe.wav", "the song file {songs}/pipe.wav is not a regular file (a pipe, a device or a socket)")]
    [InlineData("elsewhere", "x.wav", "puts the song file in \"elsewhere\", which is neither \"songs\" nor \"assets\"")]
    public void A_recording_whose_song_lies_outside_the_songs_folder_and_the_assets_is_refused_with_exit_2(string folder, string audio, string said)
    {
        if (!OperatingSystem.IsLinux()) return;
        var outside = Path.Combine(_dir, "outside");
        Directory.CreateDirectory(outside);
        Directory.CreateDirectory(Songs);
        File.WriteAllText(Path.Combine(outside, "secret.wav"), "not the game's");
        HostRun.Tool("mkfifo", Path.Combine(outside, "pipe.wav"));
        HostRun.Tool("mkfifo", Path.Combine(Songs, "pipe.wav"));
        File.CreateSymbolicLink(Path.Combine(Songs, "leak.wav"), "/etc/shadow");
        File.CreateSymbolicLink(Path.Combine(Songs, "up"), outside);
        string Fill(string s) => s.Replace("{songs}", Songs).Replace("{assets}", Assets).Replace("{outside}", outside);

        var file = Recording(new SongRecord
        {
            name = "x",
            audioIn = folder,
            audio = Fill(audio),
            audioSha256 = new string('0', 64),
            chartIn = SongRecord.InSongs,
            chart = "x.json",
            chartSha256 = new string('0', 64),
        });
        var r = Replay(file, out var temp);   // a TimeoutException if it waits on a pipe or reads a device
        Assert.True(r.ExitCode == CommandLine.BadArguments, $"exit {r.ExitCode}\n{r.All}");
        Assert.Contains($"carrera: cannot replay \"{file}\": ", r.Stderr);
        Assert.Contains(Fill(said), r.Stderr);
        Assert.DoesNotContain("Unhandled exception", r.All);
        Assert.Empty(Directory.GetFileSystemEntries(temp));   // refused before the replay's data folder was made
    }

    [Fact]
    public void A_recordings_chart_is_held_to_the_same_folders()
    {
        if (!OperatingSystem.IsLinux()) return;
        var file = Recording(new SongRecord
        {
            name = "Imposible",
            bundled = true,
            audioIn = SongRecord.InAssets,
            audio = "music/imposible.ogg",
            audioSha256 = ChartJob.HashFile(Path.Combine(Assets, "music", "imposible.ogg")),
            chartIn = SongRecord.InAssets,
            chart = "/etc/passwd",
            chartSha256 = new string('0', 64),
        });
        var r = Replay(file, out _);
        Assert.True(r.ExitCode == CommandLine.BadArguments, $"exit {r.ExitCode}\n{r.All}");
        Assert.Contains($"its song record names the chart \"/etc/passwd\" in {Assets}, which is a rooted path", r.Stderr);
    }

    [Fact]
    public void An_older_record_naming_the_bundled_song_by_its_full_path_in_the_assets_is_still_played()
    {
        if (!OperatingSystem.IsLinux()) return;
        var audio = Path.Combine(Assets, "music", "imposible.ogg");
        var chart = Path.Combine(Assets, "imposible.json");
        var file = Recording(new SongRecord
        {
            name = "Imposible",
            bundled = true,
            audio = audio,                   // as records were kept before the folders: full paths, no folder
            audioSha256 = ChartJob.HashFile(audio),
            chart = chart,
            chartSha256 = ChartJob.HashFile(chart),
        });
        var r = Replay(file, out _);
        // It plays: a recording of no frames with a made-up digest comes out different, not refused.
        Assert.DoesNotContain("cannot replay", r.Stderr);
        Assert.Contains("replay: differs from the recording after 0 frames", r.All);
    }
}
