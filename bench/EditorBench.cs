/*
 * Writes a ten-minute WAV into a fresh data folder and measures the chart editor on it: opening,
 * frames in several states, then edits on a model without an engine. Run opens the editor twice on
 * the same folder, and the order matters, as the first opening leaves the waveform file that the
 * second one reads. Fill gives each chart its notes, and Frames warms up before it measures.
 * FrameBytes is a separate entry that makes its own engine and counts one thread's allocations.
 */
using System.Diagnostics;
using Carrera.Game;
using Carrera.Game.Editor;
using Carrera.Game.MusicMode.Charts;
using Carrera.Game.MusicMode.Songs;
using Carrera.Game.Session;
using Carrera.Platform;
using Carrera.Platform.Audio;
using Carrera.Platform.Core;

namespace Carrera.Bench;

/// <summary>
/// `dotnet run -c Release --project bench -- editor`: the chart editor on a ten-minute song. Opening it cold (the
/// waveform made from the song and kept) and warm (read back); a frame with a chart of 2,000 notes, idle, scrolling
/// and at the widest zoom, in engine time, processor time of all threads and bytes; an edit and its undo on a chart
/// of 5,000 notes.
/// </summary>
public static class EditorBench
{
    public const float SongSeconds = 600f;

    public static int Run(string[] args)
    {
        var data = BenchEngine.NewDataFolder("editor");
        try
        {
            var songs = SongLibrary.FolderIn(data);
            Directory.CreateDirectory(songs);
            WriteSong(Path.Combine(songs, "long.wav"));
            Console.WriteLine($"song: {SongSeconds / 60:0} min, 22050 Hz mono WAV");

            double cold = Open(data, out _), warm = Open(data, out var engine);
            Console.WriteLine($"open, cold (waveform made and kept): {cold:0} ms; warm (waveform read back): {warm:0} ms");
            var clip = engine.Scene.FindComponent<ChartEditor>()!.music!.clip!;
            var sw = Stopwatch.StartNew();
            var w = Waveform.Of(clip);
            double make = sw.Elapsed.TotalMilliseconds;
            var path = Path.Combine(songs, "long" + Waveform.Extension);
            // The stamp is worked out before the stopwatch restarts, so the read time leaves it
            // out.
            var stamp = SongLibrary.Stamp(Path.Combine(songs, "long.wav"));
            sw.Restart();
            _ = Waveform.Read(path, stamp);
            Console.WriteLine($"  of which the waveform: made {make:0.0} ms, read {sw.Elapsed.TotalMilliseconds:0.00} ms ({w.Peaks.Length} bins)");

            var editor = engine.Scene.FindComponent<ChartEditor>()!;
            var model = editor.model!;
            Fill(model, 2000, SongSeconds);
            model.Cursor = 300;
            Frames(engine, "frame, 2,000 notes, idle", frames: 3000, _ => { });
            // The cursor goes from 100 to 349.875 in 2,000 steps and then jumps back, so the 3,000
            // measured frames hold one such jump.
            Frames(engine, "frame, 2,000 notes, scrolling a step a frame", frames: 3000, i => editor.SetCursor(100 + (i % 2000) * 0.125));
            editor.SetCursor(60);
            // Playing spans warm-up and measurement, 5,000 frames or about 83 s of engine time,
            // well short of the song's 600 s. The second toggle stops it, so that the next frames
            // are idle.
            editor.TogglePlay();
            Frames(engine, "frame, 2,000 notes, playing (a tick on each note)", frames: 3000, _ => { });
            editor.TogglePlay();
            model.Zoom = EditorModel.MinZoom;
            Frames(engine, "frame, 2,000 notes, widest zoom, idle", frames: 3000, _ => { });
            var dense = Open(data, out var engine2);
            var m2 = engine2.Scene.FindComponent<ChartEditor>()!.model!;
            Fill(m2, 2000, 40);   // 2,000 notes in 40 s: the view's pool of 256 heads is full
            m2.Zoom = EditorModel.MinZoom;
            m2.Cursor = 5;
            Frames(engine2, "frame, 2,000 notes in 40 s, widest zoom (every head of the pool drawn)", frames: 3000, _ => { });

            EditAndUndo();
            return 0;
        }
        finally
        {
            // A file still held open must not turn a finished run into a failure; the folder is
            // then left behind.
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>For `alloc --check`: bytes a warm frame of the editor on the bundled song allocates, 2,000 notes in its chart, idle.</summary>
    /// <summary>Bytes a warm editor frame allocates with 2,000 notes: idle, or with the cursor moving a step a frame.</summary>
    public static long FrameBytes(int frames, bool scrolling)
    {
        var data = BenchEngine.NewDataFolder("editor-alloc");
        try
        {
            var engine = BenchEngine.Game(data, 1, memoryPrefs: true);
            engine.LoadSceneNow(SceneNames.Editor);
            var model = engine.Scene.FindComponent<ChartEditor>()!.model!;
            Fill(model, 2000, model.SongLength);
            model.Cursor = 40;
            var editor = engine.Scene.FindComponent<ChartEditor>()!;
            void Step(int i)
            {
                if (scrolling) editor.SetCursor(100 + (i % 2000) * 0.125);
                engine.Frame(1f / 60f);
            }
            // These 20,000 steps keep one-time allocations out of the count. Both readings are of
            // the calling thread, so what other threads allocate is not in the figure, and the
            // value returned is the total, not the bytes per frame.
            for (int i = 0; i < 20000; i++) Step(i);
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++) Step(i);
            long spent = GC.GetAllocatedBytesForCurrentThread() - before;
            Console.WriteLine($"the editor, 2,000 notes, {(scrolling ? "scrolling a step a frame" : "idle")}: {spent / (double)frames:0.##} B/frame");
            return spent;
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    private static void WriteSong(string path)
    {
        const int rate = 22050;
        int n = (int)(SongSeconds * rate);
        using var w = new BinaryWriter(File.Create(path));
        w.Write("RIFF"u8); w.Write(36 + n * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(n * 2);
        var rnd = new Random(7);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)rate;
            double beat = t % 0.5;
            // A 110 Hz tone that swells each half second and dies away, over faint noise: at t =
            // 0.6 the beat is 0.1 s old and the tone is down to e^-3, about 5 %. The sum stays
            // within ±0.55, so times 30,000 it is at most 16,500 and fits a short without
            // clamping.
            double v = 0.5 * Math.Exp(-beat * 30) * Math.Sin(2 * Math.PI * 110 * t) + 0.05 * (rnd.NextDouble() * 2 - 1);
            w.Write((short)(v * 30000));
        }
    }

    /// <summary>Loads the editor on the long song; the milliseconds it took.</summary>
    private static double Open(string data, out Engine engine)
    {
        engine = BenchEngine.Game(data, 1, memoryPrefs: true);
        var song = SongLibrary.Scan(engine.Paths).Find("long")!;
        // The choice must be in the session before the scene loads, or the editor would not open
        // on this song.
        GameSession.Of(engine).Song.Choose(song, ChartDensity.Normal);
        // Only the load and the first frame are timed; making the engine and scanning the songs
        // are left out.
        var sw = Stopwatch.StartNew();
        engine.LoadSceneNow(SceneNames.Editor);
        engine.Frame(1f / 60f);
        return sw.Elapsed.TotalMilliseconds;
    }

    /// <summary>Notes spread evenly over <paramref name="seconds"/>, lanes in turn, as one edit.</summary>
    private static void Fill(EditorModel m, int count, double seconds, bool holds = true)
    {
        var notes = new EditNote[count];
        // For 2,000 notes in 600 s the step is 0.2995 s: note 0 falls at 0.5, note 1 near 0.7995
        // in lane 1, the last near 599.2. Each tenth note is a hold, which puts the holds in lanes
        // 0 and 2 alone.
        for (int i = 0; i < count; i++) notes[i] = new EditNote(EditNote.Round(0.5 + i * (seconds - 1) / count), i % 4, holds && i % 10 == 0);
        // The edit replaces whatever the chart held. Apply answers null or its reason for
        // refusing; a refusal throws, or the figures would be of the wrong chart.
        if (m.History.Apply(new Edit("fill", m.Chart.ToArray(), notes), double.PositiveInfinity) is { } why) throw new InvalidOperationException(why);
    }

    private static void Frames(Engine engine, string what, int frames, Action<int> each)
    {
        for (int i = 0; i < 2000; i++) { each(i); engine.Frame(1f / 60f); }
        var proc = Process.GetCurrentProcess();
        long bytes = GC.GetTotalAllocatedBytes(precise: true);
        var cpu = proc.TotalProcessorTime;
        var sw = Stopwatch.StartNew();
        double worst = 0;
        // Times the frame alone for the worst case, while the mean also holds the caller's action
        // and the stopwatch calls.
        var one = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            each(i);
            one.Restart();
            engine.Frame(1f / 60f);
            worst = Math.Max(worst, one.Elapsed.TotalMilliseconds);
        }
        sw.Stop();
        // Without a refresh the Process object would give back the processor time it read before
        // the loop.
        proc.Refresh();
        double cpuMs = (proc.TotalProcessorTime - cpu).TotalMilliseconds;
        long spent = GC.GetTotalAllocatedBytes(precise: true) - bytes;
        Console.WriteLine($"{what}: {sw.Elapsed.TotalMilliseconds / frames:0.000} ms wall, {cpuMs / frames:0.000} ms processor (all threads) a frame, worst {worst:0.00} ms; {spent / (double)frames:0.#} B a frame");
    }

    private static void EditAndUndo()
    {
        var song = new SongEntry(new Carrera.Game.MusicMode.Music { name = "x", fileIns = "x" }, "x.wav", "x.json", bundled: false);
        var m = new EditorModel(song, ChartDensity.Normal, SongSeconds);
        // A playable chart: taps only, each lane's a little under half a second apart.
        Fill(m, 5000, SongSeconds, holds: false);
        m.Division = 16;
        for (int i = 0; i < 2000; i++) { m.PlaceTap(301.01 + (i % 7) * 0.01, 3); m.Undo(); }
        int n = 20000;
        var sw = Stopwatch.StartNew();
        int refused = 0;
        for (int i = 0; i < n; i++)
        {
            // A refused tap has changed nothing, so an undo here would take back the fill. Refused
            // taps stay in the count the mean is divided by. The positions run from 10 to 569.86
            // and repeat after 4,000 taps, five rounds in all.
            if (m.PlaceTap(10 + (i % 4000) * 0.14, (i % 4)) != null) { refused++; continue; }
            m.Undo();
        }
        double us = sw.Elapsed.TotalMilliseconds * 1000 / n;
        Console.WriteLine($"a tap placed and undone, chart of 5,000 notes: {us:0.0} µs the pair ({refused} of {n} refused by the rules, each a whole check)");
        // Mirroring keeps every rule, so each one is done: a large edit and its undo.
        m.SelectBox(100, 130, 0, 3, add: false);
        int sel = m.Selection.Count;
        // These 200 rounds warm the code up and show that the mirror is accepted, so the timed
        // loop goes without the check. The box is selected anew after each undo.
        for (int i = 0; i < 200; i++) { if (m.Mirror() is { } why) throw new InvalidOperationException(why); m.Undo(); m.SelectBox(100, 130, 0, 3, add: false); }
        int pairs = 2000;
        sw.Restart();
        for (int i = 0; i < pairs; i++)
        {
            m.Mirror();
            m.Undo();
        }
        Console.WriteLine($"a mirror of {sel} notes and its undo, chart of 5,000 notes: {sw.Elapsed.TotalMilliseconds * 1000 / pairs:0.0} µs the pair");
        m.SelectAll();
        sel = m.Selection.Count;
        sw.Restart();
        for (int i = 0; i < 50; i++)
        {
            m.Mirror();
            m.Undo();
        }
        Console.WriteLine($"a mirror of all {sel} notes and its undo: {sw.Elapsed.TotalMilliseconds * 1000 / 50:0.0} µs the pair");
    }
}
