namespace Carrera.Game.Records;

/// <summary>
/// What a run's judgements were, one after another: the song time of each, how it was judged (0 PERFECT, 1 GOOD,
/// 2 MISS) and, for a press, its error in milliseconds (positive: late). The judge writes it during the song without
/// allocating (the arrays are made with room for a long song, and double when one is longer still); the result card draws its pictures from it.
/// </summary>
public sealed class RunSheet
{
    /// <summary>The histogram's reach either side of the note, in milliseconds, and the width of one of its bars.</summary>
    public const int HistogramReach = 90;
    public const int BinWidth = 5;
    public const int Bins = 2 * HistogramReach / BinWidth;
    public const byte Perfect = 0, Good = 1, Miss = 2;
    /// <summary>No error: a judgement without a press (a note let by, a hold's end).</summary>
    public const short NoError = short.MinValue;

    private float[] _times;
    private byte[] _kinds;
    private short[] _errors;

    public RunSheet(int capacity = 512)
    {
        capacity = Math.Max(16, capacity);
        _times = new float[capacity];
        _kinds = new byte[capacity];
        _errors = new short[capacity];
    }

    public int Count { get; private set; }

    public float TimeAt(int i) => _times[i];
    public byte KindAt(int i) => _kinds[i];
    public short ErrorAt(int i) => _errors[i];

    /// <summary>A judgement at song time <paramref name="time"/>; <paramref name="errorSeconds"/> is NaN when no press made it.</summary>
    public void Add(double time, byte kind, double errorSeconds)
    {
        if (Count == _times.Length) Grow(_times.Length * 2);
        _times[Count] = (float)time;
        _kinds[Count] = kind;
        _errors[Count] = double.IsNaN(errorSeconds) ? NoError : (short)Math.Clamp(Math.Round(errorSeconds * 1000.0), -30000, 30000);
        Count++;
    }

    private void Grow(int size)
    {
        Array.Resize(ref _times, size);
        Array.Resize(ref _kinds, size);
        Array.Resize(ref _errors, size);
    }

    /// <summary>
    /// The presses judged PERFECT or GOOD by their error, in <see cref="Bins"/> bars of <see cref="BinWidth"/> ms from
    /// −<see cref="HistogramReach"/> ms; their mean and spread (standard deviation) in ms, NaN with no press.
    /// </summary>
    public int[] Histogram(out double mean, out double spread)
    {
        var bins = new int[Bins];
        double sum = 0, sum2 = 0;
        int n = 0;
        for (int i = 0; i < Count; i++)
        {
            if (_kinds[i] == Miss || _errors[i] == NoError) continue;
            int e = _errors[i];
            sum += e;
            sum2 += (double)e * e;
            n++;
            // The edges hold what lies beyond them (a GOOD is at most 90 ms off, so nothing does but rounding).
            bins[Math.Clamp((e + HistogramReach) / BinWidth, 0, Bins - 1)]++;
        }
        mean = n == 0 ? double.NaN : sum / n;
        spread = n == 0 ? double.NaN : Math.Sqrt(Math.Max(0.0, sum2 / n - mean * mean));
        return bins;
    }

    /// <summary>
    /// The accuracy (percent) along the song: at the end of each of <paramref name="steps"/> equal stretches of
    /// <paramref name="length"/> seconds, that of the judgements in the <see cref="Reach"/> of the song before it (a
    /// twelfth of it, at least 5 s), NaN where there were none; and which stretches hold a miss.
    /// </summary>
    public (double[] Accuracy, bool[] Missed) AlongTheSong(int steps, double length)
    {
        var acc = new double[steps];
        var missed = new bool[steps];
        if (length <= 0)
            for (int i = 0; i < Count; i++) length = Math.Max(length, _times[i]);
        length = Math.Max(length, 1e-3);
        double reach = Reach(length);
        int from = 0, to = 0, judged = 0;
        double points = 0;
        for (int s = 0; s < steps; s++)
        {
            double end = (s + 1) * length / steps;
            bool last = s == steps - 1;
            while (to < Count && (_times[to] < end || last))
            {
                judged++;
                points += Points(_kinds[to]);
                if (_kinds[to] == Miss) missed[s] = true;
                to++;
            }
            while (from < to && _times[from] < end - reach && !(last && to - from <= 1))
            {
                judged--;
                points -= Points(_kinds[from]);
                from++;
            }
            acc[s] = judged == 0 ? double.NaN : points * 100.0 / judged;
        }
        return (acc, missed);
    }

    /// <summary>How much of the song before a point its accuracy along the song takes in.</summary>
    public static double Reach(double length) => Math.Max(5.0, length / 12.0);

    private static double Points(byte kind) => kind == Perfect ? 1.0 : kind == Good ? 0.5 : 0.0;
}
