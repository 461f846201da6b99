using Carrera.Game.Settings;
using Carrera.Platform;
using Carrera.Platform.Audio;
using Carrera.Platform.Core;
using Carrera.Platform.FrameLoop;

namespace Carrera.Game.MusicMode;

/// <summary>
/// Where in the song the player is hearing now: the source's play position (the mixer's sample counter),
/// minus the output's latency, plus the player's own offset. The spawner's start of the song, the judgement
/// of a press and the calibration all read this one clock. Headless and muted runs have no latency.
/// A song's clock (<see cref="Following"/>) keeps to the player's offset as it is set: the new one is latched
/// in the next frame's music-clock phase, before anything of that frame reads the clock, so one frame never
/// reads two offsets.
/// </summary>
public sealed class SongClock
{
    private readonly AudioSystem _audio;
    private Scene? _scene;
    private int _wantedMs;

    public SongClock(AudioSystem audio, int offsetMs)
    {
        _audio = audio;
        OffsetMs = offsetMs;
        _wantedMs = offsetMs;
    }

    /// <summary>
    /// The clock of <paramref name="scene"/>'s song: the player's offset now, and every change of it from the next
    /// frame on, for as long as the scene is loaded.
    /// </summary>
    public static SongClock Following(Scene scene, GameSettings settings, AudioSource source)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(settings);
        var clock = new SongClock(scene.Engine.Audio, settings.AudioOffsetMs) { Source = source, _scene = scene };
        settings.Follow(scene, key =>
        {
            if (key == GameSettings.Keys.AudioOffsetMs) clock._wantedMs = settings.AudioOffsetMs;
        });
        Latches.Of(scene.Engine).Add(clock);
        return clock;
    }

    /// <summary>The source that plays the song.</summary>
    public AudioSource? Source { get; set; }

    /// <summary>The player's offset in milliseconds: from the settings when the clock was made, then as latched.</summary>
    public int OffsetMs
    {
        get;
        set
        {
            field = value;
            _wantedMs = value;
        }
    }

    public double Offset => OffsetMs / 1000.0;

    /// <summary>Seconds between the mixer and the ear, as the output reports it.</summary>
    public double Latency => _audio.OutputLatency;

    /// <summary>
    /// How much earlier than the schedule says the song must start so that what is heard meets what is seen:
    /// the latency, less the player's offset, in heard seconds whatever the rate.
    /// </summary>
    public double Lead => Latency - Offset;

    /// <summary>
    /// Song seconds per heard second: the source's playback rate (below 1 in a slowed practice). The offset and
    /// the latency are heard time, so they count this many song seconds each.
    /// </summary>
    public double Rate => Source?.playbackRate ?? 1.0;

    /// <summary>
    /// The heard song position in seconds (0 before a source is set). Where a sound device reports what it has
    /// played, a playing song's clock follows that (<see cref="ClockFollower"/>), latched once a frame; otherwise
    /// (headless, muted, no device) it is the play position less the latency, as it stands.
    /// </summary>
    public double Now
    {
        get
        {
            if (Source == null) return 0.0;
            if (_following && _follower.Started) return _follower.Now + Offset * Rate;
            return _audio.HeardPosition(Source) + Offset * Rate;
        }
    }

    private readonly ClockFollower _follower = new();
    private bool _following;

    /// <summary>Whether the clock follows a sound device this frame (a window with sound, the song playing).</summary>
    public bool FollowingDevice => _following && _follower.Started;

    /// <summary>Once a frame, before anything reads the clock: follows the device while the song plays.</summary>
    private void Follow(float frameTime)
    {
        var src = Source;
        _following = src != null && src.isPlaying && _audio.FollowsDevice;
        if (!_following) { _follower.Reset(); return; }
        // The song moves by the frame's time times its rate; the follower takes the song's own advance.
        _follower.Follow(src!.PlayPosition, _audio.HeardPosition(src), frameTime * Rate);
    }

    /// <summary>Whether the song is playing.</summary>
    public bool Playing => Source != null && Source.isPlaying;

    private void Latch()
    {
        if (_wantedMs != OffsetMs) OffsetMs = _wantedMs;
    }

    /// <summary>The clock of the song playing in <paramref name="engine"/>'s scene, if one plays (for the host's timing figures).</summary>
    public static SongClock? PlayingIn(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (!engine.Services.TryGet<Latches>(out var latches)) return null;
        foreach (var c in latches.Clocks)
            if (c.Playing && c._scene is not { IsUnloaded: true }) return c;
        return null;
    }

    /// <summary>The song clocks of an engine's scene, latched once a frame in the music-clock phase; a scene's go with it.</summary>
    private sealed class Latches
    {
        private readonly List<SongClock> _clocks = new();

        public static Latches Of(Engine engine) => engine.Services.GetOrAdd(engine, static e =>
        {
            var made = new Latches();
            e.JoinPhase(FramePhase.MusicClock, made.Run);
            return made;
        });

        public void Add(SongClock clock) => _clocks.Add(clock);

        public List<SongClock> Clocks => _clocks;

        private void Run(float frameTime)
        {
            for (int i = _clocks.Count - 1; i >= 0; i--)
            {
                var c = _clocks[i];
                if (c._scene is { IsUnloaded: true }) _clocks.RemoveAt(i);
                else
                {
                    c.Latch();
                    c.Follow(frameTime);
                }
            }
        }
    }
}
