using System.Numerics;

namespace Carrera.Platform;

public readonly record struct RaycastHit(TriggerVolume volume, float distance, Vector3 point)
{
    public SceneObject sceneObject => volume.SceneObject;
    public Transform transform => volume.Transform;
}
