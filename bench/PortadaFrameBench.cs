using BenchmarkDotNet.Attributes;
using Carrera.Game.Autoplay;
using Carrera.Game.Ball;
using Carrera.Game.Scenes;
using Carrera.Platform;
using Carrera.Platform.Core;

namespace Carrera.Bench;

/// <summary>One headless frame of the title scene during a run, the bot steering.</summary>
[MemoryDiagnoser]
public class PortadaFrameBench
{
    private Engine _engine = null!;
    private AutoPilot _pilot = null!;
    private string _data = "";

    [GlobalSetup]
    public void Setup()
    {
        _data = BenchEngine.NewDataFolder("bench");
        _engine = BenchEngine.Game(_data, seed: 3);
        _engine.LoadSceneNow(GameScenes.Default);
        _pilot = new AutoPilot("normal", 2) { LapseChance = 0 }; // no lapses: the run goes on for the whole benchmark
        var follower = _engine.Scene.FindComponent<Seguidor>()!;
        for (int i = 0; i < 3600 && !(follower.active && follower.distanciaRecorrida > 200f); i++) Step();
        if (!follower.active) throw new InvalidOperationException("the bot did not start a run");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_data, recursive: true);

    [Benchmark]
    public void Step()
    {
        _pilot.Feed(_engine);
        _engine.Frame(1f / 60f);
    }
}
