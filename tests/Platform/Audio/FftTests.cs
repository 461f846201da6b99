/*
 * Checks the real-input transform against a direct sum over the same noise, bin by bin, and checks
 * that unsupported sizes throw.
 */
using Carrera.Platform.Audio;

namespace Carrera.Tests.Platform.Audio;

public class FftTests
{
    [Theory]
    [InlineData(4)]
    [InlineData(16)]
    [InlineData(1024)]
    [InlineData(4096)]
    public void The_real_transform_matches_a_direct_dft(int n)
    {
        // Seeding with n gives each size the same noise on every run, so a failure can be
        // repeated.
        var rng = new Random(n);
        var x = new float[n];
        for (int i = 0; i < n; i++) x[i] = (float)(rng.NextDouble() * 2 - 1);
        var re = new float[n / 2];
        var im = new float[n / 2];
        RealFft.For(n).Forward(x, re, im);

        double worst = 0;
        for (int k = 0; k < n / 2; k++)
        {
            double dr = 0, di = 0;
            for (int t = 0; t < n; t++)
            {
                // The minus sign sets the convention Forward must share: a pure sine gives a
                // negative imaginary part.
                double a = -2 * Math.PI * k * (double)t / n;
                dr += x[t] * Math.Cos(a);
                di += x[t] * Math.Sin(a);
            }
            worst = Math.Max(worst, Math.Max(Math.Abs(dr - re[k]), Math.Abs(di - im[k])));
        }
        // Float rounding over log2(n) stages on sums of about √n: far below one part in a million of the scale.
        Assert.True(worst < 2e-6 * n, $"worst difference {worst}");
    }

    /// <summary>
    /// 65536 is a power of two, so that case pins an upper limit too, somewhere above 4096.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(1000)]
    [InlineData(65536)]
    public void Sizes_other_than_powers_of_two_are_refused(int n) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => RealFft.For(n));
}
