using System.Buffers.Binary;

namespace Carrera.Platform.Audio;

/// <summary>
/// RIFF WAVE files: PCM at 8, 16, 24 or 32 bits and 32- or 64-bit float, any channel count, including the
/// extensible header. Chunks it does not know are skipped; a data chunk whose stated size runs past the end of
/// the file (a recording cut short) is read as far as it goes. The data's stated size is never allocated as
/// it stands: samples are gathered as they are read, and a file whose sound plays for longer than allowed is
/// refused as soon as that is known (from the size for a file that can seek, else once that much is read).
/// </summary>
internal static class WavDecoder
{
    private const ushort FormatPcm = 1, FormatFloat = 3, FormatExtensible = 0xFFFE;

    public static AudioClip Decode(Stream stream, string name, double maxSeconds, CancellationToken cancel) =>
        DecodeLimits.Run(() => DecodeChecked(stream, name, maxSeconds, cancel));

    private static AudioClip DecodeChecked(Stream stream, string name, double maxSeconds, CancellationToken cancel)
    {
        var (size, channels, rate, bits, format) = ReadHeader(stream, cancel);
        return ReadData(stream, size, name, channels, rate, bits, format, maxSeconds, cancel);
    }

    /// <summary>Reads up to the data chunk: its stated size and the sound's format; the stream is left at the first sample.</summary>
    private static (uint Size, int Channels, int Rate, int Bits, ushort Format) ReadHeader(Stream stream, CancellationToken cancel)
    {
        var head = new byte[12];
        if (ReadFully(stream, head) < 12 || !head.AsSpan(0, 4).SequenceEqual("RIFF"u8) || !head.AsSpan(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a WAV file");
        int channels = 0, rate = 0, bits = 0;
        ushort format = 0;
        var chunk = new byte[8];
        while (true)
        {
            cancel.ThrowIfCancellationRequested();
            if (ReadFully(stream, chunk) < 8) throw new InvalidDataException(channels == 0 ? "WAV file without a format chunk" : "WAV file without sound data");
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(chunk.AsSpan(4));
            var id = chunk.AsSpan(0, 4);
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || size > 4096) throw new InvalidDataException("damaged WAV format chunk");
                var fmt = new byte[size + (size & 1)];
                if (ReadFully(stream, fmt) < size) throw new InvalidDataException("damaged WAV format chunk");
                format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(fmt.AsSpan(4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(14));
                if (format == FormatExtensible && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(24));
                if (channels < 1 || channels > 32 || rate < 1000 || rate > 768000)
                    throw new InvalidDataException("WAV file with an unusable channel count or rate");
                bool ok = format == FormatPcm ? bits is 8 or 16 or 24 or 32 : format == FormatFloat && bits is 32 or 64;
                if (!ok) throw new InvalidDataException($"WAV encoding the game cannot play (format {format}, {bits} bits)");
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (channels == 0) throw new InvalidDataException("WAV file without a format chunk");
                return (size, channels, rate, bits, format);
            }
            else
            {
                long skip = size + (size & 1);
                if (stream.CanSeek) stream.Position = Math.Min(stream.Position + skip, stream.Length);
                else
                {
                    var junk = new byte[4096];
                    while (skip > 0)
                    {
                        cancel.ThrowIfCancellationRequested();
                        int n = stream.Read(junk, 0, (int)Math.Min(skip, junk.Length));
                        if (n <= 0) break;
                        skip -= n;
                    }
                }
            }
        }
    }

    private static AudioClip ReadData(Stream stream, uint size, string name, int channels, int rate, int bits, ushort format,
        double maxSeconds, CancellationToken cancel)
    {
        int bytesPerSample = bits / 8;
        int frameBytes = bytesPerSample * channels;
        long available = stream.CanSeek ? Math.Max(0, stream.Length - stream.Position) : size;
        long bytes = Math.Min(size, available);
        // A file that can seek shows how much sound it holds before a sample is read.
        if (stream.CanSeek && bytes / frameBytes > DecodeLimits.Frames(maxSeconds, rate)) throw DecodeLimits.TooLong(maxSeconds);
        if (stream.CanSeek && bytes / bytesPerSample > DecodeLimits.MaxSamples) throw DecodeLimits.TooLarge();
        // Without seeking, the stated size is only a hint for the first block, taken up to ten seconds.
        long hint = stream.CanSeek ? bytes / bytesPerSample : Math.Min(bytes / bytesPerSample, rate * (long)channels * 10);
        var sink = new SampleSink(channels, rate, maxSeconds, hint, cancel);
        var block = new byte[frameBytes * SampleSink.ReadFrames];
        long left = bytes - bytes % frameBytes;
        while (left > 0)
        {
            var (into, at, count) = sink.Next();
            int want = (int)Math.Min(left, (long)count * bytesPerSample);
            int got = ReadFully(stream, block.AsSpan(0, want));
            int whole = got - got % frameBytes;   // a read comes up short only at the end of the file
            var b = block.AsSpan(0, whole);
            for (int i = 0; i < whole; i += bytesPerSample)
                into[at++] = Sample(b[i..], bits, format);
            left -= whole;
            sink.Commit(whole / bytesPerSample);
            if (got < want) break;
        }
        return new AudioClip(name, sink.ToArray(), channels, rate);
    }

    private static float Sample(ReadOnlySpan<byte> b, int bits, ushort format)
    {
        if (format == FormatFloat)
        {
            double v = bits == 32 ? BinaryPrimitives.ReadSingleLittleEndian(b) : BinaryPrimitives.ReadDoubleLittleEndian(b);
            return double.IsFinite(v) ? (float)Math.Clamp(v, -1.0, 1.0) : 0f;
        }
        return bits switch
        {
            8 => (b[0] - 128) / 128f,
            16 => BinaryPrimitives.ReadInt16LittleEndian(b) / 32768f,
            24 => ((b[0] | (b[1] << 8) | (b[2] << 16)) << 8 >> 8) / 8388608f,
            _ => BinaryPrimitives.ReadInt32LittleEndian(b) / 2147483648f,
        };
    }

    private static int ReadFully(Stream s, Span<byte> into)
    {
        int total = 0;
        while (total < into.Length)
        {
            int n = s.Read(into[total..]);
            if (n <= 0) break;
            total += n;
        }
        return total;
    }

    /// <summary>A WAV file's samples read as they are wanted; its length is what its data chunk holds.</summary>
    internal sealed class Reader : SoundReader
    {
        private readonly Stream _stream;
        private readonly int _bits, _bytesPerSample;
        private readonly ushort _format;
        private readonly byte[] _block;
        private readonly long _dataStart;
        private long _left;

        private Reader(Stream stream, int channels, int rate, int bits, ushort format, long bytes)
        {
            _stream = stream;
            Channels = channels;
            Rate = rate;
            _bits = bits;
            _format = format;
            _bytesPerSample = bits / 8;
            int frameBytes = _bytesPerSample * channels;
            _left = bytes - bytes % frameBytes;
            _dataStart = stream.Position;
            StatedFrames = _left / frameBytes;
            _block = new byte[frameBytes * SampleSink.ReadFrames];
        }

        public override int Channels { get; }
        public override int Rate { get; }

        /// <summary>Opens a WAV file that can seek (the size of its sound is known before a sample is read).</summary>
        public static Reader Open(Stream stream, double maxSeconds, CancellationToken cancel)
        {
            if (!stream.CanSeek) throw new ArgumentException("a streamed WAV file must seek", nameof(stream));
            try
            {
                var (size, channels, rate, bits, format) = ReadHeader(stream, cancel);
                long bytes = Math.Min(size, Math.Max(0, stream.Length - stream.Position));
                var reader = new Reader(stream, channels, rate, bits, format, bytes);
                if (reader.StatedFrames > DecodeLimits.Frames(maxSeconds, rate)) throw DecodeLimits.TooLong(maxSeconds);
                if (reader.StatedFrames * channels > DecodeLimits.MaxSamples) throw DecodeLimits.TooLarge();
                return reader;
            }
            catch (AudioRefusedException e)
            {
                throw new InvalidDataException(e.Message, e);
            }
        }

        public override int Read(float[] into, int offset, int count)
        {
            int frameBytes = _bytesPerSample * Channels;
            int want = (int)Math.Min(_left, Math.Min((long)(count - count % Channels) * _bytesPerSample, _block.Length));
            if (want <= 0) return 0;
            int got = ReadFully(_stream, _block.AsSpan(0, want));
            int whole = got - got % frameBytes;
            var b = _block.AsSpan(0, whole);
            for (int i = 0; i < whole; i += _bytesPerSample)
                into[offset++] = Sample(b[i..], _bits, _format);
            _left = got < want ? 0 : _left - whole;
            return whole / _bytesPerSample;
        }

        public override bool Seek(long frame)
        {
            long frameBytes = (long)_bytesPerSample * Channels;
            frame = Math.Clamp(frame, 0, StatedFrames);
            _stream.Position = _dataStart + frame * frameBytes;
            _left = (StatedFrames - frame) * frameBytes;
            return true;
        }

        public override void Dispose() { }
    }
}
