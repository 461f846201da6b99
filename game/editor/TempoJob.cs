/*
 * Runs one tempo estimate on a worker, which stores its results and raises _done last; the owner
 * reads them only after Ready or WaitReady gives true.
 */
using Carrera.Platform.Audio;
using Carrera.Platform.FrameLoop;

namespace Carrera.Game.Editor;

/// <summary>The tempo estimate, run on a worker and taken in when the engine's arrivals say so.</summary>
public sealed class TempoJob : IArrival, IDisposable
{
    private readonly CancellationTokenSource _cancel = new();
    /// <summary>
    /// Volatile and written after the results, so a thread that sees true also sees the finished
    /// Found and Bpm.
    /// </summary>
    private volatile bool _done;

    private TempoJob() { }

    public bool Found { get; private set; }
    public double Bpm { get; private set; }
    public double FirstBeat { get; private set; }
    public Task Task { get; private set; } = Task.CompletedTask;

    bool IArrival.Ready => _done;

    public bool WaitReady(TimeSpan limit)
    {
        // An estimate that throws still sets _done, leaving Found false, so true here means
        // finished, not found.
        try { Task.Wait(limit); }
        catch (AggregateException) { /* the job keeps its own outcome */ }
        return _done;
    }

    public static TempoJob Start(ITempoEstimate estimate, AudioClip clip, BackgroundWork work)
    {
        var job = new TempoJob();
        job.Task = work.Run(() =>
        {
            try
            {
                job.Found = estimate.TryEstimate(clip, job._cancel.Token, out double bpm, out double first);
                job.Bpm = bpm;
                job.FirstBeat = first;
            }
            catch (OperationCanceledException) { job.Found = false; }
            finally { job._done = true; }
        });
        return job;
    }

    public void Dispose()
    {
        _cancel.Cancel();
        // A worker still running may yet use the token, so its source is then only cancelled.
        if (_done) _cancel.Dispose();
    }
}
