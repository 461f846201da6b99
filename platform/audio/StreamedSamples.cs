namespace Carrera.Platform.Audio;

/// <summary>
/// A sound decoded as it is played: the compressed file is held in memory and decoded in blocks of
/// <see cref="ChunkFrames"/> frames as the mixer and the spectrum ask for them, the last few blocks kept. Moving on
/// decodes the next block; going back (a loop, a seek backwards) or well ahead lands the reader on the block wanted
/// (<see cref="SoundReader.Seek"/>: WAV by its offset, Ogg Vorbis by its packet index, MP3 by its frame walk, each
/// decoding at most a few packets or frames before it), and only a reader that cannot land there starts again from
/// the file's start. The samples are exactly those a whole decode of the file gives, so the mix and the analyser
/// hear the same sound either way. Main thread only (the blocks are shared by every source of the clip).
/// A stretch that cannot be decoded reads as silence from there on, and <see cref="Fault"/> says why.
/// <para>
/// Given a <see cref="Work"/> (the engine's background work), the blocks ahead of the one asked for are decoded on a
/// worker, a batch at a time, so the main thread neither decodes nor makes the decoder's garbage. A block the
/// worker has not finished is waited for: what is read never depends on how quick the worker was. After its first
/// batch the worker also has the reader make its seek index (<see cref="SoundReader.PrepareSeek"/>), so a jump back
/// on the main thread decodes one block and the few packets or frames before it.
/// </para>
/// </summary>
internal sealed class StreamedSamples
{
    /// <summary>Sample frames in a block (93 ms at 44.1 kHz).</summary>
    public const int ChunkFrames = 4096;

    // Blocks decoded ahead at once on a worker, and when the next batch starts: with fewer than half of it left.
    private const int Batch = 8;

    // The longest spectrum (16384 frames) behind the play position, the block in hand, what lies ahead (a new
    // batch starts with fewer than half a batch ready, so at most three ready and a batch being decoded), and room
    // for a second source.
    private const int Kept = 20;

    /// <summary>The sample frames the kept blocks hold: a loop no longer than this is played from them after its first pass.</summary>
    public const int KeptFrames = Kept * ChunkFrames;

    private byte[] _file;
    private readonly Func<Stream, SoundReader> _open;
    private readonly float[][] _blocks = new float[Kept][];
    private readonly long[] _blockIndex = new long[Kept];
    private readonly long[] _lastUsed = new long[Kept];
    private long _uses;
    private SoundReader? _reader;
    private SoundReader? _first;          // opened with the clip, not yet used
    private long _readerFrame;            // the first frame the reader gives next, always at a block's start
    private long _faultFrame = long.MaxValue;

    private bool _pending;                // the worker's batch: the reader and its blocks are its own until it ends
    private int _batchEnded = 1;          // set by the worker when the batch is over
    private Exception? _batchFault;
    private BatchItem? _batchItem;
    private readonly int[] _batchSlots = new int[Batch];
    private readonly long[] _batchIndex = new long[Batch];
    private int _batchCount;
    private int _batchDone;               // blocks of the batch the worker has finished, in order
    private bool _prepared;               // the reader has made its seek index (on the worker, after its first batch)

    /// <summary>Where the blocks ahead are decoded; null decodes each block when it is first asked for.</summary>
    public Platform.FrameLoop.BackgroundWork? Work { get; set; }

    /// <param name="first">A reader just opened on the file, taken as the first one instead of opening another.</param>
    public StreamedSamples(byte[] file, Func<Stream, SoundReader> open, int channels, int rate, long frames, SoundReader? first = null)
    {
        _file = file;
        _open = open;
        _first = first;
        Channels = channels;
        Rate = rate;
        Frames = frames;
        Array.Fill(_blockIndex, -1);
    }

    /// <summary>The file's bytes as a stream a reader may take the array from (the Ogg reader reads its pages there).</summary>
    public static MemoryStream Over(byte[] file) => new(file, 0, file.Length, writable: false, publiclyVisible: true);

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
        int slot = Find(index);
        if (slot < 0 && _pending) slot = TakeFromBatch(index);
        if (slot < 0)
        {
            Join();
            slot = Oldest(index);
            var block = _blocks[slot] ??= new float[ChunkFrames * Channels];
            _blockIndex[slot] = -1;
            Fill(block, index);
            _blockIndex[slot] = index;
        }
        _lastUsed[slot] = ++_uses;
        if (Work != null) Ahead(index);
        return _blocks[slot];
    }

    /// <summary>
    /// Decodes the first block now, on the thread that opens the sound (a file request's worker): the reader's
    /// set-up (a Vorbis stream's codebooks), the decoder's first run and the opening block are then done before
    /// the main thread plays the sound, instead of in the frame that starts it.
    /// </summary>
    public void Prime() => Block(0, out _, out _);

    private int Find(long index)
    {
        for (int i = 0; i < Kept; i++)
            if (_blockIndex[i] == index) return i;
        return -1;
    }

    /// <summary>The slot used longest ago, never one the worker is filling nor the block in hand.</summary>
    private int Oldest(long inHand)
    {
        int slot = -1;
        for (int i = 0; i < Kept; i++)
        {
            if (_blockIndex[i] == -2 || (_blockIndex[i] == inHand && inHand >= 0)) continue;
            if (slot < 0 || _lastUsed[i] < _lastUsed[slot]) slot = i;
        }
        return slot;
    }

    /// <summary>
    /// A block of the batch the worker is on, as soon as it has done that block (the rest of the batch goes on);
    /// the whole batch, joined, when the block is not in it.
    /// </summary>
    private int TakeFromBatch(long index)
    {
        for (int i = 0; i < _batchCount; i++)
        {
            if (_batchIndex[i] != index) continue;
            var spin = new SpinWait();
            if (Volatile.Read(ref _batchDone) <= i && Volatile.Read(ref _batchEnded) == 0) Work?.NoteWait();
            while (Volatile.Read(ref _batchDone) <= i && Volatile.Read(ref _batchEnded) == 0) spin.SpinOnce();
            if (Volatile.Read(ref _batchDone) <= i) break;   // it ended early (a fault): join it below
            int slot = _batchSlots[i];
            _blockIndex[slot] = index;
            return slot;
        }
        Join();
        return Find(index);
    }

    /// <summary>Takes in the worker's batch once it has ended (waiting for it if need be).</summary>
    private void Join()
    {
        if (!_pending) return;
        var wait = new SpinWait();
        if (Volatile.Read(ref _batchEnded) == 0) Work?.NoteWait();
        while (Volatile.Read(ref _batchEnded) == 0) wait.SpinOnce();
        _pending = false;
        if (_batchFault is { } fault)
        {
            _batchFault = null;
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(fault);
        }
        for (int i = 0; i < _batchCount; i++)
        {
            int slot = _batchSlots[i];
            if (_blockIndex[slot] != -2) continue;   // taken already, as soon as it was done
            _blockIndex[slot] = _batchIndex[i];
            _lastUsed[slot] = _uses;   // fresh, but older than anything read since
        }
        _batchCount = 0;
    }

    /// <summary>
    /// Starts the next batch on the worker when fewer than half a batch of blocks lie ready ahead of
    /// <paramref name="index"/>. After the last block comes the first again: a loop goes on there, and a song that
    /// ends costs only a block decoded for nothing.
    /// </summary>
    private void Ahead(long index)
    {
        if (_pending && Volatile.Read(ref _batchEnded) == 1) Join();
        if (_pending) return;
        long blocks = (Frames + ChunkFrames - 1) / ChunkFrames;
        if (blocks < 2) return;
        long next = index + 1;
        while (next - index <= Batch / 2 && Find(next % blocks) >= 0) next++;
        if (next - index > Batch / 2) return;
        _batchCount = 0;
        for (long k = next; k < next + Batch; k++)
        {
            long b = k % blocks;
            if (b == index || Find(b) >= 0 || b * ChunkFrames >= _faultFrame) break;
            int slot = Oldest(index);
            _blocks[slot] ??= new float[ChunkFrames * Channels];
            _blockIndex[slot] = -2;   // the worker's until it ends
            _batchSlots[_batchCount] = slot;
            _batchIndex[_batchCount++] = b;
        }
        if (_batchCount == 0) return;
        _batchDone = 0;
        _batchEnded = 0;
        _pending = true;
        Work!.Queue(_batchItem ??= new BatchItem(this));
    }

    /// <summary>The worker's side of a batch, made once and queued again for every batch.</summary>
    private sealed class BatchItem(StreamedSamples owner) : IThreadPoolWorkItem
    {
        public void Execute()
        {
            try { owner.DecodeBatch(); }
            catch (Exception e) { owner._batchFault = e; }
            finally { Volatile.Write(ref owner._batchEnded, 1); }
        }
    }

    // The worker: the reader and the batch's blocks are its own until the main thread joins it.
    private void DecodeBatch()
    {
        for (int i = 0; i < _batchCount; i++)
        {
            Fill(_blocks[_batchSlots[i]], _batchIndex[i]);
            Volatile.Write(ref _batchDone, i + 1);
        }
        // Once the blocks are done: the index a seek needs is made here, so a jump back on the main thread is quick.
        if (!_prepared && _reader != null)
        {
            _prepared = true;
            _reader.PrepareSeek();
        }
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

    /// <summary>
    /// Lets go of the file, the decoder and the blocks once the clip holds every sample (nothing reads blocks after that);
    /// a batch the worker is on is waited for first.
    /// </summary>
    public void Release()
    {
        Join();
        _reader?.Dispose();
        _reader = null;
        TakeFirst()?.Dispose();
        _file = Array.Empty<byte>();
        Array.Clear(_blocks);
        Array.Fill(_blockIndex, -1);
        _batchItem = null;
        Work = null;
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
            _prepared = false;
            try { _reader = TakeFirst() ?? _open(Over(_file)); }
            catch (Exception e) when (e is InvalidDataException or AudioRefusedException) { Stop(0, e.Message, block); return; }
            _readerFrame = 0;
        }
        // Every block on the way is decoded into this one: a decoder only goes forwards.
        while (_readerFrame <= start && _reader != null)
        {
            ReadBlock(block);
        }
    }

    private SoundReader? TakeFirst()
    {
        var first = _first;
        _first = null;
        return first;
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
        if (got < want)
        {
            Array.Clear(block, got, want - got);
            long reached = _readerFrame + got / Channels;
            // A stream that stops short of the length it stated lost its way (damaged pages): the rest is silence.
            if (reached < Frames)
            {
                Fault ??= $"it ends {(Frames - reached) / (double)Rate:0.###} s before its stated length";
                _faultFrame = Math.Min(_faultFrame, reached - reached % ChunkFrames + ChunkFrames);
            }
        }
        _readerFrame += ChunkFrames;
    }

    private void Stop(long frame, string why, float[] block)
    {
        _faultFrame = frame - frame % ChunkFrames;
        Fault ??= why;
        _reader?.Dispose();
        _reader = null;
        _prepared = false;
        Array.Clear(block);
    }
}
