using System.Numerics.Tensors;

namespace Carrera.Platform.Audio;

/// <summary>
/// Places each onset finer than the analysis frames. The analysis window (about 46 ms) finds notes reliably, but
/// where its flux peaks depends on what sounds around the note: over silence a rise shows as soon as the note
/// enters the window, over a held chord only once much of it is inside, so notes on tonal material came out up to
/// a quarter window late. Around each onset a window a quarter as long slides in steps of a millisecond; its
/// flux peaks within a few milliseconds of the note's start whatever sounds around it.
/// </summary>
internal static class OnsetRefiner
{
    private const int Bands = 24;
    /// <summary>Milliseconds searched before and after the analysis's own time.</summary>
    private const int BeforeMs = 28, AfterMs = 10;
    /// <summary>
    /// Where a note starts, after the fine window's centre at its flux peak, as a share of the window: a quarter
    /// where the note rises out of silence and less where other sound masks its first moments, less again for an
    /// attack that takes a few milliseconds: measured on made songs with known starts.
    /// </summary>
    private const double Lead = 0.04;

    public static void Refine(AudioClip clip, float[] times, OnsetOptions o, CancellationToken cancel)
    {
        if (times.Length == 0) return;
        int rate = clip.frequency;
        int ws = rate >= 32000 ? 512 : 256;
        int step = Math.Max(1, (int)Math.Round(rate / 1000.0));
        int lagSteps = Math.Max(1, (int)Math.Round(ws / 4.0 / step));
        int steps = BeforeMs + AfterMs + 1 + lagSteps;
        var (lo, hi) = SpectrumBands.LogBands(Bands, rate, ws);
        var fft = RealFft.For(ws);
        var window = SpectrumWindows.Get(ws, FFTWindow.Hanning);
        var parallel = OnsetDetector.Workers(o, cancel);
        Parallel.For(0, times.Length, parallel, () => new Scratch(ws, steps, (steps - 1) * step + ws), (i, _, s) =>
        {
            times[i] = Place(clip, times[i], ws, step, lagSteps, steps, lo, hi, fft, window, o.Compression, s);
            return s;
        }, static _ => { });
    }

    private sealed class Scratch(int ws, int steps, int span)
    {
        public readonly float[] Mono = new float[span];
        public readonly float[] X = new float[ws];
        public readonly float[] Re = new float[ws / 2 + 1];
        public readonly float[] Im = new float[ws / 2 + 1];
        public readonly float[] Power = new float[ws / 2 + 1];
        public readonly float[] Spec = new float[steps * Bands];
        public readonly float[] Flux = new float[steps];
    }

    private static float Place(AudioClip clip, float time, int ws, int step, int lagSteps, int steps, int[] lo, int[] hi,
        RealFft fft, float[] window, float compression, Scratch s)
    {
        int rate = clip.frequency;
        // Centre k of the fine window sits at start + k·step + ws/2; the note it points at lies Lead·ws after it.
        long lead = (long)Math.Round(Lead * ws);
        long first = (long)Math.Round(time * (double)rate) - (BeforeMs + lagSteps) * (long)step - lead;
        long start = first - ws / 2;
        SpectrumBands.MixDown(clip, start, s.Mono);
        for (int k = 0; k < steps; k++)
        {
            TensorPrimitives.Multiply(s.Mono.AsSpan(k * step, ws), window, s.X);
            fft.Forward(s.X, s.Re, s.Im);
            int bins = ws / 2;
            var power = s.Power.AsSpan(0, bins);
            var mag = s.X.AsSpan(0, bins);
            TensorPrimitives.Multiply(s.Re.AsSpan(0, bins), s.Re.AsSpan(0, bins), power);
            TensorPrimitives.MultiplyAdd(s.Im.AsSpan(0, bins), s.Im.AsSpan(0, bins), power, power);
            TensorPrimitives.Sqrt(power, mag);
            var spec = s.Spec.AsSpan(k * Bands, Bands);
            for (int b = 0; b < Bands; b++)
            {
                int n = hi[b] - lo[b];
                spec[b] = MathF.Log(1f + compression * TensorPrimitives.Sum<float>(mag.Slice(lo[b], n)) / n / ws);
            }
        }
        Span<float> rise = stackalloc float[Bands];
        int best = -1;
        float peak = 0f;
        for (int k = lagSteps; k < steps; k++)
        {
            TensorPrimitives.Subtract(s.Spec.AsSpan(k * Bands, Bands), s.Spec.AsSpan((k - lagSteps) * Bands, Bands), rise);
            TensorPrimitives.Max(rise, 0f, rise);
            float f = TensorPrimitives.Sum<float>(rise);
            s.Flux[k] = f;
            if (f > peak) { peak = f; best = k; }
        }
        // No clear rise inside the stretch (the peak at its edge): the analysis's own time stands.
        if (best <= lagSteps || best >= steps - 1 || !(peak > 0f)) return time;
        double l = s.Flux[best - 1], c = s.Flux[best], r = s.Flux[best + 1];
        double den = l - 2 * c + r;
        double shift = den < 0 ? Math.Clamp(0.5 * (l - r) / den, -0.5, 0.5) : 0;
        double centre = first + (best + shift) * step;
        return (float)((centre + lead) / rate);
    }
}
