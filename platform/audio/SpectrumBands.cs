namespace Carrera.Platform.Audio;

/// <summary>What the onset analysis and its fine placement share: the mono mix they read and their log-spaced bands.</summary>
internal static class SpectrumBands
{
    /// <summary>The lowest and highest frequency the log-spaced filter bands cover.</summary>
    public const float LowHz = 40f, HighHz = 16000f;

    /// <summary>
    /// The first and one-past-last spectrum bin of each of <paramref name="bands"/> log-spaced bands from
    /// <see cref="LowHz"/> to <see cref="HighHz"/>. Each band holds at least one bin and starts where the one below
    /// it ended, so no bin counts twice.
    /// </summary>
    public static (int[] Lo, int[] Hi) LogBands(int bands, int rate, int windowSize)
    {
        var lo = new int[bands];
        var hi = new int[bands];
        double ratio = Math.Pow(HighHz / LowHz, 1.0 / bands);
        int floor = 1;
        for (int b = 0; b < bands; b++)
        {
            int a = Math.Max(floor, Bin((float)(LowHz * Math.Pow(ratio, b)), rate, windowSize));
            int z = Math.Max(a + 1, Bin((float)(LowHz * Math.Pow(ratio, b + 1)), rate, windowSize));
            lo[b] = Math.Min(a, windowSize / 2 - 1);
            hi[b] = Math.Min(z, windowSize / 2);
            if (hi[b] <= lo[b]) hi[b] = lo[b] + 1;
            floor = hi[b];
        }
        return (lo, hi);
    }

    /// <summary>The spectrum bin nearest <paramref name="hz"/>, never the DC bin and never past Nyquist.</summary>
    public static int Bin(float hz, int rate, int windowSize) => Math.Clamp((int)Math.Round(hz * windowSize / rate), 1, windowSize / 2);

    /// <summary>The channels' mean from sample frame <paramref name="from"/> on, into all of <paramref name="mono"/>; silence outside the clip.</summary>
    public static void MixDown(AudioClip clip, long from, Span<float> mono)
    {
        var samples = clip.Samples;
        int ch = clip.channels;
        float invCh = 1f / ch;
        long total = clip.samples;
        for (int i = 0; i < mono.Length; i++)
        {
            long s = from + i;
            float v = 0f;
            if (s >= 0 && s < total)
            {
                long at = s * ch;
                for (int c = 0; c < ch; c++) v += samples[at + c];
                v *= invCh;
            }
            mono[i] = v;
        }
    }
}
