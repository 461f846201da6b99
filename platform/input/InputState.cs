using System.Numerics;

namespace Carrera.Platform.Input;

/// <summary>
/// One frame's input. The host (or a test) feeds events between frames; the game reads the snapshot during
/// the frame; the per-frame flags clear when the frame ends. A key or the pointer can go down and up
/// within one frame, and the snapshot says both.
/// </summary>
public sealed class InputState
{
    public const int MaxTouches = 10;

    private readonly bool[] _held = new bool[(int)Key.Count];
    private readonly bool[] _down = new bool[(int)Key.Count];
    private readonly bool[] _up = new bool[(int)Key.Count];
    private readonly bool[] _pointerHeld = new bool[3];
    private readonly bool[] _pointerDown = new bool[3];
    private readonly bool[] _pointerUp = new bool[3];
    private readonly Touch[] _touches = new Touch[MaxTouches];
    private int _touchCount;
    private readonly bool[] _padHeld = new bool[(int)GamepadButton.Count];
    private readonly bool[] _padDown = new bool[(int)GamepadButton.Count];
    private readonly bool[] _padUp = new bool[(int)GamepadButton.Count];
    private readonly float[] _axes = new float[(int)GamepadAxis.Count];

    /// <summary>The left stick reads as a direction button past this push, and lets go again under the lower one, so a stick at the edge does not flicker.</summary>
    public const float StickPress = 0.5f;
    public const float StickRelease = 0.35f;

    // ---- what the game reads ----

    public bool GetKey(Key k) => _held[(int)k];
    public bool GetKeyDown(Key k) => _down[(int)k];
    public bool GetKeyUp(Key k) => _up[(int)k];

    public bool GetMouseButton(int button) => (uint)button < 3 && _pointerHeld[button];
    public bool GetMouseButtonDown(int button) => (uint)button < 3 && _pointerDown[button];
    public bool GetMouseButtonUp(int button) => (uint)button < 3 && _pointerUp[button];

    /// <summary>The mouse wheel this frame: +1 for a step away from the player (up), −1 toward, 0 for none.</summary>
    public int wheel { get; private set; }

    /// <summary>Pointer position in reference pixels, origin bottom left.</summary>
    public Vector2 mousePosition { get; private set; }

    public int touchCount => _touchCount;
    public Touch GetTouch(int i) => (uint)i < (uint)_touchCount ? _touches[i] : throw new ArgumentOutOfRangeException(nameof(i));

    /// <summary>A gamepad is plugged in (the first one the host finds).</summary>
    public bool gamepadConnected { get; private set; }

    public bool GetGamepadButton(GamepadButton b) => (uint)b < (uint)GamepadButton.Count && _padHeld[(int)b];
    public bool GetGamepadButtonDown(GamepadButton b) => (uint)b < (uint)GamepadButton.Count && _padDown[(int)b];
    public bool GetGamepadButtonUp(GamepadButton b) => (uint)b < (uint)GamepadButton.Count && _padUp[(int)b];
    public float GetGamepadAxis(GamepadAxis a) => (uint)a < (uint)GamepadAxis.Count ? _axes[(int)a] : 0f;

    // ---- what the host feeds ----

    public void KeyDown(Key k)
    {
        if (k <= Key.None || k >= Key.Count) return;
        if (!_held[(int)k]) _down[(int)k] = true;
        _held[(int)k] = true;
    }

    public void KeyUp(Key k)
    {
        if (k <= Key.None || k >= Key.Count) return;
        if (_held[(int)k]) _up[(int)k] = true;
        _held[(int)k] = false;
    }

    /// <summary>A key pressed and released before the next frame.</summary>
    public void KeyTap(Key k) { KeyDown(k); KeyUp(k); }

    public void PointerMove(Vector2 position) => mousePosition = position;

    /// <summary>One step of the wheel this frame (the sign of <paramref name="steps"/>); a frame holds one step, the host feeds the rest in the next.</summary>
    public void WheelStep(int steps) => wheel = Math.Sign(steps);

    public void PointerDown(Vector2 position, int button = 0)
    {
        mousePosition = position;
        if ((uint)button >= 3) return;
        if (!_pointerHeld[button]) _pointerDown[button] = true;
        _pointerHeld[button] = true;
    }

    public void PointerUp(Vector2 position, int button = 0)
    {
        mousePosition = position;
        if ((uint)button >= 3) return;
        if (_pointerHeld[button]) _pointerUp[button] = true;
        _pointerHeld[button] = false;
    }

    public void GamepadButtonDown(GamepadButton b)
    {
        if (b <= GamepadButton.None || b >= GamepadButton.Count) return;
        if (!_padHeld[(int)b]) _padDown[(int)b] = true;
        _padHeld[(int)b] = true;
    }

    public void GamepadButtonUp(GamepadButton b)
    {
        if (b <= GamepadButton.None || b >= GamepadButton.Count) return;
        if (_padHeld[(int)b]) _padUp[(int)b] = true;
        _padHeld[(int)b] = false;
    }

    /// <summary>A gamepad button pressed and released before the next frame.</summary>
    public void GamepadButtonTap(GamepadButton b) { GamepadButtonDown(b); GamepadButtonUp(b); }

    /// <summary>Sets an axis (clamped; a value that is not a number reads as centred). The left stick's direction buttons follow it.</summary>
    public void SetGamepadAxis(GamepadAxis a, float value)
    {
        if ((uint)a >= (uint)GamepadAxis.Count) return;
        float lo = a is GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger ? 0f : -1f;
        value = float.IsNaN(value) ? 0f : Math.Clamp(value, lo, 1f);
        _axes[(int)a] = value;
        if (a == GamepadAxis.LeftX) StickButtons(value, GamepadButton.LeftStickLeft, GamepadButton.LeftStickRight);
        else if (a == GamepadAxis.LeftY) StickButtons(value, GamepadButton.LeftStickDown, GamepadButton.LeftStickUp);
    }

    private void StickButtons(float value, GamepadButton negative, GamepadButton positive)
    {
        Follow(negative, -value);
        Follow(positive, value);
    }

    private void Follow(GamepadButton b, float push)
    {
        if (push >= StickPress) GamepadButtonDown(b);
        else if (push < StickRelease) GamepadButtonUp(b);
    }

    /// <summary>A gamepad came or went; when it goes, everything on it is let go.</summary>
    public void SetGamepadConnected(bool connected)
    {
        if (connected == gamepadConnected) return;
        gamepadConnected = connected;
        if (!connected) ReleaseGamepad();
    }

    private void ReleaseGamepad()
    {
        for (int i = 1; i < _padHeld.Length; i++) if (_padHeld[i]) GamepadButtonUp((GamepadButton)i);
        Array.Clear(_axes);
    }

    /// <summary>Replaces this frame's touches.</summary>
    public void SetTouches(ReadOnlySpan<Touch> touches)
    {
        _touchCount = Math.Min(touches.Length, MaxTouches);
        touches[.._touchCount].CopyTo(_touches);
    }

    /// <summary>Drops everything held: used when the window loses focus, so no key sticks.</summary>
    public void ReleaseAll()
    {
        for (int i = 0; i < _held.Length; i++) if (_held[i]) KeyUp((Key)i);
        for (int b = 0; b < 3; b++) if (_pointerHeld[b]) PointerUp(mousePosition, b);
        _touchCount = 0;
        ReleaseGamepad();
    }

    internal void EndFrame()
    {
        Array.Clear(_down);
        Array.Clear(_up);
        Array.Clear(_pointerDown);
        Array.Clear(_pointerUp);
        Array.Clear(_padDown);
        Array.Clear(_padUp);
        wheel = 0;
        // Touches that ended are gone; the rest stand still until the host says otherwise.
        int w = 0;
        for (int i = 0; i < _touchCount; i++)
        {
            var t = _touches[i];
            if (t.phase is TouchPhase.Ended or TouchPhase.Canceled) continue;
            t.phase = TouchPhase.Stationary;
            t.deltaPosition = Vector2.Zero;
            _touches[w++] = t;
        }
        _touchCount = w;
    }

    // ---- recording and replaying, without allocating ----

    internal void WriteTo(BinaryWriter w)
    {
        ulong held = 0, down = 0, up = 0;
        for (int i = 0; i < _held.Length; i++)
        {
            if (_held[i]) held |= 1UL << i;
            if (_down[i]) down |= 1UL << i;
            if (_up[i]) up |= 1UL << i;
        }
        int pointer = 0;
        for (int b = 0; b < 3; b++)
        {
            if (_pointerHeld[b]) pointer |= 1 << b;
            if (_pointerDown[b]) pointer |= 1 << (b + 3);
            if (_pointerUp[b]) pointer |= 1 << (b + 6);
        }
        if (wheel > 0) pointer |= 1 << 9;
        else if (wheel < 0) pointer |= 1 << 10;
        w.Write(held);
        w.Write(down);
        w.Write(up);
        w.Write((short)pointer);
        w.Write(mousePosition.X);
        w.Write(mousePosition.Y);
        w.Write((byte)_touchCount);
        for (int i = 0; i < _touchCount; i++)
        {
            var t = _touches[i];
            w.Write(t.fingerId);
            w.Write(t.position.X);
            w.Write(t.position.Y);
            w.Write(t.deltaPosition.X);
            w.Write(t.deltaPosition.Y);
            w.Write((byte)t.phase);
        }
        uint padHeld = 0, padDown = 0, padUp = 0;
        for (int i = 0; i < _padHeld.Length; i++)
        {
            if (_padHeld[i]) padHeld |= 1U << i;
            if (_padDown[i]) padDown |= 1U << i;
            if (_padUp[i]) padUp |= 1U << i;
        }
        w.Write(gamepadConnected);
        w.Write(padHeld);
        w.Write(padDown);
        w.Write(padUp);
        for (int i = 0; i < _axes.Length; i++) w.Write(_axes[i]);
    }

    // The keys fill all 64 bits; a shift by 64 would be no shift at all.
    private static bool UnknownKeys(ulong bits) => (int)Key.Count < 64 && (bits >> (int)Key.Count) != 0;

    /// <summary>Reads one frame's input as written by <see cref="WriteTo"/>; throws on values no frame can hold.</summary>
    internal void ReadFrom(BinaryReader r)
    {
        ulong held = r.ReadUInt64(), down = r.ReadUInt64(), up = r.ReadUInt64();
        int pointer = r.ReadInt16();
        float mx = r.ReadSingle(), my = r.ReadSingle();
        int count = r.ReadByte();
        if (count > MaxTouches) throw new InvalidDataException($"a frame with {count} touches");
        if (UnknownKeys(held | down | up) || (pointer & ~0x7ff) != 0 || (pointer & 0x600) == 0x600) throw new InvalidDataException("unknown keys or buttons");
        for (int i = 0; i < _held.Length; i++)
        {
            _held[i] = (held & (1UL << i)) != 0;
            _down[i] = (down & (1UL << i)) != 0;
            _up[i] = (up & (1UL << i)) != 0;
        }
        for (int b = 0; b < 3; b++)
        {
            _pointerHeld[b] = (pointer & (1 << b)) != 0;
            _pointerDown[b] = (pointer & (1 << (b + 3))) != 0;
            _pointerUp[b] = (pointer & (1 << (b + 6))) != 0;
        }
        wheel = (pointer & (1 << 9)) != 0 ? 1 : (pointer & (1 << 10)) != 0 ? -1 : 0;
        mousePosition = new Vector2(mx, my);
        _touchCount = count;
        for (int i = 0; i < count; i++)
        {
            var t = new Touch
            {
                fingerId = r.ReadInt32(),
                position = new Vector2(r.ReadSingle(), r.ReadSingle()),
                deltaPosition = new Vector2(r.ReadSingle(), r.ReadSingle()),
            };
            byte phase = r.ReadByte();
            if (phase > (byte)TouchPhase.Canceled) throw new InvalidDataException($"touch phase {phase}");
            t.phase = (TouchPhase)phase;
            _touches[i] = t;
        }
        byte connected = r.ReadByte();
        uint padHeld = r.ReadUInt32(), padDown = r.ReadUInt32(), padUp = r.ReadUInt32();
        if (connected > 1 || ((padHeld | padDown | padUp) >> (int)GamepadButton.Count) != 0) throw new InvalidDataException("unknown gamepad buttons");
        gamepadConnected = connected == 1;
        for (int i = 0; i < _padHeld.Length; i++)
        {
            _padHeld[i] = (padHeld & (1U << i)) != 0;
            _padDown[i] = (padDown & (1U << i)) != 0;
            _padUp[i] = (padUp & (1U << i)) != 0;
        }
        for (int i = 0; i < _axes.Length; i++)
        {
            float v = r.ReadSingle();
            if (!float.IsFinite(v) || v < -1f || v > 1f) throw new InvalidDataException($"a gamepad axis at {v}");
            _axes[i] = v;
        }
    }
}
