/*
 * Stateless helpers: both ToRaylib overloads send each channel through Byte, which rounds and
 * clamps, while the vector, Lighten and Darken results stay unclamped floats.
 */
using System.Numerics;
using PColor = Carrera.Platform.Core.Color;
using RColor = Raylib_cs.Color;

namespace Carrera.Desktop.Render;

/// <summary>Colour conversions between the engine's float colours and Raylib's bytes.</summary>
public static class Colors
{
    public static RColor ToRaylib(PColor c) => new(Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a));

    public static RColor ToRaylib(PColor c, float alphaScale) => new(Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a * alphaScale));

    public static Vector4 ToVector(PColor c) => new(c.r, c.g, c.b, c.a);

    public static Vector3 Rgb(PColor c) => new(c.r, c.g, c.b);

    /// <summary>Towards white by <paramref name="amount"/> (0…1), alpha kept.</summary>
    public static PColor Lighten(PColor c, float amount) =>
        new(c.r + (1f - c.r) * amount, c.g + (1f - c.g) * amount, c.b + (1f - c.b) * amount, c.a);

    public static PColor Darken(PColor c, float factor) => new(c.r * factor, c.g * factor, c.b * factor, c.a);

    /// <summary>
    /// Clamping before the cast makes out-of-range channels saturate, not wrap: 1.2 gives 306, then
    /// 255. Halves round to even, so 0.5 gives 127.5, then 128.
    /// </summary>
    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
