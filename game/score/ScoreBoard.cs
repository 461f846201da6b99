using Carrera.Game.State;
using Carrera.Platform.UI;

namespace Carrera.Game.Score;

/// <summary>Shows the run's score board from the start of a run to its end, through pauses, and hides it in the menus.</summary>
public class ScoreBoard : GameStateBehaviour
{
    public UiElement? board;

    protected override void Start() => Show(false);

    public override void iniciar() => Show(true);

    public override void pausar() { }

    public override void resume() { }

    public override void stop() => Show(false);

    private void Show(bool on)
    {
        if (board != null) board.visible = on;
    }
}
