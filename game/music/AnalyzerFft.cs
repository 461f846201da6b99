using Carrera.Platform.Audio;
using Carrera.Platform.Core;

namespace Carrera.Game.MusicMode;

/// <summary>
/// Turns what the audio source on this object plays into eight bands every frame, and publishes the spectrum,
/// the bands, their slowly falling copy and both divided by the band's highest value so far in class-wide
/// arrays that any effect reads.
/// </summary>
public class AnalyzerFft : Behaviour
{
    public static float[] _samples = new float[512];
    public static float[] _frecuenciaBanda = new float[8];
    public static float[] _bandaBuffer = new float[8];
    public static float[] _audioBanda = new float[8];
    public static float[] _audioBandaBuffer = new float[8];

    private AudioSource? _audioSource;
    private float[] _decrecerBuffer = new float[8];
    private float[] _frecuenciaBandaMasAlta = new float[8];

    protected override void Awake()
    {
        // The analyser listens to a source on its own object: bring one along if the scene forgot it.
        if (GetComponent<AudioSource>() == null) SceneObject.AddComponent<AudioSource>();
    }

    protected override void Start()
    {
        _audioSource = GetComponent<AudioSource>();
    }

    protected override void Update()
    {
        GetSpectro();
        MakeFrequencyBands();
        bandaBuffer();
        CrearBandaAudio();
    }

    public void GetSpectro()
    {
        if (_audioSource == null || _audioSource.IsDestroyed) { Array.Clear(_samples); return; }
        _audioSource.GetSpectrumData(_samples, 0, FFTWindow.Blackman);
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "The behaviour's given method; it works on the class-wide spectrum arrays by design.")]
    public void MakeFrequencyBands()
    {
        int count = 0;
        for (int i = 0; i < 8; i++)
        {
            float average = 0;
            int sampleCount = (1 << i) * 2;
            if (i == 7) sampleCount += 2;
            for (int j = 0; j < sampleCount; j++)
            {
                average += _samples[count] * (count + 1);
                count++;
            }
            average /= count;
            _frecuenciaBanda[i] = average * 10;
        }
    }

    public void bandaBuffer()
    {
        for (int g = 0; g < 8; g++)
        {
            if (_frecuenciaBanda[g] > _bandaBuffer[g])
            {
                _bandaBuffer[g] = _frecuenciaBanda[g];
                _decrecerBuffer[g] = 0.005f;
            }
            if (_frecuenciaBanda[g] < _bandaBuffer[g])
            {
                _bandaBuffer[g] -= _decrecerBuffer[g];
                _decrecerBuffer[g] *= 1.1f;
            }
        }
    }

    public void CrearBandaAudio()
    {
        for (int i = 0; i < 8; i++)
        {
            if (_frecuenciaBanda[i] > _frecuenciaBandaMasAlta[i]) _frecuenciaBandaMasAlta[i] = _frecuenciaBanda[i];
            _audioBanda[i] = _frecuenciaBanda[i] / _frecuenciaBandaMasAlta[i];
            _audioBandaBuffer[i] = _bandaBuffer[i] / _frecuenciaBandaMasAlta[i];
        }
    }
}
