namespace Carrera.Platform;

/// <summary>Delayed calls by method name. Each fires in the first frame at or after its time.</summary>
internal sealed class InvokeQueue
{
    private struct Pending
    {
        public Behaviour Owner;
        public string Name;
        public Action Call;
        public float Due;
        public float Repeat;
        public long Order;
        public bool Dead;
    }

    private readonly List<Pending> _pending = new();
    private long _order;
    private readonly Scene _scene;

    public InvokeQueue(Scene scene) => _scene = scene;

    public int Count => _pending.Count;

    public void Schedule(Behaviour owner, string name, Action? call, float delay, float repeat)
    {
        if (call == null || owner.IsDestroyed) return;
        _pending.Add(new Pending
        {
            Owner = owner,
            Name = name,
            Call = call,
            Due = _scene.Engine.Time.time + Math.Max(0f, delay),
            Repeat = repeat,
            Order = _order++,
        });
    }

    public void Cancel(Behaviour owner, string? name)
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

    public bool IsPending(Behaviour owner, string name)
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
            _scene.SafeCall(due.Call, due.Owner, due.Name);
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

    public void Clear() => _pending.Clear();
}
