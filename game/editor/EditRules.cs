using System.Globalization;
using Carrera.Game.MusicMode.Charts;

namespace Carrera.Game.Editor;

/// <summary>
/// What keeps an edited chart playable, from the rules every chart keeps to (<see cref="ChartRules"/>,
/// <see cref="ChartCheck"/>): a note lies in a lane and inside the song, a lane's notes keep the minimum gap,
/// nothing starts in its lane while a hold's bar keeps it, at most two zones are pressed at once, and no second
/// holds more notes than the spawner makes. Each rule looks only at the notes near the one asked about.
/// </summary>
public static class EditRules
{
    private const double Eps = 1e-6;

    /// <summary>Why <paramref name="n"/>, already in <paramref name="chart"/>, makes it unplayable; null when it does not.</summary>
    public static string? Check(EditChart chart, EditNote n, double songLength)
    {
        if (n.Lane < 0 || n.Lane >= ChartRules.Lanes) return "no lane " + N(n.Lane + 1);
        double end = n.Hold ? n.Time + ChartRules.HoldSeconds : n.Time;
        if (n.Time < 0 || end > songLength + Eps) return n.Hold ? "the hold ends after the song" : "outside the song";
        double reach = ChartRules.HoldSeconds + ChartRules.MinLaneGap;
        int from = chart.FirstAtOrAfter(n.Time - reach - Eps);
        // Ahead, only the lane's gap (or a press at the same moment) can matter; behind, a hold's whole bar.
        int to = chart.FirstAtOrAfter(end + Math.Max(ChartRules.MinLaneGap, ChartRules.SameMoment) + Eps);
        for (int i = from; i < to; i++)
        {
            var o = chart[i];
            if (o == n || o.Lane != n.Lane) continue;
            // Lane: the earlier note's end (a hold's bar end) plus the gap must come before the later one starts.
            var (first, second) = o.Time <= n.Time ? (o, n) : (n, o);
            double firstEnd = first.Hold ? first.Time + ChartRules.HoldSeconds : first.Time;
            if (second.Time < firstEnd + ChartRules.MinLaneGap - Eps)
                return first.Hold && second.Time < firstEnd
                    ? "inside a hold in lane " + N(n.Lane + 1)
                    : "too close in lane " + N(n.Lane + 1) + " (at least " + Ms(ChartRules.MinLaneGap) + " apart)";
        }
        // Zones at once: at the note's start and, for a hold, wherever another note starts under its bar.
        if (ZonesAt(chart, n.Time, from, to) > ChartRules.MaxZonesAtOnce) return Many(n.Time);
        if (n.Hold)
            for (int i = from; i < to; i++)
            {
                var o = chart[i];
                if (o.Lane == n.Lane || o.Time <= n.Time || o.Time >= end) continue;
                if (ZonesAt(chart, o.Time, from, to) > ChartRules.MaxZonesAtOnce) return Many(o.Time);
            }
        // The spawner's cap on a crowded second.
        int dense = chart.FirstAtOrAfter(n.Time + 1.0 - Eps) - chart.FirstAtOrAfter(n.Time - 1.0 + Eps);
        if (dense > ChartCheck.MaxNotesPerSecond)
        {
            // Any one-second window holding this note, not only the one centred on it.
            int start = chart.FirstAtOrAfter(n.Time - 1.0 + Eps);
            for (int a = start, b = start; a < chart.Count && chart[a].Time <= n.Time; a++)
            {
                while (b < chart.Count && chart[b].Time < chart[a].Time + 1.0 - Eps) b++;
                if (b - a > ChartCheck.MaxNotesPerSecond) return "more than " + N(ChartCheck.MaxNotesPerSecond) + " notes in one second";
            }
        }
        return null;
    }

    /// <summary>The zones pressed at <paramref name="t"/>: notes starting with it, and bars holding their lane through it.</summary>
    private static int ZonesAt(EditChart chart, double t, int from, int to)
    {
        int lanes = 0;
        for (int i = from; i < to; i++)
        {
            var o = chart[i];
            bool pressed = Math.Abs(o.Time - t) < ChartRules.SameMoment
                || o.Hold && o.Time < t && t < o.Time + ChartRules.HoldSeconds;
            if (pressed) lanes |= 1 << o.Lane;
        }
        return System.Numerics.BitOperations.PopCount((uint)lanes);
    }

    private static string Many(double t) => "three zones at once at " + Clock(t);

    public static string Clock(double t)
    {
        if (t < 0) t = 0;
        int ms = (int)Math.Round(t * 1000.0);
        return N(ms / 60000) + ":" + (ms / 1000 % 60).ToString("00", CultureInfo.InvariantCulture) + "." + (ms % 1000).ToString("000", CultureInfo.InvariantCulture);
    }

    private static string Ms(double s) => N((int)Math.Round(s * 1000)) + " ms";

    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
}
