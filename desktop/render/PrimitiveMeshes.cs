/*
 * Generates the vertex data of the unit shapes on the CPU, with no graphics calls and no state
 * kept between calls. Build picks a shape and its segment counts, and the shape's method fills
 * parallel vertex, normal and texture lists plus an index list, mostly through Tri. MeshStore
 * calls Build the first time it needs a kind at a level, uploads the result and keeps it.
 * HasLevels must agree with Build: MeshStore turns the level into 0 for a kind it denies.
 */
using System.Numerics;
using Carrera.Platform.Render;
using PColor = Carrera.Platform.Core.Color;

namespace Carrera.Desktop.Render;

/// <summary>
/// The engine's unit primitives as vertex data, wound counter-clockwise seen from outside: sphere of diameter 1,
/// cube of side 1, cylinder 1 tall and 1 across (centred), torus 1 across lying in the XZ plane, plane 1 × 1 facing +Y.
/// </summary>
public static class PrimitiveMeshes
{
    /// <summary>
    /// The first three arrays run in parallel, one entry per vertex, and each three indices make a
    /// triangle. Radius is that of a sphere about the origin holding all the vertices; MeshStore
    /// uses it as the bounds, so one too small would misstate the shape's extent. MeshStore uploads
    /// a primitive unsplit and casts its indices to ushort, so they must stay within 65535.
    /// </summary>
    public sealed record Data(Vector3[] Vertices, Vector3[] Normals, Vector2[] Uvs, int[] Indices, float Radius);

    /// <summary>Levels of detail: 0 the full shape, then coarser ones for things far away.</summary>
    public const int LodLevels = 3;

    /// <summary>
    /// Any level other than 0 or 1 gives the coarsest shape, and the cube and plane ignore it.
    /// Custom has no shape here and throws.
    /// </summary>
    public static Data Build(PrimitiveKind kind, int lod = 0) => kind switch
    {
        // A level drops segments only where the silhouette stays within about a pixel of the round shape at
        // the sizes it is picked for (see FrameBatches' level thresholds).
        PrimitiveKind.Sphere => lod switch { 0 => Sphere(16, 16), 1 => Sphere(8, 10), _ => Sphere(5, 6) },
        PrimitiveKind.Cube => Cube(),
        PrimitiveKind.Cylinder => Cylinder(lod switch { 0 => 16, 1 => 10, _ => 6 }),
        PrimitiveKind.Torus => lod switch { 0 => Torus(16, 16, 0.38f, 0.12f), 1 => Torus(10, 8, 0.38f, 0.12f), _ => Torus(6, 5, 0.38f, 0.12f) },
        PrimitiveKind.Plane => Plane(),
        _ => throw new ArgumentException("not a primitive", nameof(kind)),
    };

    /// <summary>Whether a primitive has coarser levels at all (a cube and a plane are as coarse as they get).</summary>
    public static bool HasLevels(PrimitiveKind kind) => kind is PrimitiveKind.Sphere or PrimitiveKind.Cylinder or PrimitiveKind.Torus;

    /// <summary>
    /// Rows run from the +Y pole to the -Y pole, giving (rings + 1) × (segments + 1) vertices: 16
    /// by 16 makes 289 vertices and 480 triangles.
    /// </summary>
    public static Data Sphere(int rings, int segments)
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var idx = new List<int>();
        for (int r = 0; r <= rings; r++)
        {
            float th = MathF.PI * r / rings;
            // The last column repeats the first one's place with u = 1 instead of 0; sharing the
            // vertices would squeeze the whole texture backwards into the last segment.
            for (int s = 0; s <= segments; s++)
            {
                float ph = 2f * MathF.PI * s / segments;
                var d = new Vector3(MathF.Sin(th) * MathF.Cos(ph), MathF.Cos(th), MathF.Sin(th) * MathF.Sin(ph));
                v.Add(d * 0.5f); n.Add(d); uv.Add(new Vector2(s / (float)segments, r / (float)rings));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * row + s, b = a + row, c = a + 1, d = b + 1;
                // At a pole a whole row lies on one point, so one triangle of each quad there has
                // no area and is left out.
                if (r != 0) Tri(idx, a, c, b);
                if (r != rings - 1) Tri(idx, c, d, b);
            }
        return new Data(v.ToArray(), n.ToArray(), uv.ToArray(), idx.ToArray(), 0.5f);
    }

    public static Data Cube()
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var idx = new List<int>();
        Span<Vector3> axes = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var normal in axes)
        {
            // Two axes across the face, so that u × v points out.
            var u = MathF.Abs(normal.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var w = Vector3.Cross(normal, u);
            // Gives u back unchanged, since normal, u and w are perpendicular unit vectors; for
            // +X, u is +Y and w is +Z.
            u = Vector3.Cross(w, normal);
            // Faces share no vertices, as a corner needs a different normal on each of its three
            // faces: 24 vertices in all.
            int b = v.Count;
            v.Add((normal - u - w) * 0.5f); v.Add((normal + u - w) * 0.5f); v.Add((normal + u + w) * 0.5f); v.Add((normal - u + w) * 0.5f);
            for (int i = 0; i < 4; i++) n.Add(normal);
            uv.Add(new Vector2(0, 0)); uv.Add(new Vector2(1, 0)); uv.Add(new Vector2(1, 1)); uv.Add(new Vector2(0, 1));
            Tri(idx, b, b + 1, b + 2); Tri(idx, b, b + 2, b + 3);
        }
        // Half the cube's diagonal, √3 / 2 ≈ 0.8660, rounded up so the corners stay inside.
        return new Data(v.ToArray(), n.ToArray(), uv.ToArray(), idx.ToArray(), 0.867f);
    }

    public static Data Cylinder(int segments)
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var idx = new List<int>();
        for (int s = 0; s <= segments; s++)
        {
            float ph = 2f * MathF.PI * s / segments;
            var d = new Vector3(MathF.Cos(ph), 0, MathF.Sin(ph));
            v.Add(d * 0.5f + new Vector3(0, -0.5f, 0)); n.Add(d); uv.Add(new Vector2(s / (float)segments, 0));
            v.Add(d * 0.5f + new Vector3(0, 0.5f, 0)); n.Add(d); uv.Add(new Vector2(s / (float)segments, 1));
        }
        for (int s = 0; s < segments; s++)
        {
            // Side vertices alternate bottom and top, so a and b are this segment's edge, c and d
            // the next one's.
            int a = s * 2, b = a + 1, c = a + 2, d = a + 3;
            Tri(idx, a, b, c); Tri(idx, c, b, d);
        }
        foreach (float y in new[] { -0.5f, 0.5f })
        {
            var normal = new Vector3(0, MathF.Sign(y), 0);
            // Each cap has its own centre and rim, because its normals point along Y while the
            // side's point outwards.
            int centre = v.Count;
            v.Add(new Vector3(0, y, 0)); n.Add(normal); uv.Add(new Vector2(0.5f, 0.5f));
            for (int s = 0; s <= segments; s++)
            {
                float ph = 2f * MathF.PI * s / segments;
                v.Add(new Vector3(MathF.Cos(ph) * 0.5f, y, MathF.Sin(ph) * 0.5f)); n.Add(normal);
                uv.Add(new Vector2(0.5f + MathF.Cos(ph) * 0.5f, 0.5f + MathF.Sin(ph) * 0.5f));
            }
            for (int s = 0; s < segments; s++)
            {
                // Rising angle turns from +X towards +Z, which is clockwise seen from above, so
                // the top cap takes its rim vertices in reverse.
                if (y > 0) Tri(idx, centre, centre + 2 + s, centre + 1 + s);
                else Tri(idx, centre, centre + 1 + s, centre + 2 + s);
            }
        }
        // The rim is the farthest from the centre: √(0.5² + 0.5²) ≈ 0.7071, rounded up.
        return new Data(v.ToArray(), n.ToArray(), uv.ToArray(), idx.ToArray(), 0.708f);
    }

    /// <summary>
    /// major is the distance from the centre to the middle of the tube, minor the tube's own
    /// radius; Build's 0.38 and 0.12 add up to 0.5, hence 1 across. Both directions repeat their
    /// first vertices at the end for the texture seam.
    /// </summary>
    public static Data Torus(int rings, int sides, float major, float minor)
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var idx = new List<int>();
        for (int r = 0; r <= rings; r++)
        {
            float a = 2f * MathF.PI * r / rings;
            var centre = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            for (int s = 0; s <= sides; s++)
            {
                float b = 2f * MathF.PI * s / sides;
                var d = centre * MathF.Cos(b) + Vector3.UnitY * MathF.Sin(b);
                v.Add(centre * major + d * minor); n.Add(d); uv.Add(new Vector2(r / (float)rings, s / (float)sides));
            }
        }
        int row = sides + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < sides; s++)
            {
                int a = r * row + s, b = a + row, c = a + 1, d = b + 1;
                Tri(idx, a, c, b); Tri(idx, c, d, b);
            }
        return new Data(v.ToArray(), n.ToArray(), uv.ToArray(), idx.ToArray(), major + minor);
    }

    public static Data Plane()
    {
        var v = new[] { new Vector3(-0.5f, 0, -0.5f), new Vector3(0.5f, 0, -0.5f), new Vector3(0.5f, 0, 0.5f), new Vector3(-0.5f, 0, 0.5f) };
        var n = new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY };
        var uv = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) };
        // Both triangles are ordered to face +Y: 0, 2, 1 has edges (1, 0, 1) and (1, 0, 0), whose
        // cross product is (0, 1, 0).
        return new Data(v, n, uv, [0, 2, 1, 0, 3, 2], 0.708f);
    }

    /// <summary>A white colour for every vertex, so every mesh carries the same attributes.</summary>
    public static PColor[] White(int count)
    {
        var c = new PColor[count];
        Array.Fill(c, PColor.white);
        return c;
    }

    /// <summary>
    /// The order of the corners sets which side is the front; swapping two turns the triangle
    /// inside out.
    /// </summary>
    private static void Tri(List<int> idx, int a, int b, int c) { idx.Add(a); idx.Add(b); idx.Add(c); }
}
