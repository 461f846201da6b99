using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Carrera.Game.MusicMode;
using Carrera.Game.MusicMode.Charts;
using Carrera.Game.MusicMode.Songs;
using Carrera.Platform;
using Carrera.Platform.Core;
using Carrera.Platform.Replay;
using Carrera.Platform.Storage;

namespace Carrera.Game.Records;

/// <summary>
/// The recording of a run of the music mode, in the replay format (its header carries the song and its hashes),
/// and its watching. <see cref="Arm"/> before the music scene loads for a run: from its first frame every frame's time
/// and input are written to a temporary file in the records folder; at the song's end <see cref="Keep"/> gives it a
/// name of its own when the run is kept among the records, and it is dropped otherwise (or when the song is left).
/// <see cref="Watch"/> opens a kept one: from the first frame of the music scene the recorded input stands in for
/// the player's, frame by frame, until it ends or the player presses Esc. A watched run is never filed.
/// One per engine, on its services; writing a frame allocates nothing.
/// </summary>
public sealed class RunTape : IDisposable
{
    public const string Extension = ".crpl";
    public const string TempName = "run" + Extension + AtomicFile.TempSuffix;
    /// <summary>How the run's date sits in the recording's options.</summary>
    public const string DateOption = "date=";

    private readonly Engine _engine;
    private ReplayRecorder? _recorder;
    private ReplayHeader? _header;
    private string? _temp;
    private bool _armed;
    private ReplayPlayer? _player;
    private bool _feeding;
    private bool _watchScene;

    private RunTape(Engine engine)
    {
        _engine = engine;
        engine.SceneLoaded += OnSceneLoaded;
        engine.FrameService += OnFrame;
    }

    public static RunTape Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Services.GetOrAdd(engine, static e => new RunTape(e));
    }

    /// <summary>The game code's identity, the same as the host's: a recording of another build is not watched.</summary>
    public static string BuildId =>
        typeof(RunTape).Assembly.ManifestModule.ModuleVersionId.ToString("N") + "-" + typeof(Engine).Assembly.ManifestModule.ModuleVersionId.ToString("N");

    /// <summary>
    /// True from <see cref="Watch"/> to the end of the music scene it plays in, even once the recording has run out
    /// (in a window the song may outlast it by a frame or two): a watched run is never filed.
    /// </summary>
    public bool Watching => _player != null || _watchScene;

    /// <summary>True while a run is being recorded.</summary>
    public bool Recording => _recorder != null;

    /// <summary>
    /// The next music scene is a run to record: <paramref name="song"/> at <paramref name="density"/> (null for the
    /// bundled song), dated <paramref name="date"/>. Records that cannot be saved, and songs whose files a replay
    /// could not find, are played unrecorded.
    /// </summary>
    public void Arm(SongEntry? song, ChartDensity density, long date)
    {
        Drop();
        StopWatching();
        var book = RecordBook.Of(_engine);
        if (book.ReplayDir is not { } dir || book.NoSaving != null) return;
        try
        {
            var entry = song ?? SongLibrary.Bundled(_engine.Paths);
            var record = SongRecord.Of(entry, density, _engine.Paths);
            var options = RecordClock.Option(date);
            _header = new ReplayHeader { Build = BuildId, Seed = _engine.Random.Seed, Scene = Generador2.MusicScene, Options = record.AppendTo(options) };
            ReplayFile.CaptureDataFiles(_engine.Paths.PersistentDataPath, _header);
            Directory.CreateDirectory(dir);
            _temp = Path.Combine(dir, TempName);
            _armed = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _engine.Log.LogWarning("records: this run is not recorded (" + SongText.Shown(e.Message) + ")");
            Drop();
        }
    }

    private void OnSceneLoaded(Scene scene)
    {
        bool music = scene.Name == Generador2.MusicScene;
        if (_recorder != null) Drop();   // the song was left before its end
        if (_watchScene) StopWatching();
        if (!music) { Drop(); StopWatching(); return; }
        if (_player != null) _feeding = _watchScene = true;
        if (_armed && _temp != null && _header != null)
        {
            _armed = false;
            try
            {
                SafeFile.RemoveLeftover(_temp);
                _recorder = new ReplayRecorder(_temp, _engine, _header);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _engine.Log.LogWarning("records: this run is not recorded (" + SongText.Shown(e.Message) + ")");
                Drop();
            }
        }
    }

    private void OnFrame(float dt)
    {
        _recorder?.BeforeFrame(dt);
        if (!_feeding || _player == null) return;
        // Esc is the player's own: it leaves the song as it would in a run.
        if (_engine.Input.GetKeyDown(Platform.Input.Key.Escape)) { StopFeeding(); return; }
        if (!_player.NextInput(_engine.Input, out _))
        {
            if (_player.Damage != null) _engine.Log.LogWarning("records: " + _player.Damage);
            StopFeeding();
        }
    }

    /// <summary>
    /// The song is over: when the run was recorded, its recording is closed and moved to a name of its own for
    /// <paramref name="song"/>; gives that name ("" when none). Call only for a run that is kept.
    /// </summary>
    public string Keep(string song, ChartDensity density)
    {
        var rec = _recorder;
        var temp = _temp;
        _recorder = null;
        if (rec == null || temp == null || RecordBook.Of(_engine).ReplayDir is not { } dir) { Drop(); return ""; }
        rec.Finish("");
        rec.Dispose();
        if (rec.Error != null)
        {
            _engine.Log.LogWarning("records: " + rec.Error);
            Drop();
            return "";
        }
        var stem = "run-" + Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(song.ToLowerInvariant())), 0, 6).ToLowerInvariant() + "-" + ChartDensityNames.Of(density);
        try
        {
            var name = RecordBook.Of(_engine).FreeReplayName(stem, Extension);
            var path = Path.Combine(dir, name);
            // Whatever stands there belongs to no kept run (a leftover): it goes, a link as a link, never through it.
            SafeFile.RemoveLeftover(path);
            File.Move(temp, path, overwrite: false);
            _temp = null;
            return name;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _engine.Log.LogWarning("records: the recording of the run could not be kept: " + e.Message);
            Drop();
            return "";
        }
    }

    /// <summary>The run is not kept: its recording goes.</summary>
    public void Drop()
    {
        _armed = false;
        var rec = _recorder;
        _recorder = null;
        rec?.Dispose();
        if (_temp != null)
        {
            try { SafeFile.RemoveLeftover(_temp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* the next recording removes it */ }
        }
        _temp = null;
    }

    /// <summary>
    /// Opens a kept recording to be watched in the next music scene; gives its song (null for the bundled one) and
    /// density, or why it cannot be watched: damaged, of another build, or its song is gone or changed.
    /// </summary>
    public string? Watch(string path, out SongEntry? song, out ChartDensity density)
    {
        song = null;
        density = ChartDensity.Normal;
        Drop();
        StopWatching();
        ReplayPlayer player;
        try { player = ReplayPlayer.Open(path); }
        catch (ReplayFormatException e) { return e.Message; }
        string? why = null;
        if (player.Header.Build != BuildId) why = "it was recorded by another build of the game";
        else if (player.Header.Scene != Generador2.MusicScene) why = "it is no recording of a song";
        var record = why == null ? SongRecord.From(player.Header.Options, out var damaged) : null;
        if (why == null && record == null) why = "it keeps no song";
        if (why == null)
            why = record!.Locate(SongLibrary.FolderIn(_engine.Paths.PersistentDataPath), _engine.Paths.AssetsPath) ?? record.Mismatch();
        if (why != null)
        {
            player.Dispose();
            return why;
        }
        density = record!.ChosenDensity;
        song = record.bundled ? null : record.ToEntry();
        _player = player;
        _feeding = false;
        return null;
    }

    private void StopWatching()
    {
        StopFeeding();
        _watchScene = false;
    }

    /// <summary>The recording is over (or Esc was pressed): the player's own input again, the run still unfiled.</summary>
    private void StopFeeding()
    {
        _player?.Dispose();
        _player = null;
        _feeding = false;
    }

    public void Dispose()
    {
        Drop();
        StopWatching();
        _engine.SceneLoaded -= OnSceneLoaded;
        _engine.FrameService -= OnFrame;
    }
}
