using System.Numerics;
using Carrera.Platform.Core;
using Carrera.Platform.Input;

namespace Carrera.Platform.UI;

/// <summary>
/// Presses, routed once per frame before the frame updates: touches when there are any, otherwise the mouse
/// pointer. The topmost shown, interactable button under a press takes it; a release over the same button is a
/// click. Then the keys, to the focus. While a modal shows it takes the input: behaviours outside it read an
/// input with nothing held.
/// </summary>
internal sealed class UiDispatch
{
    private const int MousePointer = -1;
    private readonly Scene _scene;
    private readonly UiLayout _layout;
    private readonly UiFocus _focus;
    private readonly Dictionary<int, UiButton> _pressed = new();
    private readonly InputState _blocked = new();
    private UiModal? _frameModal;
    private Vector2 _lastPointer = new(float.NaN);
    private bool _pointerMoved;

    internal UiDispatch(Scene scene, UiLayout layout, UiFocus focus)
    {
        _scene = scene;
        _layout = layout;
        _focus = focus;
    }

    public bool PointerOverButton { get; private set; }

    /// <summary>
    /// The input a behaviour on <paramref name="o"/> reads: nothing held while a modal it is not under takes the
    /// input (the one on top now, or the one that was at this frame's presses, so for the rest of the frame in
    /// which a modal goes, too).
    /// </summary>
    public InputState InputFor(SceneObject o)
    {
        var input = _scene.Engine.Input;
        _layout.Ensure();
        var top = _layout.TopModal;
        if (top == null && _frameModal == null) return input;
        if (_frameModal != null && !IsUnder(o, _frameModal.SceneObject)) return _blocked;
        if (top != null && !IsUnder(o, top.SceneObject)) return _blocked;
        return input;
    }

    private static bool IsUnder(SceneObject o, SceneObject root)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
            if (ReferenceEquals(t.SceneObject, root)) return true;
        return false;
    }

    public void Dispatch(InputState input)
    {
        _layout.BeginFrame();
        _frameModal = _layout.TopModal;
        var buttons = _scene.Registry.Of<UiButton>();
        if (buttons.Count == 0)
        {
            // a press held on a button that has gone must not swallow the next press
            _pressed.Clear();
            PointerOverButton = false;
            _focus.Drop();
            return;
        }

        var hover = _layout.HitTest(input.mousePosition);
        PointerOverButton = hover != null;
        for (int i = 0; i < buttons.Count; i++) buttons[i].hovered = ReferenceEquals(buttons[i], hover);

        bool pointerActed = false;
        if (input.touchCount > 0)
        {
            for (int i = 0; i < input.touchCount; i++)
            {
                var t = input.GetTouch(i);
                if (t.phase == TouchPhase.Began) { Press(t.fingerId, t.position); pointerActed = true; }
                else if (t.phase is TouchPhase.Ended or TouchPhase.Canceled) Release(t.fingerId, t.position, t.phase == TouchPhase.Ended);
            }
        }
        else
        {
            if (input.GetMouseButtonDown(0)) { Press(MousePointer, input.mousePosition); pointerActed = true; }
            if (input.GetMouseButtonUp(0)) Release(MousePointer, input.mousePosition, click: true);
        }

        // The pointer moving over a button, or pressing, hides the ring; wandering over the empty screen does not,
        // nor a single jump (the host's first reading of where the window opened under a resting pointer).
        var pointer = input.mousePosition;
        bool moved = !float.IsNaN(_lastPointer.X) && Vector2.DistanceSquared(pointer, _lastPointer) > 1f;
        if (hover != null && moved && _pointerMoved) pointerActed = true;
        _pointerMoved = moved;
        _lastPointer = pointer;
        if (pointerActed) _focus.Visible = false;
        _focus.Update(input);
    }

    private void Press(int pointer, Vector2 at)
    {
        // A press while this pointer still holds a button means its release was lost (the button went, the
        // window lost focus): let go of the old one rather than swallow this press.
        if (_pressed.Remove(pointer, out var stale)) stale.pressCount = Math.Max(0, stale.pressCount - 1);
        var b = _layout.HitTest(at);
        if (b == null) return;
        _pressed[pointer] = b;
        b.pressCount++;
        b.onPointerDown.Invoke(_scene.Engine.Log, "pointer down", b.Name);
    }

    private void Release(int pointer, Vector2 at, bool click)
    {
        if (!_pressed.Remove(pointer, out var b)) return;
        b.pressCount = Math.Max(0, b.pressCount - 1);
        if (b.IsDestroyed) return;
        b.onPointerUp.Invoke(_scene.Engine.Log, "pointer up", b.Name);
        if (click && b.interactable && ReferenceEquals(_layout.HitTest(at), b))
            b.onClick.Invoke(_scene.Engine.Log, "click", b.Name);
    }
}
