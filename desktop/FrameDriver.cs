using System.Diagnostics;
using Carrera.Desktop.Audio;
using Carrera.Game.Autoplay;
using Carrera.Game.Scenes;
using Carrera.Platform;
using Carrera.Platform.Core;
using Carrera.Platform.Log;
using Carrera.Platform.Replay;

namespace Carrera.Desktop;

/// <summary>
/// What feeds each frame besides the player: the autoplay bot, the recorder, the replay. From its creation it
/// keeps the run's own log, the lines a replay must reproduce. Both hosts run the game's frame through
/// <see cref="Frame"/>, after they have read the real input (or instead of reading it, when replaying), and call
/// <see cref="Finish"/> once at quit.
/// </summary>
public sealed class FrameDriver : IDisposable
{
    public const int ReplayDiffers = 3;

    private readonly AutoPilot? _pilot;
    private readonly ReplayRecorder? _recorder;
    private readonly ReplayPlayer? _player;
    private readonly MemoryLogSink _runLog;
    private readonly string _dataDir;
    private readonly GameLog _log;
    private bool _runOver;

    public FrameDriver(AutoPilot? pilot, ReplayRecorder? recorder, ReplayPlayer? player, GameLog log, string dataDir)
    {
        _log = log;
        _runLog = new MemoryLogSink();
        log.AddSink(_runLog);
        _pilot = pilot;
        _recorder = recorder;
        _player = player;
        _dataDir = dataDir;
    }

    public bool Replaying => _player != null;

    /// <summary>
    /// The host frame, the same in a window and headless: the frame's input and time from the bot, the recorder or
    /// the replay, the engine's frame (a failure is logged and the game goes on), then the sound for it. False when
    /// a replay has run out (the host then quits); <paramref name="dt"/> is the time the frame ran with.
    /// </summary>
    public bool Frame(Engine engine, AudioOutput audio, ref float dt)
    {
        if (!BeforeFrame(engine, ref dt)) return false;
        long start = Stopwatch.GetTimestamp();
        try { engine.Frame(dt); }
        catch (Exception e) { _log.LogException(e, "the frame failed"); }
        long engineDone = Stopwatch.GetTimestamp();
        audio.Update(dt);
        UpdateMs = Stopwatch.GetElapsedTime(start, engineDone).TotalMilliseconds;
        AudioMs = Stopwatch.GetElapsedTime(engineDone).TotalMilliseconds;
        return true;
    }

    /// <summary>What the last frame's engine frame took, and feeding its sound to the device (the host's frame report).</summary>
    public double UpdateMs { get; private set; }
    public double AudioMs { get; private set; }

    /// <summary>Gives the frame its input and time; false when a replay has run out.</summary>
    private bool BeforeFrame(Engine engine, ref float dt)
    {
        if (_player != null) return _player.Next(engine, out dt);
        _pilot?.Feed(engine);
        _recorder?.BeforeFrame(dt);
        return true;
    }

    /// <summary>The run is over: what the host logs from now on (a screenshot, the exit) is not the run's.</summary>
    public void EndRun()
    {
        if (_runOver) return;
        _runOver = true;
        _log.RemoveSink(_runLog);
    }

    /// <summary>Closes a recording, or checks a replay against its recording. The exit code.</summary>
    public int Finish(GameLog log)
    {
        EndRun();
        // Only a recording or a replay needs the digest (hashing loads the cryptography library).
        var digest = _recorder != null || _player != null ? ReplayFile.Digest(_runLog.Entries, _dataDir) : "";
        if (_recorder != null)
        {
            _recorder.Finish(digest);
            log.Notice($"replay recorded: {_recorder.Frames} frames");
        }
        if (_pilot is { SongOver: true }) log.Notice($"autoplay: the song is over, {_pilot.Music.Presses} presses");
        else if (_pilot != null) log.Notice($"autoplay: {_pilot.RunsStarted} runs started, {_pilot.RunsEnded} ended");
        if (_player == null) return 0;
        if (_player.Damage != null)
        {
            log.LogError("replay: " + _player.Damage);
            return CommandLine.BadArguments;
        }
        if (!_player.Ended)
        {
            log.LogWarning($"replay: stopped after {_player.Frames} frames, before the end of the recording");
            return 0;
        }
        if (_player.RecordedDigest == digest)
        {
            log.Notice($"replay: identical to the recording ({_player.Frames} frames, same log, same stored values)");
            return 0;
        }
        log.LogError($"replay: differs from the recording after {_player.Frames} frames (log or stored values are not the same)");
        return ReplayDiffers;
    }

    /// <summary>Identity of the game code: a replay made by another build cannot be honoured.</summary>
    public static string BuildId =>
        typeof(GameScenes).Assembly.ManifestModule.ModuleVersionId.ToString("N") + "-" +
        typeof(Engine).Assembly.ManifestModule.ModuleVersionId.ToString("N");

    public void Dispose()
    {
        _recorder?.Dispose();
        _player?.Dispose();
    }
}
