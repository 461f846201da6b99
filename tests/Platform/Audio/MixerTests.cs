/*
 * Steps a game harness by fixed times and reads back the interleaved stereo that the audio system
 * mixed. The usual order is attach an output, play, step, then drain, because sound stepped before
 * an output is attached is never buffered. Draining after a step also keeps one stretch's samples
 * out of the next one's checks.
 */
using Carrera.Platform.Audio;

namespace Carrera.Tests.Platform.Audio;

public class MixerTests
{
    /// <summary>
    /// Empties the mix buffer. ReadMixed counts frames of two floats, so n * 2 values of buf are
    /// valid after a call, and a count of 0 ends the loop.
    /// </summary>
    private static float[] Drain(AudioSystem audio)
    {
        var all = new List<float>();
        var buf = new float[4096];
        int n;
        while ((n = audio.ReadMixed(buf)) > 0) all.AddRange(buf.AsSpan(0, n * 2).ToArray());
        return all.ToArray();
    }

    [Fact]
    public void A_mono_clip_at_the_output_rate_reaches_both_sides_scaled_by_volume()
    {
        var clip = AudioKit.Sine(441, 0.2f, AudioSystem.OutputSampleRate, 0.9f);
        var (h, src) = AudioKit.Scene(clip);
        using var _ = h;
        h.Engine.Audio.AttachOutput();
        src.volume = 0.5f;
        src.Play();
        h.Step(6, 0.01f);
        var mix = Drain(h.Engine.Audio);
        // As a double, 0.01f is a little under 0.01, so six steps come to 2645.9999 frames, which
        // the cast cuts to 2645, not 2646.
        Assert.Equal((int)(6 * (double)0.01f * AudioSystem.OutputSampleRate), mix.Length / 2); // some 441 frames each
        for (int i = 0; i < mix.Length / 2; i++)
        {
            Assert.Equal(clip.Samples[i] * 0.5f, mix[2 * i], 6);
            Assert.Equal(clip.Samples[i] * 0.5f, mix[2 * i + 1], 6);
        }
    }

    [Fact]
    public void Sources_add_up_and_the_sum_is_clamped_and_a_half_rate_clip_is_stretched()
    {
        AudioSource? a = null, b = null, slow = null;
        using var h = new GameHarness(builder: scene =>
        {
            a = scene.CreateObject("a").AddComponent<AudioSource>();
            b = scene.CreateObject("b").AddComponent<AudioSource>();
            slow = scene.CreateObject("slow").AddComponent<AudioSource>();
        });
        h.Engine.Audio.AttachOutput();
        a!.clip = AudioKit.Constant(0.3f, 44100, 2);
        b!.clip = AudioKit.Constant(0.4f, 44100);
        a.Play();
        b.Play();
        h.Step(1, 0.01f);
        var mix = Drain(h.Engine.Audio);
        Assert.All(mix, v => Assert.Equal(0.7f, v, 6));

        // a still plays at 0.3, so with b at 0.9 the sum is 1.2 and must come out as 1.
        b.volume = 1f;
        b.clip = AudioKit.Constant(0.9f, 44100);
        b.Play();
        h.Step(1, 0.01f);
        var clamped = Drain(h.Engine.Audio);
        // b starts where the clock is, up to one output frame into the stretch; from there on the sum is clamped.
        for (int i = 2; i < clamped.Length; i++) Assert.Equal(1f, clamped[i]);

        a.Stop();
        b.Stop();
        // 0.1 s at 22.05 kHz plays for 0.1 s at the output rate too.
        slow!.clip = AudioKit.Constant(0.25f, 2205, 1, 22050);
        slow.Play();
        h.Step(1, 0.1f);
        Assert.False(slow.isPlaying);
        var stretched = Drain(h.Engine.Audio);
        int sounding = 0;
        foreach (var v in stretched)
        {
            if (v == 0f) continue;
            Assert.Equal(0.25f, v, 6);
            sounding++;
        }
        // 2205 frames at half the output rate stretch to 4410; sounding counts both sides, hence
        // the halving.
        Assert.InRange(sounding / 2, 4409, 4411);
    }

    [Fact]
    public void Nothing_is_mixed_without_an_output_and_a_slow_output_loses_the_oldest_audio()
    {
        // Four seconds of clip outlast the two seconds stepped below, so the source never ends.
        var (h, src) = AudioKit.Scene(AudioKit.Constant(0.5f, 44100 * 4));
        using var _ = h;
        src.Play();
        h.Step(10, 0.1f);
        Assert.Equal(0, h.Engine.Audio.BufferedFrames);
        Assert.Equal(1f, src.time, 3); // the position moves all the same

        h.Engine.Audio.AttachOutput();
        h.Step(10, 0.1f); // one second, never drained
        Assert.True(h.Engine.Audio.BufferedFrames <= 32768);
        // Ten steps make 44100 frames and at most 32768 stay, so at least 11332 are counted as
        // dropped.
        Assert.Equal(44100 - h.Engine.Audio.BufferedFrames, h.Engine.Audio.DroppedFrames);
        Assert.Equal(2f, src.time, 3);
    }
}
