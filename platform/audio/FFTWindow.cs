namespace Carrera.Platform.Audio;

/// <summary>The window applied to the samples before the spectrum is taken.</summary>
public enum FFTWindow
{
    Rectangular,
    Triangle,
    Hamming,
    Hanning,
    Blackman,
    BlackmanHarris,
}
