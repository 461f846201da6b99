using System.Diagnostics;
using Carrera.Game.Autoplay;
using Carrera.Game.MusicMode.Charts;
using Carrera.Game.Records;
using Carrera.Game.Scenes;
using Carrera.Game.Scenes.Proof6;
using Carrera.Platform;
using Carrera.Platform.Core;
using Carrera.Platform.Log;
using Carrera.Platform.Storage;

namespace Carrera.Bench;

/// <summary>
/// `dotnet run -c Release --project bench -- music`: the music mode's frame, headless, the bot playing the whole
/// song. Every frame's time and bytes are taken; the report gives the densest second (the most objects in the
/// scene), the frames there that make no copy (which must allocate nothing), what the copies cost, and the timing
/// figures the scene logs at the song's end. The song is played once to warm up, then measured. With
/// <c>--recorded</c> the run is recorded for the records, as a run started from the song list is.
/// </summary>
public static class Proof6Frames
{
    private const float Dt = 1f / 60f;
    private const int Window = 60;

    public static void Run(string[] args)
    {
        bool recorded = Array.IndexOf(args, "--recorded") >= 0;
        Play(out _, out _, out _, recorded);
        var frames = Play(out var timing, out var wall, out var cpu, recorded);
        if (recorded) Console.WriteLine("the run recorded for the records, as from the song list:");
        Report(frames);
        // from the song's file on (its decoding done): the processor time of every thread beside the wall time
        Console.WriteLine($"proof_6 frames after the song is read: {frames.Count - 1}, {wall.TotalMilliseconds * 1000 / (frames.Count - 1):0.0} µs/frame wall, "
            + $"{cpu.TotalMilliseconds * 1000 / (frames.Count - 1):0.0} µs/frame processor (all threads)");
        Console.WriteLine(timing);
    }

    private readonly record struct FrameCost(double Us, long Bytes, int Objects, long Copies);

    private static List<FrameCost> Play(out string timing, out TimeSpan wall, out TimeSpan cpu, bool recorded)
    {
        var process = Process.GetCurrentProcess();
        var clock = new Stopwatch();
        cpu = TimeSpan.Zero;
        string data = Path.Combine(Path.GetTempPath(), "carrera-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        var log = new GameLog();
        var memory = new MemoryLogSink();
        log.AddSink(memory);
        var engine = new Engine(new EngineOptions { Seed = 5, Log = log, Paths = new AppPaths(Assets(), data), Scenes = GameScenes.CreateRegistry() });
        if (recorded) RunTape.Of(engine).Arm(null, ChartDensity.Normal, 0);
        engine.LoadSceneNow(Proof6Scene.SceneName);
        if (recorded && !RunTape.Of(engine).Recording) throw new InvalidOperationException("the run is not recorded");
        var pilot = new MusicPilot();
        var frames = new List<FrameCost>(8000);
        var sw = new Stopwatch();
        for (int i = 0; i < 60 * 130 && engine.Scene.Name == Proof6Scene.SceneName; i++)
        {
            var scene = engine.Scene;
            long copies = scene.InstantiateCount;
            pilot.Feed(engine);
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            engine.Frame(Dt);
            sw.Stop();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (ReferenceEquals(engine.Scene, scene))
                frames.Add(new FrameCost(sw.Elapsed.TotalMilliseconds * 1000.0, bytes, scene.Objects.Count, scene.InstantiateCount - copies));
            if (i == 0)
            {
                engine.Requests.WaitAll(TimeSpan.FromSeconds(20));
                process.Refresh();
                cpu = process.TotalProcessorTime;
                clock.Start();
            }
        }
        clock.Stop();
        wall = clock.Elapsed;
        process.Refresh();
        cpu = process.TotalProcessorTime - cpu;
        timing = "";
        foreach (var l in memory.Texts) if (l.StartsWith("timing (proof_6)", StringComparison.Ordinal)) timing = l;
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        return frames;
    }

    /// <summary>The repository's assets (the song and its instruction file), found from the binaries upward.</summary>
    private static string Assets()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Carrera.sln"))) dir = dir.Parent;
        return dir == null ? AppPaths.DefaultAssetsPath() : Path.Combine(dir.FullName, "assets");
    }

    private static void Report(List<FrameCost> frames)
    {
        int best = 0;
        double bestObjects = 0;
        for (int s = 0; s + Window <= frames.Count; s++)
        {
            double o = 0;
            for (int i = s; i < s + Window; i++) o += frames[i].Objects;
            if (o > bestObjects) { bestObjects = o; best = s; }
        }
        Summary($"proof_6 densest second (frames {best}-{best + Window - 1}, {bestObjects / Window:0} objects)", frames.GetRange(best, Window));
        Summary("proof_6 whole song", frames.GetRange(600, frames.Count - 600)); // from the first notes on
    }

    private static void Summary(string what, List<FrameCost> frames)
    {
        double us = 0, max = 0;
        long plainBytes = 0, copyBytes = 0, copies = 0;
        int plain = 0, plainAllocating = 0;
        foreach (var f in frames)
        {
            us += f.Us;
            max = Math.Max(max, f.Us);
            if (f.Copies == 0)
            {
                plain++;
                plainBytes += f.Bytes;
                if (f.Bytes > 0) plainAllocating++;
            }
            else
            {
                copies += f.Copies;
                copyBytes += f.Bytes;
            }
        }
        Console.WriteLine($"{what}: {us / frames.Count:0.0} µs/frame (max {max:0}), frames without a copy {plainBytes / (double)Math.Max(1, plain):0.#} B/frame"
            + $" ({plainAllocating} of {plain} allocate), copies {copyBytes / (double)Math.Max(1, copies):0} B each ({copies} made)");
    }
}
