using Carrera.Platform.Animation;
using Carrera.Platform.Core;

namespace Carrera.Game.Press;

/// <summary>
/// The button state of one press zone. The press reader reports into it during the frame updates; it is
/// cleared at every physics step and shows itself pressed or released after all frame updates, so a press
/// that begins in a frame is seen by every evaluation of that frame and stays visible until the next step.
/// </summary>
public class ClickProof : Behaviour
{
    public Animator? animProof;
    /// <summary>A press began over the zone since the last physics step.</summary>
    public bool click;
    /// <summary>Contacts over the zone reported since the last physics step.</summary>
    public int toques;
    /// <summary>Presses begun over the zone, ever: a reader that counts them sees every press, however many frames apart.</summary>
    public int clicks;
    /// <summary>The zone shows as pressed.</summary>
    public bool press;

    protected override void Start()
    {
        animProof = GetComponent<Animator>();
        press = false;
    }

    protected override void FixedUpdate()
    {
        click = false;
        toques = 0;
    }

    protected override void LateUpdate() => VerifButton();

    public void Click()
    {
        click = true;
        clicks++;
    }

    public void addToque() => toques += 1;

    public bool ifClick() => click;

    /// <summary>The same as the per-step reset; kept for scenes that bind it to a control.</summary>
    public void ResetButton()
    {
        click = false;
        toques = 0;
    }

    public void clickButtonDown()
    {
        animProof?.Play("clickButtonDown", 0, 0f);
        press = true;
    }

    public void clickButtonUp()
    {
        animProof?.Play("clickButtonUp", 0, 0f);
        press = false;
    }

    public void VerifButton()
    {
        if (toques >= 1 && !press) clickButtonDown();
        else if (toques < 1 && press) clickButtonUp();
    }
}
