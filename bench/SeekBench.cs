using System.Diagnostics;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Runtime.Loader;
using Carrera.Platform.Audio;

namespace Carrera.Bench;

/// <summary>
/// `seek [--dir DIR] [--base DIR] [--runs N]`: how long a jump back in a streamed three-minute song holds the thread
/// that asks for the block (the main thread, when the mixer meets a block not decoded ahead), for an Ogg Vorbis, an
/// MP3 and a WAV song, to 10 s, 60 s and 170 s. The song has played to five seconds past the target first. The first
/// jump of a clip and a later one are timed apart (the first makes the Ogg packet index and the MP3 frame walk), wall
/// time beside processor time of all threads (getrusage). The songs are made in DIR (by default a folder in the temp
/// folder) from the bundled song looped to three minutes, through oggenc and lame when they are on the path. With
/// --base, the same is timed in the same run with an older build's assemblies (its bench folder), the two taking turns.
/// </summary>
public static class SeekBench
{
    private const double Seconds = 180;
    private static readonly double[] Targets = [10, 60, 170];

    public static int Run(string[] args)
    {
        string dir = Option(args, "--dir") ?? Path.Combine(Path.GetTempPath(), "carrera-seek-bench");
        string? baseDir = Option(args, "--base");
        int runs = int.TryParse(Option(args, "--runs"), out int r) && r > 0 ? r : 7;
        var songs = Songs(dir);
        var now = new Build(null);
        var older = baseDir != null ? new Build(baseDir) : null;
        Console.WriteLine($"// opening a streamed {Seconds:0} s song and its first block, median of {runs}: ms wall / ms processor (all threads)");
        foreach (var (ext, path) in songs)
        {
            var mine = new List<Timing>();
            var theirs = new List<Timing>();
            for (int i = 0; i < runs; i++)
                Turns(i, () => mine.Add(Timing.Of(() => now.Block(now.Open(path), 0))),
                    older == null ? null : () => theirs.Add(Timing.Of(() => older.Block(older.Open(path), 0))));
            var m = Median(mine);
            string line = $"{ext,-4} open: {m}";
            if (older != null) line += $"; base: {Median(theirs)}; base / now (processor): {Ratio(Median(theirs).Cpu, m.Cpu)}";
            Console.WriteLine(line);
        }
        // A practice loop set before the song starts goes to its start at once: the worker's first batch (and the
        // index it makes after it) is still under way, and the jump waits for it.
        Console.WriteLine($"// a jump at once after the first block, the worker still on its first batch, median of {runs}: ms wall / ms processor (all threads)");
        foreach (var (ext, path) in songs)
        {
            foreach (double target in Targets)
            {
                var mine = new List<Timing>();
                var theirs = new List<Timing>();
                for (int i = 0; i < runs; i++)
                    Turns(i, () => mine.Add(AtOnce(now, path, target)), older == null ? null : () => theirs.Add(AtOnce(older, path, target)));
                var m = Median(mine);
                string line = $"{ext,-4} to {target,3:0} s: {m}";
                if (older != null) line += $"; base: {Median(theirs)}; base / now (processor): {Ratio(Median(theirs).Cpu, m.Cpu)}";
                Console.WriteLine(line);
            }
        }
        foreach (bool ahead in new[] { false, true })
        {
            Console.WriteLine(ahead
                ? $"// with a worker decoding ahead (as in play), the thread that asks held for: ms wall / ms processor (all threads, the worker's next batch in part)"
                : $"// every block decoded on the thread that asks: ms wall / ms processor (all threads)");
            Console.WriteLine($"// jump back in a streamed {Seconds:0} s song, median of {runs}");
            foreach (var (ext, path) in songs)
            {
                foreach (double target in Targets)
                {
                    var mine = new List<(Timing First, Timing Later)>();
                    var theirs = new List<(Timing First, Timing Later)>();
                    for (int i = 0; i < runs; i++)
                        Turns(i, () => mine.Add(Jumps(now, path, target, ahead)), older == null ? null : () => theirs.Add(Jumps(older, path, target, ahead)));
                    var (f, l) = (Median(mine.Select(m => m.First)), Median(mine.Select(m => m.Later)));
                    string line = $"{ext,-4} to {target,3:0} s: first {f}, later {l}";
                    if (older != null)
                    {
                        var (of, ol) = (Median(theirs.Select(m => m.First)), Median(theirs.Select(m => m.Later)));
                        line += $"; base: first {of}, later {ol}; base / now (processor): first {Ratio(of.Cpu, f.Cpu)}, later {Ratio(ol.Cpu, l.Cpu)}";
                    }
                    Console.WriteLine(line);
                }
            }
        }
        return 0;
    }

    /// <summary>The two builds take turns, each going first every other run (the first of a pair pays for the other's garbage).</summary>
    private static void Turns(int run, Action now, Action? older)
    {
        if (older != null && run % 2 == 1) older();
        now();
        if (older != null && run % 2 == 0) older();
    }

    private static string Ratio(double a, double b) => b > 0 ? (a / b).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) : "-";

    /// <summary>
    /// A clip played block by block to five seconds past <paramref name="target"/>, then a jump back there (timed: the
    /// clip's first), on to seven seconds past it and a jump back to a second past it (timed: a later one).
    /// </summary>
    private static (Timing First, Timing Later) Jumps(Build build, string path, double target, bool ahead)
    {
        var clip = build.Open(path);
        if (ahead) build.DecodeAhead(clip);
        int rate = build.Rate(clip);
        long At(double s) => (long)(s * rate);
        for (long f = 0; f <= At(target + 5); f += 4096) build.Block(clip, f);
        Settle(ahead);
        var first = Timing.Of(() => build.Block(clip, At(target)));
        for (long f = At(target); f <= At(target + 7); f += 4096) build.Block(clip, f);
        Settle(ahead);
        var later = Timing.Of(() => build.Block(clip, At(target + 1)));
        Settle(ahead);
        return (first, later);
    }

    private static Timing AtOnce(Build build, string path, double target)
    {
        var clip = build.Open(path);
        build.DecodeAhead(clip);
        build.Block(clip, 0);
        var t = Timing.Of(() => build.Block(clip, (long)(target * build.Rate(clip))));
        Settle(true);
        return t;
    }

    // The worker's batch (and, once, the index it makes after it) is over before a jump is timed.
    private static void Settle(bool ahead)
    {
        if (ahead) Thread.Sleep(150);
    }

    private static Timing Median(IEnumerable<Timing> all)
    {
        var list = all.ToList();
        var wall = list.Select(t => t.Wall).Order().ToList();
        var cpu = list.Select(t => t.Cpu).Order().ToList();
        return new Timing(wall[wall.Count / 2], cpu[cpu.Count / 2]);
    }

    private readonly record struct Timing(double Wall, double Cpu)
    {
        public static Timing Of(Action act)
        {
            double cpu = ProcessorMs();
            var watch = Stopwatch.StartNew();
            act();
            watch.Stop();
            return new Timing(watch.Elapsed.TotalMilliseconds, ProcessorMs() - cpu);
        }

        public override string ToString() => FormattableString.Invariant($"{Wall:0.00} / {Cpu:0.00}");
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Usage
    {
        public long UserSeconds, UserMicros, SystemSeconds, SystemMicros;
        [MarshalAs(UnmanagedType.ByValArray, SizeConst = 14)] public long[] Rest;
    }

    [DllImport("libc", EntryPoint = "getrusage")]
    private static extern int GetUsage(int who, out Usage usage);

    /// <summary>Processor time of the whole process (all threads), to the microsecond.</summary>
    private static double ProcessorMs()
    {
        if (GetUsage(0, out var u) != 0) return Process.GetCurrentProcess().TotalProcessorTime.TotalMilliseconds;
        return (u.UserSeconds + u.SystemSeconds) * 1000.0 + (u.UserMicros + u.SystemMicros) / 1000.0;
    }

    /// <summary>The three songs in <paramref name="dir"/>, made when missing (an encoder not on the path leaves its format out).</summary>
    private static List<(string Ext, string Path)> Songs(string dir)
    {
        Directory.CreateDirectory(dir);
        string wav = Path.Combine(dir, "song.wav");
        if (!File.Exists(wav)) WriteWav(wav);
        var songs = new List<(string, string)>();
        foreach (var (ext, tool, options) in new[] { ("ogg", "oggenc", "-Q -q 5 -o {1} {0}"), ("mp3", "lame", "--quiet -V 2 {0} {1}") })
        {
            string file = Path.Combine(dir, "song." + ext);
            if (!File.Exists(file))
            {
                try
                {
                    using var p = Process.Start(new ProcessStartInfo(tool, string.Format(System.Globalization.CultureInfo.InvariantCulture, options, wav, file)) { UseShellExecute = false })!;
                    p.WaitForExit();
                }
                catch (System.ComponentModel.Win32Exception) { }
            }
            if (File.Exists(file)) songs.Add((ext, file));
            else Console.WriteLine($"// {ext}: left out ({tool} is not on the path)");
        }
        songs.Add(("wav", wav));
        return songs;
    }

    /// <summary>The bundled song looped to three minutes, as a 16-bit WAV file.</summary>
    private static void WriteWav(string path)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Carrera.sln"))) dir = dir.Parent;
        using var source = File.OpenRead(Path.Combine(dir?.FullName ?? ".", "assets", "music", "imposible.ogg"));
        var song = AudioClip.DecodeOggVorbis(source, "imposible");
        int ch = song.channels, rate = song.frequency;
        long frames = (long)(Seconds * rate);
        using var w = new BinaryWriter(File.Create(path));
        int bytes = (int)(frames * ch * 2);
        w.Write("RIFF"u8);
        w.Write(36 + bytes);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)ch);
        w.Write(rate);
        w.Write(rate * ch * 2);
        w.Write((short)(ch * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(bytes);
        var samples = song.Samples;
        for (long i = 0; i < frames * ch; i++)
            w.Write((short)Math.Clamp(Math.Round(samples[i % samples.Length] * 32767f), -32768, 32767));
    }

    private static string? Option(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>A build's streamed clips: this one's, or an older build's loaded from its folder and reached by reflection.</summary>
    private sealed class Build
    {
        private readonly MethodInfo _open, _block, _ahead;
        private readonly PropertyInfo _rate;
        private readonly object _work;

        public Build(string? folder)
        {
            var platform = folder == null ? typeof(AudioClip).Assembly : new Context(Path.GetFullPath(folder)).LoadPlatform();
            Type Named(string name) => platform.GetTypes().Single(t => t.Name == name);
            _open = Named("AudioFileDecoder").GetMethod("OpenStreamed", [typeof(string), typeof(double)])!;
            var clip = Named("AudioClip");
            _block = clip.GetMethod("Block", BindingFlags.NonPublic | BindingFlags.Instance)!;
            _rate = clip.GetProperty("frequency")!;
            _ahead = clip.GetMethod("DecodeAheadThrough", BindingFlags.NonPublic | BindingFlags.Instance)!;
            _work = Named("BackgroundWork").GetProperty("Immediate")!.GetValue(null)!;
        }

        public void DecodeAhead(object clip) => _ahead.Invoke(clip, [_work]);

        public object Open(string path) => _open.Invoke(null, [path, 30.0 * 60])!;
        public int Rate(object clip) => (int)_rate.GetValue(clip)!;
        public void Block(object clip, long frame) => _block.Invoke(clip, [frame, null, null]);

        private sealed class Context(string folder) : AssemblyLoadContext("older build", isCollectible: false)
        {
            public Assembly LoadPlatform() => LoadFromAssemblyPath(Path.Combine(folder, "Carrera.Platform.dll"));

            protected override Assembly? Load(AssemblyName name)
            {
                string path = Path.Combine(folder, name.Name + ".dll");
                return File.Exists(path) && !name.Name!.StartsWith("System.", StringComparison.Ordinal) ? LoadFromAssemblyPath(path) : null;
            }
        }
    }
}
