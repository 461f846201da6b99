using System.Buffers.Binary;

namespace Carrera.Platform.Audio;

/// <summary>
/// RIFF WAVE files: PCM at 8, 16, 24 or 32 bits and 32- or 64-bit float, any channel count, including the
/// extensible header. Chunks it does not know are skipped; a data chunk whose stated size runs past the end of
/// the file (a recording cut short) is read as far as it goes.
/// </summary>
internal static class WavDecoder
{
    private const ushort FormatPcm = 1, FormatFloat = 3, FormatExtensible = 0xFFFE;

    public static AudioClip Decode(Stream stream, string name)
    {
        var head = new byte[12];
        if (ReadFully(stream, head) < 12 || !head.AsSpan(0, 4).SequenceEqual("RIFF"u8) || !head.AsSpan(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a WAV file");
        int channels = 0, rate = 0, bits = 0;
        ushort format = 0;
        var chunk = new byte[8];
        while (true)
        {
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
                return ReadData(stream, size, name, channels, rate, bits, format);
            }
            else
            {
                long skip = size + (size & 1);
                if (stream.CanSeek) stream.Seek(skip, SeekOrigin.Current);
                else { var junk = new byte[4096]; while (skip > 0) { int n = stream.Read(junk, 0, (int)Math.Min(skip, junk.Length)); if (n <= 0) break; skip -= n; } }
            }
        }
    }

    private static AudioClip ReadData(Stream stream, uint size, string name, int channels, int rate, int bits, ushort format)
    {
        int bytesPerSample = bits / 8;
        int frameBytes = bytesPerSample * channels;
        long available = stream.CanSeek ? stream.Length - stream.Position : size;
        long bytes = Math.Min(size, available);
        bytes -= bytes % frameBytes;
        if (bytes / bytesPerSample > Array.MaxLength) throw new InvalidDataException("the WAV file is too long");
        var samples = new float[bytes / bytesPerSample];
        var block = new byte[frameBytes * 4096];
        int written = 0;
        long left = bytes;
        while (left > 0)
        {
            int want = (int)Math.Min(left, block.Length);
            int got = ReadFully(stream, block.AsSpan(0, want));
            got -= got % bytesPerSample;
            if (got <= 0) break;
            var b = block.AsSpan(0, got);
            for (int i = 0; i < got; i += bytesPerSample)
                samples[written++] = Sample(b[i..], bits, format);
            left -= got;
        }
        written -= written % channels;
        if (written != samples.Length) Array.Resize(ref samples, written);
        return new AudioClip(name, samples, channels, rate);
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
}
