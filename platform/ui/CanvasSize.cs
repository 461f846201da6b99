namespace Carrera.Platform.UI;

/// <summary>The portrait canvas every screen position is measured on: reference pixels, origin bottom left.</summary>
public static class CanvasSize
{
    public const float Width = 576f;
    public const float Height = 1024f;
}
