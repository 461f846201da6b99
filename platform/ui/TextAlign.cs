namespace Carrera.Platform;

public enum TextAlign
{
    Center,
    Left,
    Right,
}
