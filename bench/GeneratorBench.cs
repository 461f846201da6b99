using System.Numerics;
using BenchmarkDotNet.Attributes;
using Carrera.Game.Ball;
using Carrera.Game.Scenes.Portada;
using Carrera.Game.State;
using Carrera.Game.Track;
using Carrera.Platform;
using Carrera.Platform.Core;
using Carrera.Platform.Paths;

namespace Carrera.Bench;

/// <summary>
/// One row of the obstacle generator, against the bare copy of the same template: what a row allocates beyond
/// its copy is the generator's own cost, which should be nothing. Each copy is destroyed at once (it leaves the
/// run's event lists then), so the lists stay as short as in a run; removal happens between iterations.
/// </summary>
[MemoryDiagnoser]
public class GeneratorBench
{
    private const int Rows = 16384;

    private Engine _engine = null!;
    private GeneradorObj _gen = null!;
    private Template _block = null!;
    private Vector3 _at;
    private Quaternion _turn;

    [GlobalSetup]
    public void Setup()
    {
        _engine = BenchEngine.Bare(Build);
        _engine.Frame(1f / 60f);
        // Warm up: the label texts, the lists and the contact sets all at their working size.
        for (int i = 0; i < 2000; i++) Row();
        _gen.contador = 0;
        _engine.Frame(1f / 60f);
    }

    private void Build(Scene s)
    {
        s.CreateObject("control").AddComponent<ControlInterface>();
        var path = TrackShape.Create();
        var track = s.CreateObject("pista").AddComponent<PathObject>();
        track.path = path;
        var seguidor = s.CreateObject("seguidor").AddComponent<Seguidor>();
        seguidor.pista = track;
        var carrier = s.CreateObject("generadorSeguidor");
        var perseguidor = carrier.AddComponent<GeneradorSeguidor>();
        perseguidor.seguidor = seguidor;
        perseguidor.distance = PortadaObstacles.Lead;
        var slots = new SceneObject[3];
        for (int i = 0; i < 3; i++) slots[i] = s.CreateObject("carril" + i, new Vector3(0f, i - 1f, 0f), carrier.Transform);
        _block = ObstacleTemplates.Block();
        _gen = carrier.AddComponent<GeneradorObj>();
        _gen.generators = slots;
        _gen.perseguidor = perseguidor;
        // One obstacle a row and no pickup, so a row is exactly one copy of the block.
        _gen.obj = new[] { _block };
        _gen.bonos = ObstacleTemplates.Bonuses();
        _gen.complejidad = 0;
        _gen.frecuenciaBono = 0;
        _at = path.GetPointAtDistance(PortadaObstacles.Lead);
        _turn = path.GetRotationAtDistance(PortadaObstacles.Lead);
    }

    [IterationCleanup]
    public void Clean()
    {
        _gen.contador = 0;
        _engine.Frame(0f);
    }

    [Benchmark(Baseline = true)]
    [InvocationCount(Rows)]
    public void Copy()
    {
        var copy = _engine.Scene.Instantiate(_block, _at, _turn);
        _engine.Scene.Destroy(copy);
    }

    [Benchmark]
    [InvocationCount(Rows)]
    public void Row()
    {
        // A run's labels stay within the shared number texts; so do the benchmark's.
        if (_gen.contador >= 1000) _gen.contador = 0;
        _gen.generador();
        _engine.Scene.Destroy(_gen.instance);
    }
}
