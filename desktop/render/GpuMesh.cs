using System.Numerics;
using RMesh = Raylib_cs.Mesh;

namespace Carrera.Desktop;

/// <summary>A mesh on the graphics card: one or more parts (Raylib's indices are 16-bit), and its bounding sphere.</summary>
public sealed class GpuMesh
{
    public GpuMesh(RMesh[] parts, Vector3 centre, float radius, int version, bool twoSided)
    {
        Parts = parts;
        Centre = centre;
        Radius = radius;
        Version = version;
        TwoSided = twoSided;
    }

    public RMesh[] Parts { get; }
    public Vector3 Centre { get; }
    public float Radius { get; }
    public int Version { get; }

    /// <summary>Meshes made in code (the road ribbon) are open surfaces and are drawn from both sides.</summary>
    public bool TwoSided { get; }

    public long LastUsedFrame { get; set; }
    public int TriangleCount { get { int n = 0; foreach (var p in Parts) n += p.TriangleCount; return n; } }
}
