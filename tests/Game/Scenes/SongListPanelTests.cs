using System.Diagnostics;
using Carrera.Game.Ball;
using Carrera.Game.MusicMode;
using Carrera.Game.MusicMode.Songs;
using Carrera.Game.Scenes.Proof6;
using Carrera.Game.Session;
using Carrera.Game.UI;
using Carrera.Platform.Audio;
using Carrera.Platform.Core;
using Carrera.Platform.Input;
using Carrera.Platform.Storage;
using Carrera.Platform.UI;
using Carrera.Tests.Game.Music.Songs;

namespace Carrera.Tests.Game.Scenes;

/// <summary>The music control's song list on the title menu: what it lists, a chart made while the game runs, and the choice reaching the music scene.</summary>
[Collection(GameStateCollection.Name)]
public sealed class SongListPanelTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("carrera-songlist-").FullName;

    public SongListPanelTests() => Proof6Fixture.Reset();

    public void Dispose()
    {
        Proof6Fixture.Reset();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    private string Songs => SongLibrary.FolderIn(_data);

    private string AddSong(string file, float seconds = 14f)
    {
        Directory.CreateDirectory(Songs);
        var path = Path.Combine(Songs, file);
        SongSignals.WriteWav(path, SongSignals.Bursts(seconds, SongSignals.Regular(0.5f, 0.5f, seconds - 0.5f), pitches: [220f, 880f, 3000f]));
        return path;
    }

    private GameHarness Menu()
    {
        var h = new GameHarness("portada", dataDir: _data, prefs: GameHarness.ReturningPlayer);
        h.Step(3);
        return h;
    }

    private static SongListPanel Open(GameHarness h)
    {
        h.ClickButton("botonMusica");
        h.Step();
        var panel = h.Get<SongListPanel>();
        Assert.True(panel.IsOpen);
        return panel;
    }

    internal static bool Under(SceneObject o, SceneObject root)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
            if (t.SceneObject == root) return true;
        return false;
    }

    private static string Text(GameHarness h, string name) => h.Find(name).GetComponent<UiText>()!.text;

    /// <summary>Steps frames until the chart job is over; the frames never wait for it.</summary>
    private static int UntilJobDone(GameHarness h, SongListPanel panel)
    {
        var clock = Stopwatch.StartNew();
        int frames = 0;
        while (panel.Job is { IsDone: false } && clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            h.Step();
            frames++;
            Thread.Sleep(1);
        }
        h.Step();
        return frames;
    }

    [Fact]
    public void The_list_shows_the_bundled_song_then_the_players_with_a_refused_one_greyed_and_not_choosable()
    {
        AddSong("Alpha.wav");
        File.WriteAllBytes(Path.Combine(Directories(), "Empty.ogg"), []);
        new PersistentStore(_data, null).SetInt(SongLibrary.BestAccuracyKey("imposible"), 9512);
        using var h = Menu();
        var panel = Open(h);

        Assert.Equal("Imposible", Text(h, "filaCancionNombre0"));
        Assert.Equal("1:42  ·  174 notes  ·  best 95.12%", Text(h, "filaCancionDatos0"));
        Assert.Equal("Alpha", Text(h, "filaCancionNombre1"));
        Assert.Equal("no chart yet: choose it to make one", Text(h, "filaCancionDatos1"));
        Assert.Equal("Empty", Text(h, "filaCancionNombre2"));
        Assert.Equal("the file is empty", Text(h, "filaCancionDatos2"));
        Assert.False(panel.rows[2].interactable);
        Assert.False(h.Find("filaCancion3").ActiveSelf);   // three songs: the other rows are hidden
        Assert.Equal("1 / 1", panel.pageLabel!.text);

        h.ClickButton("filaCancion2");
        h.Step();
        Assert.Equal("portada", h.Scene.Name);
        Assert.Null(panel.Job);
    }

    private string Directories()
    {
        Directory.CreateDirectory(Songs);
        return Songs;
    }

    [Fact]
    public void A_song_without_a_chart_gets_one_made_with_a_progress_bar_then_the_music_scene_plays_it_from_its_own_files()
    {
        var audio = AddSong("Beta.wav");
        using var h = Menu();
        var panel = Open(h);
        h.ClickButton("botonDensidad2");   // HARD
        h.Step();
        h.ClickButton("filaCancion1");
        Assert.NotNull(panel.Job);
        Assert.True(h.Find("panelGrafico").ActiveSelf);
        Assert.Equal("Making the chart of Beta", panel.progressTitle!.text);
        var widths = new List<float>();
        var clock = Stopwatch.StartNew();
        while (h.Scene.Name == "portada" && clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            if (panel.progressBar is { IsDestroyed: false } bar) widths.Add(bar.size.X);
            h.Step();
            Thread.Sleep(1);
        }
        Assert.Equal(Proof6Scene.SceneName, h.Scene.Name);
        Assert.Equal(widths.OrderBy(w => w), widths);   // the bar only grows
        Assert.True(h.Logged("songs: making the chart of Beta"));
        Assert.Contains(h.Lines, l => l.StartsWith("songs: chart of Beta made (", StringComparison.Ordinal));
        Assert.True(File.Exists(Path.Combine(Songs, "Beta.json")));

        // The spawner asked the loader for the chosen song, which read it from the songs folder, in the chosen density.
        Assert.Equal("Beta", GameSession.Of(h.Engine).Song.Name);
        Assert.True(h.Engine.Requests.WaitAll(TimeSpan.FromSeconds(20)));
        var loader = h.Get<ControladorBd>();
        Assert.True(h.StepUntil(() => loader.isDone && loader.loadedData != null, 600));
        Assert.Equal(Path.Combine(Songs, "Beta.json"), loader.filePath);
        var chart = JsonRecords.FromJson<ChartFile>(File.ReadAllText(Path.Combine(Songs, "Beta.json")))!;
        Assert.NotEqual(chart.dataBase.Count, chart.dataBaseDificil.Count);
        Assert.Equal(chart.dataBaseDificil.Count, loader.loadedData!.dataBase.Count);
        // and the song is the player's own file
        var song = h.Get<Generador2>().miAudio!.clip!;
        Assert.Equal(AudioFileDecoder.DecodeFile(audio).samples, song.samples);
    }

    [Fact]
    public async Task Cancelling_the_chart_writes_nothing_and_leaves_the_list_open_and_Esc_then_closes_it()
    {
        AddSong("Gamma.wav", seconds: 300f);   // long enough to be cancelled while it is made
        using var h = Menu();
        var panel = Open(h);
        h.ClickButton("filaCancion1");
        var job = panel.Job!;
        h.Step(2);
        h.TapKey(Key.Escape);   // the progress card's CANCEL
        Assert.Null(panel.Job);
        Assert.False(h.Find("panelGrafico").ActiveSelf);
        Assert.True(panel.IsOpen);
        Assert.True(h.Logged("songs: chart of Gamma cancelled"));
        await job.Task.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.True(job.Cancelled || job.IsDone);
        if (job.Cancelled) Assert.False(File.Exists(Path.Combine(Songs, "Gamma.json")));

        h.TapKey(Key.Escape);   // BACK
        Assert.False(panel.IsOpen);
        Assert.Equal("portada", h.Scene.Name);
    }

    [Fact]
    public void The_list_is_used_from_the_keyboard_opened_walked_paged_and_a_song_chosen_with_Enter()
    {
        for (int i = 0; i < 6; i++) AddSong("Song" + i + ".wav");
        using var h = Menu();
        var panel = h.Get<SongListPanel>();
        h.Scene.Ui.Focus(h.Find("botonMusica").GetComponent<UiButton>()!);
        h.TapKey(Key.Enter);
        Assert.True(panel.IsOpen);
        Assert.Equal("filaCancion0", h.Scene.Ui.Focused?.Name);
        h.TapKey(Key.Down);
        h.TapKey(Key.Down);
        Assert.Equal("filaCancion2", h.Scene.Ui.Focused?.Name);
        // Tab stays inside the card
        for (int i = 0; i < 20; i++)
        {
            h.TapKey(Key.Tab);
            Assert.True(Under(h.Scene.Ui.Focused!.SceneObject, panel.SceneObject), h.Scene.Ui.Focused.Name);
        }
        h.Scene.Ui.Focus(panel.next!);
        h.TapKey(Key.Enter);
        Assert.Equal(1, panel.Page);
        Assert.Equal("2 / 2", panel.pageLabel!.text);
        Assert.Equal("Song4", Text(h, "filaCancionNombre0"));
        h.Scene.Ui.Focus(panel.previous!);
        h.TapKey(Key.Enter);
        h.Scene.Ui.Focus(panel.rows[0]);
        h.TapKey(Key.Enter);   // the bundled song: it has its chart
        h.Step();
        Assert.Equal(Proof6Scene.SceneName, h.Scene.Name);
        Assert.Null(GameSession.Of(h.Engine).Song.Song);
        Assert.Equal("imposible", GameSession.Of(h.Engine).Song.Name);
    }
}
