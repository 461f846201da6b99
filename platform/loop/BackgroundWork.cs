namespace Carrera.Platform.FrameLoop;

/// <summary>
/// Where the game's background work starts (file and URL requests, chart making): on the thread pool. Tests can
/// stand in for any machine, a loaded one or an idle one, with a pace for each piece of work: a pause before it
/// starts, or none at all and the work done at once, on the calling thread, as if the worker were infinitely
/// fast. They check that nothing the game logs or stores changes with it.
/// </summary>
public sealed class BackgroundWork
{
    /// <summary>A pace that does the work at once, on the calling thread.</summary>
    public static readonly TimeSpan AtOnce = TimeSpan.MinValue;

    private readonly Func<TimeSpan>? _pace;
    private readonly object _gate = new();
    private int _started;
    private int _waits;

    /// <param name="pace">
    /// For each piece of work, asked on the thread that starts it: the pause before the worker takes it up, or
    /// <see cref="AtOnce"/>.
    /// </param>
    public BackgroundWork(Func<TimeSpan>? pace = null) => _pace = pace;

    /// <summary>The thread pool, at once: what the game uses.</summary>
    public static BackgroundWork Immediate { get; } = new();

    /// <summary>
    /// Seeded random paces, the same sequence for the same seed: a third of the work done at once, the rest after
    /// a pause of up to <paramref name="max"/>.
    /// </summary>
    public static BackgroundWork WithRandomPaces(int seed, TimeSpan max)
    {
        var random = new Random(seed);
        return new BackgroundWork(() => random.Next(3) == 0 ? AtOnce : TimeSpan.FromTicks((long)(random.NextDouble() * max.Ticks)));
    }

    public Task Run(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        return Run(() =>
        {
            work();
            return Task.CompletedTask;
        });
    }

    /// <summary>Pieces of work started so far (<see cref="Run(Func{Task})"/> and <see cref="Queue"/>).</summary>
    public int Started => Volatile.Read(ref _started);

    /// <summary>
    /// Times the main thread had to stop for work it needed that was not done yet (a streamed block, a file's
    /// contents). A count only, for a host's frame report: the game never reads it, and a wait changes no outcome.
    /// </summary>
    public int Waits => Volatile.Read(ref _waits);

    /// <summary>The main thread is about to wait for a piece of this work.</summary>
    public void NoteWait() => Interlocked.Increment(ref _waits);

    /// <summary>
    /// Waits for <paramref name="work"/> from the main thread, noting the wait when it is not done yet; true when it
    /// finished within <paramref name="limit"/>.
    /// </summary>
    public bool Await<T>(T work, TimeSpan limit) where T : IArrival
    {
        if (work.Ready) return true;
        NoteWait();
        return work.WaitReady(limit);
    }

    public Task Run(Func<Task> work)
    {
        Interlocked.Increment(ref _started);
        var pace = Pace();
        if (pace == AtOnce)
        {
            try
            {
                // Work that never needs the calling thread: finishing it here cannot deadlock.
                work().GetAwaiter().GetResult();
                return Task.CompletedTask;
            }
            catch (Exception e) { return Task.FromException(e); }
        }
        return Task.Run(async () =>
        {
            Sleep(pace);
            await work().ConfigureAwait(false);
        });
    }

    /// <summary>
    /// Starts <paramref name="work"/> without allocating on the calling thread (the pool queues the item itself), for
    /// work started over and over from the frame. The item reports its own end and its own faults.
    /// </summary>
    public void Queue(IThreadPoolWorkItem work)
    {
        ArgumentNullException.ThrowIfNull(work);
        Interlocked.Increment(ref _started);
        var pace = Pace();
        if (pace == AtOnce) work.Execute();
        else if (pace <= TimeSpan.Zero) ThreadPool.UnsafeQueueUserWorkItem(work, preferLocal: false);
        else Later(work, pace);
    }

    // Apart, so that the lambda's captures are made only for work that waits: in Queue itself they would be made
    // on every call, whichever way it goes.
    private static void Later(IThreadPoolWorkItem work, TimeSpan pace) => Task.Run(() =>
    {
        Sleep(pace);
        work.Execute();
    });

    private TimeSpan Pace()
    {
        if (_pace == null) return TimeSpan.Zero;
        lock (_gate) return _pace();
    }

    private static void Sleep(TimeSpan pause)
    {
        if (pause > TimeSpan.Zero) Thread.Sleep(pause);
    }
}
