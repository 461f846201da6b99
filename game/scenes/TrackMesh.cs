using System.Numerics;
using Carrera.Platform;

namespace Carrera.Game;

/// <summary>Builds the road ribbon along a closed path: three lanes with bright dividers and glowing kerbs.</summary>
public static class TrackMesh
{
    public static readonly Color Asphalt = Color.Rgb(38, 42, 66);
    public static readonly Color AsphaltAlt = Color.Rgb(46, 50, 78);
    public static readonly Color Divider = Color.Rgb(170, 190, 255);
    public static readonly Color Kerb = Color.Rgb(255, 70, 160);

    /// <param name="halfWidth">Half the road's width in lane units (lanes sit at −1, 0, +1).</param>
    /// <param name="step">Track distance between cross-sections.</param>
    public static Mesh Build(ClosedPath path, float halfWidth = 1.6f, float step = 0.5f)
    {
        int rings = Math.Max(8, (int)MathF.Ceiling(path.Length / step));
        // Cross-section across the road (local Y), each with its colour: kerb, lane, divider, lane, divider, lane, kerb.
        float[] ys = { -halfWidth - 0.15f, -halfWidth, -halfWidth + 0.02f, -0.52f, -0.48f, 0.48f, 0.52f, halfWidth - 0.02f, halfWidth, halfWidth + 0.15f };
        float[] lift = { 0.12f, 0.02f, 0f, 0f, 0f, 0f, 0f, 0f, 0.02f, 0.12f };
        int cols = ys.Length;
        var verts = new Vector3[(rings + 1) * cols];
        var norms = new Vector3[verts.Length];
        var colors = new Color[verts.Length];
        for (int r = 0; r <= rings; r++)
        {
            float d = r * path.Length / rings;
            var p = path.GetPointAtDistance(d);
            var q = path.GetRotationAtDistance(d);
            var up = Vector3.Transform(Vector3.UnitX, q);
            var right = Vector3.Transform(Vector3.UnitY, q);
            bool alt = (r / 8) % 2 == 0;
            for (int c = 0; c < cols; c++)
            {
                int k = r * cols + c;
                verts[k] = p + right * ys[c] + up * lift[c];
                norms[k] = up;
                colors[k] = ColorFor(c, cols, alt, r);
            }
        }
        var idx = new List<int>(rings * (cols - 1) * 6);
        for (int r = 0; r < rings; r++)
            for (int c = 0; c < cols - 1; c++)
            {
                int a = r * cols + c, b = a + 1, e = a + cols, f = e + 1;
                // wound so the face looks up (+X of the track frame)
                idx.Add(a); idx.Add(e); idx.Add(b);
                idx.Add(b); idx.Add(e); idx.Add(f);
            }
        var mesh = new Mesh("track");
        mesh.SetData(verts, norms, idx.ToArray(), colors);
        return mesh;
    }

    private static Color ColorFor(int c, int cols, bool alt, int ring)
    {
        if (c <= 1 || c >= cols - 2)
        {
            bool stripe = (ring / 3) % 2 == 0;
            return stripe ? Kerb : Color.Rgb(250, 250, 255);
        }
        if (c == 3 || c == 4 || c == 5 || c == 6)
        {
            // dashed dividers between the lanes
            bool dash = (ring / 4) % 2 == 0;
            if (c == 4 || c == 5) return alt ? AsphaltAlt : Asphalt;
            return dash ? Divider : (alt ? AsphaltAlt : Asphalt);
        }
        return alt ? AsphaltAlt : Asphalt;
    }
}
