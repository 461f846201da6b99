using System.Numerics;
using Carrera.Game.MusicMode;
using Carrera.Game.Track;
using Carrera.Platform.Core;

namespace Carrera.Game.Press;

/// <summary>
/// A generator of hold obstacles for test scenes: every <see cref="time"/> seconds a copy of the template at
/// the spawn point, its second child (the bar) stretched to the distance the scroll covers in half of
/// <see cref="duracion"/> and set that far beyond the copy's root along z.
/// </summary>
public class GeneratorProof : Behaviour
{
    public float time = 4f;
    public float duracion = 2f;
    public float distance;
    public Template? obj;
    public SceneObject? generador;
    public SceneObject? clone;
    public SceneObject? detector;

    protected override void Start() => Invoke(nameof(generar), time);

    public void generar()
    {
        var scroll = GetComponent<Scrolling_obj>();
        if (obj == null || generador == null || scroll == null)
        {
            // A scene without its parts gets no copies, but the beat goes on, as with a complete one.
            Invoke(nameof(generar), time);
            return;
        }
        distance = scroll.scrollSpeed * duracion * 0.5f;
        var copy = Instantiate(obj, generador.Transform.Position, Quaternion.Identity);
        if (copy.Transform.ChildCount > 1)
        {
            clone = copy.Transform.GetChild(1).SceneObject;
            var s = clone.Transform.LocalScale;
            clone.Transform.LocalScale = new Vector3(s.X, distance, s.Z);
            distance += clone.Transform.Parent!.Position.Z;
            var p = clone.Transform.Position;
            clone.Transform.Position = new Vector3(p.X, p.Y, distance);
            var cylinder = clone.GetComponentInChildren<ObstacleCylinder>();
            if (cylinder != null) cylinder.duracion = duracion;
            var collider = copy.GetComponent<ObsCollider>();
            if (collider != null) collider.detector = detector;
        }
        Invoke(nameof(generar), time);
    }
}
