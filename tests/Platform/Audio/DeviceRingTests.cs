using Carrera.Platform.Audio;

namespace Carrera.Tests.Platform.Audio;

/// <summary>
/// The ring between the mixer and a simulated sound device: the game writes a frame's mix 60 times a second by the
/// frame clock, the device takes 512-frame blocks by its own clock, which runs off the frame clock's by a few
/// hundred parts in a million as real ones do. What is written is a slow sine, so any frame dropped, doubled or
/// read from the wrong place shows as a kink in what the device played.
/// </summary>
public class DeviceRingTests
{
    private const int Rate = 44100;
    private const int Block = 512;
    private const int Start = 6144;
    private const double Held = 1764;               // what the device holds beyond what it took (40 ms)

    private static float Signal(long frame) => (float)Math.Sin(2 * Math.PI * frame / 4410.0);

    private sealed class Sim
    {
        public readonly DeviceRing Ring = new(16384, Start, Rate, 2);
        private readonly float[] _block = new float[Block * 2];
        private readonly double _deviceRate;
        private long _frame, _blocks;
        private float _p1, _p2;
        private int _played;
        public double Now;
        public float MaxKink;
        public readonly List<long> Gaps = new();

        public Sim(double deviceOffPpm) => _deviceRate = Rate * (1 + deviceOffPpm * 1e-6);

        /// <summary>Runs to <paramref name="until"/> seconds; the writer writes nothing while <paramref name="stalled"/> says so.</summary>
        public void Run(double until, Func<double, bool>? stalled = null)
        {
            while (true)
            {
                double write = _frame / 60.0, read = 0.01 + _blocks * Block / _deviceRate;
                double next = Math.Min(write, read);
                if (next > until) break;
                Now = next;
                if (write <= read)
                {
                    if (stalled == null || !stalled(Now)) Write((_frame + 1) * Rate / 60 - Ring.Written);
                    _frame++;
                }
                else
                {
                    Ring.Fill(_block, Block, Now);
                    Listen();
                    _blocks++;
                }
            }
        }

        private void Write(long frames)
        {
            while (frames > 0)
            {
                var span = Ring.WriteSpan();
                int n = (int)Math.Min(frames, span.Length / 2);
                Assert.True(n > 0, "the ring is full");
                long at = Ring.Written;
                for (int i = 0; i < n; i++) span[2 * i] = span[2 * i + 1] = Signal(at + i);
                Ring.Commit(n);
                frames -= n;
            }
        }

        private void Listen()
        {
            Span<long> gaps = stackalloc long[16];
            int g = Ring.TakeGaps(gaps);
            for (int i = 0; i < g; i++) Gaps.Add(gaps[i]);
            for (int i = 0; i < Block; i++, _played++)
            {
                float v = _block[2 * i];
                Assert.Equal(v, _block[2 * i + 1]);
                // Silence and the step into and out of it are the gap's, not a kink.
                if (_played > 2 && v != 0f && _p1 != 0f && _p2 != 0f) MaxKink = Math.Max(MaxKink, Math.Abs(v - 2 * _p1 + _p2));
                _p2 = _p1;
                _p1 = v;
            }
        }

        public double Heard => Ring.Heard(Now, Held);
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(150.0)]     // a sound card a little fast
    [InlineData(-150.0)]    // a little slow
    [InlineData(700.0)]     // a sound server that rounds its blocks down (a null sink under a 5 ms recorder)
    [InlineData(-1500.0)]   // far off, near the most it is steered
    public void A_device_off_the_frame_clock_plays_the_song_at_the_frame_clocks_pace_without_a_gap(double ppm)
    {
        var sim = new Sim(ppm);
        sim.Run(5.0);
        double settled = sim.Ring.Waiting;
        double least = double.MaxValue, most = 0, heardAt100 = 0;
        for (double t = 5.5; t <= 600.0; t += 0.5)
        {
            sim.Run(t);
            least = Math.Min(least, sim.Ring.Waiting);
            most = Math.Max(most, sim.Ring.Waiting);
            if (t == 100.0) heardAt100 = sim.Heard;
        }
        // Unsteered, 700 ppm would have taken 420 ms from the wait in ten minutes: an underrun long before.
        Assert.Empty(sim.Gaps);
        // The wait is held where it settled, off by what the loop needs to steer by (ppm over its reach).
        double bound = Math.Abs(ppm) * 1e-6 * DeviceRing.SteerSeconds + 0.005;
        Assert.InRange((least - settled) / Rate, -bound, bound);
        Assert.InRange((most - settled) / Rate, -bound, bound);
        // A device frame reads as much of the ring as makes the writer's pace (within the wait's ripple).
        Assert.InRange(sim.Ring.Step * (1 + ppm * 1e-6), 1 - 5e-5, 1 + 5e-5);
        // Once the loop has settled, what is heard moves by the frame clock: within a millisecond over eight minutes
        // (a block of reading is 11 ms).
        Assert.InRange((sim.Heard - heardAt100) / Rate - (sim.Now - 100.0), -0.001 - (double)Block / Rate, 0.001 + (double)Block / Rate);
        Assert.InRange(sim.MaxKink, 0f, 1e-4f);
    }

    [Fact]
    public void A_writer_that_stalls_past_the_wait_leaves_one_gap_of_silence_and_the_song_skips_it_to_keep_its_time()
    {
        var sim = new Sim(0);
        sim.Run(5.0);
        double heard = sim.Heard, wait = sim.Ring.Waiting / Rate, at = sim.Now;
        // 300 ms without a frame, then the frame clock's backlog at once (one long frame's mix).
        sim.Run(20.0, now => now is > 10.0 and < 10.3);
        long gap = Assert.Single(sim.Gaps);
        // The gap is the stall less the wait that was in the ring, to within a block either way.
        Assert.InRange(gap / (double)Rate, 0.3 - wait - 2.0 * Block / Rate, 0.3 - wait + 2.0 * Block / Rate);
        // The silence stood for the mix skipped after it: what is heard is where it would have been.
        Assert.InRange((sim.Heard - heard) / Rate - (sim.Now - at), -2.0 * Block / Rate, 2.0 * Block / Rate);
        Assert.InRange(sim.MaxKink, 0f, 1e-4f);
    }

    [Fact]
    public void A_server_that_wakes_the_device_on_a_grid_of_its_own_is_heard_where_it_plays_not_where_it_was_last_fed()
    {
        // A sound server as measured here: it plays steadily (200 ppm fast), and when it holds 20 ms or less it asks
        // for a 60 ms block, which the device gives at its next wake-up, on a 25 ms grid; so it holds between 55 and
        // 80 ms after a block, wandering with the grid. The ring is told it holds at most 80 ms.
        const double rate = Rate * (1 + 200e-6), held = 0.080 * Rate;
        const int period = 2647;
        var ring = new DeviceRing(16384, Start, Rate, 2);
        var dest = new float[Block * 2];
        var calls = new List<(long Server, double Ring)>();
        long fed = 0, written = 0;
        double worst = 0, oldWorst = 0;
        for (int tick = 0; tick < 60 * 40; tick++)
        {
            double now = tick * 0.025;
            for (long due = (long)(now * Rate) + 1; written < due;)
            {
                var span = ring.WriteSpan();
                int n = (int)Math.Min(due - written, span.Length / 2);
                span[..(2 * n)].Clear();
                ring.Commit(n);
                written += n;
            }
            double played = now * rate;
            if (fed - played <= 0.020 * Rate)
            {
                for (int left = period; left > 0; left -= Block)
                {
                    int n = Math.Min(Block, left);
                    if (ring.Started) calls.Add((fed, ring.Consumed));
                    ring.Fill(dest, n, now);
                    fed += n;
                }
            }
            if (now < 5 || calls.Count == 0) continue;
            // Where the server is, in the ring: the block it plays from, and how far into it.
            for (double at = now; at < now + 0.025; at += 0.005)
            {
                double server = at * rate;
                int k = calls.FindLastIndex(c => c.Server <= server);
                if (k < 0) continue;
                double truth = calls[k].Ring + (server - calls[k].Server) * ring.Step;
                worst = Math.Max(worst, Math.Abs(ring.Heard(at, held) - truth));
                // What the latest block alone says (the device at its last feed holding all it may).
                oldWorst = Math.Max(oldWorst, Math.Abs(Math.Min(calls[^1].Ring + Block - held + (at - now) * Rate, calls[^1].Ring + Block) - truth));
            }
        }
        // The envelope is off by what the grid's pattern of blocks leaves below 80 ms at best (5 ms at most).
        Assert.InRange(worst / Rate, 0, 0.0055);
        Assert.True(oldWorst / Rate > 0.015, $"the grid's wander was {oldWorst / Rate * 1000:0.0} ms: this server does not test the envelope");
    }

    [Fact]
    public void The_device_starts_with_the_newest_mix_and_until_then_hears_where_it_will_start()
    {
        var ring = new DeviceRing(16384, Start, Rate, 2);
        var dest = new float[Block * 2];
        // A long first frame: 10000 frames before the device first asks.
        var span = ring.WriteSpan();
        for (int i = 0; i < 10000; i++) span[2 * i] = span[2 * i + 1] = i;
        ring.Commit(10000);
        Assert.False(ring.Started);
        Assert.Equal(10000 - Start - Held, ring.Heard(0.0, Held));
        ring.Fill(dest, Block, 1.0);
        Assert.True(ring.Started);
        // The first frame it plays is the oldest of the newest Start frames, read on the samples themselves.
        Assert.Equal(10000 - Start, dest[0]);
        Assert.Equal(10000 - Start + Block - 1, dest[2 * (Block - 1)]);
        Assert.Equal(10000 - Start + Block - Held, ring.Heard(1.0, Held));
        // Heard moves on with the time since the device last read, never past what it read.
        Assert.Equal(10000 - Start + Block - Held + 441, ring.Heard(1.01, Held), 6);
        Assert.Equal(10000 - Start + Block, ring.Heard(2.0, Held));
    }
}
