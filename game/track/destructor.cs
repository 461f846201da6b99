using Carrera.Game.Score;
using Carrera.Game.State;
using Carrera.Platform.Physics;

namespace Carrera.Game.Track;

/// <summary>
/// The clean-up zone behind the ball: while a run is on, whatever it touches goes, except the ball and the
/// score trigger. Only the object that carries the touching volume is removed, not its parent.
/// </summary>
public class destructor : GameStateBehaviour
{
    public bool active;

    protected override void Start()
    {
        active = false;
    }

    protected override void OnTriggerEnter(TriggerVolume other)
    {
        if (!active) return;
        var o = other.SceneObject;
        if (o.Name == Signals.Esfera || o.Name == Signals.Contador) return;
        Destroy(o);
    }

    public override void iniciar() => active = true;

    public override void pausar() => active = false;

    public override void resume() => active = true;

    public override void stop() => active = false;
}
