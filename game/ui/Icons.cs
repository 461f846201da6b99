using System.Numerics;
using Carrera.Platform.UI;

namespace Carrera.Game.UI;

/// <summary>
/// The game's own icons, as data the host draws in an image's colour (see <see cref="UiIcon"/>): a new one is
/// added here and nowhere else. Drawn ones are in the unit square, origin bottom left.
/// </summary>
public static class Icons
{
    /// <summary>A speaker with two sound waves: the sound is on.</summary>
    public static readonly UiIcon Speaker = UiIcon.FromParts("speaker",
        [.. SpeakerBody(), IconPart.Ring(0.50f, 0.5f, 0.14f, 0.22f, from: -50f, to: 50f), IconPart.Ring(0.50f, 0.5f, 0.30f, 0.38f, from: -50f, to: 50f)]);

    /// <summary>The speaker struck through: the sound is off.</summary>
    public static readonly UiIcon SpeakerOff = UiIcon.FromParts("speakerOff",
        [.. SpeakerBody(), .. Cross(0.78f, 0.5f, 0.15f, 0.05f)]);

    /// <summary>Two joined quavers: the music mode.</summary>
    public static readonly UiIcon Note = UiIcon.FromParts("note",
        IconPart.Disc(0.28f, 0.22f, 0.14f),
        IconPart.Disc(0.74f, 0.30f, 0.14f),
        IconPart.Box(0.36f, 0.22f, 0.44f, 0.86f),
        IconPart.Box(0.82f, 0.30f, 0.90f, 0.94f),
        IconPart.Triangle(new Vector2(0.36f, 0.86f), new Vector2(0.90f, 0.94f), new Vector2(0.90f, 0.78f)),
        IconPart.Triangle(new Vector2(0.36f, 0.86f), new Vector2(0.36f, 0.72f), new Vector2(0.90f, 0.78f)));

    /// <summary>A cog wheel: the settings.</summary>
    public static readonly UiIcon Gear = UiIcon.FromParts("gear", GearParts());

    /// <summary>A gamepad, as pixels: where the settings speak of the pad.</summary>
    public static readonly UiIcon Gamepad = UiIcon.FromPixels("gamepad",
        "................",
        "................",
        "...########.....",
        "..##########....",
        ".####.#######+#.",
        ".###...####+#+#.",
        ".####.#######+#.",
        ".##############.",
        ".######..######.",
        ".#####....#####.",
        ".####......####.",
        "..##........##..",
        "................",
        "................",
        "................",
        "................");

    private static IconPart[] SpeakerBody() =>
    [
        IconPart.Box(0.08f, 0.36f, 0.28f, 0.64f),
        IconPart.Triangle(new Vector2(0.20f, 0.5f), new Vector2(0.48f, 0.14f), new Vector2(0.48f, 0.86f)),
        IconPart.Box(0.20f, 0.36f, 0.48f, 0.64f),
    ];

    /// <summary>An X of two bars, each as two triangles.</summary>
    private static IconPart[] Cross(float cx, float cy, float half, float thick)
    {
        var parts = new IconPart[4];
        for (int k = 0; k < 2; k++)
        {
            var d = k == 0 ? new Vector2(half, half) : new Vector2(half, -half);
            var n = Vector2.Normalize(new Vector2(-d.Y, d.X)) * thick;
            var c = new Vector2(cx, cy);
            parts[k * 2] = IconPart.Triangle(c - d - n, c + d - n, c + d + n);
            parts[k * 2 + 1] = IconPart.Triangle(c - d - n, c + d + n, c - d + n);
        }
        return parts;
    }

    private static IconPart[] GearParts()
    {
        const int Teeth = 8;
        var parts = new List<IconPart> { IconPart.Ring(0.5f, 0.5f, 0.16f, 0.36f) };
        var c = new Vector2(0.5f);
        for (int i = 0; i < Teeth; i++)
        {
            float a = i * MathF.Tau / Teeth;
            var along = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var side = new Vector2(-along.Y, along.X);
            // a tooth: a trapezium from the rim outward, narrower at its tip
            var b0 = c + along * 0.32f - side * 0.09f;
            var b1 = c + along * 0.32f + side * 0.09f;
            var t0 = c + along * 0.48f - side * 0.06f;
            var t1 = c + along * 0.48f + side * 0.06f;
            parts.Add(IconPart.Triangle(b0, b1, t1));
            parts.Add(IconPart.Triangle(b0, t1, t0));
        }
        return [.. parts];
    }
}
