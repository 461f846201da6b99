/*
 * Checks a source's spectrum against values worked out independently from the clip's own samples.
 * Each test builds its own scene, plays a generated clip, steps the engine so that the play
 * position moves, and only then asks for the spectrum. What is analysed is the window of samples
 * ending at that position, so timeSamples is read with no step in between. The remaining cases
 * cover silence, a window only partly played, and refused array lengths.
 */
using Carrera.Platform.Audio;

namespace Carrera.Tests.Platform.Audio;

public class SpectrumTests
{
    private const int Rate = 44100;
    /// <summary>
    /// The window is twice the 512 bins asked for, and bin k stands at k * Rate / N: bin 40 is
    /// about 1722.7 Hz.
    /// </summary>
    private const int N = 1024;

    [Theory]
    [InlineData(40, 0.8f, 1f)]
    [InlineData(7, 1f, 0.5f)]
    [InlineData(300, 0.25f, 1f)]
    public void A_sine_peaks_at_its_bin_and_every_bin_agrees_with_a_direct_dft(int bin, float amplitude, float volume)
    {
        // A frequency exactly on a bin fits whole cycles into the window, which puts the peak on
        // that bin and not between two.
        var clip = AudioKit.Sine(bin * (float)Rate / N, 2f, Rate, amplitude);
        var (h, src) = AudioKit.Scene(clip);
        using var _ = h;
        src.volume = volume;
        src.Play();
        // The steps must carry the play position past N samples, or the reference below would
        // index before the clip's start, yet stop short of the clip's 2 s.
        h.Step(20);
        Assert.True(src.isPlaying);

        var spectrum = new float[512];
        src.GetSpectrumData(spectrum, 0, FFTWindow.Blackman);

        int peak = 0;
        for (int k = 1; k < 512; k++) if (spectrum[k] > spectrum[peak]) peak = k;
        Assert.Equal(bin, peak);

        // The reference: the 1024 samples that end at the play position, Blackman-windowed, transformed directly.
        int end = src.timeSamples;
        var x = new double[N];
        double windowSum = 0;
        for (int i = 0; i < N; i++)
        {
            double w = AudioKit.Blackman(i, N);
            // The sum over N is the window's mean, by which the last assertion scales the sine's
            // level.
            windowSum += w;
            x[i] = clip.Samples[end - N + i] * volume * w;
        }
        var reference = AudioKit.DirectDft(x, 512);
        for (int k = 0; k < 512; k++) Assert.True(Math.Abs(reference[k] - spectrum[k]) < 2e-6, $"bin {k}: {spectrum[k]} vs {reference[k]}");

        // The scaling: a sine centred on a bin reads its amplitude times the window's coherent gain.
        Assert.Equal(amplitude * volume * windowSum / N, spectrum[bin], 3);
    }

    public static TheoryData<string> SilentStates => new() { "no clip", "never played", "stopped", "paused", "muted", "volume 0", "channel 1 of a mono clip", "played out" };

    [Theory]
    [MemberData(nameof(SilentStates))]
    public void A_silent_source_gives_an_all_zero_spectrum(string state)
    {
        var (h, src) = AudioKit.Scene(state == "no clip" ? null : AudioKit.Sine(1000, 0.5f));
        using var _ = h;
        int channel = 0;
        // These two states need no case in the switch, since not calling Play, or having no clip,
        // is the state itself.
        if (state != "never played" && state != "no clip") src.Play();
        h.Step(10);
        switch (state)
        {
            case "stopped": src.Stop(); break;
            case "paused": src.Pause(); break;
            case "muted": src.mute = true; break;
            case "volume 0": src.volume = 0f; break;
            case "channel 1 of a mono clip": channel = 1; break;
            // The clip lasts 0.5 s, so another 0.6 s takes the source past its end.
            case "played out": h.Seconds(0.6f); Assert.False(src.isPlaying); break;
        }
        var spectrum = new float[512];
        // Filled with a non-zero value first, so a call that returns without writing the array
        // fails.
        Array.Fill(spectrum, 7f);
        src.GetSpectrumData(spectrum, channel, FFTWindow.Blackman);
        Assert.All(spectrum, v => Assert.Equal(0f, v));
    }

    [Fact]
    public void Before_a_full_window_has_played_the_missing_samples_count_as_silence()
    {
        var clip = AudioKit.Constant(0.5f, Rate);
        var (h, src) = AudioKit.Scene(clip);
        using var _ = h;
        src.Play();
        h.Step(1, 0.01f); // some 441 samples: less than half the window has played
        var spectrum = new float[512];
        src.GetSpectrumData(spectrum, 0, FFTWindow.Rectangular);
        int played = src.timeSamples;
        // The single-precision 0.01 lies just under a hundredth, so the product with 44100 may
        // truncate to 440.
        Assert.InRange(played, 440, 441);
        // With every weight 1, bin 0 is the plain mean: 441 samples of 0.5 among 1024 give about
        // 0.215.
        Assert.Equal(0.5 * played / N, spectrum[0], 5); // the mean of the window
    }

    /// <summary>
    /// 100 is within the range but no power of two; 16384 is a power of two but above the range.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(100)]
    [InlineData(16384)]
    public void Spectrum_lengths_other_than_powers_of_two_from_64_to_8192_are_refused(int length)
    {
        var (h, src) = AudioKit.Scene(AudioKit.Sine(440, 0.2f));
        using var _ = h;
        Assert.Throws<ArgumentException>(() => src.GetSpectrumData(new float[length], 0, FFTWindow.Blackman));
    }
}
