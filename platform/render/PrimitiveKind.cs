/*
 * Names a Mesh's shape; Mesh.SetData accepts Custom only, Mesh.Primitive the others.
 */
namespace Carrera.Platform.Render;

public enum PrimitiveKind
{
    Custom,
    Sphere,
    Cube,
    Cylinder,
    Torus,
    Plane,
}
