using System.Numerics;
using Carrera.Platform.Core;
using Carrera.Platform.Input;

namespace Carrera.Platform.UI;

/// <summary>
/// A scene's canvas state: the draw order of its elements, their layout, the modal layer, presses and the
/// keyboard and gamepad focus. Presses are routed once per frame before the frame updates. Touches are used
/// when there are any; otherwise the mouse pointer. The topmost shown, interactable button under a press takes
/// it. The layout (where each element is, its scale, whether it shows) is worked out in one pass along the draw
/// order, and only when something that moves or hides an element has changed since the last pass.
/// </summary>
public sealed class Ui
{
    private const int MousePointer = -1;
    private readonly Scene _scene;
    private readonly Dictionary<int, UiButton> _pressed = new();
    private readonly List<UiElement> _order = new();
    private readonly List<int> _subtreeEnd = new();
    private readonly List<UiCanvas> _canvasScratch = new();
    private readonly InputState _blocked = new();
    private int _orderVersion = -1;
    private bool _layoutDirty = true;
    private int _layoutCount;
    private int _dispatchLayout = -1;
    private bool _settled;
    private UiModal? _topModal;
    private UiModal? _dispatchModal;

    // focus
    private UiButton? _keyHeld;
    private Key _keyHeldBy;
    private GamepadButton _padHeldBy;
    private UiButton? _restore;
    private int _pickedAtLayout = -1;
    private bool _pickedSettled;
    private UiButton? _cameFrom;
    private Vector2 _repeatDir;
    private float _repeatHeld;
    private Vector2 _lastMove;
    private Vector2 _lastPointer = new(float.NaN);
    private bool _pointerMoved;

    internal Ui(Scene scene) => _scene = scene;

    public bool PointerOverButton { get; private set; }

    /// <summary>The button the keyboard and gamepad act on, if any can take it (looked at again as asked, so it is never one that has just gone).</summary>
    public UiButton? Focused
    {
        get
        {
            ValidateFocus();
            return _focused;
        }
    }

    private UiButton? _focused;

    /// <summary>
    /// The button the host draws the focus ring round now, if any. A pure query: drawing never moves the focus or
    /// lets go of a press, so a run plays the same in a window as headless.
    /// </summary>
    public UiButton? FocusRing => FocusVisible && _focused != null && CanFocus(_focused) ? _focused : null;

    /// <summary>
    /// Whether the focus ring shows: from the start and after any navigation key, not once the pointer moves over
    /// a button or presses (the first key after that only brings the ring back).
    /// </summary>
    public bool FocusVisible { get; private set; } = true;

    /// <summary>The colour of the ring the host draws round the focused button; the game sets it from its palette.</summary>
    public Color focusColor { get; set; } = Color.white;

    /// <summary>The top-most modal that shows, if any.</summary>
    public UiModal? TopModal
    {
        get
        {
            EnsureLayout();
            return _topModal;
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
            EnsureLayout();
            return _order;
        }
    }

    /// <summary>The input a behaviour on <paramref name="o"/> reads: nothing held while a modal it is not under takes the input.</summary>
    public InputState InputFor(SceneObject o)
    {
        var input = _scene.Engine.Input;
        var top = TopModal;
        if (top == null && _dispatchModal == null) return input;
        if (_dispatchModal != null && !IsUnder(o, _dispatchModal.SceneObject)) return _blocked;
        if (top != null && !IsUnder(o, top.SceneObject)) return _blocked;
        return input;
    }

    private static bool IsUnder(SceneObject o, SceneObject root)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
            if (ReferenceEquals(t.SceneObject, root)) return true;
        return false;
    }

    // ---- layout ----

    internal void MarkLayoutDirty() => _layoutDirty = true;

    /// <summary>Brings the draw order and the layout up to date; always true (so callers can test it inline).</summary>
    internal bool EnsureLayout()
    {
        if (_scene.UiVersion != _orderVersion) RebuildOrder();
        if (_layoutDirty) Layout();
        return true;
    }

    private void Layout()
    {
        _layoutDirty = false;
        _layoutCount++;
        _topModal = null;
        for (int i = 0; i < _order.Count; i++)
        {
            var e = _order[i];
            var p = e.LayoutParent;
            e.LayoutPrevious = e.LayoutPosition;
            bool shown = e.visible && !e.IsDestroyed && e.SceneObject.ActiveInHierarchy && (p == null || p.LayoutShown);
            e.LayoutShown = shown;
            if (p == null)
            {
                e.LayoutPosition = e.position;
                e.LayoutScale = e.scale;
            }
            else
            {
                e.LayoutPosition = p.LayoutPosition + e.position * p.LayoutScale;
                e.LayoutScale = p.LayoutScale * e.scale;
            }
            if (!e.LayoutEver) { e.LayoutEver = true; e.LayoutPrevious = e.LayoutPosition; }   // new here: standing still
            if (shown && e.Modal != null && !e.Modal.IsDestroyed) _topModal = e.Modal;
        }
    }

    private void RebuildOrder()
    {
        if (_orderVersion == -1) _pressed.Clear();
        _orderVersion = _scene.UiVersion;
        for (int i = 0; i < _order.Count; i++) _order[i].LayoutIndex = -1;
        _order.Clear();
        _subtreeEnd.Clear();
        _canvasScratch.Clear();
        _canvasScratch.AddRange(_scene.Registry.Of<UiCanvas>());
        _canvasScratch.Sort(static (a, b) => a.sortOrder != b.sortOrder ? a.sortOrder.CompareTo(b.sortOrder) : a.SceneObject.Id.CompareTo(b.SceneObject.Id));
        for (int i = 0; i < _canvasScratch.Count; i++) Walk(_canvasScratch[i].Transform, null);
        _canvasScratch.Clear();
        _layoutDirty = true;
    }

    /// <summary>Every canvas element in drawing order: canvases by sort order (then age), each depth-first.</summary>
    private void Walk(Transform t, UiElement? parent)
    {
        var e = t.SceneObject.GetComponent<UiElement>();
        int at = -1;
        if (e != null)
        {
            at = _order.Count;
            e.LayoutIndex = at;
            e.LayoutParent = parent;
            e.LayoutButton = t.SceneObject.GetComponent<UiButton>();
            if (e.LayoutButton != null) e.LayoutButton.LayoutElement = e;
            e.Modal = t.SceneObject.GetComponent<UiModal>();
            if (e.Modal != null) e.Modal.LayoutElement = e;
            _order.Add(e);
            _subtreeEnd.Add(at + 1);
            parent = e;
        }
        for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i), parent);
        if (at >= 0) _subtreeEnd[at] = _order.Count;
    }

    /// <summary>Whether the element at draw index <paramref name="index"/> lies inside the top modal (true when none shows).</summary>
    private bool InsideModal(int index)
    {
        var m = _topModal;
        if (m == null) return true;
        var me = m.LayoutElement;
        if (me == null || me.LayoutIndex < 0) return false;
        return index >= me.LayoutIndex && index < _subtreeEnd[me.LayoutIndex];
    }

    // ---- presses ----

    internal void Dispatch(InputState input)
    {
        EnsureLayout();
        // no layout since the last frame: nothing has moved
        _settled = _layoutCount == _dispatchLayout;
        _dispatchLayout = _layoutCount;
        _dispatchModal = _topModal;
        var buttons = _scene.Registry.Of<UiButton>();
        if (buttons.Count == 0)
        {
            // a press held on a button that has gone must not swallow the next press
            _pressed.Clear();
            PointerOverButton = false;
            _focused = null;
            _keyHeld = null;
            return;
        }

        var hover = HitTest(input.mousePosition);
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
        if (pointerActed) FocusVisible = false;
        UpdateFocus(input);
    }

    private void Press(int pointer, Vector2 at)
    {
        // A press while this pointer still holds a button means its release was lost (the button went, the
        // window lost focus): let go of the old one rather than swallow this press.
        if (_pressed.Remove(pointer, out var stale)) stale.pressCount = Math.Max(0, stale.pressCount - 1);
        var b = HitTest(at);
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
        if (click && b.interactable && ReferenceEquals(HitTest(at), b))
            b.onClick.Invoke(_scene.Engine.Log, "click", b.Name);
    }

    /// <summary>
    /// The topmost shown, interactable button whose element contains the point. While a modal shows, only what
    /// lies inside it can take a press.
    /// </summary>
    public UiButton? HitTest(Vector2 at)
    {
        EnsureLayout();
        for (int i = _order.Count - 1; i >= 0; i--)
        {
            var e = _order[i];
            if (!e.LayoutShown || e.IsDestroyed || !e.raycastTarget || !InsideModal(i) || !Contains(e, at)) continue;
            var b = e.LayoutButton;
            if (b == null || b.IsDestroyed) continue;       // an element that takes no press lets it through
            if (!b.interactable) return null;
            return b;
        }
        return null;
    }

    private static bool Contains(UiElement e, Vector2 p)
    {
        var c = e.LayoutPosition;
        var half = e.size * e.LayoutScale * 0.5f;
        return p.X >= c.X - half.X && p.X <= c.X + half.X && p.Y >= c.Y - half.Y && p.Y <= c.Y + half.Y;
    }

    // ---- focus ----

    /// <summary>
    /// Whether the focus may stop on <paramref name="b"/>: shown, interactable and focusable, wholly on the canvas
    /// (a panel still sliding in is not yet), inside the top modal, and top-most at its own centre.
    /// </summary>
    public bool CanFocus(UiButton? b)
    {
        if (b == null || b.IsDestroyed || !b.interactable || !b.focusable) return false;
        EnsureLayout();
        var e = b.LayoutElement;
        if (e == null || e.IsDestroyed || e.LayoutIndex < 0 || e.LayoutButton != b || !e.LayoutShown || !e.raycastTarget) return false;
        if (!InsideModal(e.LayoutIndex)) return false;
        var c = e.LayoutPosition;
        var half = e.size * e.LayoutScale * 0.5f;
        const float Slack = 1f;
        if (c.X - half.X < -Slack || c.X + half.X > CanvasSize.Width + Slack || c.Y - half.Y < -Slack || c.Y + half.Y > CanvasSize.Height + Slack) return false;
        return ReferenceEquals(HitTest(c), b);
    }

    /// <summary>Puts the focus on a button (a scene that wants one first); ignored if the focus cannot stop there.</summary>
    public void Focus(UiButton b)
    {
        if (!CanFocus(b)) return;
        SetFocus(b);
    }

    private void SetFocus(UiButton? b)
    {
        if (ReferenceEquals(b, _focused)) return;
        if (_keyHeld != null) ReleaseKeyPress(click: false);
        _focused = b;
        _lastMove = Vector2.Zero;
    }

    private void ValidateFocus()
    {
        // The focus leaves a button that can no longer take it; a modal that took it gives it back when it goes.
        EnsureLayout();
        var f = _focused;
        if (f != null && !CanFocus(f))
        {
            if (_topModal != null && f.LayoutElement != null && f.LayoutElement.LayoutIndex >= 0 && !InsideModal(f.LayoutElement.LayoutIndex)) _restore = f;
            SetFocus(null);
        }
        if (_focused == null && (_pickedAtLayout != _layoutCount || _pickedSettled != _settled))
        {
            _pickedAtLayout = _layoutCount;
            _pickedSettled = _settled;
            SetFocus(PickDefault());
        }
    }

    private void UpdateFocus(InputState input)
    {
        ValidateFocus();

        var modal = _topModal;
        if (modal is { capturesKeys: true })
        {
            if (_keyHeld != null) ReleaseKeyPress(click: false);
            _repeatDir = Vector2.Zero;
            return;
        }
        if (modal != null && (input.GetKeyDown(Key.Escape) || input.GetGamepadButtonDown(GamepadButton.FaceRight)))
            modal.cancelButton?.Click();

        int dx = 0, dy = 0, tab = 0;
        if (Pressed(input, Key.Up, GamepadButton.DpadUp, GamepadButton.LeftStickUp)) dy = 1;
        else if (Pressed(input, Key.Down, GamepadButton.DpadDown, GamepadButton.LeftStickDown)) dy = -1;
        else if (Pressed(input, Key.Left, GamepadButton.DpadLeft, GamepadButton.LeftStickLeft)) dx = -1;
        else if (Pressed(input, Key.Right, GamepadButton.DpadRight, GamepadButton.LeftStickRight)) dx = 1;
        else if (input.GetKeyDown(Key.Tab)) tab = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift) ? -1 : 1;
        Repeat(input, ref dx, ref dy);
        if ((dx | dy | tab) != 0 && _focused != null)
        {
            if (!FocusVisible) FocusVisible = true;
            else if (dx != 0 && _focused.onAdjust is { } adjust)
            {
                try { adjust(dx); }
                catch (Exception e) { _scene.Engine.Log.LogException(e, $"adjust on '{_focused.Name}' threw"); }
            }
            else if (tab != 0) SetFocus(NextInReadingOrder(_focused, tab) ?? _focused);
            else
            {
                // straight back the way it came goes to where it came from, not to a tie beside it
                var dir = new Vector2(dx, dy);
                var from = _focused;
                var to = dir == -_lastMove && CanFocus(_cameFrom) ? _cameFrom : Nearest(from, dir);
                if (to != null)
                {
                    SetFocus(to);
                    _cameFrom = from;
                    _lastMove = dir;
                }
            }
        }

        // Enter, Space or the gamepad's confirm button press the focused button as a pointer would.
        if (_keyHeld == null && _focused != null)
        {
            Key key = input.GetKeyDown(Key.Enter) ? Key.Enter : input.GetKeyDown(Key.Space) ? Key.Space : Key.None;
            var pad = key == Key.None && input.GetGamepadButtonDown(GamepadButton.FaceDown) ? GamepadButton.FaceDown : GamepadButton.None;
            if (key != Key.None || pad != GamepadButton.None)
            {
                if (!FocusVisible) FocusVisible = true;
                else
                {
                    _keyHeld = _focused;
                    _keyHeldBy = key;
                    _padHeldBy = pad;
                    _keyHeld.pressCount++;
                    _keyHeld.onPointerDown.Invoke(_scene.Engine.Log, "pointer down", _keyHeld.Name);
                }
            }
        }
        if (_keyHeld != null)
        {
            bool up = _keyHeldBy != Key.None ? !input.GetKey(_keyHeldBy) : !input.GetGamepadButton(_padHeldBy);
            if (up) ReleaseKeyPress(click: true);
        }
    }

    private static bool Pressed(InputState input, Key key, GamepadButton pad, GamepadButton stick) =>
        input.GetKeyDown(key) || input.GetGamepadButtonDown(pad) || input.GetGamepadButtonDown(stick);

    private static bool Held(InputState input, Key key, GamepadButton pad, GamepadButton stick) =>
        input.GetKey(key) || input.GetGamepadButton(pad) || input.GetGamepadButton(stick);

    /// <summary>Seconds a direction is held before it repeats, and between repeats after that.</summary>
    public const float RepeatDelay = 0.45f, RepeatEvery = 0.09f;

    /// <summary>A direction held down repeats, as a key does in a text field, so a long list or a setting runs on.</summary>
    private void Repeat(InputState input, ref int dx, ref int dy)
    {
        if (dx != 0 || dy != 0)
        {
            _repeatDir = new Vector2(dx, dy);
            _repeatHeld = 0f;
            return;
        }
        bool held = _repeatDir.Y > 0 ? Held(input, Key.Up, GamepadButton.DpadUp, GamepadButton.LeftStickUp)
            : _repeatDir.Y < 0 ? Held(input, Key.Down, GamepadButton.DpadDown, GamepadButton.LeftStickDown)
            : _repeatDir.X < 0 ? Held(input, Key.Left, GamepadButton.DpadLeft, GamepadButton.LeftStickLeft)
            : _repeatDir.X > 0 && Held(input, Key.Right, GamepadButton.DpadRight, GamepadButton.LeftStickRight);
        if (!held)
        {
            _repeatDir = Vector2.Zero;
            return;
        }
        _repeatHeld += _scene.Engine.Time.deltaTime;
        if (_repeatHeld < RepeatDelay) return;
        _repeatHeld -= RepeatEvery;
        dx = (int)_repeatDir.X;
        dy = (int)_repeatDir.Y;
    }

    private void ReleaseKeyPress(bool click)
    {
        var b = _keyHeld!;
        _keyHeld = null;
        b.pressCount = Math.Max(0, b.pressCount - 1);
        if (b.IsDestroyed) return;
        b.onPointerUp.Invoke(_scene.Engine.Log, "pointer up", b.Name);
        if (click && ReferenceEquals(b, _focused) && CanFocus(b)) b.onClick.Invoke(_scene.Engine.Log, "click", b.Name);
    }

    /// <summary>
    /// Where the focus goes when it has none: back to where a modal took it from; else the default button of
    /// the top-most element in view that names one; else the first button in reading order. Only a button that
    /// stands still is chosen, so the focus waits for a sliding panel to land rather than take whichever of its
    /// buttons came wholly into view first.
    /// </summary>
    private UiButton? PickDefault()
    {
        if (_restore != null)
        {
            var r = _restore;
            if (_topModal == null) _restore = null;
            if (CanFocus(r) && Still(r)) return r;
        }
        for (int i = _order.Count - 1; i >= 0; i--)
        {
            var e = _order[i];
            if (e.LayoutShown && e.defaultButton != null && CanFocus(e.defaultButton) && Still(e.defaultButton)) return e.defaultButton;
        }
        UiButton? best = null;
        for (int i = 0; i < _order.Count; i++)
        {
            var b = _order[i].LayoutButton;
            if (b == null || !CanFocus(b) || !Still(b)) continue;
            if (best == null || ReadsBefore(b, best)) best = b;
        }
        return best;
    }

    private bool Still(UiButton b) => _settled || b.LayoutElement!.LayoutPosition == b.LayoutElement.LayoutPrevious;

    /// <summary>Top to bottom, then left to right (rows within a few pixels count as one).</summary>
    private static bool ReadsBefore(UiButton a, UiButton b)
    {
        var pa = a.LayoutElement!.LayoutPosition;
        var pb = b.LayoutElement!.LayoutPosition;
        if (MathF.Abs(pa.Y - pb.Y) > 4f) return pa.Y > pb.Y;
        return pa.X < pb.X;
    }

    private UiButton? NextInReadingOrder(UiButton from, int step)
    {
        // the nearest after (or before) in reading order, wrapping round at the ends
        UiButton? next = null, wrap = null;
        for (int i = 0; i < _order.Count; i++)
        {
            var b = _order[i].LayoutButton;
            if (b == null || ReferenceEquals(b, from) || !CanFocus(b)) continue;
            bool after = step > 0 ? ReadsBefore(from, b) : ReadsBefore(b, from);
            if (after)
            {
                if (next == null || (step > 0 ? ReadsBefore(b, next) : ReadsBefore(next, b))) next = b;
            }
            else if (wrap == null || (step > 0 ? ReadsBefore(b, wrap) : ReadsBefore(wrap, b))) wrap = b;
        }
        return next ?? wrap;
    }

    /// <summary>
    /// The button nearest in a direction: among those within 45° of it, the closest along it (sideways distance
    /// counting double); failing any, the same over the whole half of the screen that way.
    /// </summary>
    private UiButton? Nearest(UiButton from, Vector2 dir)
    {
        var c = from.LayoutElement!.LayoutPosition;
        UiButton? cone = null, half = null;
        float coneScore = float.MaxValue, halfScore = float.MaxValue;
        for (int i = 0; i < _order.Count; i++)
        {
            var b = _order[i].LayoutButton;
            if (b == null || ReferenceEquals(b, from) || !CanFocus(b)) continue;
            var v = b.LayoutElement!.LayoutPosition - c;
            float along = Vector2.Dot(v, dir);
            if (along <= 1f) continue;
            float side = MathF.Abs(v.X * dir.Y - v.Y * dir.X);
            float score = along + 2f * side;
            if (side <= along) { if (score < coneScore) { coneScore = score; cone = b; } }
            else if (score < halfScore) { halfScore = score; half = b; }
        }
        return cone ?? half;
    }
}
