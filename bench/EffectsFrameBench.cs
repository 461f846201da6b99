using System.Numerics;
using BenchmarkDotNet.Attributes;
using Carrera.Game.MusicMode;
using Carrera.Game.Press;
using Carrera.Game.Scenes.Common;
using Carrera.Game.Scenes.Proof6;
using Carrera.Platform;
using Carrera.Platform.Audio;
using Carrera.Platform.Core;
using Carrera.Platform.Render;

namespace Carrera.Bench;

/// <summary>
/// A frame like the music scene's, with the song playing (looped) into an output: the analyser alone (the
/// baseline), then the analyser with the effects that read it — the 512-bar ring, the single bar, sixteen band
/// towers, the ring's palette, four zone frames and the fade — on a stand-in of the scene's rig. The difference
/// is what the effects cost; warm frames of both should allocate nothing.
/// `dotnet run -c Release --project bench -- --filter '*EffectsFrameBench*'`
/// </summary>
[MemoryDiagnoser]
public class EffectsFrameBench
{
    private Engine _analyser = null!;
    private Engine _effects = null!;
    private readonly float[] _drain = new float[8192];

    [GlobalSetup]
    public void Setup()
    {
        _analyser = Make(withEffects: false);
        _effects = Make(withEffects: true);
    }

    private Engine Make(bool withEffects)
    {
        var engine = BenchEngine.Bare(s =>
        {
            var musica = s.CreateObject("musica");
            var song = musica.AddComponent<AudioSource>();
            song.clip = SceneSounds.Load(s, Proof6Scene.SongFile) ?? throw new InvalidOperationException("the song is missing");
            song.loop = true;
            song.playOnAwake = true;
            musica.AddComponent<AnalyzerFft>();
            if (withEffects) Proof6Effects.Build(Rig(s));
        });
        engine.Audio.AttachOutput();
        // Past the fade and a few palette fades: every list at its working size, the hot paths compiled.
        for (int i = 0; i < 3000; i++) Step(engine);
        return engine;
    }

    /// <summary>What the effects need of the music scene's rig: the camera and the four zones with their frames.</summary>
    private static Proof6Rig Rig(Scene s)
    {
        var rig = new Proof6Rig(s);
        var cam = s.CreateObject("camara", new Vector3(0f, 6.6f, 6.8f));
        rig.CameraObject = cam;
        rig.Camera = cam.AddComponent<Camera>();
        for (int i = 0; i < Proof6Scene.Lanes; i++)
        {
            var zone = s.CreateObject("zona" + i, new Vector3(Proof6Scene.LaneX[i], 0f, 0f));
            rig.ZoneObjects[i] = zone;
            rig.Zones[i] = zone.AddComponent<ClickProof>();
            var frame = s.CreateObject("marco" + i, zone.Transform);
            var m = new Material(ShaderKind.Standard, Color.white, "marco");
            m.SetColor("_EmissionColor", Color.Rgb(60, 20, 40));
            frame.AddComponent<MeshRenderer>().sharedMaterial = m;
        }
        return rig;
    }

    private void Step(Engine engine)
    {
        engine.Frame(1f / 60f);
        while (engine.Audio.ReadMixed(_drain) > 0) { }
    }

    [Benchmark(Baseline = true, Description = "analyser alone, the song playing")]
    public void Analyser() => Step(_analyser);

    [Benchmark(Description = "analyser + ring of 512, bar, 16 towers, palette, frames")]
    public void AnalyserAndEffects() => Step(_effects);
}
