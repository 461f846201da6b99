using Carrera.Game.State;
using Carrera.Platform.Physics;

namespace Carrera.Game.Score;

/// <summary>
/// Counts the run's points: every object that passes into the score trigger while a run is on, except the
/// ball and the clean-up zone, is one point. Sits on the trigger named "contador".
/// </summary>
public class Contador : GameStateBehaviour
{
    public int score;
    public bool active;

    protected override void Start() => active = false;

    protected override void OnTriggerEnter(TriggerVolume other)
    {
        if (!active) return;
        var name = other.SceneObject.Name;
        if (name == Signals.Esfera || name == Signals.Destructor) return;
        score++;
    }

    public override void iniciar()
    {
        score = 0;
        active = true;
    }

    public override void pausar() => active = false;

    public override void resume() => active = true;

    // The score stays: the score keeping reads it at the end of the run.
    public override void stop() => active = false;
}
