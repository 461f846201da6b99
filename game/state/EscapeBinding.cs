using Carrera.Game.Settings;
using Carrera.Platform.Animation;
using Carrera.Platform.Core;
using Carrera.Platform.Input;
using Carrera.Platform.UI;

namespace Carrera.Game.State;

/// <summary>
/// What a desktop player expects of Esc and of the window losing focus. The broadcaster does not know whether
/// a run is going, so this binding keeps track itself and never raises a game-state event outside a run:
/// during a run Esc pauses (or, while paused, resumes) and focus loss pauses; in the menus Esc takes the
/// back control of the panel in view, where it has one.
/// </summary>
public class EscapeBinding : GameStateBehaviour
{
    public ControlInterface? control;
    public MovePanel? panels;
    /// <summary>Panels with a back control, tested for being settled in the middle of the screen.</summary>
    public UiElement? panelRecords;
    public UiElement? panelSkins;
    public UiElement? panelSeguir;
    public UiElement? panelDificult;
    /// <summary>The back controls of those panels: Esc does exactly what they do.</summary>
    public UiButton? backRecords;
    public UiButton? backSkins;
    public UiButton? backSeguir;
    public UiButton? backDificult;
    /// <summary>The camera base: the shop is left only once its pan has ended.</summary>
    public Move? baseCamara;

    private bool _run;
    private bool _paused;

    public bool RunOn => _run;
    public bool Paused => _paused;

    protected override void Update()
    {
        // The gamepad's Start does what Esc does; its back button too, except in a run that is going.
        var input = Input;
        if (input.GetKeyDown(Key.Escape) || PlayerInput.PauseDown(input) ||
            (input.GetGamepadButtonDown(GamepadButton.FaceRight) && !(_run && !_paused))) Escape();
        // A pause refused by the input lock is tried again for as long as the window stays in the background.
        if (!Engine.HasFocus) PauseRun();
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus) PauseRun();
    }

    private void Escape()
    {
        if (_run)
        {
            if (_paused) control?.resume();
            else control?.pauseOn();
            return;
        }
        // A back control that takes no presses now (the shop while its camera pans) takes no Esc either.
        if (InView(panelRecords)) backRecords?.Click();
        else if (InView(panelSkins) && !(baseCamara?.active ?? false)) backSkins?.Click();
        else if (InView(panelSeguir)) backSeguir?.Click();
        else if (InView(panelDificult)) backDificult?.Click();
    }

    private void PauseRun()
    {
        if (_run && !_paused) control?.pauseOn();
    }

    private static bool InView(UiElement? panel)
    {
        if (panel == null || !panel.IsShown) return false;
        var anim = panel.GetComponent<Animator>();
        if (anim != null && anim.IsPlaying(0)) return false;
        return MathF.Abs(panel.CanvasPosition.X - CanvasSize.Width / 2f) < 1f;
    }

    // The tutorial's pause may reach us before or after our play handler, depending on the list order:
    // play leaves the pause flag alone and stop clears both.
    public override void iniciar() => _run = true;

    public override void pausar() => _paused = true;

    public override void resume() => _paused = false;

    public override void stop()
    {
        _run = false;
        _paused = false;
    }
}
