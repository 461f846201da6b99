using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Carrera.Desktop.Render;
using Carrera.Platform;
using Carrera.Platform.Core;
using Carrera.Platform.Log;
using Carrera.Platform.Render;
using Raylib_cs;
using PCamera = Carrera.Platform.Render.Camera;
using RMesh = Raylib_cs.Mesh;

namespace Carrera.Desktop;

/// <summary>
/// --bench: how much our host costs over Raylib itself. Rounds alternate between the host's full frame (input,
/// engine, sound, our shader, sky, bloom, UI, letterbox), the same frame without the bloom, and a bare Raylib-cs
/// loop that draws the same meshes with Raylib's default material, in the same window and process. Prints the
/// frame times and their ratio, the host's own frame-time percentiles, what the renderer drew, the bloom's cost
/// and what the host allocated apart from the engine.
/// </summary>
public static class RenderBench
{
    private const int WarmUpFrames = 120;
    private const int Rounds = 5;

    public static int Run(WindowHost host, Engine engine, GameLog log, HostOptions options)
    {
        int perRound = (int)Math.Clamp(options.Frames ?? 300, 30, 100_000);
        var total = Stopwatch.StartNew();
        // The rounds hold one render scale, so they compare like with like: a fixed setting as it is, AUTO at full
        // scale (AUTO gets a round of its own at the end).
        int setting = Carrera.Game.Settings.GameSettings.Of(engine).RenderScalePercent;
        float held = setting == 0 ? 1f : setting / 100f;
        host.ScaleOverride = held;
        log.Notice(string.Create(CultureInfo.InvariantCulture,
            $"bench: {Rounds} rounds of {perRound} frames, each drawn by the host{(options.NoBloom ? "" : ", the host without bloom")} and bare Raylib-cs, after {WarmUpFrames} frames to warm up"));
        // The warm-up is watched too: a scene's first seconds (a song that starts, a first use) come in it.
        var warmUp = new FrameProbe(host, engine, WarmUpFrames);
        for (int i = 0; i < WarmUpFrames && !Raylib.WindowShouldClose(); i++) warmUp.Frame();
        warmUp.ReportLongest(log, "in the warm-up");

        var parts = new List<RMesh>();
        var matrices = new List<Matrix4x4>();
        var material = Raylib.LoadMaterialDefault();
        int triangles = 0;
        string sceneName = engine.Scene.Name;
        RenderStats drawn = default;

        var hostTimes = new List<double>();
        var plainTimes = new List<double>();
        var plainCpu = new List<double>();
        var hostCpu = new List<double>();
        var bareTimes = new List<double>();
        bool bloom = !options.NoBloom;
        // Every host frame's time, kept in place so measuring allocates nothing.
        var frameMs = new double[Rounds * perRound];
        // And the processor time each frame took on all threads (ours and software GL's): the work done, which
        // other programs running on the machine stretch far less than they stretch the wall-clock time.
        var frameCpuMs = new double[Rounds * perRound];
        int frameCount = 0, allocatingFrames = 0;
        long allocated = 0, engineAllocated = 0, hostFrames = 0;
        int gcBefore = GC.CollectionCount(0);
        var sw = new Stopwatch();
        var one = new Stopwatch();
        // What each host frame's time went on, and what coincided with the slow ones.
        var probe = new FrameProbe(host, engine, Rounds * perRound);
        for (int round = 0; round < Rounds && !Raylib.WindowShouldClose(); round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long engineBefore = host.EngineAllocatedBytes;
            var roundCpu = Environment.CpuUsage.TotalTime;
            sw.Restart();
            for (int i = 0; i < perRound; i++)
            {
                one.Restart();
                var cpu = Environment.CpuUsage.TotalTime;
                long bytes = GC.GetAllocatedBytesForCurrentThread(), engineBytes = host.EngineAllocatedBytes;
                probe.Frame();
                // The host's own bytes: a frame that allocates is one where a batch or a label's arrays grew.
                if (GC.GetAllocatedBytesForCurrentThread() - bytes > host.EngineAllocatedBytes - engineBytes) allocatingFrames++;
                frameCpuMs[frameCount] = (Environment.CpuUsage.TotalTime - cpu).TotalMilliseconds;
                frameMs[frameCount++] = one.Elapsed.TotalMilliseconds;
            }
            hostTimes.Add(sw.Elapsed.TotalMilliseconds / perRound);
            hostCpu.Add((Environment.CpuUsage.TotalTime - roundCpu).TotalMilliseconds / perRound);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            engineAllocated += host.EngineAllocatedBytes - engineBefore;
            hostFrames += perRound;
            var stats = host.Renderer.Stats;

            if (bloom)
            {
                // The same frame without the bloom, for what the glow costs.
                host.BloomAllowed = false;
                var plainStart = Environment.CpuUsage.TotalTime;
                sw.Restart();
                for (int i = 0; i < perRound; i++) host.Frame();
                plainTimes.Add(sw.Elapsed.TotalMilliseconds / perRound);
                plainCpu.Add((Environment.CpuUsage.TotalTime - plainStart).TotalMilliseconds / perRound);
                host.BloomAllowed = true;
            }
            drawn = stats;

            // What the host draws now (during a run, the obstacles of this moment; the scene may even have changed).
            var scene = engine.Scene;
            sceneName = scene.Name;
            var cam = PCamera.Main(scene);
            if (cam == null) { log.LogError($"bench: the scene \"{scene.Name}\" has no camera"); break; }
            var background = Colors.ToRaylib(cam.backgroundColor.WithAlpha(1f));
            triangles = Collect(scene, host.Renderer.Meshes, parts, matrices);
            var partArray = parts.ToArray();
            var matrixArray = matrices.ToArray();
            var t = cam.Transform;
            var camera = new Camera3D(t.Position, t.Position + t.Forward, t.Up, cam.fieldOfView, CameraProjection.Perspective);
            sw.Restart();
            for (int i = 0; i < perRound; i++)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(background);
                Rlgl.SetClipPlanes(cam.nearClipPlane, cam.farClipPlane);
                Raylib.BeginMode3D(camera);
                for (int k = 0; k < partArray.Length; k++) Raylib.DrawMesh(partArray[k], material, matrixArray[k]);
                Raylib.EndMode3D();
                Raylib.DrawText("CARRERA", 40, 60, 60, Raylib_cs.Color.Gold);
                Raylib.EndDrawing();
            }
            bareTimes.Add(sw.Elapsed.TotalMilliseconds / perRound);
            // A round takes a while under a software renderer: say where the bench stands.
            log.Notice(string.Create(CultureInfo.InvariantCulture,
                $"bench: round {round + 1} of {Rounds}: host {hostTimes[^1]:0.00} ms/frame{(bloom ? $", without bloom {plainTimes[^1]:0.00}" : "")}, bare Raylib-cs {bareTimes[^1]:0.00}, {total.Elapsed.TotalSeconds:0} s so far"));
        }
        Raylib.UnloadMaterial(material);
        if (bareTimes.Count == 0) return host.Finish();
        var world = host.Renderer.Stats;
        var autoRound = setting == 0 ? AutoRound(host, perRound * 2) : default;

        double hostMs = Median(hostTimes), bareMs = Median(bareTimes);
        var box = WindowHost.Box;
        log.Notice(string.Create(CultureInfo.InvariantCulture,
            $"bench: scene \"{sceneName}\" at {box.Width}x{box.Height}, {parts.Count} meshes, {triangles} triangles, {bareTimes.Count} rounds of {perRound} frames"));
        var threads = Environment.GetEnvironmentVariable(SoftwareGlThreads.Variable);
        log.Notice(host.SoftwareThreads is { } chosen
            ? $"bench: {SoftwareGlThreads.Variable} set to {chosen} by the host (software GL only)"
            : $"bench: {SoftwareGlThreads.Variable} {(string.IsNullOrEmpty(threads) ? "not set" : "= " + threads)}, left as it is");
        log.Notice(string.Create(CultureInfo.InvariantCulture,
            $"bench: host {hostMs:0.00} ms/frame, bare Raylib-cs {bareMs:0.00} ms/frame, ratio {hostMs / bareMs:0.00}"));
        Array.Sort(frameMs, 0, frameCount);
        log.Notice(string.Create(CultureInfo.InvariantCulture,
            $"bench: host frame median {Percentile(frameMs, frameCount, 0.5):0.00} ms, p95 {Percentile(frameMs, frameCount, 0.95):0.00} ms, p99 {Percentile(frameMs, frameCount, 0.99):0.00} ms, max {frameMs[frameCount - 1]:0.00} ms over {frameCount} frames{(bloom ? "" : ", without bloom")}"));
        Array.Sort(frameCpuMs, 0, frameCount);
        log.Notice(string.Create(CultureInfo.InvariantCulture,
            $"bench: host frame processor time median {Percentile(frameCpuMs, frameCount, 0.5):0.00} ms, p95 {Percentile(frameCpuMs, frameCount, 0.95):0.00} ms, p99 {Percentile(frameCpuMs, frameCount, 0.99):0.00} ms, max {frameCpuMs[frameCount - 1]:0.00} ms (all threads)"));
        probe.Report(log);
        log.Notice(string.Create(CultureInfo.InvariantCulture,
            $"bench: drawn {drawn.DrawCalls} draw calls, {drawn.Instances} instances, {drawn.Triangles} triangles, {drawn.Culled} left out, bloom {(drawn.Bloom ? "on" : "off")} (last frame of a round)"));
        if (plainTimes.Count > 0)
        {
            double plainMs = Median(plainTimes);
            log.Notice(string.Create(CultureInfo.InvariantCulture,
                $"bench: bloom on {hostMs:0.00} ms/frame, off {plainMs:0.00} ms/frame, {(hostMs / plainMs - 1) * 100:+0.0;-0.0} %"));
            double onCpu = Median(hostCpu), offCpu = Median(plainCpu);
            log.Notice(string.Create(CultureInfo.InvariantCulture,
                $"bench: bloom processor time on {onCpu:0.00} ms/frame, off {offCpu:0.00} ms/frame, {onCpu - offCpu:+0.00;-0.00} ms (all threads)"));
        }
        log.Notice(string.Create(CultureInfo.InvariantCulture,
            $"bench: render scale {held * 100:0} % held in the rounds above ({(setting == 0 ? "the setting is AUTO" : "the setting")}), the world drawn at {world.WorldWidth}x{world.WorldHeight}"));
        if (autoRound.Frames > 0)
            log.Notice(string.Create(CultureInfo.InvariantCulture,
                $"bench: render scale AUTO over {autoRound.Frames} frames: {autoRound.First} % at the start, {autoRound.Last} % at the end, {autoRound.Lowest} % at the lowest, frame median {autoRound.MedianMs:0.00} ms, p95 {autoRound.P95Ms:0.00} ms, processor time median {autoRound.CpuMs:0.00} ms"));
        log.Notice(string.Create(CultureInfo.InvariantCulture,
            $"bench: host allocated {(double)(allocated - engineAllocated) / Math.Max(1, hostFrames):0.0} B/frame besides the engine's {(double)engineAllocated / Math.Max(1, hostFrames):0.0} B/frame ({allocatingFrames} of {hostFrames} frames allocated at all), {GC.CollectionCount(0) - gcBefore} gen-0 collections"));
        return host.Finish();
    }

    /// <summary>What AUTO did over a run of frames.</summary>
    private readonly record struct AutoResult(int Frames, int First, int Last, int Lowest, double MedianMs, double P95Ms, double CpuMs);

    /// <summary>Frames with the scale left to AUTO, from full scale: where it goes and what the frames take.</summary>
    private static AutoResult AutoRound(WindowHost host, int frames)
    {
        host.ScaleOverride = null;
        var wall = new double[frames];
        var cpu = new double[frames];
        var one = new Stopwatch();
        int first = host.Scale.Percent, lowest = first, n = 0;
        for (; n < frames && !Raylib.WindowShouldClose(); n++)
        {
            one.Restart();
            var c = Environment.CpuUsage.TotalTime;
            host.Frame();
            cpu[n] = (Environment.CpuUsage.TotalTime - c).TotalMilliseconds;
            wall[n] = one.Elapsed.TotalMilliseconds;
            lowest = Math.Min(lowest, host.Scale.Percent);
        }
        if (n == 0) return default;
        Array.Sort(wall, 0, n);
        Array.Sort(cpu, 0, n);
        return new AutoResult(n, first, host.Scale.Percent, lowest, Percentile(wall, n, 0.5), Percentile(wall, n, 0.95), Percentile(cpu, n, 0.5));
    }

    /// <summary>Every visible renderer's mesh parts and world matrices (in Raylib's layout); the triangle count.</summary>
    private static int Collect(Scene scene, MeshStore meshes, List<RMesh> parts, List<Matrix4x4> matrices)
    {
        parts.Clear();
        matrices.Clear();
        int triangles = 0;
        var renderers = scene.Registry.Of<MeshRenderer>();
        for (int i = 0; i < renderers.Count; i++)
        {
            if (!renderers[i].IsVisible) continue;
            var gpu = meshes.Get(renderers[i].mesh);
            if (gpu == null) continue;
            foreach (var p in gpu.Parts)
            {
                parts.Add(p);
                matrices.Add(Matrix4x4.Transpose(renderers[i].Transform.LocalToWorld));
                triangles += p.TriangleCount;
            }
        }
        return triangles;
    }

    /// <summary>The nearest-rank percentile of the first <paramref name="count"/> sorted values.</summary>
    public static double Percentile(double[] sorted, int count, double p)
    {
        if (count == 0) return double.NaN;
        int rank = (int)Math.Ceiling(p * count);
        return sorted[Math.Clamp(rank - 1, 0, count - 1)];
    }

    private static double Median(List<double> xs)
    {
        var a = xs.ToArray();
        Array.Sort(a);
        return a.Length % 2 == 1 ? a[a.Length / 2] : (a[a.Length / 2 - 1] + a[a.Length / 2]) * 0.5;
    }
}
