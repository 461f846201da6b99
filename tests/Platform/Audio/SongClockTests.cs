using Carrera.Game.MusicMode;

namespace Carrera.Tests.Platform.Audio;

/// <summary>The song clock: play position from the sample counter, less the output's latency, plus the player's offset.</summary>
public sealed class SongClockTests
{
    [Theory]
    [InlineData(60, 0.0, 0)]
    [InlineData(60, 0.085, 0)]
    [InlineData(125, 0.085, 20)]
    [InlineData(125, 0.120, -35)]
    public void The_heard_position_is_the_play_position_less_the_latency_plus_the_offset(int frames, double latency, int offsetMs)
    {
        var (h, src) = AudioKit.Scene(AudioKit.Constant(0f, 44100 * 10));
        using var _ = h;
        var audio = h.Engine.Audio;
        audio.AttachOutput();
        audio.ReportOutputLatency(latency);
        src.Play();
        h.Step(frames);
        // The mixer counts the frames' own (single-precision) times, in samples: no rounding adds up.
        double play = frames * (double)GameHarness.FrameTime;
        Assert.Equal(play, src.PlayPosition, 9);
        Assert.Equal(play - latency, audio.HeardPosition(src), 9);
        var clock = new SongClock(audio, offsetMs) { Source = src };
        Assert.Equal(play - latency + offsetMs / 1000.0, clock.Now, 9);
        Assert.Equal(latency - offsetMs / 1000.0, clock.Lead, 9);
        audio.DetachOutput();
    }

    [Fact]
    public void A_set_sample_count_reads_back_exactly_and_without_an_output_there_is_no_latency()
    {
        var (h, src) = AudioKit.Scene(AudioKit.Constant(0f, 44100 * 10));
        using var _ = h;
        src.timeSamples = 22050 + 7;
        Assert.Equal((22050 + 7) / 44100.0, src.PlayPosition, 12);
        var audio = h.Engine.Audio;
        audio.ReportOutputLatency(0.1); // told, but no output listens: headless hears the mix as it is made
        Assert.Equal(0.0, audio.OutputLatency);
        audio.AttachOutput();
        Assert.Equal(0.1, audio.OutputLatency);
        audio.ReportOutputLatency(double.NaN);
        Assert.Equal(0.0, audio.OutputLatency);
        audio.ReportOutputLatency(-1);
        Assert.Equal(0.0, audio.OutputLatency);
        audio.DetachOutput();
    }
}
