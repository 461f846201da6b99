using System.Numerics;

namespace Carrera.Platform.UI;

public enum IconPartKind
{
    Box,
    RoundedBox,
    Disc,
    Ring,
    Triangle,
}

/// <summary>
/// One filled piece of an icon, in the icon's unit square (0 … 1 each way, origin bottom left as on the canvas).
/// Angles are in degrees, counter-clockwise from the right. <see cref="shade"/> darkens (below 0) or lightens
/// (above 0) the image's colour for this piece; <see cref="alpha"/> scales its opacity.
/// </summary>
public readonly record struct IconPart(IconPartKind kind, Vector2 a, Vector2 b, Vector2 c, float radius, float inner, float from, float to, float shade, float alpha)
{
    public static IconPart Box(float x0, float y0, float x1, float y1, float shade = 0f, float alpha = 1f) =>
        new(IconPartKind.Box, new Vector2(MathF.Min(x0, x1), MathF.Min(y0, y1)), new Vector2(MathF.Max(x0, x1), MathF.Max(y0, y1)), default, 0f, 0f, 0f, 0f, shade, alpha);

    /// <summary>A box with corners rounded by <paramref name="corner"/> (in the unit square).</summary>
    public static IconPart RoundedBox(float x0, float y0, float x1, float y1, float corner, float shade = 0f, float alpha = 1f) =>
        new(IconPartKind.RoundedBox, new Vector2(MathF.Min(x0, x1), MathF.Min(y0, y1)), new Vector2(MathF.Max(x0, x1), MathF.Max(y0, y1)), default, corner, 0f, 0f, 0f, shade, alpha);

    /// <summary>A disc, or the slice of one between two angles.</summary>
    public static IconPart Disc(float cx, float cy, float radius, float shade = 0f, float from = 0f, float to = 360f, float alpha = 1f) =>
        new(IconPartKind.Disc, new Vector2(cx, cy), default, default, radius, 0f, from, to, shade, alpha);

    /// <summary>A ring between two radii, or the arc of one between two angles.</summary>
    public static IconPart Ring(float cx, float cy, float inner, float outer, float shade = 0f, float from = 0f, float to = 360f, float alpha = 1f) =>
        new(IconPartKind.Ring, new Vector2(cx, cy), default, default, outer, inner, from, to, shade, alpha);

    /// <summary>A triangle; the corners may come in either turn.</summary>
    public static IconPart Triangle(Vector2 p0, Vector2 p1, Vector2 p2, float shade = 0f, float alpha = 1f) =>
        new(IconPartKind.Triangle, p0, p1, p2, 0f, 0f, 0f, 0f, shade, alpha);
}
