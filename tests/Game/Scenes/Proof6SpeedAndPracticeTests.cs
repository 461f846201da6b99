using Carrera.Game.MusicMode;
using Carrera.Game.Press;
using Carrera.Game.Scenes.Proof6;
using Carrera.Game.Session;
using Carrera.Game.Settings;
using Carrera.Game.UI;
using Carrera.Platform.Input;

namespace Carrera.Tests.Game.Scenes;

/// <summary>The music mode at other note speeds and practice rates, the practice loop, and the timing feedback.</summary>
[Collection(GameStateCollection.Name)]
public sealed class Proof6SpeedAndPracticeTests
{
    // Two taps, a hold and a tap, in four lanes.
    private const string Small = "{\"dataBase\":[{\"generador\":0,\"time\":2.5,\"objeto\":0},{\"generador\":1,\"time\":3.0,\"objeto\":0},"
        + "{\"generador\":2,\"time\":3.5,\"objeto\":1},{\"generador\":3,\"time\":4.25,\"objeto\":0}]}";

    /// <summary>The music scene from the title, with the note speed and practice set as the player left them.</summary>
    private static Proof6Fixture Open(int speedTenths = 10, int ratePercent = 100, bool practice = false, double loopFrom = double.NaN, double loopTo = double.NaN)
    {
        var f = new Proof6Fixture(Small);
        GameSettings.Of(f.H.Engine).NoteSpeedTenths = speedTenths;
        var p = GameSession.Of(f.H.Engine).Practice;
        p.Active = practice || ratePercent != 100;
        p.RatePercent = ratePercent;
        (p.LoopFrom, p.LoopTo) = (loopFrom, loopTo);
        f.H.Engine.LoadScene(Proof6Scene.SceneName);
        f.H.Step();
        return f;
    }

    /// <summary>
    /// Each note's drawn middle crossed its zone within half a frame of its song time, as at the default speed and
    /// rate (bodies are drawn where the last physics step left them); a frame is <paramref name="rate"/> frames' worth of song time.
    /// </summary>
    private static void AllOnTime(Proof6Timing timing, double rate)
    {
        Assert.True(timing.arrivals > 0);
        double half = rate * GameHarness.FrameTime / 2.0;
        for (int i = 0; i < timing.arrivals; i++) Assert.InRange(timing.arrival[i], -half, half);
    }

    [Theory]
    [InlineData(5, 100)]
    [InlineData(10, 100)]
    [InlineData(30, 100)]
    [InlineData(10, 50)]
    [InlineData(10, 150)]
    [InlineData(30, 50)]
    [InlineData(5, 150)]
    public void Every_note_arrives_at_its_zone_on_its_song_time_at_any_note_speed_and_rate(int speedTenths, int ratePercent)
    {
        using var f = Open(speedTenths, ratePercent);
        var highway = f.H.Get<NoteHighway>();
        var timing = f.H.Get<Proof6Timing>();
        // the spawn point moves with the speed, the travel stays
        Assert.Equal(-Proof6Scene.SpawnDistance * speedTenths / 10f, highway.SpawnZ, 3);
        Assert.Equal(ratePercent / 100.0, f.Gen.rate, 6);
        f.UntilSong();
        Assert.Equal(ratePercent / 100.0, f.Clock.Rate, 6);
        Assert.True(f.H.StepUntil(() => timing.arrivals == 4, 1200));
        AllOnTime(timing, ratePercent / 100.0);
        Assert.All(timing.spawnLate.Take(timing.spawns), l => Assert.InRange(l, -0.001, 0.0167));
        Assert.Equal(0, f.H.ErrorCount);
    }

    [Theory]
    [InlineData(50)]
    [InlineData(100)]
    [InlineData(150)]
    public void Presses_are_judged_in_song_time_at_every_rate(int ratePercent)
    {
        using var f = Open(ratePercent: ratePercent);
        f.UntilSong();
        var judge = f.H.Get<PressJudge>();
        var bar = f.H.Get<HitErrorBar>();
        f.Press(0, 2.5 + 0.02, 2.6);   // PERFECT
        Assert.InRange(bar.NewestAt, 0.05f, 0.4f);   // late: right of the middle
        f.Press(1, 3.0 - 0.06, 3.05);  // GOOD, early
        Assert.Equal("FAST", judge.fastSlowLabel!.text);
        Assert.InRange(bar.NewestAt, -0.85f, -0.5f); // early: left, two thirds of the way to the GOOD end
        f.Press(2, 3.5, 3.5 + Proof6Templates.HoldSeconds); // held to the bar's end
        Assert.True(f.H.StepUntil(() => judge.Judged == 5, 600));
        Assert.Equal((3, 1, 1), (judge.perfect, judge.good, judge.miss));
        Assert.Equal(3, bar.Shown);
    }

    [Fact]
    public void A_note_speed_changed_during_the_song_keeps_the_notes_on_their_way_on_time()
    {
        using var f = Open();
        var timing = f.H.Get<Proof6Timing>();
        var highway = f.H.Get<NoteHighway>();
        f.UntilSong();
        // the first three notes are on their way
        Assert.True(f.H.StepUntil(() => f.Clock.Now >= 2.1, 600));
        for (int i = 0; i < 15; i++) f.H.TapKey(NoteSpeedKeys.Faster); // 1.0 → 2.5
        Assert.Equal(25, GameSettings.Of(f.H.Engine).NoteSpeedTenths);
        Assert.Equal(2.5f, highway.Speed, 4);
        Assert.Equal("NOTE SPEED 2.5x", highway.speedLabel!.text);
        Assert.True(f.H.StepUntil(() => timing.arrivals == 4, 1200));
        AllOnTime(timing, 1.0);
        // the hold, on its way when the speed changed, is held to its end
        Assert.Equal(1.0f * Proof6Scene.ScrollSpeed * 2.5f, highway.ScrollSpeed, 3);
    }

    [Fact]
    public void The_loop_goes_back_to_its_start_each_time_with_the_same_notes_and_judges_none_it_takes_away()
    {
        using var f = Open(practice: true, ratePercent: 75, loopFrom: 2.2, loopTo: 3.3);
        var gen = f.Gen;
        var made = gen.spawned!;
        var spawned = new List<double>();
        gen.spawned = (m, c, l) => { made(m, c, l); spawned.Add(m.time); };
        var loop = f.H.Get<PracticeLoop>();
        var judge = f.H.Get<PressJudge>();
        var timing = f.H.Get<Proof6Timing>();
        f.UntilSong();
        var firstTimes = new List<double>();
        // the song starts at the loop's start
        Assert.True(f.H.StepUntil(() => loop.Loops == 0 && f.Clock.Now >= 2.2, 5));
        for (int pass = 1; pass <= 3; pass++)
        {
            Assert.True(f.H.StepUntil(() => loop.Loops == pass, 600));
            // the frame it goes back in, the song is heard at the loop's start, exactly (read here after that
            // frame's sound has been mixed)
            Assert.Equal(2.2 + GameHarness.FrameTime * 0.75, f.Clock.Now, 6);
        }
        // each pass spawned the notes from 2.2 on that are due before it ends (4.25 is due at 4.25 − 1.51 × 0.75), in order
        var expected = new List<double>();
        for (int pass = 0; pass < 3; pass++) expected.AddRange(new[] { 2.5, 3.0, 3.5, 4.25 });
        Assert.Equal(expected, spawned.Take(expected.Count));
        // unpressed, each pass misses its two taps; the hold, taken away at the loop's end, is never judged
        Assert.Equal((0, 6), (judge.perfect, judge.miss));
        Assert.Equal(0, judge.holdEnds);
        AllOnTime(timing, 0.75);
        Assert.Equal(0, f.H.ErrorCount);
    }

    [Fact]
    public void Marks_are_set_by_keys_and_by_clicks_on_the_progress_bar_and_a_rate_key_goes_on_at_the_new_rate()
    {
        using var f = Open(practice: true);
        var loop = f.H.Get<PracticeLoop>();
        var options = GameSession.Of(f.H.Engine).Practice;
        f.UntilSong();
        Assert.True(f.H.StepUntil(() => f.Clock.Now >= 1.0, 600));
        f.H.TapKey(PracticeLoop.SetFrom);
        Assert.InRange(options.LoopFrom, 1.0, 1.05);
        Assert.True(double.IsNaN(options.LoopTo));
        // a click on the bar a quarter and half along: the end (after the start), then the nearer mark moves
        var bar = f.H.Find("progresoFondo").GetComponent<global::Carrera.Platform.UI.UiImage>()!;
        var c = bar.CanvasPosition;
        float left = c.X - Proof6Hud.ProgressWidth / 2f;
        f.H.Click(left + Proof6Hud.ProgressWidth * 0.5f, c.Y);
        Assert.Equal(loop.songLength * 0.5, options.LoopTo, 2);
        f.H.Click(left + Proof6Hud.ProgressWidth * 0.05f, c.Y + 10f);
        Assert.Equal(loop.songLength * 0.05, options.LoopFrom, 2);
        Assert.True(f.H.Find("practicaTramo").GetComponent<global::Carrera.Platform.UI.UiImage>()!.visible);

        f.H.TapKey(PracticeLoop.ClearMarks);
        Assert.False(options.Looping);
        double at = f.Clock.Now;
        f.H.TapKey(PracticeLoop.RateDown);
        Assert.Equal(95, options.RatePercent);
        Assert.Equal(0.95, f.Clock.Rate, 6);
        Assert.InRange(f.Clock.Now - at, 0.0, 0.05);

        // the gamepad: Select sets the start, the end, then clears them; the d-pad steps the rate and the note speed
        void Pad(GamepadButton b) { f.H.Input.GamepadButtonTap(b); f.H.Step(); }
        Pad(GamepadButton.Select);
        f.H.Step(20);
        Pad(GamepadButton.Select);
        Assert.True(options.Looping);
        Pad(GamepadButton.Select);
        Assert.False(options.Looping);
        Pad(GamepadButton.DpadLeft);
        Assert.Equal(90, options.RatePercent);
        Pad(GamepadButton.DpadUp);
        Assert.Equal(11, GameSettings.Of(f.H.Engine).NoteSpeedTenths);
    }

    [Fact]
    public void PRACTICE_in_the_song_list_opens_the_song_for_practice_and_F3_F4_set_the_note_speed_there()
    {
        using var f = new Proof6Fixture(Small);
        f.H.Step(3);
        f.H.ClickButton("botonMusica");
        f.H.Step();
        f.H.TapKey(NoteSpeedKeys.Faster);
        f.H.TapKey(NoteSpeedKeys.Faster);
        f.H.TapKey(NoteSpeedKeys.Slower);
        f.H.Step();
        Assert.Equal(11, GameSettings.Of(f.H.Engine).NoteSpeedTenths);
        Assert.Equal("NOTE SPEED 1.1x  (F3 F4)", f.H.Find("velocidadNotasLista").GetComponent<global::Carrera.Platform.UI.UiText>()!.text);
        f.H.ClickButton("botonPractica");
        Assert.True(GameSession.Of(f.H.Engine).Practice.Active);
        f.H.ClickButton("filaCancion0");
        f.H.Step();
        Assert.Equal(Proof6Scene.SceneName, f.H.Scene.Name);
        Assert.NotNull(f.H.Scene.FindComponent<PracticeLoop>());
        Assert.True(f.H.Get<PressJudge>().practice);
        Assert.Equal(1.1f, f.H.Get<NoteHighway>().Speed, 4);
    }

    [Fact]
    public void A_practice_to_its_end_keeps_no_result_and_no_best()
    {
        using var f = Open(practice: true, ratePercent: 150);
        f.UntilSong();
        f.Press(0, 2.5, 2.55);
        Assert.True(f.H.StepUntil(() => f.H.Scene.Name == "portada", 1200));
        f.H.Step();
        Assert.True(f.H.Logged("practice ended (proof_6): 300 points, 20.00 %"));
        Assert.Null(f.H.Get<ResultCardView>().Shown);
        Assert.Equal(0, f.H.Engine.Prefs.GetInt(MusicResult.BestAccuracyKey));
    }

    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 0)]
    public void A_stray_press_does_nothing_unless_the_setting_makes_it_break_the_combo(bool breaks, int comboAfter)
    {
        using var f = Open();
        GameSettings.Of(f.H.Engine).StrayPressBreaksCombo = breaks;
        f.UntilSong();
        var judge = f.H.Get<PressJudge>();
        f.Press(0, 2.5, 2.55);
        f.Press(1, 3.0, 3.05);
        Assert.Equal((2, 0), (judge.combo, judge.stray));
        f.Press(3, 3.2, 3.25); // lane 3's note is at 4.25
        f.H.Step(2);
        Assert.Equal((comboAfter, 1), (judge.combo, judge.stray));
        Assert.Equal(0, judge.miss);
    }

    [Fact]
    public void A_holds_root_goes_with_its_bar()
    {
        using var f = Open();
        f.UntilSong();
        f.Press(2, 3.5, 3.5 + Proof6Templates.HoldSeconds);
        var hold = f.H.Scene.Objects.First(o => o.Name.StartsWith(Proof6Templates.Hold, StringComparison.Ordinal) && !o.IsDestroyed);
        var bar = hold.GetComponentInChildren<ObstacleCylinder>()!;
        Assert.True(f.H.StepUntil(() => bar.IsDestroyed, 300));
        f.H.Step(2);
        Assert.True(hold.IsDestroyed);
    }

    [Fact]
    public void A_long_song_name_stays_on_one_line_above_the_accuracy()
    {
        Proof6Fixture.Reset();
        using var h = new GameHarness("portada", prefs: GameHarness.ReturningPlayer);
        var songs = global::Carrera.Game.MusicMode.Songs.SongLibrary.FolderIn(h.DataDir);
        Directory.CreateDirectory(songs);
        const string name = "A very long song name that once ran over the accuracy";
        global::Carrera.Tests.Game.Music.Songs.SongSignals.WriteWav(Path.Combine(songs, name + ".wav"),
            global::Carrera.Tests.Game.Music.Songs.SongSignals.Bursts(12f, global::Carrera.Tests.Game.Music.Songs.SongSignals.Regular(0.5f, 0.5f, 11.5f)));
        var song = global::Carrera.Game.MusicMode.Songs.SongStart.Prepare(h.Engine.Paths, name, h.Engine.Log, out var error);
        Assert.True(song != null, error);
        GameSession.Of(h.Engine).Song.Choose(song!, global::Carrera.Game.MusicMode.Charts.ChartDensity.Normal);
        h.Engine.LoadScene(Proof6Scene.SceneName);
        h.Step();
        var title = h.Find("cancion").GetComponent<global::Carrera.Platform.UI.UiText>()!;
        Assert.EndsWith("…", title.text);
        Assert.StartsWith("A VERY", title.text);
        Assert.True(Proof6Hud.OneLine(title.text, title.size.X, title.fontSize));
        // a short one keeps its size and every letter
        Assert.True(Proof6Hud.OneLine("IMPOSIBLE", Proof6Hud.NameWidth, 34f));
        Proof6Fixture.Reset();
    }

    [Fact]
    public void A_practice_loop_in_a_streamed_song_goes_back_each_time_without_decoding_it_from_the_start()
    {
        Proof6Fixture.Reset();
        using var h = new GameHarness("portada", prefs: GameHarness.ReturningPlayer);
        var songs = global::Carrera.Game.MusicMode.Songs.SongLibrary.FolderIn(h.DataDir);
        Directory.CreateDirectory(songs);
        File.Copy(global::Carrera.Tests.Platform.Audio.AudioKit.Asset("music/imposible.ogg"), Path.Combine(songs, "Streamed.ogg"));
        var song = global::Carrera.Game.MusicMode.Songs.SongStart.Prepare(h.Engine.Paths, "Streamed", h.Engine.Log, out var error);
        Assert.True(song != null, error);
        var session = GameSession.Of(h.Engine);
        session.Song.Choose(song!, global::Carrera.Game.MusicMode.Charts.ChartDensity.Normal);
        session.Practice.Active = true;
        // A minute in, three seconds long: longer than the blocks a streamed clip keeps, so each pass lands anew.
        (session.Practice.LoopFrom, session.Practice.LoopTo) = (60.0, 63.0);
        h.Engine.LoadScene(Proof6Scene.SceneName);
        h.Step();
        var loop = h.Get<PracticeLoop>();
        var clock = h.Get<Generador2>().reloj!;
        var clip = h.Find("musica").GetComponent<global::Carrera.Platform.Audio.AudioSource>()!.clip!;
        Assert.True(clip.streamed);
        Assert.True(h.StepUntil(() => clock.Playing && clock.Now >= 60.0, 600));
        for (int pass = 1; pass <= 6; pass++)
        {
            Assert.True(h.StepUntil(() => loop.Loops == pass, 600));
            Assert.Equal(60.0 + GameHarness.FrameTime, clock.Now, 3);
        }
        // Every pass landed on the loop's start through the song's packet index, none decoded it from its start.
        Assert.Equal(0, clip.StreamMoves.Restarts);
        Assert.True(clip.StreamMoves.Seeks >= 6, $"{clip.StreamMoves.Seeks} seeks");
        Assert.Null(clip.streamFault);
        Assert.Equal(0, h.ErrorCount);
        Proof6Fixture.Reset();
    }

    [Fact]
    public void The_combo_stays_clear_of_the_judgement_at_the_top_of_its_pop_and_of_the_progress_bar()
    {
        using var f = Open();
        var combo = f.H.Find("combo").GetComponent<global::Carrera.Platform.UI.UiText>()!;
        var perfect = f.H.Find("juicioPerfect").GetComponent<global::Carrera.Platform.UI.UiText>()!;
        var bar = f.H.Find("progresoFondo").GetComponent<global::Carrera.Platform.UI.UiImage>()!;
        float perfectTop = perfect.CanvasPosition.Y + perfect.size.Y * 1.3f / 2f;
        float comboBottom = combo.CanvasPosition.Y - combo.size.Y / 2f;
        float comboTop = combo.CanvasPosition.Y + combo.size.Y / 2f;
        Assert.True(comboBottom >= perfectTop, $"combo from {comboBottom} over PERFECT up to {perfectTop}");
        Assert.True(comboTop <= bar.CanvasPosition.Y - bar.size.Y / 2f);
    }
}
