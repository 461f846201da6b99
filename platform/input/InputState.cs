using System.Numerics;

namespace Carrera.Platform;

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

    // ---- what the game reads ----

    public bool GetKey(Key k) => _held[(int)k];
    public bool GetKeyDown(Key k) => _down[(int)k];
    public bool GetKeyUp(Key k) => _up[(int)k];

    public bool GetMouseButton(int button) => (uint)button < 3 && _pointerHeld[button];
    public bool GetMouseButtonDown(int button) => (uint)button < 3 && _pointerDown[button];
    public bool GetMouseButtonUp(int button) => (uint)button < 3 && _pointerUp[button];

    /// <summary>Pointer position in reference pixels, origin bottom left.</summary>
    public Vector2 mousePosition { get; private set; }

    public int touchCount => _touchCount;
    public Touch GetTouch(int i) => (uint)i < (uint)_touchCount ? _touches[i] : throw new ArgumentOutOfRangeException(nameof(i));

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
    }

    internal void EndFrame()
    {
        Array.Clear(_down);
        Array.Clear(_up);
        Array.Clear(_pointerDown);
        Array.Clear(_pointerUp);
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
    }

    /// <summary>Reads one frame's input as written by <see cref="WriteTo"/>; throws on values no frame can hold.</summary>
    internal void ReadFrom(BinaryReader r)
    {
        ulong held = r.ReadUInt64(), down = r.ReadUInt64(), up = r.ReadUInt64();
        int pointer = r.ReadInt16();
        float mx = r.ReadSingle(), my = r.ReadSingle();
        int count = r.ReadByte();
        if (count > MaxTouches) throw new InvalidDataException($"a frame with {count} touches");
        if (((held | down | up) >> (int)Key.Count) != 0 || (pointer & ~0x1ff) != 0) throw new InvalidDataException("unknown keys or buttons");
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
    }
}
