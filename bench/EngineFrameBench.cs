using BenchmarkDotNet.Attributes;
using Carrera.Platform;
using Carrera.Platform.Core;

namespace Carrera.Bench;

/// <summary>One headless frame of a scene with 200 behaviours and 100 trigger volumes that keep touching.</summary>
[MemoryDiagnoser]
public class EngineFrameBench
{
    private Engine _engine = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = BenchEngine.Bare(ContactScene.Builder(200));
        for (int i = 0; i < 300; i++) _engine.Frame(1f / 60f); // warm up: lists sized, contact sets grown
        long before = ContactScene.Contacts;
        for (int i = 0; i < 600; i++) _engine.Frame(1f / 60f);
        Console.WriteLine($"// contacts: {(ContactScene.Contacts - before) / 10.0:0} entries and exits a second after warm-up");
    }

    [Benchmark]
    public void Frame() => _engine.Frame(1f / 60f);
}
