using NVorbis;
using NVorbis.Contracts;
using IPacketProvider = NVorbis.Contracts.IPacketProvider;

namespace Carrera.Platform.Audio;

/// <summary>
/// Ogg Vorbis decoded whole into a clip through NVorbis, which takes a file's numbers on trust: a comment count
/// or a codebook size is allocated as stated, and the end position on the last page trims the last packet by
/// however much it says (an end before the samples already given, or one 2^31 past them, spins it forever).
/// So the packets pass through a guard first: the three headers are checked against what they really hold, and
/// the last packet's end position is taken away from NVorbis and applied here, only when it falls inside that
/// packet, which is what every good file has. Good files decode to exactly the samples NVorbis alone gives.
/// </summary>
internal static class OggVorbisDecoder
{
    // A good end position trims at most the last packet: half the longest block (8192 samples) of it.
    private const int MaxTrimFrames = 4096;

    // Codebook sizes NVorbis builds tables for; real encoders stay far below (a few thousand entries in all).
    private const long MaxCodebookEntries = 1 << 18, MaxCodebookValues = 1 << 21;

    // The stated length sizes the first block only when the file could hold it (a fair song takes over a byte
    // for ten samples; silence compresses far better, and is then read in growing blocks).
    private const int MaxSamplesPerByte = 64;

    public static AudioClip Decode(Stream stream, string name, double maxSeconds, CancellationToken cancel) =>
        DecodeLimits.Run(() => DecodeChecked(stream, name, maxSeconds, cancel));

    private static AudioClip DecodeChecked(Stream stream, string name, double maxSeconds, CancellationToken cancel)
    {
        using var reader = Reader.Open(stream, maxSeconds, cancel);
        var decoder = reader.Decoder;
        int ch = reader.Channels;
        int rate = reader.Rate;
        long total = reader.StatedFrames;
        // The stated length is a hint: the first block takes it when the file could hold that much.
        long hint = total > 0 ? total * ch : rate * ch * 10L;
        var sink = new SampleSink(ch, rate, maxSeconds, hint, cancel, MaxTrimFrames);
        long endFrom = -1;   // samples gathered before the read that took the last packet
        while (true)
        {
            var (block, offset, count) = sink.Next();
            long before = sink.Count;
            int got = reader.Read(block, offset, count);
            if (endFrom < 0 && reader.End.HasValue) endFrom = before;
            if (got <= 0) break;
            sink.Commit(got);
        }
        // The end position trims the last packet: by as much as NVorbis would, and never past that packet.
        if (reader.End is long end && end >= 0 && endFrom >= 0)
        {
            long trim = decoder.SamplePosition - end;
            if (trim > 0 && trim <= Math.Min(MaxTrimFrames, (sink.Count - endFrom) / ch)) sink.DropLast(trim * ch);
        }
        sink.CheckLength();
        return new AudioClip(name, sink.ToArray(), ch, rate);
    }

    /// <summary>
    /// An Ogg Vorbis stream opened for reading from its start, through the guard. <see cref="StatedFrames"/> is the
    /// length its last page states, when the file could hold that much (else −1): for a good file exactly what a
    /// whole decode gives, so a streamed clip takes it as its length.
    /// </summary>
    internal sealed class Reader : SoundReader
    {
        private readonly NVorbis.Ogg.ContainerReader? _container;
        private readonly GuardedPackets _packets;
        private readonly GuardedStream? _guarded;
        private readonly OggPackets? _own;

        private Reader(NVorbis.Ogg.ContainerReader? container, StreamDecoder decoder, GuardedPackets packets, GuardedStream? guarded,
            OggPackets? own = null)
        {
            _container = container;
            Decoder = decoder;
            _packets = packets;
            _guarded = guarded;
            _own = own;
        }

        public StreamDecoder Decoder { get; }
        public override int Channels => Decoder.Channels;
        public override int Rate => Decoder.SampleRate;

        /// <summary>The end position of the stream's last packet, once the decode has taken it.</summary>
        public long? End => _packets.End;

        public static Reader Open(Stream stream, double maxSeconds, CancellationToken cancel)
        {
            long maxBytes = DecodeLimits.CompressedBytes(maxSeconds, DecodeLimits.OggBytesPerSecond);
            Func<Exception> tooBig = () => DecodeLimits.TooBig(maxSeconds);
            // NVorbis reads a stream it cannot seek in another way; the game's own streams all seek, anything else is
            // read into memory first (as far as the size limit lets it), so every file goes through the one guarded path.
            if (!stream.CanSeek) stream = GuardedStream.InMemory(stream, maxBytes, tooBig, cancel);
            if (stream.Length - stream.Position > maxBytes) throw tooBig();
            long bytes = stream.Length - stream.Position;
            var guarded = new GuardedStream(stream, maxBytes, tooBig, cancel);

            GuardedPackets? packets = null;
            StreamDecoder? decoder = null;
            NVorbis.Ogg.ContainerReader? container = null;
            try
            {
                container = new NVorbis.Ogg.ContainerReader(guarded, closeOnDispose: false);
                container.NewStreamCallback = provider =>
                {
                    if (decoder != null) return false;   // the first stream is the one played
                    packets = new GuardedPackets(provider);
                    decoder = new StreamDecoder(packets) { ClipSamples = true };
                    return true;
                };
                if (!container.TryInit() || decoder == null || packets == null) throw new InvalidDataException("no Vorbis sound found");
            }
            catch (Exception e) when (e is not OutOfMemoryException and not OperationCanceledException and not AudioRefusedException)
            {
                decoder?.Dispose();
                container?.Dispose();
                guarded.Dispose();
                throw new InvalidDataException("not an Ogg Vorbis stream: " + e.Message, e);
            }
            return Checked(new Reader(container, decoder, packets, guarded), bytes);
        }

        /// <summary>
        /// The same stream read straight from its pages in memory, so that it can seek (<see cref="Seek"/>): for a
        /// streamed clip, whose file is in memory anyway. A good file gives exactly the samples <see cref="Open"/> does.
        /// </summary>
        public static Reader OpenSeekable(Stream stream, double maxSeconds, CancellationToken cancel)
        {
            long maxBytes = DecodeLimits.CompressedBytes(maxSeconds, DecodeLimits.OggBytesPerSecond);
            Func<Exception> tooBig = () => DecodeLimits.TooBig(maxSeconds);
            ArraySegment<byte> bytes;
            if (stream is MemoryStream ms && ms.TryGetBuffer(out var buffer))
            {
                if (ms.Length - ms.Position > maxBytes) throw tooBig();
                bytes = buffer.Slice((int)ms.Position);
            }
            else
            {
                var copy = GuardedStream.InMemory(stream, maxBytes, tooBig, cancel);
                bytes = new ArraySegment<byte>(copy.GetBuffer(), 0, (int)copy.Length);
            }
            GuardedPackets? packets = null;
            OggPackets? own = null;
            StreamDecoder decoder;
            try
            {
                own = OggPackets.Open(bytes.Array!, bytes.Offset, bytes.Offset + bytes.Count);
                packets = new GuardedPackets(own);
                decoder = new StreamDecoder(packets) { ClipSamples = true };
            }
            catch (Exception e) when (e is not OutOfMemoryException and not OperationCanceledException and not AudioRefusedException)
            {
                throw new InvalidDataException("not an Ogg Vorbis stream: " + e.Message, e);
            }
            var reader = Checked(new Reader(null, decoder, packets, null, own), bytes.Count);
            // Landing on the start (which the decode from the start does anyway) hands the packets the decoder's
            // measure of a packet, for the index a seek makes.
            try { decoder.SeekTo(0); }
            catch (Exception e) when (e is not OutOfMemoryException and not OperationCanceledException and not AudioRefusedException)
            {
                reader.Dispose();
                throw new InvalidDataException("not an Ogg Vorbis stream: " + e.Message, e);
            }
            return reader;
        }

        private static Reader Checked(Reader reader, long bytes)
        {
            var decoder = reader.Decoder;
            int ch = decoder.Channels;
            if (ch < 1 || decoder.SampleRate < 1)
            {
                reader.Dispose();
                throw new InvalidDataException("Ogg Vorbis stream without channels or rate");
            }
            long total = 0;
            try { total = decoder.TotalSamples; }
            catch (Exception e) when (e is not OutOfMemoryException and not OperationCanceledException and not AudioRefusedException) { }
            if (total > 0 && total <= Math.Min(long.MaxValue / ch, bytes * MaxSamplesPerByte)) reader.StatedFrames = total;
            return reader;
        }

        /// <summary>
        /// Lands on <paramref name="frame"/> through the packets' own index (a reader from <see cref="OpenSeekable"/>):
        /// the decoder takes the packet before the one holding the frame to prime itself, decodes that one and drops
        /// what comes before the frame in it, so at most two packets are decoded. False for a reader that cannot, or
        /// past where the packets could be counted (the caller then reads from the start).
        /// </summary>
        public override bool Seek(long frame)
        {
            if (_own == null || frame < 0) return false;
            try
            {
                _own.MakeIndex();
                if (frame >= _own.IndexedFrames) return false;
                Decoder.SeekTo(frame);
                return true;
            }
            catch (Exception e) when (e is not OutOfMemoryException and not OperationCanceledException and not AudioRefusedException)
            {
                throw new InvalidDataException("damaged Ogg Vorbis stream: " + e.Message, e);
            }
        }

        public override int Read(float[] into, int offset, int count)
        {
            try { return Decoder.Read(into, offset, count); }
            catch (Exception e) when (e is not OutOfMemoryException and not OperationCanceledException and not AudioRefusedException)
            {
                throw new InvalidDataException("damaged Ogg Vorbis stream: " + e.Message, e);
            }
        }

        public override void PrepareSeek()
        {
            try { _own?.MakeIndex(); }
            catch (Exception e) when (e is not OutOfMemoryException and not OperationCanceledException) { }
        }

        public override void Dispose()
        {
            Decoder.Dispose();
            _container?.Dispose();
            _guarded?.Dispose();
        }
    }

    private static AudioRefusedException Damaged(string what) => new("damaged Ogg Vorbis stream: " + what);

    /// <summary>
    /// The packets of the played stream, checked on the way to NVorbis: the identification, comment and setup
    /// headers before NVorbis sizes anything from them, and the last packet's end position kept back (see
    /// <see cref="End"/>).
    /// </summary>
    private sealed class GuardedPackets(IPacketProvider inner) : IPacketProvider, IDisposable
    {
        private int _taken;

        /// <summary>The end position of the stream's last packet, taken from it before NVorbis decodes it.</summary>
        public long? End { get; private set; }

        public bool CanSeek => inner.CanSeek;
        public int StreamSerial => inner.StreamSerial;
        public long GetGranuleCount() => inner.GetGranuleCount();

        // NVorbis's own seek trusts the granule positions (it was seen to hang on the menu loop): only the packets
        // read straight from the pages seek, by their own count.
        public long SeekTo(long granulePos, int preRoll, GetPacketGranuleCount getPacketGranuleCount) => inner is OggPackets own
            ? own.SeekTo(granulePos, preRoll, getPacketGranuleCount)
            : throw new NotSupportedException("songs are decoded from the start");

        public IPacket PeekNextPacket()
        {
            var packet = inner.PeekNextPacket();
            if (packet != null && _taken == 0) CheckIdentification(packet);
            return packet!;
        }

        public IPacket GetNextPacket()
        {
            var packet = inner.GetNextPacket();
            if (packet == null) return null!;
            switch (_taken++)
            {
                case 0: CheckIdentification(packet); break;
                case 1: CheckComments(packet); break;
                case 2: CheckSetup(packet); break;
                default:
                    if (packet.IsEndOfStream && packet.GranulePosition is long end && packet is DataPacket data)
                    {
                        End ??= end;
                        data.GranulePosition = null;
                    }
                    break;
            }
            return packet;
        }

        public void Dispose() => (inner as IDisposable)?.Dispose();
    }

    // Each check reads the packet as NVorbis will and rewinds it; a packet that is not the header it should be
    // is left for NVorbis to refuse in its own words.

    private static void CheckIdentification(IPacket p)
    {
        try
        {
            if (!Signature(p, 1, 4)) return;
            int channels = (int)Take(p, 8);
            Skip(p, 32 * 4, "a header ends too soon");   // rate and bit rates
            int small = (int)Take(p, 4), large = (int)Take(p, 4);
            if (channels < 1) throw Damaged("no channels");
            if (small < 6 || large > 13 || small > large) throw Damaged("block sizes out of range");
        }
        finally { p.Reset(); }
    }

    private static void CheckComments(IPacket p)
    {
        try
        {
            if (!Signature(p, 3, 0)) return;
            Skip(p, Take(p, 32) * 8, "the encoder's name runs past its header");
            ulong count = Take(p, 32);
            if (count * 32 > (ulong)Math.Max(0, p.BitsRemaining)) throw Damaged("more comments than its header holds");
            for (ulong i = 0; i < count; i++) Skip(p, Take(p, 32) * 8, "a comment runs past its header");
        }
        finally { p.Reset(); }
    }

    private static void CheckSetup(IPacket p)
    {
        try
        {
            if (!Signature(p, 5, 0)) return;
            int books = (int)Take(p, 8) + 1;
            long entriesInAll = 0, valuesInAll = 0;
            for (int b = 0; b < books; b++)
            {
                if (Take(p, 24) != 0x564342) throw Damaged("a codebook without its sync pattern");
                int dims = (int)Take(p, 16), entries = (int)Take(p, 24);
                entriesInAll += entries;
                valuesInAll += (long)entries * dims;
                if (entriesInAll > MaxCodebookEntries || valuesInAll > MaxCodebookValues) throw Damaged("codebooks too large");
                if (Take(p, 1) == 1)
                {
                    Take(p, 5);
                    for (int i = 0; i < entries;)
                    {
                        int run = (int)Take(p, Bits(entries - i));
                        if (run > entries - i) throw Damaged("a codebook's lengths run past its entries");
                        i += run;
                    }
                }
                else
                {
                    bool sparse = Take(p, 1) == 1;
                    for (int i = 0; i < entries; i++)
                        if (!sparse || Take(p, 1) == 1) Take(p, 5);
                }
                int map = (int)Take(p, 4);
                if (map == 0) continue;
                if (dims == 0) throw Damaged("a codebook of no dimensions");
                Skip(p, 64, "a header ends too soon");   // least value and step
                int valueBits = (int)Take(p, 4) + 1;
                Take(p, 1);
                long values = map == 1 ? Lookup1Values(entries, dims) : (long)entries * dims;
                if (values < 0 || values > entries * (long)dims) throw Damaged("a codebook's values do not fit it");
                Skip(p, (ulong)(values * valueBits), "a codebook's values run past its header");
            }
        }
        finally { p.Reset(); }
    }

    private static bool Signature(IPacket p, int type, int zeroBytes)
    {
        if (p.BitsRemaining < 8 * (7 + zeroBytes)) return false;
        if (p.ReadBits(8) != (ulong)type) return false;
        foreach (var c in "vorbis"u8)
            if (p.ReadBits(8) != c) return false;
        for (int i = 0; i < zeroBytes; i++)
            if (p.ReadBits(8) != 0) return false;
        return true;
    }

    private static ulong Take(IPacket p, int bits)
    {
        if (p.BitsRemaining < bits) throw Damaged("a header ends too soon");
        return p.ReadBits(bits);
    }

    private static void Skip(IPacket p, ulong bits, string what)
    {
        if (bits > (ulong)Math.Max(0, p.BitsRemaining)) throw Damaged(what);
        p.SkipBits((int)bits);
    }

    private static int Bits(int v) => v <= 0 ? 0 : 32 - int.LeadingZeroCount(v);

    // As NVorbis counts a lookup-type-1 codebook's values, so the check reads the same bits it will.
    private static long Lookup1Values(int entries, int dims)
    {
        var r = (int)Math.Floor(Math.Exp(Math.Log(entries) / dims));
        if (Math.Floor(Math.Pow(r + 1, dims)) <= entries) ++r;
        return r;
    }
}
