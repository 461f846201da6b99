/*
 * Runs generated songs through OnsetDetector, Tempo and ChartMaker and compares the result with
 * the beats, onsets and pitches the songs were built from. Clips come from MusicSignals or
 * SongSignals; the resulting analysis feeds both Tempo.Estimate and ChartMaker.Make, which can
 * also be handed a tempo already estimated. The bundled song is decoded from disk and put through
 * the same path. Most checks are tolerances in seconds around known times, with FromGrid measuring
 * distance from the beat grid and LongestRun measuring repeated lanes.
 */
using Carrera.Game.MusicMode;
using Carrera.Game.MusicMode.Charts;
using Carrera.Platform.Audio;

namespace Carrera.Tests.Game.Music.Songs;

/// <summary>Charts of made songs whose notes and tempo are known: on the beat, varied in their lanes, deaf to pads and noise.</summary>
public class ChartMusicTests
{
    private static readonly ChartDensity[] Densities = [ChartDensity.Facil, ChartDensity.Normal, ChartDensity.Dificil];

    public static TheoryData<string, double> Steady => new()
    {
        { "drums", 90 }, { "drums", 120 }, { "drums", 140 },
        { "tonal", 90 }, { "tonal", 120 }, { "tonal", 140 },
    };

    private static MusicSignals.Song Make(string kind, double bpm) =>
        kind == "drums" ? MusicSignals.DrumLoop(bpm, 8) : MusicSignals.TonalLine(bpm, 8);

    [Theory]
    [MemberData(nameof(Steady))]
    public void Steady_songs_find_their_tempo_and_put_every_note_on_the_beat(string kind, double bpm)
    {
        var song = Make(kind, bpm);
        var a = OnsetDetector.Analyse(song.Clip);
        var tempo = Tempo.Estimate(a);
        Assert.NotNull(tempo);
        Assert.True(tempo.Steady, $"{tempo}");
        // The range is narrow enough to reject an estimate at half or double the real tempo.
        Assert.InRange(tempo.Bpm, bpm - 0.5, bpm + 0.5);
        Assert.InRange(tempo.FirstBeat, song.FirstBeat - 0.005, song.FirstBeat + 0.005);
        foreach (var d in Densities)
        {
            var chart = ChartMaker.Make(a, d).dataBase;
            Assert.NotEmpty(chart);
            // The grid has four steps to a beat, so at 120 bpm a note may sit 5 ms at most from a
            // multiple of 0.125 s.
            Assert.All(chart, n => Assert.True(FromGrid(n.time, bpm, song.FirstBeat) <= 0.005, $"{d}: a note at {n.time} s is {FromGrid(n.time, bpm, song.FirstBeat) * 1000:0.0} ms off the grid"));
        }
    }

    [Theory]
    [InlineData("tonal")]
    [InlineData("tonal over a pad")]
    [InlineData("tonal over a pad with noise")]
    public void Notes_on_tonal_material_are_not_late(string kind)
    {
        // The kind string sets the layers: anything but plain "tonal" adds the pad, and a name
        // ending in "noise" adds noise too.
        var song = MusicSignals.TonalLine(120, 8, pad: kind != "tonal", noise: kind.EndsWith("noise", StringComparison.Ordinal) ? 0.03f : 0f);
        var a = OnsetDetector.Analyse(song.Clip);
        var offsets = new List<double>();
        foreach (var n in ChartMaker.Make(a, ChartDensity.Dificil).dataBase)
        {
            float nearest = song.Onsets.MinBy(t => Math.Abs(t - n.time));
            // This catches invented notes, while the count after the loop catches missing ones.
            Assert.True(Math.Abs(n.time - nearest) <= 0.05f, $"a note at {n.time} s that the song does not have");
            offsets.Add(n.time - nearest);
        }
        offsets.Sort();
        Assert.True(offsets.Count >= song.Onsets.Length * 0.9, $"{offsets.Count} of {song.Onsets.Length} notes");
        // The offsets are signed, so the median shows a general lateness or earliness that a few
        // stray notes cannot hide or cause.
        Assert.InRange(offsets[offsets.Count / 2], -0.003, 0.003);
    }

    public static TheoryData<string> Loops => new() { "four on the floor", "one hit", "drum loop" };

    [Theory]
    [MemberData(nameof(Loops))]
    public void A_repeated_loop_walks_every_lane_on_every_density(string kind)
    {
        var clip = kind switch
        {
            "four on the floor" => MusicSignals.DrumLoop(128, 12, fourOnTheFloor: true).Clip,
            "one hit" => SongSignals.Bursts(30f, SongSignals.Regular(0.5f, 0.5f, 29.5f), pitches: [440f]),
            _ => MusicSignals.DrumLoop(100, 12).Clip,
        };
        var a = OnsetDetector.Analyse(clip);
        foreach (var d in Densities)
        {
            var chart = ChartMaker.Make(a, d).dataBase;
            // One pitch or one drum pattern gives little reason to change lane, so a chart led by
            // sound alone could leave zones unused.
            Assert.All(Enumerable.Range(0, ChartMaker.Zones), z => Assert.Contains(chart, n => n.generador == z));
            if (d == ChartDensity.Facil) Assert.InRange(LongestRun(chart), 1, 4);
        }
    }

    [Theory]
    [InlineData(ChartDensity.Facil)]
    [InlineData(ChartDensity.Normal)]
    [InlineData(ChartDensity.Dificil)]
    public void Lanes_go_up_and_down_with_a_melody(ChartDensity density)
    {
        // Two octaves of a major scale up and down, over and over.
        double[] semis = [0, 2, 4, 5, 7, 9, 11, 12, 14, 16, 17, 19, 21, 23, 24];
        var starts = new List<float>();
        var hz = new List<float>();
        for (int i = 0; i < 72; i++)
        {
            // The melody repeats every 28 notes without doubling its ends: steps 0 to 13 climb,
            // step 14 is the top, and step 27 maps to index 1 just before the next cycle starts at
            // 0.
            int k = i % 28;
            starts.Add(0.5f + 0.4f * i);
            hz.Add((float)(110 * Math.Pow(2, semis[k < 14 ? k : 28 - k] / 12.0)));
        }
        var a = OnsetDetector.Analyse(SongSignals.Bursts(30f, starts, burstSeconds: 0.3f, pitches: [.. hz]));
        // The first note at each time (a jump's second note is the chart's choice, not the melody's).
        var notes = ChartMaker.Make(a, density).dataBase.DistinctBy(n => n.time).ToList();
        int with = 0, moves = 0;
        for (int j = 1; j < notes.Count; j++)
        {
            // Finds the burst behind each note. Starts are 0.4 s apart, so at most one lies within
            // 30 ms; a note with none gives -1 and the pitch lookup below throws.
            int was = starts.FindIndex(t => Math.Abs(t - notes[j - 1].time) < 0.03f), now = starts.FindIndex(t => Math.Abs(t - notes[j].time) < 0.03f);
            int lane = Math.Sign(notes[j].generador - notes[j - 1].generador), pitch = Math.Sign(hz[now] - hz[was]);
            // A repeated lane or pitch has no direction to compare, so it is left out of the
            // count.
            if (lane == 0 || pitch == 0) continue;
            moves++;
            if (lane == pitch) with++;
        }
        // Both limits use integer division: with 20 moves, at least 13 must follow the melody. The
        // first condition stops a chart that hardly changes lane from passing.
        Assert.True(moves >= notes.Count / 2 && with >= moves * 2 / 3, $"{with} of {moves} lane moves go with the melody");
    }

    [Fact]
    public void Quiet_hats_under_kicks_and_snares_are_heard_and_carry_notes_on_hard()
    {
        var song = MusicSignals.DrumLoop(120, 12);
        var a = OnsetDetector.Analyse(song.Clip);
        // A hat counts as heard when some onset lies within 50 ms of it, so one onset shared with
        // a kick or snare is enough.
        int found = song.Part.Count(h => a.Times.Any(t => Math.Abs(t - h) <= 0.05f));
        Assert.True(found >= song.Part.Length * 0.85, $"{found} of {song.Part.Length} hats");
        var hard = ChartMaker.Make(a, ChartDensity.Dificil).dataBase;
        int carried = song.Part.Count(h => hard.Any(n => Math.Abs(n.time - h) <= 0.05f));
        // Only a quarter is asked for here, because the chart thins the onsets it is given.
        Assert.True(carried >= song.Part.Length / 4, $"{carried} of {song.Part.Length} hats carry a note on HARD");
    }

    public static TheoryData<string, float> Noteless => new()
    {
        { "pads", 1f }, { "noise", 1f }, { "pads and noise", 1f },
        // However loud or quiet the master: the analysis hears every song at one level.
        { "pads", 0.05f }, { "pads", 3f }, { "pads and noise", 0.05f }, { "pads and noise", 3f },
    };

    [Theory]
    [MemberData(nameof(Noteless))]
    public void Pads_and_noise_give_no_notes(string kind, float gain)
    {
        var song = kind switch
        {
            "pads" => MusicSignals.PadsAlone(),
            "noise" => MusicSignals.NoiseAlone(),
            _ => MusicSignals.PadsAndNoise(),
        };
        var a = OnsetDetector.Analyse(Louder(song.Clip, gain));
        // The analysis itself may still hold onsets; what must be empty is the chart at each
        // density.
        Assert.All(Densities, d => Assert.Empty(ChartMaker.Make(a, d).dataBase));
    }

    [Theory]
    [InlineData(0.05f)]
    [InlineData(3f)]
    public void A_quiet_or_loud_master_gives_the_notes_of_a_normal_one(float gain)
    {
        var song = MusicSignals.TonalLine(120, 8, pad: true);
        var normal = OnsetDetector.Analyse(song.Clip).Times.ToArray();
        var other = OnsetDetector.Analyse(Louder(song.Clip, gain)).Times.ToArray();
        int same = other.Count(t => normal.Any(n => Math.Abs(n - t) <= 0.002f));
        // At least 95 % of the normal notes must reappear within 2 ms, and the scaled clip may
        // bring one extra onset at most.
        Assert.True(same >= normal.Length * 0.95 && other.Length <= normal.Length + 1, $"{same} of {normal.Length} notes at the same time, {other.Length} in all");
    }

    /// <summary>
    /// Scales each sample into a new clip and leaves the given one unchanged. A gain of 1 returns
    /// the same clip without copying.
    /// </summary>
    private static AudioClip Louder(AudioClip clip, float gain) =>
        gain == 1f ? clip : new AudioClip(clip.name, clip.Samples.Select(v => v * gain).ToArray(), clip.channels, clip.frequency);

    [Fact]
    public void Notes_off_any_beat_leave_the_tempo_unsteady_and_stay_where_they_are()
    {
        // Bursts at times with no grid: the estimate may name a tempo, but must not call it steady.
        var r = new Random(5);
        var starts = new List<float>();
        for (float t = 0.5f; t < 29f; t += 0.2f + (float)r.NextDouble() * 0.5f) starts.Add(t);
        var a = OnsetDetector.Analyse(SongSignals.Bursts(30f, starts, pitches: [330f, 550f, 880f]));
        var tempo = Tempo.Estimate(a);
        // No estimate at all also counts as unsteady, so null passes.
        Assert.False(tempo?.Steady ?? false, $"{tempo}");
        var chart = ChartMaker.Make(a, ChartDensity.Dificil).dataBase;
        // Each note must equal a detected onset rounded to the millisecond, which shows that
        // nothing was pulled onto a grid.
        Assert.All(chart, n => Assert.Contains(a.Times, t => Math.Abs(MathF.Round(t, 3) - n.time) < 1e-4f));
    }

    [Fact]
    public void The_bundled_song_is_found_at_its_126_bpm_and_its_easy_chart_sits_on_the_grid()
    {
        // The song is looked up beside the host's built assembly, so the test needs that output
        // folder to contain the assets.
        var song = Path.Combine(Path.GetDirectoryName(Carrera.Tests.Desktop.HostProcess.HostDll)!, "assets", "music", "imposible.ogg");
        var a = OnsetDetector.Analyse(AudioFileDecoder.DecodeFile(song));
        var tempo = Tempo.Estimate(a);
        Assert.NotNull(tempo);
        Assert.True(tempo.Steady, $"{tempo}");
        Assert.InRange(tempo.Bpm, 125.8, 126.2);
        // The tempo checked above is passed in, so the notes are measured against the same grid
        // that placed them.
        var easy = ChartMaker.Make(a, ChartDensity.Facil, 1f, tempo).dataBase;
        // Rounding a note to the millisecond can move it 0.5 ms off the beat, and the limit leaves
        // just a little more than that.
        Assert.All(easy, n => Assert.InRange(n.time - tempo.Nearest(n.time), -0.0006, 0.0006));
        Assert.InRange(LongestRun(easy), 1, ChartMaker.MaxRun);
    }

    [Fact]
    public void Too_few_onsets_have_no_tempo()
    {
        var a = OnsetDetector.Analyse(SongSignals.Bursts(12f, [1f, 3f, 7f]));
        Assert.Null(Tempo.Estimate(a));
    }

    /// <summary>
    /// Distance in seconds from t to the nearest quarter of a beat, counted from the first beat. At
    /// 120 bpm with the first beat at 0.5 s, a note at 0.76 s is 2.08 steps in, rounds to step 2 at
    /// 0.75 s, and is 0.01 s off.
    /// </summary>
    private static double FromGrid(double t, double bpm, double first)
    {
        double step = 60.0 / bpm / 4;
        return Math.Abs(t - (first + Math.Round((t - first) / step) * step));
    }

    /// <summary>
    /// Length of the longest series of consecutive notes in one lane: lanes 2, 2, 1 give 2. The
    /// lane starts at -1, which matches no zone, and an empty chart gives 0, so callers asking for
    /// at least 1 also reject an empty chart.
    /// </summary>
    private static int LongestRun(IReadOnlyList<MusicIns> chart)
    {
        int best = 0, run = 0, lane = -1;
        foreach (var n in chart)
        {
            run = n.generador == lane ? run + 1 : 1;
            lane = n.generador;
            best = Math.Max(best, run);
        }
        return best;
    }
}
