using Carrera.Platform;

namespace Carrera.Game;

/// <summary>The menu panel navigator and owner of the input lock (being filled in).</summary>
public class MovePanel : GameStateBehaviour
{
    public Animator? panelMenu;
    public Animator? panelPause;
    public Animator? buttonPause;
    public Animator? panelRecords;
    public Animator? panelDificult;
    public Animator? panelSeguir;
    public Animator? panelSkins;
    public Animator? panelTutorial;
    public Move? baseCamara;
    public bool locked;
    public bool seguir;
    public bool message;
    public int frameLocked;
    public int contFrames;

    public void Message()
    {
        message = true;
        Debug.Log("message to true");
    }

    public bool getMessage() => message;

    public override void iniciar() { }
    public override void pausar() { }
    public override void resume() { }
    public override void stop() { }
}
