using Carrera.Platform;

namespace Carrera.Bench;

/// <summary>
/// `dotnet run -c Release --project bench -- alloc`: bytes allocated per warm frame, measured over many frames
/// (a quick check that needs no benchmark run).
/// </summary>
public static class FrameAllocations
{
    public static void Run()
    {
        Measure("engine frame (200 behaviours, 100 moving volumes)", EngineFrameBench.Build);
        Measure("for scale, 200 behaviours and no volumes", s => { for (int i = 0; i < 200; i++) s.CreateObject("b").AddComponent<EngineFrameBench.Spinner>(); });
        Measure("for scale, an empty scene", s => { });
    }

    private static void Measure(string what, Action<Scene> build)
    {
        var engine = new Engine(new EngineOptions { Prefs = new PersistentStore(), Paths = new AppPaths("assets", Path.GetTempPath()) });
        engine.LoadSceneNow("bench", build);
        for (int i = 0; i < 20000; i++) engine.Frame(1f / 60f);
        Thread.Sleep(300);
        for (int i = 0; i < 20000; i++) engine.Frame(1f / 60f);
        const int frames = 20000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) engine.Frame(1f / 60f);
        sw.Stop();
        long after = GC.GetAllocatedBytesForCurrentThread();
        Console.WriteLine($"{what}: {sw.Elapsed.TotalMilliseconds * 1000 / frames:0.00} µs/frame, {(after - before) / (double)frames:0.##} B/frame");
    }
}
