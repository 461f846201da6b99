namespace Carrera.Platform.Audio;

/// <summary>
/// A radix-2 transform of N real samples, done as an N/2-point complex transform of the even/odd pairs and an
/// untangling pass. Twiddles and the bit-reversal order are tables made once per size, so a transform does
/// no trigonometry and allocates nothing. One plan serves every thread; the buffers belong to the caller.
/// </summary>
internal sealed class RealFft
{
    private static readonly RealFft?[] Plans = new RealFft?[16];
    private static readonly object Gate = new();

    private readonly float[] _cos;      // e^(-2πik/M), k < M/2, for the complex stages
    private readonly float[] _sin;
    private readonly float[] _cosN;     // e^(-2πik/N), k ≤ M/2, for the untangling pass
    private readonly float[] _sinN;
    private readonly int[] _bitReverse; // M entries

    private RealFft(int n)
    {
        N = n;
        int m = n / 2;
        _cos = new float[Math.Max(1, m / 2)];
        _sin = new float[_cos.Length];
        for (int k = 0; k < m / 2; k++)
        {
            double a = -2.0 * Math.PI * k / m;
            _cos[k] = (float)Math.Cos(a);
            _sin[k] = (float)Math.Sin(a);
        }
        _cosN = new float[m / 2 + 1];
        _sinN = new float[m / 2 + 1];
        for (int k = 0; k <= m / 2; k++)
        {
            double a = -2.0 * Math.PI * k / n;
            _cosN[k] = (float)Math.Cos(a);
            _sinN[k] = (float)Math.Sin(a);
        }
        _bitReverse = new int[m];
        int bits = 0;
        while ((1 << bits) < m) bits++;
        for (int i = 0; i < m; i++)
        {
            int r = 0;
            for (int b = 0; b < bits; b++) if ((i & (1 << b)) != 0) r |= 1 << (bits - 1 - b);
            _bitReverse[i] = r;
        }
    }

    /// <summary>The number of real samples the plan transforms.</summary>
    public int N { get; }

    /// <summary>The plan for <paramref name="n"/> real samples (a power of two from 4 to 32768), made on first use.</summary>
    public static RealFft For(int n)
    {
        if (n < 4 || n > 32768 || (n & (n - 1)) != 0) throw new ArgumentOutOfRangeException(nameof(n), n, "a power of two from 4 to 32768");
        int log = System.Numerics.BitOperations.Log2((uint)n);
        var plan = Volatile.Read(ref Plans[log]);
        if (plan != null) return plan;
        lock (Gate)
        {
            plan = Plans[log] ??= new RealFft(n);
            return plan;
        }
    }

    /// <summary>
    /// Transforms <paramref name="x"/> (N samples) into bins 0 … N/2 − 1 of its spectrum (unscaled:
    /// X[k] = Σ x[n]·e^(−2πikn/N)), written to <paramref name="re"/> and <paramref name="im"/> (N/2 each).
    /// </summary>
    public void Forward(ReadOnlySpan<float> x, Span<float> re, Span<float> im)
    {
        int m = N / 2;
        if (x.Length < N || re.Length < m || im.Length < m) throw new ArgumentException("buffers too small for this plan");
        re = re[..m];
        im = im[..m];
        var rev = _bitReverse;
        // z[n] = x[2n] + i·x[2n+1], put in bit-reversed order.
        for (int i = 0; i < m; i++)
        {
            int j = rev[i];
            re[j] = x[2 * i];
            im[j] = x[2 * i + 1];
        }

        // Complex radix-2 stages.
        var cos = _cos;
        var sin = _sin;
        for (int size = 2; size <= m; size <<= 1)
        {
            int half = size >> 1;
            int stride = m / size;
            for (int start = 0; start < m; start += size)
            {
                for (int k = 0, t = 0; k < half; k++, t += stride)
                {
                    int a = start + k;
                    int b = a + half;
                    float wr = cos[t], wi = sin[t];
                    float br = re[b] * wr - im[b] * wi;
                    float bi = re[b] * wi + im[b] * wr;
                    float ar = re[a], ai = im[a];
                    re[a] = ar + br;
                    im[a] = ai + bi;
                    re[b] = ar - br;
                    im[b] = ai - bi;
                }
            }
        }

        // Untangle the even and odd halves: X[k] = E[k] + W^k·O[k], X[M−k] = conj(E[k] − W^k·O[k]).
        float z0r = re[0], z0i = im[0];
        re[0] = z0r + z0i;
        im[0] = 0f;
        var cn = _cosN;
        var sn = _sinN;
        for (int k = 1; k < m / 2; k++)
        {
            int j = m - k;
            float zkr = re[k], zki = im[k];
            float zjr = re[j], zji = -im[j]; // conj(Z[M−k])
            float er = 0.5f * (zkr + zjr), ei = 0.5f * (zki + zji);
            // O = −i·(Zk − conj Zj)/2
            float dr = 0.5f * (zkr - zjr), di = 0.5f * (zki - zji);
            float or = di, oi = -dr;
            float wr = cn[k], wi = sn[k];
            float tr = wr * or - wi * oi;
            float ti = wr * oi + wi * or;
            re[k] = er + tr;
            im[k] = ei + ti;
            re[j] = er - tr;
            im[j] = -(ei - ti);
        }
        if (m >= 2)
        {
            int h = m / 2;
            im[h] = -im[h]; // X[M/2] = conj(Z[M/2])
        }
    }
}
