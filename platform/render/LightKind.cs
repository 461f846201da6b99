/*
 * Tells kinds of Light apart; Directional is zero, the enum's default.
 */
namespace Carrera.Platform.Render;

public enum LightKind
{
    Directional,
    Point,
}
