namespace Carrera.Game.Editor;

/// <summary>
/// TAP TEMPO: the player taps along with the song; the tempo is the mean spacing of the last taps, and the first
/// beat the last tap carried back by whole beats. A pause of more than two seconds starts a new count.
/// </summary>
public sealed class TapTempo
{
    public const int Kept = 8;
    public const double Pause = 2.0;
    private readonly double[] _taps = new double[Kept];
    private int _count;

    public int Count => _count;

    /// <summary>A tap at song time <paramref name="t"/>; true when there are enough taps for a tempo.</summary>
    public bool Tap(double t, out double bpm, out double firstBeat)
    {
        if (_count > 0 && (t - _taps[(_count - 1) % Kept] > Pause || t <= _taps[(_count - 1) % Kept])) _count = 0;
        _taps[_count % Kept] = t;
        _count++;
        bpm = 0;
        firstBeat = 0;
        int n = Math.Min(_count, Kept);
        if (n < 4) return false;
        double first = _taps[(_count - n) % Kept];
        double beat = (t - first) / (n - 1);
        if (!(beat > 0)) return false;
        bpm = 60.0 / beat;
        firstBeat = t - Math.Floor(t / beat) * beat;
        return true;
    }
}
