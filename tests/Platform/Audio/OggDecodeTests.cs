/*
 * Decodes a known Ogg Vorbis fixture and checks its shape and pitch, then feeds the decoder random
 * and cut-off bytes, which must give a clip of bounded length or an InvalidDataException.
 */
using Carrera.Platform.Audio;

namespace Carrera.Tests.Platform.Audio;

public class OggDecodeTests
{
    [Fact]
    public async Task The_fixture_decodes_to_its_length_channels_and_tones()
    {
        var clip = await AudioClip.DecodeOggVorbisFileAsync(AudioKit.Fixture("tone.ogg"));
        Assert.Equal("tone", clip.name);
        Assert.Equal(2, clip.channels);
        Assert.Equal(44100, clip.frequency);
        Assert.Equal(33075, clip.samples);
        Assert.Equal(0.75f, clip.length, 4);

        // Left is 440 Hz, right 880 Hz: count zero crossings over the middle half second.
        Assert.Equal(440, Crossings(clip, 0), 1.0);
        Assert.Equal(880, Crossings(clip, 1), 1.0);
    }

    /// <summary>
    /// Counts upward crossings only, one per cycle, over half a second and doubles them into hertz.
    /// Results therefore move in steps of 2, and a tolerance of 1 accepts only the exact count: 220
    /// crossings for 440 Hz.
    /// </summary>
    private static double Crossings(AudioClip clip, int channel)
    {
        int start = clip.frequency / 8, end = start + clip.frequency / 2, count = 0;
        for (int i = start + 1; i < end; i++)
        {
            float a = clip.Samples[(i - 1) * clip.channels + channel], b = clip.Samples[i * clip.channels + channel];
            if (a < 0 && b >= 0) count++;
        }
        return count * 2.0;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(10)]
    [InlineData(3000)]
    public void Data_that_is_no_ogg_vorbis_is_refused_as_invalid(int length)
    {
        var bytes = new byte[length];
        new Random(length).NextBytes(bytes);
        Assert.Throws<InvalidDataException>(() => AudioClip.DecodeOggVorbis(new MemoryStream(bytes), "junk"));
    }

    [Fact]
    public void A_cut_off_file_decodes_what_it_holds_or_is_refused()
    {
        var bytes = File.ReadAllBytes(AudioKit.Fixture("tone.ogg"));
        var cut = bytes.AsSpan(0, bytes.Length / 2).ToArray();
        // Either outcome passes, but an exception of another type still fails the test.
        try
        {
            var clip = AudioClip.DecodeOggVorbis(new MemoryStream(cut), "cut");
            Assert.InRange(clip.samples, 0, 33075);
        }
        catch (InvalidDataException) { }
    }
}
