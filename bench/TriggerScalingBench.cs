using BenchmarkDotNet.Attributes;
using Carrera.Platform;
using Carrera.Platform.Core;

namespace Carrera.Bench;

/// <summary>
/// The engine frame as the scene grows: behaviours and half as many volumes, at constant density, contacts kept
/// up. Trigger detection should grow with the number of volumes, about ×2 a doubling, not with its square.
/// </summary>
[MemoryDiagnoser]
public class TriggerScalingBench
{
    private Engine _engine = null!;

    [Params(100, 200, 400, 800, 1600)]
    public int Behaviours;

    [GlobalSetup]
    public void Setup()
    {
        _engine = BenchEngine.Bare(ContactScene.Builder(Behaviours));
        for (int i = 0; i < 300; i++) _engine.Frame(1f / 60f);
        long before = ContactScene.Contacts;
        for (int i = 0; i < 600; i++) _engine.Frame(1f / 60f);
        Console.WriteLine($"// {Behaviours} behaviours, {Behaviours / 2} volumes: {(ContactScene.Contacts - before) / 10.0:0} entries and exits a second");
    }

    [Benchmark]
    public void Frame() => _engine.Frame(1f / 60f);
}
