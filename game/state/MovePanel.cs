using Carrera.Platform.Animation;

namespace Carrera.Game.State;

/// <summary>
/// The menu panel navigator: plays the slide of every screen change, on a control or on a game-state event,
/// and owns the input lock that keeps two changes (and the broadcaster's commands) from overlapping.
/// </summary>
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
    /// <summary>Lock length in physics steps.</summary>
    public int frameLocked;
    public int contFrames;

    // Slides start a quarter in: the first quarter of every clip holds its start pose.
    private const int Layer = 0;
    private const float From = 0.25f;

    // The lock counts physics steps, not frames, so it lasts the same on any frame rate.
    protected override void FixedUpdate()
    {
        if (locked) contFrames += 1;
        if (contFrames >= frameLocked)
        {
            contFrames = 0;
            locked = false;
        }
    }

    public void comenzar()
    {
        if (locked) return;
        panelMenu?.Play("MoveLeft", Layer, From);
        panelDificult?.Play("leftCenter", Layer, From);
        locked = true;
    }

    public void record()
    {
        if (locked) return;
        panelRecords?.Play("MoveRight", Layer, From);
        panelMenu?.Play("centerRight", Layer, From);
        locked = true;
    }

    public void recordToMenu()
    {
        if (locked) return;
        panelRecords?.Play("MoveLeft", Layer, From);
        panelMenu?.Play("leftCenter", Layer, From);
        locked = true;
    }

    public void seguirToMenu()
    {
        if (locked) return;
        panelSeguir?.Play("MoveLeft", Layer, From);
        panelMenu?.Play("leftCenter", Layer, From);
        locked = true;
    }

    /// <summary>Back from the difficulty choice to the menu: the way it came, reversed.</summary>
    public void dificultToMenu()
    {
        if (locked) return;
        panelDificult?.Play("centerRight", Layer, From);
        panelMenu?.Play("MoveRight", Layer, From);
        locked = true;
    }

    /// <summary>To the skin shop; the camera pans with positive speed. Not guarded and sets no lock.</summary>
    public void menuToPelotas()
    {
        panelMenu?.Play("centerRight");
        panelSkins?.Play("MoveRight");
        if (baseCamara != null)
        {
            if (baseCamara.speed < 0)
            {
                baseCamara.speed = -baseCamara.speed;
                baseCamara.rango = -baseCamara.rango;
            }
            baseCamara.active = true;
        }
    }

    /// <summary>Back from the skin shop; the camera pans back with negative speed. Not guarded and sets no lock.</summary>
    public void pelotasToMenu()
    {
        if (baseCamara != null)
        {
            if (baseCamara.speed > 0)
            {
                baseCamara.speed = -baseCamara.speed;
                baseCamara.rango = -baseCamara.rango;
            }
            baseCamara.active = true;
        }
        panelMenu?.Play("leftCenter", Layer, From);
        panelSkins?.Play("MoveLeft", Layer, From);
    }

    public void Seguir(bool seg) => seguir = seg;

    public void Message()
    {
        message = true;
        Debug.Log("message to true");
    }

    public bool getMessage() => message;

    public override void iniciar()
    {
        if (locked) return;
        (seguir ? panelSeguir : panelDificult)?.Play("MoveLeft", Layer, From);
        buttonPause?.Play("ButtonLeft", Layer, From);
        locked = true;
    }

    public override void pausar()
    {
        if (message)
        {
            // The first-run tutorial: shown even under the lock that the run's start has just set.
            Debug.Log("pausar message true");
            panelTutorial?.Play("leftCenter", Layer, From);
            buttonPause?.Play("ButtonRight", Layer, From);
            return;
        }
        if (locked) return;
        Debug.Log("pausar locked false");
        panelPause?.Play("MoveRight", Layer, From);
        buttonPause?.Play("ButtonRight", Layer, From);
        locked = true;
    }

    public override void resume()
    {
        if (locked) return;
        if (message)
        {
            panelTutorial?.Play("centerRight");
            buttonPause?.Play("ButtonLeft", Layer, From);
            message = false;
            Debug.Log("message to false");
        }
        else
        {
            panelPause?.Play("MoveLeft", Layer, From);
            buttonPause?.Play("ButtonLeft", Layer, From);
        }
        locked = true;
    }

    public override void stop()
    {
        if (locked) return;
        panelSeguir?.Play("MoveRight", Layer, From);
        buttonPause?.Play("ButtonRight", Layer, From);
        locked = true;
    }
}
