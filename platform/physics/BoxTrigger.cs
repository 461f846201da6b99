/*
 * Gives triggers a box shape for overlap tests and ray hits. UpdateWorld turns the centre, size
 * and object transform into a cached world centre, axes, half extents and bounds. PhysicsWorld
 * refreshes these each step before its sweep and exact tests read them; Raycast refreshes them
 * itself, so it needs no earlier step.
 */
using System.Numerics;
using Carrera.Platform.Core;

namespace Carrera.Platform.Physics;

/// <summary>An oriented box: it turns and scales with its object.</summary>
public sealed class BoxTrigger : TriggerVolume
{
    internal Vector3 WorldCenterCached;
    internal Vector3 AxisX, AxisY, AxisZ;  // unit axes in the world
    internal Vector3 HalfExtents;          // along those axes, scale applied

    public Vector3 Size { get; set; } = Vector3.One;

    internal override void UpdateWorld()
    {
        WorldCenterCached = Transform.TransformPoint(Center);
        var rot = Transform.Rotation;
        AxisX = Vector3.Transform(Vector3.UnitX, rot);
        AxisY = Vector3.Transform(Vector3.UnitY, rot);
        AxisZ = Vector3.Transform(Vector3.UnitZ, rot);
        // Abs keeps mirrored scales positive; ClosestPoint's Math.Clamp throws when its minimum
        // exceeds its maximum.
        HalfExtents = Vector3.Abs(Size * Transform.LossyScale) * 0.5f;
        // World reach sums each axis's share: half extents of 1 turned 45° about Y reach about
        // 1.41 along X and Z.
        var e = Vector3.Abs(AxisX) * HalfExtents.X + Vector3.Abs(AxisY) * HalfExtents.Y + Vector3.Abs(AxisZ) * HalfExtents.Z;
        BoundsMin = WorldCenterCached - e;
        BoundsMax = WorldCenterCached + e;
    }

    internal Vector3 ClosestPoint(Vector3 p)
    {
        var d = p - WorldCenterCached;
        float x = Math.Clamp(Vector3.Dot(d, AxisX), -HalfExtents.X, HalfExtents.X);
        float y = Math.Clamp(Vector3.Dot(d, AxisY), -HalfExtents.Y, HalfExtents.Y);
        float z = Math.Clamp(Vector3.Dot(d, AxisZ), -HalfExtents.Z, HalfExtents.Z);
        return WorldCenterCached + AxisX * x + AxisY * y + AxisZ * z;
    }

    public override float? Raycast(Vector3 origin, Vector3 direction)
    {
        UpdateWorld();
        var d = origin - WorldCenterCached;
        Span<float> o = stackalloc float[3] { Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ) };
        Span<float> dir = stackalloc float[3] { Vector3.Dot(direction, AxisX), Vector3.Dot(direction, AxisY), Vector3.Dot(direction, AxisZ) };
        Span<float> h = stackalloc float[3] { HalfExtents.X, HalfExtents.Y, HalfExtents.Z };
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        for (int i = 0; i < 3; i++)
        {
            // Parallel to this pair of faces: only the origin decides, and the division below is
            // avoided.
            if (MathF.Abs(dir[i]) < 1e-9f)
            {
                if (o[i] < -h[i] || o[i] > h[i]) return null;
                continue;
            }
            float t1 = (-h[i] - o[i]) / dir[i], t2 = (h[i] - o[i]) / dir[i];
            if (t1 > t2) (t1, t2) = (t2, t1);
            // Keeps the stretch inside all slabs so far: half extent 1, origin -5, direction +1
            // gives 4 to 6, a hit at 4.
            tmin = MathF.Max(tmin, t1);
            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) return null;
        }
        if (tmax < 0) return null;
        // A negative entry means the ray starts inside, reported as distance 0.
        return tmin >= 0 ? tmin : 0f;
    }
}
