using System.Numerics.Tensors;

namespace Carrera.Platform.Audio;

/// <summary>
/// Finds where notes begin in a song: spectral flux of a log-compressed, log-spaced filter bank (rises only,
/// measured against the louder neighbour of the frame before, so vibrato and sweeps do not read as notes),
/// an adaptive threshold that follows the local mean of the flux, and peak picking with a minimum spacing.
/// Peaks must stand out from the flux around them and arrive at once, so noise and pads give none; the bands
/// above 5 kHz have a flux of their own for quiet hi-hats; each onset's time is placed again with a short
/// window. Besides the onsets it keeps, per analysis frame, the energy in a few broad bands, so that a chart
/// can tell how long a note lasts, and per onset its pitch. Pure computation: safe on any thread (it spreads
/// its frames over the cores; the result does not depend on how), cancellable.
/// </summary>
public static class OnsetDetector
{
    /// <summary>Frames a second of the analysis (a hop of 10 ms).</summary>
    public const int FrameRate = 100;

    /// <summary>Broad bands kept per frame, low to high (for lanes and holds).</summary>
    public const int BroadBands = 4;

    private const int MaxWindowSize = 2048;
    private const int FilterBands = 48;
    private static readonly float[] BroadEdgesHz = [40f, 250f, 1000f, 4000f, 16000f];

    /// <summary>Analyses a clip. <paramref name="progress"/> hears 0 … 1 now and then (from this thread).</summary>
    public static OnsetAnalysis Analyse(AudioClip clip, OnsetOptions? options = null, Action<float>? progress = null, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var o = options ?? new OnsetOptions();
        int rate = clip.frequency;
        // About 46 ms of sound a window, whatever the rate.
        int windowSize = rate >= 32000 ? MaxWindowSize : MaxWindowSize / 2;
        var bands = Bands.For(rate, windowSize, o);
        // A quiet master is heard as a loud one: the thresholds below mean the same for both.
        if (o.Level > 0f) o = o with { Compression = o.Compression * Gain(clip, o.Level) };
        var (spec, broad, frames) = Spectra(clip, windowSize, bands, o, progress, cancel);
        // The high band's flux is taken before the lean toward pitched sound: a hi-hat is brief and noisy.
        var high = bands.High.Contains(true) ? Flux(spec, frames, bands.High) : null;
        if (o.HarmonicWeight > 0f) Harmonic(spec, frames, o.HarmonicWeight, o, cancel);
        var flux = Flux(spec, frames, bands.Counts);
        double lead = windowSize / 4.0 / rate;
        var onsets = Sudden(Salient(LevelRises(PickPeaks(flux, o), broad, frames, o.MinRise, 0, BroadBands), flux, o.MinSalience, o.MinFlux), broad, frames, o.MaxSwell);
        var times = OnsetTimes(onsets, flux, frames, lead);
        if (high != null)
        {
            var hats = Salient(LevelRises(PickPeaks(high, o), broad, frames, o.MinHighRise, BroadBands - 1, BroadBands), high, o.MinSalience, o.MinHighFlux);
            (onsets, times) = Merge(onsets, times, hats, OnsetTimes(hats, high, frames, lead), (int)Math.Round(o.MinGapSeconds * FrameRate));
        }
        cancel.ThrowIfCancellationRequested();
        if (o.Refine) OnsetRefiner.Refine(clip, times, o, cancel);
        var pitches = Pitches(onsets, spec, frames);
        progress?.Invoke(1f);
        return new OnsetAnalysis(onsets, times, pitches, flux, broad, frames, clip.length);
    }

    /// <summary>The rise-weighted mean filter band of each onset, over its frame and the next.</summary>
    private static float[] Pitches(int[] onsets, float[] spec, int frames)
    {
        var pitches = new float[onsets.Length];
        for (int i = 0; i < onsets.Length; i++)
        {
            double sum = 0, weighted = 0;
            int f = onsets[i];
            for (int g = Math.Max(1, f); g <= Math.Min(frames - 1, f + 1); g++)
                for (int b = 0; b < FilterBands; b++)
                {
                    float d = spec[g * FilterBands + b] - spec[(g - 1) * FilterBands + b];
                    if (d <= 0) continue;
                    sum += d;
                    weighted += d * b;
                }
            pitches[i] = sum > 0 ? (float)(weighted / sum) : FilterBands / 2f;
        }
        return pitches;
    }

    /// <summary>
    /// The gain that brings the song's loud parts (the 90th percentile of its level over tenths of a second) to
    /// <paramref name="level"/> (RMS), within 1/4 … 20.
    /// </summary>
    private static float Gain(AudioClip clip, float level)
    {
        var samples = clip.Samples;
        int ch = clip.channels;
        int block = Math.Max(1, clip.frequency / 10);
        int blocks = clip.samples / block;
        if (blocks == 0) return 1f;
        var rms = new float[blocks];
        float invCh = 1f / ch;
        for (int b = 0; b < blocks; b++)
        {
            double e = 0;
            if (ch == 1) e = TensorPrimitives.SumOfSquares<float>(samples.AsSpan(b * block, block));
            else
            {
                for (int i = b * block; i < (b + 1) * block; i++)
                {
                    float v = 0f;
                    for (int c = 0; c < ch; c++) v += samples[i * ch + c];
                    v *= invCh;
                    e += v * v;
                }
            }
            rms[b] = (float)Math.Sqrt(e / block);
        }
        Array.Sort(rms);
        float loud = rms[(int)(blocks * 0.9)];
        return loud > 0f ? Math.Clamp(level / loud, 0.25f, 20f) : 1f;
    }

    /// <summary>
    /// Keeps the peaks that stand well above the flux around them (its median over three seconds) and rise by
    /// more than noise does. Steady noise and swelling pads rise and fall all the time, but never far above their
    /// own middle; a note does. A peak in the first frames, before which there is nothing to compare, is the
    /// song starting, not a note.
    /// </summary>
    private static int[] Salient(int[] peaks, float[] flux, float factor, float floor)
    {
        if (peaks.Length == 0) return peaks;
        const int Around = 150, Settle = 5;
        const float Far = 1.9f, Low = 0.6f;
        var kept = new List<int>(peaks.Length);
        var window = new float[2 * Around + 1];
        foreach (int f in peaks)
        {
            int lo = Math.Max(0, f - Around), hi = Math.Min(flux.Length - 1, f + Around), n = hi - lo + 1;
            flux.AsSpan(lo, n).CopyTo(window);
            Array.Sort(window, 0, n);
            float median = window[n / 2];
            // A peak that stands far above its surroundings may rise by less: a quiet note over a soft pad.
            bool salient = (flux[f] >= factor * median && flux[f] >= floor) || (flux[f] >= Far * factor * median && flux[f] >= Low * floor);
            if (f >= Settle && salient) kept.Add(f);
        }
        return kept.ToArray();
    }

    /// <summary>
    /// Keeps the onsets whose sound has mostly arrived within a few frames: in the band that rose most, the level
    /// a little later (up to 140 ms, and before the next onset) may not exceed <paramref name="maxSwell"/> times
    /// the level just after. A pad swells for hundreds of milliseconds; a note, even over a pad, is there at once.
    /// </summary>
    private static int[] Sudden(int[] onsets, float[] broad, int frames, float maxSwell)
    {
        if (maxSwell <= 0f || onsets.Length == 0) return onsets;
        var kept = new List<int>(onsets.Length);
        for (int i = 0; i < onsets.Length; i++)
        {
            int f = onsets[i];
            int next = i + 1 < onsets.Length ? onsets[i + 1] : frames;
            int horizon = Math.Min(Math.Min(frames - 1, f + 14), next - 2);
            if (horizon - f < 8) { kept.Add(f); continue; }
            int band = 0;
            double bestRise = -1;
            for (int b = 0; b < BroadBands; b++)
            {
                double before = Level(broad, Math.Max(0, f - 5), Math.Max(0, f - 2), b, b + 1);
                double after = Level(broad, f + 1, f + 4, b, b + 1);
                double rise = after / (before + 1e-9);
                if (rise > bestRise) { bestRise = rise; band = b; }
            }
            double soon = Level(broad, f + 1, f + 4, band, band + 1);
            double later = Level(broad, horizon - 3, horizon, band, band + 1);
            if (later <= maxSwell * soon) kept.Add(f);
        }
        return kept.ToArray();
    }

    /// <summary>The onsets of both lists in time order; one of the second list within <paramref name="gap"/> frames of the first's is the same note.</summary>
    private static (int[] Onsets, float[] Times) Merge(int[] onsets, float[] times, int[] more, float[] moreTimes, int gap)
    {
        var all = new List<(int Frame, float Time)>(onsets.Length + more.Length);
        for (int i = 0; i < onsets.Length; i++) all.Add((onsets[i], times[i]));
        int j = 0;
        for (int i = 0; i < more.Length; i++)
        {
            while (j < onsets.Length && onsets[j] < more[i] - gap) j++;
            bool near = j < onsets.Length && Math.Abs(onsets[j] - more[i]) < gap;
            if (!near && j > 0) near = Math.Abs(onsets[j - 1] - more[i]) < gap;
            if (!near) all.Add((more[i], moreTimes[i]));
        }
        all.Sort((a, b) => a.Frame.CompareTo(b.Frame));
        return (all.Select(x => x.Frame).ToArray(), all.Select(x => x.Time).ToArray());
    }

    /// <summary>Where each filter band and each broad band lies in the spectrum, and which bands the flux counts.</summary>
    private sealed record Bands(int[] Lo, int[] Hi, int[] BroadLo, int[] BroadHi, bool[] Counts, bool[] High)
    {
        public static Bands For(int rate, int windowSize, OnsetOptions o)
        {
            var (bandLo, bandHi) = SpectrumBands.LogBands(FilterBands, rate, windowSize);
            var broadLo = new int[BroadBands];
            var broadHi = new int[BroadBands];
            for (int b = 0; b < BroadBands; b++)
            {
                broadLo[b] = SpectrumBands.Bin(BroadEdgesHz[b], rate, windowSize);
                broadHi[b] = Math.Max(broadLo[b] + 1, SpectrumBands.Bin(BroadEdgesHz[b + 1], rate, windowSize));
            }
            var counts = new bool[FilterBands];
            var high = new bool[FilterBands];
            for (int b = 0; b < FilterBands; b++)
            {
                float centreHz = (bandLo[b] + bandHi[b]) * 0.5f * rate / windowSize;
                counts[b] = centreHz >= o.FluxLowHz && centreHz <= o.FluxHighHz;
                high[b] = o.HighBandHz > 0f && centreHz >= o.HighBandHz && centreHz < rate / 2f;
            }
            return new Bands(bandLo, bandHi, broadLo, broadHi, counts, high);
        }
    }

    /// <summary>Analysis frames taken in one batch: progress is told and cancelling is seen between batches.</summary>
    private const int BatchFrames = 2048;
    /// <summary>Frames one worker takes at a time within a batch.</summary>
    private const int ChunkFrames = 128;

    /// <summary>
    /// The short-time spectrum, a frame every 1/<see cref="FrameRate"/> s: the log-compressed filter bands (for the
    /// flux) and the level of each broad band (for the rises). Frames are independent, so a batch is mixed down
    /// once and its frames are shared among the workers; the result does not depend on how they are shared.
    /// </summary>
    private static (float[] Spec, float[] Broad, int Frames) Spectra(AudioClip clip, int windowSize, Bands bands, OnsetOptions o, Action<float>? progress, CancellationToken cancel)
    {
        int rate = clip.frequency;
        double hop = rate / (double)FrameRate;
        int frames = (int)(clip.samples / hop);
        var broad = new float[frames * BroadBands];
        var spec = new float[frames * FilterBands];
        var fft = RealFft.For(windowSize);
        var window = SpectrumWindows.Get(windowSize, FFTWindow.Hanning);
        int half = windowSize / 2;
        // The mono samples of one batch, from half a window before its first frame's centre to half a window after its last.
        var mono = new float[(int)Math.Ceiling(BatchFrames * hop) + windowSize + 2];
        var parallel = Workers(o, cancel);
        for (int first = 0; first < frames; first += BatchFrames)
        {
            cancel.ThrowIfCancellationRequested();
            progress?.Invoke(0.9f * first / frames);
            int last = Math.Min(frames, first + BatchFrames);
            long origin = (long)(first * hop) - half;
            long end = (long)((last - 1) * hop) - half + windowSize;
            SpectrumBands.MixDown(clip, origin, mono.AsSpan(0, (int)(end - origin)));
            int chunks = (last - first + ChunkFrames - 1) / ChunkFrames;
            Parallel.For(0, chunks, parallel, () => new FrameScratch(windowSize), (c, _, s) =>
            {
                int from = first + c * ChunkFrames, to = Math.Min(last, from + ChunkFrames);
                for (int f = from; f < to; f++)
                {
                    // The window is centred on the frame's time.
                    int at = (int)((long)(f * hop) - half - origin);
                    TensorPrimitives.Multiply(mono.AsSpan(at, windowSize), window, s.X);
                    fft.Forward(s.X, s.Re, s.Im);
                    FrameBands(s, bands, o.Compression, windowSize, spec.AsSpan(f * FilterBands, FilterBands), broad.AsSpan(f * BroadBands, BroadBands));
                }
                return s;
            }, static _ => { });
        }
        return (spec, broad, frames);
    }

    /// <summary>
    /// The parallel loop's settings: the options' thread count, or half the cores, so the game's frame and the
    /// renderer's own threads keep the rest while a chart is made.
    /// </summary>
    internal static ParallelOptions Workers(OnsetOptions o, CancellationToken cancel) => new()
    {
        CancellationToken = cancel,
        MaxDegreeOfParallelism = o.Threads > 0 ? o.Threads : Math.Max(1, Environment.ProcessorCount / 2),
    };

    /// <summary>One worker's buffers for a frame.</summary>
    private sealed class FrameScratch(int windowSize)
    {
        public readonly float[] X = new float[windowSize];
        public readonly float[] Re = new float[windowSize / 2 + 1];
        public readonly float[] Im = new float[windowSize / 2 + 1];
        public readonly float[] Power = new float[windowSize / 2 + 1];
    }

    /// <summary>One frame's filter bands (log-compressed mean magnitude) and broad band levels (RMS), from its spectrum.</summary>
    private static void FrameBands(FrameScratch s, Bands bands, float compression, int windowSize, Span<float> spec, Span<float> broad)
    {
        // Bins 0 … N/2: the transform gives N/2 of them; the last stays 0, and a broad band at a low rate may reach it.
        int bins = windowSize / 2 + 1;
        var re = s.Re.AsSpan(0, bins);
        var im = s.Im.AsSpan(0, bins);
        var power = s.Power.AsSpan(0, bins);
        var mag = s.X.AsSpan(0, bins);   // the window's samples are spent once transformed
        TensorPrimitives.Multiply(re, re, power);
        TensorPrimitives.MultiplyAdd(im, im, power, power);
        TensorPrimitives.Sqrt(power, mag);
        for (int b = 0; b < FilterBands; b++)
        {
            int lo = bands.Lo[b], n = bands.Hi[b] - lo;
            float sum = TensorPrimitives.Sum<float>(mag.Slice(lo, n));
            spec[b] = (float)Math.Log(1.0 + compression * (double)sum / n / windowSize);
        }
        for (int b = 0; b < BroadBands; b++)
        {
            int lo = bands.BroadLo[b], n = bands.BroadHi[b] - lo;
            double e = TensorPrimitives.Sum<float>(power.Slice(lo, n));
            broad[b] = (float)Math.Sqrt(e / n) / windowSize;
        }
    }

    /// <summary>
    /// The spectral flux: how much the counted bands rise from one frame to the next, each against its louder
    /// neighbour of the frame before (a rise that only moves to the next band, vibrato or a sweep, does not count).
    /// </summary>
    private static float[] Flux(float[] spec, int frames, bool[] counts)
    {
        var flux = new float[frames];
        Span<float> weight = stackalloc float[FilterBands];
        for (int b = 0; b < FilterBands; b++) weight[b] = counts[b] ? 1f : 0f;
        Span<float> before = stackalloc float[FilterBands];
        Span<float> rise = stackalloc float[FilterBands];
        for (int f = 1; f < frames; f++)
        {
            var was = spec.AsSpan((f - 1) * FilterBands, FilterBands);
            var now = spec.AsSpan(f * FilterBands, FilterBands);
            // The louder of each band and its neighbours, the frame before.
            was.CopyTo(before);
            TensorPrimitives.Max(before[1..], was[..^1], before[1..]);
            TensorPrimitives.Max(before[..^1], was[1..], before[..^1]);
            TensorPrimitives.Subtract(now, before, rise);
            TensorPrimitives.Max(rise, 0f, rise);
            flux[f] = TensorPrimitives.Dot(rise, weight);
        }
        return flux;
    }

    /// <summary>
    /// The time of each onset frame. A rise shows most where the window's leading slope meets it, a quarter window
    /// (<paramref name="lead"/>) after the frame's centre: report the note where it starts. Between frames, the
    /// peak's parabola places it finer.
    /// </summary>
    private static float[] OnsetTimes(int[] onsets, float[] flux, int frames, double lead)
    {
        var times = new float[onsets.Length];
        for (int i = 0; i < onsets.Length; i++)
        {
            int f = onsets[i];
            double shift = 0;
            if (f > 0 && f < frames - 1)
            {
                double l = flux[f - 1], c = flux[f], r = flux[f + 1];
                double den = l - 2 * c + r;
                if (den < 0) shift = Math.Clamp(0.5 * (l - r) / den, -0.5, 0.5);
            }
            times[i] = (float)((f + shift) / FrameRate + lead);
        }
        return times;
    }

    /// <summary>Peaks of the flux that stand above the local mean by the options' margin, at least the minimum gap apart.</summary>
    public static int[] PickPeaks(float[] flux, OnsetOptions o)
    {
        int n = flux.Length;
        // Normalise so the threshold means the same for a quiet and a loud master.
        var sorted = (float[])flux.Clone();
        Array.Sort(sorted);
        float scale = n == 0 ? 0f : sorted[Math.Min(n - 1, (int)(n * 0.98))];
        if (!(scale > 1e-6f)) return [];
        var norm = new float[n];
        for (int i = 0; i < n; i++) norm[i] = flux[i] / scale;

        var picks = new List<int>();
        int gap = Math.Max(1, (int)Math.Round(o.MinGapSeconds * FrameRate));
        int before = o.MeanBefore, after = o.MeanAfter, around = o.PeakRadius;
        double running = 0;
        int lo = 0, hi = -1;
        int last = -gap;
        for (int i = 0; i < n; i++)
        {
            // Moving mean over [i − before, i + after].
            int wantLo = Math.Max(0, i - before), wantHi = Math.Min(n - 1, i + after);
            while (hi < wantHi) running += norm[++hi];
            while (lo < wantLo) running -= norm[lo++];
            double mean = running / (hi - lo + 1);
            float v = norm[i];
            if (v < mean * o.MeanFactor + o.Delta) continue;
            bool isPeak = true;
            for (int j = Math.Max(0, i - around); j <= Math.Min(n - 1, i + around) && isPeak; j++)
                if (norm[j] > v || (norm[j] == v && j < i)) isPeak = false;
            if (!isPeak || i - last < gap) continue;
            picks.Add(i);
            last = i;
        }
        return picks.ToArray();
    }

    /// <summary>
    /// Keeps the peaks at which the sound really gets louder: the level just after against just before. Steady
    /// noise flickers in its spectrum without rising, and would otherwise read as a stream of notes.
    /// </summary>
    private static int[] LevelRises(int[] peaks, float[] broad, int frames, float minRise, int fromBand, int toBand)
    {
        if (minRise <= 1f) return peaks;
        var kept = new List<int>(peaks.Length);
        foreach (int f in peaks)
        {
            double before = Level(broad, Math.Max(0, f - 5), Math.Max(0, f - 2), fromBand, toBand);
            double after = Level(broad, Math.Min(frames - 1, f + 1), Math.Min(frames - 1, f + 4), fromBand, toBand);
            if (after >= before * minRise) kept.Add(f);
        }
        return kept.ToArray();
    }

    private static double Level(float[] broad, int from, int to, int fromBand, int toBand)
    {
        double sum = 0;
        for (int f = from; f <= to; f++)
            for (int b = fromBand; b < toBand; b++) sum += broad[f * BroadBands + b];
        return sum / (to - from + 1);
    }

    /// <summary>
    /// Leans the spectrogram toward its steady, pitched part: a cell that a median along time keeps (a held
    /// tone) counts more than one that a median across bands keeps (a drum hit, broadband and brief). The
    /// medians slide: each step takes one value out of a small sorted window and puts the next one in.
    /// </summary>
    private static void Harmonic(float[] spec, int frames, float weight, OnsetOptions o, CancellationToken cancel)
    {
        const int T = 8, B = 4;
        var mask = new float[spec.Length];
        int chunks = (frames + BatchFrames - 1) / BatchFrames;
        Parallel.For(0, chunks, Workers(o, cancel), c =>
        {
            int from = c * BatchFrames, to = Math.Min(frames, from + BatchFrames);
            var sorted = new float[2 * T + 1];
            // Along time, band by band: the window of frames [f − T, f + T] within the song.
            for (int b = 0; b < FilterBands; b++)
            {
                int n = 0;
                int lo = Math.Max(0, from - T), hi = Math.Min(frames - 1, from + T);
                for (int g = lo; g <= hi; g++) n = Insert(sorted, n, spec[g * FilterBands + b]);
                for (int f = from; f < to; f++)
                {
                    if (f > from)
                    {
                        if (f - T - 1 >= 0) n = Remove(sorted, n, spec[(f - T - 1) * FilterBands + b]);
                        if (f + T < frames) n = Insert(sorted, n, spec[(f + T) * FilterBands + b]);
                    }
                    mask[f * FilterBands + b] = Median(sorted, n);
                }
            }
            // Across bands, frame by frame: the bands [b − B, b + B] within the bank.
            for (int f = from; f < to; f++)
            {
                int at = f * FilterBands, n = 0;
                for (int k = 0; k <= B; k++) n = Insert(sorted, n, spec[at + k]);
                for (int b = 0; b < FilterBands; b++)
                {
                    if (b > 0)
                    {
                        if (b - B - 1 >= 0) n = Remove(sorted, n, spec[at + b - B - 1]);
                        if (b + B < FilterBands) n = Insert(sorted, n, spec[at + b + B]);
                    }
                    float h = mask[at + b], p = Median(sorted, n);
                    float hh = h * h, pp = p * p;
                    mask[at + b] = hh + pp > 0 ? hh / (hh + pp) : 0.5f;
                }
            }
        });
        float keep = 1f - weight, lean = weight * 2f;
        TensorPrimitives.Multiply(mask, lean, mask);
        TensorPrimitives.Add(mask, keep, mask);
        TensorPrimitives.Multiply(spec, mask, spec);
    }

    /// <summary>Puts <paramref name="v"/> into the first <paramref name="n"/> values (ascending); the new count.</summary>
    private static int Insert(float[] sorted, int n, float v)
    {
        int i = n;
        while (i > 0 && sorted[i - 1] > v) { sorted[i] = sorted[i - 1]; i--; }
        sorted[i] = v;
        return n + 1;
    }

    /// <summary>Takes one value equal to <paramref name="v"/> out of the first <paramref name="n"/> values; the new count.</summary>
    private static int Remove(float[] sorted, int n, float v)
    {
        int i = 0;
        while (i < n - 1 && sorted[i] != v) i++;
        for (; i < n - 1; i++) sorted[i] = sorted[i + 1];
        return n - 1;
    }

    private static float Median(float[] a, int n) => (n & 1) == 1 ? a[n / 2] : 0.5f * (a[n / 2 - 1] + a[n / 2]);

}
