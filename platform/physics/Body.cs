using System.Numerics;
using Carrera.Platform.Core;

namespace Carrera.Platform.Physics;

/// <summary>A body with a velocity: each physics step moves its object by velocity × step, in world space.</summary>
public sealed class Body : Component
{
    public Vector3 velocity { get; set; }
    public Vector3 angularVelocity { get; set; }  // degrees per second about world axes
    public bool isKinematic { get; set; }

    internal override void OnAttached() => Scene.Registry.Of<Body>().Add(this);
    internal override void OnRemoved() => Scene.Registry.Of<Body>().Remove(this);
}
