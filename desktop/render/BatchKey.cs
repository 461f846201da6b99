namespace Carrera.Desktop.Render;

/// <summary>
/// What renderers must share to go in one instanced draw: the mesh part, lit or unlit, and the pattern. (How much
/// a renderer glows travels with its instance: the bloom reads it from the canvas, so it splits no batch.)
/// </summary>
public readonly record struct BatchKey(GpuMesh Mesh, int Part, int Mode, int Pattern);
