using System.Buffers.Binary;

namespace Carrera.Bench.Fuzz;

/// <summary>
/// Ogg pages of a file, to make damaged files that still pass the page checksums: where the pages start, one
/// page's end position rewritten, and every page's checksum made right again after a change.
/// </summary>
public static class OggPages
{
    /// <summary>Where each page starts, following the pages from the first while they hold together.</summary>
    public static List<int> Starts(byte[] file)
    {
        var starts = new List<int>();
        int at = 0, length;
        while ((length = PageLength(file, at)) > 0)
        {
            starts.Add(at);
            at += length;
        }
        return starts;
    }

    /// <summary>A copy whose page <paramref name="page"/> (negative: from the end) states <paramref name="granule"/> as its end.</summary>
    public static byte[] WithGranule(byte[] file, int page, long granule)
    {
        var copy = (byte[])file.Clone();
        var starts = Starts(copy);
        int at = starts[page < 0 ? starts.Count + page : page];
        BinaryPrimitives.WriteInt64LittleEndian(copy.AsSpan(at + 6), granule);
        Seal(copy, at, PageLength(copy, at));
        return copy;
    }

    /// <summary>The file with the checksum of every whole page in it made right (a changed byte then reaches the decoder).</summary>
    public static byte[] WithChecksums(byte[] file)
    {
        var copy = (byte[])file.Clone();
        for (int at = 0; at + 27 <= copy.Length;)
        {
            int length = PageLength(copy, at);
            if (length > 0)
            {
                Seal(copy, at, length);
                at += length;
            }
            else at++;
        }
        return copy;
    }

    private static int PageLength(byte[] file, int at)
    {
        if (at < 0 || at + 27 > file.Length || !file.AsSpan(at, 4).SequenceEqual("OggS"u8)) return 0;
        int segments = file[at + 26];
        if (at + 27 + segments > file.Length) return 0;
        int length = 27 + segments;
        for (int i = 0; i < segments; i++) length += file[at + 27 + i];
        return at + length <= file.Length ? length : 0;
    }

    private static void Seal(byte[] file, int at, int length)
    {
        var page = file.AsSpan(at, length);
        page.Slice(22, 4).Clear();
        BinaryPrimitives.WriteUInt32LittleEndian(page[22..], Checksum(page));
    }

    /// <summary>The Ogg page checksum: CRC-32 of polynomial 0x04C11DB7, unreflected, from zero.</summary>
    public static uint Checksum(ReadOnlySpan<byte> page)
    {
        uint crc = 0;
        foreach (var b in page)
        {
            crc ^= (uint)b << 24;
            for (int k = 0; k < 8; k++) crc = (crc & 0x80000000) != 0 ? (crc << 1) ^ 0x04C11DB7 : crc << 1;
        }
        return crc;
    }
}
