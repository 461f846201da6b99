using System.Numerics;
using Carrera.Platform.Core;
using Carrera.Platform.Paths;
using Carrera.Platform.Render;

namespace Carrera.Game.Scenes.Portada;

/// <summary>
/// Builds the road ribbon along a closed path: three lanes of their own tint with dashed dividers, striped
/// raised kerbs and side skirts, in flat-coloured quads so every stripe stays crisp. The ribbon comes in
/// chunks that each stay well under 65 536 vertices, the most a host may index with 16 bits.
/// </summary>
public static class TrackMesh
{
    public static readonly Color LaneLeft = Color.Rgb(44, 50, 104);
    public static readonly Color LaneCentre = Color.Rgb(62, 46, 110);
    public static readonly Color LaneRight = Color.Rgb(38, 66, 108);
    public static readonly Color Divider = Color.Rgb(190, 210, 255);
    public static readonly Color KerbA = Color.Rgb(255, 64, 156);
    public static readonly Color KerbB = Color.Rgb(250, 246, 255);
    public static readonly Color Skirt = Color.Rgb(24, 20, 52);

    /// <summary>Half the road's width in lane units (lanes sit at −1, 0, +1).</summary>
    public const float HalfWidth = 1.55f;
    public const float KerbWidth = 0.24f;
    public const float KerbLift = 0.1f;
    public const float SkirtDepth = 0.6f;
    public const float DividerHalf = 0.035f;

    /// <summary>The kerb's stripes, the dividers' dashes and the lanes' bands of light and dark, in track units.</summary>
    public const float KerbStripe = 1.6f;
    public const float DividerDash = 3.2f;
    public const float Band = 6.4f;

    /// <param name="step">Track distance between cross-sections: a kerb stripe, so each stripe is one quad and
    /// every dash and band a whole number of them. The bends are gentle enough (radii of a hundred units and
    /// more) that chords this long stay within a hundredth of a unit of the path.</param>
    /// <param name="ringsPerChunk">Cross-sections per mesh (about 640 units of track).</param>
    public static Mesh[] Build(ClosedPath path, float step = KerbStripe, int ringsPerChunk = 400)
    {
        int rings = Math.Max(8, (int)MathF.Ceiling(path.Length / step));
        float ds = path.Length / rings;
        int chunks = (rings + ringsPerChunk - 1) / ringsPerChunk;
        var meshes = new Mesh[chunks];
        for (int c = 0; c < chunks; c++)
        {
            int first = c * ringsPerChunk;
            int count = Math.Min(ringsPerChunk, rings - first);
            meshes[c] = BuildChunk(path, first, count, ds, c);
        }
        return meshes;
    }

    private readonly record struct Strip(float Y0, float Lift0, float Y1, float Lift1, int Kind);

    // Across the road, left to right. Kind: 0 kerb, 1–3 lanes, 4 divider, 5 skirt left, 6 skirt right.
    private static readonly Strip[] Strips =
    {
        new(-HalfWidth - KerbWidth, -SkirtDepth, -HalfWidth - KerbWidth, KerbLift, 5),
        new(-HalfWidth - KerbWidth, KerbLift, -HalfWidth, 0.02f, 0),
        new(-HalfWidth, 0.02f, -0.5f - DividerHalf, 0f, 1),
        new(-0.5f - DividerHalf, 0f, -0.5f + DividerHalf, 0f, 4),
        new(-0.5f + DividerHalf, 0f, 0.5f - DividerHalf, 0f, 2),
        new(0.5f - DividerHalf, 0f, 0.5f + DividerHalf, 0f, 4),
        new(0.5f + DividerHalf, 0f, HalfWidth, 0.02f, 3),
        new(HalfWidth, 0.02f, HalfWidth + KerbWidth, KerbLift, 0),
        new(HalfWidth + KerbWidth, KerbLift, HalfWidth + KerbWidth, -SkirtDepth, 6),
    };

    private static Mesh BuildChunk(ClosedPath path, int firstRing, int count, float ds, int index)
    {
        // A strip's quads along the road share their edge vertices while its colour goes on, so a cross-section
        // adds two vertices a strip, and two more only where a stripe or a band begins: the same look in about
        // half the vertices the meshes keep.
        int quads = count * Strips.Length;
        int vertices = 0;
        for (int s = 0; s < Strips.Length; s++)
            for (int r = 0; r < count; r++)
                vertices += r > 0 && ColorFor(Strips[s].Kind, Middle(firstRing + r, ds)) == ColorFor(Strips[s].Kind, Middle(firstRing + r - 1, ds)) ? 2 : 4;
        var verts = new Vector3[vertices];
        var norms = new Vector3[vertices];
        var colors = new Color[vertices];
        int v = 0;
        var idx = new int[quads * 6];
        var lastEdge = new int[Strips.Length];        // the first of the two vertices that close the strip's last quad
        var lastColour = new Color[Strips.Length];
        int t = 0;
        var (p1, up1, right1) = Section(path, firstRing * ds);
        for (int r = 0; r < count; r++)
        {
            float middle = Middle(firstRing + r, ds);
            var (p0, up0, right0) = (p1, up1, right1);
            (p1, up1, right1) = Section(path, (firstRing + r + 1) * ds);
            for (int s = 0; s < Strips.Length; s++)
            {
                var st = Strips[s];
                var n0 = st.Kind == 5 ? -right0 : st.Kind == 6 ? right0 : up0;
                var n1 = st.Kind == 5 ? -right1 : st.Kind == 6 ? right1 : up1;
                var col = ColorFor(st.Kind, middle);
                int near;
                if (r > 0 && lastColour[s] == col) near = lastEdge[s];
                else
                {
                    near = v;
                    Add(p0 + right0 * st.Y0 + up0 * st.Lift0, n0, col);
                    Add(p0 + right0 * st.Y1 + up0 * st.Lift1, n0, col);
                }
                int far = v;
                Add(p1 + right1 * st.Y0 + up1 * st.Lift0, n1, col);
                Add(p1 + right1 * st.Y1 + up1 * st.Lift1, n1, col);
                lastEdge[s] = far;
                lastColour[s] = col;
                // Counter-clockwise seen from the side the normal points to (a right-handed world).
                idx[t++] = near; idx[t++] = near + 1; idx[t++] = far;
                idx[t++] = near + 1; idx[t++] = far + 1; idx[t++] = far;
            }
        }
        var mesh = new Mesh("track" + index);
        mesh.SetData(verts, norms, idx, colors);
        return mesh;

        void Add(Vector3 at, Vector3 normal, Color colour)
        {
            verts[v] = at;
            norms[v] = normal;
            colors[v++] = colour;
        }
    }

    // A quad takes its colour at its middle, well clear of a pattern's edge, which falls on a cross-section.
    private static float Middle(int ring, float ds) => (ring + 0.5f) * ds;

    /// <summary>The road's cross-section at a distance: its centre, its up and its right.</summary>
    private static (Vector3 At, Vector3 Up, Vector3 Right) Section(ClosedPath path, float d)
    {
        var q = path.GetRotationAtDistance(d);
        return (path.GetPointAtDistance(d), Vector3.Transform(Vector3.UnitX, q), Vector3.Transform(Vector3.UnitY, q));
    }

    private static Color ColorFor(int kind, float d)
    {
        // Bands of light and dark give the eye a sense of speed.
        bool band = ((int)(d / Band) & 1) == 0;
        float shade = band ? 1f : 0.86f;
        switch (kind)
        {
            case 0: return ((int)(d / KerbStripe) & 1) == 0 ? KerbA : KerbB;
            case 1: return Shade(LaneLeft, shade);
            case 2: return Shade(LaneCentre, shade);
            case 3: return Shade(LaneRight, shade);
            case 4: return ((int)(d / DividerDash) & 1) == 0 ? Divider : Shade(LaneCentre, shade * 0.8f);
            default: return Skirt;
        }
    }

    private static Color Shade(Color c, float k) => new(c.r * k, c.g * k, c.b * k, c.a);
}
