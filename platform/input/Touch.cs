using System.Numerics;

namespace Carrera.Platform.Input;

/// <summary>One touch of this frame; the position is in reference pixels, origin bottom left.</summary>
public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
}
