using Carrera.Platform;
using Carrera.Platform.Ads;
using Carrera.Platform.Core;
using Carrera.Platform.UI;

namespace Carrera.Bench;

/// <summary>
/// `dotnet run -c Release --project bench -- alloc [--check]`: bytes allocated per warm frame, measured over many
/// frames (a quick check that needs no benchmark run). With --check it counts bytes only, on the engine frame,
/// and exits 1 if a warm frame allocated anything at all: CI runs it so an allocating frame path fails the build.
/// The check covers a whole song in the music scene too, the bot playing it, after a first song in the same engine
/// (from the song's third second: its first seconds take the streamed song's blocks), and the lane runner's frames
/// that place a row once its copies have all been used twice.
/// </summary>
public static class FrameAllocations
{
    public static int Run(string[] args)
    {
        bool check = Array.IndexOf(args, "--check") >= 0;
        if (check)
        {
            long bytes = Measure("engine frame (200 behaviours, 100 volumes in contact)", ContactScene.Builder(200), frames: 5000);
            bytes += Measure("200 behaviours and no volumes", SpinnersOnly, frames: 5000);
            bytes += Measure("a banner up", SpinnersOnly, frames: 5000, ads: AdsUp.Banner);
            bytes += Measure("a full-screen ad up, the world held", SpinnersOnly, frames: 5000, ads: AdsUp.FullScreen);
            bytes += EditorBench.FrameBytes(frames: 5000, scrolling: false);
            bytes += EditorBench.FrameBytes(frames: 5000, scrolling: true);
            bytes += Proof6Frames.SongBytes();
            bytes += PortadaRows.RowBytes();
            if (bytes == 0) { Console.WriteLine("alloc check: a warm engine frame allocates nothing"); return 0; }
            Console.WriteLine($"alloc check: FAILED, warm engine frames allocated {bytes} bytes");
            return 1;
        }
        Measure("engine frame (200 behaviours, 100 volumes in contact)", ContactScene.Builder(200), frames: 20000);
        Measure("for scale, 200 behaviours and no volumes", SpinnersOnly, frames: 20000);
        Measure("for scale, an empty scene", static s => { }, frames: 20000);
        Measure("200 behaviours and a banner up", SpinnersOnly, frames: 20000, ads: AdsUp.Banner);
        Measure("a full-screen ad up, the world held", SpinnersOnly, frames: 20000, ads: AdsUp.FullScreen);
        return 0;
    }

    private static void SpinnersOnly(Scene s)
    {
        for (int i = 0; i < 200; i++) s.CreateObject("b").AddComponent<ContactScene.Spinner>();
    }

    /// <summary>The bytes the measured frames allocated in all.</summary>
    private static long Measure(string what, Action<Scene> build, int frames, AdsUp ads = AdsUp.None)
    {
        var engine = BenchEngine.Bare(build);
        if (ads != AdsUp.None) PutUp(engine, ads);
        // Warm: every list at its working size, the hot methods compiled at their last tier.
        for (int i = 0; i < 20000; i++) engine.Frame(1f / 60f);
        Thread.Sleep(300);
        for (int i = 0; i < 20000; i++) engine.Frame(1f / 60f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) engine.Frame(1f / 60f);
        sw.Stop();
        long spent = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"{what}: {sw.Elapsed.TotalMilliseconds * 1000 / frames:0.00} µs/frame, {spent / (double)frames:0.##} B/frame");
        return spent;
    }

    private enum AdsUp { None, Banner, FullScreen }

    /// <summary>
    /// The ads stand-in with a banner loaded, or an interstitial shown that may already be closed (so no
    /// countdown label changes) and is never closed: what every frame costs while an ad stands on the screen.
    /// </summary>
    private static void PutUp(Engine engine, AdsUp ads)
    {
        var sdk = AdSdk.Install(engine, new AdSdkOptions { FillBanner = 1, FillInterstitial = 1, LoadSecondsMin = 0.1f, LoadSecondsMax = 0.1f, InterstitialCloseSeconds = 0f });
        sdk.HouseAds.Add(new HouseAd("Bench ball", "A look", ImageShape.Circle, Color.white));
        sdk.Initialize("bench");
        var banner = sdk.CreateBanner("banner", AdSize.Banner, AdPosition.Bottom);
        banner.LoadAd(sdk.NewRequest());
        if (ads != AdsUp.FullScreen) return;
        var ad = sdk.CreateInterstitial("interstitial");
        ad.LoadAd(sdk.NewRequest());
        for (int i = 0; i < 30; i++) engine.Frame(1f / 60f);
        ad.Show();
    }
}
