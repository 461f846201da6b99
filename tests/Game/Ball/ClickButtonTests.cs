/*
 * Tests a button that counts the fingers holding it and animates only on the first press and the
 * last release. Make builds a canvas with one button whose pointer events call clickButtonDown and
 * clickButtonUp. One test sends touches through the input system, the other calls the methods
 * directly to reach counts that touches would not give.
 */
using System.Numerics;
using Carrera.Game.Ball;
using Carrera.Platform.Animation;
using Carrera.Platform.Input;
using Carrera.Platform.UI;

namespace Carrera.Tests.Game.Ball;

public sealed class ClickButtonTests
{
    /// <summary>
    /// The builder fills both captured variables while the harness is being constructed, so they
    /// are set by the time Make returns. The Animator is never assigned to the button here; the
    /// first test checks that it finds its own.
    /// </summary>
    private static (GameHarness h, ClickButton c, Animator a) Make()
    {
        ClickButton c = null!;
        Animator a = null!;
        var h = new GameHarness(builder: scene =>
        {
            scene.CreateObject("canvas").AddComponent<UiCanvas>();
            var o = scene.CreateObject("boton", scene.Find("canvas")!.Transform);
            var img = o.AddComponent<UiImage>();
            img.position = new Vector2(200f, 200f);
            img.size = new Vector2(100f, 100f);
            var b = o.AddComponent<UiButton>();
            a = o.AddComponent<Animator>();
            a.AddState("clickButtonDown", new AnimationClip(0.1f));
            a.AddState("clickButtonUp", new AnimationClip(0.1f));
            c = o.AddComponent<ClickButton>();
            c.button = 7;
            // The arguments 1 and 2 differ so that the log shows which event made the call, as the
            // culpable value.
            b.onPointerDown.AddListener(() => c.clickButtonDown(1));
            b.onPointerUp.AddListener(() => c.clickButtonUp(2));
        });
        h.Step();
        return (h, c, a);
    }

    /// <summary>
    /// The finger id shifts the touch by a unit or so, which keeps the fingers apart yet within the
    /// 100-unit image around 200, 200.
    /// </summary>
    private static Touch T(int id, TouchPhase phase) => new() { fingerId = id, phase = phase, position = new Vector2(200f + id, 200f) };

    [Fact]
    public void Presses_are_counted_logged_and_the_button_goes_down_with_the_first_and_up_with_the_last()
    {
        var (h, c, a) = Make();
        using var _ = h;
        Assert.Same(a, c.animButton);
        h.Input.SetTouches(new[] { T(0, TouchPhase.Began) });
        h.Step();
        Assert.Equal("clickButtonDown", a.CurrentState());
        // Marks: a press or release that is not the first or the last must leave the look alone.
        a.Play("clickButtonUp", 0, 1f);
        h.Input.SetTouches(new[] { T(0, TouchPhase.Stationary), T(1, TouchPhase.Began) });
        h.Step();
        Assert.Equal(2, c.click);
        Assert.Equal("clickButtonUp", a.CurrentState());
        // Started at its end, the clip is not playing; if the release of one of two fingers
        // restarted an animation, IsPlaying would turn true.
        a.Play("clickButtonDown", 0, 1f);
        h.Input.SetTouches(new[] { T(0, TouchPhase.Ended), T(1, TouchPhase.Stationary) });
        h.Step();
        Assert.Equal(1, c.click);
        Assert.False(a.IsPlaying());
        // The last finger takes the count from 1 to 0, which is what plays the up animation.
        h.Input.SetTouches(new[] { T(1, TouchPhase.Ended) });
        h.Step();
        Assert.Equal("clickButtonUp", a.CurrentState());
        Assert.True(a.IsPlaying());
        Assert.Equal(new[]
        {
            "se presiono, click vale: 1 culpable: 1 boton: 7",
            "se presiono, click vale: 2 culpable: 1 boton: 7",
            "se solto click vale: 1 culpable: 2 boton: 7",
            "se solto click vale: 0 culpable: 2 boton: 7",
        }, h.Lines);
    }

    [Fact]
    public void A_release_with_nothing_held_goes_to_minus_one_and_plays_nothing_nor_does_the_press_after_it()
    {
        var (h, c, a) = Make();
        using var _ = h;
        c.clickButtonUp(3);
        Assert.Equal(-1, c.click);
        Assert.Null(a.CurrentState());
        // The count is not held at zero, so this press only brings it from -1 to 0; the down
        // animation belongs to a press that reaches 1.
        c.clickButtonDown(4);
        Assert.Equal(0, c.click);
        Assert.Null(a.CurrentState());
        Assert.Equal(new[] { "se solto click vale: -1 culpable: 3 boton: 7", "se presiono, click vale: 0 culpable: 4 boton: 7" }, h.Lines);
    }
}
