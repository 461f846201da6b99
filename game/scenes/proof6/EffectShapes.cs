using System.Numerics;
using Carrera.Platform;
using Carrera.Platform.Core;
using Carrera.Platform.Render;

namespace Carrera.Game.Scenes.Proof6;

/// <summary>Meshes the effects share: a box that stands on its base, so stretching its height grows it upward.</summary>
public static class EffectShapes
{

    /// <summary>A unit box from y = 0 to y = 1, −0.5 … 0.5 across and along; one mesh for every bar and tower.</summary>
    public static Mesh BaseBox(Engine engine) => engine.Services.GetOrAdd(static () => new SharedBox(MakeBaseBox())).Mesh;

    // Made once per engine: a mesh can be changed, so engines share none.
    private sealed record SharedBox(Mesh Mesh);

    private static Mesh MakeBaseBox()
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var idx = new List<int>();
        Face(v, n, idx, Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(v, n, idx, -Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(v, n, idx, Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        Face(v, n, idx, -Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(v, n, idx, Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(v, n, idx, -Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        var mesh = new Mesh("cajaBase");
        mesh.SetData(v.ToArray(), n.ToArray(), idx.ToArray());
        return mesh;
    }

    // One face of the box centred at (0, 0.5, 0): its normal, and two axes across it, wound counter-clockwise seen from outside.
    private static void Face(List<Vector3> v, List<Vector3> n, List<int> idx, Vector3 normal, Vector3 u, Vector3 w)
    {
        var centre = new Vector3(0f, 0.5f, 0f) + normal * 0.5f;
        int b = v.Count;
        v.Add(centre - u * 0.5f - w * 0.5f);
        v.Add(centre + u * 0.5f - w * 0.5f);
        v.Add(centre + u * 0.5f + w * 0.5f);
        v.Add(centre - u * 0.5f + w * 0.5f);
        for (int i = 0; i < 4; i++) n.Add(normal);
        // Wind so the face looks along its normal: flip when u × w points inward.
        if (Vector3.Dot(Vector3.Cross(u, w), normal) > 0f) idx.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        else idx.AddRange([b, b + 2, b + 1, b, b + 3, b + 2]);
    }
}
