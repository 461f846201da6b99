using System.Numerics;
using Carrera.Platform.Core;

namespace Carrera.Platform.Paths;

/// <summary>
/// A closed, smooth path through control points, sampled by arc length. Every lookup loops: any distance,
/// negative ones too, wraps onto the path.
/// The frame at a distance turns local +Z along the path, local +X up from the surface (the control
/// points' up, made square to the path) and local +Y to the rider's right.
/// </summary>
public sealed class ClosedPath
{
    private readonly Vector3[] _points;
    private readonly Quaternion[] _frames;
    private readonly float[] _distances;   // cumulative arc length at each sample; the last is the length

    /// <param name="controlPoints">At least three points, in riding order; the path closes from the last to the first.</param>
    /// <param name="ups">An up direction per control point (banking), or null for world +Y everywhere.</param>
    /// <param name="samplesPerSegment">Resolution of the arc-length table.</param>
    public ClosedPath(IReadOnlyList<Vector3> controlPoints, IReadOnlyList<Vector3>? ups = null, int samplesPerSegment = 48)
    {
        int n = controlPoints.Count;
        if (n < 3) throw new ArgumentException("a closed path needs at least three control points", nameof(controlPoints));
        if (ups != null && ups.Count != n) throw new ArgumentException("one up per control point", nameof(ups));
        ArgumentOutOfRangeException.ThrowIfLessThan(samplesPerSegment, 2);
        for (int i = 0; i < n; i++)
        {
            var p = controlPoints[i];
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) throw new ArgumentException("control points must be finite");
            if (Vector3.DistanceSquared(p, controlPoints[(i + 1) % n]) < 1e-10f) throw new ArgumentException("two neighbouring control points coincide");
        }

        int count = n * samplesPerSegment;
        _points = new Vector3[count + 1];
        _frames = new Quaternion[count + 1];
        _distances = new float[count + 1];
        var upsSampled = new Vector3[count + 1];

        for (int seg = 0; seg < n; seg++)
        {
            var p0 = controlPoints[(seg - 1 + n) % n];
            var p1 = controlPoints[seg];
            var p2 = controlPoints[(seg + 1) % n];
            var p3 = controlPoints[(seg + 2) % n];
            var u1 = ups == null ? Vector3.UnitY : Vector3.Normalize(ups[seg]);
            var u2 = ups == null ? Vector3.UnitY : Vector3.Normalize(ups[(seg + 1) % n]);
            for (int s = 0; s < samplesPerSegment; s++)
            {
                float t = s / (float)samplesPerSegment;
                int k = seg * samplesPerSegment + s;
                _points[k] = CatmullRom(p0, p1, p2, p3, t);
                var up = Vector3.Lerp(u1, u2, MathUtil.SmoothStep01(t));
                upsSampled[k] = up.LengthSquared() > 1e-12f ? Vector3.Normalize(up) : Vector3.UnitY;
            }
        }
        _points[count] = _points[0];
        upsSampled[count] = upsSampled[0];

        _distances[0] = 0f;
        double acc = 0;
        for (int k = 1; k <= count; k++)
        {
            acc += Vector3.Distance(_points[k - 1], _points[k]);
            _distances[k] = (float)acc;
        }
        Length = (float)acc;

        for (int k = 0; k <= count; k++)
        {
            var prev = _points[(k - 1 + count) % count];
            var next = _points[(k + 1) % count];
            var forward = Vector3.Normalize(next - prev);
            var up = upsSampled[k];
            var right = Vector3.Cross(forward, up);
            if (right.LengthSquared() < 1e-10f) right = Vector3.Cross(forward, MathF.Abs(forward.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
            right = Vector3.Normalize(right);
            up = Vector3.Normalize(Vector3.Cross(right, forward));
            _frames[k] = MathUtil.FromBasis(up, right, forward);
        }
        _frames[count] = _frames[0];
        for (int k = 1; k <= count; k++)
            if (Quaternion.Dot(_frames[k - 1], _frames[k]) < 0) _frames[k] = Quaternion.Negate(_frames[k]);
    }

    public float Length { get; }

    public int SampleCount => _points.Length - 1;

    /// <summary>The distance brought into [0, length).</summary>
    public float Wrap(float distance)
    {
        if (!float.IsFinite(distance)) return 0f;
        float d = distance % Length;
        if (d < 0f) d += Length;
        if (d >= Length) d = 0f;
        return d;
    }

    public Vector3 GetPointAtDistance(float distance)
    {
        Locate(Wrap(distance), out int i, out float u);
        return Vector3.Lerp(_points[i], _points[i + 1], u);
    }

    public Quaternion GetRotationAtDistance(float distance)
    {
        Locate(Wrap(distance), out int i, out float u);
        return Quaternion.Normalize(Quaternion.Slerp(_frames[i], _frames[i + 1], u));
    }

    /// <summary>The point at a fraction of the length; the fraction loops (2.25 is 0.25, −0.25 is 0.75).</summary>
    public Vector3 GetPointAtFraction(float fraction)
    {
        if (!float.IsFinite(fraction)) fraction = 0f;
        float f = fraction - MathF.Floor(fraction);
        return GetPointAtDistance(f * Length);
    }

    private void Locate(float d, out int index, out float u)
    {
        int lo = 0, hi = _distances.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_distances[mid] <= d) lo = mid; else hi = mid;
        }
        index = lo;
        float span = _distances[lo + 1] - _distances[lo];
        u = span <= 0 ? 0f : (d - _distances[lo]) / span;
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        // Centripetal parameterisation keeps tight bends free of loops and cusps.
        float t0 = 0f;
        float t1 = t0 + MathF.Pow(Vector3.Distance(p0, p1), 0.5f);
        float t2 = t1 + MathF.Pow(Vector3.Distance(p1, p2), 0.5f);
        float t3 = t2 + MathF.Pow(Vector3.Distance(p2, p3), 0.5f);
        float tt = t1 + (t2 - t1) * t;
        var a1 = Blend(p0, p1, t0, t1, tt);
        var a2 = Blend(p1, p2, t1, t2, tt);
        var a3 = Blend(p2, p3, t2, t3, tt);
        var b1 = Blend(a1, a2, t0, t2, tt);
        var b2 = Blend(a2, a3, t1, t3, tt);
        return Blend(b1, b2, t1, t2, tt);
    }

    private static Vector3 Blend(Vector3 a, Vector3 b, float ta, float tb, float t)
    {
        float span = tb - ta;
        return span <= 1e-9f ? a : a * ((tb - t) / span) + b * ((t - ta) / span);
    }
}
