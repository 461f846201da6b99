/*
 * Runs the spectrum scene in a headless harness and checks loading, playback, captions, bar
 * movement and the way back to the title. The first test needs a fixed order: one step starts the
 * scene, the wait lets its requests finish, and a second step lets the scene take the results
 * before anything is read. The scene's controller sits in the static ControladorBd.instance, which
 * outlives a harness, so it is cleared around each test.
 */
using Carrera.Game.MusicMode;
using Carrera.Game.Scenes.Espectro;
using Carrera.Game.Scenes.Portada;
using Carrera.Platform.Audio;
using Carrera.Platform.Input;
using Carrera.Platform.UI;

namespace Carrera.Tests.Game.Music;

/// <summary>The sandbox scene with the repository's song: it loads, plays, and the bars follow the analysis.</summary>
[Collection(GameStateCollection.Name)]
public sealed class SpectrumSceneTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class per test, so a controller left by an earlier scene
    /// is gone before the harness starts.
    /// </summary>
    public SpectrumSceneTests() => ControladorBd.instance = null;

    public void Dispose() => ControladorBd.instance = null;

    [Fact]
    public void The_song_loads_from_the_plain_assets_path_plays_and_moves_the_bars()
    {
        using var h = new GameHarness(SpectrumScene.SceneName);
        h.Step();
        // The limit is real time, not game time: no frames run while this blocks.
        Assert.True(h.Engine.Requests.WaitAll(TimeSpan.FromSeconds(60)));
        h.Step();

        var song = new FileInfo(Path.Combine(h.AssetsDir, "music", "imposible.ogg"));
        Assert.True(song.Exists);
        Assert.Contains("no entro al if", h.Lines);
        Assert.Contains("RUTA (Controlador): " + h.AssetsDir + "/imposible.json", h.Lines);
        Assert.Contains("RUTA (GetAudio): \n" + h.AssetsDir + "/music/imposible.ogg", h.Lines);
        // Assert.Single also proves that the length was logged once; the number stands after the
        // line break, hence index 1 of the split below.
        var duration = Assert.Single(h.Lines, l => l.StartsWith("DURACIÓN DEL CLIP (GetAudio): \n", StringComparison.Ordinal));
        float length = float.Parse(duration.Split('\n')[1], System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(length >= 90f, $"the song lasts {length} s");

        var g = h.Get<GetAudio>();
        var src = h.Find("musica").GetComponent<AudioSource>()!;
        Assert.True(g.cargado);
        Assert.True(src.isPlaying);
        Assert.Equal(length, src.clip!.length);
        Assert.NotEmpty(ControladorBd.instance!.loadedData!.dataBase);
        // The captions speak the game's language; the song keeps its file's name.
        Assert.Equal(("SPECTRUM", "imposible  ·  8 bands  ·  512 bins"),
            (h.Find("titulo").GetComponent<UiText>()!.text, h.Find("subtitulo").GetComponent<UiText>()!.text));
        Assert.Equal("notes: " + ControladorBd.instance!.loadedData!.dataBase.Count, h.Find("notas").GetComponent<UiText>()!.text);

        // Half a minute in, the bands have had values and the bars have moved.
        var heights = new HashSet<float>();
        // Distinct heights are collected from one smoothed bar and one ring bar. A bar that never
        // moved would leave a single value in its set, however many frames ran.
        var bar = h.Find("suavizada0").Transform;
        var ring = h.Find("anillo").Transform.GetChild(20).GetChild(0);
        var ringHeights = new HashSet<float>();
        // 30 × 60 frames of 1/60 s make the 0:30 that the time caption must show.
        for (int i = 0; i < 30 * 60; i++)
        {
            h.Step();
            heights.Add(bar.LocalScale.Y);
            ringHeights.Add(ring.LocalScale.Y);
        }
        Assert.True(heights.Count > 20);
        Assert.True(ringHeights.Count > 20);
        for (int b = 0; b < 8; b++) Assert.InRange(AnalyzerFft._audioBanda[b], 0f, 1f);
        // Whole seconds only, the remainder padded to two digits: a length of 95.4 s reads 1:35.
        Assert.Equal("0:30 / " + ((int)length / 60) + ":" + ((int)length % 60).ToString("00"), h.Find("tiempo").GetComponent<UiText>()!.text);
        Assert.Equal(0, h.ErrorCount);
    }

    [Fact]
    public void Esc_goes_back_to_the_title()
    {
        using var h = new GameHarness(SpectrumScene.SceneName);
        h.Step(2);
        h.TapKey(Key.Escape);
        h.Step();
        Assert.Equal(PortadaScene.SceneName, h.Scene.Name);
        Assert.Equal(0, h.ErrorCount);
    }
}
