using Carrera.Platform.Core;

namespace Carrera.Game.State;

/// <summary>
/// A behaviour that takes part in a run: when enabled it subscribes <c>iniciar</c>, <c>pausar</c>,
/// <c>resume</c> and <c>stop</c> to play, pause, resume and stop, in that order, and unsubscribes them
/// in the same order when disabled. A behaviour enabled again lands at the end of every list.
/// </summary>
public abstract class GameStateBehaviour : Behaviour
{
    public abstract void iniciar();
    public abstract void pausar();
    public abstract void resume();
    public abstract void stop();

    // The lists hold the behaviour itself and call its four handlers: a copy's behaviours join without a delegate each.
    protected override void OnEnable() => ControlInterface.Subscribe(this);

    protected override void OnDisable() => ControlInterface.Unsubscribe(this);
}
