/*
 * Follows a chart out of the editor and into the scenes around it, and back again. The tests place
 * notes by pointer, switch scenes by button or key, and read the outcome from the GameSession,
 * which carries the chosen song, the open editor and the test play from scene to scene. Tests that
 * enter the music scene clear its static instances before and after, because those outlive a
 * harness. The bundled song is reached through the song list; the other tests use the fixture's
 * own song.
 */
using Carrera.Game;
using Carrera.Game.Editor;
using Carrera.Game.MusicMode;
using Carrera.Game.MusicMode.Songs;
using Carrera.Game.Press;
using Carrera.Game.Session;
using Carrera.Game.UI;
using Carrera.Platform.Input;
using Carrera.Platform.Storage;

namespace Carrera.Tests.Game.Editor;

/// <summary>
/// The editor with the scenes round it: the song list's EDIT, a test play and Esc back, a saved chart played in
/// the music scene, and leaving. In the serial collection: the title and the music scene use the game's
/// class-wide state (the game-state events, the loader's and the spawner's instances).
/// </summary>
[Collection(GameStateCollection.Name)]
public sealed class EditorSceneTests
{
    /// <summary>
    /// Statics survive the scene and the harness, so an instance left by one run would still be
    /// there for the next.
    /// </summary>
    private static void ResetMusic()
    {
        ControladorBd.instance = null;
        Generador2.instance = null;
    }

    [Fact]
    public void A_saved_chart_plays_in_the_music_scene_with_its_notes_arriving_at_the_saved_times()
    {
        using var f = new EditorFixture();
        f.Click(f.At(1.5, 0));
        f.Click(f.At(2.25, 1));
        // A drag makes one note, so four gestures give four times. The note at 3.125 is placed
        // last but also sorts last, and all four times are exact in a float, which lets them be
        // compared without a tolerance.
        f.DragFrom(f.At(3.0, 3), f.At(3.6, 3));
        f.Click(f.At(3.125, 2));
        f.H.ClickButton("botonEditorSave");
        var saved = f.Model.Instructions().Select(m => m.time).ToArray();
        Assert.Equal(new[] { 1.5f, 2.25f, 3.0f, 3.125f }, saved);

        // Chosen from the list as a player would: it is their own chart now.
        ResetMusic();
        var song = SongLibrary.Scan(f.H.Engine.Paths).Find(EditorFixture.Song)!;
        Assert.True(song.OwnChart);
        Assert.True(SongLibrary.Validate(song));
        var session = GameSession.Of(f.H.Engine);
        // The session lets go of the editor and takes the song from a fresh scan, so the notes
        // played have to come from the saved file.
        session.Editor = null;
        session.Song.Choose(song, Carrera.Game.MusicMode.Charts.ChartDensity.Normal);
        f.H.Engine.LoadSceneNow(SceneNames.Proof6);
        var spawned = new List<float>();
        f.H.Step();
        var gen = f.H.Get<Generador2>();
        var inner = gen.spawned;
        // Wraps the callback already set and passes each call on, so that recording the times does
        // not cut off whatever was listening.
        gen.spawned = (m, copy, late) => { spawned.Add(m.time); inner?.Invoke(m, copy, late); };
        var timing = f.H.Get<Proof6Timing>();
        // Waits for three arrivals, at most 900 steps. The fourth note is due only 0.125 s after
        // the third and is spawned ahead of its arrival, so all four are expected in the list by
        // then.
        Assert.True(f.H.StepUntil(() => timing.arrivals >= 3, 900));
        Assert.Equal(saved, spawned);
        // Each arrival is held as an error around zero, and one frame either way is the finest
        // that stepping by frames can promise.
        for (int k = 0; k < timing.arrivals; k++) Assert.InRange(timing.arrival[k], -GameHarness.FrameTime, GameHarness.FrameTime);
        ResetMusic();
    }

    [Fact]
    public void Test_play_starts_at_the_cursor_with_the_edits_and_Esc_comes_back_to_the_editor_where_it_was()
    {
        using var f = new EditorFixture();
        // Brings this part of the song into view before At works out where to click.
        f.Editor.SetCursor(12.0);
        f.Click(f.At(12.5, 1));
        f.Click(f.At(13.0, 2));
        f.Click(f.At(11.0, 0));   // before the test's start: left out
        var model = f.Model;
        int undo = model.History.UndoCount;
        ResetMusic();
        f.Editor.SetCursor(12.25);
        f.H.ClickButton("botonEditorTest");
        Assert.Equal(SceneNames.Proof6, f.H.Scene.Name);
        var test = GameSession.Of(f.H.Engine).Test!;
        // The test starts 2 s before the cursor: 12.25 - 2 = 10.25. Note times are counted from
        // there, so 12.5 becomes 2.25 and 13.0 becomes 2.75. The note at 11.0 falls within the
        // run-up but before the cursor, so it is not among them.
        Assert.Equal(10.25, test.From, 6);
        Assert.Equal(new[] { 2.25f, 2.75f }, test.Notes.Select(m => m.time));
        var gen = f.H.Get<Generador2>();
        // The audio may not exist yet or may not have started, and the pattern covers both while
        // stepping.
        Assert.True(f.H.StepUntil(() => gen.miAudio is { isPlaying: true }, 600));
        Assert.InRange(gen.miAudio!.time, 10.25f, 10.5f);
        Assert.Equal(new[] { 2.25f, 2.75f }, gen.timez!.dataBase.Select(m => m.time));

        f.H.TapKey(Key.Escape);
        f.H.Step();
        Assert.Equal(SceneNames.Editor, f.H.Scene.Name);
        // The same model object comes back, not one loaded again, which is how the cursor, the
        // undo history and the unsaved state last through the test play.
        Assert.Same(model, f.Model);
        Assert.Equal((12.25, undo, true), (f.Model.Cursor, f.Model.History.UndoCount, f.Model.Dirty));
        Assert.Null(GameSession.Of(f.H.Engine).Test);
        // A test play keeps no score.
        Assert.False(f.H.Engine.Prefs.HasKey(MusicResult.BestAccuracyKey));
        Assert.Null(GameSession.Of(f.H.Engine).PendingResult);
        ResetMusic();
    }

    [Fact]
    public void EDIT_on_the_song_list_opens_the_bundled_song_whose_save_is_a_copy_in_the_songs_folder()
    {
        using var h = new GameHarness("portada", prefs: GameHarness.ReturningPlayer);
        var list = h.Get<SongListPanel>();
        list.Open();
        h.Step();
        h.ClickButton("botonCancionesEditar");
        Assert.True(list.EditMode);
        Assert.True(list.ChooseSong(SongLibrary.BundledName));
        h.Step();
        Assert.Equal(SceneNames.Editor, h.Scene.Name);
        var editor = h.Get<ChartEditor>();
        var model = editor.model!;
        Assert.True(model.ReadOnlySource);
        Assert.Equal(174, model.Chart.Count);
        string bundled = File.ReadAllText(Path.Combine(h.AssetsDir, "imposible.json"));

        // An edit that keeps the number of notes, so the copy must still list 174.
        model.SelectBox(0, 9, 0, 3, add: false);
        Assert.Null(model.Mirror());
        editor.Save();
        Assert.Equal(bundled, File.ReadAllText(Path.Combine(h.AssetsDir, "imposible.json")));
        string copy = Path.Combine(SongLibrary.FolderIn(h.DataDir), "imposible-edit.json");
        // The first save moves the model on to the copy, with the audio placed beside it. That is
        // why the second save finds its own file and adds no "-2".
        Assert.Equal(copy, model.ChartPath);
        Assert.True(File.Exists(Path.ChangeExtension(copy, ".ogg")));
        var listed = SongLibrary.Scan(h.Engine.Paths).Find("imposible-edit")!;
        Assert.Equal((SongStatus.Ready, true, 174), (listed.Status, listed.OwnChart, listed.NoteCount));
        // A second save writes the copy again, not yet another one.
        model.SelectBox(0, 9, 0, 3, add: false);
        Assert.Null(model.Mirror());
        editor.Save();
        Assert.False(File.Exists(Path.Combine(SongLibrary.FolderIn(h.DataDir), "imposible-edit-2.json")));
        // The backup shows that the second save replaced an existing chart.
        Assert.True(File.Exists(AtomicFile.BackupPath(copy)));
    }

    [Fact]
    public void Leaving_with_unsaved_edits_asks_first()
    {
        using var f = new EditorFixture();
        f.Click(f.At(1.0, 0));
        f.H.TapKey(Key.Escape);
        Assert.True(f.Editor.leaveCard!.ActiveSelf);
        f.H.ClickButton("botonSalirQuedar");
        Assert.False(f.Editor.leaveCard.ActiveSelf);
        Assert.Equal(SceneNames.Editor, f.H.Scene.Name);
        // The back button must ask just as Esc does, since staying has saved nothing.
        f.H.ClickButton("botonEditorVolver");
        Assert.True(f.Editor.leaveCard.ActiveSelf);
        f.H.ClickButton("botonSalirGuardar");
        f.H.Step();
        Assert.Equal(SceneNames.Portada, f.H.Scene.Name);
        Assert.True(File.Exists(f.ChartPath));
        Assert.Null(GameSession.Of(f.H.Engine).Editor);
    }
}
