namespace Carrera.Platform;

public enum LightKind
{
    Directional,
    Point,
}
