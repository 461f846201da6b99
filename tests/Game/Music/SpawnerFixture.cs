using System.Globalization;
using System.Numerics;
using Carrera.Game.MusicMode;
using Carrera.Platform.Audio;
using Carrera.Platform.Core;
using Carrera.Tests.Platform.Audio;

namespace Carrera.Tests.Game.Music;

/// <summary>
/// The music-timed spawner in a small scene of its own: an instruction file written to a temporary assets folder,
/// two plain templates ("a", "b"), four spawn points at x 0, 10, 20, 30, and a song of a given length (or none).
/// Every spawn is recorded with the game time of its frame and its lateness against S + its time.
/// </summary>
internal sealed class SpawnerFixture : IDisposable
{
    public readonly string Assets = Path.Combine(Path.GetTempPath(), "carrera-spawner-" + Guid.NewGuid().ToString("N"));
    public readonly GameHarness H;
    public Generador2 Gen = null!;
    public AudioSource Song = null!;
    public readonly List<(float at, MusicIns m, SceneObject copy, double late)> Spawns = new();
    public float ListArrived = float.NaN;

    public SpawnerFixture(string instructions, float songSeconds = 12f, int retardo = 1, bool playsByItself = false)
    {
        Directory.CreateDirectory(Assets);
        File.WriteAllText(Path.Combine(Assets, "imposible.json"), instructions);
        ControladorBd.instance = null;
        H = new GameHarness(assetsDir: Assets, builder: s =>
        {
            s.CreateObject("controlador").AddComponent<ControladorBd>();
            var musica = s.CreateObject("musica");
            Song = musica.AddComponent<AudioSource>();
            if (songSeconds > 0) Song.clip = AudioKit.Constant(0f, (int)(songSeconds * 8000), rate: 8000);
            if (playsByItself)
            {
                Song.loop = true;
                Song.playOnAwake = true;
            }
            Gen = musica.AddComponent<Generador2>();
            Gen.retardo = retardo;
            Gen.miAudio = Song;
            Gen.obj = new[] { new Template("a", _ => { }), new Template("b", _ => { }) };
            Gen.generators = new SceneObject[4];
            for (int i = 0; i < 4; i++) Gen.generators[i] = s.CreateObject("generador" + i, new Vector3(10f * i, 0f, 0f));
            Gen.spawned = (m, copy, late) => Spawns.Add((H!.Engine.Time.time, m, copy, late));
        });
    }

    /// <summary>Instructions as (spawn point, time, template) triples.</summary>
    public static string Json(params (int g, double t, int o)[] list) =>
        "{\"dataBase\":[" + string.Join(",", list.Select(i => string.Create(CultureInfo.InvariantCulture,
            $"{{\"generador\":{i.g},\"time\":{i.t},\"objeto\":{i.o}}}"))) + "]}";

    /// <summary>Steps until the list has been taken over, noting the frame.</summary>
    public void UntilLoaded()
    {
        H.Step();
        Assert.True(H.Engine.Requests.WaitAll(TimeSpan.FromSeconds(20)));
        Assert.True(H.StepUntil(() => ControladorBd.instance!.isDone, 60));
        ListArrived = H.Engine.Time.time;
    }

    public void UntilStarted()
    {
        UntilLoaded();
        Assert.True(H.StepUntil(() => Gen.Started, 600));
    }

    public float S => Gen.Origin;

    public void Dispose()
    {
        H.Dispose();
        ControladorBd.instance = null;
        Generador2.instance = null;
        try { Directory.Delete(Assets, true); } catch (IOException) { }
    }
}
