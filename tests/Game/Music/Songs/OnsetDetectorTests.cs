using Carrera.Game.MusicMode;
using Carrera.Game.MusicMode.Charts;
using Carrera.Platform.Audio;

namespace Carrera.Tests.Game.Music.Songs;

public class OnsetDetectorTests
{
    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.25f)]
    [InlineData(0.7f)]
    public void Tone_bursts_are_found_within_20_ms_and_nothing_else(float every)
    {
        var starts = SongSignals.Regular(0.5f, every, 11.5f);
        var a = OnsetDetector.Analyse(SongSignals.Bursts(12f, starts, pitches: [440f, 660f, 990f, 1320f]));
        var found = a.Times.ToArray();
        Assert.Equal(starts.Length, found.Length);
        for (int i = 0; i < starts.Length; i++) Assert.InRange(found[i] - starts[i], -0.02f, 0.02f);
    }

    [Theory]
    [InlineData(SongSignals.Rate, 1)]
    // Low rates put the top broad band at the spectrum's last bin.
    [InlineData(8000, 1)]
    [InlineData(11025, 3)]
    [InlineData(44100, 2)]
    public void Clicks_are_found(int rate, int channels)
    {
        var s = new float[rate * 6 * channels];
        float[] at = [0.4f, 1.1f, 1.3f, 2.9f, 4.05f, 5.5f];
        foreach (var t in at)
            for (int c = 0; c < channels; c++) s[(int)(t * rate) * channels + c] = 0.9f;
        var a = OnsetDetector.Analyse(new AudioClip("clicks", s, channels, rate));
        var found = a.Times.ToArray();
        Assert.Equal(at.Length, found.Length);
        for (int i = 0; i < at.Length; i++) Assert.InRange(found[i] - at[i], -0.02f, 0.02f);
    }

    [Fact]
    public void Silence_has_no_onsets_and_makes_an_empty_chart()
    {
        var a = OnsetDetector.Analyse(new AudioClip("silence", new float[SongSignals.Rate * 12], 1, SongSignals.Rate));
        Assert.Empty(a.Onsets);
        Assert.Empty(ChartMaker.Make(a, ChartDensity.Dificil).dataBase);
    }

    [Fact]
    public void Steady_noise_gives_few_onsets()
    {
        var a = OnsetDetector.Analyse(SongSignals.Noise(20f));
        // Steady noise flickers in its spectrum; without the level check it reads as a stream of notes (about
        // four a second). What passes must stay well below the note rate of a song.
        Assert.True(a.Onsets.Count < 30, $"{a.Onsets.Count} onsets in 20 s of steady noise");
    }

    [Fact]
    public void Analysis_can_be_cancelled()
    {
        using var cts = new CancellationTokenSource();
        cts.Cancel();
        Assert.ThrowsAny<OperationCanceledException>(() => OnsetDetector.Analyse(SongSignals.Noise(5f), null, null, cts.Token));
    }
}
