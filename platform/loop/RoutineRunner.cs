using System.Collections;

namespace Carrera.Platform;

/// <summary>
/// Runs routines on the main thread. A routine yields null (next frame), a <see cref="WaitForSeconds"/>,
/// an <see cref="IWaitable"/> (such as a request) or another enumerator (run to its end first).
/// It stops when its behaviour is destroyed or its object goes inactive.
/// </summary>
internal sealed class RoutineRunner
{
    private readonly List<Routine> _routines = new();
    private readonly Scene _scene;

    public RoutineRunner(Scene scene) => _scene = scene;

    public int Count => _routines.Count;

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        if (!owner.IsDestroyed && owner.SceneObject.ActiveInHierarchy)
        {
            Advance(r);
            if (!r.IsDone) _routines.Add(r);
        }
        else r.IsDone = true;
        return r;
    }

    public void Stop(Routine r) => r.IsDone = true;

    public void StopAll(Behaviour owner)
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
            if (r.Owner.IsDestroyed || !r.Owner.SceneObject.ActiveInHierarchy) { r.IsDone = true; continue; }
            if (!Ready(r, now)) continue;
            Advance(r);
        }
        _routines.RemoveAll(static r => r.IsDone);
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
                _scene.Engine.Log.LogException(e, $"routine of {r.Owner.GetType().Name} on '{r.Owner.Name}' failed");
                r.IsDone = true;
                return;
            }
            if (!more) { r.Stack.Pop(); continue; }
            var y = top.Current;
            if (y is IEnumerator nested) { r.Stack.Push(nested); continue; }
            r.Waiting = y;
            if (y is WaitForSeconds w) r.WaitUntilTime = _scene.Engine.Time.time + w.Seconds;
            return;
        }
        r.IsDone = true;
    }

    public void Clear()
    {
        foreach (var r in _routines) r.IsDone = true;
        _routines.Clear();
    }
}
