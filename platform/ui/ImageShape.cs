namespace Carrera.Platform.UI;

/// <summary>What an image draws; the host draws each shape itself, so the game needs no image files.</summary>
public enum ImageShape
{
    Rectangle,
    Rounded,
    Circle,
    Coin,
    Pause,
    ArrowLeft,
    ArrowRight,
    Star,
    Trophy,
    Lock,
}
