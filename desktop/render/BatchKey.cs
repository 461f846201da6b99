namespace Carrera.Desktop.Render;

/// <summary>
/// What renderers must share to go in one instanced draw: the mesh part, lit or unlit, the pattern, and whether
/// they glow (the glow pass draws those batches again).
/// </summary>
public readonly record struct BatchKey(GpuMesh Mesh, int Part, int Mode, int Pattern, bool Glow);
