namespace Carrera.Platform.UI;

/// <summary>
/// An icon as data the game supplies, drawn by the host in an image's colour: either filled pieces in a unit
/// square (crisp at any size), or a small grid of pixels (each row a string, top row first: '#' full, '+' half,
/// '.' or ' ' clear), scaled up without smoothing. A new icon is made here, in the game; the host needs no change.
/// </summary>
public sealed class UiIcon
{
    public const int MaxPixels = 128;

    private UiIcon(string name, IconPart[] parts, int width, int height, byte[]? pixels)
    {
        Name = name;
        Parts = parts;
        PixelWidth = width;
        PixelHeight = height;
        Pixels = pixels;
    }

    public string Name { get; }
    public IReadOnlyList<IconPart> Parts { get; }

    /// <summary>For a pixel icon: its grid, row by row from the top, each byte the opacity (0 … 255); null for a drawn one.</summary>
    public byte[]? Pixels { get; }
    public int PixelWidth { get; }
    public int PixelHeight { get; }

    public static UiIcon FromParts(string name, params IconPart[] parts)
    {
        if (parts.Length == 0) throw new ArgumentException($"icon \"{name}\" has no parts", nameof(parts));
        return new UiIcon(name, (IconPart[])parts.Clone(), 0, 0, null);
    }

    public static UiIcon FromPixels(string name, params string[] rows)
    {
        if (rows.Length == 0 || rows.Length > MaxPixels) throw new ArgumentException($"icon \"{name}\" needs 1 to {MaxPixels} rows", nameof(rows));
        int w = rows[0].Length;
        if (w == 0 || w > MaxPixels) throw new ArgumentException($"icon \"{name}\" needs 1 to {MaxPixels} columns", nameof(rows));
        var px = new byte[w * rows.Length];
        for (int y = 0; y < rows.Length; y++)
        {
            if (rows[y].Length != w) throw new ArgumentException($"icon \"{name}\": row {y} is {rows[y].Length} wide, the first is {w}", nameof(rows));
            for (int x = 0; x < w; x++)
            {
                px[y * w + x] = rows[y][x] switch
                {
                    '#' => 255,
                    '+' => 128,
                    '.' or ' ' => 0,
                    var ch => throw new ArgumentException($"icon \"{name}\": '{ch}' at row {y}, column {x} is not one of # + . or space", nameof(rows)),
                };
            }
        }
        return new UiIcon(name, [], w, rows.Length, px);
    }
}
