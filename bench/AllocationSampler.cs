/*
 * Plays the game's default scene with an autopilot at a fixed 1/60 s step while an event listener
 * tallies runtime allocation ticks by type name. The first 3,600 frames run with the tally off, so
 * loading and first-time work stay out of the figures; the flag then goes up for the measured
 * frames and down before the 25 largest counts are printed. A count is a number of ticks, not of
 * objects or bytes.
 */
using System.Diagnostics.Tracing;
using Carrera.Game.Autoplay;
using Carrera.Game.Scenes;

namespace Carrera.Bench;

/// <summary>
/// `dotnet run -c Release --project bench -- who-allocates [minutes]`: autoplays the title scene and tallies the
/// runtime's allocation samples (one about every 100 KB) by type, to find what the frame path allocates.
/// </summary>
public static class AllocationSampler
{
    private sealed class Listener : EventListener
    {
        public readonly Dictionary<string, int> Counts = new();
        public bool On;

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (!On || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick")) return;
            int i = e.PayloadNames?.IndexOf("TypeName") ?? -1;
            var name = i >= 0 ? e.Payload?[i] as string ?? "?" : "?";
            // Ticks can arrive on whichever thread allocated, so the tally is updated under a
            // lock; a tick without a type name counts under "?".
            lock (Counts) Counts[name] = Counts.GetValueOrDefault(name) + 1;
        }
    }

    public static void Run(string[] args)
    {
        double minutes = args.Length > 1 ? double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 5;
        var data = BenchEngine.NewDataFolder("alloc");
        using var listener = new Listener();
        var engine = BenchEngine.Game(data, seed: 5);
        engine.LoadSceneNow(GameScenes.Default);
        var pilot = new AutoPilot("normal", 3);
        for (int f = 0; f < 3600; f++) { pilot.Feed(engine); engine.Frame(1f / 60f); }
        listener.On = true;
        // Minutes are game time: 5 give 18,000 frames, run as fast as the machine allows.
        long frames = (long)(minutes * 3600);
        for (long f = 0; f < frames; f++) { pilot.Feed(engine); engine.Frame(1f / 60f); }
        listener.On = false;
        foreach (var kv in listener.Counts.OrderByDescending(k => k.Value).Take(25))
            Console.WriteLine($"{kv.Value,6}  {kv.Key}");
        Directory.Delete(data, true);
    }
}
