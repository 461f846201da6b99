using Carrera.Platform.Core;

namespace Carrera.Game.State;

/// <summary>Writes "&lt;its object's name&gt; en pausa" at every pause.</summary>
public class ControlObject : Behaviour
{
    private _OnPause? _mensaje;

    protected override void OnEnable()
    {
        _mensaje ??= mensaje;
        ControlInterface.OnPause += _mensaje;
    }

    protected override void OnDisable() => ControlInterface.OnPause -= _mensaje;

    public void mensaje() => Debug.Log(Name + " en pausa");
}
