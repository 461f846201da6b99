using System.Globalization;
using Carrera.Platform.Animation;
using Carrera.Platform.Core;

namespace Carrera.Game.Ball;

/// <summary>
/// The press-and-release look of an on-screen button. It counts the presses held on it, so with two
/// pointers the button comes back up only when both have let go.
/// </summary>
public class ClickButton : Behaviour
{
    public int click;
    public Animator? animButton;
    /// <summary>The button's number, for the log.</summary>
    public int button;

    protected override void Start()
    {
        click = 0;
        animButton = GetComponent<Animator>();
    }

    public void clickButtonDown(int culpable)
    {
        click += 1;
        Debug.Log("se presiono, click vale: " + Num(click) + " culpable: " + Num(culpable) + " boton: " + Num(button));
        if (click == 1) animButton?.Play("clickButtonDown", 0, 0f);
    }

    public void clickButtonUp(int culpable)
    {
        click -= 1;
        Debug.Log("se solto click vale: " + Num(click) + " culpable: " + Num(culpable) + " boton: " + Num(button));
        if (click == 0) animButton?.Play("clickButtonUp", 0, 0f);
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
}
