/*
 * Tests the chart editor on two levels. Most tests use EditorFixture to run the editor's scene and
 * send clicks, drags and keys, then read the chart, the status text or the playback. The others
 * work directly on EditHistory, EditorModel, TempoMap, TapTempo, SongTempoEstimate and Waveform,
 * where exact values are easier to give. Edits go through the history, which either applies them
 * and returns null or returns the reason for refusing them and leaves the chart alone. Unless a
 * test changes it, the grid is 120 BPM in quarter beats, a line each 0.125 s.
 */
using Carrera.Game.Editor;
using Carrera.Game.MusicMode.Charts;
using Carrera.Game.MusicMode.Songs;
using Carrera.Game.Settings;
using Carrera.Platform.Input;

namespace Carrera.Tests.Game.Editor;

/// <summary>Editing through the real loop: clicks, drags, keys and buttons on the editor's screen, and the rules every edit keeps to.</summary>
public sealed class EditingTests
{
    /// <summary>
    /// The last argument marks a hold. A hold is given no length; the rules below treat its bar as
    /// one second long, so a hold at 5 ends at 6.
    /// </summary>
    private static EditNote Tap(double t, int lane) => new(t, lane, false);
    private static EditNote Hold(double t, int lane) => new(t, lane, true);

    [Fact]
    public void A_click_places_a_snapped_tap_a_drag_a_hold_a_box_selects_a_drag_moves_and_a_paste_lands_at_the_cursor()
    {
        using var f = new EditorFixture();
        Assert.Equal(0, f.Model.Chart.Count);
        Assert.Equal((120.0, 4), (f.Model.Tempo.Bpm, f.Model.Division));

        // 1.37 s lies nearest the quarter-beat grid point 1.375 at 120 BPM.
        f.Click(f.At(1.37, 1));
        // This earlier note is placed second, and the chart still lists it first: notes are kept
        // in order of time.
        f.Click(f.At(1.0, 0));
        // A drag that stays in its lane makes a hold at the place where it began; where it ended,
        // 2.6, does not show in the note.
        f.DragFrom(f.At(2.0, 2), f.At(2.6, 2));
        Assert.Equal(new[] { Tap(1.0, 0), Tap(1.375, 1), Hold(2.0, 2) }, f.Model.Chart.ToArray());

        // Shift-drag a box round the two taps, then drag one of them a quarter beat up and a lane right: both go.
        f.H.Input.KeyDown(Key.LeftShift);
        // The drag begins 30 units left of the note, on empty ground, so it draws a box. The box
        // ends at 1.45 in lane 1, which leaves out the hold at 2.0 in lane 2.
        f.DragFrom(f.At(0.9, 0) - new System.Numerics.Vector2(30f, 0f), f.At(1.45, 1));
        f.H.Input.KeyUp(Key.LeftShift);
        Assert.Equal(new[] { Tap(1.0, 0), Tap(1.375, 1) }, f.Model.Selected());
        // Dragging one selected note applies its shift, 0.25 s and one lane, to the whole
        // selection: 1.375 in lane 1 becomes 1.625 in lane 2.
        f.DragFrom(f.At(1.0, 0), f.At(1.25, 1));
        Assert.Equal(new[] { Tap(1.25, 1), Tap(1.625, 2), Hold(2.0, 2) }, f.Model.Chart.ToArray());

        // Copy the moved pair, put the cursor at 10 s with a click on the song strip, paste.
        f.Chord(Key.LeftControl, Key.C);
        f.Click(new System.Numerics.Vector2(EditorLayout.StripX, EditorLayout.TimelineBottom + EditorLayout.TimelineHeight * (float)(10.0 / f.Model.SongLength)));
        // SetCursor puts the cursor at exactly 10.0, on which the exact times below depend.
        f.Editor.SetCursor(10.0);
        f.Chord(Key.LeftControl, Key.V);
        // The paste puts the earliest copied note at the cursor and keeps the spacing and lanes:
        // 1.25 goes to 10.0 and 1.625 to 10.375.
        Assert.Contains(Tap(10.0, 1), f.Model.Chart.ToArray());
        Assert.Contains(Tap(10.375, 2), f.Model.Chart.ToArray());
        // A paste selects the notes it made in place of the ones copied.
        Assert.Equal(new[] { Tap(10.0, 1), Tap(10.375, 2) }, f.Model.Selected());

        // A right click deletes the note under it; the PASTE button does what Ctrl+V does.
        f.Click(f.At(10.375, 2), button: 1);
        Assert.DoesNotContain(Tap(10.375, 2), f.Model.Chart.ToArray());
        // One undo brings back the deleted note alone; the paste before it stays.
        f.H.ClickButton("botonEditorUndo");
        Assert.Contains(Tap(10.375, 2), f.Model.Chart.ToArray());
        // Errors logged on the way would not fail the checks above, so they are counted at the
        // end.
        Assert.Equal(0, f.H.ErrorCount);
    }

    [Fact]
    public void An_edit_that_breaks_a_rule_is_refused_on_screen_and_changes_nothing()
    {
        using var f = new EditorFixture();
        f.Click(f.At(1.25, 1));
        f.Click(f.At(1.25, 0));
        var before = f.Model.Chart.ToArray();
        // The version shows whether the history has moved; a refused edit must not leave a step to
        // undo.
        long version = f.Model.History.Version;
        // Two zones at 1.25 s are allowed, as the two clicks before show; this third one is not.
        f.Click(f.At(1.25, 3));
        Assert.Equal(before, f.Model.Chart.ToArray());
        Assert.Equal(version, f.Model.History.Version);
        Assert.Equal("refused: three zones at once at 0:01.250", f.Editor.StatusText);
        // The key-driven edits say theirs too.
        f.Chord(Key.LeftControl, Key.V);
        // Nothing has been copied in this fixture, so the paste has nothing to place and says so.
        Assert.Equal("refused: the clipboard is empty", f.Editor.StatusText);
    }

    /// <summary>
    /// A row is a name, the chart to begin with, the note to add and the refusal expected, null
    /// where it is accepted. Notes 0.02 s apart count as one moment, and lane index 2 is shown as
    /// lane 3. The gap rows stand on both sides of 100 ms: 5.05 is refused and 5.1 accepted, though
    /// 5.1 - 5 comes out slightly under 0.1 in doubles. After a hold from 5 to 6 the same gap
    /// refuses 6.05 and accepts 6.1.
    /// </summary>
    public static TheoryData<string, EditNote[], EditNote, string?> Rules => new()
    {
        { "two zones at once are fine", [Tap(5, 0)], Tap(5, 2), null },
        { "a third zone at the same moment", [Tap(5, 0), Tap(5.02, 1)], Tap(5, 3), "three zones at once at 0:05.000" },
        { "a third zone under a held bar", [Hold(5, 0), Tap(5.5, 1)], Tap(5.5, 3), "three zones at once at 0:05.500" },
        { "a hold whose bar covers two more zones", [Tap(5.5, 1), Tap(5.5, 2)], Hold(5, 0), "three zones at once at 0:05.500" },
        { "a lane's gap", [Tap(5, 2)], Tap(5.05, 2), "too close in lane 3 (at least 100 ms apart)" },
        { "a lane's gap just kept", [Tap(5, 2)], Tap(5.1, 2), null },
        { "a note inside a hold on its lane", [Hold(5, 1)], Tap(5.6, 1), "inside a hold in lane 2" },
        { "a hold laid over a note of its lane", [Tap(5.6, 1)], Hold(5, 1), "inside a hold in lane 2" },
        { "the gap after a hold's end", [Hold(5, 1)], Tap(6.05, 1), "too close in lane 2 (at least 100 ms apart)" },
        { "after the hold and its gap", [Hold(5, 1)], Tap(6.1, 1), null },
        { "before the song", [], Tap(-0.01, 0), "outside the song" },
        { "after the song", [], Tap(30.5, 0), "outside the song" },
        { "a hold running past the end", [], Hold(29.5, 0), "the hold ends after the song" },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void The_rules_keep_every_chart_playable(string what, EditNote[] chart, EditNote added, string? refusal)
    {
        var history = new EditHistory(new EditChart());
        // The starting chart passes the same rules as the added note, so a row with an invalid
        // start fails here and not as a wrong refusal. The 30.0 is the song's length in seconds,
        // which the last rows run past.
        if (chart.Length > 0) Assert.Null(history.Apply(new Edit("setup", [], chart), 30.0));
        var before = history.Chart.ToArray();
        // The row's name is the message, since a failed comparison would otherwise only say true
        // or false.
        Assert.True(refusal == history.Apply(new Edit("add", [], [added]), 30.0), what);
        // An accepted note must land in its sorted place; after a refusal the chart must equal the
        // one before.
        Assert.Equal(refusal == null ? before.Append(added).Order().ToArray() : before, history.Chart.ToArray());
    }

    /// <summary>
    /// Takes the composed file text after each edit, then walks back and forth through the history
    /// and compares the texts. Text shows differences in the saved file that a comparison of notes
    /// alone could miss.
    /// </summary>
    [Fact]
    public void Undo_and_redo_without_limit_come_back_to_the_identical_chart_and_file()
    {
        var song = new SongEntry(new Carrera.Game.MusicMode.Music { name = "x", fileIns = "x" }, "x.wav", "x.json", bundled: false);
        var m = new EditorModel(song, ChartDensity.Normal, 60.0);
        var tempo = new TempoMap();
        var start = new[] { Tap(1, 0), Hold(2, 1), Tap(3.333, 2), Tap(4, 3) };
        // The starting notes are an edit of their own, so one undo more than the recorded steps
        // empties the chart.
        Assert.Null(m.History.Apply(new Edit("start", [], start), 60.0));
        string text0 = EditorFiles.Compose(new EditorChartFile(), m.Instructions(), ChartDensity.Normal, tempo, 60);
        var steps = new List<string>();
        // Runs one edit, requires that it was not refused, and records the file as it is after it.
        // The tempo map is a local one that does not change, so only the notes can make two texts
        // differ.
        void Do(string? refused) { Assert.Null(refused); steps.Add(EditorFiles.Compose(new EditorChartFile(), m.Instructions(), ChartDensity.Normal, tempo, 60)); }

        Do(m.PlaceTap(7.1, 0));
        Do(m.PlaceHold(8, 2));
        // The box from 0 to 5 s over the four lanes holds the four starting notes and leaves out
        // those at 7.1 and 8, so the next edits act on part of the chart.
        m.SelectBox(0, 5, 0, 3, add: false);
        Do(m.MoveSelection(0.5, 0));
        Do(m.Mirror());
        Do(m.Quantize());
        // Copying changes no note and makes no history step, so it is not recorded through Do.
        Assert.Null(m.Copy());
        m.Cursor = 20;
        Do(m.Paste());
        Do(m.DeleteSelection());
        // Even turns place a tap later than all others and odd turns delete the last note, which
        // is that tap. The times run from 30 to 54.75 s, inside the 60 s song.
        for (int i = 0; i < 200; i++) Do(i % 2 == 0 ? m.PlaceTap(30 + i * 0.125, i % 4) : m.Delete(m.Chart[m.Chart.Count - 1]));

        // Undoing the last step leads to the text recorded before it, hence the start at Count -
        // 2. At -1 no recorded step is left and the chart is the starting one, text0.
        for (int i = steps.Count - 2; i >= -1; i--)
        {
            Assert.Null(m.Undo());
            Assert.Equal(i < 0 ? text0 : steps[i], EditorFiles.Compose(new EditorChartFile(), m.Instructions(), ChartDensity.Normal, tempo, 60));
        }
        Assert.Null(m.Undo());   // the start itself
        Assert.Equal(0, m.Chart.Count);
        // At either end of the history the call returns a message and changes nothing.
        Assert.Equal("nothing to undo", m.Undo());
        Assert.Null(m.Redo());
        Assert.Equal(start, m.Chart.ToArray());
        for (int i = 0; i < steps.Count; i++)
        {
            Assert.Null(m.Redo());
            Assert.Equal(steps[i], EditorFiles.Compose(new EditorChartFile(), m.Instructions(), ChartDensity.Normal, tempo, 60));
        }
        Assert.Equal("nothing to redo", m.Redo());
    }

    [Fact]
    public void The_grid_snaps_to_every_division_and_to_tempo_marks()
    {
        var tempo = new TempoMap();
        tempo.Set(100, 0.25);   // a beat is 0.6 s from 0.25
        // Lines at 0.25 and 0.85 for whole beats; halves add 0.55, thirds are 0.2 s apart and give
        // 0.45, sixteenths are 0.0375 s apart and give 0.55 again as the eighth line.
        Assert.Equal(0.85, tempo.Snap(0.8, 1));
        Assert.Equal(0.55, tempo.Snap(0.6, 2));
        Assert.Equal(0.45, tempo.Snap(0.5, 3));
        Assert.Equal(0.55, tempo.Snap(0.56, 16));
        // Division 0 switches snapping off and returns the time unchanged.
        Assert.Equal(0.5, tempo.Snap(0.5, 0));
        tempo.Mark(10, 60);      // from 10 s a beat is a second
        Assert.Equal(12.0, tempo.Snap(12.2, 1));
        // The old grid would offer 9.85 or 10.45 here; the mark at 10 is itself a line and nearer
        // than both.
        Assert.Equal(10.0, tempo.Snap(9.95, 1));
        Span<double> times = stackalloc double[16];
        Span<byte> kinds = stackalloc byte[16];
        // Lines fills the spans and returns how many entries count. The old tempo gives 9.25 and
        // 9.85, then the mark takes over at 10 with whole seconds, and the end of the range at 12
        // is included.
        int n = tempo.Lines(9, 12, 1, times, kinds);
        Assert.Equal(new[] { 9.25, 9.85, 10, 11, 12 }, times[..n].ToArray().Select(x => Math.Round(x, 6)));
    }

    [Fact]
    public void Tap_tempo_finds_the_tempo_and_the_estimate_finds_the_beat_of_a_click_track()
    {
        var tap = new TapTempo();
        double bpm = 0, first = 0;
        bool found = false;
        // Six taps 0.5 s apart from 3.1 s: 60 / 0.5 is 120 BPM, and 3.1 less six whole beats
        // leaves a first beat at 0.1.
        for (int i = 0; i < 6; i++) found = tap.Tap(3.1 + i * 0.5, out bpm, out first);
        Assert.True(found);
        Assert.Equal(120, bpm, 3);
        Assert.Equal(0.1, first, 3);

        // Clicks every 0.5 s from 0.3 s: 120 BPM, first beat 0.3.
        var clip = Carrera.Tests.Game.Music.Songs.SongSignals.Bursts(20f, Carrera.Tests.Game.Music.Songs.SongSignals.Regular(0.3f, 0.5f, 19.5f), burstSeconds: 0.05f);
        Assert.True(new SongTempoEstimate().TryEstimate(clip, CancellationToken.None, out bpm, out first));
        Assert.InRange(bpm, 119, 121);
        // The remainder by one beat is compared, so an estimate that names a later beat of the
        // same grid also passes.
        Assert.InRange(first % 0.5, 0.27, 0.33);
    }

    [Fact]
    public void The_waveform_is_made_once_and_read_back_while_the_song_is_unchanged()
    {
        using var f = new EditorFixture();
        string path = Path.ChangeExtension(f.ChartPath, Waveform.Extension);
        // Opening the editor has already written the waveform beside the chart, under the same
        // name with its own extension.
        Assert.True(File.Exists(path));
        var stamp = SongLibrary.Stamp(f.AudioPath);
        var kept = Waveform.Read(path, stamp)!;
        Assert.Equal(f.Editor.waveform!.Peaks, kept.Peaks);
        Assert.Equal((int)(EditorFixture.SongSeconds * Waveform.BinsPerSecond), kept.Peaks.Length);
        // The kept file belongs to one size and modification time of the song; a size one byte off
        // makes it unusable.
        Assert.Null(Waveform.Read(path, (stamp.Size + 1, stamp.Modified)));
        // A file too short to be a waveform is read as null, the same as an outdated one, and does
        // not throw.
        File.WriteAllBytes(path, [1, 2, 3]);
        Assert.Null(Waveform.Read(path, stamp));
    }

    [Fact]
    public void Space_plays_from_the_cursor_with_a_tick_on_each_note_and_the_cursor_follows_the_song()
    {
        using var f = new EditorFixture();
        // Playback starts from here; the clicks that place the two notes do not move the cursor.
        f.Editor.SetCursor(4.0);
        f.Click(f.At(4.5, 0));
        f.Click(f.At(5.0, 1));
        f.H.TapKey(Key.N);
        Assert.True(f.Editor.Metronome);
        f.H.TapKey(Key.Space);
        Assert.True(f.Editor.Playing);
        // A frame of playing may have passed since the key, so the time is allowed to be up to 0.1
        // s on.
        Assert.InRange(f.Editor.music!.time, 4.0f, 4.1f);
        Assert.True(f.H.StepUntil(() => f.Model.Cursor >= 5.2, 200));
        // The two notes passed, and the beats at 4.0, 4.5 and 5.0.
        Assert.Equal((2, 3), (f.Editor.HitsSounded, f.Editor.BeatsSounded));
        f.H.TapKey(Key.Space);
        Assert.False(f.Editor.Playing);
        // Stopping leaves the cursor where the song was, not back at 4.0.
        Assert.InRange(f.Model.Cursor, 5.2, 5.4);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_zone_keys_or_the_pad_shoulders_tap_notes_at_the_cursor_and_along_with_the_playing_song(bool pad)
    {
        using var f = new EditorFixture();
        f.H.Input.SetGamepadConnected(true);
        // Presses the key or pad button of one lane and runs the frame that reads it, so both rows
        // share the same steps.
        void Press(int lane)
        {
            if (pad) f.H.Input.GamepadButtonTap(PlayerInput.ZoneButton(lane, 1));
            else f.H.Input.KeyTap(GameSettings.DefaultZoneKey(lane));
            f.H.Step();
        }

        // Stopped: a press places a snapped tap at the cursor, a second one takes it away again.
        f.Editor.SetCursor(2.01);
        // The cursor at 2.01 is off the grid; the tap goes to the nearest line, 2.0.
        Press(0);
        f.Editor.SetCursor(2.5);
        Press(3);
        Assert.Equal(new[] { Tap(2.0, 0), Tap(2.5, 3) }, f.Model.Chart.ToArray());
        Assert.Equal("tap placed", f.Editor.StatusText);
        f.Editor.SetCursor(2.0);
        // The cursor stands on the note placed before, so the same press now removes it.
        Press(0);
        Assert.Equal(new[] { Tap(2.5, 3) }, f.Model.Chart.ToArray());
        Assert.Equal("deleted", f.Editor.StatusText);

        // Playing: the taps land where the song is heard.
        f.Editor.SetCursor(4.0);
        f.H.TapKey(Key.Space);
        Assert.True(f.H.StepUntil(() => f.Model.Cursor >= 4.2, 200));
        Press(1);
        var placed = Assert.Single(f.Model.Chart.ToArray(), n => n.Lane == 1);
        // The moment of the press is only known roughly, so a range is checked: the cursor was at
        // 4.2 or a little later, and 4.125 is the grid line before it.
        Assert.InRange(placed.Time, 4.125, 4.5);
        Assert.False(placed.Hold);
        f.H.TapKey(Key.Space);
        Assert.Equal(0, f.H.ErrorCount);
    }

    [Fact]
    public void A_change_of_the_tempo_grid_alone_is_an_edit_to_keep()
    {
        using var f = new EditorFixture();
        Assert.False(f.Model.Dirty);
        // Autosave returns whether it wrote, so with no change it gives false.
        Assert.False(f.Model.Autosave());
        // The first beat put at the cursor, and a tempo mark: no note changes, but the file would.
        f.Editor.SetCursor(1.0);
        f.H.TapKey(Key.B);
        Assert.True(f.Model.Dirty);
        Assert.True(f.Model.Autosave());
        // The chart still differs from the saved one, but not from the last autosave, so there is
        // nothing to write.
        Assert.False(f.Model.Autosave());   // nothing new since
        f.Editor.SetCursor(4.0);
        f.H.TapKey(Key.G);
        Assert.True(f.Model.Autosave());
        // A real save clears the dirty mark and also leaves autosave nothing to do.
        f.Chord(Key.LeftControl, Key.S);
        Assert.False(f.Model.Dirty);
        Assert.False(f.Model.Autosave());
    }

    [Fact]
    public void The_tempo_is_typed_estimated_from_the_song_and_set_by_tapping_keys()
    {
        using var f = new EditorFixture();
        f.H.TapKey(Key.Tab);
        // The digits are typed without a point: 1285 is read in tenths as 128.5 BPM, and 250
        // further down in thousandths as 0.25 s.
        foreach (var k in new[] { Key.Alpha1, Key.Alpha2, Key.Alpha8, Key.Alpha5 }) f.H.TapKey(k);
        f.H.TapKey(Key.Enter);
        Assert.Equal(128.5, f.Model.Tempo.Bpm);
        // Shift with Tab goes to the first beat field, where Tab alone went to the tempo.
        f.H.Input.KeyDown(Key.LeftShift);
        f.H.TapKey(Key.Tab);
        f.H.Input.KeyUp(Key.LeftShift);
        foreach (var k in new[] { Key.Alpha2, Key.Alpha5, Key.Alpha0 }) f.H.TapKey(k);
        f.H.TapKey(Key.Enter);
        Assert.Equal(0.25, f.Model.Tempo.FirstBeat);

        // The song's bursts come every half second from 0.5 s: 120 BPM.
        f.H.TapKey(Key.E);
        // TempoSearch is set while the worker runs and null again once its result has been taken
        // over in a frame, so the loop must keep stepping.
        Assert.NotNull(f.Editor.TempoSearch);
        // The estimate runs on a worker: waited for by the clock, not by a count of frames.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (f.Editor.TempoSearch != null && clock.Elapsed < TimeSpan.FromSeconds(30)) f.H.Step();
        Assert.Null(f.Editor.TempoSearch);
        Assert.InRange(f.Model.Tempo.Bpm, 119, 121);
        Assert.InRange(f.Model.Tempo.FirstBeat % 0.5, 0.45, 0.55);
        Assert.StartsWith("tempo 12", f.Editor.StatusText);

        // Four taps, one every 0.4 s of frame time, while the song is not playing: 150 BPM.
        for (int i = 0; i < 4; i++)
        {
            f.H.TapKey(Key.T);
            // TapKey uses up a frame itself, so the wait is one frame shorter to keep the taps 0.4
            // s apart.
            f.H.Seconds(0.4f - GameHarness.FrameTime);
        }
        Assert.InRange(f.Model.Tempo.Bpm, 148, 152);
    }

    [Fact]
    public void The_colour_blind_look_gives_the_lanes_their_own_colours_and_shapes()
    {
        using var f = new EditorFixture();
        Assert.False(f.Editor.colorBlind);
        var settings = Carrera.Game.Settings.GameSettings.Of(f.H.Engine);
        settings.ColorBlind = true;
        // The look is taken when the scene is loaded, so the changed setting needs a reload to
        // show.
        f.H.Engine.LoadSceneNow(Carrera.Game.SceneNames.Editor);
        f.H.Step();
        Assert.True(f.Editor.colorBlind);
        Assert.Equal(Carrera.Game.Scenes.Editor.EditorScene.ColorBlindLanes, f.Editor.laneColors);
        f.Click(f.At(1.0, 0));
        f.Click(f.At(1.5, 2));
        f.H.Step();
        var shown = f.Editor.notes.Where(n => n.visible).Select(n => n.cornerRadius).ToArray();
        // Two notes in lanes 0 and 2 must differ in corner radius, so the lanes can be told apart
        // without colour.
        Assert.Equal(2, shown.Distinct().Count());
    }

    [Fact]
    public void Slower_playback_plays_the_song_at_the_rate_and_the_cursor_keeps_to_the_song()
    {
        // The pitch at every rate is the time-stretch's own test (TimeStretchTests); here the editor hands the song
        // to it at the chosen rate and follows the heard song.
        using var f = new EditorFixture();
        f.Editor.SetCursor(6.0);
        f.Click(f.At(6.5, 0));
        // Two presses step the rate down to 0.5.
        f.H.TapKey(Key.R);
        f.H.TapKey(Key.R);
        Assert.Equal(0.5, f.Editor.Rate);
        f.H.TapKey(Key.Space);
        f.H.Seconds(2f);
        // Two seconds heard at half speed: one second of the song, and the note at 6.5 s has sounded.
        Assert.InRange(f.Model.Cursor, 6.9, 7.1);
        Assert.Equal(1, f.Editor.HitsSounded);
        Assert.Equal(0.5, f.Editor.music!.playbackRate);
        f.H.TapKey(Key.Space);
        // The clip keeps the song's full length, so the slowing happens in playback and not in a
        // stretched copy put in its place.
        Assert.Equal(EditorFixture.SongSeconds, f.Editor.music.clip!.length, 2);
    }
}
