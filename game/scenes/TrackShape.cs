using System.Numerics;
using Carrera.Platform;

namespace Carrera.Game;

/// <summary>The shape of the game's closed track: a long loop with sweeping bends and rolling hills.</summary>
public static class TrackShape
{
    public static ClosedPath Create()
    {
        // A lobed loop: the radius swings in and out (bends), the height rolls (hills).
        const int n = 28;
        var pts = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            float a = i / (float)n * MathF.PI * 2f;
            float radius = 110f + 28f * MathF.Sin(a * 3f) + 12f * MathF.Cos(a * 5f);
            float height = 7f * MathF.Sin(a * 4f) + 3f * MathF.Sin(a * 7f + 1f);
            pts[i] = new Vector3(MathF.Cos(a) * radius, height, MathF.Sin(a) * radius);
        }
        return new ClosedPath(pts);
    }
}
