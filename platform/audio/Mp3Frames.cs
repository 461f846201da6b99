using System.Buffers.Binary;
using NLayer;

namespace Carrera.Platform.Audio;

/// <summary>
/// Where the audio frames of an MP3 file in memory lie, found once by walking their headers as NLayer walks them
/// (a tag at the start passed over, the encoder's information frame set aside, a byte at a time through anything
/// that is no frame), decoding nothing. A streamed clip seeks with it: frames are decoded from a few before the
/// one that holds the sample, so the decoder's state (the bit reservoir, the overlap of its transforms and its
/// synthesis filter) is what it would be from the start, and the samples are the whole decode's.
/// <para>
/// Only what the walk can be sure of seeks: every frame the same length in samples, none with a checksum (NLayer
/// mutes a frame whose checksum fails) or of free format, no RIFF wrapping, and as many frames as NLayer counts.
/// Anything else <see cref="Usable"/> says no to, and the clip reads from the start as before.
/// </para>
/// </summary>
internal sealed class Mp3Frames
{
    private readonly byte[] _data;
    private readonly int _start, _end;
    private readonly List<int> _offsets = [];

    /// <summary>Sample frames each frame gives.</summary>
    public int SamplesPerFrame { get; private set; }

    /// <summary>Samples the decode skips at the start (the encoder's delay, as the information frame states it).</summary>
    public int Delay { get; private set; }

    public int Padding { get; private set; }

    public int Count => _offsets.Count;

    /// <summary>Whether seeks may use the walk (see the class summary), once the decode's own length agrees with it.</summary>
    public bool Usable { get; private set; }

    /// <summary>Whether a seek has been checked against the reader from the start (once per clip: <see cref="Checked"/>).</summary>
    public bool? Checked { get; set; }

    private Mp3Frames(byte[] data, int start, int end)
    {
        _data = data;
        _start = start;
        _end = end;
    }

    /// <summary>
    /// Walks the frames of <paramref name="data"/>[start, end); <paramref name="statedFrames"/> is the length NLayer
    /// gives the clip, which the walk must match to be used.
    /// </summary>
    public static Mp3Frames Walk(byte[] data, int start, int end, long statedFrames)
    {
        var f = new Mp3Frames(data, start, end);
        f.Usable = f.Scan() && f.Count > 0 && (long)f.Count * f.SamplesPerFrame - f.Delay - f.Padding == statedFrames;
        return f;
    }

    public Frame this[int index] => new(_data, _offsets[index], _end);

    /// <summary>The bytes frame <paramref name="index"/> takes.</summary>
    public int Length(int index) => Header.Length(BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(_offsets[index])));

    /// <summary>
    /// The frame to start decoding at so that frame <paramref name="target"/> comes out as from the start, or −1 when
    /// none lies near enough before it. A decoder set back holds no bit reservoir, and NLayer's takes a frame only
    /// when the bytes it has gathered since cover the frame's look back (counting, after a frame it could not take,
    /// only that frame's own bytes); the frames it cannot take give no samples. So the frames before the target are
    /// gone through as NLayer would go through them, and the start chosen is one from which a frame is taken at
    /// least <see cref="Taken"/> before the target: from there the reservoir, the transforms' overlap and the
    /// synthesis filter all hold what the decode from the start holds.
    /// </summary>
    /// <summary>
    /// Frames taken before the target for its samples to be the decode's from the start: found by trying every start
    /// before frames of 576 samples (MPEG-2, a granule a frame), where two taken frames were not enough and three
    /// always were; frames of 1152 samples hold two granules, and three of them leave room to spare.
    /// </summary>
    private const int Taken = 3;

    public int PrimeFrom(int target)
    {
        // From the first frame, a decoder set back is the decode from the start itself.
        if (target <= Taken) return 0;
        var layer = Header.Layer(BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(_offsets[target])));
        if (layer != MpegLayer.LayerIII) return target - Taken;   // no reservoir: only the filters to fill
        for (int from = target - Taken; from >= Math.Max(0, target - 64); from--)
            if (from == 0 || FirstTaken(from, target - Taken) >= 0) return from;
        return -1;
    }

    /// <summary>The first frame in [from, last] a decoder set back just before <paramref name="from"/> takes, or −1.</summary>
    private int FirstTaken(int from, int last)
    {
        const int Ring = 8192;   // NLayer's reservoir
        bool hasData = false;
        int start = 0, end = -1;
        for (int j = from; j <= last; j++)
        {
            int look = LookBack(j), slots = Slots(j);
            int before = end;
            end = (end + slots) % Ring;
            if (!hasData)
            {
                hasData = true;
                if (look == 0) return j;
                continue;
            }
            if ((before + 1 - start + Ring) % Ring >= look) return j;
            start = (before + look) % Ring;
        }
        return -1;
    }

    /// <summary>How far back in the reservoir a layer III frame's data begins (its side information's first field).</summary>
    private int LookBack(int index)
    {
        int at = _offsets[index];
        if (at + 6 > _end) return int.MaxValue;
        int bits = _data[at + 4] << 8 | _data[at + 5];
        return Header.Version(BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(at))) == MpegVersion.Version1 ? bits >> 7 : bits >> 8;
    }

    /// <summary>The bytes of a layer III frame after its header and side information, as NLayer counts them.</summary>
    private int Slots(int index)
    {
        uint sync = BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(_offsets[index]));
        bool v1 = Header.Version(sync) == MpegVersion.Version1, mono = Header.Mode(sync) == MpegChannelMode.Mono;
        return Header.Length(sync) - 4 - (v1 && !mono ? 32 : !v1 && mono ? 9 : 17);
    }

    private bool Scan()
    {
        bool tagSeen = false, first = true;
        int at = _start;
        while (at <= _end - 4)
        {
            uint sync = BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(at));
            if (!tagSeen && TagLength(at, sync) is int tag and > 0)
            {
                tagSeen = true;
                at += tag;
                continue;
            }
            if (first && sync == 0x52494646) return false;   // "RIFF": NLayer passes over its header its own way
            if (Header.Syncs(sync))
            {
                if (Header.BitRateIndex(sync) == 0 || Header.HasCrc(sync)) return false;
                int length = Header.Length(sync);
                if (length > 0)
                {
                    if (first)
                    {
                        first = false;
                        if (InformationFrame(at, sync)) { at += length; continue; }
                    }
                    int samples = Header.SampleCount(sync);
                    if (SamplesPerFrame == 0) SamplesPerFrame = samples;
                    else if (samples != SamplesPerFrame) return false;
                    _offsets.Add(at);
                    at += length;
                    continue;
                }
            }
            if (_offsets.Count > 0 && TagLength(at, sync) is int later and > 0)
            {
                at += later;
                continue;
            }
            at++;
        }
        return true;
    }

    /// <summary>The bytes an ID3 tag at <paramref name="at"/> takes, as NLayer measures it, or −1.</summary>
    private int TagLength(int at, uint sync)
    {
        if ((sync & 0xFFFFFF00) == 0x49443300)   // "ID3"
        {
            if (at + 10 > _end) return -1;
            var h = _data.AsSpan(at + 3, 7);
            int mask = h[0] switch { 2 => 63, 3 => 31, 4 => 15, _ => -1 };
            if (mask < 0) return -1;
            if (((h[2] & mask) | (h[3] & 0x80) | (h[4] & 0x80) | (h[5] & 0x80) | (h[6] & 0x80)) != 0 || h[1] == 255) return -1;
            return (h[3] << 21 | h[4] << 14 | h[5] << 7 | h[6]) + 10;
        }
        if ((sync & 0xFFFFFF00) == 0x54414700) return (sync & 0xFF) == '+' ? 355 : 128;   // "TAG", "TAG+"
        return -1;
    }

    /// <summary>Whether the first frame is the encoder's information frame (Xing, Info or VBRI); takes its delay.</summary>
    private bool InformationFrame(int at, uint sync)
    {
        bool v1 = Header.Version(sync) == MpegVersion.Version1, mono = Header.Mode(sync) == MpegChannelMode.Mono;
        int tagAt = at + (v1 && !mono ? 36 : !v1 && mono ? 13 : 21);
        if (tagAt + 4 > _end) return false;
        var id = _data.AsSpan(tagAt, 4);
        if (id.SequenceEqual("Xing"u8) || id.SequenceEqual("Info"u8))
        {
            int p = tagAt + 4;
            if (p + 4 > _end) return false;
            uint flags = BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(p));
            p += 4;
            if ((flags & 1) != 0) p += 4;
            if ((flags & 2) != 0) p += 4;
            if ((flags & 4) != 0) p += 100;
            if ((flags & 8) != 0) p += 4;
            if (p > _end) return false;
            if (p + 24 <= _end && _data.AsSpan(p, 4).SequenceEqual("LAME"u8) && (_data[p + 9] & 0xF0) <= 16)
            {
                Delay = _data[p + 21] << 4 | _data[p + 22] >> 4;
                Padding = (_data[p + 22] & 0xF) << 8 | _data[p + 23];
            }
            return true;
        }
        return at + 40 <= _end && _data.AsSpan(at + 36, 4).SequenceEqual("VBRI"u8) && at + 62 <= _end;
    }

    /// <summary>What an MPEG audio frame header says, read as NLayer reads it.</summary>
    internal static class Header
    {
        private static readonly int[] Layer1V1 = [0, 32, 64, 96, 128, 160, 192, 224, 256, 288, 320, 352, 384, 416, 448];
        private static readonly int[] Layer2V1 = [0, 32, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 384];
        private static readonly int[] Layer3V1 = [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320];
        private static readonly int[] Layer1V2 = [0, 32, 48, 56, 64, 80, 96, 112, 128, 144, 160, 176, 192, 224, 256];
        private static readonly int[] Layer23V2 = [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160];

        public static bool Syncs(uint s) =>
            (s & 0xFFE00000) == 0xFFE00000 && (s & 0x180000) != 0x80000 && (s & 0x60000) != 0 && (s & 0xF000) != 0xF000
            && (s & 0xC00) != 0xC00 && ((s >> 4) & 0xF) is 0 or 4 or 5 or 6 or 7 or 8 or 12;

        public static MpegVersion Version(uint s) => ((s >> 19) & 3) switch
        {
            0 => MpegVersion.Version25,
            2 => MpegVersion.Version2,
            3 => MpegVersion.Version1,
            _ => MpegVersion.Unknown,
        };

        public static MpegLayer Layer(uint s) => (MpegLayer)((4 - (int)((s >> 17) & 3)) % 4);
        public static bool HasCrc(uint s) => (s & 0x10000) == 0;
        public static int BitRateIndex(uint s) => (int)((s >> 12) & 0xF);
        public static int SampleRateIndex(uint s) => (int)((s >> 10) & 3);
        public static int PaddingOf(uint s) => (int)((s >> 9) & 1);
        public static MpegChannelMode Mode(uint s) => (MpegChannelMode)((s >> 6) & 3);

        public static int SampleRate(uint s)
        {
            int rate = SampleRateIndex(s) switch { 0 => 44100, 1 => 48000, 2 => 32000, _ => 0 };
            var v = Version(s);
            return v == MpegVersion.Version1 ? rate : v == MpegVersion.Version25 ? rate / 4 : rate / 2;
        }

        public static int SampleCount(uint s) =>
            Layer(s) == MpegLayer.LayerI ? 384 : Layer(s) == MpegLayer.LayerIII && Version(s) != MpegVersion.Version1 ? 576 : 1152;

        public static int BitRate(uint s)
        {
            var table = Version(s) == MpegVersion.Version1
                ? Layer(s) switch { MpegLayer.LayerI => Layer1V1, MpegLayer.LayerII => Layer2V1, _ => Layer3V1 }
                : Layer(s) == MpegLayer.LayerI ? Layer1V2 : Layer23V2;
            return table[BitRateIndex(s)] * 1000;
        }

        /// <summary>The frame's length in bytes, or −1 for a header NLayer refuses (layer II's rates a mode may not have).</summary>
        public static int Length(uint s)
        {
            int rate = BitRate(s);
            bool mono = Mode(s) == MpegChannelMode.Mono;
            if (Layer(s) == MpegLayer.LayerII && (rate is 32000 or 48000 or 56000 or 80000 && !mono || rate is 224000 or 256000 or 320000 or 384000 && mono))
                return -1;
            return Layer(s) == MpegLayer.LayerI
                ? (12 * rate / SampleRate(s) + PaddingOf(s)) * 4
                : SampleCount(s) / 8 * rate / SampleRate(s) + PaddingOf(s);
        }
    }

    /// <summary>One frame as NLayer's frame decoder reads it: its header, then its bits, reading on past its end as NLayer does.</summary>
    internal sealed class Frame(byte[] data, int at, int end) : IMpegFrame
    {
        private readonly uint _sync = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at));
        private int _read = 4;
        private ulong _bucket;
        private int _bits;

        public int SampleRate => Header.SampleRate(_sync);
        public int SampleRateIndex => Header.SampleRateIndex(_sync);
        public int FrameLength => Header.Length(_sync);
        public int BitRate => Header.BitRate(_sync);
        public MpegVersion Version => Header.Version(_sync);
        public MpegLayer Layer => Header.Layer(_sync);
        public MpegChannelMode ChannelMode => Header.Mode(_sync);
        public int ChannelModeExtension => (int)((_sync >> 4) & 3);
        public int SampleCount => Header.SampleCount(_sync);
        public int BitRateIndex => Header.BitRateIndex(_sync);
        public bool IsCopyrighted => (_sync & 8) == 8;
        public bool HasCrc => Header.HasCrc(_sync);
        public bool IsCorrupted => false;

        public void Reset()
        {
            _read = 4 + (HasCrc ? 2 : 0);
            _bucket = 0;
            _bits = 0;
        }

        public int ReadBits(int bitCount)
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(bitCount, 1);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(bitCount, 32);
            while (_bits < bitCount)
            {
                if (at + _read >= end) throw new EndOfStreamException();
                _bucket = _bucket << 8 | data[at + _read++];
                _bits += 8;
            }
            int value = (int)((_bucket >> (_bits - bitCount)) & ((1UL << bitCount) - 1));
            _bits -= bitCount;
            return value;
        }
    }
}
