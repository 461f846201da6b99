using System.Numerics;
using BenchmarkDotNet.Attributes;
using Carrera.Platform;

namespace Carrera.Bench;

/// <summary>One headless frame of a scene with 200 behaviours and 100 moving trigger volumes.</summary>
[MemoryDiagnoser]
public class EngineFrameBench
{
    internal sealed class Spinner : Behaviour
    {
        public float angle;
        protected internal override void Update() => angle += Time.deltaTime;
        protected internal override void FixedUpdate() => angle -= 0.001f;
    }

    private sealed class Toucher : Behaviour
    {
        public int contacts;
        protected internal override void OnTriggerEnter(TriggerVolume other) => contacts++;
        protected internal override void OnTriggerExit(TriggerVolume other) => contacts--;
    }

    private Engine _engine = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine(new EngineOptions { Prefs = new PersistentStore(), Paths = new AppPaths("assets", Path.GetTempPath()) });
        _engine.LoadSceneNow("bench", Build);
        for (int i = 0; i < 300; i++) _engine.Frame(1f / 60f); // warm up: lists sized, contact sets grown
    }

    internal static void Build(Scene s)
    {
        for (int i = 0; i < 200; i++) s.CreateObject("b" + i).AddComponent<Spinner>();
        for (int i = 0; i < 100; i++)
        {
            // volumes on a ring, drifting back and forth through each other
            float a = i / 100f * MathF.PI * 2f;
            var o = s.CreateObject("v" + i, new Vector3(MathF.Cos(a) * 20f, 0, MathF.Sin(a) * 20f));
            if (i % 2 == 0) o.AddComponent<SphereTrigger>().Radius = 0.6f;
            else o.AddComponent<BoxTrigger>().Size = new Vector3(1f);
            o.AddComponent<Body>().velocity = new Vector3(MathF.Sin(a * 3f), 0, MathF.Cos(a * 5f)) * 2f;
            o.AddComponent<Toucher>();
        }
    }

    [Benchmark]
    public void Frame() => _engine.Frame(1f / 60f);
}
