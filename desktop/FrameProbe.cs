using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Carrera.Platform;
using Carrera.Platform.Log;

namespace Carrera.Desktop;

/// <summary>What one host frame took, part by part, and what else happened while it ran.</summary>
public struct FrameSample
{
    /// <summary>The whole frame, and its parts: reading input, the engine's frame, feeding the sound, drawing, the swap.</summary>
    public double WallMs { get; set; }
    public double InputMs { get; set; }
    public double UpdateMs { get; set; }
    public double AudioMs { get; set; }
    public double RenderMs { get; set; }
    public double PresentMs { get; set; }

    /// <summary>Processor time of the main thread alone, and of every thread (ours, the sound's and software GL's).</summary>
    public double MainCpuMs { get; set; }
    public double AllCpuMs { get; set; }

    /// <summary>Times the system took the processor from the main thread (involuntary switches), and its page faults.</summary>
    public int Preempted { get; set; }
    public int PageFaults { get; set; }

    /// <summary>Collections that began in the frame, by generation, and the time the runtime was paused for them.</summary>
    public int Gen0 { get; set; }
    public int Gen1 { get; set; }
    public int Gen2 { get; set; }
    public double GcPauseMs { get; set; }

    /// <summary>Methods compiled on the main thread and the time it spent compiling; methods compiled anywhere.</summary>
    public int JitMethods { get; set; }
    public int JitAllMethods { get; set; }
    public long JitBefore { get; set; }
    public double JitMs { get; set; }

    /// <summary>Times any thread found a lock taken (the sound device's, the thread pool's, ours).</summary>
    public long LockContentions { get; set; }

    /// <summary>Background work started, waited for by the main thread, and taken in through the arrivals.</summary>
    public int WorkStarted { get; set; }
    public int WorkWaits { get; set; }
    public int Arrivals { get; set; }

    /// <summary>UI labels drawn again into their textures, meshes uploaded.</summary>
    public int TextsRedrawn { get; set; }
    public int MeshUploads { get; set; }
}

/// <summary>
/// Watches the host's frames for the benchmark: each frame's parts (from <see cref="WindowHost.LastSplit"/>) and
/// the counters that tell why a frame was slow: collections, compiling, waits for background work, arrivals,
/// label and mesh uploads, lock contention, and, on Linux, the main thread's own processor time and the times the
/// system took it away. Frames go into arrays made up front, so watching allocates nothing.
/// </summary>
public sealed partial class FrameProbe
{
    private readonly FrameSample[] _samples;
    private readonly Engine _engine;
    private readonly WindowHost _host;
    private readonly Stopwatch _wall = new();
    private Snapshot _before;

    public FrameProbe(WindowHost host, Engine engine, int capacity)
    {
        _host = host;
        _engine = engine;
        _samples = new FrameSample[capacity];
    }

    public int Count { get; private set; }
    public ReadOnlySpan<FrameSample> Samples => _samples.AsSpan(0, Count);

    /// <summary>One host frame, watched.</summary>
    public void Frame()
    {
        Take(ref _before);
        _wall.Restart();
        _host.Frame();
        double wall = _wall.Elapsed.TotalMilliseconds;
        if (Count == _samples.Length) return;
        var after = default(Snapshot);
        Take(ref after);
        var split = _host.LastSplit;
        ref var s = ref _samples[Count++];
        s.WallMs = wall;
        s.InputMs = split.InputMs;
        s.UpdateMs = split.UpdateMs;
        s.AudioMs = split.AudioMs;
        s.RenderMs = split.RenderMs;
        s.PresentMs = split.PresentMs;
        s.MainCpuMs = (after.ThreadCpuUs - _before.ThreadCpuUs) / 1000.0;
        s.AllCpuMs = (after.AllCpu - _before.AllCpu).TotalMilliseconds;
        s.Preempted = (int)(after.Involuntary - _before.Involuntary);
        s.PageFaults = (int)(after.Faults - _before.Faults);
        s.Gen0 = after.Gen0 - _before.Gen0;
        s.Gen1 = after.Gen1 - _before.Gen1;
        s.Gen2 = after.Gen2 - _before.Gen2;
        s.GcPauseMs = (after.GcPause - _before.GcPause).TotalMilliseconds;
        s.JitMethods = (int)(after.Jit - _before.Jit);
        s.JitAllMethods = (int)(after.JitAll - _before.JitAll);
        s.JitBefore = _before.JitAll;
        s.JitMs = (after.JitTime - _before.JitTime).TotalMilliseconds;
        s.LockContentions = after.Locks - _before.Locks;
        s.WorkStarted = after.Started - _before.Started;
        s.WorkWaits = after.Waits - _before.Waits;
        s.Arrivals = _engine.Arrivals.ArrivedThisFrame.Length;
        s.TextsRedrawn = after.Texts - _before.Texts;
        s.MeshUploads = after.Uploads - _before.Uploads;
    }

    private struct Snapshot
    {
        public long ThreadCpuUs, Involuntary, Faults, Locks, Jit, JitAll;
        public TimeSpan AllCpu, GcPause, JitTime;
        public int Gen0, Gen1, Gen2, Started, Waits, Texts, Uploads;
    }

    private void Take(ref Snapshot s)
    {
        if (OperatingSystem.IsLinux() && ThreadUsage.Get(out var u))
        {
            s.ThreadCpuUs = u.UserSec * 1_000_000 + u.UserUsec + u.SystemSec * 1_000_000 + u.SystemUsec;
            s.Involuntary = u.Involuntary;
            s.Faults = u.MinorFaults + u.MajorFaults;
        }
        s.AllCpu = Environment.CpuUsage.TotalTime;
        s.Gen0 = GC.CollectionCount(0);
        s.Gen1 = GC.CollectionCount(1);
        s.Gen2 = GC.CollectionCount(2);
        s.GcPause = GC.GetTotalPauseDuration();
        s.Jit = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        s.JitAll = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: false);
        s.JitTime = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
        s.Locks = Monitor.LockContentionCount;
        s.Started = _engine.Work.Started;
        s.Waits = _engine.Work.Waits;
        s.Texts = _host.Renderer.TextsRedrawn;
        s.Uploads = _host.Renderer.Meshes.UploadCount;
    }

    /// <summary>
    /// The report: the parts' medians over all frames and over the slow ones (over twice the median), how many slow
    /// frames each cause coincided with, and a line for each slow frame (up to <paramref name="lines"/>) in the log file.
    /// </summary>
    public void Report(GameLog log, int lines = 60)
    {
        int n = Count;
        if (n == 0) return;
        var walls = new double[n];
        for (int i = 0; i < n; i++) walls[i] = _samples[i].WallMs;
        Array.Sort(walls);
        double median = RenderBench.Percentile(walls, n, 0.5), limit = 2 * median;
        var slow = new List<int>();
        for (int i = 0; i < n; i++) if (_samples[i].WallMs > limit) slow.Add(i);
        var all = new List<int>(n);
        for (int i = 0; i < n; i++) all.Add(i);
        log.Notice(Invariant($"bench: frame parts, median of all {n} frames: {Parts(all)}"));
        ReportLongest(log, "in the rounds");
        int collections = 0, older = 0;
        double pauseSum = 0, pauseMax = 0;
        for (int i = 0; i < n; i++)
        {
            ref var s = ref _samples[i];
            if (s.Gen0 == 0) continue;
            collections++;
            if (s.Gen1 > 0) older++;
            pauseSum += s.GcPauseMs;
            pauseMax = Math.Max(pauseMax, s.GcPauseMs);
        }
        int jitFrames = 0, jitMethods = 0;
        double jitMs = 0;
        for (int i = 0; i < n; i++)
        {
            if (_samples[i].JitMethods == 0) continue;
            jitFrames++;
            jitMethods += _samples[i].JitMethods;
            jitMs += _samples[i].JitMs;
        }
        var redrawn = new List<int>();
        var plain = new List<int>();
        for (int i = 0; i < n; i++) (_samples[i].TextsRedrawn > 0 ? redrawn : plain).Add(i);
        if (redrawn.Count > 0 && plain.Count > 0)
            log.Notice(Invariant($"bench: the {redrawn.Count} frames that redrew a label: {Parts(redrawn)}; the {plain.Count} others: {Parts(plain)}"));
        log.Notice(Invariant($"bench: {jitMethods} methods compiled on the main thread in {jitMs:0.00} ms, in {jitFrames} frames"));
        log.Notice(Invariant($"bench: {collections} frames with a collection ({older} of them of gen1 or gen2), paused {pauseSum:0.00} ms in all, {pauseMax:0.00} ms at the longest"));
        if (slow.Count == 0)
        {
            log.Notice(Invariant($"bench: no frame over twice the median ({limit:0.00} ms)"));
            return;
        }
        log.Notice(Invariant($"bench: frame parts, median of the {slow.Count} frames over twice the median ({limit:0.00} ms): {Parts(slow)}"));
        int gc = 0, jit = 0, waits = 0, arrivals = 0, started = 0, texts = 0, uploads = 0, locks = 0, preempted = 0, faults = 0, none = 0;
        for (int k = 0; k < slow.Count; k++)
        {
            ref var s = ref _samples[slow[k]];
            bool any = false;
            if (s.Gen0 + s.Gen1 + s.Gen2 > 0) { gc++; any = true; }
            if (s.JitMethods > 0) { jit++; any = true; }
            if (s.WorkWaits > 0) { waits++; any = true; }
            if (s.Arrivals > 0) { arrivals++; any = true; }
            if (s.WorkStarted > 0) { started++; any = true; }
            if (s.TextsRedrawn > 0) { texts++; any = true; }
            if (s.MeshUploads > 0) { uploads++; any = true; }
            if (s.LockContentions > 0) { locks++; any = true; }
            if (s.PageFaults > 100) { faults++; any = true; }
            if (s.Preempted > 0) { preempted++; any = true; }
            if (!any) none++;
        }
        // The same counts over every frame, so a cause that is everywhere is not taken for the slow frames' own.
        int gcAll = 0, jitAll = 0, textsAll = 0, preemptedAll = 0, locksAll = 0, waitsAll = 0;
        for (int i = 0; i < n; i++)
        {
            ref var s = ref _samples[i];
            if (s.Gen0 + s.Gen1 + s.Gen2 > 0) gcAll++;
            if (s.JitMethods > 0) jitAll++;
            if (s.TextsRedrawn > 0) textsAll++;
            if (s.Preempted > 0) preemptedAll++;
            if (s.LockContentions > 0) locksAll++;
            if (s.WorkWaits > 0) waitsAll++;
        }
        log.Notice(Invariant(
            $"bench: {slow.Count} of {n} frames over twice the median, coinciding with: a collection {gc} (of {gcAll} in all frames), compiling on the main thread {jit} ({jitAll}), a wait for background work {waits} ({waitsAll}), an arrival {arrivals}, work started {started}, a label redrawn {texts} ({textsAll}), a mesh uploaded {uploads}, lock contention {locks} ({locksAll}), over 100 page faults {faults}, the main thread preempted {preempted} ({preemptedAll}), none of these {none}"));
        var line = new StringBuilder();
        for (int k = 0; k < Math.Min(lines, slow.Count); k++) log.Log("bench: slow frame " + Describe(slow[k], line));
        if (slow.Count > lines) log.Log(Invariant($"bench: {slow.Count - lines} more slow frames not listed"));
    }

    /// <summary>The longest frame watched, and the one whose engine frame was longest, with what coincided with them.</summary>
    public void ReportLongest(GameLog log, string where)
    {
        if (Count == 0) return;
        int longest = 0, longestUpdate = 0;
        for (int i = 1; i < Count; i++)
        {
            if (_samples[i].WallMs > _samples[longest].WallMs) longest = i;
            if (_samples[i].UpdateMs > _samples[longestUpdate].UpdateMs) longestUpdate = i;
        }
        var text = new StringBuilder();
        log.Notice($"bench: the longest frame {where}, " + Describe(longest, text));
        if (longestUpdate != longest) log.Notice($"bench: the longest engine frame {where}, " + Describe(longestUpdate, text));
    }

    /// <summary>One frame's parts and what coincided with it.</summary>
    private string Describe(int i, StringBuilder line)
    {
        ref var s = ref _samples[i];
        line.Clear();
        line.Append(Invariant($"{i}: {s.WallMs:0.00} ms (input {s.InputMs:0.00}, update {s.UpdateMs:0.00}, sound {s.AudioMs:0.00}, render {s.RenderMs:0.00}, swap {s.PresentMs:0.00}), main thread {s.MainCpuMs:0.00} ms of processor, all threads {s.AllCpuMs:0.0} ms, preempted {s.Preempted}"));
        if (s.Gen0 + s.Gen1 + s.Gen2 > 0) line.Append(Invariant($"; collection gen0 {s.Gen0} gen1 {s.Gen1} gen2 {s.Gen2}, paused {s.GcPauseMs:0.00} ms"));
        if (s.JitMethods > 0) line.Append(Invariant($"; compiled {s.JitMethods} methods on the main thread in {s.JitMs:0.00} ms, {s.JitBefore} compiled before it"));
        if (s.JitAllMethods > s.JitMethods) line.Append(Invariant($"; {s.JitAllMethods - s.JitMethods} compiled elsewhere"));
        if (s.WorkWaits > 0) line.Append(Invariant($"; waited for background work {s.WorkWaits}"));
        if (s.WorkStarted > 0) line.Append(Invariant($"; work started {s.WorkStarted}"));
        if (s.Arrivals > 0) line.Append(Invariant($"; arrivals {s.Arrivals}"));
        if (s.TextsRedrawn > 0) line.Append(Invariant($"; labels redrawn {s.TextsRedrawn}"));
        if (s.MeshUploads > 0) line.Append(Invariant($"; meshes uploaded {s.MeshUploads}"));
        if (s.LockContentions > 0) line.Append(Invariant($"; lock contention {s.LockContentions}"));
        if (s.PageFaults > 0) line.Append(Invariant($"; page faults {s.PageFaults}"));
        return line.ToString();
    }

    /// <summary>The median of each part over the frames listed.</summary>
    private string Parts(List<int> frames)
    {
        var v = new double[frames.Count];
        double M(Func<FrameSample, double> part)
        {
            for (int k = 0; k < frames.Count; k++) v[k] = part(_samples[frames[k]]);
            Array.Sort(v);
            return RenderBench.Percentile(v, v.Length, 0.5);
        }
        return Invariant($"whole {M(s => s.WallMs):0.00} ms, input {M(s => s.InputMs):0.00}, update {M(s => s.UpdateMs):0.00}, sound {M(s => s.AudioMs):0.00}, render {M(s => s.RenderMs):0.00}, swap {M(s => s.PresentMs):0.00}; main thread's processor {M(s => s.MainCpuMs):0.00} ms, all threads' {M(s => s.AllCpuMs):0.0} ms, preempted {M(s => s.Preempted):0}");
    }

    private static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    /// <summary>The calling thread's own resource use (Linux: getrusage with RUSAGE_THREAD).</summary>
    private static partial class ThreadUsage
    {
        [StructLayout(LayoutKind.Sequential)]
        public struct Usage
        {
            public long UserSec, UserUsec, SystemSec, SystemUsec;
            public long MaxRss, SharedRss, DataRss, StackRss, MinorFaults, MajorFaults, Swaps, BlocksIn, BlocksOut;
            public long MessagesSent, MessagesReceived, Signals, Voluntary, Involuntary;
        }

        private const int RusageThread = 1;

        public static bool Get(out Usage usage)
        {
            try { return getrusage(RusageThread, out usage) == 0; }
            catch (DllNotFoundException) { usage = default; return false; }
            catch (EntryPointNotFoundException) { usage = default; return false; }
        }

        [LibraryImport("libc", EntryPoint = "getrusage")]
        private static partial int getrusage(int who, out Usage usage);
    }
}
