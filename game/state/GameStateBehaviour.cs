using Carrera.Platform;

namespace Carrera.Game;

/// <summary>
/// A behaviour that takes part in a run: when enabled it subscribes <c>iniciar</c>, <c>pausar</c>,
/// <c>resume</c> and <c>stop</c> to play, pause, resume and stop, in that order, and unsubscribes them
/// in the same order when disabled. A behaviour enabled again lands at the end of every list.
/// </summary>
public abstract class GameStateBehaviour : Behaviour
{
    private _OnPause? _iniciar, _pausar, _resume, _stop;

    public abstract void iniciar();
    public abstract void pausar();
    public abstract void resume();
    public abstract void stop();

    protected override void OnEnable()
    {
        // One delegate each, made once, so that unsubscribing finds the same entries.
        _iniciar ??= iniciar;
        _pausar ??= pausar;
        _resume ??= resume;
        _stop ??= stop;
        ControlInterface.OnPlay += _iniciar;
        ControlInterface.OnPause += _pausar;
        ControlInterface.OnResume += _resume;
        ControlInterface.OnStop += _stop;
    }

    protected override void OnDisable()
    {
        ControlInterface.OnPlay -= _iniciar;
        ControlInterface.OnPause -= _pausar;
        ControlInterface.OnResume -= _resume;
        ControlInterface.OnStop -= _stop;
    }
}
