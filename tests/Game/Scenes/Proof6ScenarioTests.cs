using Carrera.Game.Autoplay;
using Carrera.Game.Ball;
using Carrera.Game.MusicMode;
using Carrera.Game.MusicMode.Charts;
using Carrera.Game.Press;
using Carrera.Game.Records;
using Carrera.Game.Scenes.Proof6;
using Carrera.Game.Session;
using Carrera.Game.UI;
using Carrera.Platform.Input;

namespace Carrera.Tests.Game.Scenes;

/// <summary>The whole music mode, headless: from the title menu to the song and back to the result.</summary>
[Collection(GameStateCollection.Name)]
public sealed class Proof6ScenarioTests
{
    // Two taps, a hold and a tap the player lets pass, in four lanes.
    private const string Small = "{\"dataBase\":[{\"generador\":0,\"time\":2.5,\"objeto\":0},{\"generador\":1,\"time\":3.0,\"objeto\":0},"
        + "{\"generador\":2,\"time\":3.5,\"objeto\":1},{\"generador\":3,\"time\":4.25,\"objeto\":0}]}";

    [Fact]
    public void From_the_menu_a_song_is_played_with_hits_a_hold_and_a_miss_and_the_title_shows_the_result()
    {
        using var f = new Proof6Fixture(Small);
        f.H.Step(3);
        f.H.ClickButton("botonMusica");
        f.H.Step();
        f.H.ClickButton("filaCancion0");   // the bundled song, first in the song list
        f.H.Step();
        Assert.Equal(Proof6Scene.SceneName, f.H.Scene.Name);
        f.UntilSong();
        var judge = f.H.Get<PressJudge>();
        f.Press(0, 2.5 + 0.02, 2.6);   // PERFECT, 20 ms late
        f.Press(1, 3.0 - 0.06, 3.05);  // GOOD, 60 ms early
        Assert.InRange(judge.lastError, -0.075, -0.045); // the frame nearest 60 ms early
        f.Press(2, 3.5, 3.5 + Proof6Templates.HoldSeconds); // held to the bar's end
        // the fourth note passed its zone during the hold: a miss between the hold's head and its end
        Assert.Equal((3, 1, 1, 1, 3), (judge.perfect, judge.good, judge.miss, judge.combo, judge.maxCombo));
        Assert.True(f.H.StepUntil(() => f.H.Scene.Name == "portada", 1200));
        f.H.Step();

        var card = f.H.Get<ResultCardView>();
        var r = card.Shown!;
        Assert.NotNull(r);
        Assert.Equal((3, 1, 1, 3), (r.perfect, r.good, r.miss, r.maxCombo));
        Assert.Equal(3 * PressJudge.PerfectPoints + PressJudge.GoodPoints, r.score);
        Assert.Equal(70.0, r.accuracy, 6); // (3 + ½) of 5
        Assert.True(r.newBest);
        Assert.Equal(7000, f.H.Engine.Prefs.GetInt(MusicResult.BestAccuracyKey));
        Assert.True(card.SceneObject.ActiveInHierarchy);
        Assert.Equal("accuracy 70.00%", card.accuracy!.text);
        Assert.Equal("NEW BEST!", card.best!.text);
        Assert.True(f.H.Logged("result (proof_6): 1000 points, 70.00 %, combo 3, PERFECT 3, GOOD 1, MISS 1"));
        Assert.True(f.H.Logged("result shown (portada)"));
        Assert.Null(GameSession.Of(f.H.Engine).PendingResult);
        Assert.Equal(0, f.H.ErrorCount);

        f.H.ClickButton("botonResultadoOk");
        Assert.False(card.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_run_from_the_list_is_kept_in_the_records_with_its_recording_and_WATCH_plays_it_again_without_the_player()
    {
        using var f = new Proof6Fixture(Small);
        RecordClock.Of(f.H.Engine).Now = () => 1_766_660_000;   // the host's clock
        f.H.Step(3);
        f.H.ClickButton("botonMusica");
        f.H.Step();
        f.H.ClickButton("filaCancion0");
        f.H.Step();
        f.UntilSong();
        f.Press(0, 2.5 + 0.02, 2.6);   // PERFECT, 20 ms late
        f.Press(1, 3.0 - 0.06, 3.05);  // GOOD, 60 ms early
        f.Press(2, 3.5, 3.5 + Proof6Templates.HoldSeconds);
        Assert.True(f.H.StepUntil(() => f.H.Scene.Name == "portada", 1200));
        f.H.Step();

        // The record: the run, its date from the host, its grade, and its recording beside the record file.
        var book = RecordBook.Of(f.H.Engine);
        var run = Assert.Single(book.Top("imposible", ChartDensity.Normal));
        Assert.Equal((1000, 70.0, 3, 3, 1, 1, 1_766_660_000L, Grade.C), (run.score, run.accuracy, run.combo, run.perfect, run.good, run.miss, run.date, run.Grade));
        Assert.NotNull(book.ReplayPath(run));
        Assert.True(File.Exists(Path.Combine(f.H.DataDir, RecordFile.FileName)));
        Assert.Empty(Directory.GetFiles(book.ReplayDir!, "*" + Carrera.Platform.Storage.AtomicFile.TempSuffix));
        Assert.True(f.H.Logged("records: imposible (normal), grade C, #1 of the top 10"));

        // The card: grade, NEW RECORD, the three presses (the hold's head is one) in the histogram, the miss on the accuracy line.
        var card = f.H.Get<ResultCardView>();
        Assert.Equal(("C", "NEW RECORD"), (card.grade!.text, card.record!.text));
        var shown = card.bars.Select((b, i) => (b.visible, i)).Where(b => b.visible).Select(b => b.i).ToList();
        int late = (20 + RunSheet.HistogramReach) / RunSheet.BinWidth, early = (-60 + RunSheet.HistogramReach) / RunSheet.BinWidth;
        Assert.Contains(early, shown);
        Assert.Contains(late, shown);
        Assert.Equal(3, card.Shown!.sheet!.Histogram(out var mean, out var spread).Sum());
        Assert.InRange(mean, -20.0, -5.0);
        Assert.InRange(spread, 30.0, 40.0);
        Assert.StartsWith("mean -", card.timingText!.text, StringComparison.Ordinal);
        Assert.Contains(card.missMarks, m => m.visible);
        Assert.True(card.watchButton!.interactable);

        // WATCH: the music scene plays the recorded presses; nobody presses anything, and nothing is filed.
        f.H.ClickButton("botonResultadoVer");
        f.H.Step();
        Assert.Equal(Proof6Scene.SceneName, f.H.Scene.Name);
        Assert.True(RunTape.Of(f.H.Engine).Watching);
        var judge = f.H.Get<PressJudge>();
        Assert.True(f.H.StepUntil(() => f.H.Scene.Name == "portada", 3000));
        f.H.Step();
        var watched = f.H.Get<ResultCardView>().Shown!;
        Assert.Equal((3, 1, 1, 1000, true), (watched.perfect, watched.good, watched.miss, watched.score, watched.watched));
        Assert.Equal("WATCHED: not kept", f.H.Get<ResultCardView>().record!.text);
        Assert.Single(book.Top("imposible", ChartDensity.Normal));
        Assert.True(f.H.Logged("records: watching imposible (normal)"));

        // The list shows the run among the song's records, with its date, and watches it from there too.
        f.H.ClickButton("botonResultadoOk");
        f.H.ClickButton("botonMusica");
        f.H.Step();
        f.H.ClickButton("botonCancionesRecords");
        var records = f.H.Get<RecordsPanel>();
        Assert.Equal("imposible", records.Song!.Name);
        Assert.Equal("#1   C   1000   70.00%", records.lines[0].text);
        Assert.Equal("3 / 1 / 1  ·  combo 3  ·  2025-12-25  ·  1.00×", records.details[0].text);
        Assert.False(records.lines[1].visible);
        f.H.ClickButton("botonRecordVer0");
        f.H.Step();
        Assert.Equal(Proof6Scene.SceneName, f.H.Scene.Name);
        Assert.True(RunTape.Of(f.H.Engine).Watching);
        // Shorter frames than recorded: the recording runs out before the song does, and still nothing is filed.
        Assert.True(f.H.StepUntil(() => f.H.Scene.Name == "portada", 4000, 1f / 75f));
        f.H.Step();
        Assert.True(f.H.Get<ResultCardView>().Shown!.watched);
        Assert.Single(book.Top("imposible", ChartDensity.Normal));
        Assert.Equal(0, f.H.ErrorCount);
    }

    [Fact]
    public void A_hold_let_go_early_is_a_miss_and_a_tap_pressed_too_far_off_its_note_is_one_too()
    {
        using var f = new Proof6Fixture(Small, Proof6Scene.SceneName);
        f.UntilSong();
        var judge = f.H.Get<PressJudge>();
        f.Press(0, 2.5 + 0.11, 2.65); // inside the zone, outside the GOOD window
        f.Press(2, 3.5, 3.9);         // the bar still has 0.6 s to go
        Assert.True(f.H.StepUntil(() => judge.Judged == 5, 300));
        Assert.Equal((1, 0, 4), (judge.perfect, judge.good, judge.miss));
    }

    [Fact]
    public void Esc_leaves_the_song_at_once_and_the_title_shows_no_result()
    {
        using var f = new Proof6Fixture(Small, Proof6Scene.SceneName);
        f.UntilSong();
        f.H.TapKey(Key.Escape);
        Assert.Equal("portada", f.H.Scene.Name);
        f.H.Step();
        Assert.True(f.H.Logged("song left (Esc)"));
        Assert.Null(f.H.Get<ResultCardView>().Shown);
        Assert.False(f.H.Find("panelResultado").ActiveInHierarchy);
        Assert.False(f.H.Logged("result shown (portada)"));
    }

    [Fact]
    public void The_bot_plays_the_whole_song_with_no_miss_every_spawn_within_a_frame()
    {
        Proof6Fixture.Reset();
        using var h = new GameHarness(Proof6Scene.SceneName, prefs: GameHarness.ReturningPlayer);
        var gen = h.Get<Generador2>();
        var made = gen.spawned!;
        var late = new List<double>();
        gen.spawned = (m, c, l) => { made(m, c, l); late.Add(l); };
        var pilot = new MusicPilot();
        h.Step();
        Assert.True(h.Engine.Requests.WaitAll(TimeSpan.FromSeconds(20)));
        for (int i = 0; i < 60 * 120 && h.Scene.Name == Proof6Scene.SceneName; i++)
        {
            pilot.Feed(h.Engine);
            h.Step();
        }
        Assert.Equal("portada", h.Scene.Name);
        h.Step();
        var r = h.Get<ResultCardView>().Shown!;
        Assert.Equal((197, 0, 0), (r.perfect, r.good, r.miss));
        Assert.Equal(174, late.Count);
        // a hold is judged twice, on its press and at its end, and the card says so
        Assert.True(h.Logged("judged (proof_6): 197 judgements (174 notes, 23 hold ends)"));
        Assert.Equal("197 judgements (174 notes, 23 hold ends)", h.Get<ResultCardView>().counts!.text);
        // At most one frame, 16.7 ms (delayed calls are due on the single-precision game time, a few µs off the frames' sum).
        Assert.All(late, l => Assert.InRange(l, -0.001, 0.0167));
        Assert.Equal(0, h.ErrorCount);
        Proof6Fixture.Reset();
    }
}
