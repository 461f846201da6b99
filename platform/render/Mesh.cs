using System.Numerics;
using Carrera.Platform.Core;

namespace Carrera.Platform.Render;

/// <summary>
/// Triangles as data. Primitives are shared, unit-sized instances that the host draws with its own models;
/// meshes made in code (the track ribbon) carry their vertices and are uploaded once by the host.
/// </summary>
public sealed class Mesh
{
    private static readonly Dictionary<PrimitiveKind, Mesh> Primitives = new();

    public Mesh(string name) { Name = name; Kind = PrimitiveKind.Custom; }

    private Mesh(PrimitiveKind kind) { Name = kind.ToString(); Kind = kind; }

    public string Name { get; }
    public PrimitiveKind Kind { get; }
    public Vector3[] Vertices { get; private set; } = Array.Empty<Vector3>();
    public Vector3[] Normals { get; private set; } = Array.Empty<Vector3>();
    public Color[]? Colors { get; private set; }
    public Vector2[]? Uvs { get; private set; }
    public int[] Indices { get; private set; } = Array.Empty<int>();

    /// <summary>Bumped whenever the data changes, so the host knows to upload again.</summary>
    public int Version { get; private set; }

    public int TriangleCount => Kind == PrimitiveKind.Custom ? Indices.Length / 3 : PrimitiveTriangles(Kind);

    public void SetData(Vector3[] vertices, Vector3[] normals, int[] indices, Color[]? colors = null, Vector2[]? uvs = null)
    {
        if (Kind != PrimitiveKind.Custom) throw new InvalidOperationException("primitive meshes are shared and fixed");
        if (normals.Length != vertices.Length) throw new ArgumentException("one normal per vertex");
        if (colors != null && colors.Length != vertices.Length) throw new ArgumentException("one colour per vertex");
        if (uvs != null && uvs.Length != vertices.Length) throw new ArgumentException("one uv per vertex");
        if (indices.Length % 3 != 0) throw new ArgumentException("indices come in triangles");
        for (int i = 0; i < indices.Length; i++)
            if ((uint)indices[i] >= (uint)vertices.Length) throw new ArgumentException($"index {indices[i]} out of range");
        Vertices = vertices;
        Normals = normals;
        Indices = indices;
        Colors = colors;
        Uvs = uvs;
        Version++;
    }

    /// <summary>The shared unit primitive: sphere of diameter 1, cube of side 1, cylinder 1 tall and 1 across, plane 1 × 1 facing +Y.</summary>
    public static Mesh Primitive(PrimitiveKind kind)
    {
        if (kind == PrimitiveKind.Custom) throw new ArgumentException("not a primitive", nameof(kind));
        lock (Primitives)
        {
            if (!Primitives.TryGetValue(kind, out var m)) Primitives[kind] = m = new Mesh(kind);
            return m;
        }
    }

    private static int PrimitiveTriangles(PrimitiveKind k) => k switch
    {
        PrimitiveKind.Sphere => 16 * 16 * 2,
        PrimitiveKind.Cube => 12,
        PrimitiveKind.Cylinder => 16 * 4,
        PrimitiveKind.Torus => 16 * 16 * 2,
        PrimitiveKind.Plane => 2,
        _ => 0,
    };
}
