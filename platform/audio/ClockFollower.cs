namespace Carrera.Platform.Audio;

/// <summary>
/// A song clock that follows where the sound device says the listener is, smoothly. Once a frame it is told the
/// song's position on the frame clock (which moves by the frame's time while the song plays) and the position the
/// device has played (which moves in the device's own steps, at its own rate, and may stall or jump). The clock moves
/// on by the song's own advance and closes the gap to the device's position by at most <see cref="MaxStep"/> a
/// frame, so it never jumps by more than that against the frame clock and never goes backwards. Only when the song
/// itself jumps (it starts, is restarted, or is moved) or the device is further off than <see cref="ResyncBeyond"/>
/// (it was lost and found again) is the clock set to the device's position at once. Plain maths, no clock of its own:
/// tests feed it any device they like.
/// </summary>
public sealed class ClockFollower
{
    /// <summary>The most the clock moves against the frame clock in one frame, in seconds.</summary>
    public const double MaxStep = 0.001;

    /// <summary>A device position further off than this (seconds) is taken at once.</summary>
    public const double ResyncBeyond = 0.25;

    // A song that moved more than this past a frame's worth jumped (it was moved or restarted).
    private const double JumpTolerance = 0.2;

    private bool _started;
    private double _last;
    private double _lastSong;

    /// <summary>The clock's position in seconds, as last followed.</summary>
    public double Now => _last;

    /// <summary>Whether the clock has taken a position since it was made or <see cref="Reset"/>.</summary>
    public bool Started => _started;

    /// <summary>Times the clock was set at once rather than followed.</summary>
    public int Resyncs { get; private set; }

    /// <param name="song">The song's position on the frame clock, in seconds.</param>
    /// <param name="device">Where the device says the listener is in the song, in seconds.</param>
    /// <param name="frameTime">The frame's time: how far the song may move in a frame without having jumped.</param>
    /// <returns>The clock's new position.</returns>
    public double Follow(double song, double device, double frameTime)
    {
        if (!double.IsFinite(song) || !double.IsFinite(device)) return _last;
        if (!_started)
        {
            _started = true;
            _lastSong = song;
            _last = device;
            return _last;
        }
        double advance = song - _lastSong;
        _lastSong = song;
        bool songJumped = advance < 0 || advance > Math.Max(0, frameTime) + JumpTolerance;
        double predicted = _last + (songJumped ? 0 : advance);
        double error = device - predicted;
        if (songJumped || Math.Abs(error) > ResyncBeyond)
        {
            Resyncs++;
            _last = device;
            return _last;
        }
        double next = predicted + Math.Clamp(error, -MaxStep, MaxStep);
        if (next < _last) next = _last;
        _last = next;
        return _last;
    }

    /// <summary>Forgets the song: the next <see cref="Follow"/> takes the device's position as it is.</summary>
    public void Reset() => _started = false;
}
