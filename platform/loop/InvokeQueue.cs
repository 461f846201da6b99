/*
 * Holds delayed and repeating calls in an unsorted list and fires the due ones from Run, which the
 * engine calls once a frame with the game time. Callbacks may schedule or cancel while Run is
 * going, so entries are only marked dead in the meantime, and Run removes them at its end.
 */
using Carrera.Platform.Log;
namespace Carrera.Platform.FrameLoop;

/// <summary>Delayed calls by method name. Each fires in the first frame at or after its time.</summary>
internal sealed class InvokeQueue
{
    private struct Pending
    {
        public IScheduleOwner Owner;
        public string Name;
        public Action Call;
        public float Due;
        public float Repeat;
        /// <summary>
        /// Breaks ties between equal due times: the lower number fires first.
        /// </summary>
        public long Order;
        public bool Dead;
    }

    private readonly List<Pending> _pending = new();
    private long _order;
    private readonly GameTime _time;
    private readonly GameLog _log;

    public InvokeQueue(GameTime time, GameLog log)
    {
        _time = time;
        _log = log;
    }

    public int Count => _pending.Count;

    internal void Reserve(int count) => _pending.EnsureCapacity(count);

    /// <summary>
    /// A zero or negative delay is due at the current time, so when made from a callback it still
    /// fires in the same Run.
    /// </summary>
    public void Schedule(IScheduleOwner owner, string name, Action? call, float delay, float repeat)
    {
        if (call == null || owner.IsDestroyed) return;
        _pending.Add(new Pending
        {
            Owner = owner,
            Name = name,
            Call = call,
            Due = _time.time + Math.Max(0f, delay),
            Repeat = repeat,
            Order = _order++,
        });
    }

    /// <summary>
    /// A null name cancels all of the owner's calls. Marking instead of removing keeps the index
    /// that Run holds across a callback valid.
    /// </summary>
    public void Cancel(IScheduleOwner owner, string? name)
    {
        for (int i = 0; i < _pending.Count; i++)
        {
            var p = _pending[i];
            if (ReferenceEquals(p.Owner, owner) && (name == null || p.Name == name))
            {
                p.Dead = true;
                _pending[i] = p;
            }
        }
    }

    public bool IsPending(IScheduleOwner owner, string name)
    {
        for (int i = 0; i < _pending.Count; i++)
        {
            var p = _pending[i];
            if (!p.Dead && ReferenceEquals(p.Owner, owner) && p.Name == name) return true;
        }
        return false;
    }

    /// <summary>Fires every call due at <paramref name="now"/>, earliest first, ties in the order they were made.</summary>
    public void Run(float now)
    {
        while (true)
        {
            int best = -1;
            for (int i = 0; i < _pending.Count; i++)
            {
                var p = _pending[i];
                if (p.Dead || p.Due > now) continue;
                if (best < 0 || p.Due < _pending[best].Due || (p.Due == _pending[best].Due && p.Order < _pending[best].Order)) best = i;
            }
            if (best < 0) break;
            var due = _pending[best];
            // The entry is moved on or marked dead before its call, so the callback can cancel its
            // next repeat, or schedule itself again.
            if (due.Repeat > 0f && !due.Owner.IsDestroyed)
            {
                due.Due += due.Repeat;
                due.Order = _order++;
                _pending[best] = due;
            }
            else
            {
                due.Dead = true;
                _pending[best] = due;
            }
            if (due.Owner.IsDestroyed) continue;
            Call(due);
            // With a repeat of 0.01, due at 1.00 and now 1.05, the next due time 1.01 has already
            // passed, so it moves just beyond 1.05. The entry is read again to keep a cancel made
            // by the callback.
            if (due.Repeat > 0f && due.Due <= now)
            {
                // a repeat shorter than the frame fires once per frame at most
                var p = _pending[best];
                p.Due = MathF.BitIncrement(now); // late in a run, now + 1e-6 is now again
                _pending[best] = p;
            }
        }
        _pending.RemoveAll(static p => p.Dead || p.Owner.IsDestroyed);
    }

    private void Call(in Pending due)
    {
        // A throwing callback is logged and the other due calls still run.
        try { due.Call(); }
        catch (Exception e) { _log.LogException(e, $"{due.Owner.GetType().Name}.{due.Name} on '{SafeName(due.Owner)}' threw"); }
    }

    private static string SafeName(IScheduleOwner owner)
    {
        try { return owner.Name; } catch (InvalidOperationException) { return "?"; }
    }

    public void Clear() => _pending.Clear();
}
