using Carrera.Game.MusicMode;
using Carrera.Game.Settings;
using Carrera.Tests.Platform.Audio;

namespace Carrera.Tests.Game.Scenes;

/// <summary>
/// The music mode with a small song: a temporary assets folder holding an instruction file and a seven-second song,
/// and helpers that press the zone keys on the song clock as a player would.
/// </summary>
internal sealed class Proof6Fixture : IDisposable
{
    public readonly string Assets = Path.Combine(Path.GetTempPath(), "carrera-proof6-" + Guid.NewGuid().ToString("N"));
    public readonly GameHarness H;

    public Proof6Fixture(string instructions, string scene = "portada")
    {
        Directory.CreateDirectory(Path.Combine(Assets, "music"));
        File.WriteAllText(Path.Combine(Assets, "imposible.json"), instructions);
        File.Copy(Path.Combine(Path.GetDirectoryName(AudioKit.Fixture("tone.ogg"))!, "..", "..", "..", "Game", "Music", "fixtures", "short.ogg"), Path.Combine(Assets, "music", "imposible.ogg"));
        Reset();
        H = new GameHarness(scene, assetsDir: Assets, prefs: GameHarness.ReturningPlayer);
    }

    public static void Reset()
    {
        ControladorBd.instance = null;
        Generador2.instance = null;
    }

    public Generador2 Gen => H.Get<Generador2>();
    public SongClock Clock => Gen.reloj!;

    /// <summary>Steps until the song plays (the request is a file: it completes in the next frames).</summary>
    public void UntilSong()
    {
        H.Step();
        Assert.True(H.Engine.Requests.WaitAll(TimeSpan.FromSeconds(20)));
        Assert.True(H.StepUntil(() => Clock.Playing, 600));
    }

    /// <summary>Holds zone key <paramref name="lane"/> from the frame nearest <paramref name="from"/> on the song clock to the one nearest <paramref name="to"/>.</summary>
    public void Press(int lane, double from, double to)
    {
        var key = GameSettings.DefaultZoneKey(lane);
        double half = GameHarness.FrameTime / 2.0;
        Assert.True(H.StepUntil(() => Clock.Now + half >= from, 2000));
        H.Input.KeyDown(key);
        H.Step();
        Assert.True(H.StepUntil(() => Clock.Now + half >= to, 2000));
        H.Input.KeyUp(key);
        H.Step();
    }

    public void Dispose()
    {
        H.Dispose();
        Reset();
        try { Directory.Delete(Assets, true); } catch (IOException) { }
    }
}
