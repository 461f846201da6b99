using System.Numerics;
using Carrera.Game.Common;
using Carrera.Platform.Core;

namespace Carrera.Game.Press;

/// <summary>
/// A press effect: spawns an animated ring at its own place, under its parent, in every frame in which a press
/// has begun on its zone. The rings are not removed here; the ring template's own animation hides them.
/// </summary>
public class InstanciadorTorus : PressEffect
{
    public Template? obj;
    public SceneObject? instance;
    public string animName = "";
    /// <summary>Where the rings come from (none: each one is made).</summary>
    public CopyPool? pool;

    protected override void LateUpdate()
    {
        var zone = Zone;
        if (zone != null && zone.ifClick()) instanceTorus();
    }

    public void instanceTorus()
    {
        if (obj == null) return;
        instance = pool != null ? pool.Take(Transform.Position, Quaternion.Identity) : Instantiate(obj, Transform.Position, Quaternion.Identity);
        var torus = instance.GetComponent<AnimationTorus>();
        if (torus != null) torus.animName = animName;
        instance.Transform.SetParent(Transform.Parent, worldPositionStays: true);
    }
}
