using Carrera.Platform.Audio;

namespace Carrera.Game;

/// <summary>
/// Where in the song the player is hearing now: the source's play position (the mixer's sample counter),
/// minus the output's latency, plus the player's own offset. The spawner's start of the song, the judgement
/// of a press and the calibration all read this one clock. Headless and muted runs have no latency.
/// </summary>
public sealed class SongClock
{
    private readonly AudioSystem _audio;

    public SongClock(AudioSystem audio, int offsetMs)
    {
        _audio = audio;
        OffsetMs = offsetMs;
    }

    /// <summary>The source that plays the song.</summary>
    public AudioSource? Source { get; set; }

    /// <summary>The player's offset, from the settings when the scene was built.</summary>
    public int OffsetMs { get; set; }

    public double Offset => OffsetMs / 1000.0;

    /// <summary>Seconds between the mixer and the ear, as the output reports it.</summary>
    public double Latency => _audio.OutputLatency;

    /// <summary>
    /// How much earlier than the schedule says the song must start so that what is heard meets what is seen:
    /// the latency, less the player's offset.
    /// </summary>
    public double Lead => Latency - Offset;

    /// <summary>The heard song position in seconds (0 before a source is set).</summary>
    public double Now => Source == null ? 0.0 : _audio.HeardPosition(Source) + Offset;

    /// <summary>Whether the song is playing.</summary>
    public bool Playing => Source != null && Source.isPlaying;
}
