/*
 * Checks the audio file decoder from both sides: real audio must come back with the samples,
 * format and length it holds, and bytes that are not audio must raise InvalidDataException. WAV
 * input is written here from a generated clip and read back through a temporary file, MP3 input
 * starts from a fixture, and the bad input is computed or seeded, so a failure repeats on the next
 * run. The mixed MP3 case goes through a seekable stream and through OneWayStream, expecting the
 * same outcome from both.
 */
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
            // The right channel is the left one negated, so swapped or merged channels cannot pass
            // as equal.
            var stereo = new AudioClip("s", clip.Samples.SelectMany(v => new[] { v, -v }).ToArray(), 2, clip.frequency);
            SongSignals.WriteWav(path, stereo, bits);
            var back = AudioFileDecoder.Decode(File.OpenRead(path), ".wav", "s");
            Assert.Equal((2, clip.frequency, clip.samples), (back.channels, back.frequency, back.samples));
            // The step of 97 is odd, so in the interleaved array the checks alternate between
            // channels: index 0 is left, 97 right, 194 left.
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
        // Assert.Throws wants this exact type; a reader's own exception escaping the decoder fails
        // the test.
        Assert.Throws<InvalidDataException>(() => AudioFileDecoder.Decode(new MemoryStream(bytes), ext, "junk"));
    }

    /// <summary>
    /// A short sound in a file whose other bytes it cannot account for is stray frame headers in something else, told
    /// as such whether the file can seek or not; an ID3v2 tag at the start (a cover picture) is set aside.
    /// </summary>
    [Theory]
    [InlineData("junk after", false, true)]
    [InlineData("junk after", true, true)]
    [InlineData("a large tag before", false, false)]
    [InlineData("a large tag before", true, false)]
    public void An_mp3_of_a_few_frames_in_other_bytes_is_no_mp3(string how, bool oneWay, bool refused)
    {
        var tone = File.ReadAllBytes(AudioKit.Fixture("tone.mp3"));
        // The tone's length on its own is the yardstick for both outcomes: the tagged file must
        // match it, and the refusal must quote it.
        float length = AudioFileDecoder.Decode(new MemoryStream(tone), ".mp3", "tone").length;
        var other = new byte[200_000];
        new Random(3).NextBytes(other);
        // An MPEG frame header starts with a byte of 0xFF, so without that value the filler can
        // add no audio to the length found.
        for (int i = 0; i < other.Length; i++) if (other[i] == 0xFF) other[i] = 0;   // no frame header in it
        byte[] file;
        if (how == "junk after") file = [.. tone, .. other];
        else
        {
            // An ID3v2 size has seven bits to a byte and leaves out the ten-byte header: 200000
            // becomes 0, 12, 26, 64, as 12 * 16384 + 26 * 128 + 64.
            int size = other.Length;
            byte[] head = [(byte)'I', (byte)'D', (byte)'3', 3, 0, 0, (byte)(size >> 21 & 0x7F), (byte)(size >> 14 & 0x7F), (byte)(size >> 7 & 0x7F), (byte)(size & 0x7F)];
            file = [.. head, .. other, .. tone];
        }
        Stream stream = oneWay ? new OneWayStream(file) : new MemoryStream(file);
        if (!refused)
        {
            Assert.Equal(length, AudioFileDecoder.Decode(stream, ".mp3", "tagged").length);
            return;
        }
        var e = Assert.Throws<InvalidDataException>(() => AudioFileDecoder.Decode(stream, ".mp3", "junk"));
        // The byte count covers tone and junk together, and must be right even from a stream that
        // cannot tell its Length.
        Assert.Equal(FormattableString.Invariant($"not an MP3 file: {file.Length} bytes hold no more than {length:0.000} s of MPEG audio"), e.Message);
    }

    /// <summary>
    /// Reads forwards only. Length, Position and Seek throw, so a decoder that relies on them
    /// without asking CanSeek fails with NotSupportedException.
    /// </summary>
    private sealed class OneWayStream(byte[] bytes) : Stream
    {
        private readonly MemoryStream _inner = new(bytes, writable: false);
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => _inner.Read(buffer, offset, count);
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override void Flush() { }
    }
}
