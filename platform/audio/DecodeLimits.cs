using System.Globalization;

namespace Carrera.Platform.Audio;

/// <summary>
/// A decode refused for what the file holds: its length, its size or a damaged header. Thrown from inside the
/// decoding libraries too (through the guarded stream or packets), so that no handler of theirs takes it for one
/// of their own faults; <see cref="DecodeLimits.Run"/> hands it to the caller as an <see cref="InvalidDataException"/>.
/// </summary>
internal sealed class AudioRefusedException(string message) : Exception(message);

/// <summary>The limits every decode keeps to, and the reasons it gives when a file goes past them.</summary>
internal static class DecodeLimits
{
    /// <summary>
    /// The most samples (all channels together) one clip may hold: 1 GiB of floats, about 46 minutes of 48 kHz stereo.
    /// Past this a decode stops, whatever length it was allowed.
    /// </summary>
    public const long MaxSamples = 1L << 28;

    /// <summary>
    /// How many bytes a second of Ogg Vorbis may take at most: four times what a 5.1 song at the highest quality
    /// needs. A larger file for its allowed length is refused unread.
    /// </summary>
    public const long OggBytesPerSecond = 512 * 1024;

    /// <summary>The same for MP3: past 1 Mbit/s, above even a free-format stream's 640 kbit/s.</summary>
    public const long Mp3BytesPerSecond = 128 * 1024;

    /// <summary>
    /// Runs one decode: a refusal or running out of memory on the way becomes an <see cref="InvalidDataException"/>
    /// with the reason, so a file too large for memory is refused like any other and never ends the game.
    /// </summary>
    public static AudioClip Run(Func<AudioClip> decode)
    {
        try
        {
            return decode();
        }
        catch (AudioRefusedException e)
        {
            throw new InvalidDataException(e.Message, e);
        }
        catch (OutOfMemoryException e)
        {
            throw new InvalidDataException(TooLarge().Message, e);
        }
    }

    /// <summary>The allowed length checked: positive and finite, else the default.</summary>
    public static double Seconds(double maxSeconds) =>
        double.IsFinite(maxSeconds) && maxSeconds > 0 ? maxSeconds : AudioFileDecoder.DefaultMaxSeconds;

    /// <summary>The most sample frames <paramref name="maxSeconds"/> allow at <paramref name="rate"/>.</summary>
    public static long Frames(double maxSeconds, int rate) => (long)Math.Min(Math.Ceiling(Seconds(maxSeconds) * rate), long.MaxValue / 2);

    /// <summary>
    /// The most bytes a compressed file of the allowed length may take, at <paramref name="bytesPerSecond"/>; never
    /// less than 16 MB, room for tags and cover pictures beside a short sound.
    /// </summary>
    public static long CompressedBytes(double maxSeconds, long bytesPerSecond) =>
        (long)Math.Clamp(Seconds(maxSeconds) * bytesPerSecond, 16 << 20, long.MaxValue / 2);

    /// <summary>The reason for a sound longer than allowed; the caller puts what it means before it.</summary>
    public static AudioRefusedException TooLong(double maxSeconds) =>
        new($"too long (it plays for more than {Describe(Seconds(maxSeconds))})");

    public static AudioRefusedException TooLarge() => new("too large to decode in memory");

    public static AudioRefusedException TooBig(double maxSeconds) =>
        new($"too long (the file is larger than a song of {Describe(Seconds(maxSeconds))} can be)");

    /// <summary>"20 minutes", "1 minute", "90 seconds", "2.5 seconds".</summary>
    public static string Describe(double seconds)
    {
        if (seconds >= 60 && seconds % 60 == 0)
        {
            long minutes = (long)(seconds / 60);
            return minutes == 1 ? "1 minute" : minutes.ToString(CultureInfo.InvariantCulture) + " minutes";
        }
        return seconds == 1 ? "1 second" : seconds.ToString("0.###", CultureInfo.InvariantCulture) + " seconds";
    }
}

/// <summary>
/// Gathers a decoder's interleaved samples in blocks as they really arrive: the length a header states is only a
/// hint for the first block, never a size taken on trust. Each <see cref="Commit"/> checks the cancel token, the
/// allowed length and <see cref="DecodeLimits.MaxSamples"/>, so a decode stops within one read of passing either.
/// </summary>
internal sealed class SampleSink
{
    /// <summary>Sample frames asked of a decoder at once: the cancel and length checks come at least this often.</summary>
    public const int ReadFrames = 4096;

    private const int MinBlock = 1 << 16;

    private readonly List<(float[] Block, int Used)> _full = [];
    private readonly long _limit;        // samples (all channels) allowed, past which the decode stops
    private readonly double _maxSeconds;
    private readonly CancellationToken _cancel;
    private float[] _block;
    private int _used;                   // samples written into _block
    private long _before;                // samples in the full blocks

    /// <param name="channels">Channels per frame; every read is of whole frames.</param>
    /// <param name="rate">Frames a second.</param>
    /// <param name="maxSeconds">The allowed length.</param>
    /// <param name="firstBlock">A hint for the first block, in samples: the length the file states, if the caller
    /// trusts it that far; clamped to the allowed length.</param>
    /// <param name="slackFrames">Frames a decode may run past the allowed length before it is stopped (a decoder
    /// that trims its last packet only at the end); <see cref="CheckLength"/> then checks the exact length.</param>
    public SampleSink(int channels, int rate, double maxSeconds, long firstBlock, CancellationToken cancel, int slackFrames = 0)
    {
        Channels = channels;
        _maxSeconds = maxSeconds;
        _cancel = cancel;
        long allowed = DecodeLimits.Frames(maxSeconds, rate) * channels;
        _limit = Math.Min(allowed + (long)slackFrames * channels, DecodeLimits.MaxSamples + channels);
        AllowedSamples = allowed;
        long first = Math.Clamp(firstBlock, MinBlock, Math.Max(MinBlock, _limit + (long)ReadFrames * channels));
        _block = new float[RoundToFrames(first)];
    }

    public int Channels { get; }

    /// <summary>The samples the allowed length holds.</summary>
    public long AllowedSamples { get; }

    /// <summary>Samples gathered so far.</summary>
    public long Count => _before + _used;

    /// <summary>Where the next read goes: a block, the index in it and how many samples to ask for (whole frames).</summary>
    public (float[] Block, int Offset, int Count) Next()
    {
        if (_block.Length - _used < Channels)
        {
            _full.Add((_block, _used));
            _before += _used;
            // Each new block is as large as all before it (at least MinBlock), so a long song takes few blocks.
            long size = Math.Clamp(_before, MinBlock, Math.Max(MinBlock, _limit - _before + (long)ReadFrames * Channels));
            _block = new float[RoundToFrames(size)];
            _used = 0;
        }
        int want = Math.Min(_block.Length - _used, ReadFrames * Channels);
        return (_block, _used, want - want % Channels);
    }

    /// <summary>Takes <paramref name="samples"/> written by the last read; stops the decode past a limit or on cancel.</summary>
    public void Commit(int samples)
    {
        _used += samples;
        _cancel.ThrowIfCancellationRequested();
        if (Count > _limit) throw Count > DecodeLimits.MaxSamples ? DecodeLimits.TooLarge() : DecodeLimits.TooLong(_maxSeconds);
    }

    /// <summary>Drops the last <paramref name="samples"/> gathered (a decoder's own trim of its last packet).</summary>
    public void DropLast(long samples)
    {
        while (samples > 0)
        {
            int take = (int)Math.Min(samples, _used);
            _used -= take;
            samples -= take;
            if (samples == 0 || _full.Count == 0) break;
            (_block, _used) = _full[^1];
            _full.RemoveAt(_full.Count - 1);
            _before -= _used;
        }
    }

    /// <summary>The exact check against the allowed length, for a sink made with slack.</summary>
    public void CheckLength()
    {
        if (Count - Count % Channels > AllowedSamples) throw DecodeLimits.TooLong(_maxSeconds);
    }

    /// <summary>Everything gathered, cut to whole frames, in one array (the first block itself when it holds it all).</summary>
    public float[] ToArray()
    {
        long total = Count - Count % Channels;
        if (_full.Count == 0)
        {
            if (total != _block.Length) Array.Resize(ref _block, (int)total);
            return _block;
        }
        var all = new float[total];
        long at = 0;
        foreach (var (block, used) in _full)
        {
            int n = (int)Math.Min(used, total - at);
            Array.Copy(block, 0, all, at, n);
            at += n;
        }
        Array.Copy(_block, 0, all, at, total - at);
        _full.Clear();
        return all;
    }

    private long RoundToFrames(long samples)
    {
        samples = Math.Min(samples, Array.MaxLength);
        return Math.Max(Channels, samples - samples % Channels);
    }
}

/// <summary>
/// The file as a decoding library reads it: every read checks the cancel token (so a decode stopped inside the
/// library ends within one read of it), and reading past <paramref name="maxBytes"/> from where it started stops the
/// decode with <paramref name="tooBig"/>'s reason. The inner stream is not closed with it.
/// </summary>
internal sealed class GuardedStream(Stream inner, long maxBytes, Func<Exception> tooBig, CancellationToken cancel) : Stream
{
    private readonly long _start = inner.CanSeek ? inner.Position : 0;
    private long _read;

    public override bool CanRead => true;
    public override bool CanSeek => inner.CanSeek;
    public override bool CanWrite => false;
    public override long Length => inner.Length;

    public override long Position
    {
        get => inner.Position;
        set => inner.Position = value;
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        cancel.ThrowIfCancellationRequested();
        int n = inner.Read(buffer);
        long reached = inner.CanSeek ? inner.Position - _start : _read += n;
        if (reached > maxBytes) throw tooBig();
        return n;
    }

    /// <summary>
    /// A stream that cannot seek, read into memory up to <paramref name="maxBytes"/> (past that, <paramref name="tooBig"/>),
    /// for a library that reads such streams another way or not at all.
    /// </summary>
    public static MemoryStream InMemory(Stream stream, long maxBytes, Func<Exception> tooBig, CancellationToken cancel)
    {
        var copy = new MemoryStream();
        var chunk = new byte[1 << 16];
        int n;
        while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            cancel.ThrowIfCancellationRequested();
            if (copy.Length + n > maxBytes) throw tooBig();
            copy.Write(chunk, 0, n);
        }
        copy.Position = 0;
        return copy;
    }

    public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);
    public override void Flush() { }
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
