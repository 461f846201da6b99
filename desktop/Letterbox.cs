using System.Numerics;
using Carrera.Platform.UI;

namespace Carrera.Desktop;

/// <summary>
/// Where the portrait canvas sits in the window: scaled as large as fits, centred, bars on the other sides.
/// Window pixels have their origin top left; reference pixels bottom left.
/// </summary>
public readonly struct Letterbox
{
    public Letterbox(int windowWidth, int windowHeight)
    {
        WindowWidth = Math.Max(1, windowWidth);
        WindowHeight = Math.Max(1, windowHeight);
        Scale = MathF.Min(WindowWidth / CanvasSize.Width, WindowHeight / CanvasSize.Height);
        Width = Math.Max(1, (int)MathF.Round(CanvasSize.Width * Scale));
        Height = Math.Max(1, (int)MathF.Round(CanvasSize.Height * Scale));
        OffsetX = (WindowWidth - Width) / 2;
        OffsetY = (WindowHeight - Height) / 2;
    }

    public int WindowWidth { get; }
    public int WindowHeight { get; }

    /// <summary>Window pixels per reference pixel.</summary>
    public float Scale { get; }

    /// <summary>The canvas in window pixels.</summary>
    public int Width { get; }
    public int Height { get; }
    public int OffsetX { get; }
    public int OffsetY { get; }

    public Vector2 WindowToReference(Vector2 window) =>
        new((window.X - OffsetX) / Scale, CanvasSize.Height - (window.Y - OffsetY) / Scale);

    public Vector2 ReferenceToWindow(Vector2 reference) =>
        new(OffsetX + reference.X * Scale, OffsetY + (CanvasSize.Height - reference.Y) * Scale);
}
