using System.Numerics;
using Carrera.Platform.Render;
using Raylib_cs;
using PColor = Carrera.Platform.Core.Color;
using PMesh = Carrera.Platform.Render.Mesh;
using RColor = Raylib_cs.Color;
using RMesh = Raylib_cs.Mesh;

namespace Carrera.Desktop.Render;

/// <summary>
/// Keeps every mesh the scene draws on the graphics card: the primitives made once, meshes made in code uploaded
/// the first time they are drawn and again whenever their version changes. Meshes nobody drew for a while
/// (those of a scene that is gone) are let go.
/// </summary>
public sealed class MeshStore : IDisposable
{
    /// <summary>
    /// Vertices a part of a mesh made in code holds at most: well under what 16-bit indices reach, so that a long
    /// ribbon becomes pieces a few dozen units long and the ones out of view are skipped.
    /// </summary>
    public const int MaxPartVertices = 4096;
    private const long ForgetAfterFrames = 600;

    private readonly GpuMesh?[] _primitives = new GpuMesh?[6 * PrimitiveMeshes.LodLevels];
    private readonly Dictionary<PMesh, GpuMesh> _custom = new(ReferenceEqualityComparer.Instance);
    private readonly List<PMesh> _sweep = new();
    private long _frame;

    public int UploadCount { get; private set; }

    /// <summary>The GPU copy of a mesh, uploading it when it is new or changed; null for a mesh with no triangles.</summary>
    public GpuMesh? Get(PMesh mesh)
    {
        if (mesh.Kind != PrimitiveKind.Custom) return Primitive(mesh.Kind, 0);
        if (_custom.TryGetValue(mesh, out var gpu))
        {
            if (gpu.Version == mesh.Version) { gpu.LastUsedFrame = _frame; return gpu; }
            Unload(gpu);
            _custom.Remove(mesh);
        }
        if (mesh.Indices.Length == 0) return null;
        gpu = UploadCustom(mesh);
        gpu.LastUsedFrame = _frame;
        _custom[mesh] = gpu;
        return gpu;
    }

    /// <summary>A primitive at a level of detail (0 the full shape; a primitive without coarser levels gives its only one).</summary>
    public GpuMesh Primitive(PrimitiveKind kind, int lod)
    {
        if (!PrimitiveMeshes.HasLevels(kind)) lod = 0;
        lod = Math.Clamp(lod, 0, PrimitiveMeshes.LodLevels - 1);
        int k = (int)kind * PrimitiveMeshes.LodLevels + lod;
        return _primitives[k] ??= UploadPrimitive(kind, lod);
    }

    /// <summary>Called once a frame; now and then lets go of meshes that are no longer drawn.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 120 != 0) return;
        _sweep.Clear();
        foreach (var kv in _custom)
            if (_frame - kv.Value.LastUsedFrame > ForgetAfterFrames) _sweep.Add(kv.Key);
        for (int i = 0; i < _sweep.Count; i++)
        {
            Unload(_custom[_sweep[i]]);
            _custom.Remove(_sweep[i]);
        }
        _sweep.Clear();
    }

    public void Dispose()
    {
        foreach (var g in _custom.Values) Unload(g);
        _custom.Clear();
        for (int i = 0; i < _primitives.Length; i++)
        {
            if (_primitives[i] != null) Unload(_primitives[i]!);
            _primitives[i] = null;
        }
    }

    private static GpuMesh UploadPrimitive(PrimitiveKind kind, int lod)
    {
        var d = PrimitiveMeshes.Build(kind, lod);
        var part = UploadPart(d.Vertices, d.Normals, d.Uvs, null, null, d.Indices);
        return new GpuMesh(new[] { part }, new[] { Vector3.Zero }, new[] { d.Radius }, Vector3.Zero, d.Radius, 0, twoSided: false);
    }

    private GpuMesh UploadCustom(PMesh mesh)
    {
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < v.Length; i++) { min = Vector3.Min(min, v[i]); max = Vector3.Max(max, v[i]); }
        var centre = (min + max) * 0.5f;
        float r2 = 0;
        for (int i = 0; i < v.Length; i++) r2 = MathF.Max(r2, Vector3.DistanceSquared(v[i], centre));

        var parts = new List<RMesh>();
        var centres = new List<Vector3>();
        var radii = new List<float>();
        if (v.Length <= MaxPartVertices)
        {
            parts.Add(UploadPart(v, mesh.Normals, mesh.Uvs, mesh.Colors, null, idx));
            centres.Add(centre);
            radii.Add(MathF.Sqrt(r2));
        }
        else
            foreach (var p in MeshSplitter.Split(idx, v.Length, MaxPartVertices))
            {
                parts.Add(UploadPart(v, mesh.Normals, mesh.Uvs, mesh.Colors, p.SourceVertices, p.Indices));
                var (c, r) = Bounds(v, p.SourceVertices);
                centres.Add(c);
                radii.Add(r);
            }
        UploadCount++;
        return new GpuMesh(parts.ToArray(), centres.ToArray(), radii.ToArray(), centre, MathF.Sqrt(r2), mesh.Version, twoSided: true);
    }

    private static (Vector3 Centre, float Radius) Bounds(Vector3[] v, int[] sources)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (int s in sources) { min = Vector3.Min(min, v[s]); max = Vector3.Max(max, v[s]); }
        var centre = (min + max) * 0.5f;
        float r2 = 0;
        foreach (int s in sources) r2 = MathF.Max(r2, Vector3.DistanceSquared(v[s], centre));
        return (centre, MathF.Sqrt(r2));
    }

    /// <summary>One part: the vertices listed in <paramref name="sources"/> (all of them when null), and its triangles.</summary>
    private static RMesh UploadPart(Vector3[] v, Vector3[] n, Vector2[]? uv, PColor[]? c, int[]? sources, int[] indices)
    {
        int vertexCount = sources?.Length ?? v.Length;
        var m = new RMesh(vertexCount, indices.Length / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocColors();
        m.AllocIndices();
        var pos = m.VerticesAs<Vector3>();
        var nor = m.NormalsAs<Vector3>();
        var tex = m.TexCoordsAs<Vector2>();
        var col = m.ColorsAs<RColor>();
        var ind = m.IndicesAs<ushort>();
        for (int i = 0; i < vertexCount; i++)
        {
            int s = sources == null ? i : sources[i];
            pos[i] = v[s];
            nor[i] = n[s];
            tex[i] = uv != null ? uv[s] : Vector2.Zero;
            col[i] = c != null ? Colors.ToRaylib(c[s]) : RColor.White;
        }
        for (int i = 0; i < indices.Length; i++) ind[i] = (ushort)indices[i];
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    private static void Unload(GpuMesh g)
    {
        g.Unloaded = true;
        foreach (var p in g.Parts) Raylib.UnloadMesh(p);
    }
}
