/*
 * Decodes a song, runs the onset detector once, makes a chart of each density from that one
 * analysis, and compares the times with a reference list. Run prints the speed first, then the
 * scores of the raw onsets and of each chart; Score does the matching for both. It only reports:
 * the result is 0 however low the scores are. After the command word, arguments with an equals
 * sign tune the detector, and the others are the song and reference paths, in that order.
 */
using System.Diagnostics;
using Carrera.Game.MusicMode;
using Carrera.Game.MusicMode.Charts;
using Carrera.Platform.Audio;
using Carrera.Platform.Storage;

namespace Carrera.Bench;

/// <summary>
/// `charts [song.ogg] [reference.json]`: how well the onset detector finds the notes of the bundled song
/// (precision, recall and F-measure within 50 ms against the instruction file written from the song's own
/// notes), and how fast a chart is made against the decode alone.
/// </summary>
public static class ChartEvaluation
{
    /// <summary>
    /// Seconds either side of a reference time that still count as a hit, the bound included.
    /// </summary>
    public const float Tolerance = 0.05f;
    private static readonly ChartDensity[] Densities = [ChartDensity.Facil, ChartDensity.Normal, ChartDensity.Dificil];

    public static int Run(string[] args)
    {
        string root = FindRoot();
        var files = args.Skip(1).Where(a => !a.Contains('=')).ToArray();
        string song = files.Length > 0 ? files[0] : Path.Combine(root, "assets", "music", "imposible.ogg");
        string reference = files.Length > 1 ? files[1] : Path.Combine(root, "assets", "imposible.json");
        var sw = Stopwatch.StartNew();
        var clip = AudioFileDecoder.DecodeFile(song);
        double decode = sw.Elapsed.TotalSeconds;
        sw.Restart();
        var opts = new OnsetOptions();
        // Each pair replaces one field in a copy of the options, so the last of two equal keys
        // wins and an unknown key changes nothing. "delta=0.1" means one tenth whatever the
        // machine's locale.
        foreach (var a in args.Skip(1).Where(a => a.Contains('=')))
        {
            var kv = a.Split('=');
            float v = float.Parse(kv[1], System.Globalization.CultureInfo.InvariantCulture);
            opts = kv[0] switch
            {
                "lo" => opts with { FluxLowHz = v },
                "hi" => opts with { FluxHighHz = v },
                "delta" => opts with { Delta = v },
                "factor" => opts with { MeanFactor = v },
                "comp" => opts with { Compression = v },
                "gap" => opts with { MinGapSeconds = v },
                "harm" => opts with { HarmonicWeight = v },
                "rise" => opts with { MinRise = v },
                _ => opts,
            };
        }
        var analysis = OnsetDetector.Analyse(clip, opts);
        var charts = Densities.Select(d => ChartMaker.Make(analysis, d)).ToArray();
        double analyse = sw.Elapsed.TotalSeconds;
        // Notes struck together share a time and count as one onset, so repeats are dropped; Score
        // needs the times ascending.
        var refTimes = JsonRecords.FromJson<DataBaseMusicIns>(File.ReadAllText(reference))!
            .dataBase.Select(m => m.time).Distinct().OrderBy(t => t).ToArray();
        var found = analysis.Times.ToArray();
        Console.WriteLine($"song {Path.GetFileName(song)}: {clip.length:0.0} s; decode {decode * 1000:0} ms, analysis and three charts {analyse * 1000:0} ms; " +
                          $"{clip.length / (decode + analyse):0}x real time with the decode, {clip.length / decode:0}x the decode alone");
        var (p, r, f) = Score(found, refTimes);
        Console.WriteLine($"onsets: {found.Length} found, {refTimes.Length} reference; precision {p:0.000}, recall {r:0.000}, F {f:0.000}");
        foreach (var (c, d) in charts.Zip(Densities))
        {
            var times = c.dataBase.Select(m => m.time).Distinct().ToArray();
            var (cp, cr, cf) = Score(times, refTimes);
            Console.WriteLine($"chart {d}: {c.dataBase.Count} notes ({c.dataBase.Count(m => m.objeto == 1)} holds), lanes {string.Join("/", Enumerable.Range(0, 4).Select(z => c.dataBase.Count(m => m.generador == z)))}; precision {cp:0.000}, recall {cr:0.000}, F {cf:0.000}");
        }
        return 0;
    }

    /// <summary>Greedy one-to-one matching within the tolerance, both lists ascending.</summary>
    public static (double Precision, double Recall, double F) Score(IReadOnlyList<float> found, IReadOnlyList<float> reference)
    {
        // Both indices only move forward, so each time is matched at most once. Found 1.00, 1.04,
        // 2.00 against 1.02, 2.20: 1.00 takes 1.02, then 1.04 and 2.00 are passed over as too
        // early; one hit gives precision 1/3, recall 1/2 and F 0.4.
        int i = 0, j = 0, hits = 0;
        while (i < found.Count && j < reference.Count)
        {
            float d = found[i] - reference[j];
            if (Math.Abs(d) <= Tolerance) { hits++; i++; j++; }
            else if (d < 0) i++;
            else j++;
        }
        // An empty list scores 0 instead of dividing by zero, and so does F when nothing matched.
        double p = found.Count == 0 ? 0 : hits / (double)found.Count;
        double r = reference.Count == 0 ? 0 : hits / (double)reference.Count;
        return (p, r, p + r == 0 ? 0 : 2 * p * r / (p + r));
    }

    public static string AssetsFolder() => Path.Combine(FindRoot(), "assets");

    private static string FindRoot()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "Carrera.sln"))) d = d.Parent;
        // The current directory stands in when no parent folder holds the solution file.
        return d?.FullName ?? Directory.GetCurrentDirectory();
    }
}
