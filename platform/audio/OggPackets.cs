using System.Buffers.Binary;
using NVorbis;
using NVorbis.Contracts;
using IPacketProvider = NVorbis.Contracts.IPacketProvider;

namespace Carrera.Platform.Audio;

/// <summary>
/// The packets of an Ogg Vorbis file held in memory, read straight from its pages, for a streamed clip: the same
/// packets NVorbis's own container gives a good file, and a seek of its own. The first time it is asked to seek
/// it walks every packet once (reading a few bits of each, decoding nothing) and keeps where each one starts and
/// the sample its output ends at, counted as the decoder counts them; a seek then lands on the packet before the
/// one that holds the sample, and the decoder drops what comes before it in that packet. Nothing a page states
/// is taken on trust for a position: a granule position that lies does not move a seek, and a page that fails
/// its checks ends the packets there (the caller plays silence from there, as for any damage further in).
/// </summary>
internal sealed class OggPackets : IPacketProvider
{
    private const int HeaderBytes = 27;

    private readonly byte[] _data;
    private readonly int _start, _end;
    private int _serial;
    private Cursor _cursor;
    private Cursor _firstAudio;
    private bool _firstAudioKnown;
    private long _granuleCount = -1;
    private HashSet<int>? _good;          // the pages the walk to the end found whole and passing their checksum
    private GetPacketGranuleCount? _count;

    // The index, once made: for each audio packet in order, where it starts and the sample its output ends at.
    private long[]? _ends;
    private int[]? _pages;
    private short[]? _segments;
    private int _indexed;
    private long _indexedFrames;

    private OggPackets(byte[] data, int start, int end)
    {
        _data = data;
        _start = start;
        _end = end;
    }

    /// <summary>The packets of the first logical stream in <paramref name="data"/>[start, end); throws when no Ogg page is found.</summary>
    public static OggPackets Open(byte[] data, int start, int end)
    {
        var p = new OggPackets(data, start, end);
        int first = p.FindPage(start);
        if (first < 0) throw new InvalidDataException("no Ogg page found");
        p._serial = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(first + 14));
        p._cursor = new Cursor { Page = first, Segment = 0 };
        return p;
    }

    public bool CanSeek => true;
    public int StreamSerial => _serial;

    /// <summary>The sample frames the walk found the packets give (a seek lands only before this).</summary>
    public long IndexedFrames => _indexedFrames;

    public IPacket GetNextPacket() => Read(ref _cursor)!;

    public IPacket PeekNextPacket()
    {
        var copy = _cursor;
        return Read(ref copy)!;
    }

    /// <summary>
    /// The granule position of the stream's last good page (its end position), reading past damage as NVorbis does;
    /// a granule position that goes back is refused, as NVorbis refuses it.
    /// </summary>
    public long GetGranuleCount()
    {
        if (_granuleCount >= 0) return _granuleCount;
        long last = 0;
        int at = _start;
        var good = new HashSet<int>();
        while ((at = FindPage(at)) >= 0)
        {
            good.Add(at);
            var page = Head(at);
            if (page.Serial == _serial)
            {
                if (page.Granule != -1)
                {
                    if (page.Granule < last) throw new InvalidDataException("Granule Position regressed?!");
                    last = page.Granule;
                }
                if ((page.Flags & 4) != 0) break;
            }
            at = page.End;
        }
        // Every page read from here on is one of these or fails its checks again: none is summed twice.
        _good = good;
        return _granuleCount = last;
    }

    /// <summary>
    /// Lands so that the decoder's next packets are the one before the packet that holds sample
    /// <paramref name="granulePos"/> (its pre-roll) and that packet; returns the sample the decoder's output then
    /// starts at, never past the one asked for and less than a packet before it.
    /// </summary>
    public long SeekTo(long granulePos, int preRoll, GetPacketGranuleCount getPacketGranuleCount)
    {
        _count ??= getPacketGranuleCount;
        if (granulePos <= 0 || preRoll == 0)
        {
            // The start needs no index: the first audio packet primes the decoder, as in the decode from the start.
            _cursor = _firstAudio;
            return 0;
        }
        MakeIndex();
        if (_indexed == 0) throw new InvalidDataException("no sound to seek in");
        // The last packet whose output ends at or before the sample: the one after it gives the sample.
        int lo = 0, hi = _indexed - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (_ends![mid] <= granulePos) lo = mid;
            else hi = mid - 1;
        }
        _cursor = new Cursor { Page = _pages![lo], Segment = _segments![lo] };
        return _ends![lo];
    }

    /// <summary>
    /// Walks every audio packet once, reading only the bits that say how many samples it gives (through the decoder's
    /// own measure, handed over by its first seek); nothing once done or before that measure is known.
    /// </summary>
    public void MakeIndex()
    {
        if (_ends != null || _count is not { } count) return;
        var ends = new List<long>();
        var pages = new List<int>();
        var segments = new List<short>();
        var c = _firstAudio;
        long end = 0;
        while (true)
        {
            var at = c;
            var packet = Read(ref c, headOnly: true);
            if (packet == null) break;
            if (ends.Count > 0)
            {
                // A packet the decoder could not decode gives a length of its own: positions past it cannot be told.
                int n = count(packet);
                if (n <= 0) break;
                end += n;
            }
            ends.Add(end);
            pages.Add(at.Page);
            segments.Add((short)at.Segment);
        }
        _ends = [.. ends];
        _pages = [.. pages];
        _segments = [.. segments];
        _indexed = _ends.Length;
        _indexedFrames = end;
    }

    private struct Cursor
    {
        public int Page;      // the offset of the page the next packet starts on, or −1 once the packets ended
        public int Segment;   // its first segment on that page
        public int Taken;     // packets read so far through this cursor (the headers are the first three)
    }

    private readonly record struct PageHead(int At, int Segments, int Body, int End, byte Flags, long Granule, int Serial);

    private PageHead Head(int at)
    {
        var d = _data;
        int segments = d[at + 26];
        int body = at + HeaderBytes + segments;
        int length = 0;
        for (int i = 0; i < segments; i++) length += d[at + HeaderBytes + i];
        return new PageHead(at, segments, body, body + length, d[at + 5],
            BinaryPrimitives.ReadInt64LittleEndian(d.AsSpan(at + 6)), BinaryPrimitives.ReadInt32LittleEndian(d.AsSpan(at + 14)));
    }

    /// <summary>
    /// Whether a whole page that passes its checksum starts at <paramref name="at"/>: once the walk to the end
    /// (<see cref="GetGranuleCount"/>) has checked every page, by its list.
    /// </summary>
    private bool IsPage(int at)
    {
        if (at < _start || at > _end - HeaderBytes) return false;
        if (_good != null) return _good.Contains(at);
        return Checks(at);
    }

    private bool Checks(int at)
    {
        var d = _data;
        if (d[at] != 'O' || d[at + 1] != 'g' || d[at + 2] != 'g' || d[at + 3] != 'S' || d[at + 4] != 0) return false;
        int segments = d[at + 26];
        if (at + HeaderBytes + segments > _end) return false;
        var head = Head(at);
        if (head.End > _end) return false;
        uint crc = OggCrc.Update(0, d.AsSpan(at, 22));
        crc = OggCrc.Update(crc, [0, 0, 0, 0]);
        crc = OggCrc.Update(crc, d.AsSpan(at + 26, head.End - at - 26));
        return crc == BinaryPrimitives.ReadUInt32LittleEndian(d.AsSpan(at + 22));
    }

    /// <summary>The first good page at or after <paramref name="from"/>, or −1.</summary>
    private int FindPage(int from)
    {
        var span = _data.AsSpan(0, _end);
        for (int at = Math.Max(from, _start); at <= _end - HeaderBytes;)
        {
            int i = span[at..].IndexOf("OggS"u8);
            if (i < 0) return -1;
            at += i;
            if (IsPage(at)) return at;
            at++;
        }
        return -1;
    }

    /// <summary>
    /// The next page of the stream after the one ending at <paramref name="from"/>: it must follow at once (pages of
    /// other streams between are passed over); anything else ends the packets.
    /// </summary>
    private int NextPage(int from)
    {
        while (IsPage(from))
        {
            var page = Head(from);
            if (page.Serial == _serial) return from;
            from = page.End;
        }
        return -1;
    }

    /// <summary>
    /// The packet at <paramref name="c"/>, moving it on; null once the packets end. With <paramref name="headOnly"/>
    /// only its first bytes are gathered (enough for the bits that give its length).
    /// </summary>
    private Packet? Read(ref Cursor c, bool headOnly = false)
    {
        if (c.Page < 0) return null;
        var page = Head(c.Page);
        byte[]? joined = null;
        int joinedLength = 0;
        int firstAt = -1, firstLength = 0;
        while (true)
        {
            if (c.Segment >= page.Segments)
            {
                bool eos = (page.Flags & 4) != 0;
                int next = eos ? -1 : NextPage(page.End);
                if (next < 0)
                {
                    c.Page = -1;
                    return null;
                }
                page = Head(next);
                c.Page = next;
                c.Segment = 0;
                bool continues = (page.Flags & 1) != 0;
                if (firstAt < 0 && continues)
                {
                    // The rest of a packet that was never begun (there is none in a good file): pass over it.
                    while (c.Segment < page.Segments && _data[page.At + HeaderBytes + c.Segment++] == 255) { }
                    continue;
                }
                if (firstAt >= 0 && !continues)
                {
                    c.Page = -1;
                    return null;
                }
            }
            // The packet's bytes on this page: its segments up to one shorter than 255.
            int body = page.Body;
            for (int i = 0; i < c.Segment; i++) body += _data[page.At + HeaderBytes + i];
            int length = 0;
            bool ends = false;
            while (c.Segment < page.Segments)
            {
                int lace = _data[page.At + HeaderBytes + c.Segment++];
                length += lace;
                if (lace < 255)
                {
                    ends = true;
                    break;
                }
            }
            if (firstAt < 0)
            {
                firstAt = body;
                firstLength = length;
            }
            else
            {
                // A packet over pages is put together (only its first bytes, when only its length is wanted).
                if (joined == null)
                {
                    joined = new byte[firstLength + length];
                    Array.Copy(_data, firstAt, joined, 0, firstLength);
                    joinedLength = firstLength;
                }
                if (!headOnly || joinedLength < 16)
                {
                    if (joined.Length < joinedLength + length) Array.Resize(ref joined, Math.Max(joined.Length * 2, joinedLength + length));
                    Array.Copy(_data, body, joined, joinedLength, length);
                    joinedLength += length;
                }
            }
            if (!ends) continue;
            if (++c.Taken == 3 && !_firstAudioKnown)
            {
                _firstAudio = c;
                _firstAudioKnown = true;
            }
            // The last packet that ends on a page carries its granule position; the last of the last page ends the stream.
            bool lastOnPage = !MoreEndOn(page, c.Segment);
            var packet = joined != null ? new Packet(joined, 0, joinedLength) : new Packet(_data, firstAt, firstLength);
            if (lastOnPage)
            {
                if (page.Granule != -1) packet.GranulePosition = page.Granule;
                if ((page.Flags & 4) != 0) packet.IsEndOfStream = true;
            }
            return packet;
        }
    }

    /// <summary>Whether another packet ends on <paramref name="page"/> after segment <paramref name="from"/>.</summary>
    private bool MoreEndOn(PageHead page, int from)
    {
        for (int i = from; i < page.Segments; i++)
            if (_data[page.At + HeaderBytes + i] < 255) return true;
        return false;
    }

    /// <summary>A packet's bytes, read as NVorbis reads its own.</summary>
    private sealed class Packet(byte[] data, int start, int length) : DataPacket
    {
        private int _at;

        protected override int TotalBits => length * 8;

        protected override int ReadNextByte() => _at < length ? data[start + _at++] : -1;

        public override void Reset()
        {
            _at = 0;
            base.Reset();
        }
    }
}

/// <summary>The Ogg page checksum's table (CRC-32, polynomial 0x04C11DB7, no reflection).</summary>
internal static class OggCrc
{
    private static readonly uint[] Table = Make();

    public static uint Update(uint crc, ReadOnlySpan<byte> bytes)
    {
        var table = Table;
        foreach (byte b in bytes) crc = (crc << 8) ^ table[(byte)(b ^ (crc >> 24))];
        return crc;
    }

    private static uint[] Make()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint r = i << 24;
            for (int k = 0; k < 8; k++) r = (r << 1) ^ ((r & 0x80000000) != 0 ? 0x04C11DB7u : 0);
            table[i] = r;
        }
        return table;
    }
}
