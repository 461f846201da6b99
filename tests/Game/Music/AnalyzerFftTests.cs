/*
 * Checks the arithmetic that turns a 512-bin spectrum into eight band levels, a smoothed copy
 * whose fall speeds up, and both divided by the highest level seen. The arrays are static, so a
 * test writes its input straight into them, calls one stage on an analyser and reads the output
 * back. The sine test steps frames instead and lets a playing source drive the whole chain.
 * Clearing the arrays before and after each test keeps levels from reaching the next one.
 */
using Carrera.Game.MusicMode;
using Carrera.Platform.Audio;
using Carrera.Tests.Platform.Audio;

namespace Carrera.Tests.Game.Music;

[Collection(GameStateCollection.Name)]
public sealed class AnalyzerFftTests : IDisposable
{
    public AnalyzerFftTests() => Reset();

    public void Dispose() => Reset();

    private static void Reset()
    {
        Array.Clear(AnalyzerFft._samples);
        Array.Clear(AnalyzerFft._frecuenciaBanda);
        Array.Clear(AnalyzerFft._bandaBuffer);
        Array.Clear(AnalyzerFft._audioBanda);
        Array.Clear(AnalyzerFft._audioBandaBuffer);
    }

    /// <summary>
    /// The builder has run by the time the harness constructor returns, so the analyser is set. The
    /// caller owns the harness and must dispose it.
    /// </summary>
    private static (GameHarness h, AnalyzerFft a) Analyser()
    {
        AnalyzerFft? a = null;
        var h = new GameHarness(builder: s => a = s.CreateObject("musica").AddComponent<AnalyzerFft>());
        return (h, a!);
    }

    [Fact]
    public void The_arrays_have_their_lengths_and_the_analyser_brings_its_own_source()
    {
        Assert.Equal(512, AnalyzerFft._samples.Length);
        foreach (var a in new[] { AnalyzerFft._frecuenciaBanda, AnalyzerFft._bandaBuffer, AnalyzerFft._audioBanda, AnalyzerFft._audioBandaBuffer })
            Assert.Equal(8, a.Length);
        var (h, analyser) = Analyser();
        using var _ = h;
        Assert.NotNull(analyser.SceneObject.GetComponent<AudioSource>());
    }

    /// <summary>
    /// Band b starts with 2^(b+1) bins, and a bin counts as value × (index + 1). The sum is divided
    /// by the number of bins passed so far, then multiplied by 10: band 1 holds bins 2 to 5, so
    /// (3+4+5+6) / 6 × 10 = 30.
    /// </summary>
    [Fact]
    public void An_all_ones_spectrum_gives_the_weighted_band_means()
    {
        var (h, a) = Analyser();
        using var _ = h;
        Array.Fill(AnalyzerFft._samples, 1f);
        a.MakeFrequencyBands();
        Assert.Equal(new[] { 15f, 30f, 60f, 120f, 240f, 480f, 960f }, AnalyzerFft._frecuenciaBanda[..7]);
        // Band 7 takes the 258 bins from 254 up, two more than doubling would give, so that bin
        // 511 is counted: weights 255 to 512 over 512 bins, about 1932.48.
        Assert.Equal((255 + 512) * 258 / 2 / 512.0 * 10, AnalyzerFft._frecuenciaBanda[7], 3);
    }

    /// <summary>
    /// Bins 253 and 254 are neighbours but land in bands 6 and 7, with divisors 254 and 512. The
    /// other bands must stay 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0.5f, 0, 0.5 * 1 / 2.0 * 10)]
    [InlineData(5, 2f, 1, 2 * 6 / 6.0 * 10)]
    [InlineData(100, 0.5f, 5, 0.5 * 101 / 126.0 * 10)]
    [InlineData(253, 1f, 6, 254 / 254.0 * 10)]
    [InlineData(254, 1f, 7, 255 / 512.0 * 10)]
    [InlineData(511, 0.25f, 7, 0.25 * 512 / 512.0 * 10)]
    public void One_bin_lands_in_its_band_weighted_by_its_position_over_the_bins_so_far(int bin, float value, int band, double expected)
    {
        var (h, a) = Analyser();
        using var _ = h;
        AnalyzerFft._samples[bin] = value;
        a.MakeFrequencyBands();
        for (int b = 0; b < 8; b++) Assert.Equal(b == band ? expected : 0, AnalyzerFft._frecuenciaBanda[b], 4);
    }

    [Fact]
    public void The_smoothed_value_holds_the_peak_then_falls_faster_every_frame_and_a_new_peak_resets_the_fall()
    {
        var (h, a) = Analyser();
        using var _ = h;
        var band = AnalyzerFft._frecuenciaBanda;
        var smooth = AnalyzerFft._bandaBuffer;
        band[3] = 1f;
        a.bandaBuffer();
        Assert.Equal(1f, smooth[3]);

        band[3] = 0.5f;
        // The expected value is built in single precision too, so it is compared without a
        // tolerance: falls of 0.005, 0.0055, 0.00605 and so on.
        float expected = 1f, step = 0.005f;
        for (int frame = 0; frame < 5; frame++)
        {
            a.bandaBuffer();
            expected -= step;
            step *= 1.1f;
            Assert.Equal(expected, smooth[3]);
        }

        band[3] = 2f; // above the smoothed value: taken at once, and the fall starts again from 0.005
        a.bandaBuffer();
        Assert.Equal(2f, smooth[3]);
        band[3] = 0f;
        a.bandaBuffer();
        Assert.Equal(2f - 0.005f, smooth[3]);

        // Equal values: neither test applies, the step stays where it was.
        band[3] = smooth[3];
        a.bandaBuffer();
        a.bandaBuffer();
        Assert.Equal(2f - 0.005f, smooth[3]);
        // The one fall since the peak raised the step to 0.0055 and the equal frames left it
        // there, so this fall gives 1.9895.
        band[3] = 0f;
        a.bandaBuffer();
        Assert.Equal(2f - 0.005f - 0.0055f, smooth[3], 6);
    }

    [Fact]
    public void In_silence_the_fall_overshoots_below_zero_then_the_next_frame_sets_it_to_zero_where_it_stays()
    {
        var (h, a) = Analyser();
        using var _ = h;
        AnalyzerFft._frecuenciaBanda[0] = 0.012f;
        a.bandaBuffer();
        AnalyzerFft._frecuenciaBanda[0] = 0f;
        a.bandaBuffer(); // 0.007
        a.bandaBuffer(); // 0.0015
        a.bandaBuffer(); // below zero
        // 0.0015 less the third step of 0.00605 is about -0.00455. The band at 0 is then above the
        // smoothed value, so the next call takes it at once, and after that the two are equal.
        Assert.True(AnalyzerFft._bandaBuffer[0] < 0f);
        a.bandaBuffer();
        Assert.Equal(0f, AnalyzerFft._bandaBuffer[0]);
        for (int i = 0; i < 10; i++) a.bandaBuffer();
        Assert.Equal(0f, AnalyzerFft._bandaBuffer[0]);
    }

    [Fact]
    public void Normalised_values_divide_by_the_highest_value_seen_which_never_falls_and_are_nan_before_any()
    {
        var (h, a) = Analyser();
        using var _ = h;
        // Nothing has been seen yet, so each band is 0 / 0, which is NaN in floating point and not
        // an exception.
        a.CrearBandaAudio();
        Assert.All(AnalyzerFft._audioBanda, v => Assert.True(float.IsNaN(v)));
        Assert.All(AnalyzerFft._audioBandaBuffer, v => Assert.True(float.IsNaN(v)));

        AnalyzerFft._frecuenciaBanda[2] = 4f;
        AnalyzerFft._bandaBuffer[2] = 4f;
        a.CrearBandaAudio();
        Assert.Equal(1f, AnalyzerFft._audioBanda[2]);
        AnalyzerFft._frecuenciaBanda[2] = 1f;
        AnalyzerFft._bandaBuffer[2] = 3f;
        a.CrearBandaAudio();
        Assert.Equal(0.25f, AnalyzerFft._audioBanda[2]);
        Assert.Equal(0.75f, AnalyzerFft._audioBandaBuffer[2]);
        Assert.True(float.IsNaN(AnalyzerFft._audioBanda[1]));
    }

    /// <summary>
    /// The last analyser to run decides what readers see: the same level 1 reads 0.25 from the
    /// first, whose highest is 4, and 1 from the second.
    /// </summary>
    [Fact]
    public void Two_analysers_write_the_same_arrays_and_each_keeps_its_own_highest_values()
    {
        AnalyzerFft? first = null, second = null;
        using var h = new GameHarness(builder: s =>
        {
            first = s.CreateObject("uno").AddComponent<AnalyzerFft>();
            second = s.CreateObject("dos").AddComponent<AnalyzerFft>();
        });
        AnalyzerFft._frecuenciaBanda[0] = 4f;
        first!.CrearBandaAudio();
        AnalyzerFft._frecuenciaBanda[0] = 1f;
        first.CrearBandaAudio();
        Assert.Equal(0.25f, AnalyzerFft._audioBanda[0]);
        second!.CrearBandaAudio(); // its highest is this 1
        Assert.Equal(1f, AnalyzerFft._audioBanda[0]);
    }

    [Fact]
    public void Every_frame_a_playing_sine_lights_its_band_and_once_it_ends_the_bands_fall_to_zero()
    {
        AnalyzerFft? a = null;
        // Bin 40 of 1024 at 44.1 kHz: band 5 (bins 62-125) stays dark, band 4 (30-61) lights.
        var clip = AudioKit.Sine(40 * 44100f / 1024, 0.5f, 44100, 0.8f);
        using var h = new GameHarness(builder: s =>
        {
            var o = s.CreateObject("musica");
            o.AddComponent<AudioSource>().clip = clip;
            a = o.AddComponent<AnalyzerFft>();
        });
        var src = a!.SceneObject.GetComponent<AudioSource>()!;
        src.Play();
        h.Step(20);
        Assert.True(AnalyzerFft._samples[40] > 0.3f);
        int loudest = 0;
        for (int b = 1; b < 8; b++) if (AnalyzerFft._frecuenciaBanda[b] > AnalyzerFft._frecuenciaBanda[loudest]) loudest = b;
        Assert.Equal(4, loudest);
        Assert.InRange(AnalyzerFft._audioBanda[4], 0.5f, 1f);

        h.Seconds(0.5f);
        Assert.False(src.isPlaying);
        // The falls add up to 0.05 × (1.1^n − 1) after n frames, so a smoothed level of 5 is gone
        // in 49 frames; 180 pass here.
        h.Seconds(3f);
        Assert.All(AnalyzerFft._samples, v => Assert.Equal(0f, v));
        Assert.All(AnalyzerFft._frecuenciaBanda, v => Assert.Equal(0f, v));
        Assert.All(AnalyzerFft._bandaBuffer, v => Assert.Equal(0f, v));
        // A silent band that has sounded before gives 0 / highest = 0, not NaN.
        Assert.Equal(0f, AnalyzerFft._audioBanda[4]);
    }
}
