namespace Carrera.Platform.Audio;

/// <summary>
/// A sound decoded as it is played: the compressed file is held in memory and decoded in blocks of
/// <see cref="ChunkFrames"/> frames as the mixer and the spectrum ask for them, the last few blocks kept. Moving on
/// decodes the next block; going back (a loop, a seek backwards) starts the decoder again from the file's start and
/// decodes up to the block wanted. The samples are exactly those a whole decode of the file gives, so the mix and the
/// analyser hear the same sound either way. Main thread only (the blocks are shared by every source of the clip).
/// A stretch that cannot be decoded reads as silence from there on, and <see cref="Fault"/> says why.
/// </summary>
internal sealed class StreamedSamples
{
    /// <summary>Sample frames in a block (93 ms at 44.1 kHz).</summary>
    public const int ChunkFrames = 4096;

    // Enough for the longest spectrum (16384 frames) and the mix around it, for a couple of sources at once.
    private const int Kept = 12;

    private readonly byte[] _file;
    private readonly Func<Stream, SoundReader> _open;
    private readonly float[][] _blocks = new float[Kept][];
    private readonly long[] _blockIndex = new long[Kept];
    private readonly long[] _lastUsed = new long[Kept];
    private long _uses;
    private SoundReader? _reader;
    private long _readerFrame;            // the first frame the reader gives next, always at a block's start
    private long _faultFrame = long.MaxValue;

    public StreamedSamples(byte[] file, Func<Stream, SoundReader> open, int channels, int rate, long frames)
    {
        _file = file;
        _open = open;
        Channels = channels;
        Rate = rate;
        Frames = frames;
        Array.Fill(_blockIndex, -1);
    }

    public int Channels { get; }
    public int Rate { get; }
    public long Frames { get; }

    /// <summary>Why the decode stopped early (the rest plays as silence); null while it goes well.</summary>
    public string? Fault { get; private set; }

    /// <summary>Times the decoder moved straight to a block (a format that can seek exactly).</summary>
    public int Seeks { get; private set; }

    /// <summary>Times the decoder started again from the file's start (a loop or a seek backwards).</summary>
    public int Restarts { get; private set; }

    /// <summary>
    /// The block holding <paramref name="frame"/>: its interleaved samples, its first frame and how many frames of it
    /// belong to the sound (the last block is shorter).
    /// </summary>
    public float[] Block(long frame, out long first, out int count)
    {
        long index = frame / ChunkFrames;
        first = index * ChunkFrames;
        count = (int)Math.Min(ChunkFrames, Frames - first);
        int slot = -1;
        for (int i = 0; i < Kept; i++)
        {
            if (_blockIndex[i] == index) { _lastUsed[i] = ++_uses; return _blocks[i]; }
            if (slot < 0 || _lastUsed[i] < _lastUsed[slot]) slot = i;
        }
        var block = _blocks[slot] ??= new float[ChunkFrames * Channels];
        _blockIndex[slot] = -1;
        Fill(block, index);
        _blockIndex[slot] = index;
        _lastUsed[slot] = ++_uses;
        return block;
    }

    /// <summary>The whole sound in one array, decoded here from the start (for a reader that wants all of it at once).</summary>
    public float[] DecodeAll()
    {
        var all = new float[Frames * Channels];
        for (long f = 0; f < Frames; f += ChunkFrames)
        {
            var block = Block(f, out _, out int count);
            Array.Copy(block, 0, all, f * Channels, (long)count * Channels);
        }
        return all;
    }

    private void Fill(float[] block, long index)
    {
        long start = index * ChunkFrames;
        if (start >= _faultFrame) { Array.Clear(block); return; }
        // A jump back, or well ahead, lands there at once where the format can seek exactly.
        if (_reader != null && (_readerFrame > start || start - _readerFrame > 4 * ChunkFrames))
        {
            try
            {
                if (_reader.Seek(start))
                {
                    _readerFrame = start;
                    Seeks++;
                }
            }
            catch (Exception e) when (e is InvalidDataException or AudioRefusedException) { Stop(start, e.Message, block); return; }
        }
        if (_reader == null || _readerFrame > start)
        {
            if (_reader != null) Restarts++;
            _reader?.Dispose();
            _reader = null;
            try { _reader = _open(new MemoryStream(_file, writable: false)); }
            catch (Exception e) when (e is InvalidDataException or AudioRefusedException) { Stop(0, e.Message, block); return; }
            _readerFrame = 0;
        }
        // Every block on the way is decoded into this one: a decoder only goes forwards.
        while (_readerFrame <= start && _reader != null)
        {
            ReadBlock(block);
        }
    }

    private void ReadBlock(float[] block)
    {
        int want = block.Length, got = 0;
        try
        {
            while (got < want)
            {
                int n = _reader!.Read(block, got, want - got);
                if (n <= 0) break;
                got += n;
            }
        }
        catch (Exception e) when (e is InvalidDataException or AudioRefusedException)
        {
            Stop(_readerFrame + got / Channels, e.Message, block);
            return;
        }
        if (got < want) Array.Clear(block, got, want - got);
        _readerFrame += ChunkFrames;
    }

    private void Stop(long frame, string why, float[] block)
    {
        _faultFrame = frame - frame % ChunkFrames;
        Fault ??= why;
        _reader?.Dispose();
        _reader = null;
        Array.Clear(block);
    }
}
