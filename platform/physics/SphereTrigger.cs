/*
 * Gives triggers a spherical shape: UpdateWorld caches the world centre, radius and bounds that
 * PhysicsWorld's sweep and exact tests read, and Raycast refreshes them itself before solving for
 * the hit.
 */
using System.Numerics;
using Carrera.Platform.Core;

namespace Carrera.Platform.Physics;

public sealed class SphereTrigger : TriggerVolume
{
    internal Vector3 WorldCenterCached;
    internal float WorldRadius;

    public float Radius { get; set; } = 0.5f;

    internal override void UpdateWorld()
    {
        WorldCenterCached = Transform.TransformPoint(Center);
        var s = Vector3.Abs(Transform.LossyScale);
        // The largest scale wins, so it stays a sphere: radius 0.5 at scale (1, 3, 2) becomes 1.5.
        WorldRadius = Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        var r = new Vector3(WorldRadius);
        BoundsMin = WorldCenterCached - r;
        BoundsMax = WorldCenterCached + r;
    }

    public override float? Raycast(Vector3 origin, Vector3 direction)
    {
        UpdateWorld();
        var oc = origin - WorldCenterCached;
        float b = Vector3.Dot(oc, direction);
        float c = Vector3.Dot(oc, oc) - WorldRadius * WorldRadius;
        // Holds only for a unit direction, which RaycastAll passes.
        float disc = b * b - c;
        if (disc < 0) return null;
        float sq = MathF.Sqrt(disc);
        float t = -b - sq;
        if (t < 0) t = -b + sq;
        return t < 0 ? null : t;
    }
}
