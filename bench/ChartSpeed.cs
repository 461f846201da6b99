/*
 * Times the whole path from audio file to three charts, for each file format, and prints medians.
 * Run makes the song files in a temporary folder, warms the code up, then alternates timed runs of
 * Current and, when a base folder is given, of Older, so that drift in the machine's load falls on
 * both. Stages then repeats the current path with a stopwatch on each step. Time and Median serve
 * both sides, so their figures are taken alike, and the temporary folder is deleted even when a
 * run throws.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Runtime.Loader;
using Carrera.Game.MusicMode.Charts;
using Carrera.Platform.Audio;

namespace Carrera.Bench;

/// <summary>
/// `chart-speed [--base DIR] [--runs N] [--seconds S]`: how fast a chart is made (decode, analysis, the three
/// densities) from a song of S seconds (180) as WAV, Ogg and MP3, in times real time, wall time and processor time
/// (all threads) side by side. The song is the bundled one looped; Ogg and MP3 are encoded with oggenc and lame
/// when they are on the path. With --base, the same is timed in the same run with an older build's assemblies
/// (its bench folder, e.g. /work/base/bench/bin/Release/net10.0), the two taking turns.
/// </summary>
public static class ChartSpeed
{
    private static readonly ChartDensity[] Densities = [ChartDensity.Facil, ChartDensity.Normal, ChartDensity.Dificil];

    public static int Run(string[] args)
    {
        string? baseDir = Option(args, "--base");
        int runs = int.Parse(Option(args, "--runs") ?? "5", CultureInfo.InvariantCulture);
        double seconds = double.Parse(Option(args, "--seconds") ?? "180", CultureInfo.InvariantCulture);
        var dir = Directory.CreateTempSubdirectory("carrera-chart-speed");
        try
        {
            var files = Songs(dir.FullName, seconds);
            // Made before the timing, so loading assemblies and looking up methods costs no run
            // its time.
            var older = baseDir != null ? new Older(baseDir) : null;
            Console.WriteLine($"{seconds:0} s song, {runs} runs each, median; {Environment.ProcessorCount} cores");
            foreach (var file in files)
            {
                var now = new List<Timing>();
                var then = new List<Timing>();
                // One of each first, untimed: the code is compiled before it is measured.
                Time(() => Current(file));
                if (older != null) Time(() => older.Chart(file));
                for (int r = 0; r < runs; r++)
                {
                    now.Add(Time(() => Current(file)));
                    if (older != null) then.Add(Time(() => older.Chart(file)));
                }
                var n = Median(now, seconds);
                string line = $"{Path.GetExtension(file)[1..],-4} now  {n}";
                Console.WriteLine(line);
                if (older != null)
                {
                    var o = Median(then, seconds);
                    Console.WriteLine($"{"",-4} base {o}; now / base: wall {n.Wall / o.Wall:0.00}, processor {n.Cpu / o.Cpu:0.00}");
                }
                Stages(file, seconds);
            }
            return 0;
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Seconds on the clock, and processor seconds summed over the process's threads; with parallel
    /// work Cpu can exceed Wall.
    /// </summary>
    private readonly record struct Timing(double Wall, double Cpu);

    private sealed record Summary(double Wall, double Cpu, double Seconds)
    {
        /// <summary>
        /// The real-time factor is song seconds over spent seconds: 180 s done in 0.5 s shows as
        /// 500 ms and 360x.
        /// </summary>
        public override string ToString() =>
            FormattableString.Invariant($"wall {Wall * 1000,6:0} ms ({Seconds / Wall,4:0}x real time), processor {Cpu * 1000,6:0} ms ({Seconds / Cpu,4:0}x)");
    }

    /// <summary>
    /// Wall and processor times are sorted apart, so the two medians may come from different runs.
    /// An even count takes the upper middle: of four, the third smallest. At least one timing is
    /// needed, as an empty list has no element to index.
    /// </summary>
    private static Summary Median(List<Timing> t, double seconds)
    {
        var w = t.Select(x => x.Wall).Order().ToArray();
        var c = t.Select(x => x.Cpu).Order().ToArray();
        return new Summary(w[w.Length / 2], c[c.Length / 2], seconds);
    }

    /// <summary>
    /// A Process object keeps the times it has read, so a new one is asked for at the end. The wall
    /// time is read before that, which keeps the query out of it. Whatever other threads of the
    /// process do meanwhile is in the processor time.
    /// </summary>
    private static Timing Time(Action work)
    {
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var sw = Stopwatch.StartNew();
        work();
        double wall = sw.Elapsed.TotalSeconds;
        return new Timing(wall, (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalSeconds);
    }

    private static int Current(string file)
    {
        var clip = AudioFileDecoder.DecodeFile(file);
        var a = OnsetDetector.Analyse(clip);
        var tempo = Tempo.Estimate(a);
        int notes = 0;
        foreach (var d in Densities) notes += ChartMaker.Make(a, d, 1f, tempo).dataBase.Count;
        return notes;
    }

    /// <summary>The stages of the current build once more, each timed: how much the beat and the lanes add.</summary>
    private static void Stages(string file, double seconds)
    {
        var decode = new List<double>();
        var analyse = new List<double>();
        var tempoTime = new List<double>();
        var charts = new List<double>();
        for (int r = 0; r < 3; r++)
        {
            var sw = Stopwatch.StartNew();
            var clip = AudioFileDecoder.DecodeFile(file);
            decode.Add(sw.Elapsed.TotalSeconds);
            sw.Restart();
            var a = OnsetDetector.Analyse(clip);
            analyse.Add(sw.Elapsed.TotalSeconds);
            sw.Restart();
            var tempo = Tempo.Estimate(a);
            tempoTime.Add(sw.Elapsed.TotalSeconds);
            sw.Restart();
            foreach (var d in Densities) ChartMaker.Make(a, d, 1f, tempo);
            charts.Add(sw.Elapsed.TotalSeconds);
        }
        static double M(List<double> x) => x.Order().ElementAt(x.Count / 2) * 1000;
        // The whole is the sum of the stage medians, not a timed total. Medians of 60, 30, 1 and 9
        // ms make 100 ms, of which tempo and charts are 10 %.
        double all = M(decode) + M(analyse) + M(tempoTime) + M(charts);
        Console.WriteLine(FormattableString.Invariant(
            $"{"",-4} stages: decode {M(decode):0} ms, analysis {M(analyse):0} ms, tempo {M(tempoTime):0.0} ms, three charts {M(charts):0.0} ms; tempo and charts {(M(tempoTime) + M(charts)) / all * 100:0.0} % of the whole"));
        _ = seconds;
    }

    /// <summary>The bundled song looped to <paramref name="seconds"/>, as WAV, and as Ogg and MP3 where the encoders are found.</summary>
    private static List<string> Songs(string dir, double seconds)
    {
        var song = AudioFileDecoder.DecodeFile(Path.Combine(ChartEvaluation.AssetsFolder(), "music", "imposible.ogg"));
        long frames = (long)(seconds * song.frequency);
        var samples = new float[frames * song.channels];
        // The index wraps at the song's end, so a short song repeats without a gap and a long one
        // is cut off. At 44,100 Hz, 180 s make 7,938,000 frames, each with one sample per channel.
        for (long i = 0; i < samples.Length; i++) samples[i] = song.Samples[i % song.Samples.Length];
        string wav = Path.Combine(dir, "song.wav");
        WriteWav(wav, samples, song.channels, song.frequency);
        var files = new List<string> { wav };
        if (Encode("oggenc", $"-Q -q5 -o \"{Path.Combine(dir, "song.ogg")}\" \"{wav}\"")) files.Add(Path.Combine(dir, "song.ogg"));
        else Console.WriteLine("(no oggenc on the path: Ogg left out)");
        if (Encode("lame", $"--silent -b 192 \"{wav}\" \"{Path.Combine(dir, "song.mp3")}\"")) files.Add(Path.Combine(dir, "song.mp3"));
        else Console.WriteLine("(no lame on the path: MP3 left out)");
        return files;
    }

    private static bool Encode(string tool, string arguments)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo(tool, arguments) { UseShellExecute = false, RedirectStandardError = true });
            if (p == null) return false;
            // Standard error is drained before the wait: a tool that filled the pipe with nobody
            // reading would block and never exit.
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    private static void WriteWav(string path, float[] s, int channels, int rate)
    {
        using var w = new BinaryWriter(File.Create(path));
        // Two bytes a sample, as the samples are written in 16 bits. The RIFF size below counts
        // what follows it: 36 bytes of header, then the data. Sizes are ints, so the song must
        // stay under 1,073,741,824 samples.
        int data = s.Length * 2;
        w.Write("RIFF"u8); w.Write(36 + data); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels);
        w.Write(rate); w.Write(rate * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(data);
        // Clamped before the cast, since loud samples would not fit a short: 1.5 becomes 32,767.
        // The cast drops the fraction, so 0.5 becomes 16,383.
        foreach (var v in s) w.Write((short)Math.Clamp(v * 32767, -32768, 32767));
    }

    private static string? Option(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        // A name given last, without a value, reads as absent, so the caller's default applies.
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>An older build's chart making, loaded beside this one and called through reflection.</summary>
    private sealed class Older
    {
        private readonly MethodInfo _decode, _analyse, _make;
        private readonly object[] _densities;

        public Older(string folder)
        {
            var context = new Context(Path.GetFullPath(folder));
            var platform = context.LoadFromAssemblyPath(Path.Combine(context.Folder, "Carrera.Platform.dll"));
            var game = context.LoadFromAssemblyPath(Path.Combine(context.Folder, "Carrera.Game.dll"));
            // Simple names must be unique in their assembly, or Single throws. The older build's
            // types are distinct from this build's namesakes, so nothing is cast to them and each
            // call goes through Invoke.
            Type Named(Assembly a, string name) => a.GetTypes().Single(t => t.Name == name);
            _decode = Named(platform, "AudioFileDecoder").GetMethod("DecodeFile", [typeof(string), typeof(CancellationToken)])!;
            var detector = Named(platform, "OnsetDetector");
            _analyse = detector.GetMethods().Single(m => m.Name == "Analyse");
            // Picked by its three parameters; a folder whose ChartMaker has no such method fails
            // here, before any timing.
            _make = Named(game, "ChartMaker").GetMethods().First(m => m.Name == "Make" && m.GetParameters().Length == 3);
            var density = Named(game, "ChartDensity");
            // Carried over by number, so both builds must number the densities alike.
            _densities = Densities.Select(d => Enum.ToObject(density, (int)d)).ToArray();
        }

        public int Chart(string file)
        {
            var clip = _decode.Invoke(null, [file, CancellationToken.None]);
            // Invoke by argument array fills in no default values, so each parameter is passed,
            // the two in the middle as null.
            var a = _analyse.Invoke(null, [clip, null, null, CancellationToken.None]);
            int n = 0;
            foreach (var d in _densities) n += _make.Invoke(null, [a, d, 1f]) is { } c ? 1 : 0;
            return n;
        }

        /// <summary>Loads the older build's own assemblies from its folder, and the runtime's from the runtime.</summary>
        private sealed class Context(string folder) : AssemblyLoadContext("older build", isCollectible: false)
        {
            public string Folder { get; } = folder;

            protected override Assembly? Load(AssemblyName name)
            {
                string path = Path.Combine(Folder, name.Name + ".dll");
                // Null hands the request to the default context, which is how System assemblies
                // stay shared between the two builds; the older folder's other assemblies win over
                // this build's.
                return File.Exists(path) && !name.Name!.StartsWith("System.", StringComparison.Ordinal) ? LoadFromAssemblyPath(path) : null;
            }
        }
    }
}
