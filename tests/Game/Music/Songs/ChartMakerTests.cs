/*
 * Checks the charts that ChartMaker builds from onset analyses of synthetic songs. Each song goes
 * from SongSignals.Bursts through OnsetDetector.Analyse to ChartMaker.Make, and the notes in
 * dataBase are then tested against the limits from RulesFor or against the pitches that were put
 * in. The analyses of a dense and a sustained song are static, so they are computed once and
 * shared by the tests.
 */
using Carrera.Game.MusicMode;
using Carrera.Game.MusicMode.Charts;
using Carrera.Platform.Audio;
using Carrera.Platform.Storage;

namespace Carrera.Tests.Game.Music.Songs;

public class ChartMakerTests
{
    // A dense, varied line: bursts every 80 ms at four pitches, long notes now and then.
    private static readonly OnsetAnalysis Dense = OnsetDetector.Analyse(
        SongSignals.Bursts(30f, SongSignals.Regular(0.3f, 0.08f, 29.5f), burstSeconds: 0.07f, pitches: [110f, 440f, 1760f, 5000f, 880f]));

    /// <summary>
    /// Notes of 1.45 s starting every 1.5 s nearly fill the song, which makes them long enough to
    /// become holds of 1 s.
    /// </summary>
    private static readonly OnsetAnalysis Sustained = OnsetDetector.Analyse(
        SongSignals.Bursts(30f, SongSignals.Regular(0.5f, 1.5f, 29f), burstSeconds: 1.45f, pitches: [330f, 2000f], decay: 4f));

    [Theory]
    [InlineData(ChartDensity.Facil)]
    [InlineData(ChartDensity.Normal)]
    [InlineData(ChartDensity.Dificil)]
    public void Charts_stay_playable(ChartDensity density)
    {
        foreach (var a in new[] { Dense, Sustained })
        {
            var chart = ChartMaker.Make(a, density, holdSeconds: 1f).dataBase;
            Assert.NotEmpty(chart);
            var rules = ChartMaker.RulesFor(density);
            Assert.All(chart, n => Assert.InRange(n.generador, 0, ChartMaker.Zones - 1));
            Assert.All(chart, n => Assert.True(n.objeto is ChartMaker.TapTemplate or ChartMaker.HoldTemplate));
            // The overlap and gap checks below rely on this time order.
            Assert.Equal(chart.OrderBy(n => n.time).Select(n => n.time), chart.Select(n => n.time));
            // Never more than two zones pressed at once, counting the bars still held.
            foreach (var n in chart)
            {
                // A hold keeps its zone busy for 1 s and a tap for only 1 ms. A hold at 2.0 s
                // therefore counts against a note at 2.9 s but not against one at 3.0 s.
                int busy = chart.Count(m => m.time <= n.time && n.time < m.time + (m.objeto == ChartMaker.HoldTemplate ? 1f : 0.001f));
                Assert.True(busy <= 2, $"{busy} zones at {n.time} s");
            }
            // A zone takes no note before its gap (and any bar in it) has passed.
            foreach (var zone in chart.GroupBy(n => n.generador))
            {
                // GroupBy keeps the source order, so neighbours in this list are consecutive notes
                // of the zone.
                var notes = zone.ToList();
                for (int i = 1; i < notes.Count; i++)
                {
                    float free = notes[i - 1].time + (notes[i - 1].objeto == ChartMaker.HoldTemplate ? 1f : 0f) + rules.ZoneGap;
                    // The tolerance covers note times rounded to the millisecond: two of them can
                    // be off by 0.5 ms each.
                    Assert.True(notes[i].time >= free - 0.0011f, $"zone {zone.Key}: {notes[i].time} s before {free} s");
                }
            }
            // The cap is the rate times the song length, rounded up, and doubled where the density
            // allows two notes at once.
            Assert.True(chart.Count <= Math.Ceiling(rules.NotesPerSecond * a.Length) * (rules.Doubles ? 2 : 1));
        }
    }

    [Fact]
    public void Denser_settings_give_more_notes()
    {
        int easy = ChartMaker.Make(Dense, ChartDensity.Facil).dataBase.Count;
        int normal = ChartMaker.Make(Dense, ChartDensity.Normal).dataBase.Count;
        int hard = ChartMaker.Make(Dense, ChartDensity.Dificil).dataBase.Count;
        Assert.True(easy < normal && normal < hard, $"{easy} / {normal} / {hard}");
    }

    [Fact]
    public void Long_notes_become_holds_and_short_ones_taps()
    {
        // The hold length is 1 s in both cases, so only the length of the notes, 1.45 s against
        // 0.07 s, decides between hold and tap.
        Assert.Contains(ChartMaker.Make(Sustained, ChartDensity.Normal, 1f).dataBase, n => n.objeto == ChartMaker.HoldTemplate);
        Assert.DoesNotContain(ChartMaker.Make(Dense, ChartDensity.Normal, 1f).dataBase, n => n.objeto == ChartMaker.HoldTemplate);
    }

    [Fact]
    public void Low_notes_go_left_and_high_notes_right()
    {
        // Alternating very low and very high bursts, far apart: lanes split by where the energy sits.
        var a = OnsetDetector.Analyse(SongSignals.Bursts(20f, SongSignals.Regular(0.5f, 0.6f, 19.5f), 0.3f, [90f, 6000f]));
        var chart = ChartMaker.Make(a, ChartDensity.Normal).dataBase;
        // Even notes are taken as the 90 Hz bursts and odd ones as the 6000 Hz bursts. This holds
        // only while each burst gives exactly one note, since a missed or doubled note would swap
        // the two groups.
        var low = chart.Where((_, i) => i % 2 == 0).Average(n => n.generador);
        var high = chart.Where((_, i) => i % 2 == 1).Average(n => n.generador);
        Assert.True(low < 1.5 && high > 1.5, $"low notes average lane {low}, high notes {high}");
    }

    [Fact]
    public void The_same_song_makes_the_same_chart()
    {
        var one = JsonRecordsOf(ChartMaker.Make(Dense, ChartDensity.Dificil));
        // The song is synthesised and analysed afresh here, so the comparison covers detection as
        // well as chart making.
        var two = JsonRecordsOf(ChartMaker.Make(OnsetDetector.Analyse(
            SongSignals.Bursts(30f, SongSignals.Regular(0.3f, 0.08f, 29.5f), burstSeconds: 0.07f, pitches: [110f, 440f, 1760f, 5000f, 880f])), ChartDensity.Dificil));
        Assert.Equal(one, two);
    }

    /// <summary>
    /// Serialising compares the charts by content, where comparing the objects themselves could
    /// come down to identity.
    /// </summary>
    private static string JsonRecordsOf(DataBaseMusicIns c) => JsonRecords.ToJson(c);
}
