namespace Carrera.Platform.Audio;

/// <summary>
/// The spectrum of a run of samples: window, real transform, magnitudes. Each source keeps its own, so its
/// scratch buffers are made once and reused every frame.
/// </summary>
internal sealed class SpectrumAnalyzer
{
    private float[] _frame = Array.Empty<float>();
    private float[] _re = Array.Empty<float>();
    private float[] _im = Array.Empty<float>();
    private float[]? _window;
    private FFTWindow _windowKind;

    /// <summary>The window buffer of <paramref name="n"/> samples to fill before <see cref="Compute"/>.</summary>
    public Span<float> Frame(int n)
    {
        if (_frame.Length != n)
        {
            _frame = new float[n];
            _re = new float[n / 2];
            _im = new float[n / 2];
        }
        return _frame;
    }

    /// <summary>
    /// Windows the frame and writes <c>bins.Length</c> = n/2 magnitudes: bin k ≥ 1 is 2·|X[k]|/n and bin 0 is
    /// |X[0]|/n, so a sine of amplitude A centred on a bin reads A times the window's coherent gain there
    /// (about 0.42·A with the Blackman window).
    /// </summary>
    public void Compute(Span<float> bins, FFTWindow window)
    {
        int n = _frame.Length;
        if (_window == null || _window.Length != n || _windowKind != window)
        {
            _window = SpectrumWindows.Get(n, window);
            _windowKind = window;
        }
        var w = _window;
        var f = _frame;
        for (int i = 0; i < n; i++) f[i] *= w[i];
        RealFft.For(n).Forward(f, _re, _im);
        float scale = 2f / n;
        var re = _re;
        var im = _im;
        bins[0] = MathF.Abs(re[0]) / n;
        for (int k = 1; k < bins.Length; k++) bins[k] = MathF.Sqrt(re[k] * re[k] + im[k] * im[k]) * scale;
    }
}
