using System.Globalization;
using Carrera.Game.MusicMode;
using Carrera.Game.MusicMode.Charts;
using Carrera.Platform.Audio;
using Carrera.Tests.Game.Music.Songs;

namespace Carrera.Bench;

/// <summary>
/// `chart-songs`: how the charts of made songs with known notes come out: the onsets' and each density's F within
/// 50 ms, the median offset of the notes against the true starts, the distance of the notes from the true beat
/// grid, the longest run in one lane and the lanes used, and the hats found in a drum loop.
/// </summary>
public static class ChartSongs
{
    private static readonly ChartDensity[] Densities = [ChartDensity.Facil, ChartDensity.Normal, ChartDensity.Dificil];

    public static int Run(string[] args)
    {
        _ = args;
        var songs = new List<MusicSignals.Song>
        {
            MusicSignals.DrumLoop(90, 12), MusicSignals.DrumLoop(120, 16), MusicSignals.DrumLoop(140, 16), MusicSignals.DrumLoop(128, 16, fourOnTheFloor: true),
            MusicSignals.TonalLine(90, 12), MusicSignals.TonalLine(120, 16), MusicSignals.TonalLine(140, 16),
            MusicSignals.TonalLine(120, 16, pad: true), MusicSignals.TonalLine(120, 16, pad: true, noise: 0.03f),
            MusicSignals.PadsAlone(), MusicSignals.NoiseAlone(), MusicSignals.PadsAndNoise(),
        };
        foreach (var song in songs)
        {
            var a = OnsetDetector.Analyse(song.Clip);
            var found = a.Times.ToArray();
            var (p, r, f) = ChartEvaluation.Score(found, song.Onsets);
            Console.WriteLine($"{song.Name}: {found.Length} onsets of {song.Onsets.Length}; P {p:0.000} R {r:0.000} F {f:0.000}; median offset {Ms(MedianOffset(found, song.Onsets))}");
            if (Tempo.Estimate(a) is { } tempo)
            {
                string truth = song.Bpm > 0 ? $" (true {song.Bpm:0.0} BPM, first beat {song.FirstBeat:0.000} s)" : "";
                Console.WriteLine($"  tempo {tempo.Bpm:0.00} BPM, first beat {tempo.FirstBeat:0.000} s, {(tempo.Steady ? "steady" : "not steady")}, {tempo.OnGrid:0.00} on the grid{truth}");
            }
            if (song.Part.Length > 0)
            {
                var (_, hr, _) = ChartEvaluation.Score(found, song.Part);
                Console.WriteLine($"  hats: onsets recall {hr:0.000}");
            }
            foreach (var d in Densities)
            {
                var chart = ChartMaker.Make(a, d).dataBase;
                var times = chart.Select(n => n.time).Distinct().OrderBy(t => t).ToArray();
                var (cp, cr, cf) = ChartEvaluation.Score(times, song.Onsets);
                string line = $"  {d}: {chart.Count} notes; P {cp:0.000} R {cr:0.000} F {cf:0.000}; offset {Ms(MedianOffset(times, song.Onsets))}";
                if (song.Bpm > 0)
                {
                    var grid = times.Select(t => GridDistance(t, song.Bpm, song.FirstBeat)).OrderBy(x => x).ToArray();
                    if (grid.Length > 0) line += $"; from the grid p50 {Ms(grid[grid.Length / 2])} max {Ms(grid[^1])}";
                }
                line += $"; lanes {string.Join("/", Enumerable.Range(0, ChartMaker.Zones).Select(z => chart.Count(n => n.generador == z)))}, longest run {LongestRun(chart)}";
                if (song.Part.Length > 0) line += $"; hats carried {ChartEvaluation.Score(times, song.Part).Recall:0.000}";
                Console.WriteLine(line);
            }
        }
        return 0;
    }

    private static string Ms(double seconds) => double.IsNaN(seconds) ? "-" : (seconds * 1000).ToString("+0.0;-0.0;0.0", CultureInfo.InvariantCulture) + " ms";

    /// <summary>The median of found − true over the found times within 50 ms of a true one.</summary>
    public static double MedianOffset(IReadOnlyList<float> found, IReadOnlyList<float> truth)
    {
        var d = new List<double>();
        foreach (var t in found)
        {
            int i = NearestIndex(truth, t);
            if (i >= 0 && Math.Abs(t - truth[i]) <= ChartEvaluation.Tolerance) d.Add(t - truth[i]);
        }
        if (d.Count == 0) return double.NaN;
        d.Sort();
        return d[d.Count / 2];
    }

    /// <summary>How far a time lies from the nearest sixteenth of the true beat grid.</summary>
    public static double GridDistance(double t, double bpm, double firstBeat)
    {
        double step = 60.0 / bpm / 4;
        double k = Math.Round((t - firstBeat) / step);
        return Math.Abs(t - (firstBeat + k * step));
    }

    private static int NearestIndex(IReadOnlyList<float> sorted, float t)
    {
        int best = -1;
        float bestD = float.MaxValue;
        for (int i = 0; i < sorted.Count; i++)
        {
            float d = Math.Abs(sorted[i] - t);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    /// <summary>The most notes in a row (in time order) that land in one lane.</summary>
    public static int LongestRun(IReadOnlyList<MusicIns> chart)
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
