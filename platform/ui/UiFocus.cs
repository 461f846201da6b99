using System.Numerics;
using Carrera.Platform.Core;
using Carrera.Platform.Input;

namespace Carrera.Platform.UI;

/// <summary>
/// The keyboard and gamepad focus: the button it is on, the keys that move it (see <see cref="UiFocusKeys"/>)
/// or adjust a setting, the keys that press the focused button as a pointer would, Esc for the top modal's
/// cancel, and whether the ring round it shows. Where it may stop and goes is <see cref="UiFocusTargets"/>'s.
/// </summary>
internal sealed class UiFocus
{
    private readonly Scene _scene;
    private readonly UiLayout _layout;
    private readonly UiFocusTargets _targets;
    private readonly UiFocusKeys _keys;
    private UiButton? _focused;
    private UiButton? _keyHeld;
    private Key _keyHeldBy;
    private GamepadButton _padHeldBy;
    private UiButton? _restore;
    private int _pickedAtPass = -1;
    private bool _pickedSettled;
    private UiButton? _cameFrom;
    private Vector2 _lastMove;

    internal UiFocus(Scene scene, UiLayout layout)
    {
        _scene = scene;
        _layout = layout;
        _targets = new UiFocusTargets(layout);
        _keys = new UiFocusKeys(scene);
    }

    /// <summary>The focused button, looked at again first so it is never one that has just gone.</summary>
    public UiButton? Focused
    {
        get
        {
            Validate();
            return _focused;
        }
    }

    /// <summary>The button the ring goes round now, if any: a pure query, it moves nothing.</summary>
    public UiButton? Ring => Visible && _focused != null && CanFocus(_focused) ? _focused : null;

    /// <summary>Whether the ring shows; the pointer hides it (see <see cref="UiDispatch"/>), a navigation key brings it back.</summary>
    public bool Visible { get; set; } = true;

    public bool CanFocus(UiButton? b) => _targets.CanFocus(b);

    public void Focus(UiButton b)
    {
        if (!CanFocus(b)) return;
        Set(b);
    }

    /// <summary>Every button has gone: the focus and a key's press go with them, with nothing raised.</summary>
    public void Drop()
    {
        _focused = null;
        _keyHeld = null;
    }

    private void Set(UiButton? b)
    {
        if (ReferenceEquals(b, _focused)) return;
        if (_keyHeld != null) ReleaseKeyPress(click: false);
        _focused = b;
        _lastMove = Vector2.Zero;
    }

    private void Validate()
    {
        // The focus leaves a button that can no longer take it; a modal that took it gives it back when it goes.
        _layout.Ensure();
        var f = _focused;
        if (f != null && !CanFocus(f))
        {
            if (_layout.TopModal != null && f.LayoutElement != null && f.LayoutElement.LayoutIndex >= 0 && !_layout.InsideModal(f.LayoutElement.LayoutIndex)) _restore = f;
            Set(null);
        }
        if (_focused == null && (_pickedAtPass != _layout.Passes || _pickedSettled != _layout.Settled))
        {
            _pickedAtPass = _layout.Passes;
            _pickedSettled = _layout.Settled;
            Set(_targets.Default(ref _restore));
        }
    }

    /// <summary>The frame's keys and gamepad buttons, after the pointer's presses.</summary>
    public void Update(InputState input)
    {
        Validate();

        var modal = _layout.TopModal;
        if (modal is { capturesKeys: true })
        {
            if (_keyHeld != null) ReleaseKeyPress(click: false);
            _keys.Stop();
            return;
        }
        if (modal != null && (input.GetKeyDown(Key.Escape) || input.GetGamepadButtonDown(GamepadButton.FaceRight)))
            modal.cancelButton?.Click();

        _keys.Read(input, out int dx, out int dy, out int tab);
        if ((dx | dy | tab) != 0 && _focused != null) Move(dx, dy, tab);
        PressByKey(input);
    }

    private void Move(int dx, int dy, int tab)
    {
        if (!Visible) Visible = true;   // the first key only brings the ring back
        else if (dx != 0 && _focused!.onAdjust is { } adjust)
        {
            try { adjust(dx); }
            catch (Exception e) { _scene.Engine.Log.LogException(e, $"adjust on '{_focused!.Name}' threw"); }
        }
        else if (tab != 0) Set(_targets.NextInReadingOrder(_focused!, tab) ?? _focused);
        else
        {
            // straight back the way it came goes to where it came from, not to a tie beside it
            var dir = new Vector2(dx, dy);
            var from = _focused!;
            var to = dir == -_lastMove && CanFocus(_cameFrom) ? _cameFrom : _targets.Nearest(from, dir);
            if (to != null)
            {
                Set(to);
                _cameFrom = from;
                _lastMove = dir;
            }
        }
    }

    /// <summary>Enter, Space or the gamepad's confirm button press the focused button as a pointer would.</summary>
    private void PressByKey(InputState input)
    {
        if (_keyHeld == null && _focused != null)
        {
            Key key = input.GetKeyDown(Key.Enter) ? Key.Enter : input.GetKeyDown(Key.Space) ? Key.Space : Key.None;
            var pad = key == Key.None && input.GetGamepadButtonDown(GamepadButton.FaceDown) ? GamepadButton.FaceDown : GamepadButton.None;
            if (key != Key.None || pad != GamepadButton.None)
            {
                if (!Visible) Visible = true;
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

    private void ReleaseKeyPress(bool click)
    {
        var b = _keyHeld!;
        _keyHeld = null;
        b.pressCount = Math.Max(0, b.pressCount - 1);
        if (b.IsDestroyed) return;
        b.onPointerUp.Invoke(_scene.Engine.Log, "pointer up", b.Name);
        if (click && ReferenceEquals(b, _focused) && CanFocus(b)) b.onClick.Invoke(_scene.Engine.Log, "click", b.Name);
    }
}
