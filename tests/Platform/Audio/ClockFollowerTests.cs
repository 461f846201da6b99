using Carrera.Platform.Audio;

namespace Carrera.Tests.Platform.Audio;

/// <summary>The song clock's follower, fed a simulated device: one that drifts, stalls, jumps and steps.</summary>
public class ClockFollowerTests
{
    private const double Frame = 1 / 60.0;

    /// <summary>
    /// Plays <paramref name="frames"/> frames: the song moves by the frame time, the device says
    /// <paramref name="device"/>(frame, song). Checks every step against the frame clock and returns the clock's positions.
    /// </summary>
    private static double[] Run(int frames, Func<int, double, double> device, double frameTime = Frame)
    {
        var f = new ClockFollower();
        var now = new double[frames];
        double song = 0;
        for (int i = 0; i < frames; i++)
        {
            now[i] = f.Follow(song, device(i, song), frameTime);
            if (i > 0)
            {
                Assert.True(now[i] >= now[i - 1], $"frame {i}: backwards from {now[i - 1]} to {now[i]}");
                Assert.True(Math.Abs(now[i] - now[i - 1] - frameTime) <= ClockFollower.MaxStep + 1e-12, $"frame {i}: a step of {now[i] - now[i - 1]}");
            }
            song += frameTime;
        }
        Assert.Equal(0, f.Resyncs);
        return now;
    }

    [Theory]
    [InlineData(100e-6)]    // a device a little fast
    [InlineData(-100e-6)]   // a little slow
    [InlineData(-3e-3)]     // a badly slow one
    public void A_drifting_device_is_followed_to_within_a_frames_step_over_a_long_song(double drift)
    {
        // 100 s at 60 fps; the device starts 60 ms behind (the latency) and runs at its own rate.
        var now = Run(6000, (_, song) => song * (1 + drift) - 0.060);
        double end = 5999 * Frame;
        Assert.Equal(end * (1 + drift) - 0.060, now[^1], 3);
    }

    [Fact]
    public void A_device_that_reports_in_whole_buffers_is_smoothed()
    {
        // It reports in 1024-frame steps (23 ms), more than a frame apart: the clock takes the mean line.
        const double step = 1024 / 44100.0;
        var now = Run(3000, (_, song) => Math.Floor((song - 0.05) / step) * step);
        double mean = (2999 * Frame - 0.05) - step / 2;
        Assert.InRange(now[^1], mean - step / 2 - 0.002, mean + step / 2 + 0.002);
    }

    [Fact]
    public void A_stalled_device_slows_the_clock_by_at_most_a_step_a_frame_and_it_catches_up_after()
    {
        // The device stops for 100 ms (six frames) and then goes on where it would have been.
        var now = Run(600, (i, song) => i is >= 300 and < 306 ? 300 * Frame - 0.05 : song - 0.05);
        Assert.Equal(599 * Frame - 0.05, now[^1], 6);
        Assert.InRange(now[305] - now[299], 6 * Frame - 6 * ClockFollower.MaxStep - 1e-9, 6 * Frame);
    }

    [Fact]
    public void A_small_jump_of_the_device_is_taken_in_steps_and_a_large_one_or_a_song_moved_at_once()
    {
        var f = new ClockFollower();
        double song = 0;
        for (int i = 0; i < 60; i++, song += Frame) f.Follow(song, song, Frame);
        // 20 ms ahead at once (a device that dropped a stretch): at most a step a frame.
        double before = f.Now;
        f.Follow(song, song + 0.020, Frame);
        Assert.Equal(before + Frame + ClockFollower.MaxStep, f.Now, 9);
        for (int i = 0; i < 30; i++) { song += Frame; f.Follow(song, song + 0.020, Frame); }
        Assert.Equal(song + 0.020, f.Now, 9);
        Assert.Equal(0, f.Resyncs);

        // Half a second off: the device was lost and found again, the clock takes it.
        song += Frame;
        f.Follow(song, song + 0.5, Frame);
        Assert.Equal(song + 0.5, f.Now, 9);
        // The song itself moved back (restarted): the clock goes with it, not in steps.
        f.Follow(0.1, 0.05, Frame);
        Assert.Equal(0.05, f.Now, 9);
        Assert.Equal(2, f.Resyncs);

        // Reset: the next position is taken as it is; nonsense positions leave the clock where it is.
        f.Reset();
        Assert.False(f.Started);
        Assert.Equal(7.0, f.Follow(7.0, 7.0, Frame));
        Assert.Equal(7.0, f.Follow(double.NaN, 8.0, Frame));
    }

    [Fact]
    public void Frames_of_uneven_length_move_the_clock_by_their_own_time()
    {
        var random = new Random(4);
        var f = new ClockFollower();
        double song = 0, last = 0;
        for (int i = 0; i < 2000; i++)
        {
            double dt = 0.005 + random.NextDouble() * 0.05;
            song += dt;
            double now = f.Follow(song, song - 0.07, dt);
            if (i > 0) Assert.InRange(now - last, dt - ClockFollower.MaxStep - 1e-12, dt + ClockFollower.MaxStep + 1e-12);
            last = now;
        }
        Assert.Equal(song - 0.07, last, 6);
    }
}
