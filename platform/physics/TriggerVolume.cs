using System.Numerics;
using Carrera.Platform.Core;

namespace Carrera.Platform.Physics;

/// <summary>A trigger volume. Overlaps with other volumes are reported as entries and exits to both sides.</summary>
public abstract class TriggerVolume : Component
{
    private bool _enabled = true;
    internal int Slot = -1;
    internal bool InSweep;   // in the physics world's sweep order since an earlier step
    internal Vector3 BoundsMin, BoundsMax;

    /// <summary>Offset of the volume's centre in the object's local space.</summary>
    public Vector3 Center { get; set; }

    public bool Enabled { get => _enabled; set => _enabled = value; }

    /// <summary>The nearest body on this object or above it; its object hears this volume's contacts too.</summary>
    public Body? AttachedBody => SceneObject.GetComponentInParent<Body>();

    internal bool Participates => _enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    internal override void OnAttached() => Scene.Physics.Add(this);
    internal override void OnRemoved() => Scene.Physics.Remove(this);

    /// <summary>Brings the world-space shape up to date and computes its bounds.</summary>
    internal abstract void UpdateWorld();

    /// <summary>Distance along the ray to where it enters the volume, or null if it misses.</summary>
    public abstract float? Raycast(Vector3 origin, Vector3 direction);

    public Vector3 WorldCenter => Transform.TransformPoint(Center);
}
