using System.Buffers.Binary;
using Carrera.Bench.Fuzz;
using Carrera.Platform.Audio;

namespace Carrera.Tests.Platform.Audio;

/// <summary>
/// Song files made to hurt the decoders: lengths and counts in their headers that are not what the file holds.
/// Each must end in moments with a reason, and take no more memory than its real sound needs.
/// </summary>
public class HostileAudioTests
{
    private static readonly TimeSpan Hang = TimeSpan.FromSeconds(10);
    private const long FewMegabytes = 64L << 20;

    /// <summary>Decodes on a worker of its own: what it gave or threw, and what that worker allocated.</summary>
    private static (AudioClip? Clip, Exception? Error, long Allocated) Decode(Func<AudioClip> decode)
    {
        var work = Task.Run<(AudioClip?, Exception?, long)>(() =>
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            try { return (decode(), null, GC.GetAllocatedBytesForCurrentThread() - before); }
            catch (Exception e) { return (null, e, GC.GetAllocatedBytesForCurrentThread() - before); }
        });
        Assert.True(work.Wait(Hang), "the decode still runs");
        return work.Result;
    }

    // The fixture's only sound page claims an end: 2^63 − 1 (NVorbis spun on it forever), near 2^31 samples (taken
    // as a size, 8.6 GB), before the samples already given (spun as well), and none.
    [Theory]
    [InlineData(long.MaxValue)]
    [InlineData(1_073_741_000L)]
    [InlineData(4096L)]
    [InlineData(-1L)]
    public void An_ogg_whose_last_page_claims_any_end_decodes_at_once_to_no_more_than_its_sound(long end)
    {
        var bytes = OggPages.WithGranule(File.ReadAllBytes(AudioKit.Fixture("tone.ogg")), -1, end);
        var (clip, error, allocated) = Decode(() => AudioClip.DecodeOggVorbis(new MemoryStream(bytes), "end"));
        Assert.Null(error);
        Assert.InRange(clip!.samples, 33075, 33075 + 4096);   // the stated 33075, or the last packet untrimmed
        Assert.InRange(allocated, 0, FewMegabytes);
    }

    // Headers whose counts NVorbis sized arrays from as they stand; the page checksums are made right again.
    [Theory]
    [InlineData("comment count", "more comments than its header holds")]
    [InlineData("codebook size", "codebooks too large")]
    [InlineData("block sizes", "block sizes out of range")]
    public void An_ogg_header_that_claims_more_than_it_holds_is_refused_before_anything_is_sized_from_it(string field, string reason)
    {
        var bytes = File.ReadAllBytes(AudioKit.Fixture("tone.ogg"));
        switch (field)
        {
            case "comment count":
                int comments = Find(bytes, "\u0003vorbis"u8) + 7;
                int vendor = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(comments));
                BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(comments + 4 + vendor), 0x7FFFFFF0);
                break;
            case "codebook size":
                int book = Find(bytes, "BCV"u8);
                bytes[book + 3] = bytes[book + 4] = 0xFF;                       // 65535 dimensions
                bytes[book + 5] = bytes[book + 6] = bytes[book + 7] = 0xFF;     // 16.7 million entries
                break;
            default:
                bytes[Find(bytes, "\u0001vorbis"u8) + 28] = 0xFF;                 // both blocks 32768 samples
                break;
        }
        bytes = OggPages.WithChecksums(bytes);
        var (_, error, allocated) = Decode(() => AudioClip.DecodeOggVorbis(new MemoryStream(bytes), "header"));
        var refused = Assert.IsType<InvalidDataException>(error);
        Assert.Equal("damaged Ogg Vorbis stream: " + reason, refused.Message);
        Assert.InRange(allocated, 0, FewMegabytes);
    }

    [Fact]
    public void A_wav_file_of_two_gigabytes_is_refused_as_too_long_before_its_sound_is_read()
    {
        var path = Path.Combine(Path.GetTempPath(), Guid.NewGuid() + ".wav");
        try
        {
            using (var file = File.OpenWrite(path))
            {
                file.Write(WavHeader(channels: 2, bits: 16, format: 1, rate: 44100, dataBytes: 0xFFFFFFF0u));
                file.SetLength(2L << 30);   // the rest of the file: sparse zeros, 3.4 hours of silence
            }
            var (_, error, allocated) = Decode(() => AudioFileDecoder.DecodeFile(path, 20 * 60));
            Assert.Equal("too long (it plays for more than 20 minutes)", Assert.IsType<InvalidDataException>(error).Message);
            Assert.InRange(allocated, 0, 1L << 20);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void A_wav_of_more_samples_than_memory_takes_is_refused_as_too_large()
    {
        var path = Path.Combine(Path.GetTempPath(), Guid.NewGuid() + ".wav");
        try
        {
            using (var file = File.OpenWrite(path))
            {
                // 22 s of 32 float channels at 768 kHz: short, yet half a billion samples.
                file.Write(WavHeader(channels: 32, bits: 32, format: 3, rate: 768000, dataBytes: 0xFFFFFFF0u));
                file.SetLength(2L << 30);
            }
            var (_, error, allocated) = Decode(() => AudioFileDecoder.DecodeFile(path, 20 * 60));
            Assert.Equal("too large to decode in memory", Assert.IsType<InvalidDataException>(error).Message);
            Assert.InRange(allocated, 0, 1L << 20);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void A_wav_streamed_without_seeking_stops_as_soon_as_it_plays_past_the_limit()
    {
        // 8 kHz mono 8-bit claiming 4 GB, its data endless: the limit is passed after 9.6 MB.
        var source = new Endless(WavHeader(channels: 1, bits: 8, format: 1, rate: 8000, dataBytes: 0xFFFFFFF0u));
        var (_, error, _) = Decode(() => AudioFileDecoder.Decode(source, ".wav", "endless", 20 * 60));
        Assert.Equal("too long (it plays for more than 20 minutes)", Assert.IsType<InvalidDataException>(error).Message);
        Assert.InRange(source.BytesRead, 8000L * 20 * 60, 8000L * 20 * 60 + 2 * SampleSink.ReadFrames + 44);
    }

    // The caller's limit holds for every format, said the same way.
    [Theory]
    [InlineData("tone.ogg", 0.5, "0.5 seconds")]
    [InlineData("tone.mp3", 0.25, "0.25 seconds")]
    [InlineData("tone.wav", 1.0, "1 second")]
    public void A_sound_longer_than_the_caller_allows_is_refused_as_too_long(string file, double maxSeconds, string said)
    {
        var bytes = file == "tone.wav" ? ToneWav(seconds: 1.5) : File.ReadAllBytes(AudioKit.Fixture(file));
        var e = Assert.Throws<InvalidDataException>(() =>
            AudioFileDecoder.Decode(new MemoryStream(bytes), Path.GetExtension(file), "tone", maxSeconds));
        Assert.Equal($"too long (it plays for more than {said})", e.Message);
        Assert.True(AudioFileDecoder.Decode(new MemoryStream(bytes), Path.GetExtension(file), "tone", 2.0).length > maxSeconds);
    }

    // A cancelled job lets go of its decode within one read, whichever format.
    [Theory]
    [InlineData("bed.ogg")]
    [InlineData("tone.mp3")]
    [InlineData("tone.wav")]
    public void A_cancelled_decode_stops_within_a_read_of_the_cancel(string file)
    {
        var bytes = file switch
        {
            "bed.ogg" => File.ReadAllBytes(AudioKit.Asset("sounds/bed.ogg")),
            // Twenty times its sound frames, without the first (an Info frame, whose count would end it after one).
            "tone.mp3" => Repeat(File.ReadAllBytes(AudioKit.Fixture(file))[432..], 20),
            _ => ToneWav(seconds: 20),
        };
        using var cancel = new CancellationTokenSource();
        var source = new CancelAt(bytes, bytes.Length / 2, cancel);
        var (_, error, _) = Decode(() => AudioFileDecoder.Decode(source, Path.GetExtension(file), "cut", cancel.Token));
        Assert.IsAssignableFrom<OperationCanceledException>(error);
        Assert.InRange(source.ReadAfterCancel, 0, 64 * 1024);
    }

    // A stream that cannot seek is read the other way; the sound is the same.
    [Theory]
    [InlineData("tone.ogg")]
    [InlineData("tone.mp3")]
    [InlineData("tone.wav")]
    public void A_stream_that_cannot_seek_decodes_to_the_same_samples(string file)
    {
        var bytes = file == "tone.wav" ? ToneWav(seconds: 1) : File.ReadAllBytes(AudioKit.Fixture(file));
        var seeking = AudioFileDecoder.Decode(new MemoryStream(bytes), Path.GetExtension(file), "tone");
        var oneWay = AudioFileDecoder.Decode(new OneWay(bytes), Path.GetExtension(file), "tone");
        Assert.Equal((seeking.channels, seeking.frequency), (oneWay.channels, oneWay.frequency));
        Assert.Equal(seeking.Samples, oneWay.Samples);
    }

    private static int Find(byte[] bytes, ReadOnlySpan<byte> what)
    {
        int at = bytes.AsSpan().IndexOf(what);
        Assert.True(at >= 0);
        return at;
    }

    private static byte[] Repeat(byte[] bytes, int times) => Enumerable.Repeat(bytes, times).SelectMany(b => b).ToArray();

    private static byte[] WavHeader(int channels, int bits, int format, int rate, uint dataBytes)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        int frame = channels * bits / 8;
        w.Write("RIFF"u8); w.Write(unchecked((int)(dataBytes + 36))); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)format); w.Write((short)channels);
        w.Write(rate); w.Write(rate * frame); w.Write((short)frame); w.Write((short)bits);
        w.Write("data"u8); w.Write(dataBytes);
        return ms.ToArray();
    }

    /// <summary>A 16-bit stereo 22.05 kHz WAV of a sine.</summary>
    private static byte[] ToneWav(double seconds)
    {
        int frames = (int)(seconds * 22050);
        var head = WavHeader(channels: 2, bits: 16, format: 1, rate: 22050, dataBytes: (uint)(frames * 4));
        var bytes = new byte[head.Length + frames * 4];
        head.CopyTo(bytes, 0);
        for (int i = 0; i < frames * 2; i++)
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(head.Length + 2 * i), (short)(12000 * Math.Sin(i * 0.03)));
        return bytes;
    }

    /// <summary>A header, then zeros for ever; counts what was read. Cannot seek.</summary>
    private sealed class Endless(byte[] head) : OneWay(head)
    {
        public long BytesRead { get; private set; }

        public override int Read(Span<byte> buffer)
        {
            int n = base.Read(buffer);
            if (n == 0)
            {
                buffer.Clear();
                n = buffer.Length;
            }
            BytesRead += n;
            return n;
        }
    }

    /// <summary>Cancels once <paramref name="at"/> bytes are read, then counts what is read after.</summary>
    private sealed class CancelAt(byte[] bytes, int at, CancellationTokenSource cancel) : MemoryStream(bytes, writable: false)
    {
        private long _read;

        public long ReadAfterCancel { get; private set; }

        // A MemoryStream's other reads come here once it is derived from.
        public override int Read(byte[] buffer, int offset, int count)
        {
            if (cancel.IsCancellationRequested) return Count(base.Read(buffer, offset, count), after: true);
            int n = Count(base.Read(buffer, offset, count), after: false);
            if (_read >= at) cancel.Cancel();
            return n;
        }

        private int Count(int n, bool after)
        {
            _read += n;
            if (after) ReadAfterCancel += n;
            return n;
        }
    }

    private class OneWay(byte[] bytes) : Stream
    {
        private readonly MemoryStream _inner = new(bytes, writable: false);
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));
        public override int Read(Span<byte> buffer) => _inner.Read(buffer);
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void Flush() { }
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
