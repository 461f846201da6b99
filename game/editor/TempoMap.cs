namespace Carrera.Game.Editor;

/// <summary>A change of tempo from a moment of the song on: beats count afresh from it.</summary>
public readonly record struct TempoMark(double Time, double Bpm);

/// <summary>
/// The song's beat grid: a tempo and the time of a first beat, and tempo changes at marks. The beats of each
/// stretch count from its start (the first beat, or the mark), and those of the first stretch reach back before
/// the first beat too. Snapping and the grid lines read it without making anything.
/// </summary>
public sealed class TempoMap
{
    public const double MinBpm = 30, MaxBpm = 300;
    private readonly List<TempoMark> _marks = new();

    public double Bpm { get; private set; } = 120;
    public double FirstBeat { get; private set; }
    public IReadOnlyList<TempoMark> Marks => _marks;

    /// <summary>Counts the changes to the grid (the tempo, the first beat, a mark), so a save can tell it was changed.</summary>
    public long Version { get; private set; }

    public void Set(double bpm, double firstBeat)
    {
        double was = Bpm, wasFirst = FirstBeat;
        Bpm = Math.Clamp(double.IsFinite(bpm) ? bpm : 120, MinBpm, MaxBpm);
        FirstBeat = double.IsFinite(firstBeat) ? Math.Max(0, firstBeat) : 0;
        // Marks before the first beat would have no stretch of their own.
        double first = FirstBeat;
        int dropped = _marks.RemoveAll(m => m.Time <= first);
        if (dropped > 0 || was != Bpm || wasFirst != FirstBeat) Version++;
    }

    /// <summary>Sets a mark at <paramref name="time"/> (replacing one within a millisecond of it).</summary>
    public void Mark(double time, double bpm)
    {
        if (!double.IsFinite(time) || time <= FirstBeat) return;
        bpm = Math.Clamp(bpm, MinBpm, MaxBpm);
        time = EditNote.Round(time);
        Unmark(time);
        int i = 0;
        while (i < _marks.Count && _marks[i].Time < time) i++;
        _marks.Insert(i, new TempoMark(time, bpm));
        Version++;
    }

    /// <summary>Removes the mark within a millisecond of <paramref name="time"/>; false when none is.</summary>
    public bool Unmark(double time)
    {
        if (_marks.RemoveAll(m => Math.Abs(m.Time - time) < 0.0015) == 0) return false;
        Version++;
        return true;
    }

    public void ClearMarks()
    {
        if (_marks.Count == 0) return;
        _marks.Clear();
        Version++;
    }

    /// <summary>The stretch holding <paramref name="t"/>: its start, its tempo, and where the next begins.</summary>
    public void StretchAt(double t, out double start, out double bpm, out double next)
    {
        start = FirstBeat;
        bpm = Bpm;
        next = double.PositiveInfinity;
        for (int i = 0; i < _marks.Count; i++)
        {
            if (_marks[i].Time <= t)
            {
                start = _marks[i].Time;
                bpm = _marks[i].Bpm;
            }
            else
            {
                next = _marks[i].Time;
                break;
            }
        }
    }

    /// <summary>The number of the beat at <paramref name="t"/>, counted from the first beat (0) over every stretch; negative before it.</summary>
    public long BeatNumber(double t)
    {
        double beats = 0, start = FirstBeat, bpm = Bpm;
        for (int i = 0; i < _marks.Count && _marks[i].Time <= t; i++)
        {
            beats += Math.Round((_marks[i].Time - start) * bpm / 60.0);
            start = _marks[i].Time;
            bpm = _marks[i].Bpm;
        }
        return (long)Math.Round(beats + (t - start) * bpm / 60.0);
    }

    /// <summary>The tempo at <paramref name="t"/>.</summary>
    public double BpmAt(double t)
    {
        StretchAt(t, out _, out double bpm, out _);
        return bpm;
    }

    /// <summary>
    /// The grid point nearest <paramref name="t"/> with <paramref name="division"/> steps a beat; <paramref name="t"/>
    /// itself when the division is 0 (snap off). The next mark is a grid point too.
    /// </summary>
    public double Snap(double t, int division)
    {
        if (division <= 0) return EditNote.Round(t);
        StretchAt(t, out double start, out double bpm, out double next);
        double step = 60.0 / bpm / division;
        double s = start + Math.Round((t - start) / step) * step;
        // The next mark is a grid point of its own, nearer than the stretch's last one may be.
        if (s > next || Math.Abs(next - t) < Math.Abs(s - t)) s = next;
        return EditNote.Round(s);
    }

    /// <summary>The next grid point after <paramref name="t"/> (or before, for a negative <paramref name="dir"/>).</summary>
    public double Step(double t, int division, int dir)
    {
        if (division <= 0) division = 4;
        StretchAt(t, out double start, out double bpm, out double next);
        double step = 60.0 / bpm / division;
        double k = Math.Round((t - start) / step);
        double s = start + (k + Math.Sign(dir)) * step;
        if (dir > 0 && s > next) s = next;
        if (dir < 0 && s < start && start > FirstBeat)
        {
            // Into the stretch before: its last grid point before this stretch's start.
            StretchAt(start - 1e-6, out double ps, out double pb, out _);
            double pstep = 60.0 / pb / division;
            s = ps + Math.Floor((start - 1e-6 - ps) / pstep) * pstep;
        }
        return EditNote.Round(s);
    }

    /// <summary>
    /// The grid's lines from <paramref name="from"/> to <paramref name="to"/>, at <paramref name="division"/> steps a
    /// beat, each with its kind (0 a bar's first beat, 1 a beat, 2 a step between beats), in time order; at most
    /// <paramref name="times"/>'s length of them. Makes nothing.
    /// </summary>
    public int Lines(double from, double to, int division, Span<double> times, Span<byte> kinds)
    {
        if (division <= 0) division = 1;
        int n = 0;
        double t = from;
        while (t <= to && n < times.Length)
        {
            StretchAt(t, out double start, out double bpm, out double next);
            double step = 60.0 / bpm / division;
            long k = (long)Math.Ceiling((t - start) / step - 1e-9);
            double end = Math.Min(to, next - 1e-9);
            for (; n < times.Length; k++)
            {
                double x = start + k * step;
                if (x > end) break;
                times[n] = x;
                long beat = Math.DivRem(k, division, out long sub);
                kinds[n] = sub != 0 ? (byte)2 : ((beat % 4) + 4) % 4 == 0 ? (byte)0 : (byte)1;
                n++;
            }
            if (double.IsPositiveInfinity(next) || next > to) break;
            t = next;
        }
        return n;
    }
}
