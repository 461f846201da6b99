namespace Carrera.Platform.Audio;

/// <summary>
/// Finds where notes begin in a song: spectral flux of a log-compressed, log-spaced filter bank (rises only,
/// measured against the louder neighbour of the frame before, so vibrato and sweeps do not read as notes),
/// an adaptive threshold that follows the local mean of the flux, and peak picking with a minimum spacing.
/// Besides the onsets it keeps, per analysis frame, the energy in a few broad bands, so that a chart can tell
/// where a note's energy sits and how long it lasts. Pure computation: safe on any thread, cancellable.
/// </summary>
public static class OnsetDetector
{
    /// <summary>Frames a second of the analysis (a hop of 10 ms).</summary>
    public const int FrameRate = 100;

    /// <summary>Broad bands kept per frame, low to high (for lanes and holds).</summary>
    public const int BroadBands = 4;

    private const int MaxWindowSize = 2048;
    private const int FilterBands = 48;
    private const float LowHz = 40f, HighHz = 16000f;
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
        var (spec, broad, frames) = Spectra(clip, windowSize, bands, o, progress, cancel);
        if (o.HarmonicWeight > 0f) Harmonic(spec, frames, o.HarmonicWeight, cancel);
        var flux = Flux(spec, frames, bands.Counts);
        var onsets = LevelRises(PickPeaks(flux, o), broad, frames, o.MinRise);
        var times = OnsetTimes(onsets, flux, frames, windowSize / 4.0 / rate);
        progress?.Invoke(1f);
        return new OnsetAnalysis(onsets, times, flux, broad, frames, clip.length);
    }

    /// <summary>Where each filter band and each broad band lies in the spectrum, and which bands the flux counts.</summary>
    private sealed record Bands(int[] Lo, int[] Hi, int[] BroadLo, int[] BroadHi, bool[] Counts)
    {
        public static Bands For(int rate, int windowSize, OnsetOptions o)
        {
            var (bandLo, bandHi) = FilterBank(rate, windowSize);
            var broadLo = new int[BroadBands];
            var broadHi = new int[BroadBands];
            for (int b = 0; b < BroadBands; b++)
            {
                broadLo[b] = Bin(BroadEdgesHz[b], rate, windowSize);
                broadHi[b] = Math.Max(broadLo[b] + 1, Bin(BroadEdgesHz[b + 1], rate, windowSize));
            }
            var counts = new bool[FilterBands];
            for (int b = 0; b < FilterBands; b++)
            {
                float centreHz = (bandLo[b] + bandHi[b]) * 0.5f * rate / windowSize;
                counts[b] = centreHz >= o.FluxLowHz && centreHz <= o.FluxHighHz;
            }
            return new Bands(bandLo, bandHi, broadLo, broadHi, counts);
        }
    }

    /// <summary>
    /// The short-time spectrum, a frame every 1/<see cref="FrameRate"/> s: the log-compressed filter bands (for the
    /// flux) and the level of each broad band (for the rises).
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
        var x = new float[windowSize];
        var re = new float[windowSize / 2 + 1];
        var im = new float[windowSize / 2 + 1];
        var samples = clip.Samples;
        int ch = clip.channels;
        float invCh = 1f / ch;

        for (int f = 0; f < frames; f++)
        {
            if ((f & 255) == 0)
            {
                cancel.ThrowIfCancellationRequested();
                progress?.Invoke(0.9f * f / frames);
            }
            // The window is centred on the frame's time.
            long centre = (long)(f * hop);
            long start = centre - windowSize / 2;
            for (int i = 0; i < windowSize; i++)
            {
                long s = start + i;
                float v = 0f;
                if (s >= 0 && s < clip.samples)
                {
                    long at = s * ch;
                    for (int c = 0; c < ch; c++) v += samples[at + c];
                    v *= invCh;
                }
                x[i] = v * window[i];
            }
            fft.Forward(x, re, im);
            for (int b = 0; b < FilterBands; b++)
            {
                double sum = 0;
                for (int k = bands.Lo[b]; k < bands.Hi[b]; k++) sum += Math.Sqrt(re[k] * re[k] + im[k] * im[k]);
                spec[f * FilterBands + b] = (float)Math.Log(1.0 + o.Compression * sum / (bands.Hi[b] - bands.Lo[b]) / windowSize);
            }
            for (int b = 0; b < BroadBands; b++)
            {
                double e = 0;
                for (int k = bands.BroadLo[b]; k < bands.BroadHi[b]; k++) e += re[k] * re[k] + im[k] * im[k];
                broad[f * BroadBands + b] = (float)Math.Sqrt(e / (bands.BroadHi[b] - bands.BroadLo[b])) / windowSize;
            }
        }
        return (spec, broad, frames);
    }

    /// <summary>The spectral flux: how much the counted bands rise from one frame to the next, each against its louder neighbour.</summary>
    private static float[] Flux(float[] spec, int frames, bool[] counts)
    {
        var flux = new float[frames];
        for (int f = 1; f < frames; f++)
        {
            float rise = 0f;
            int at = f * FilterBands, was = at - FilterBands;
            for (int b = 0; b < FilterBands; b++)
            {
                if (!counts[b]) continue;
                float before = spec[was + b];
                if (b > 0 && spec[was + b - 1] > before) before = spec[was + b - 1];
                if (b < FilterBands - 1 && spec[was + b + 1] > before) before = spec[was + b + 1];
                float d = spec[at + b] - before;
                if (d > 0) rise += d;
            }
            flux[f] = rise;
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
    private static int[] LevelRises(int[] peaks, float[] broad, int frames, float minRise)
    {
        if (minRise <= 1f) return peaks;
        var kept = new List<int>(peaks.Length);
        foreach (int f in peaks)
        {
            double before = Level(broad, Math.Max(0, f - 5), Math.Max(0, f - 2));
            double after = Level(broad, Math.Min(frames - 1, f + 1), Math.Min(frames - 1, f + 4));
            if (after >= before * minRise) kept.Add(f);
        }
        return kept.ToArray();
    }

    private static double Level(float[] broad, int from, int to)
    {
        double sum = 0;
        for (int f = from; f <= to; f++)
            for (int b = 0; b < BroadBands; b++) sum += broad[f * BroadBands + b];
        return sum / (to - from + 1);
    }

    /// <summary>
    /// Leans the spectrogram toward its steady, pitched part: a cell that a median along time keeps (a held
    /// tone) counts more than one that a median across bands keeps (a drum hit, broadband and brief).
    /// </summary>
    private static void Harmonic(float[] spec, int frames, float weight, CancellationToken cancel)
    {
        const int T = 8, B = 4;
        var mask = new float[spec.Length];
        var window = new float[2 * T + 1];
        for (int f = 0; f < frames; f++)
        {
            if ((f & 1023) == 0) cancel.ThrowIfCancellationRequested();
            for (int b = 0; b < FilterBands; b++)
            {
                int n = 0;
                for (int g = Math.Max(0, f - T); g <= Math.Min(frames - 1, f + T); g++) window[n++] = spec[g * FilterBands + b];
                float h = Median(window, n);
                n = 0;
                for (int c = Math.Max(0, b - B); c <= Math.Min(FilterBands - 1, b + B); c++) window[n++] = spec[f * FilterBands + c];
                float p = Median(window, n);
                float hh = h * h, pp = p * p;
                mask[f * FilterBands + b] = hh + pp > 0 ? hh / (hh + pp) : 0.5f;
            }
        }
        for (int i = 0; i < spec.Length; i++) spec[i] *= 1f - weight + weight * 2f * mask[i];
    }

    private static float Median(float[] a, int n)
    {
        Array.Sort(a, 0, n);
        return (n & 1) == 1 ? a[n / 2] : 0.5f * (a[n / 2 - 1] + a[n / 2]);
    }

    private static (int[] Lo, int[] Hi) FilterBank(int rate, int WindowSize)
    {
        var lo = new int[FilterBands];
        var hi = new int[FilterBands];
        double ratio = Math.Pow(HighHz / LowHz, 1.0 / FilterBands);
        int floor = 1;
        for (int b = 0; b < FilterBands; b++)
        {
            int a = Math.Max(floor, Bin((float)(LowHz * Math.Pow(ratio, b)), rate, WindowSize));
            int z = Math.Max(a + 1, Bin((float)(LowHz * Math.Pow(ratio, b + 1)), rate, WindowSize));
            lo[b] = Math.Min(a, WindowSize / 2 - 1);
            hi[b] = Math.Min(z, WindowSize / 2);
            if (hi[b] <= lo[b]) hi[b] = lo[b] + 1;
            floor = hi[b];
        }
        return (lo, hi);
    }

    private static int Bin(float hz, int rate, int windowSize) => Math.Clamp((int)Math.Round(hz * windowSize / rate), 1, windowSize / 2);
}
