using System.Diagnostics;
using System.Globalization;
using System.Text;
using Carrera.Game.MusicMode;
using Carrera.Game.MusicMode.Charts;
using Carrera.Game.MusicMode.Songs;
using Carrera.Game.Press;
using Carrera.Game.Scenes.Proof6;
using Carrera.Platform.Storage;
using Carrera.Tests.Game.Scenes;

namespace Carrera.Tests.Game.Music;

/// <summary>
/// Charts written by hand, as a player may drop them beside a song or in place of an instruction file: thousands
/// of bad instructions, a chart that spawns nothing, a chart far denser than anyone can play.
/// </summary>
[Collection(GameStateCollection.Name)]
public sealed class HandMadeChartTests
{
    private static string Chart(IEnumerable<(int g, double t, int o)> list) => SpawnerFixture.Json(list.ToArray());

    private static IEnumerable<string> Said(GameHarness h, string start) => h.Lines.Where(l => l.StartsWith(start, StringComparison.Ordinal));

    [Theory]
    // 12 instructions name a spawn point that is not there, between two good ones
    [InlineData("bad spawn points", 12, "instruction not valid (Generador2):\n", "instructions not valid (Generador2):\n7 more skipped; 12 of 14 in all", 2)]
    // 8 times lower than the one before: they spawn at once, still said only five times and then counted
    [InlineData("falling times", 8, "instruction out of order (Generador2):\n", "instructions out of order (Generador2):\n3 more made at once; 8 in all", 10)]
    public void Many_bad_instructions_are_said_five_times_then_counted_in_one_line(string kind, int bad, string each, string counted, int spawns)
    {
        var list = new List<(int g, double t, int o)> { (0, 2.0, 0) };
        for (int i = 0; i < bad; i++) list.Add(kind == "bad spawn points" ? (9, 2.1 + i * 0.01, 0) : (1, 1.5, 0));
        list.Add((3, 2.5, 1));
        using var f = new SpawnerFixture(Chart(list), songSeconds: 3.5f);
        f.UntilStarted();
        Assert.True(f.H.StepUntil(() => f.H.Scene.Name == "portada", 1000));
        Assert.Equal(ChartCheck.SaidOneByOne, Said(f.H, each).Count());
        Assert.Single(f.H.Lines, l => l == counted);
        Assert.Equal(spawns, f.Spawns.Count);
        var check = f.Gen.Checked!;
        Assert.Equal(bad, kind == "bad spawn points" ? check.Invalid : check.OutOfOrder);
        Assert.Equal(0, f.H.ErrorCount);
    }

    [Fact]
    public void A_chart_whose_every_instruction_is_out_of_range_plays_the_song_and_stores_no_best_accuracy()
    {
        // the exact file: templates 7 and spawn point 9 are not in the music scene
        using var f = new Proof6Fixture("{\"dataBase\":[{\"generador\":9,\"time\":2.0,\"objeto\":0},{\"generador\":1,\"time\":2.5,\"objeto\":7}]}", Proof6Scene.SceneName);
        f.UntilSong();
        Assert.True(f.H.StepUntil(() => f.H.Scene.Name == "portada", 1200));
        Assert.True(f.H.Logged("no instructions (Generador2): none is valid; the song plays without objects"));
        Assert.False(f.H.Engine.Prefs.HasKey(MusicResult.BestAccuracyKey));   // it was 100 %
        Assert.False(new PersistentStore(f.H.DataDir, null).HasKey(MusicResult.BestAccuracyKey));
    }

    [Fact]
    public void A_result_with_nothing_judged_keeps_the_stored_best_and_one_with_notes_still_beats_it()
    {
        var store = new PersistentStore();
        store.SetInt(MusicResult.BestAccuracyKey, 5000);
        var empty = new MusicResult { song = SongLibrary.BundledName, accuracy = 100.0 };
        empty.File(store);
        Assert.Equal((false, 50.0, 5000), (empty.newBest, empty.bestAccuracy, store.GetInt(MusicResult.BestAccuracyKey)));
        var played = new MusicResult { song = SongLibrary.BundledName, accuracy = 75.0, perfect = 1, good = 1 };
        played.File(store);
        Assert.Equal((true, 7500), (played.newBest, store.GetInt(MusicResult.BestAccuracyKey)));
    }

    private static string Dense(int notes, double from, double seconds)
    {
        var sb = new StringBuilder("{\"dataBase\":[");
        for (int i = 0; i < notes; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(CultureInfo.InvariantCulture, $"{{\"generador\":{i % 4},\"time\":{from + seconds * i / notes:0.######},\"objeto\":0}}");
        }
        return sb.Append("]}").ToString();
    }

    [Fact]
    public void A_chart_of_twenty_thousand_notes_in_ten_seconds_is_thinned_to_forty_a_second_and_plays_without_stalling()
    {
        // Before the cap this stalled the scene for over 100 s: 2,000 notes a second, thousands of bodies at once.
        using var f = new Proof6Fixture(Dense(20_000, 1.0, 10.0), Proof6Scene.SceneName);
        var clock = Stopwatch.StartNew();
        f.UntilSong();
        var gen = f.Gen;
        var spawns = new List<float>();
        var inner = gen.spawned;
        gen.spawned = (m, copy, late) =>
        {
            spawns.Add(m.time);
            inner?.Invoke(m, copy, late);
        };
        while (f.H.Scene.Name == Proof6Scene.SceneName && clock.Elapsed < TimeSpan.FromSeconds(90)) f.H.Step();
        Assert.Equal("portada", f.H.Scene.Name);
        Assert.InRange(clock.Elapsed.TotalSeconds, 0, 60);

        var check = gen.Checked!;
        Assert.Equal(20_000, check.Skip.Length);
        Assert.InRange(check.Spawned, 10 * ChartCheck.MaxNotesPerSecond - 40, 10 * ChartCheck.MaxNotesPerSecond + 40);
        Assert.True(f.H.Logged($"density capped (Generador2):\n{check.Thinned} of 20000 instructions skipped; at most 40 notes a second"));
        Assert.NotEmpty(spawns);
        // No window of one second holds more than the cap.
        for (int a = 0, b = 0; b < spawns.Count; b++)
        {
            while (spawns[a] <= spawns[b] - 1f) a++;
            Assert.InRange(b - a + 1, 1, ChartCheck.MaxNotesPerSecond);
        }
    }

    [Fact]
    public void The_bundled_chart_passes_the_check_untouched()
    {
        var chart = JsonRecords.FromJson<DataBaseMusicIns>(File.ReadAllText(Path.Combine(GameHarness.RepoAssets, "imposible.json")))!;
        var check = ChartCheck.Run(chart.dataBase, t => t is 0 or 1, 2, g => g is >= 0 and < 4, 4);
        Assert.Equal((174, 0, 0, 0), (check.Spawned, check.Invalid, check.OutOfOrder, check.Thinned));
        Assert.Empty(check.Lines);
    }
}
