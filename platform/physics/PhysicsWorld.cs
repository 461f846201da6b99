using System.Numerics;
using Carrera.Platform.Core;

namespace Carrera.Platform.Physics;

/// <summary>
/// Trigger volumes and bodies of one scene. Each step moves the bodies, then finds every overlapping pair
/// (sweep and prune on X, then the exact test) and reports new pairs as entries and ended pairs as exits,
/// to the behaviours of both objects. A pair whose volume is disabled or destroyed ends silently.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly Scene _scene;
    private readonly List<TriggerVolume> _volumes = new();
    private TriggerVolume[] _sorted = new TriggerVolume[64];
    private int _sortedCount;
    // Room for the pairs of a busy scene from the start: the sets swap every step, so each would grow on its own.
    private HashSet<long> _current = new(64);
    private HashSet<long> _previous = new(64);
    private readonly List<long> _currentList = new(64);
    private readonly List<long> _previousList = new(64);
    private readonly Dictionary<int, TriggerVolume> _byId = new();
    private int _nextId;

    internal PhysicsWorld(Scene scene) => _scene = scene;

    public int VolumeCount => _volumes.Count;

    internal void Add(TriggerVolume v)
    {
        v.Slot = ++_nextId;
        _byId[v.Slot] = v;
        _volumes.Add(v);
    }

    internal void Remove(TriggerVolume v)
    {
        _volumes.Remove(v);
        _byId.Remove(v.Slot);
    }

    internal void Step(float dt)
    {
        var bodies = _scene.Registry.Of<Body>();
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.IsDestroyed || !b.SceneObject.ActiveInHierarchy) continue;
            if (b.velocity != Vector3.Zero) b.Transform.Position += b.velocity * dt;
            if (b.angularVelocity != Vector3.Zero)
            {
                var w = b.angularVelocity * (MathUtil.Deg2Rad * dt);
                float angle = w.Length();
                if (angle > 0) b.Transform.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(w / angle, angle) * b.Transform.Rotation);
            }
        }
        DetectAndReport();
    }

    private void DetectAndReport()
    {
        // The sweep order is the previous step's: volumes that left drop out, new ones go at the end, and the
        // insertion sort then only pays for what moved past a neighbour since (close to linear).
        int kept = 0;
        for (int i = 0; i < _sortedCount; i++)
        {
            var v = _sorted[i];
            if (v.Participates) _sorted[kept++] = v; // a removed volume is destroyed, so it leaves here too
            else v.InSweep = false;
        }
        Array.Clear(_sorted, kept, _sortedCount - kept);
        _sortedCount = kept;
        for (int i = 0; i < _volumes.Count; i++)
        {
            var v = _volumes[i];
            if (v.InSweep || !v.Participates) continue;
            if (_sortedCount == _sorted.Length) Array.Resize(ref _sorted, _sorted.Length * 2);
            v.InSweep = true;
            _sorted[_sortedCount++] = v;
        }
        for (int i = 0; i < _sortedCount; i++) _sorted[i].UpdateWorld();
        // By min X; ties by id keep it deterministic, so the order is the same whatever it was sorted from.
        for (int i = 1; i < _sortedCount; i++)
        {
            var x = _sorted[i];
            int j = i - 1;
            while (j >= 0 && Before(x, _sorted[j])) { _sorted[j + 1] = _sorted[j]; j--; }
            _sorted[j + 1] = x;
        }

        (_current, _previous) = (_previous, _current);
        _current.Clear();
        _previousList.Clear();
        _previousList.AddRange(_currentList);
        _currentList.Clear();

        for (int i = 0; i < _sortedCount; i++)
        {
            var a = _sorted[i];
            for (int j = i + 1; j < _sortedCount; j++)
            {
                var b = _sorted[j];
                if (b.BoundsMin.X > a.BoundsMax.X) break;
                if (b.BoundsMin.Y > a.BoundsMax.Y || b.BoundsMax.Y < a.BoundsMin.Y) continue;
                if (b.BoundsMin.Z > a.BoundsMax.Z || b.BoundsMax.Z < a.BoundsMin.Z) continue;
                if (a.SceneObject == b.SceneObject) continue;
                if (!Overlap(a, b)) continue;
                long key = Key(a.Slot, b.Slot);
                _current.Add(key);
                _currentList.Add(key);
            }
        }
        // Pairs in the order of the lower id, then the higher: the same scene gives the same order every run.
        _currentList.Sort();

        for (int i = 0; i < _currentList.Count; i++)
        {
            long key = _currentList[i];
            if (_previous.Contains(key)) continue;
            Report(key, enter: true);
        }
        for (int i = 0; i < _previousList.Count; i++)
        {
            long key = _previousList[i];
            if (_current.Contains(key)) continue;
            Report(key, enter: false);
        }
    }

    private void Report(long key, bool enter)
    {
        int ia = (int)(key >> 32), ib = (int)(key & 0xffffffff);
        if (!_byId.TryGetValue(ia, out var a) || !_byId.TryGetValue(ib, out var b)) return;
        if (!a.Participates || !b.Participates) return;
        _scene.DispatchTrigger(a, b, enter);
        if (!a.Participates || !b.Participates) return;
        _scene.DispatchTrigger(b, a, enter);
    }

    private static bool Before(TriggerVolume x, TriggerVolume y) =>
        x.BoundsMin.X < y.BoundsMin.X || (x.BoundsMin.X == y.BoundsMin.X && x.Slot < y.Slot);

    private static long Key(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    internal static bool Overlap(TriggerVolume a, TriggerVolume b)
    {
        switch (a)
        {
            case SphereTrigger sa when b is SphereTrigger sb:
                float r = sa.WorldRadius + sb.WorldRadius;
                return Vector3.DistanceSquared(sa.WorldCenterCached, sb.WorldCenterCached) <= r * r;
            case SphereTrigger s when b is BoxTrigger bx:
                return SphereBox(s, bx);
            case BoxTrigger bx when b is SphereTrigger s:
                return SphereBox(s, bx);
            case BoxTrigger ba when b is BoxTrigger bb:
                return BoxBox(ba, bb);
            default:
                return false;
        }
    }

    private static bool SphereBox(SphereTrigger s, BoxTrigger b)
    {
        var p = b.ClosestPoint(s.WorldCenterCached);
        return Vector3.DistanceSquared(p, s.WorldCenterCached) <= s.WorldRadius * s.WorldRadius;
    }

    // Separating axis test for two oriented boxes.
    private static bool BoxBox(BoxTrigger a, BoxTrigger b)
    {
        Span<Vector3> aa = stackalloc Vector3[3] { a.AxisX, a.AxisY, a.AxisZ };
        Span<Vector3> ba = stackalloc Vector3[3] { b.AxisX, b.AxisY, b.AxisZ };
        var t = b.WorldCenterCached - a.WorldCenterCached;
        for (int i = 0; i < 3; i++)
        {
            if (Separated(aa[i], t, a, b)) return false;
            if (Separated(ba[i], t, a, b)) return false;
        }
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var axis = Vector3.Cross(aa[i], ba[j]);
                if (axis.LengthSquared() < 1e-10f) continue;
                if (Separated(Vector3.Normalize(axis), t, a, b)) return false;
            }
        return true;
    }

    private static bool Separated(Vector3 axis, Vector3 t, BoxTrigger a, BoxTrigger b)
    {
        float ra = MathF.Abs(Vector3.Dot(a.AxisX, axis)) * a.HalfExtents.X + MathF.Abs(Vector3.Dot(a.AxisY, axis)) * a.HalfExtents.Y + MathF.Abs(Vector3.Dot(a.AxisZ, axis)) * a.HalfExtents.Z;
        float rb = MathF.Abs(Vector3.Dot(b.AxisX, axis)) * b.HalfExtents.X + MathF.Abs(Vector3.Dot(b.AxisY, axis)) * b.HalfExtents.Y + MathF.Abs(Vector3.Dot(b.AxisZ, axis)) * b.HalfExtents.Z;
        return MathF.Abs(Vector3.Dot(t, axis)) > ra + rb;
    }

    /// <summary>Every volume the ray crosses, nearest first.</summary>
    public void RaycastAll(Ray ray, List<RaycastHit> hits, float maxDistance = float.PositiveInfinity)
    {
        hits.Clear();
        var dir = Vector3.Normalize(ray.direction);
        for (int i = 0; i < _volumes.Count; i++)
        {
            var v = _volumes[i];
            if (!v.Participates) continue;
            var t = v.Raycast(ray.origin, dir);
            if (t is float d && d <= maxDistance) hits.Add(new RaycastHit(v, d, ray.origin + dir * d));
        }
        hits.Sort(static (x, y) => x.distance.CompareTo(y.distance));
    }
}
