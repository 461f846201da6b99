using System.Diagnostics;
using Carrera.Game.Autoplay;
using Carrera.Game.Common;
using Carrera.Game.MusicMode;
using Carrera.Game.MusicMode.Charts;
using Carrera.Game.Press;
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
/// scene), the whole song from its first notes (frames with a new note, brought back from a pool or made, and
/// frames without), what a note made new costs, and the timing figures the scene logs at the song's end. The song
/// is played once to warm up, then again in the same engine, measured. With <c>--recorded</c> the run is recorded
/// for the records, as a run started from the song list is.
/// </summary>
public static class Proof6Frames
{
    private const float Dt = 1f / 60f;
    private const int Window = 60;

    public static void Run(string[] args)
    {
        bool recorded = Array.IndexOf(args, "--recorded") >= 0;
        string data = BenchEngine.NewDataFolder("music");
        try
        {
            var (engine, memory) = NewEngine(data);
            Play(engine, memory, recorded);
            var song = Play(engine, memory, recorded);
            if (recorded) Console.WriteLine("the run recorded for the records, as from the song list:");
            Report(song.Frames);
            // from the song's file on (its decoding done): the processor time of every thread beside the wall time
            int n = song.Frames.Count - 1;
            Console.WriteLine($"proof_6 frames after the song is read: {n}, {song.Wall.TotalMilliseconds * 1000 / n:0.0} µs/frame wall, "
                + $"{song.Cpu.TotalMilliseconds * 1000 / n:0.0} µs/frame processor (all threads)");
            Console.WriteLine($"proof_6 pools: {song.Pools}");
            Console.WriteLine(song.Timing);
        }
        finally { TryDelete(data); }
    }

    /// <summary>The song's first seconds, in frames: the streamed song takes its blocks (three batches) and the analyser its buffers.</summary>
    public const int SongStartFrames = 180;

    /// <summary>
    /// For the allocation check: a whole song in the music scene, the bot playing, after one song in the same engine
    /// to warm up; the bytes every frame of the second song allocated while it played, from its first 3 s on (the
    /// song streamed as it ships; its first seconds are shown, not counted).
    /// </summary>
    public static long SongBytes()
    {
        string data = BenchEngine.NewDataFolder("music-check");
        try
        {
            var (engine, memory) = NewEngine(data);
            Play(engine, memory, recorded: false);
            var song = Play(engine, memory, recorded: false);
            int from = song.FirstPlaying + SongStartFrames;
            long start = 0, bytes = 0, notes = 0;
            int allocating = 0;
            for (int i = song.FirstPlaying; i < from && i <= song.LastPlaying; i++) start += song.Frames[i].Bytes;
            for (int i = from; i <= song.LastPlaying; i++)
            {
                bytes += song.Frames[i].Bytes;
                notes += song.Frames[i].NewNotes;
                if (song.Frames[i].Bytes > 0)
                {
                    allocating++;
                    if (allocating <= 5) Console.WriteLine($"  frame {i - song.FirstPlaying} of the song allocated {song.Frames[i].Bytes} B");
                }
            }
            int frames = Math.Max(0, song.LastPlaying - from + 1);
            Console.WriteLine($"music scene, a whole song after one to warm up ({frames} frames from its 3rd second to its end, {notes} notes and rings out): "
                + $"{bytes / (double)Math.Max(1, frames):0.##} B/frame, {allocating} frames allocate (its first 3 s {start} B); {song.Pools}");
            return bytes;
        }
        finally { TryDelete(data); }
    }

    private readonly record struct FrameCost(double Us, long Bytes, int Objects, long NewNotes, long Made);

    private sealed record Song(List<FrameCost> Frames, int FirstPlaying, int LastPlaying, TimeSpan Wall, TimeSpan Cpu, string Timing, string Pools, long NewNotes);

    private static (Engine, MemoryLogSink) NewEngine(string data)
    {
        var log = new GameLog();
        var memory = new MemoryLogSink();
        log.AddSink(memory);
        var engine = new Engine(new EngineOptions { Seed = 5, Log = log, Paths = new AppPaths(BenchEngine.AssetsPath, data), Scenes = GameScenes.CreateRegistry() });
        return (engine, memory);
    }

    private static Song Play(Engine engine, MemoryLogSink memory, bool recorded)
    {
        memory.Clear();
        var process = Process.GetCurrentProcess();
        var clock = new Stopwatch();
        var cpu = TimeSpan.Zero;
        if (recorded) RunTape.Of(engine).Arm(null, ChartDensity.Normal, 0);
        engine.LoadSceneNow(Proof6Scene.SceneName);
        if (recorded && !RunTape.Of(engine).Recording) throw new InvalidOperationException("the run is not recorded");
        var scene = engine.Scene;
        var gen = scene.FindComponent<Generador2>()!;
        var judge = scene.FindComponent<PressJudge>()!;
        var pools = new List<CopyPool>();
        scene.FindComponents(pools);
        var pilot = new MusicPilot();
        var frames = new List<FrameCost>(8000);
        var sw = new Stopwatch();
        int firstPlaying = -1, lastPlaying = -1;
        long newNotes = 0;
        for (int i = 0; i < 60 * 130 && ReferenceEquals(engine.Scene, scene); i++)
        {
            long made = scene.InstantiateCount, copies = made + scene.ReviveCount;
            pilot.Feed(engine);
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            engine.Frame(Dt);
            sw.Stop();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (!ReferenceEquals(engine.Scene, scene)) break;
            long fresh = scene.InstantiateCount + scene.ReviveCount - copies;
            newNotes += fresh;
            frames.Add(new FrameCost(sw.Elapsed.TotalMilliseconds * 1000.0, bytes, scene.Objects.Count, fresh, scene.InstantiateCount - made));
            // While the song plays and before its end is filed (the frame that files the result and leaves).
            if (gen.reloj?.Playing == true && !judge.finished)
            {
                if (firstPlaying < 0) firstPlaying = frames.Count - 1;
                lastPlaying = frames.Count - 1;
            }
            if (i == 0)
            {
                engine.Requests.WaitAll(TimeSpan.FromSeconds(20));
                process.Refresh();
                cpu = process.TotalProcessorTime;
                clock.Start();
            }
        }
        clock.Stop();
        process.Refresh();
        cpu = process.TotalProcessorTime - cpu;
        string timing = "";
        foreach (var l in memory.Texts) if (l.StartsWith("timing (proof_6)", StringComparison.Ordinal)) timing = l;
        string poolText = string.Join(", ", pools.Select(p => $"{p.template?.Name} {p.Made} made ({p.MadeOnTake} in play), {p.Reused} reused"));
        // The title scene the song went back to: the next song starts from a new music scene.
        return new Song(frames, firstPlaying, lastPlaying, clock.Elapsed, cpu, timing, poolText, newNotes);
    }

    private static void TryDelete(string dir)
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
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
        long all = 0, plainBytes = 0, noteBytes = 0, notes = 0, made = 0, madeBytes = 0;
        int plain = 0, plainAllocating = 0, noteFrames = 0;
        foreach (var f in frames)
        {
            us += f.Us;
            max = Math.Max(max, f.Us);
            all += f.Bytes;
            if (f.NewNotes == 0)
            {
                plain++;
                plainBytes += f.Bytes;
                if (f.Bytes > 0) plainAllocating++;
            }
            else
            {
                noteFrames++;
                notes += f.NewNotes;
                noteBytes += f.Bytes;
                if (f.Made > 0) { made += f.Made; madeBytes += f.Bytes; }
            }
        }
        Console.WriteLine($"{what}: {us / frames.Count:0.0} µs/frame (max {max:0}), {all / (double)frames.Count:0.##} B/frame over {frames.Count} frames; "
            + $"frames without a new note {plainBytes / (double)Math.Max(1, plain):0.##} B/frame ({plainAllocating} of {plain} allocate), "
            + $"with one {noteBytes / (double)Math.Max(1, noteFrames):0.##} B/frame ({noteFrames} frames, {notes} notes and rings); "
            + $"copies made new {made} ({madeBytes / (double)Math.Max(1, made):0} B each)");
    }
}
