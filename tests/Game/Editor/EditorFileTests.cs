/*
 * Drives the chart editor through simulated clicks and keys, then checks what it leaves on disk:
 * the chart, its backup, the automatic save and the copy set aside. Most tests work through an
 * EditorFixture and compare the files with the model that the fixture exposes. A relaunch is a
 * second fixture on the same data folder with writeSong false, so it finds just what the first one
 * left. The bundled song is tested on a GameHarness of its own, with a temporary assets folder
 * whose listing must not change.
 */
using System.Text.Json;
using Carrera.Game.Editor;
using Carrera.Game.MusicMode.Songs;
using Carrera.Platform.Input;
using Carrera.Platform.Storage;
using Carrera.Tests.Game.Music.Songs;

namespace Carrera.Tests.Game.Editor;

/// <summary>What the editor reads and writes: the player's own mark, a save cut off, the automatic save, and charts it will not take.</summary>
public sealed class EditorFileTests
{
    /// <summary>
    /// The false matches objeto 0 in the stored chart; a stored objeto 1 reads back as true, as the
    /// note at 2 s in TwoNotes does.
    /// </summary>
    private static EditNote Tap(double t, int lane) => new(t, lane, false);

    /// <summary>
    /// Lane 0 at 1 s and lane 2 at 2 s. The counts of two and four notes and the expected array in
    /// the tests below follow from this text, so change them together.
    /// </summary>
    private const string TwoNotes = "{\"dataBase\":[{\"generador\":0,\"time\":1.0,\"objeto\":0},{\"generador\":2,\"time\":2.0,\"objeto\":1}]}";

    [Fact]
    public void A_made_chart_that_was_edited_keeps_its_other_densities_and_is_never_made_again()
    {
        // With no chart given, the folder holds only the audio, so the chart file read below can
        // only come from the job. This fixture owns the folder and deletes it when disposed.
        using var f = new EditorFixture(writeSong: true, dataDir: null, chart: null);
        // The chart the game makes for the song, as the song list would have it made.
        var song = SongLibrary.Scan(f.H.Engine.Paths).Find(EditorFixture.Song)!;
        var job = ChartJob.RunNow(song);
        Assert.Equal(SongStatus.Ready, job.Result);
        var made = JsonRecords.FromJson<ChartFile>(File.ReadAllText(f.ChartPath))!;
        Assert.NotEmpty(made.dataBaseFacil);

        // Opens the folder of f while f is still alive. It was given the folder, so it does not
        // delete it, and being declared later it is disposed first, before f removes the files.
        using var g = new EditorFixture(dataDir: f.DataDir, writeSong: false);
        Assert.Equal(made.dataBase.Count, g.Model.Chart.Count);
        g.Editor.SetCursor(0);
        // Tries 0.125 s to 3.75 s in steps of 0.125 and takes the first moment where lane 3 has no
        // note near. The click must add a note, as the counts below expect exactly one more; First
        // throws if no slot is free.
        var empty = Enumerable.Range(0, 30).Select(i => 0.125 + i * 0.125).First(t => !g.Model.NoteAt(t, 3, 0.3, out _));
        g.Click(g.At(empty, 3));
        Assert.Equal(made.dataBase.Count + 1, g.Model.Chart.Count);
        g.Chord(Key.LeftControl, Key.S);
        Assert.False(g.Model.Dirty);

        var saved = JsonRecords.FromJson<EditorChartFile>(File.ReadAllText(f.ChartPath))!;
        Assert.True(saved.own);
        Assert.Equal(made.hash, saved.hash);
        Assert.Equal(made.dataBase.Count + 1, saved.dataBase.Count);
        // Only dataBase was edited, so the easy and hard lists must come through the save
        // unchanged. Comparing them as JSON compares each note by its content.
        Assert.Equal(JsonRecords.ToJson(made.dataBaseFacil), JsonRecords.ToJson(saved.dataBaseFacil));
        Assert.Equal(JsonRecords.ToJson(made.dataBaseDificil), JsonRecords.ToJson(saved.dataBaseDificil));
        // The save moves the former text to the backup, which must be the made chart as it was
        // before the added note.
        Assert.Equal(File.ReadAllText(AtomicFile.BackupPath(f.ChartPath)), JsonRecords.ToJson(made));

        // The song changes (a new stamp and hash): a made chart would be made again; the player's is kept.
        string text = File.ReadAllText(f.ChartPath);
        SongSignals.WriteWav(f.AudioPath, SongSignals.Bursts(20f, SongSignals.Regular(0.3f, 0.7f, 19f)));
        var again = SongLibrary.Scan(f.H.Engine.Paths).Find(EditorFixture.Song)!;
        Assert.Equal((SongStatus.Ready, true), (again.Status, again.OwnChart));
        // Running the job and applying it by hand goes further than the song list would, and the
        // file must still keep the same text.
        ChartJob.RunNow(again).Apply();
        Assert.Equal(text, File.ReadAllText(f.ChartPath));
        Assert.True(SongLibrary.Validate(again));
    }

    [Fact]
    public void A_save_cut_off_loses_nothing_and_the_automatic_save_is_offered_back()
    {
        // The test makes the folder itself, so disposing the first fixture leaves the files for
        // the second.
        string data = EditorFixture.NewDataDir();
        EditNote[] edited;
        using (var f = new EditorFixture(TwoNotes, data))
        {
            f.Click(f.At(1.5, 3));
            f.Click(f.At(2.5, 1));
            // ToArray takes a copy, to be compared with the recovered notes after the first editor
            // is gone.
            edited = f.Model.Chart.ToArray();
            Assert.Equal(4, edited.Length);
            Assert.False(File.Exists(EditorFiles.AutosavePath(f.ChartPath)));
            // Half a second past the interval, so that the automatic save has surely come due.
            f.H.Seconds(ChartEditor.AutosaveEvery + 0.5f);
            Assert.True(File.Exists(EditorFiles.AutosavePath(f.ChartPath)));
            Assert.True(f.H.Logged("editor: edits kept in mine.json.autosave"));
            // The game is killed in the middle of a save: the new text is half written beside the chart.
            File.WriteAllText(AtomicFile.TempPath(f.ChartPath), "{\"dataBase\":[{\"generador\":0,");
        }

        // Keeps the audio and the chart as they were left; writing either again would hide what
        // the cut-off save did.
        using var g = new EditorFixture(dataDir: data, writeSong: false);
        Assert.Equal(TwoNotes, File.ReadAllText(g.ChartPath));
        // Until the offer is answered the model holds the chart's own two notes, not the four
        // edited ones.
        Assert.Equal(new[] { Tap(1, 0), new EditNote(2, 2, true) }, g.Model.Chart.ToArray());
        Assert.True(g.Editor.restoreCard!.ActiveSelf);
        g.H.ClickButton("botonRecuperarSi");
        Assert.False(g.Editor.restoreCard.ActiveSelf);
        Assert.Equal(edited, g.Model.Chart.ToArray());
        // Recovered edits are in the model only, so they count as unsaved until the save below,
        // which also removes the automatic save.
        Assert.True(g.Model.Dirty);
        g.H.ClickButton("botonEditorSave");
        Assert.False(File.Exists(EditorFiles.AutosavePath(g.ChartPath)));
        Assert.Equal(TwoNotes, File.ReadAllText(AtomicFile.BackupPath(g.ChartPath)));
        var saved = JsonRecords.FromJson<EditorChartFile>(File.ReadAllText(g.ChartPath))!;
        Assert.Equal(4, saved.dataBase.Count);
        Assert.Equal(0, g.H.ErrorCount);
    }

    [Fact]
    public void Esc_on_the_offer_decides_nothing_and_the_edits_are_offered_again()
    {
        string data = EditorFixture.NewDataDir();
        using (var f = new EditorFixture(TwoNotes, data))
        {
            f.Click(f.At(1.5, 3));
            f.H.Seconds(ChartEditor.AutosaveEvery + 0.5f);
        }
        using (var g = new EditorFixture(dataDir: data, writeSong: false))
        {
            Assert.True(g.Editor.restoreCard!.ActiveSelf);
            g.H.TapKey(Key.Escape);
            Assert.False(g.Editor.restoreCard.ActiveSelf);
            // Two notes are those of the chart itself, so Esc has not brought in the third one
            // clicked before.
            Assert.Equal(2, g.Model.Chart.Count);
        }
        // The card showing again proves that Esc left the automatic save on disk. Only the No
        // button deletes it.
        using (var g = new EditorFixture(dataDir: data, writeSong: false))
        {
            Assert.True(g.Editor.restoreCard!.ActiveSelf);
            g.H.ClickButton("botonRecuperarNo");
            Assert.False(File.Exists(EditorFiles.AutosavePath(g.ChartPath)));
        }
    }

    /// <summary>
    /// Each row gives a chart and the start of the reason expected. Notes are counted from 0, so
    /// "note 1" is the second entry, and its 45.5 s lies past the 30 s of the fixture's song. 1e999
    /// is valid JSON but too large for a double, so it tests a number that is not finite.
    /// </summary>
    [Theory]
    [InlineData("{\"dataBase\":[],\"tempo\":120}", "unknown field \"tempo\"")]
    [InlineData("{\"dataBase\":[{\"generador\":0,\"time\":1.0,\"objeto\":0,\"speed\":2}]}", "note 0 of \"dataBase\": unknown field \"speed\"")]
    [InlineData("{\"dataBase\":[{\"generador\":0,\"time\":1.0,\"objeto\":0},{\"generador\":1,\"time\":45.5,\"objeto\":0}]}", "note 1 of \"dataBase\": at 45.5 s, outside the song")]
    [InlineData("{\"version\":1,\"length\":-5,\"dataBase\":[]}", "a negative length")]
    [InlineData("{\"dataBase\":[{\"generador\":7,\"time\":1.0,\"objeto\":0}]}", "note 0 of \"dataBase\": no lane 0 to 3")]
    [InlineData("{\"dataBase\":[{\"generador\":0,\"time\":1e999,\"objeto\":0}]}", "note 0 of \"dataBase\": a time that is not a number of seconds")]
    [InlineData("{\"length\":1e999,\"dataBase\":[]}", "a length that is not a number of seconds")]
    public void A_chart_the_editor_cannot_take_whole_is_refused_with_the_reason_and_kept_aside_before_a_save(string text, string reason)
    {
        using var f = new EditorFixture(text);
        Assert.StartsWith(reason, f.Model.LoadRefusal);
        Assert.StartsWith("chart not read: " + reason, f.Editor.StatusText);
        Assert.Equal(0, f.Model.Chart.Count);
        Assert.Equal(text, File.ReadAllText(f.ChartPath));

        // The refused chart leaves the model empty, so the save writes this one click alone. The
        // refused text must first be kept beside it under Aside.Suffix.
        f.Click(f.At(1.0, 2));
        f.Chord(Key.LeftControl, Key.S);
        Assert.Equal(text, File.ReadAllText(f.ChartPath + Aside.Suffix));
        var saved = JsonRecords.FromJson<EditorChartFile>(File.ReadAllText(f.ChartPath))!;
        Assert.Equal((1, 2, 1.0f), (saved.dataBase.Count, saved.dataBase[0].generador, saved.dataBase[0].time));
        // What the editor saves must pass the same Parse that refused the earlier text.
        Assert.NotNull(EditorFiles.Parse(File.ReadAllText(f.ChartPath), EditorFixture.SongSeconds, out var none));
        Assert.Null(none);
    }

    [Fact]
    public void A_saved_chart_reads_back_to_the_same_notes_and_grid()
    {
        using var f = new EditorFixture(TwoNotes);
        f.Model.Tempo.Set(96, 0.4);
        f.Model.Tempo.Mark(12, 140);
        f.Click(f.At(3.0, 1));
        f.Chord(Key.LeftControl, Key.S);
        var text = File.ReadAllText(f.ChartPath);
        var back = EditorFiles.Parse(text, EditorFixture.SongSeconds, out var why)!;
        Assert.Null(why);
        Assert.Equal((96.0, 0.4, 1), (back.bpm, back.firstBeat, back.marks.Count));
        using var doc = JsonDocument.Parse(text);
        // EnumerateObject follows the order of the text, so this requires version to be the first
        // field written.
        Assert.Equal("version", doc.RootElement.EnumerateObject().First().Name);
        // The expected notes come from the model and not from the literal 3.0, so the check holds
        // wherever the grid places the click.
        Assert.Equal(f.Model.Instructions().Select(m => (m.generador, m.time, m.objeto)), back.dataBase.Select(m => (m.generador, m.time, m.objeto)));
    }

    [Fact]
    public void The_bundled_songs_edits_are_kept_in_the_songs_folder_and_its_assets_are_never_written()
    {
        // A copy of the assets lets a stray write show up without touching the repository's own
        // files.
        var assets = Directory.CreateTempSubdirectory("carrera-editor-assets-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(assets, "music"));
            File.Copy(Path.Combine(GameHarness.RepoAssets, "imposible.json"), Path.Combine(assets, "imposible.json"));
            File.Copy(Path.Combine(GameHarness.RepoAssets, "music", "imposible.ogg"), Path.Combine(assets, "music", "imposible.ogg"));
            // Sorted, because GetFiles promises no order and the listings are compared item by
            // item.
            string[] Listing() => Directory.GetFiles(assets, "*", SearchOption.AllDirectories).Order().ToArray();
            var before = Listing();
            using var h = new GameHarness(Carrera.Game.SceneNames.Editor, assetsDir: assets);
            h.Step();
            var editor = h.Get<ChartEditor>();
            var model = editor.model!;
            Assert.True(model.ReadOnlySource);
            // Mirroring a selection makes the chart differ from its source, which gives the
            // automatic save something to keep; null from Mirror means that it gave no reason
            // against it.
            model.SelectBox(0, 9, 0, 3, add: false);
            Assert.Null(model.Mirror());
            h.Seconds(ChartEditor.AutosaveEvery + 0.5f);
            // The source is read only, so the automatic save goes to the songs folder under the
            // bundled chart's name, not beside the chart.
            string kept = Path.Combine(SongLibrary.FolderIn(h.DataDir), "imposible.json" + EditorFiles.AutosaveSuffix);
            Assert.Equal(kept, model.AutosaveFile);
            Assert.True(File.Exists(kept));
            Assert.Equal(before, Listing());
            editor.Save();
            Assert.False(File.Exists(kept));
            Assert.Equal(before, Listing());
        }
        finally
        {
            // The harness is declared inside the try, so it is disposed before its assets folder
            // is deleted.
            Directory.Delete(assets, recursive: true);
        }
    }
}
