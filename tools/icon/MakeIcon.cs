// Draws Carrera's icon: the ball on its three-lane track running off into the dusk, on a rounded square.
// Run from the repository root:  dotnet run tools/icon/MakeIcon.cs
// It writes, byte for byte the same on every run:
//   desktop/icon/carrera-N.png       N = 16 … 1024: the sizes the packages take (the hicolor theme, the app
//                                    bundle); the build copies carrera-256.png beside the executable as
//                                    carrera.png, the window icon the game sets at start
//   desktop/icon/carrera.ico         16 … 256 px, the Windows executable's icon
//   desktop/icon/carrera.icns        16 … 1024 px, the macOS bundle's icon
// Every size is drawn from the shapes, not scaled from another size, with 8 × 8 samples a pixel (16 × 16 up to
// 32 px), so the small ones stay sharp: at 16 px it is a yellow ball on a blue road edged in pink.
using System.Buffers.Binary;
using System.IO.Compression;

string root = args.Length > 0 ? args[0] : ".";
int[] sizes = [16, 24, 32, 48, 64, 128, 256, 512, 1024];
var pngs = new Dictionary<int, byte[]>();
foreach (int size in sizes) pngs[size] = Png.Encode(size, size, Icon.Draw(size));

Directory.CreateDirectory(Path.Combine(root, "desktop", "icon"));
foreach (int size in sizes) File.WriteAllBytes(Path.Combine(root, "desktop", "icon", $"carrera-{size}.png"), pngs[size]);
File.WriteAllBytes(Path.Combine(root, "desktop", "icon", "carrera.ico"), Containers.Ico(pngs, [16, 24, 32, 48, 64, 128, 256]));
File.WriteAllBytes(Path.Combine(root, "desktop", "icon", "carrera.icns"), Containers.Icns(pngs));
Console.WriteLine($"icon: {sizes.Length} sizes, carrera.ico and carrera.icns written under {Path.GetFullPath(root)}");

/// <summary>The picture, in coordinates from 0 to 1 across and down.</summary>
static class Icon
{
    // The game's palette (game/ui/UiKit.cs).
    static readonly (double R, double G, double B) SkyTop = (28, 16, 64), SkyLow = (120, 34, 110), Road = (58, 66, 150),
        RoadFar = (40, 40, 110), Edge = (236, 58, 148), Lane = (244, 242, 255), Ball = (255, 236, 120), BallDark = (214, 120, 30),
        Outline = (18, 10, 40), Sun = (255, 150, 90);

    public static byte[] Draw(int size)
    {
        int n = size <= 32 ? 16 : 8;
        var rgba = new byte[size * size * 4];
        for (int py = 0; py < size; py++)
            for (int px = 0; px < size; px++)
            {
                double r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < n; sy++)
                    for (int sx = 0; sx < n; sx++)
                    {
                        double x = (px + (sx + 0.5) / n) / size, y = (py + (sy + 0.5) / n) / size;
                        var (cr, cg, cb, ca) = Sample(x, y, size);
                        r += cr * ca; g += cg * ca; b += cb * ca; a += ca;
                    }
                int i = (py * size + px) * 4;
                if (a > 0) { rgba[i] = Byte(r / a); rgba[i + 1] = Byte(g / a); rgba[i + 2] = Byte(b / a); }
                rgba[i + 3] = Byte(a / (n * n) * 255);
            }
        return rgba;
    }

    static byte Byte(double v) => (byte)Math.Clamp((int)Math.Round(v), 0, 255);

    static (double, double, double) Mix((double R, double G, double B) p, (double R, double G, double B) q, double t)
    {
        t = Math.Clamp(t, 0, 1);
        return (p.R + (q.R - p.R) * t, p.G + (q.G - p.G) * t, p.B + (q.B - p.B) * t);
    }

    const double Horizon = 0.36;

    /// <summary>The road's middle at a height y (below the horizon): it bends to the right as it runs away.</summary>
    static double RoadCentre(double t) => 0.5 + 0.16 * (1 - t) * (1 - t);

    /// <summary>The road's half width at a depth t (0 at the horizon, 1 at the bottom edge).</summary>
    static double RoadHalf(double t) => 0.04 + 0.46 * t;

    static (double R, double G, double B, double A) Sample(double x, double y, int size)
    {
        // The rounded square; the smallest sizes fill more of their square.
        double margin = size <= 32 ? 0.0 : 0.03, radius = 0.2;
        if (!InRoundedSquare(x, y, margin, radius)) return (0, 0, 0, 0);

        // Sky: dusk with a low sun behind the road's end.
        var sky = Mix(SkyTop, SkyLow, y / Horizon);
        double sunD = Math.Sqrt((x - 0.62) * (x - 0.62) + (y - Horizon) * (y - Horizon) * 1.6);
        (double R, double G, double B) c = sunD < 0.16 ? Mix(Sun, SkyLow, sunD / 0.16 * 0.7) : sky;

        if (y >= Horizon)
        {
            double t = (y - Horizon) / (1 - Horizon);
            double centre = RoadCentre(t), half = RoadHalf(t);
            double u = (x - centre) / half;   // -1 … 1 across the road
            // Ground beside the road: dark, fading up to the horizon.
            c = Mix(SkyLow, Outline, Math.Min(1, t * 2.2));
            double edge = 0.07 + 0.05 * (1 - t);   // the pink kerbs, in road widths
            if (Math.Abs(u) <= 1)
            {
                c = Mix(RoadFar, Road, t);
                if (Math.Abs(u) > 1 - edge) c = Edge;
                else
                {
                    // Two lane lines in dashes that shorten toward the horizon; at 16 px whole lines read better.
                    double laneWidth = size <= 24 ? 0.07 : 0.045;
                    bool dash = size <= 32 || Math.Sin(1 / (t + 0.08) * 9) > -0.2;
                    if (dash && (Math.Abs(u - 1.0 / 3) < laneWidth || Math.Abs(u + 1.0 / 3) < laneWidth)) c = Mix(Lane, Road, 0.25 * (1 - t));
                }
            }
        }

        // The ball's shadow on the road, then the ball, lit from the upper left.
        const double bx = 0.5, by = 0.66, br = 0.2;
        double sdx = (x - bx) / (br * 1.1), sdy = (y - (by + br * 0.92)) / (br * 0.28);
        if (sdx * sdx + sdy * sdy < 1) c = Mix(c, Outline, 0.55);
        double dx = (x - bx) / br, dy = (y - by) / br, d2 = dx * dx + dy * dy;
        double outline = size <= 32 ? 0.16 : 0.07;
        if (d2 < 1)
        {
            if (d2 > (1 - outline) * (1 - outline)) return (Outline.R, Outline.G, Outline.B, 1);
            double z = Math.Sqrt(1 - d2);
            double light = Math.Clamp(-0.45 * dx - 0.55 * dy + 0.7 * z, 0, 1);
            var ball = Mix(BallDark, Ball, 0.25 + 0.85 * light);
            double hx = dx + 0.38, hy = dy + 0.42;   // the highlight
            double h = Math.Exp(-(hx * hx + hy * hy) / 0.05);
            c = Mix(ball, (255, 255, 245), h);
        }
        return (c.R, c.G, c.B, 1);
    }

    static bool InRoundedSquare(double x, double y, double margin, double radius)
    {
        double lo = margin + radius, hi = 1 - margin - radius;
        double qx = Math.Max(0, Math.Max(lo - x, x - hi)), qy = Math.Max(0, Math.Max(lo - y, y - hi));
        return x >= margin && x <= 1 - margin && y >= margin && y <= 1 - margin && qx * qx + qy * qy <= radius * radius;
    }
}

/// <summary>PNG, 8-bit RGBA, no filter, one zlib stream: enough for an icon, and the same bytes every run.</summary>
static class Png
{
    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        var raw = new byte[height * (width * 4 + 1)];
        for (int y = 0; y < height; y++)
        {
            raw[y * (width * 4 + 1)] = 0;
            Buffer.BlockCopy(rgba, y * width * 4, raw, y * (width * 4 + 1) + 1, width * 4);
        }
        var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(raw);

        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var head = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(head, width);
        BinaryPrimitives.WriteInt32BigEndian(head.AsSpan(4), height);
        head[8] = 8; head[9] = 6;   // 8 bits, RGBA
        Chunk(png, "IHDR", head);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        s.Write(four);
        var typed = new byte[4 + data.Length];
        for (int i = 0; i < 4; i++) typed[i] = (byte)type[i];
        data.CopyTo(typed, 4);
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(four, Crc(typed));
        s.Write(four);
    }

    static uint Crc(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }
}

/// <summary>The Windows .ico and the macOS .icns, each holding PNG images as both systems read them.</summary>
static class Containers
{
    public static byte[] Ico(Dictionary<int, byte[]> pngs, int[] sizes)
    {
        var s = new MemoryStream();
        var w = new BinaryWriter(s);
        w.Write((ushort)0); w.Write((ushort)1); w.Write((ushort)sizes.Length);
        int offset = 6 + 16 * sizes.Length;
        foreach (int size in sizes)
        {
            w.Write((byte)(size >= 256 ? 0 : size)); w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)0); w.Write((byte)0);
            w.Write((ushort)1); w.Write((ushort)32);
            w.Write(pngs[size].Length); w.Write(offset);
            offset += pngs[size].Length;
        }
        foreach (int size in sizes) w.Write(pngs[size]);
        return s.ToArray();
    }

    public static byte[] Icns(Dictionary<int, byte[]> pngs)
    {
        (string Type, int Size)[] entries = [("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024)];
        var body = new MemoryStream();
        Span<byte> four = stackalloc byte[4];
        foreach (var (type, size) in entries)
        {
            foreach (char ch in type) body.WriteByte((byte)ch);
            BinaryPrimitives.WriteInt32BigEndian(four, pngs[size].Length + 8);
            body.Write(four);
            body.Write(pngs[size]);
        }
        var file = new MemoryStream();
        file.Write("icns"u8);
        BinaryPrimitives.WriteInt32BigEndian(four, (int)body.Length + 8);
        file.Write(four);
        body.WriteTo(file);
        return file.ToArray();
    }
}
