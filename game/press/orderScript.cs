using Carrera.Platform.Core;

namespace Carrera.Game.Press;

/// <summary>Logs one line per physics step, per frame and per update after all frame updates, to show their order.</summary>
public class orderScript : Behaviour
{
    public string name = "";

    // The three lines are made once: the name is scene data and does not change while the probe runs.
    private string _paso = "", _cuadro = "", _remate = "";

    protected override void Awake() => Lines();

    protected override void Start() => Lines();

    private void Lines()
    {
        _paso = "PasoFisico del objeto: " + name;
        _cuadro = "Cuadro del objeto: " + name;
        _remate = "Remate del objeto: " + name;
    }

    protected override void FixedUpdate() => Debug.Log(_paso);

    protected override void Update() => Debug.Log(_cuadro);

    protected override void LateUpdate() => Debug.Log(_remate);
}
