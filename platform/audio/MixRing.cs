/*
 * Holds audio as the index of the oldest frame and a count of held frames. The write position is
 * derived from these two, so full and empty stay distinct. Write discards old frames through Skip
 * before it copies; Read consumes from the oldest end.
 */
namespace Carrera.Platform.Audio;

/// <summary>A ring of interleaved stereo frames between the mixer and the output. Full: the oldest frames go.</summary>
internal sealed class MixRing
{
    private readonly float[] _data;
    private readonly int _capacity;   // in frames
    private int _read;                // frame index
    private int _count;               // frames held

    public MixRing(int capacityFrames)
    {
        _capacity = capacityFrames;
        _data = new float[capacityFrames * 2];
    }

    public int Count => _count;
    public int Capacity => _capacity;
    public long Dropped { get; private set; }

    public void Write(ReadOnlySpan<float> interleaved)
    {
        int frames = interleaved.Length / 2;
        // Only the newest frames of an oversized block survive: 10 frames into a capacity of 8
        // lose their first 2, and the overflow step then empties the ring.
        if (frames > _capacity)
        {
            Dropped += frames - _capacity;
            interleaved = interleaved[((frames - _capacity) * 2)..];
            frames = _capacity;
        }
        int overflow = _count + frames - _capacity;
        if (overflow > 0) Skip(overflow, countAsDropped: true);
        // With capacity 8, _read 6 and _count 1, four frames start at 7: one fits before the end,
        // three wrap to index 0.
        int write = (_read + _count) % _capacity;
        int first = Math.Min(frames, _capacity - write);
        interleaved[..(first * 2)].CopyTo(_data.AsSpan(write * 2));
        if (first < frames) interleaved[(first * 2)..(frames * 2)].CopyTo(_data.AsSpan(0));
        _count += frames;
    }

    /// <summary>Copies up to <c>dest.Length / 2</c> frames out; returns how many.</summary>
    public int Read(Span<float> dest)
    {
        int frames = Math.Min(dest.Length / 2, _count);
        int first = Math.Min(frames, _capacity - _read);
        _data.AsSpan(_read * 2, first * 2).CopyTo(dest);
        if (first < frames) _data.AsSpan(0, (frames - first) * 2).CopyTo(dest[(first * 2)..]);
        _read = (_read + frames) % _capacity;
        _count -= frames;
        return frames;
    }

    /// <summary>
    /// Clamped to the frames held, so _count cannot fall below zero.
    /// </summary>
    public void Skip(int frames, bool countAsDropped = false)
    {
        frames = Math.Min(frames, _count);
        _read = (_read + frames) % _capacity;
        _count -= frames;
        if (countAsDropped) Dropped += frames;
    }

    /// <summary>
    /// Dropped keeps its total.
    /// </summary>
    public void Clear()
    {
        _read = 0;
        _count = 0;
    }
}
