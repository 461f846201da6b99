using System.Diagnostics;
using Carrera.Platform.Audio;

namespace Carrera.Bench;

/// <summary>
/// `dotnet run -c Release --project bench -- stretch`: the time-stretch on the bundled song, block by block as the
/// mixer calls it (735 output frames, a 60 fps frame), on this thread alone. For each rate it gives the real-time
/// factor (seconds of output made per second of wall time, and per second of processor time of the whole
/// process) and the bytes allocated per block once warm. Goals: at least 20× real time, 0 B per block.
/// </summary>
public static class TimeStretchBench
{
    private const int Block = 735;

    public static int Run()
    {
        var clip = Song();
        Console.WriteLine($"song: {clip.length:0.0} s, {clip.channels} ch, {clip.frequency} Hz; blocks of {Block} output frames");
        bool ok = true;
        foreach (double rate in new[] { 0.5, 1.0, 1.5 })
        {
            var ts = new TimeStretch();
            var mix = new float[Block * 2];
            // warm: the first blocks make nothing either, but let the JIT settle
            Play(ts, clip, rate, mix, 0.0, 400);
            ts.Reset();
            int blocks = (int)(clip.length / rate * AudioSystem.OutputSampleRate / Block) - 1;
            var sw = new Stopwatch();
            var cpu = Process.GetCurrentProcess().TotalProcessorTime;
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            sw.Start();
            Play(ts, clip, rate, mix, 0.0, blocks);
            sw.Stop();
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            double cpuSeconds = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalSeconds;
            double audio = blocks * (double)Block / AudioSystem.OutputSampleRate;
            double wallFactor = audio / sw.Elapsed.TotalSeconds, cpuFactor = audio / Math.Max(cpuSeconds, 1e-9);
            double perBlock = bytes / (double)blocks;
            Console.WriteLine($"rate {rate:0.00}: {audio:0.0} s of output in {sw.Elapsed.TotalMilliseconds:0} ms wall ({wallFactor:0}x real time), "
                + $"{cpuSeconds * 1000:0} ms processor, all threads ({cpuFactor:0}x); {sw.Elapsed.TotalMilliseconds * 1000 / blocks:0.0} µs and {perBlock:0.##} B per block");
            ok &= wallFactor >= 20 && bytes == 0;
        }
        Console.WriteLine(ok ? "time-stretch: goals met (>= 20x real time, 0 B per block)" : "time-stretch: goals NOT met");
        return ok ? 0 : 1;
    }

    private static void Play(TimeStretch ts, AudioClip clip, double rate, float[] mix, double from, int blocks)
    {
        double step = clip.frequency / (double)AudioSystem.OutputSampleRate * rate;
        for (int b = 0; b < blocks; b++)
        {
            Array.Clear(mix);
            ts.Render(clip, from + b * (double)Block * step, rate, 1f, false, mix, Block, AudioSystem.OutputSampleRate);
        }
    }

    private static AudioClip Song()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Carrera.sln"))) dir = dir.Parent;
        var path = Path.Combine(dir?.FullName ?? ".", "assets", "music", "imposible.ogg");
        using var f = File.OpenRead(path);
        return AudioClip.DecodeOggVorbis(f, "imposible");
    }
}
