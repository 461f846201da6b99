using Carrera.Game.Press;
using Carrera.Game.State;
using Carrera.Platform.Core;
using Carrera.Platform.Physics;
using Carrera.Platform.Render;

namespace Carrera.Game.Track;

/// <summary>
/// While a run is on, recolours the parent of each object that enters it: the second material of the
/// parent's renderer takes <see cref="colorChange"/> as its main and its emission colour. An object without a
/// parent, or a parent without a renderer, is left alone.
/// </summary>
public class detector : GameStateBehaviour
{
    public bool active;
    public Color colorChange;

    protected override void Start() => active = false;

    public override void iniciar() => active = true;
    public override void pausar() => active = false;
    public override void resume() => active = true;
    public override void stop() => active = false;

    protected override void OnTriggerEnter(TriggerVolume other)
    {
        if (!active) return;
        var parent = other.SceneObject.Transform.Parent;
        var renderer = parent?.SceneObject.GetComponent<MeshRenderer>();
        if (renderer == null) return;
        // The renderer has one material; it stands for the second one the scene colours.
        var m = renderer.material;
        m.color = colorChange;
        m.SetColor(ObstacleCylinder.EmissionColor, colorChange);
    }
}
