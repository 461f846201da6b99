namespace Carrera.Platform;

public enum PrimitiveKind
{
    Custom,
    Sphere,
    Cube,
    Cylinder,
    Torus,
    Plane,
}
