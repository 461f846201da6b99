using Carrera.Platform.Audio;

namespace Carrera.Game.MusicMode.Charts;

/// <summary>
/// A song's tempo and where its beats fall, as estimated from its onsets (<see cref="Estimate"/>): the beat's
/// length, the first beat, and whether the song keeps to that grid well enough to place notes on it.
/// </summary>
/// <param name="Bpm">Beats a minute.</param>
/// <param name="FirstBeat">The song time of the first beat at or after the first onset, in seconds.</param>
/// <param name="Steady">True when most of the song's onsets lie on the grid (its eighths or sixteenths).</param>
/// <param name="OnGrid">The share of the onsets' strength that lies within a few milliseconds of a sixteenth.</param>
public sealed record Tempo(double Bpm, double FirstBeat, bool Steady, double OnGrid)
{
    /// <summary>The slowest and fastest tempos looked for.</summary>
    public const double MinBpm = 60, MaxBpm = 200;
    /// <summary>How far an onset may lie from a sixteenth and still count as on the grid.</summary>
    public const double GridTolerance = 0.012;
    /// <summary>The share of onsets on the grid from which a song counts as steady.</summary>
    public const double SteadyShare = 0.6;

    public double BeatSeconds => 60.0 / Bpm;

    /// <summary>The time of beat <paramref name="k"/> (0 is <see cref="FirstBeat"/>; earlier beats are negative).</summary>
    public double BeatAt(double k) => FirstBeat + k * BeatSeconds;

    /// <summary>The grid point nearest to <paramref name="t"/> at <paramref name="perBeat"/> points a beat (4: sixteenths).</summary>
    public double Nearest(double t, int perBeat = 4)
    {
        double step = BeatSeconds / perBeat;
        return FirstBeat + Math.Round((t - FirstBeat) / step) * step;
    }

    /// <summary>
    /// Estimates the tempo of an analysed song, or null when it has too few onsets to tell (fewer than eight).
    /// The beat comes from the autocorrelation of the onset strength (leaning toward 120 BPM where two tempos
    /// fit alike); its length and phase are then fitted to the onsets themselves by least squares.
    /// </summary>
    public static Tempo? Estimate(OnsetAnalysis analysis)
    {
        ArgumentNullException.ThrowIfNull(analysis);
        var times = analysis.Times;
        int n = times.Count;
        if (n < 8) return null;
        var weight = new double[n];
        double total = 0;
        for (int i = 0; i < n; i++)
        {
            weight[i] = Math.Sqrt(Math.Max(0f, analysis.Flux[analysis.Onsets[i]]));
            total += weight[i];
        }
        if (!(total > 0)) return null;

        double beat = AutocorrelationBeat(analysis);
        if (beat <= 0) return null;
        // The eighth's length and phase that hold the most onset strength, near the autocorrelation's beat.
        var (eighth, phase) = BestGrid(times, weight, beat / 2);
        (eighth, phase) = Fit(times, eighth, phase);
        double step16 = eighth / 2;
        double on = 0;
        for (int i = 0; i < n; i++)
            if (Distance(times[i], phase, step16) <= GridTolerance) on += weight[i];
        double share = on / total;
        // Of the two eighths in a beat, the beat is the one that carries more strength.
        double even = 0, odd = 0;
        for (int i = 0; i < n; i++)
        {
            double k = (times[i] - phase) / eighth;
            long r = (long)Math.Round(k);
            if (Math.Abs(k - r) * eighth > GridTolerance) continue;
            if ((r & 1) == 0) even += weight[i]; else odd += weight[i];
        }
        if (odd > even) phase += eighth;
        double beatSeconds = 2 * eighth;
        double first = phase + Math.Ceiling((times[0] - GridTolerance - phase) / beatSeconds) * beatSeconds;
        return new Tempo(60.0 / beatSeconds, first, share >= SteadyShare, share);
    }

    private static double Distance(double t, double phase, double step)
    {
        double k = Math.Round((t - phase) / step);
        return Math.Abs(t - (phase + k * step));
    }

    /// <summary>The beat's length in seconds where the flux's autocorrelation, leaning toward 120 BPM, is highest; 0 for none.</summary>
    private static double AutocorrelationBeat(OnsetAnalysis a)
    {
        var flux = a.Flux;
        int frames = flux.Length;
        // The flux above its local mean: the beat is in its peaks, not its level.
        var e = new double[frames];
        const int Half = 25;
        double run = 0;
        int lo = 0, hi = -1;
        for (int f = 0; f < frames; f++)
        {
            while (hi < Math.Min(frames - 1, f + Half)) run += flux[++hi];
            while (lo < f - Half) run -= flux[lo++];
            e[f] = Math.Max(0, flux[f] - run / (hi - lo + 1));
        }
        int rate = OnsetDetector.FrameRate;
        int minLag = (int)Math.Floor(60.0 / MaxBpm * rate), maxLag = (int)Math.Ceiling(60.0 / MinBpm * rate);
        if (frames <= maxLag * 2) return 0;
        var score = new double[maxLag + 2];
        for (int lag = minLag - 1; lag <= maxLag + 1; lag++)
        {
            double s = 0;
            for (int f = lag; f < frames; f++) s += e[f] * e[f - lag];
            score[lag] = s / (frames - lag);
        }
        int best = -1;
        double bestScore = 0;
        for (int lag = minLag; lag <= maxLag; lag++)
        {
            double octaves = Math.Log2(60.0 * rate / lag / 120.0);
            double s = score[lag] * Math.Exp(-0.5 * octaves * octaves / (0.9 * 0.9));
            if (s > bestScore) { bestScore = s; best = lag; }
        }
        if (best < 0) return 0;
        double l = score[best - 1], c = score[best], r = score[best + 1];
        double den = l - 2 * c + r;
        double shift = den < 0 ? Math.Clamp(0.5 * (l - r) / den, -0.5, 0.5) : 0;
        return (best + shift) / rate;
    }

    /// <summary>
    /// Tries eighths within 3 % of <paramref name="guess"/>: for each, the onsets' phases within an eighth are
    /// gathered by strength into a circle of bins, and the eighth whose sharpest bin holds most wins.
    /// </summary>
    private static (double Eighth, double Phase) BestGrid(IReadOnlyList<float> times, double[] weight, double guess)
    {
        const int Bins = 96, Steps = 120;
        var bins = new double[Bins];
        double bestScore = -1, bestEighth = guess, bestPhase = 0;
        for (int s = 0; s <= Steps; s++)
        {
            double eighth = guess * (0.97 + 0.06 * s / Steps);
            Array.Clear(bins);
            for (int i = 0; i < times.Count; i++)
            {
                double p = times[i] / eighth;
                p -= Math.Floor(p);
                bins[(int)(p * Bins) % Bins] += weight[i];
            }
            for (int b = 0; b < Bins; b++)
            {
                double v = bins[b] + 0.5 * (bins[(b + 1) % Bins] + bins[(b + Bins - 1) % Bins]);
                if (v > bestScore)
                {
                    bestScore = v;
                    bestEighth = eighth;
                    bestPhase = (b + 0.5) / Bins * eighth;
                }
            }
        }
        return (bestEighth, bestPhase);
    }

    /// <summary>Least squares of t = phase + k·eighth over the onsets near the grid, twice, tightening as it settles.</summary>
    private static (double Eighth, double Phase) Fit(IReadOnlyList<float> times, double eighth, double phase)
    {
        foreach (double near in new[] { 0.03, 0.015 })
        {
            double sk = 0, st = 0, skk = 0, skt = 0;
            int m = 0;
            for (int i = 0; i < times.Count; i++)
            {
                double k = Math.Round((times[i] - phase) / eighth);
                if (Math.Abs(times[i] - (phase + k * eighth)) > near) continue;
                sk += k; st += times[i]; skk += k * k; skt += k * times[i];
                m++;
            }
            double den = m * skk - sk * sk;
            if (m < 4 || Math.Abs(den) < 1e-9) break;
            double slope = (m * skt - sk * st) / den;
            if (!(slope > 0)) break;
            eighth = slope;
            phase = (st - slope * sk) / m;
        }
        return (eighth, phase);
    }
}
