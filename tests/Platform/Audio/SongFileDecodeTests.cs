using Carrera.Platform.Audio;
using Carrera.Tests.Game.Music.Songs;

namespace Carrera.Tests.Platform.Audio;

public class SongFileDecodeTests
{
    [Theory]
    [InlineData(8, 1f / 64)]
    [InlineData(16, 1e-4f)]
    [InlineData(24, 1e-6f)]
    [InlineData(32, 1e-6f)]    // 32-bit float
    public void Wav_files_decode_to_the_samples_they_hold(int bits, float tolerance)
    {
        var path = Path.GetTempFileName();
        try
        {
            var clip = SongSignals.Bursts(1f, [0.1f, 0.5f]);
            var stereo = new AudioClip("s", clip.Samples.SelectMany(v => new[] { v, -v }).ToArray(), 2, clip.frequency);
            SongSignals.WriteWav(path, stereo, bits);
            var back = AudioFileDecoder.Decode(File.OpenRead(path), ".wav", "s");
            Assert.Equal((2, clip.frequency, clip.samples), (back.channels, back.frequency, back.samples));
            for (int i = 0; i < stereo.Samples.Length; i += 97) Assert.InRange(back.Samples[i] - stereo.Samples[i], -tolerance, tolerance);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void Mp3_decodes_to_a_second_of_tone()
    {
        var clip = AudioFileDecoder.DecodeFile(AudioKit.Fixture("tone.mp3"));
        Assert.Equal(2, clip.channels);
        Assert.True(clip.frequency is 32000 or 44100 or 48000, $"{clip.frequency} Hz");
        Assert.InRange(clip.length, 0.99f, 1.1f);
        Assert.InRange(clip.Samples.Max(), 0.4f, 0.6f);   // made at half scale
    }

    [Theory]
    [InlineData(".mp3")]
    [InlineData(".ogg")]
    [InlineData(".wav")]
    [InlineData(".flac")]
    public void Garbage_is_refused_with_invalid_data_never_another_exception(string ext)
    {
        var bytes = Enumerable.Range(0, 20000).Select(i => (byte)((i * 7919) ^ (i >> 3))).ToArray();
        Assert.Throws<InvalidDataException>(() => AudioFileDecoder.Decode(new MemoryStream(bytes), ext, "junk"));
    }
}
