using Carrera.Platform.Core;
using Carrera.Platform.Input;

namespace Carrera.Game.State;

/// <summary>Esc leaves a scene that has no menu of its own (the analyser) for another, the title by default.</summary>
public class EscapeToScene : Behaviour
{
    public string escena = SceneNames.Portada;

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape)) Engine.LoadScene(escena);
    }
}
