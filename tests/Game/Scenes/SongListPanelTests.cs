/*
 * Exercises the title menu's song list against a temporary data folder: listing, sorting,
 * searching, grades, previews, making a chart and starting the music scene. A test first fills the
 * songs folder, through AddSong for audio without a chart or AddCharted for audio with one, and
 * then calls Menu, so the files exist when the game starts. Open clicks the list open, and the
 * checks read the panel's state and the labels found by name. Chart making and loading run
 * alongside the frames, so those tests step in loops bounded by time or frame count. The
 * constructor and Dispose both reset the music scene's fixture.
 */
using System.Diagnostics;
using Carrera.Game.Ball;
using Carrera.Game.MusicMode;
using Carrera.Game.MusicMode.Charts;
using Carrera.Game.MusicMode.Songs;
using Carrera.Game.Records;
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

    /// <summary>
    /// Resetting here as well as in Dispose puts a reset on both sides of each test, even one that
    /// stops at a failed assertion.
    /// </summary>
    public SongListPanelTests() => Proof6Fixture.Reset();

    public void Dispose()
    {
        Proof6Fixture.Reset();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    /// <summary>
    /// Asks the library for the folder, so the tests write where the game looks.
    /// </summary>
    private string Songs => SongLibrary.FolderIn(_data);

    /// <summary>
    /// Writes the audio only, with no JSON beside it, so the song is listed as having no chart yet.
    /// The returned path lets a test decode the same file for comparison.
    /// </summary>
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

    /// <summary>
    /// Climbs the parents until it meets the root or runs out of them; the root counts as being
    /// under itself. It is internal because the settings card's tests use it for their focus check
    /// too.
    /// </summary>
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
        // A zero-byte file still gets a row: it is listed with the reason for its refusal instead
        // of being left out.
        File.WriteAllBytes(Path.Combine(Directories(), "Empty.ogg"), []);
        // Accuracy is stored as a whole number of hundredths of a percent, so 9512 is shown as
        // 95.12%. It is stored before the menu is built, so that it is there when the list is
        // filled.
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

        // Clicking the greyed row must do nothing: no change of scene and no chart job.
        h.ClickButton("filaCancion2");
        h.Step();
        Assert.Equal("portada", h.Scene.Name);
        Assert.Null(panel.Job);
    }

    /// <summary>
    /// CreateDirectory does nothing when the folder exists, so this works before or after AddSong.
    /// </summary>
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
        // The density is picked before the song so that the choice has to survive chart making and
        // the scene change; it is checked at the end against the loaded notes.
        h.ClickButton("botonDensidad2");   // HARD
        h.Step();
        h.ClickButton("filaCancion1");
        Assert.NotNull(panel.Job);
        Assert.True(h.Find("panelGrafico").ActiveSelf);
        Assert.Equal("Making the chart of Beta", panel.progressTitle!.text);
        var widths = new List<float>();
        var clock = Stopwatch.StartNew();
        // Choosing the song leads to the music scene with no further input once the chart is made,
        // so the scene's name ends the loop. The 60 seconds keep a stuck job from hanging the run.
        while (h.Scene.Name == "portada" && clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            // The bar may be gone by the time the scene changes, so its width is taken only while
            // it exists.
            if (panel.progressBar is { IsDestroyed: false } bar) widths.Add(bar.size.X);
            h.Step();
            // Gives the job real time to work, since the frames do not wait for it.
            Thread.Sleep(1);
        }
        Assert.Equal(Proof6Scene.SceneName, h.Scene.Name);
        // Comparing the widths with their sorted copy allows repeats but no drop, so frames
        // without progress are fine.
        Assert.Equal(widths.OrderBy(w => w), widths);   // the bar only grows
        Assert.True(h.Logged("songs: making the chart of Beta"));
        Assert.Contains(h.Lines, l => l.StartsWith("songs: chart of Beta made (", StringComparison.Ordinal));
        Assert.True(File.Exists(Path.Combine(Songs, "Beta.json")));

        // The spawner asked the loader for the chosen song, which read it from the songs folder, in the chosen density.
        Assert.Equal("Beta", GameSession.Of(h.Engine).Song.Name);
        Assert.True(h.Engine.Requests.WaitAll(TimeSpan.FromSeconds(20)));
        var loader = h.Get<ControladorBd>();
        // The data can arrive some frames after the request is done, hence stepping until the
        // loader reports both.
        Assert.True(h.StepUntil(() => loader.isDone && loader.loadedData != null, 600));
        Assert.Equal(Path.Combine(Songs, "Beta.json"), loader.filePath);
        var chart = JsonRecords.FromJson<ChartFile>(File.ReadAllText(Path.Combine(Songs, "Beta.json")))!;
        // Guards the next assertion: if the normal and hard lists had the same count, matching the
        // hard one would not show which density was loaded.
        Assert.NotEqual(chart.dataBase.Count, chart.dataBaseDificil.Count);
        Assert.Equal(chart.dataBaseDificil.Count, loader.loadedData!.dataBase.Count);
        // and the song is the player's own file
        var song = h.Get<Generador2>().miAudio!.clip!;
        // Comparing decoded samples shows that the clip came from this file and not from the
        // bundled song.
        Assert.Equal(AudioFileDecoder.DecodeFile(audio).samples, song.samples);
    }

    [Fact]
    public async Task Cancelling_the_chart_writes_nothing_and_leaves_the_list_open_and_Esc_then_closes_it()
    {
        AddSong("Gamma.wav", seconds: 300f);   // long enough to be cancelled while it is made
        using var h = Menu();
        var panel = Open(h);
        h.ClickButton("filaCancion1");
        // Kept in a local because cancelling clears panel.Job, and the task still has to be
        // awaited below.
        var job = panel.Job!;
        h.Step(2);
        h.TapKey(Key.Escape);   // the progress card's CANCEL
        Assert.Null(panel.Job);
        Assert.False(h.Find("panelGrafico").ActiveSelf);
        Assert.True(panel.IsOpen);
        Assert.True(h.Logged("songs: chart of Gamma cancelled"));
        // The work may go on briefly after the cancel, so the file is looked for only once the
        // task has ended; a task that outlasts 30 seconds fails the test.
        await job.Task.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.True(job.Cancelled || job.IsDone);
        // The job may finish before the cancel reaches it, and then a chart can rightly exist. Its
        // absence is therefore required only when the job reports itself cancelled.
        if (job.Cancelled) Assert.False(File.Exists(Path.Combine(Songs, "Gamma.json")));

        // The first Esc closed only the progress card; it takes a second one to close the list.
        h.TapKey(Key.Escape);   // BACK
        Assert.False(panel.IsOpen);
        Assert.Equal("portada", h.Scene.Name);
    }

    [Fact]
    public void The_list_is_used_from_the_keyboard_opened_walked_paged_and_a_song_chosen_with_Enter()
    {
        // Six songs and the bundled one make seven entries at five to a page: the first page ends
        // with Song3 and the second starts with Song4.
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
        // Page counts from 0 while the label counts from 1, so page 1 reads "2 / 2".
        Assert.Equal(1, panel.Page);
        Assert.Equal("2 / 2", panel.pageLabel!.text);
        Assert.Equal("Song4", Text(h, "filaCancionNombre0"));
        // Rows are reused from page to page: rows[0] is the bundled song only on the first page,
        // and on the second it would choose Song4.
        h.Scene.Ui.Focus(panel.previous!);
        h.TapKey(Key.Enter);
        h.Scene.Ui.Focus(panel.rows[0]);
        h.TapKey(Key.Enter);   // the bundled song: it has its chart
        h.Step();
        Assert.Equal(Proof6Scene.SceneName, h.Scene.Name);
        // The bundled song is carried by name alone, with no library entry behind it.
        Assert.Null(GameSession.Of(h.Engine).Song.Song);
        Assert.Equal("imposible", GameSession.Of(h.Engine).Song.Name);
    }

    /// <summary>A song with its chart made: <paramref name="notes"/> notes (at the times given, or one every second) over <paramref name="seconds"/>.</summary>
    private void AddCharted(string name, float seconds, int notes, float[]? times = null, bool sound = false)
    {
        Directory.CreateDirectory(Songs);
        var audio = Path.Combine(Songs, name + ".wav");
        // Only the preview test needs audio that can be played. For sorting and grades 64 bytes
        // do, because the length and notes come from the chart.
        if (sound) SongSignals.WriteWav(audio, SongSignals.Bursts(seconds, SongSignals.Regular(0.5f, 0.5f, seconds - 0.5f)));
        else File.WriteAllBytes(audio, new byte[64]);
        // Read after the audio is written, because the chart records that file's size and last
        // write time; rewriting the audio afterwards would leave the two disagreeing.
        var info = new FileInfo(audio);
        var chart = new ChartFile { version = ChartFile.CurrentVersion, hash = new string('a', 64), size = info.Length, modified = info.LastWriteTimeUtc.Ticks, length = seconds };
        // Given times replace the count; without them, 3 notes fall at 0, 1 and 2 seconds.
        times ??= Enumerable.Range(0, notes).Select(i => (float)i).ToArray();
        foreach (var t in times) chart.dataBase.Add(new MusicIns { generador = 0, time = t });
        // The three densities get the same notes, so the results do not hang on which one is
        // selected.
        chart.dataBaseFacil.AddRange(chart.dataBase);
        chart.dataBaseDificil.AddRange(chart.dataBase);
        chart.notes = chart.dataBase.Count;
        File.WriteAllText(Path.Combine(Songs, name + ".json"), JsonRecords.ToJson(chart));
    }

    /// <summary>
    /// Reads the order after sorting and searching, across all pages, using song names rather than
    /// row captions; the bundled song is thus "imposible" in lower case.
    /// </summary>
    private static List<string> Shown(SongListPanel panel) => Enumerable.Range(0, panel.ShownCount).Select(i => panel.ShownAt(i).Name).ToList();

    [Fact]
    public void The_list_sorts_by_name_length_difficulty_and_best_and_typing_narrows_it()
    {
        AddCharted("Bolero", 300f, 300);    // 1 note a second
        AddCharted("Allegro", 60f, 240);    // 4
        AddCharted("Cantata", 120f, 240);   // 2
        AddCharted("Dirge", 30f, 15);       // 0.5
        new PersistentStore(_data, null).SetInt(SongLibrary.BestAccuracyKey("Cantata"), 8000);
        using var h = Menu();
        // Dirge's best comes from the record book, in percent, and Cantata's from the older-style
        // stored number, where 8000 is 80 %. Sorting by best has to weigh both together.
        RecordBook.Of(h.Engine).File("Dirge", ChartDensity.Normal, new RunRecord { score = 10, accuracy = 91.5, perfect = 9, good = 1 });
        var panel = Open(h);

        Assert.Equal("SORT: NAME", panel.sortLabel!.text);
        // By name the bundled song stays on top, although its letter would put it after Dirge; the
        // other orders place it among the rest.
        Assert.Equal(["imposible", "Allegro", "Bolero", "Cantata", "Dirge"], Shown(panel));
        h.ClickButton("botonOrdenCanciones");
        Assert.Equal(("SORT: LENGTH", "Dirge"), (panel.sortLabel.text, panel.ShownAt(0).Name));
        // In seconds: 30, 60, 102, 120 and 300.
        Assert.Equal(["Dirge", "Allegro", "imposible", "Cantata", "Bolero"], Shown(panel));   // the bundled song plays 1:42
        h.ClickButton("botonOrdenCanciones");
        // Difficulty is notes per second, lowest first: 0.5, 1, 1.7, 2 and 4.
        Assert.Equal(["Dirge", "Bolero", "imposible", "Cantata", "Allegro"], Shown(panel));   // 174 notes in 1:42: 1.7 a second
        h.Input.GamepadButtonTap(GamepadButton.FaceUp);   // the gamepad sorts too
        h.Step();
        Assert.Equal("SORT: BEST", panel.sortLabel.text);
        Assert.Equal(["Dirge", "Cantata"], Shown(panel).Take(2));   // 91.5 % in the records, 80 % stored; the rest never played

        // Typing narrows the list (letter case and spaces aside), Backspace widens it again.
        h.TapKey(Key.A);
        // The search matches inside a name, not just its start, and keeps the current order:
        // Cantata has been played, so it comes before Allegro.
        Assert.Equal(["Cantata", "Allegro"], Shown(panel));
        h.TapKey(Key.N);
        h.TapKey(Key.T);
        Assert.Equal(["Cantata"], Shown(panel));
        Assert.Equal("\u201cant\u201d  1", panel.searchLabel!.text);
        Assert.Equal("Cantata", Text(h, "filaCancionNombre0"));
        Assert.False(h.Find("filaCancion1").ActiveSelf);
        h.TapKey(Key.Q);
        Assert.Equal(0, panel.ShownCount);
        // An empty result still counts as one page, so the label never reads "1 / 0".
        Assert.Equal("1 / 1", panel.pageLabel!.text);
        // Four presses remove the four letters typed, a, n, t and q, which brings back all five
        // songs.
        for (int i = 0; i < 4; i++) h.TapKey(Key.Backspace);
        Assert.Equal(("", 5), (panel.Query, panel.ShownCount));
        Assert.Equal("type to search", panel.searchLabel.text);
        // A song chosen by name is found whatever the search shows.
        h.TapKey(Key.Z);
        // No name contains a z, so the list is empty at this point and the song can only be found
        // outside the search.
        Assert.True(panel.ChooseSong("Dirge"));
        Assert.Equal(0, h.ErrorCount);
    }

    [Fact]
    public void Each_row_shows_the_grade_of_each_density_and_a_chart_of_one_list_shows_one()
    {
        AddCharted("Alpha", 60f, 60);
        using var h = Menu();
        var book = RecordBook.Of(h.Engine);
        book.File("Alpha", ChartDensity.Facil, new RunRecord { score = 900, accuracy = 97, perfect = 30 });
        book.File("Alpha", ChartDensity.Dificil, new RunRecord { score = 100, accuracy = 60, perfect = 10, miss = 10 });
        book.File("imposible", ChartDensity.Normal, new RunRecord { score = 500, accuracy = 85, perfect = 10, good = 3 });
        var panel = Open(h);
        // The label names end in row and density, with 0 for easy, 1 for normal and 2 for hard.
        // Accuracies of 97 and 60 grade as S and D, and the density without a record shows a dash.
        Assert.Equal(("S", "-", "D"), (Text(h, "filaCancionNota1_0"), Text(h, "filaCancionNota1_1"), Text(h, "filaCancionNota1_2")));
        Assert.Equal(("E", "N", "H"), (Text(h, "filaCancionNotaNombre1_0"), Text(h, "filaCancionNotaNombre1_1"), Text(h, "filaCancionNotaNombre1_2")));
        // The bundled chart has a single list, so its one grade sits in the middle cell under ALL
        // and the cells on either side are hidden.
        Assert.Equal(("ALL", "B"), (Text(h, "filaCancionNotaNombre0_1"), Text(h, "filaCancionNota0_1")));
        Assert.False(panel.rowGrades[0].visible);
        Assert.False(panel.rowGrades[2].visible);
    }

    [Fact]
    public void The_selected_song_previews_from_its_densest_stretch_fading_in_and_out()
    {
        // Sparse notes, then a dense run from 20 s: the preview starts a second before it.
        var times = Enumerable.Range(0, 10).Select(i => i * 2f).Concat(Enumerable.Range(0, 40).Select(i => 20f + i * 0.25f)).ToArray();
        AddCharted("Dense", 40f, times.Length, times, sound: true);
        AddCharted("Other", 40f, 40, sound: true);
        using var h = Menu();
        var panel = Open(h);
        // Focusing a row is enough to select its song. Row 0 is the bundled song, so Dense is row
        // 1 and Other row 2.
        h.Scene.Ui.Focus(panel.rows[1]);
        h.Step();
        Assert.Equal("Dense", panel.Selected!.Name);
        Assert.True(h.StepUntil(() => panel.Previewing != null, 1200));
        Assert.Equal("Dense", panel.Previewing!.Name);
        // The dense run has four notes a second from 20 s, against one every two seconds before
        // it, so the preview starts at 20 less the lead-in, about 19 s.
        Assert.Equal(20f - SongPreview.LeadIn, panel.PreviewStart, 3);
        Assert.InRange(panel.previewSource!.time, 19f, 19.2f);
        // It is decoded as it plays, from there: the song is never decoded whole for 15 seconds of it.
        Assert.True(panel.previewSource.clip!.streamed);
        Assert.False(panel.previewSource.clip.DecodedWhole);
        // It fades in, never jumping to full.
        var gains = new List<float>();
        // The gain is read before each step, so the first value belongs to the frame in which the
        // preview was found. The sorted comparison rules out any dip, and full gain must be
        // reached within the 50 samples.
        for (int i = 0; i < 50; i++) { gains.Add(panel.PreviewGain); h.Step(); }
        Assert.Equal(gains.Order(), gains);
        Assert.True(gains[0] < 0.1f && gains[^1] == 1f, string.Join(" ", gains));
        // The source's volume is the gain scaled by PreviewVolume, so at a gain of 1 the two are
        // equal.
        Assert.Equal(SongListPanel.PreviewVolume, panel.previewSource.volume, 3);

        // Another song selected: this one fades out before the next starts.
        h.Scene.Ui.Focus(panel.rows[2]);
        h.Step();
        Assert.Equal("Other", panel.Selected!.Name);
        // One frame after the change the gain must lie strictly between silence and full: the old
        // song is fading, neither cut off nor left playing.
        Assert.InRange(panel.PreviewGain, 0.01f, 0.99f);
        Assert.True(h.StepUntil(() => panel.Previewing?.Name == "Other", 1200));
        // The lead-in is not taken below zero: a densest stretch at 0 starts the preview at 0, not
        // a second before the song.
        Assert.Equal(0f, panel.PreviewStart);   // one note a second throughout: its densest stretch is its start

        // Closing the list silences it.
        h.TapKey(Key.Escape);
        Assert.False(panel.previewSource.isPlaying);
        Assert.Equal(0, h.ErrorCount);
    }
}
