/*
 * Drives the game engine headless, frame after frame at a fixed step, and measures what long play
 * costs in time, garbage and heap. Run makes a throwaway data folder and hands it to one of two
 * loops: Soak1 for the title scene, SoakMusic for songs played one after another. Both hang a
 * CountingSink on the log before the engine is built, read the thread's allocation counter on
 * either side of engine.Frame, and sort the difference by the kind of frame. FullHeap gives the
 * heap at the five-minute mark and after the last frame. The growth between the two, with the
 * count of logged exceptions, decides the exit code.
 */
using System.Diagnostics;
using Carrera.Game.Autoplay;
using Carrera.Game.MusicMode;
using Carrera.Game.Press;
using Carrera.Game.Scenes;
using Carrera.Game.Scenes.Proof6;
using Carrera.Platform.Log;

namespace Carrera.Bench;

/// <summary>
/// `dotnet run -c Release --project bench -- soak [minutes] [difficulty]`: headless autoplay of the title scene
/// at 60 frames a second for a stretch of game time (30 minutes by default). Reports the frame rate in wall
/// and processor time, exceptions logged, the managed heap after a full collection at 5 minutes and at the end, and
/// the bytes allocated per frame once warm: on the frames that placed a row (its copies made or used again) and on
/// the rest, with the largest of those and what the run bed's first seconds took. Exits 1 when a goal is missed. With the difficulty <c>music</c> the bot
/// plays the music scene's song over and over instead (each song a new music scene, the first one to warm up),
/// and the bytes are counted while the songs play (loading a scene, reading its chart and filing a result are
/// not a song's frames).
/// </summary>
public static class Soak
{
    /// <summary>The run's bed's first 3 s: it is played again from its start at every run.</summary>
    private const double RunStartSeconds = 3.0;

    /// <summary>
    /// Minutes come from args[1] and the mode from args[2]; args[0] is not read here. A minutes
    /// text that does not parse throws before the data folder exists, so nothing is left behind.
    /// Once the folder is made, the finally deletes it even when a loop throws.
    /// </summary>
    public static int Run(string[] args)
    {
        double minutes = args.Length > 1 ? double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 30;
        string difficulty = args.Length > 2 ? args[2] : "normal";
        var data = BenchEngine.NewDataFolder("soak");
        try { return difficulty == "music" ? SoakMusic(minutes, data) : Soak1(minutes, difficulty, data); }
        finally { Directory.Delete(data, recursive: true); }
    }

    /// <summary>
    /// Any difficulty other than "music" comes here and is passed on to the AutoPilot as it stands.
    /// Returns the process exit code, 0 or 1.
    /// </summary>
    private static int Soak1(double minutes, string difficulty, string data)
    {
        var log = new GameLog();
        var errors = new CountingSink();
        log.AddSink(errors);
        var engine = BenchEngine.Game(data, seed: 424242, log);
        engine.LoadSceneNow(GameScenes.Default);
        var pilot = new AutoPilot(difficulty, seed: 7);
        // Game time is counted in frames of this step and not read from a clock, so the loop runs
        // as fast as it can: 30 minutes are 30 * 60 * 60 = 108000 frames however long they take.
        const float dt = 1f / 60f;
        long total = (long)(minutes * 60 * 60);
        // Capped so that a short soak still gets its first heap figure: 3 minutes are 10800
        // frames, so the reading falls on the last frame and not on 18000, which would not come.
        long at5 = Math.Min(total, 5 * 60 * 60);
        long warm = Math.Min(total / 10, 60 * 60); // the first minute (or tenth) warms up
        long heap5 = 0, allocStart = 0, allocEnd = 0, warmFrames = 0;
        long quietFrames = 0, quietBytes = 0, copyFrames = 0, copyBytes = 0, copies = 0, madeNew = 0, zeroFrames = 0;
        long quietAllocating = 0, runStarts = 0, runStartBytes = 0;
        var biggest = new List<(long Bytes, long Frame, string What)>();
        var music = engine.Scene.FindComponent<Carrera.Game.State.MenuMusic>();
        var process = Process.GetCurrentProcess();
        TimeSpan cpuStart = TimeSpan.Zero, wallStart = TimeSpan.Zero;
        // This and the music component are looked up once, before the loop, and may be null; the
        // reads below use ?. so a missing one counts as not riding and drops out of the text from
        // Where.
        var follower = engine.Scene.FindComponent<Carrera.Game.Ball.Seguidor>();
        var wall = Stopwatch.StartNew();
        for (long f = 1; f <= total; f++)
        {
            var scene = engine.Scene;
            // Both counters run on over the scene's life, so they are read before the frame and
            // subtracted after it. The local keeps both readings on the same scene object, even if
            // the frame moves the engine to another.
            long made = scene.InstantiateCount, brought = scene.ReviveCount;
            // Counts this thread's allocations alone; a worker's do not show. The pilot's Feed
            // lies inside the measured span here, while SoakMusic feeds its pilot before taking
            // the reading.
            long before = GC.GetAllocatedBytesForCurrentThread();
            pilot.Feed(engine);
            engine.Frame(dt);
            long spent = GC.GetAllocatedBytesForCurrentThread() - before;
            bool riding = follower?.active == true;
            // The bed's first seconds, from its start again at every run (its labels are set then too).
            bool runStart = music?.bed is { } bed && bed.isPlaying && bed.PlayPosition < RunStartSeconds;
            // Strictly after the warm frame, because the baselines below are taken at the end of
            // that frame. A 30-minute soak has warm = 3600 and so measures 108000 - 3600 = 104400
            // frames.
            if (f > warm)
            {
                if (spent == 0) zeroFrames++;
                long newCopies = scene.InstantiateCount - made + scene.ReviveCount - brought;
                // The whole frame's bytes are put down to its copies, so the reported bytes per
                // copy include whatever else that frame allocated.
                if (newCopies > 0) { copyFrames++; copyBytes += spent; copies += newCopies; madeNew += scene.InstantiateCount - made; }
                else
                {
                    quietFrames++;
                    quietBytes += spent;
                    if (spent > 0) quietAllocating++;
                    if (runStart) { runStarts++; runStartBytes += spent; }
                    // Where builds its string after spent was read, so this bookkeeping does not
                    // count against the frame it describes.
                    if (spent > 0) Keep(biggest, (spent, f, Where(riding, music)));
                }
            }
            if (f == warm)
            {
                // The start of the average over all warm frames. Unlike the per-frame sums, that
                // average spans everything this thread does between the two readings, the strings
                // from Where and the progress lines included.
                allocStart = GC.GetAllocatedBytesForCurrentThread();
                process.Refresh();
                cpuStart = process.TotalProcessorTime;
                wallStart = wall.Elapsed;
            }
            if (f == at5) heap5 = FullHeap();
            if (f % (60 * 60 * 5) == 0)
                Console.WriteLine($"  {f / 3600.0:0} min: runs {pilot.RunsStarted}, crashes {pilot.RunsEnded}, {f / wall.Elapsed.TotalSeconds:0} frames/s");
        }
        // Read before the report, whose strings would otherwise be added to the average.
        allocEnd = GC.GetAllocatedBytesForCurrentThread();
        warmFrames = total - warm;
        wall.Stop();
        process.Refresh();
        // Milliseconds times 1000 are microseconds: 52.2 s of processor time over 104400 frames
        // gives 500 µs a frame. Math.Max keeps the divisor from being zero.
        double cpuUs = (process.TotalProcessorTime - cpuStart).TotalMilliseconds * 1000 / Math.Max(1, warmFrames);
        double wallUs = (wall.Elapsed - wallStart).TotalMilliseconds * 1000 / Math.Max(1, warmFrames);
        long heapEnd = FullHeap();
        // In percent of the first reading: from 20000 KiB to 21000 KiB is 5 %, which still meets
        // the goal. A heap that shrank gives a negative figure and passes too.
        double growth = heap5 == 0 ? 0 : (heapEnd - heap5) / (double)heap5 * 100.0;
        double perFrame = warmFrames <= 0 ? 0 : (allocEnd - allocStart) / (double)warmFrames;

        Console.WriteLine($"soak: {minutes:0.#} simulated minutes on {difficulty}, {total} frames in {wall.Elapsed.TotalSeconds:0.0} s wall ({total / wall.Elapsed.TotalSeconds:0} frames/s)");
        // Simulated seconds divided by the runs that ended: 60 ends in 30 minutes make 30 s. With
        // none ended, the whole soak counts as one run.
        Console.WriteLine($"runs started {pilot.RunsStarted}, runs ended {pilot.RunsEnded}, mean run {(pilot.RunsEnded == 0 ? minutes * 60 : minutes * 60 / pilot.RunsEnded):0} s");
        Console.WriteLine($"exceptions logged {errors.Exceptions}, errors logged {errors.Errors}");
        Console.WriteLine($"heap after full collection: {heap5 / 1024.0:0} KiB at 5 min, {heapEnd / 1024.0:0} KiB at the end ({growth:+0.0;-0.0;0} %)");
        var gc = GC.GetGCMemoryInfo(GCKind.Any);
        using (var self = Process.GetCurrentProcess())
            Console.WriteLine($"collector: {gc.TotalCommittedBytes / 1024.0:0} KiB committed after it, {GC.CollectionCount(0)} young, {GC.CollectionCount(1)} middle and {GC.CollectionCount(2)} full collections; the process peaked at {self.PeakWorkingSet64 / 1048576.0:0.0} MB resident");
        Console.WriteLine($"once warm: {wallUs:0.0} µs/frame wall, {cpuUs:0.0} µs/frame processor (all threads)");
        Console.WriteLine($"allocated once warm: {perFrame:0.##} B/frame on average; {(quietFrames == 0 ? 0 : quietBytes / (double)quietFrames):0.##} B/frame on the {quietFrames} frames that made no copy; {(copies == 0 ? 0 : copyBytes / (double)copies):0} B per copy on the {copyFrames} frames that placed a row ({copies} copies, {madeNew} of them made new, the rest used again)");
        Console.WriteLine($"frames that allocated nothing at all: {zeroFrames} of {warmFrames} ({zeroFrames * 100.0 / Math.Max(1, warmFrames):0.0} %); of the frames that made no copy {quietAllocating} allocate, "
            + $"{runStartBytes} B of their {quietBytes} B in the {runStarts} frames of the run bed's first 3 s (from its start, at every run and every loop)");
        // Keep fills and replaces slots in no order of size, so the sort is needed before
        // printing.
        biggest.Sort(static (a, b) => b.Bytes.CompareTo(a.Bytes));
        Console.WriteLine("largest frames without a copy: " + string.Join(", ", biggest.Select(b => $"{b.Bytes} B (frame {b.Frame}, {b.What})")));
        foreach (var line in errors.First) Console.WriteLine("  first problem: " + line);
        // Exceptions and heap growth alone decide the result; logged errors, speed and bytes per
        // frame are reported but do not fail the soak.
        bool ok = errors.Exceptions == 0 && growth <= 5.0;
        Console.WriteLine(ok ? "soak: goals met" : "soak: GOALS MISSED");
        return ok ? 0 : 1;
    }

    /// <summary>
    /// Has no warm frame count: the byte sums begin with the second song, whatever the first one's
    /// length.
    /// </summary>
    private static int SoakMusic(double minutes, string data)
    {
        var log = new GameLog();
        var errors = new CountingSink();
        log.AddSink(errors);
        var engine = BenchEngine.Game(data, seed: 424242, log);
        const float dt = 1f / 60f;
        long total = (long)(minutes * 60 * 60);
        long at5 = Math.Min(total, 5 * 60 * 60);
        long heap5 = 0, songs = 0, playing = 0, playingBytes = 0, allocating = 0, otherFrames = 0, otherBytes = 0, startFrames = 0, startBytes = 0;
        long sincePlay = 0;
        MusicPilot? pilot = null;
        Generador2? gen = null;
        PressJudge? judge = null;
        var wall = Stopwatch.StartNew();
        for (long f = 1; f <= total; f++)
        {
            // Covers the first frame as well as the end of a song, once the engine has moved to a
            // scene of another name. The load runs before the allocation reading, so its bytes are
            // in none of the sums.
            if (!engine.HasScene || engine.Scene.Name != Proof6Scene.SceneName)
            {
                engine.LoadSceneNow(Proof6Scene.SceneName);
                songs++;
                pilot = new MusicPilot();
                // The components belong to the scene just loaded, so they must be looked up again
                // after the load; old references would go on describing the last song.
                gen = engine.Scene.FindComponent<Generador2>();
                judge = engine.Scene.FindComponent<PressJudge>();
                sincePlay = 0;
            }
            pilot!.Feed(engine);
            // Taken before the frame. The playing branch below checks finished again afterwards,
            // so past the opening stretch the frame that ends a song is counted with the frames
            // between songs.
            bool inSong = gen?.reloj?.Playing == true && judge?.finished == false;
            long before = GC.GetAllocatedBytesForCurrentThread();
            engine.Frame(dt);
            long spent = GC.GetAllocatedBytesForCurrentThread() - before;
            if (inSong) sincePlay++;
            if (songs > 1)
            {
                // A song's first seconds take the streamed song's 24 blocks (three batches) and the analyser's buffers.
                if (inSong && sincePlay <= Proof6Frames.SongStartFrames) { startFrames++; startBytes += spent; }
                else if (inSong && judge?.finished == false) { playing++; playingBytes += spent; if (spent > 0) allocating++; }
                else { otherFrames++; otherBytes += spent; }
            }
            // Happens once, within the first song, so it touches no byte sum, but the time waited
            // does go into the wall clock and the frames per second.
            if (f == 1) engine.Requests.WaitAll(TimeSpan.FromSeconds(20));
            if (f == at5) heap5 = FullHeap();
            if (f % (60 * 60 * 5) == 0) Console.WriteLine($"  {f / 3600.0:0} min: songs {songs}, {f / wall.Elapsed.TotalSeconds:0} frames/s");
        }
        wall.Stop();
        long heapEnd = FullHeap();
        double growth = heap5 == 0 ? 0 : (heapEnd - heap5) / (double)heap5 * 100.0;
        Console.WriteLine($"soak: {minutes:0.#} simulated minutes of the music scene, {total} frames in {wall.Elapsed.TotalSeconds:0.0} s wall ({total / wall.Elapsed.TotalSeconds:0} frames/s), {songs} songs begun");
        Console.WriteLine($"exceptions logged {errors.Exceptions}, errors logged {errors.Errors}");
        Console.WriteLine($"heap after full collection: {heap5 / 1024.0:0} KiB at 5 min, {heapEnd / 1024.0:0} KiB at the end ({growth:+0.0;-0.0;0} %)");
        Console.WriteLine($"after the first song: {(playing == 0 ? 0 : playingBytes / (double)playing):0.##} B/frame on the {playing} frames while a song played after its first 3 s ({allocating} allocate); "
            + $"{(startFrames == 0 ? 0 : startBytes / (double)startFrames):0} B/frame in the songs' first 3 s ({startFrames} frames: the streamed song's blocks, the analyser's buffers); "
            + $"{(otherFrames == 0 ? 0 : otherBytes / (double)otherFrames):0} B/frame on the {otherFrames} frames between songs (a scene built, its chart read, the pools filled, the result filed)");
        foreach (var line in errors.First) Console.WriteLine("  first problem: " + line);
        bool ok = errors.Exceptions == 0 && growth <= 5.0;
        Console.WriteLine(ok ? "soak: goals met" : "soak: GOALS MISSED");
        return ok ? 0 : 1;
    }

    /// <summary>Where a frame fell: in a run or the menus, and where the menu tune and the run's bed were then.</summary>
    private static string Where(bool riding, Carrera.Game.State.MenuMusic? music) =>
        (riding ? "a run" : "the menus")
        + (music?.tune is { } t ? $", tune {(t.isPlaying ? "at" : "held at")} {t.PlayPosition:0.00} s" : "")
        + (music?.bed is { } b ? $", bed {(b.isPlaying ? "at" : "held at")} {b.PlayPosition:0.00} s" : "");

    /// <summary>
    /// Keeps the five largest frames seen. With 900, 400, 700, 120 and 300 held, a frame of 500
    /// takes the place of the 120; one of 120 changes nothing, since a tie leaves the earlier frame
    /// in.
    /// </summary>
    private static void Keep(List<(long Bytes, long Frame, string What)> biggest, (long Bytes, long Frame, string What) frame)
    {
        const int Shown = 5;
        if (biggest.Count < Shown) { biggest.Add(frame); return; }
        int least = 0;
        for (int i = 1; i < biggest.Count; i++) if (biggest[i].Bytes < biggest[least].Bytes) least = i;
        if (frame.Bytes > biggest[least].Bytes) biggest[least] = frame;
    }

    /// <summary>
    /// Objects with finalizers outlive the first collection; once their finalizers have run, the
    /// second can free them. Without that pair, garbage awaiting finalization could pass for heap
    /// growth.
    /// </summary>
    private static long FullHeap()
    {
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    /// <summary>
    /// Errors and exceptions are counted apart because only the latter fail a soak. Entries of
    /// other levels are dropped.
    /// </summary>
    private sealed class CountingSink : ILogSink
    {
        public int Errors, Exceptions;
        public readonly List<string> First = new();

        public void Write(in LogEntry entry)
        {
            if (entry.Level == LogLevel.Error) Errors++;
            else if (entry.Level == LogLevel.Exception) Exceptions++;
            else return;
            // Keeps the first five problems of either kind, cut at the first line break so that a
            // long text prints as one line.
            if (First.Count < 5) First.Add(entry.Text.Split('\n')[0]);
        }
    }
}
