using System.Numerics;
using Carrera.Platform.Input;
using Raylib_cs;

namespace Carrera.Desktop.Input;

/// <summary>
/// Reads the window's keys, mouse and touches once a frame and feeds them to the engine's input, with
/// positions in reference pixels. Allocates nothing.
/// </summary>
public sealed class InputFeeder
{
    private static readonly Func<Key, bool> IsKeyDown = IsDown;
    private readonly KeyEdges _keys = new();
    private readonly TouchTracker _touches = new();
    private float _wheel;

    public void Poll(InputState input, in Letterbox box)
    {
        // Presses come from Raylib's queue, so a key pressed and let go between two frames still counts.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) _keys.Heard(KeyMap.Game((KeyboardKey)k));
        _keys.Feed(input, IsKeyDown);

        GamepadFeeder.Poll(input);

        var toRender = RenderScale();
        var mouse = Raylib.GetMousePosition();
        var pointer = box.WindowToReference(mouse * toRender);
        input.PointerMove(pointer);
        // The wheel's steps, one a frame, the rest kept for the next.
        _wheel += Raylib.GetMouseWheelMove();
        if (MathF.Abs(_wheel) >= 1f)
        {
            input.WheelStep(Math.Sign(_wheel));
            _wheel -= Math.Sign(_wheel);
            if (MathF.Abs(_wheel) > 8f) _wheel = Math.Sign(_wheel) * 8f;
        }
        if (MouseButtonEvents.Installed) FeedButtonEdges(input, pointer);
        else
            for (int b = 0; b < 3; b++)
            {
                var button = (MouseButton)b;
                if (Raylib.IsMouseButtonPressed(button)) input.PointerDown(pointer, b);
                if (Raylib.IsMouseButtonReleased(button)) input.PointerUp(pointer, b);
            }

        // On the desktop Raylib mirrors the mouse as touch 0; only points that are not that mirror are touches.
        int count = Raylib.GetTouchPointCount();
        bool mirror = count == 1 && Vector2.DistanceSquared(Raylib.GetTouchPosition(0), mouse) < 1f;
        bool touching = count > 0 && !mirror;
        if (!touching && !_touches.Active) return;
        _touches.BeginPoints();
        if (touching)
            for (int i = 0; i < count; i++) _touches.AddPoint(Raylib.GetTouchPointId(i), box.WindowToReference(Raylib.GetTouchPosition(i) * toRender));
        _touches.EndPoints();
        input.SetTouches(_touches.Touches);
        if (_touches.Touches.Length == 0) return;
        // As on a phone, the first touch also acts as pointer button 0.
        var first = _touches.Touches[0];
        if (first.phase == TouchPhase.Began) input.PointerDown(first.position);
        else if (first.phase is TouchPhase.Ended or TouchPhase.Canceled) input.PointerUp(first.position);
        else input.PointerMove(first.position);
    }

    /// <summary>
    /// The button edges heard since the last frame, in order. A frame takes at most one edge of each kind per
    /// button: a press and its release that came together go to this frame and the next, so the game sees the
    /// button go down, then up, as it would from a slow click. What is left waits for the next frame.
    /// </summary>
    public static void FeedButtonEdges(InputState input, Vector2 at)
    {
        Span<bool> down = stackalloc bool[3];
        Span<bool> up = stackalloc bool[3];
        while (MouseButtonEvents.TryPeek(out int b, out bool press))
        {
            if ((uint)b >= 3) { MouseButtonEvents.Drop(); continue; }
            if (down[b] || up[b]) break;
            if (press) { input.PointerDown(at, b); down[b] = true; }
            else { input.PointerUp(at, b); up[b] = true; }
            MouseButtonEvents.Drop();
        }
    }

    /// <summary>
    /// The window lost focus: everything held is let go, so no key sticks. The pointer is moved off the canvas
    /// first, so letting go of a button tells it the pointer went up without clicking it.
    /// </summary>
    public void ReleaseAll(InputState input)
    {
        input.PointerMove(new Vector2(-10000f, -10000f));
        input.ReleaseAll();
        MouseButtonEvents.Clear();
        _keys.Clear();
        if (_touches.Active)
        {
            _touches.CancelAll();
            input.SetTouches(_touches.Touches);
            _touches.Clear();
        }
    }

    /// <summary>Window coordinates to framebuffer pixels, which differ on a high-density screen.</summary>
    private static Vector2 RenderScale()
    {
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        if (sw <= 0 || sh <= 0) return Vector2.One;
        return new Vector2(Raylib.GetRenderWidth() / (float)sw, Raylib.GetRenderHeight() / (float)sh);
    }

    private static bool IsDown(Key key)
    {
        if (key == Key.Enter && Raylib.IsKeyDown(KeyboardKey.KpEnter)) return true;
        if (key == Key.Backspace && Raylib.IsKeyDown(KeyboardKey.Delete)) return true;
        return Raylib.IsKeyDown(KeyMap.Raylib(key));
    }
}
