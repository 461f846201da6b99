using System.Numerics;
using PColor = Carrera.Platform.Core.Color;

namespace Carrera.Desktop.Render;

/// <summary>
/// One instance as the lit shader reads it: the world matrix, whose rows in memory are the shader's columns, with
/// the main colour, the emission and the alpha in the column an affine matrix leaves at zero. Each value is a
/// whole number below 2^24, so a float carries it exactly.
/// </summary>
public static class InstanceData
{
    /// <summary>Emission is kept as 8-bit colour times a scale in sixteenths, up to this.</summary>
    public const float MaxEmissionScale = 64f;

    public static Matrix4x4 Pack(in Matrix4x4 world, PColor color, PColor emission)
    {
        float peak = MathF.Max(emission.r, MathF.Max(emission.g, emission.b));
        float scale = peak > 1f ? MathF.Min(MathF.Ceiling(peak * 16f) / 16f, MaxEmissionScale) : 1f;
        var m = world;
        m.M14 = Rgb(color.r, color.g, color.b);
        m.M24 = Rgb(emission.r / scale, emission.g / scale, emission.b / scale);
        m.M34 = Byte(color.a) + 256f * (scale * 16f);
        m.M44 = 1f;
        return m;
    }

    private static float Rgb(float r, float g, float b) => Byte(r) * 65536f + Byte(g) * 256f + Byte(b);

    private static int Byte(float v) => Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
