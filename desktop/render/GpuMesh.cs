using System.Numerics;
using RMesh = Raylib_cs.Mesh;

namespace Carrera.Desktop.Render;

/// <summary>
/// A mesh on the graphics card: one or more parts (Raylib's indices are 16-bit; long meshes are cut further so
/// that each part can be culled on its own), each with its bounding sphere, and the whole mesh's.
/// </summary>
public sealed class GpuMesh
{
    public GpuMesh(RMesh[] parts, Vector3[] partCentres, float[] partRadii, Vector3 centre, float radius, int version, bool twoSided)
    {
        Parts = parts;
        PartCentres = partCentres;
        PartRadii = partRadii;
        Centre = centre;
        Radius = radius;
        Version = version;
        TwoSided = twoSided;
    }

    public RMesh[] Parts { get; }
    public Vector3[] PartCentres { get; }
    public float[] PartRadii { get; }
    public Vector3 Centre { get; }
    public float Radius { get; }
    public int Version { get; }

    /// <summary>Meshes made in code (the road ribbon) are open surfaces and are drawn from both sides.</summary>
    public bool TwoSided { get; }

    public long LastUsedFrame { get; set; }

    /// <summary>Let go of by the store: batches that still name it are dropped.</summary>
    public bool Unloaded { get; set; }
    public int TriangleCount { get { int n = 0; foreach (var p in Parts) n += p.TriangleCount; return n; } }
}
