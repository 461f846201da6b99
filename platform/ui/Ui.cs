using System.Numerics;
using Carrera.Platform.Core;
using Carrera.Platform.Input;

namespace Carrera.Platform.UI;

/// <summary>
/// A scene's canvas state, as the scene holds it: the draw order and layout of its elements and the modal layer
/// (<see cref="UiLayout"/>), presses and the modal's hold on the input (<see cref="UiDispatch"/>), and the
/// keyboard and gamepad focus (<see cref="UiFocus"/>). Presses are routed once per frame before the frame updates.
/// Touches are used when there are any; otherwise the mouse pointer. The topmost shown, interactable button under
/// a press takes it. The layout is worked out in one pass along the draw order, and only when something that
/// moves or hides an element has changed since the last pass.
/// </summary>
public sealed class Ui
{
    private readonly UiLayout _layout;
    private readonly UiFocus _focus;
    private readonly UiDispatch _dispatch;

    internal Ui(Scene scene)
    {
        _layout = new UiLayout(scene);
        _focus = new UiFocus(scene, _layout);
        _dispatch = new UiDispatch(scene, _layout, _focus);
    }

    /// <summary>Seconds a direction is held before it repeats, and between repeats after that.</summary>
    public const float RepeatDelay = 0.45f, RepeatEvery = 0.09f;

    public bool PointerOverButton => _dispatch.PointerOverButton;

    /// <summary>The button the keyboard and gamepad act on, if any can take it (looked at again as asked, so it is never one that has just gone).</summary>
    public UiButton? Focused => _focus.Focused;

    /// <summary>
    /// The button the host draws the focus ring round now, if any. A pure query: drawing never moves the focus or
    /// lets go of a press, so a run plays the same in a window as headless.
    /// </summary>
    public UiButton? FocusRing => _focus.Ring;

    /// <summary>
    /// Whether the focus ring shows: from the start and after any navigation key, not once the pointer moves over
    /// a button or presses (the first key after that only brings the ring back).
    /// </summary>
    public bool FocusVisible => _focus.Visible;

    /// <summary>The colour of the ring the host draws round the focused button; the game sets it from its palette.</summary>
    public Color focusColor { get; set; } = Color.white;

    /// <summary>The top-most modal that shows, if any.</summary>
    public UiModal? TopModal
    {
        get
        {
            _layout.Ensure();
            return _layout.TopModal;
        }
    }

    /// <summary>
    /// The canvas elements in drawing order (presses are tested in the reverse order, topmost first); the host
    /// draws from the same list, laid out.
    /// </summary>
    public IReadOnlyList<UiElement> DrawOrder
    {
        get
        {
            _layout.Ensure();
            return _layout.Order;
        }
    }

    /// <summary>The input a behaviour on <paramref name="o"/> reads: nothing held while a modal it is not under takes the input.</summary>
    public InputState InputFor(SceneObject o) => _dispatch.InputFor(o);

    /// <summary>
    /// The topmost shown, interactable button whose element contains the point. While a modal shows, only what
    /// lies inside it can take a press.
    /// </summary>
    public UiButton? HitTest(Vector2 at) => _layout.HitTest(at);

    /// <summary>
    /// Whether the focus may stop on <paramref name="b"/>: shown, interactable and focusable, wholly on the canvas
    /// (a panel still sliding in is not yet), inside the top modal, and top-most at its own centre.
    /// </summary>
    public bool CanFocus(UiButton? b) => _focus.CanFocus(b);

    /// <summary>Puts the focus on a button (a scene that wants one first); ignored if the focus cannot stop there.</summary>
    public void Focus(UiButton b) => _focus.Focus(b);

    internal void MarkLayoutDirty() => _layout.MarkDirty();

    /// <summary>Brings the draw order and the layout up to date; always true (so callers can test it inline).</summary>
    internal bool EnsureLayout() => _layout.Ensure();

    internal void Dispatch(InputState input) => _dispatch.Dispatch(input);
}
