/*
 * Looks a window up by size and kind and, on a miss, computes it and keeps it, so the cosines are
 * worked out once per pair.
 */
namespace Carrera.Platform.Audio;

/// <summary>Window tables, one per size and kind, made on first use and then shared read-only.</summary>
internal static class SpectrumWindows
{
    private static readonly Dictionary<(int, FFTWindow), float[]> Tables = new();
    private static readonly object Gate = new();

    /// <summary>
    /// Hands out the cached array itself, not a copy: writing to it would change the window for
    /// every later caller.
    /// </summary>
    public static float[] Get(int n, FFTWindow window)
    {
        // Held while a table is made too, so threads asking for the same new pair share one array.
        lock (Gate)
        {
            if (Tables.TryGetValue((n, window), out var t)) return t;
            t = Make(n, window);
            Tables[(n, window)] = t;
            return t;
        }
    }

    /// <summary>The symmetric window of <paramref name="n"/> points (first and last points equal).</summary>
    public static float[] Make(int n, FFTWindow window)
    {
        var w = new float[n];
        // Dividing by n − 1 brings the last point to x = 2π: for n = 5, Hanning gives 0, 0.5, 1,
        // 0.5, 0.
        double d = n - 1;
        for (int i = 0; i < n; i++)
        {
            double x = 2.0 * Math.PI * i / d;
            w[i] = (float)(window switch
            {
                FFTWindow.Rectangular => 1.0,
                FFTWindow.Triangle => 1.0 - Math.Abs((i - d / 2) / (d / 2)),
                FFTWindow.Hamming => 0.54 - 0.46 * Math.Cos(x),
                FFTWindow.Hanning => 0.5 - 0.5 * Math.Cos(x),
                FFTWindow.Blackman => 0.42 - 0.5 * Math.Cos(x) + 0.08 * Math.Cos(2 * x),
                FFTWindow.BlackmanHarris => 0.35875 - 0.48829 * Math.Cos(x) + 0.14128 * Math.Cos(2 * x) - 0.01168 * Math.Cos(3 * x),
                _ => throw new ArgumentOutOfRangeException(nameof(window), window, null),
            });
        }
        return w;
    }
}
