using BenchmarkDotNet.Attributes;
using Carrera.Game.Scenes.Espectro;
using Carrera.Platform;
using Carrera.Platform.Audio;
using Carrera.Platform.Core;

namespace Carrera.Bench;

/// <summary>
/// One whole frame of the "espectro" scene with the song playing (looped) and an output taking the mix:
/// analyser, 16 band bars, 512 ring bars, the mixer. The main thread's audio path should allocate nothing;
/// the time label is rebuilt once a second, which shows as a few bytes per frame on average.
/// </summary>
[MemoryDiagnoser]
public class SpectrumSceneBench
{
    private Engine _engine = null!;
    private readonly float[] _drain = new float[8192];

    [GlobalSetup]
    public void Setup()
    {
        _engine = BenchEngine.Game(Path.GetTempPath(), seed: 20261223, memoryPrefs: true);
        _engine.LoadSceneNow(SpectrumScene.SceneName);
        _engine.Audio.AttachOutput();
        _engine.Frame(1f / 60f);
        if (!_engine.Requests.WaitAll(TimeSpan.FromSeconds(60))) throw new InvalidOperationException("the song did not load");
        Frame();
        var src = _engine.Scene.Find("musica")!.GetComponent<AudioSource>()!;
        if (!src.isPlaying) throw new InvalidOperationException("the song does not play");
        src.loop = true;
        for (int i = 0; i < 120; i++) Frame();
    }

    [Benchmark(Description = "espectro: one frame with the song playing")]
    public void Frame()
    {
        _engine.Frame(1f / 60f);
        while (_engine.Audio.ReadMixed(_drain) > 0) { }
    }
}
