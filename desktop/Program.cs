using Carrera.Desktop.Audio;
using Carrera.Desktop.Render;
using Carrera.Desktop.Testcard;
using Carrera.Game.Autoplay;
using Carrera.Game.MusicMode.Charts;
using Carrera.Game.MusicMode.Songs;
using Carrera.Game.Records;
using Carrera.Game.Scenes;
using Carrera.Game.Scenes.Proof6;
using Carrera.Game.Session;
using Carrera.Platform;
using Carrera.Platform.Core;
using Carrera.Platform.Log;
using Carrera.Platform.Os;
using Carrera.Platform.Replay;
using Carrera.Platform.Storage;

namespace Carrera.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // Past the file-size limit a save fails and is reported, instead of the signal killing the game mid-write.
        FileSizeLimit.FailWritesInsteadOfDying();
        var scenes = GameScenes.CreateRegistry();
        scenes.Register(TestCard.SceneName, TestCard.Build);   // the renderer's own check, not part of the game
        scenes.Register(RingBench.SceneName, RingBench.Build);   // the renderer's load test: 512 bars sharing a mesh
        var parsed = CommandLine.Parse(args, scenes);
        if (parsed.Options == null)
        {
            Console.Out.Write(parsed.Output);
            Console.Error.Write(parsed.Error);
            return parsed.ExitCode;
        }
        var o = parsed.Options;
        if (!o.Headless && DisplayCheck.WhyNot() is { } noDisplay)
        {
            Console.Error.WriteLine(DisplayCheck.Message(noDisplay));
            return DisplayCheck.ExitNoDisplay;
        }

        var assets = o.AssetsDir == null ? AppPaths.DefaultAssetsPath()
            : o.AssetsDir.Contains("://", StringComparison.Ordinal) ? o.AssetsDir.TrimEnd('/') : Path.GetFullPath(o.AssetsDir).TrimEnd('/', '\\');

        // A replay brings its own seed, scene and data files; it must not touch the player's own folder.
        ReplayPlayer? player = null;
        SongRecord? replayedSong = null;
        if (o.Replay != null)
        {
            try { player = ReplayPlayer.Open(o.Replay); }
            catch (ReplayFormatException e)
            {
                Console.Error.WriteLine($"carrera: cannot replay \"{o.Replay}\": {e.Message}");
                return CommandLine.BadArguments;
            }
            if (player.Header.Build != FrameDriver.BuildId)
            {
                Console.Error.WriteLine($"carrera: cannot replay \"{o.Replay}\": {AnotherBuild(player.Header)}");
                player.Dispose();
                return CommandLine.BadArguments;
            }
            if (!scenes.Contains(player.Header.Scene))
            {
                Console.Error.WriteLine($"carrera: cannot replay \"{o.Replay}\": this build has no scene \"{player.Header.Scene}\"");
                player.Dispose();
                return CommandLine.BadArguments;
            }
            if (CheckSong(player, assets, out replayedSong) is { } songRefusal)
            {
                Console.Error.WriteLine($"carrera: cannot replay \"{o.Replay}\": {songRefusal}");
                player.Dispose();
                return CommandLine.BadArguments;
            }
        }

        string data = "";
        bool tempData = false;
        try
        {
            if (player != null && o.DataDir == null)
            {
                data = Path.Combine(Path.GetTempPath(), "carrera-replay-" + Guid.NewGuid().ToString("N"));
                tempData = true;
            }
            else data = Path.GetFullPath(o.DataDir ?? AppPaths.DefaultDataPath());
            if (player != null && Directory.Exists(data) && Directory.EnumerateFileSystemEntries(data).Any())
            {
                Console.Error.WriteLine($"carrera: --replay writes the recording's data files; the data folder \"{data}\" must be empty");
                player.Dispose();
                return CommandLine.BadArguments;
            }
            if (OverwritesOwnFile(o, data) is { } refusal)
            {
                Console.Error.WriteLine("carrera: " + refusal);
                player?.Dispose();
                return CommandLine.BadArguments;
            }
            Directory.CreateDirectory(data);
            if (player != null) ReplayFile.RestoreDataFiles(player.Header, data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or ReplayFormatException)
        {
            Console.Error.WriteLine($"carrera: the data folder \"{o.DataDir ?? AppPaths.DefaultDataPath()}\" cannot be used: {e.Message}");
            player?.Dispose();
            if (tempData) DeleteFolder(data);   // a refused replay leaves no empty folder behind
            return CommandLine.BadArguments;
        }

        try
        {
            int code = Run(o, scenes, assets, data, player, replayedSong);
            if (player?.Damage != null) Console.Error.WriteLine($"carrera: cannot replay \"{o.Replay}\": {player.Damage}");
            return code;
        }
        finally
        {
            player?.Dispose();
            if (tempData) DeleteFolder(data);
        }
    }

    /// <summary>
    /// Why a recording of another build is refused, naming both versions; where they agree (a change not yet
    /// committed) or the recording is older than versions in recordings, both builds too.
    /// </summary>
    internal static string AnotherBuild(ReplayHeader recorded)
    {
        bool sameOrNone = recorded.Version.Length == 0 || recorded.Version == GameVersion.Text;
        string theirs = recorded.Version.Length > 0 ? "version " + recorded.Version : "an earlier version";
        return sameOrNone
            ? $"it was recorded by another build of the game ({theirs}, build {recorded.Build}); this is version {GameVersion.Text}, build {FrameDriver.BuildId}"
            : $"it was recorded by another build of the game ({theirs}); this is version {GameVersion.Text}";
    }

    /// <summary>
    /// The song of the recording being replayed, checked before the replay's data folder is made: its files may
    /// only lie in the player's own songs folder (that of the usual data folder, since a replay's data folder is a
    /// fresh one) or in the assets, named inside them; and they must be the very files recorded.
    /// </summary>
    private static string? CheckSong(ReplayPlayer player, string assets, out SongRecord? recorded)
    {
        recorded = SongRecord.From(player.Header.Options, out var damaged);
        if (damaged.Length > 0) return damaged;
        if (recorded == null) return null;
        var songs = SongLibrary.FolderIn(Path.GetFullPath(AppPaths.DefaultDataPath()));
        return recorded.Locate(songs, assets) ?? recorded.Mismatch();
    }

    /// <summary>
    /// The music scene's song: from the recording being replayed (its files already checked), or from --song
    /// (its chart made first). A run of the music scene that is recorded keeps its song's record.
    /// </summary>
    private static string? ChooseSong(HostOptions o, ReplayPlayer? player, SongRecord? replayed, Engine engine, GameLog log, string sceneName, out SongRecord? record)
    {
        record = null;
        var choice = GameSession.Of(engine).Song;
        if (player != null)
        {
            if (replayed is { bundled: false }) choice.Choose(replayed.ToEntry(), replayed.ChosenDensity);
            return null;
        }
        if (o.Song != null && !o.Bench)
        {
            if (SongStart.Prepare(engine.Paths, o.Song, log, out var error, KeptCharts.Of(engine)) is not { } chosen) return error;
            choice.Choose(chosen, ChartDensity.Normal);
        }
        if (o.Record != null && sceneName == Proof6Scene.SceneName)
        {
            var song = choice.Song ?? SongLibrary.Bundled(engine.Paths);
            try { record = SongRecord.Of(song, choice.Density, engine.Paths); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return $"--record: the song {SongText.Shown(song.Name)} cannot be read to keep its hash: {e.Message}";
            }
        }
        return null;
    }

    private static void DeleteFolder(string path)
    {
        try { Directory.Delete(path, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// --log and --record truncate the file they name: refused when that is one of the game's own data files (in the
    /// folder in use or in the player's own), the recording being replayed, or the other of the two.
    /// </summary>
    private static string? OverwritesOwnFile(HostOptions o, string data)
    {
        foreach (var (option, file) in new[] { ("--log", o.LogFile), ("--record", o.Record) })
        {
            if (file == null) continue;
            if (AppPaths.IsGameDataFile(data, file) || AppPaths.IsGameDataFile(AppPaths.DefaultDataPath(), file))
                return $"{option}: \"{file}\" is one of the game's own data files; it would be destroyed. Name another file";
            if (o.Replay != null && SameFile(file, o.Replay))
                return $"{option}: \"{file}\" is the recording being replayed; it would be destroyed. Name another file";
        }
        if (o.LogFile != null && o.Record != null && SameFile(o.LogFile, o.Record))
            return "--log and --record name the same file; name two files";
        return null;
    }

    private static bool SameFile(string a, string b) => string.Equals(Resolve(a), Resolve(b), StringComparison.Ordinal);

    private static string Resolve(string path)
    {
        var info = new FileInfo(Path.GetFullPath(path));
        try { return info.LinkTarget != null ? info.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? info.FullName : info.FullName; }
        catch (IOException) { return info.FullName; }
    }

    private static int Run(HostOptions o, SceneRegistry scenes, string assets, string data, ReplayPlayer? player, SongRecord? replayedSong)
    {
        var log = new GameLog();
        log.AddSink(new ConsoleLogSink(o.Verbose));

        // One copy of the game saves into a data folder; a second one on the same folder runs without saving, and
        // keeps off the first one's log unless told where to write its own.
        using var folderLock = DataFolderLock.TryTake(data, out var lockRefused);
        string? noSaving = folderLock == null ? $"the data folder {data}: {lockRefused}" : null;

        // The data folder's own log keeps the previous run's as carrera.log.1; only the copy holding the lock touches it.
        using var file = o.LogFile != null ? new FileLogSink(o.LogFile)
            : folderLock != null ? FileLogSink.KeepingPrevious(Path.Combine(data, HostOptions.LogFileName)) : null;
        if (file is { IsOpen: false } && o.LogFile != null)
        {
            Console.Error.WriteLine($"carrera: --log: the file \"{o.LogFile}\" cannot be written");
            return CommandLine.BadArguments;
        }
        if (file != null) log.AddSink(file);
        // The first line: which build this is and where its log goes, for a bug report.
        string logPath = o.LogFile != null ? Path.GetFullPath(o.LogFile) : file != null ? Path.Combine(data, HostOptions.LogFileName) : "none (another copy holds the data folder)";
        log.Notice($"Carrera {GameVersion.Text}, log {logPath}");
        if (noSaving != null) log.LogWarning($"carrera: {noSaving}; this copy runs without saving anything there");

        // Without --seed every launch plays differently; the seed is logged so a run can be played again.
        ulong seed = player?.Header.Seed ?? o.Seed ?? (ulong)Random.Shared.NextInt64(long.MaxValue);
        string sceneName = player?.Header.Scene ?? o.Scene;
        var engine = new Engine(new EngineOptions
        {
            Seed = seed,
            Log = log,
            Paths = new AppPaths(assets, data) { NoSaving = noSaving },
            Prefs = new PersistentStore(data, log, noSaving),
            Scenes = scenes,
        });
        log.Notice($"Carrera: scene \"{sceneName}\", seed {seed}, data folder {data}, assets {assets}");

        if (ChooseSong(o, player, replayedSong, engine, log, sceneName, out var songRecord) is { } songRefusal)
        {
            Console.Error.WriteLine("carrera: " + songRefusal);
            return CommandLine.BadArguments;
        }

        Console.CancelKeyPress += (_, e) => { e.Cancel = true; engine.Quit(); };
        if (!o.Headless) Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);   // Raylib's own chatter
        using var audio = AudioOutput.Create(engine, silent: o.Headless || o.Mute || player != null);
        using var clockLog = OpenClockLog(audio);

        // The Wi-Fi access point is the machine's, not the run's: a recording keeps what the machine said, and
        // its replay hears the same, so the router lock decides alike wherever it is played.
        FixedNetwork? network = null;
        if (player != null) { if (FixedNetwork.TryFromOptions(player.Header.Options, out var heard)) network = heard; }
        else if (o.Record != null) network = new FixedNetwork(NetworkBridge.For(engine).CurrentBssid());
        if (network != null) NetworkBridge.Use(engine, network);

        // A record's date is the machine's; a recording keeps the moment it began, and files every record under it,
        // so its replay files the very same records.
        long? recordedDate = player != null ? RecordClock.DateIn(player.Header.Options) ?? 0 : o.Record != null ? DateTimeOffset.UtcNow.ToUnixTimeSeconds() : null;
        RecordClock.Of(engine).Now = recordedDate is { } fixedDate ? () => fixedDate : static () => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

        ReplayRecorder? recorder = null;
        if (o.Record != null)
        {
            string options = (o.Autoplay == null ? "" : "autoplay=" + o.Autoplay + ", ") + network!.ToOption() + ", " + RecordClock.Option(recordedDate!.Value);
            var header = new ReplayHeader { Build = FrameDriver.BuildId, Version = GameVersion.Text, Seed = seed, Scene = sceneName, Options = options };
            if (songRecord != null) header.Options = songRecord.AppendTo(header.Options);
            foreach (var missed in ReplayFile.CaptureDataFiles(data, header))
                log.LogWarning($"--record: the data file {missed} cannot be read; the recording starts without it");
            try { recorder = new ReplayRecorder(o.Record, engine, header); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Console.Error.WriteLine($"carrera: --record: the file \"{o.Record}\" cannot be written: {e.Message}");
                return CommandLine.BadArguments;
            }
        }
        if (player != null) log.Notice($"replay: {player.Header.Scene}, seed {player.Header.Seed}{(player.Header.Options.Length > 0 ? ", " + player.Header.Options : "")}");
        var pilot = o.Autoplay == null ? null : new AutoPilot(o.Autoplay, seed: (int)(seed & 0x7fffffff));
        // From here on the log is the run's own: what a replay must reproduce line for line.
        using var driver = new FrameDriver(pilot, recorder, player, log, data);

        engine.LoadSceneNow(sceneName);
        int code = o.Headless
            ? HeadlessRunner.Run(engine, audio, o, log, driver)
            : WindowHost.Run(engine, audio, o, log, driver);
        int finish = driver.Finish(log);
        if (recorder?.Error != null) log.LogError("--record: " + recorder.Error);
        return code != 0 ? code : finish;
    }

    /// <summary>The song clock's figures, a line a frame, where CARRERA_CLOCK_LOG names a file (for measuring).</summary>
    private static StreamWriter? OpenClockLog(AudioOutput audio)
    {
        var path = Environment.GetEnvironmentVariable("CARRERA_CLOCK_LOG");
        if (string.IsNullOrEmpty(path)) return null;
        var writer = new StreamWriter(path) { AutoFlush = false };
        audio.ClockLog = writer;
        return writer;
    }
}
