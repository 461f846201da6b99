/*
 * Carries one ray hit from PhysicsWorld.RaycastAll; object and transform come through the volume.
 */
using System.Numerics;
using Carrera.Platform.Core;

namespace Carrera.Platform.Physics;

public readonly record struct RaycastHit(TriggerVolume volume, float distance, Vector3 point)
{
    public SceneObject sceneObject => volume.SceneObject;
    public Transform transform => volume.Transform;
}
