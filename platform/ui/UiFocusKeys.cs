using System.Numerics;
using Carrera.Platform.Core;
using Carrera.Platform.Input;

namespace Carrera.Platform.UI;

/// <summary>
/// The keys and gamepad buttons that move the focus, read once a frame: an arrow (d-pad, stick) or Tab, and a
/// direction held down repeating, as a key does in a text field, so a long list or a setting runs on.
/// </summary>
internal sealed class UiFocusKeys
{
    private readonly Scene _scene;
    private Vector2 _repeatDir;
    private float _repeatHeld;

    internal UiFocusKeys(Scene scene) => _scene = scene;

    /// <summary>This frame's move: a step across or up (+1) and down, or Tab's step through the reading order (Shift: back).</summary>
    public void Read(InputState input, out int dx, out int dy, out int tab)
    {
        dx = 0; dy = 0; tab = 0;
        if (Pressed(input, Key.Up, GamepadButton.DpadUp, GamepadButton.LeftStickUp)) dy = 1;
        else if (Pressed(input, Key.Down, GamepadButton.DpadDown, GamepadButton.LeftStickDown)) dy = -1;
        else if (Pressed(input, Key.Left, GamepadButton.DpadLeft, GamepadButton.LeftStickLeft)) dx = -1;
        else if (Pressed(input, Key.Right, GamepadButton.DpadRight, GamepadButton.LeftStickRight)) dx = 1;
        else if (input.GetKeyDown(Key.Tab)) tab = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift) ? -1 : 1;
        Repeat(input, ref dx, ref dy);
    }

    /// <summary>Forgets the held direction (a prompt took the keys).</summary>
    public void Stop() => _repeatDir = Vector2.Zero;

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
        if (_repeatHeld < Ui.RepeatDelay) return;
        _repeatHeld -= Ui.RepeatEvery;
        dx = (int)_repeatDir.X;
        dy = (int)_repeatDir.Y;
    }

    private static bool Pressed(InputState input, Key key, GamepadButton pad, GamepadButton stick) =>
        input.GetKeyDown(key) || input.GetGamepadButtonDown(pad) || input.GetGamepadButtonDown(stick);

    private static bool Held(InputState input, Key key, GamepadButton pad, GamepadButton stick) =>
        input.GetKey(key) || input.GetGamepadButton(pad) || input.GetGamepadButton(stick);
}
