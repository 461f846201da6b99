using System.Collections;
using Carrera.Platform.Log;

namespace Carrera.Platform.FrameLoop;

/// <summary>
/// Runs routines on the main thread. A routine yields null (next frame), a <see cref="WaitForSeconds"/>,
/// an <see cref="IWaitable"/> (such as a request) or another enumerator (run to its end first).
/// It stops when its behaviour is destroyed or its object goes inactive. A routine that stops before its end
/// is disposed, so its <c>finally</c> and <c>using</c> blocks run (a request it waited on is released).
/// </summary>
internal sealed class RoutineRunner
{
    private readonly List<Routine> _routines = new();
    private readonly GameTime _time;
    private readonly GameLog _log;

    public RoutineRunner(GameTime time, GameLog log)
    {
        _time = time;
        _log = log;
    }

    public int Count => _routines.Count;

    public Routine Start(IScheduleOwner owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        if (!owner.IsDestroyed && owner.RoutinesRun)
        {
            Advance(r);
            if (!r.IsDone) _routines.Add(r);
        }
        else
        {
            r.IsDone = true;
            Release(r);
        }
        return r;
    }

    public static void Stop(Routine r) => r.IsDone = true;

    public void StopAll(IScheduleOwner owner)
    {
        foreach (var r in _routines)
            if (ReferenceEquals(r.Owner, owner)) r.IsDone = true;
    }

    public void Run(float now)
    {
        int n = _routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (r.IsDone) continue;
            if (r.Owner.IsDestroyed || !r.Owner.RoutinesRun) { r.IsDone = true; continue; }
            if (!Ready(r, now)) continue;
            Advance(r);
        }
        // Stopped routines are disposed here, outside their own steps (one may have stopped itself).
        for (int i = 0; i < _routines.Count; i++)
            if (_routines[i].IsDone) Release(_routines[i]);
        _routines.RemoveAll(static r => r.IsDone);
    }

    /// <summary>Disposes what is left of a routine's enumerators, innermost first.</summary>
    private void Release(Routine r)
    {
        while (r.Stack.Count > 0)
        {
            var e = r.Stack.Pop();
            if (e is not IDisposable d) continue;
            try { d.Dispose(); }
            catch (Exception ex) { _log.LogException(ex, $"routine of {r.Owner.GetType().Name} on '{r.Owner.Name}' failed while stopping"); }
        }
    }

    private static bool Ready(Routine r, float now) => r.Waiting switch
    {
        null => true,
        WaitForSeconds => now >= r.WaitUntilTime,
        IWaitable w => !w.KeepWaiting,
        _ => true,
    };

    private void Advance(Routine r)
    {
        while (r.Stack.Count > 0)
        {
            var top = r.Stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                _log.LogException(e, $"routine of {r.Owner.GetType().Name} on '{r.Owner.Name}' failed");
                r.IsDone = true;
                return;
            }
            if (!more) { r.Stack.Pop(); continue; }
            var y = top.Current;
            if (y is IEnumerator nested) { r.Stack.Push(nested); continue; }
            r.Waiting = y;
            if (y is WaitForSeconds w) r.WaitUntilTime = _time.time + w.Seconds;
            return;
        }
        r.IsDone = true;
    }

    public void Clear()
    {
        foreach (var r in _routines)
        {
            r.IsDone = true;
            Release(r);
        }
        _routines.Clear();
    }
}
