/*
 * Times the spectrum path at three depths: the analyser's four steps together, the audio source's
 * spectrum request alone, and a bare 1024-sample transform. Setup builds one engine with a looping
 * noise clip, starts it and steps it one second forward before anything is measured. The
 * benchmarks then reuse that state and the preallocated arrays without stepping the engine again.
 */
using BenchmarkDotNet.Attributes;
using Carrera.Game.MusicMode;
using Carrera.Platform;
using Carrera.Platform.Audio;
using Carrera.Platform.Core;

namespace Carrera.Bench;

/// <summary>
/// The analyser's frame: the spectrum request (1024 samples, Blackman, 512 bins) and the band steps.
/// Goal: at most 20 µs and 0 bytes per frame.
/// </summary>
[MemoryDiagnoser]
public class SpectrumBench
{
    private Engine _engine = null!;
    private AnalyzerFft _analyser = null!;
    private AudioSource _source = null!;
    private readonly float[] _bins = new float[512];
    private readonly float[] _frame = new float[1024];
    private readonly float[] _re = new float[512];
    private readonly float[] _im = new float[512];

    [GlobalSetup]
    public void Setup()
    {
        // The fixed seed gives the same noise in every run, so timings compare like with like.
        var rng = new Random(7);
        // Four seconds of stereo: 44100 × 2 × 4 = 352,800 values, scaled below to between -0.5 and
        // 0.5.
        var noise = new float[44100 * 2 * 4];
        for (int i = 0; i < noise.Length; i++) noise[i] = (float)(rng.NextDouble() * 2 - 1) * 0.5f;
        _engine = BenchEngine.Bare(s =>
        {
            var o = s.CreateObject("musica");
            _source = o.AddComponent<AudioSource>();
            _source.clip = new AudioClip("noise", noise, 2, 44100);
            _source.loop = true;
            _analyser = o.AddComponent<AnalyzerFft>();
        });
        _source.Play();
        for (int i = 0; i < 60; i++) _engine.Frame(1f / 60f);
        // The noise is interleaved, so these 1024 values span 512 stereo frames.
        for (int i = 0; i < _frame.Length; i++) _frame[i] = noise[i];
    }

    [Benchmark(Description = "AnalyzerFft: the four steps, spectrum request included")]
    public float AnalyserFrame()
    {
        _analyser.GetSpectro();
        _analyser.MakeFrequencyBands();
        _analyser.bandaBuffer();
        _analyser.CrearBandaAudio();
        // Returning a computed value keeps the JIT from dropping the work as unused.
        return AnalyzerFft._audioBanda[3];
    }

    [Benchmark(Description = "AudioSource.GetSpectrumData(512, 0, Blackman)")]
    public float SpectrumRequest()
    {
        _source.GetSpectrumData(_bins, 0, FFTWindow.Blackman);
        return _bins[10];
    }

    [Benchmark(Description = "RealFft: 1024 real samples")]
    public float Transform()
    {
        RealFft.For(1024).Forward(_frame, _re, _im);
        return _re[3];
    }
}
