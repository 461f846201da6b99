using Carrera.Game.State;
namespace Carrera.Game.Track;

/// <summary>Removes its object when the run stops, so every run starts on a clean track.</summary>
public class AutoDestructor : GameStateBehaviour
{
    public override void iniciar() { }

    public override void pausar() { }

    public override void resume() { }

    public override void stop() => Destroy(SceneObject);
}
