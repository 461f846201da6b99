namespace Carrera.Platform.FrameLoop;

/// <summary>Background work whose result the main thread takes in: whether it is ready, and a wait for it.</summary>
public interface IArrival
{
    /// <summary>The work has finished (read on the main thread; never blocks).</summary>
    bool Ready { get; }

    /// <summary>Blocks until the work has finished, or the limit has passed; true when it has finished.</summary>
    bool WaitReady(TimeSpan limit);
}

/// <summary>
/// Ties the moment background work is taken in to the frame clock, so that a frame's outcome depends only on the
/// seed, the data files and the recorded input, never on when a worker happened to finish.
///
/// Work whose length is not known in advance (a chart being made, an answer from a server) asks
/// <see cref="Arrive{T}"/> each frame, in the frame's own order. While the game is played, it arrives when it is
/// ready, and the frame and the ordinal of the call are kept (<see cref="ArrivedThisFrame"/>); a recording writes
/// them down. A replay hands the recorded list back for each frame (<see cref="Expect"/>): the work arrives in
/// exactly that frame, the frame waiting for the worker if it is slower than it was, and not before, if it is faster.
/// Main thread only; allocates nothing per frame.
/// </summary>
public sealed class Arrivals
{
    /// <summary>How long a replayed frame waits for work recorded as arrived in it before giving up.</summary>
    public static readonly TimeSpan ReplayWaitLimit = TimeSpan.FromSeconds(120);

    private int[] _arrived = new int[4];
    private int _arrivedCount;
    private int[] _expected = new int[4];
    private int _expectedCount;
    private int _nextExpected;
    private int _calls;

    /// <summary>True while a replay says when work arrives.</summary>
    public bool Replaying { get; private set; }

    /// <summary>Recorded arrivals that did not come within <see cref="ReplayWaitLimit"/> (the replay will differ).</summary>
    public int Missed { get; private set; }

    /// <summary>The ordinals of the calls that arrived in the frame now running (or just run).</summary>
    public ReadOnlySpan<int> ArrivedThisFrame => _arrived.AsSpan(0, _arrivedCount);

    /// <summary>The engine, at the start of every frame.</summary>
    internal void BeginFrame()
    {
        _calls = 0;
        _arrivedCount = 0;
        _nextExpected = 0;
        if (!Replaying) _expectedCount = 0;
    }

    /// <summary>A replay: the ordinals of the calls that arrived in the coming frame, as recorded.</summary>
    public void Expect(ReadOnlySpan<int> ordinals)
    {
        Replaying = true;
        if (_expected.Length < ordinals.Length) _expected = new int[Math.Max(ordinals.Length, _expected.Length * 2)];
        ordinals.CopyTo(_expected);
        _expectedCount = ordinals.Length;
    }

    /// <summary>
    /// Whether <paramref name="work"/> is taken in now. Call it once a frame for each piece of work still out,
    /// from the main thread; once it gives true the work is the caller's.
    /// </summary>
    public bool Arrive<T>(T work) where T : IArrival
    {
        int call = _calls++;
        bool arrives;
        if (!Replaying) arrives = work.Ready;
        else
        {
            arrives = _nextExpected < _expectedCount && _expected[_nextExpected] == call;
            if (arrives)
            {
                _nextExpected++;
                if (!work.WaitReady(ReplayWaitLimit)) { Missed++; arrives = false; }
            }
        }
        if (arrives)
        {
            if (_arrivedCount == _arrived.Length) Array.Resize(ref _arrived, _arrived.Length * 2);
            _arrived[_arrivedCount++] = call;
        }
        return arrives;
    }
}
