using Carrera.Game.Autoplay;
using Carrera.Game.Ball;
using Carrera.Game.Common;
using Carrera.Game.Scenes;
using Carrera.Game.Score;
using Carrera.Game.Track;

namespace Carrera.Bench;

/// <summary>
/// For the allocation check: the lane runner's frames that place a row, once warm. The bot rides the hard
/// difficulty without lapses until every copy of every row has been used twice and the hot methods have settled,
/// then the bytes of each engine frame that placed a row during a run are summed. A frame that also filed a pickup
/// (the balance is stored at once, a file written) or that started a run (its labels) is shown apart, not counted.
/// </summary>
public static class PortadaRows
{
    private const float Dt = 1f / 60f;

    public static long RowBytes(int frames = 20000)
    {
        string data = BenchEngine.NewDataFolder("rows-check");
        try
        {
            var engine = BenchEngine.Game(data, seed: 3);
            engine.LoadSceneNow(GameScenes.Default);
            var scene = engine.Scene;
            var pilot = new AutoPilot("dificil", 2) { LapseChance = 0 };
            var follower = scene.FindComponent<Seguidor>()!;
            var bono = scene.FindComponent<BonoContador>()!;
            var gen = scene.FindComponent<GeneradorObj>()!;
            var pools = gen.pools.Concat(gen.bonusPools).OfType<CopyPool>().ToArray();
            if (pools.Length == 0) throw new InvalidOperationException("the generator has no pools");

            int warm = 0;
            while (warm < 20000 || pools.Any(p => p.Reused < 2 * p.Made))
            {
                pilot.Feed(engine);
                engine.Frame(Dt);
                if (++warm > 200000) throw new InvalidOperationException("the rows' copies were never all used twice");
                if (warm == 10000) Thread.Sleep(300);
            }

            long bytes = 0, rows = 0, copies = 0, made = 0, pickups = 0, starts = 0, apart = 0;
            int allocating = 0;
            for (int i = 0; i < frames; i++)
            {
                pilot.Feed(engine);
                bool riding = follower.active;
                int balance = bono.Add(0);
                long fresh = scene.InstantiateCount, taken = scene.InstantiateCount + scene.ReviveCount;
                long before = GC.GetAllocatedBytesForCurrentThread();
                engine.Frame(Dt);
                long spent = GC.GetAllocatedBytesForCurrentThread() - before;
                long placed = scene.InstantiateCount + scene.ReviveCount - taken;
                if (placed == 0) continue;
                made += scene.InstantiateCount - fresh;
                bool pickup = bono.Add(0) != balance;
                if (!riding || pickup)
                {
                    if (pickup) pickups++;
                    else starts++;
                    apart += spent;
                    continue;
                }
                rows++;
                copies += placed;
                bytes += spent;
                if (spent > 0 && ++allocating <= 5) Console.WriteLine($"  a frame that placed {placed} copies allocated {spent} B");
            }
            Console.WriteLine($"lane runner, the frames that placed a row once warm ({warm} frames to warm up): {rows} rows, {copies} copies ({made} made new), "
                + $"{bytes / (double)Math.Max(1, rows):0.##} B/row, {allocating} frames allocate; apart: {pickups} that also filed a pickup and {starts} that started a run, {apart} B; "
                + string.Join(", ", pools.Select(p => $"{p.template?.Name} {p.Made} made, {p.Reused} reused")));
            return bytes;
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }
}
