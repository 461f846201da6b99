using System.Text;
using Carrera.Desktop;
using Carrera.Game.Ball;
using Carrera.Game.MusicMode;
using Carrera.Game.MusicMode.Charts;
using Carrera.Game.MusicMode.Songs;
using Carrera.Game.Scenes.Proof6;
using Carrera.Game.Session;
using Carrera.Game.UI;
using Carrera.Platform.Input;
using Carrera.Platform.Log;
using Carrera.Platform.Storage;
using Carrera.Platform.UI;
using Carrera.Tests.Desktop;
using Carrera.Tests.Game.Music.Songs;

namespace Carrera.Tests.Robustness;

/// <summary>
/// The player's songs folder holding what is not a song or a chart: a pipe or a device where a song or its chart
/// should be, a folder that will not take a chart, a song too large for memory, a name that holds a newline. Each
/// case is the very file that hung or stopped the list, the job or <c>--song</c>.
/// </summary>
[Collection(GameStateCollection.Name)]
public sealed class SongFileTests : IDisposable
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

    private readonly string _dir = HostProcess.TempDir();
    private readonly List<string> _pipes = new();

    public SongFileTests() => Directory.CreateDirectory(Songs);

    public void Dispose()
    {
        if (!OperatingSystem.IsWindows() && Directory.Exists(Songs)) File.SetUnixFileMode(Songs, (UnixFileMode)0x1FF);
        Directory.Delete(_dir, recursive: true);
    }

    private string Data => Path.Combine(_dir, "data");
    private string Songs => SongLibrary.FolderIn(Data);

    private string AddSong(string file, float seconds = 12f)
    {
        var path = Path.Combine(Songs, file);
        SongSignals.WriteWav(path, SongSignals.Bursts(seconds, SongSignals.Regular(0.5f, 0.5f, seconds - 0.5f), pitches: [220f, 880f, 3000f]));
        return path;
    }

    /// <summary>Puts <paramref name="what"/> at <paramref name="path"/>.</summary>
    private void Plant(string path, string what)
    {
        switch (what)
        {
            case "a pipe":
                HostRun.Tool("mkfifo", path);
                _pipes.Add(path);
                break;
            case "a link to a pipe":
                HostRun.Tool("mkfifo", path + ".pipe");
                _pipes.Add(path + ".pipe");
                File.CreateSymbolicLink(path, path + ".pipe");
                break;
            case "a link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "a link to /dev/urandom": File.CreateSymbolicLink(path, "/dev/urandom"); break;
            case "a folder": Directory.CreateDirectory(path); break;
            default: throw new ArgumentException(what);
        }
    }

    /// <summary>A reader stuck opening a pipe is let go: something opens it for writing and closes it.</summary>
    private static void Release(string pipe)
    {
        if (SafeFile.KindOf(pipe) != FileKind.Special) return;
        var writer = Task.Run(() => { using var w = new FileStream(pipe, FileMode.Open, FileAccess.Write); });
        writer.Wait(TimeSpan.FromSeconds(1));
    }

    /// <summary>Runs <paramref name="work"/>, which must end within <see cref="Bound"/> instead of hanging.</summary>
    private T Within<T>(Func<T> work)
    {
        var task = Task.Run(work);
        if (!task.Wait(Bound))
        {
            foreach (var p in _pipes) Release(p);
            Assert.Fail($"still running after {Bound.TotalSeconds:0} s");
        }
        return task.Result;
    }

    private static string NotRegular(string what) => what == "a folder" ? "is a folder, not a file" : "is not a regular file (a pipe, a device or a socket)";

    [Theory]
    [InlineData("a pipe")]
    [InlineData("a link to a pipe")]
    [InlineData("a link to /dev/zero")]
    [InlineData("a link to /dev/urandom")]
    [InlineData("a folder")]
    public void A_chart_that_is_not_a_file_refuses_its_song_with_the_reason_and_the_list_opens(string what)
    {
        AddSong("x.wav");
        var chart = Path.Combine(Songs, "x.json");
        Plant(chart, what);
        var (open, name, detail, choosable, lines) = Within(() =>
        {
            using var h = new GameHarness("portada", dataDir: Data, prefs: GameHarness.ReturningPlayer);
            h.Step(3);
            h.ClickButton("botonMusica");
            h.Step();
            var panel = h.Get<SongListPanel>();
            return (panel.IsOpen, panel.rowNames[1].text, panel.rowDetails[1].text, panel.rows[1].interactable, h.Lines.ToList());
        });
        Assert.True(open);
        Assert.Contains("songs: list opened", lines);
        Assert.Equal("x", name);
        Assert.StartsWith("its chart x.json cannot be read: it ", detail);
        Assert.False(choosable);
        Assert.Contains($"songs: the chart {chart} cannot be read ({NotRegular(what)}); x cannot be played until it is a file", lines);
        // The player's thing is left where it is, as it is.
        Assert.Equal(what == "a folder" ? FileKind.Folder : what == "a pipe" ? FileKind.Special : FileKind.Link, SafeFile.KindOf(chart, followLinks: false));
        var entry = SongLibrary.Scan(new AppPaths(GameHarness.RepoAssets, Data)).Find("x")!;
        Assert.Equal($"its chart x.json cannot be read: it {NotRegular(what)}", entry.Reason);
    }

    [Theory]
    [InlineData("a pipe")]
    [InlineData("a link to a pipe")]
    [InlineData("a link to /dev/zero")]
    public void An_instruction_file_that_is_not_a_file_gives_the_music_scene_an_empty_list(string what)
    {
        var assets = Path.Combine(_dir, "assets");
        Directory.CreateDirectory(assets);
        Plant(Path.Combine(assets, "imposible.json"), what);
        var (done, count, lines) = Within(() =>
        {
            ControladorBd.instance = null;
            using var h = new GameHarness(assetsDir: assets, builder: s => s.CreateObject("controlador").AddComponent<ControladorBd>());
            var loader = ControladorBd.instance!;
            h.Scene.CreateObject("llamador").AddComponent<ModelBd>().StartCoroutine(loader.MusicIns("imposible"));
            h.Engine.Requests.WaitAll(TimeSpan.FromSeconds(8));
            h.Step(2);
            ControladorBd.instance = null;
            return (loader.isDone, loader.loadedData?.dataBase.Count, h.Lines.ToList());
        });
        Assert.True(done);
        Assert.Equal(0, count);
        Assert.Contains("CODIGO HTTP RECIBIDO (Controlador):\n500", lines);
        Assert.Contains(lines, l => l.StartsWith("instruction file not valid (Controlador):\n", StringComparison.Ordinal));
    }

    private const string NotASongFile = "it is not a regular file (a pipe, a device or a socket)";

    [Theory]
    [InlineData("a link to /dev/zero")]
    [InlineData("a link to /dev/urandom")]
    [InlineData("a pipe")]
    [InlineData("a link to a pipe")]
    public void A_song_that_is_not_a_file_is_refused_by_the_list_the_job_a_replay_and_the_song_option(string what)
    {
        var song = Path.Combine(Songs, "z.wav");
        Plant(song, what);
        var paths = new AppPaths(GameHarness.RepoAssets, Data);

        var listed = Within(() => SongLibrary.Scan(paths).Find("z")!);
        Assert.Equal((SongStatus.Refused, "the file cannot be read: " + NotASongFile), (listed.Status, listed.Reason));

        // A job started on it all the same (a list read before the file was swapped) ends at once and writes nothing.
        var job = Within(() => ChartJob.RunNow(new SongEntry(new Music { name = "z", fileIns = "z" }, song, Path.Combine(Songs, "z.json"), bundled: false)));
        Assert.Equal((SongStatus.Refused, $"cannot be read: {song} is not a regular file (a pipe, a device or a socket)"), (job.Result, job.Reason));
        Assert.False(File.Exists(Path.Combine(Songs, "z.json")));

        // A recording of the song, replayed after the song was swapped.
        // A link out to a device is refused before anything is opened; a pipe inside the folder once it is looked at.
        var record = new SongRecord { name = "z", audioIn = SongRecord.InSongs, audio = "z.wav", audioSha256 = new string('0', 64), chartIn = SongRecord.InSongs, chart = "z.json" };
        var located = record.Locate(Songs, GameHarness.RepoAssets);
        if (what.Contains("/dev/", StringComparison.Ordinal))
            Assert.Equal($"its song record names the song file \"z.wav\" in {Songs}, which leads out of its folder through a link", located);
        else
        {
            Assert.Null(located);
            Assert.Equal($"the song file {song} is not a regular file (a pipe, a device or a socket)", Within(record.Mismatch));
        }

        var r = HostProcess.Run(HostRun.Limit, "--headless", "--scene", Proof6Scene.SceneName, "--song", "z", "--data-dir", Data);
        Assert.Equal(CommandLine.BadArguments, r.ExitCode);
        Assert.Contains("--song: \"z\" cannot be played: the file cannot be read: " + NotASongFile, r.Stderr);
    }

    [Fact]
    public void A_song_that_is_a_link_to_a_song_file_plays_and_is_charted_again_when_that_file_changes()
    {
        var real = Path.Combine(_dir, "elsewhere.wav");
        SongSignals.WriteWav(real, SongSignals.Bursts(12f, SongSignals.Regular(0.5f, 0.5f, 11.5f), pitches: [220f, 880f]));
        File.CreateSymbolicLink(Path.Combine(Songs, "linked.wav"), real);
        var paths = new AppPaths(GameHarness.RepoAssets, Data);
        var entry = SongLibrary.Scan(paths).Find("linked")!;
        Assert.Equal(SongStatus.NeedsChart, entry.Status);
        ChartJob.RunNow(entry).Apply();
        Assert.Equal(SongStatus.Ready, entry.Status);
        Assert.Equal(SongStatus.Ready, SongLibrary.Scan(paths).Find("linked")!.Status);
        // The link stays as it was; the song it leads to is another now.
        SongSignals.WriteWav(real, SongSignals.Bursts(15f, SongSignals.Regular(0.5f, 0.3f, 14.5f), pitches: [220f, 880f]));
        Assert.Equal(SongStatus.NeedsChart, SongLibrary.Scan(paths).Find("linked")!.Status);
    }

    [Fact]
    public void A_song_too_large_for_memory_is_refused_with_the_reason_and_the_game_does_not_crash()
    {
        // A sparse WAV of 19 minutes of 16-bit stereo: within the length a song may have, but 400 MB of samples once
        // decoded, past the heap the game is given here. This ended the host with an unhandled OutOfMemoryException (exit 134).
        const int bytes = 19 * 60 * 44100 * 4;
        using (var f = new FileStream(Path.Combine(Songs, "big.wav"), FileMode.CreateNew))
        {
            var head = new byte[44];
            "RIFF"u8.CopyTo(head);
            BitConverter.TryWriteBytes(head.AsSpan(4), 36 + bytes);
            "WAVEfmt "u8.CopyTo(head.AsSpan(8));
            BitConverter.TryWriteBytes(head.AsSpan(16), 16);
            BitConverter.TryWriteBytes(head.AsSpan(20), (short)1);      // PCM
            BitConverter.TryWriteBytes(head.AsSpan(22), (short)2);      // stereo
            BitConverter.TryWriteBytes(head.AsSpan(24), 44100);
            BitConverter.TryWriteBytes(head.AsSpan(28), 176400);
            BitConverter.TryWriteBytes(head.AsSpan(32), (short)4);
            BitConverter.TryWriteBytes(head.AsSpan(34), (short)16);
            "data"u8.CopyTo(head.AsSpan(36));
            BitConverter.TryWriteBytes(head.AsSpan(40), bytes);
            f.Write(head);
            f.SetLength(head.Length + (long)bytes);
        }
        var r = HostRun.Run([], new Dictionary<string, string> { ["DOTNET_GCHeapHardLimit"] = "0x10000000" },
            "--headless", "--scene", Proof6Scene.SceneName, "--song", "big", "--data-dir", Data);
        Assert.True(r.ExitCode == CommandLine.BadArguments, $"exit {r.ExitCode}\n{r.All}");
        Assert.Contains("--song: \"big\" cannot be played: it needs more memory than the game can have", r.Stderr);
        Assert.DoesNotContain("Unhandled exception", r.All);
        Assert.False(File.Exists(Path.Combine(Songs, "big.json")));   // with more memory it may play
    }

    [Theory]
    [InlineData("junk.wav", "junk", "not a WAV file")]
    [InlineData("junk.ogg", "junk", "not an Ogg Vorbis stream: ")]
    public void A_song_that_cannot_be_played_says_so_once_not_twice(string file, string name, string reason)
    {
        File.WriteAllBytes(Path.Combine(Songs, file), Enumerable.Range(0, 5000).Select(i => (byte)(i * 37)).ToArray());
        var log = new GameLog();
        var paths = new AppPaths(GameHarness.RepoAssets, Data);
        // Once as the chart is made, once more from the refusal stored in it.
        for (int pass = 0; pass < 2; pass++)
        {
            Assert.Null(SongStart.Prepare(paths, name, log, out var error));
            Assert.StartsWith($"--song: \"{name}\" cannot be played: {reason}", error);
            Assert.DoesNotContain("cannot be played: cannot be played", error);
        }
        Assert.StartsWith("cannot be played: " + reason, SongLibrary.Scan(paths).Find(name)!.Reason);   // the list's row keeps its wording
    }

    /// <summary>A song whose chart cannot be stored: a folder stands at the name the chart is written to first, which stops root too.</summary>
    private string Unstorable(string name)
    {
        var song = AddSong(name + ".wav", seconds: 14f);
        Directory.CreateDirectory(Path.Combine(Songs, name + ".json" + AtomicFile.TempSuffix));
        return song;
    }

    [Fact]
    public void A_chart_that_cannot_be_stored_is_kept_for_the_session_and_the_song_plays_from_the_list()
    {
        Unstorable("ro");
        var chart = Path.Combine(Songs, "ro.json");
        using var h = new GameHarness("portada", dataDir: Data, prefs: GameHarness.ReturningPlayer);
        h.Step(3);
        h.ClickButton("botonMusica");
        h.Step();
        h.ClickButton("filaCancion1");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (h.Scene.Name == "portada" && clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            h.Step();
            Thread.Sleep(1);
        }
        Assert.Equal(Proof6Scene.SceneName, h.Scene.Name);
        var stored = Assert.Single(h.Lines, l => l.StartsWith("songs: the chart of ro could not be stored (", StringComparison.Ordinal));
        Assert.EndsWith("); it is kept for this session", stored);
        Assert.Contains(chart + AtomicFile.TempSuffix, stored);
        Assert.False(File.Exists(chart));
        Assert.True(GameSession.Of(h.Engine).Song.Song!.ChartInMemory);

        // The scene plays the chart from memory.
        Assert.True(h.StepUntil(() => ControladorBd.instance is { isDone: true, loadedData: not null }, 600));
        Assert.True(h.Logged("RUTA (Controlador): " + chart + " (kept in memory)"));
        Assert.Equal(GameSession.Of(h.Engine).Song.Song!.NoteCount, ControladorBd.instance!.loadedData!.dataBase.Count);

        // Back on the list, the song is ready from the kept chart: it is not made again.
        h.TapKey(Key.Escape);
        h.Step(3);
        h.ClickButton("botonMusica");
        h.Step();
        var panel = h.Get<SongListPanel>();
        Assert.EndsWith("notes  ·  not played yet", panel.rowDetails[1].text);
        h.ClickButton("filaCancion1");
        h.Step();
        Assert.Equal(Proof6Scene.SceneName, h.Scene.Name);
        Assert.Single(h.Lines, l => l == "songs: making the chart of ro");
    }

    [Fact]
    public void With_a_read_only_songs_folder_the_song_option_plays_the_song_and_a_recording_of_it_is_refused()
    {
        if (!OperatingSystem.IsLinux()) return;
        // A real read-only folder: root writes into any folder, so the game runs as "nobody" then.
        AddSong("ro.wav", seconds: 14f);
        File.SetUnixFileMode(_dir, (UnixFileMode)0x1FF);
        File.SetUnixFileMode(Data, (UnixFileMode)0x1FF);
        File.SetUnixFileMode(Songs, (UnixFileMode)0x16D);   // r-x for all
        string[] asOther = HostRun.IsRoot ? ["setpriv", "--reuid=65534", "--regid=65534", "--clear-groups"] : [];
        var env = new Dictionary<string, string> { ["HOME"] = Path.GetTempPath(), ["DOTNET_CLI_HOME"] = Path.GetTempPath() };
        var r = HostRun.Run(asOther, env, "--headless", "--scene", Proof6Scene.SceneName, "--song", "ro", "--autoplay", "--frames", "300", "--verbose", "--data-dir", Data);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.All}");
        Assert.Contains("songs: playing ro", r.Stdout);
        Assert.Contains($"[warning] songs: the chart of ro could not be stored (Access to the path '{Path.Combine(Songs, "ro.json.tmp")}' is denied.); it is kept for this session", r.All);
        Assert.Contains($"RUTA (Controlador): {Path.Combine(Songs, "ro.json")} (kept in memory)", r.Stdout);
        Assert.False(File.Exists(Path.Combine(Songs, "ro.json")));

        var rec = HostRun.Run(asOther, env, "--headless", "--scene", Proof6Scene.SceneName, "--song", "ro", "--frames", "30",
            "--record", Path.Combine(_dir, "ro.crpl"), "--data-dir", Data);
        Assert.Equal(CommandLine.BadArguments, rec.ExitCode);
        Assert.Contains("--record: the song ro cannot be read to keep its hash: its chart could not be stored beside it, so a replay would not find it", rec.Stderr);
    }

    [Fact]
    public void A_song_name_with_control_characters_is_shown_and_logged_escaped()
    {
        // A newline in a file name would forge a line of the log: "songs: forged".
        const string name = "Tab\tName\nsongs: forged";
        const string shown = "Tab\\tName\\nsongs: forged";
        AddSong(name + ".wav", seconds: 300f);
        using var h = new GameHarness("portada", dataDir: Data, prefs: GameHarness.ReturningPlayer);
        h.Step(3);
        h.ClickButton("botonMusica");
        h.Step();
        var panel = h.Get<SongListPanel>();
        Assert.Equal(shown, panel.rowNames[1].text);
        h.ClickButton("filaCancion1");
        Assert.Equal("Making the chart of " + shown, panel.progressTitle!.text);
        h.Step(2);
        h.TapKey(Key.Escape);   // CANCEL
        Assert.Contains("songs: making the chart of " + shown, h.Lines);
        Assert.Contains("songs: chart of " + shown + " cancelled", h.Lines);
        Assert.DoesNotContain(h.Lines, l => l.Contains("forged") && (l.Contains('\n') || l.Contains('\t')));

        // From the command line: every line it writes, and the music scene's title.
        var log = new GameLog();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        File.Delete(Path.Combine(Songs, name + ".wav"));
        AddSong(name + ".wav");
        var song = SongStart.Prepare(new AppPaths(GameHarness.RepoAssets, Data), name, log, out var error);
        Assert.NotNull(song);
        Assert.Equal("", error);
        Assert.Contains("songs: playing " + shown, sink.Texts);
        Assert.DoesNotContain(sink.Texts, l => l.Contains('\n') || l.Contains('\t'));
        Assert.Null(SongStart.Prepare(new AppPaths(GameHarness.RepoAssets, Data), "nope\nsongs: forged", log, out error));
        Assert.StartsWith("--song: no song \"nope\\nsongs: forged\" in the list", error);
        Assert.Contains(shown, error);
        Assert.DoesNotContain('\n', error);
        Assert.Equal(name, song!.Name);   // the name itself is the file's, for finding it again

        h.Step();
        GameSession.Of(h.Engine).Song.Choose(song, ChartDensity.Normal);
        h.Engine.LoadScene(Proof6Scene.SceneName);
        h.Step();
        // escaped, and on one line: a name this long is cut to fit above the accuracy
        var title = h.Find("cancion").GetComponent<UiText>()!.text;
        Assert.StartsWith("TAB\\TNAME\\N", title);
        Assert.StartsWith(title.TrimEnd('…'), shown.ToUpperInvariant());
        Assert.DoesNotContain(title, c => c is '\n' or '\t');
        Assert.True(h.Engine.Requests.WaitAll(TimeSpan.FromSeconds(20)));
        Assert.True(h.StepUntil(() => ControladorBd.instance is { isDone: true }, 600));
        Assert.Contains("RUTA (Controlador): " + SongText.Shown(Path.Combine(Songs, name + ".json")), h.Lines);
        Assert.DoesNotContain(h.Lines, l => l.Contains("forged") && (l.Contains('\n') || l.Contains('\t')));
    }
}
