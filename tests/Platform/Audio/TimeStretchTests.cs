using Carrera.Platform.Audio;
using Carrera.Tests.Game.Music.Songs;

namespace Carrera.Tests.Platform.Audio;

/// <summary>The time-stretch keeps a tone's pitch and a click train's timing, block by block as the mixer calls it.</summary>
public sealed class TimeStretchTests
{
    private const int Out = AudioSystem.OutputSampleRate;

    /// <summary>Plays <paramref name="clip"/> at <paramref name="rate"/> from its start in blocks, as a source would, and gives the left channel.</summary>
    private static float[] Stretch(AudioClip clip, double rate, int block = 735, double seconds = -1)
    {
        if (seconds < 0) seconds = clip.length / rate;
        int total = (int)(seconds * Out);
        var left = new float[total];
        var mix = new float[block * 2];
        var ts = new TimeStretch();
        double step = clip.frequency / (double)Out;
        for (int at = 0; at < total; at += block)
        {
            int n = Math.Min(block, total - at);
            Array.Clear(mix);
            ts.Render(clip, at * step * rate, rate, 1f, false, mix, n, Out);
            for (int i = 0; i < n; i++) left[at + i] = mix[2 * i];
        }
        return left;
    }

    /// <summary>The frequency from the rising zero crossings between two points, each found between its samples.</summary>
    private static double Frequency(float[] x, int from, int to)
    {
        double first = -1, last = -1;
        int crossings = 0;
        for (int i = from + 1; i < to; i++)
        {
            if (x[i - 1] < 0 && x[i] >= 0)
            {
                double t = i - 1 + x[i - 1] / (x[i - 1] - x[i]);
                if (first < 0) first = t;
                else crossings++;
                last = t;
            }
        }
        return crossings * (double)Out / (last - first);
    }

    private static double Rms(float[] x, int from, int to)
    {
        double s = 0;
        for (int i = from; i < to; i++) s += x[i] * (double)x[i];
        return Math.Sqrt(s / (to - from));
    }

    [Theory]
    [InlineData(0.25, 44100)]
    [InlineData(0.5, 44100)]
    [InlineData(0.75, 44100)]
    [InlineData(0.95, 44100)]
    [InlineData(1.0, 44100)]
    [InlineData(1.05, 44100)]
    [InlineData(1.25, 44100)]
    [InlineData(1.5, 44100)]
    [InlineData(0.55, 48000)]
    [InlineData(1.35, 22050)]
    public void A_440_Hz_tone_stays_within_1_Hz_at_its_level_at_every_rate(double rate, int clipRate)
    {
        var clip = AudioKit.Sine(440f, 3f, clipRate, 0.5f);
        var y = Stretch(clip, rate);
        // the middle, clear of the ends; in stretches of a quarter second, so a drift anywhere shows
        int from = Out / 2, to = y.Length - Out / 2;
        for (int s = from; s + Out / 4 <= to; s += Out / 4)
        {
            Assert.InRange(Frequency(y, s, s + Out / 4), 439.0, 441.0);
            // no dip where the frames meet: a steady tone comes out at its level
            Assert.InRange(Rms(y, s, s + Out / 4), 0.5 / Math.Sqrt(2) * 0.95, 0.5 / Math.Sqrt(2) * 1.05);
        }
        Assert.InRange(Frequency(y, from, to), 439.0, 441.0);
    }

    /// <summary>Short bursts every quarter second; gives the input clip and the click times in seconds.</summary>
    private static (AudioClip Clip, double[] Times) ClickTrain(double seconds, double every)
    {
        int n = (int)(seconds * Out);
        var s = new float[n];
        var times = new List<double>();
        for (double t = 0.3; t < seconds - 0.3; t += every)
        {
            int at = (int)Math.Round(t * Out);
            for (int i = 0; i < 88; i++) s[at + i] = (float)(0.8 * Math.Exp(-i / 20.0) * Math.Sin(2 * Math.PI * 3000 * i / Out));
            times.Add(at / (double)Out);
        }
        return (new AudioClip("clics", s, 1, Out), times.ToArray());
    }

    [Theory]
    [InlineData(0.5)]
    [InlineData(0.8)]
    [InlineData(1.0)]
    [InlineData(1.5)]
    public void A_click_train_keeps_its_clicks_each_on_its_stretched_time_and_the_whole_its_stretched_length(double rate)
    {
        var (clip, times) = ClickTrain(4.0, 0.25);
        var y = Stretch(clip, rate, seconds: clip.length / rate + 0.2);
        // onsets: the first sample over a threshold with none over it in the 60 ms before (a WSOLA splice may
        // smear a click over a few milliseconds, but never echo it further off)
        var found = new List<double>();
        int lastLoud = -Out;
        for (int i = 0; i < y.Length; i++)
        {
            if (Math.Abs(y[i]) <= 0.2) continue;
            if (i - lastLoud > Out * 60 / 1000) found.Add(i / (double)Out);
            lastLoud = i;
        }
        Assert.Equal(times.Length, found.Count);
        for (int k = 0; k < times.Length; k++)
            Assert.InRange(found[k] - times[k] / rate, -0.012, 0.012);
        // the input's end is heard at its stretched time: silence from there on
        int end = (int)(clip.length / rate * Out);
        Assert.True(Rms(y, end + TimeStretch.FrameLength, y.Length) < 1e-6);
    }

    [Fact]
    public void A_streamed_song_is_stretched_to_the_same_sound_as_a_decoded_one_and_is_never_decoded_whole()
    {
        // 12 s: far longer than the blocks a stream decodes at a time, so the stretch crosses many of them.
        var path = Path.Combine(Path.GetTempPath(), "carrera-stretch-" + Guid.NewGuid().ToString("N") + ".wav");
        try
        {
            SongSignals.WriteWav(path, SongSignals.Bursts(12f, SongSignals.Regular(0.25f, 0.5f, 11.5f)));
            var whole = AudioFileDecoder.Decode(new MemoryStream(File.ReadAllBytes(path)), ".wav", "whole");
            var streamed = AudioFileDecoder.OpenStreamed(path);
            var a = Stretch(whole, 0.75, seconds: 14);
            var b = Stretch(streamed, 0.75, seconds: 14);
            Assert.Equal(a, b);
            Assert.False(streamed.DecodedWhole);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void The_blocks_the_mixer_asks_for_do_not_change_what_comes_out()
    {
        var clip = AudioKit.Sine(330f, 1.5f, 44100, 0.5f);
        var a = Stretch(clip, 0.65, block: 735);
        var b = Stretch(clip, 0.65, block: 97);
        Assert.Equal(a.Length, b.Length);
        for (int i = 0; i < a.Length; i++) Assert.Equal(a[i], b[i], 5);
    }

    [Fact]
    public void A_source_at_half_rate_moves_at_half_speed_and_sounds_the_tone_at_its_pitch()
    {
        var (h, src) = AudioKit.Scene(AudioKit.Sine(440f, 4f, 44100, 0.5f));
        using var _ = h;
        h.Engine.Audio.AttachOutput();
        src.playbackRate = 0.5;
        src.Play();
        var heard = new List<float>();
        var buf = new float[8192];
        for (int f = 0; f < 60; f++)
        {
            h.Step();
            int n = h.Engine.Audio.ReadMixed(buf);
            for (int i = 0; i < n; i++) heard.Add(buf[2 * i]);
        }
        Assert.Equal(0.5, src.PlayPosition, 2);
        var y = heard.ToArray();
        Assert.InRange(Frequency(y, Out / 10, y.Length), 439.0, 441.0);
        // the heard position takes the output's latency off in the clip's time: half as much at half rate
        h.Engine.Audio.ReportOutputLatency(0.1);
        Assert.Equal(src.PlayPosition - 0.05, h.Engine.Audio.HeardPosition(src), 6);
    }
}
