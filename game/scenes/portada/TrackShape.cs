using System.Numerics;
using Carrera.Platform.Paths;

namespace Carrera.Game.Scenes.Portada;

/// <summary>
/// The shape of the game's closed track: a wide loop whose radius swings in and out (sweeping bends and
/// S-bends) and whose height rolls (hills). About 2.6 thousand units round: three minutes a lap at a
/// brisk pace, so a run rarely sees the same stretch twice.
/// </summary>
public static class TrackShape
{
    public const int ControlPoints = 96;
    public const float BaseRadius = 360f;

    public static ClosedPath Create()
    {
        var pts = new Vector3[ControlPoints];
        for (int i = 0; i < ControlPoints; i++)
        {
            float a = i / (float)ControlPoints * MathF.PI * 2f;
            pts[i] = new Vector3(MathF.Cos(a) * Radius(a), Height(a), MathF.Sin(a) * Radius(a));
        }
        return new ClosedPath(pts);
    }

    private static float Radius(float a) => BaseRadius + 70f * MathF.Sin(a * 3f) + 45f * MathF.Cos(a * 5f + 0.7f);

    // Long rises and a quicker roll on top; starts near level so the title view looks down a flat stretch.
    private static float Height(float a) => 14f * MathF.Sin(a * 2f) + 6f * MathF.Sin(a * 7f + 0.4f) - 2.3f;
}
