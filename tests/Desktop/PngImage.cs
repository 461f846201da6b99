/*
 * Decodes a screenshot into plain RGB bytes so that tests can check single pixels. Read walks the
 * file's chunks, joins the compressed image data, inflates it and undoes each row's filter, with
 * Paeth as the predictor for filter 4. The result is held by an instance that only Read creates,
 * and the indexer looks pixels up in it. Any format outside the supported few throws
 * InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Carrera.Tests.Desktop;

/// <summary>Just enough of a PNG reader for our screenshots: 8-bit RGB or RGBA, not interlaced.</summary>
public sealed class PngImage
{
    /// <summary>
    /// Three bytes a pixel, rows from the top with no padding between them.
    /// </summary>
    private readonly byte[] _rgb;

    private PngImage(int width, int height, byte[] rgb)
    {
        Width = width;
        Height = height;
        _rgb = rgb;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Pixel (x, y) with y counted from the top.</summary>
    public (byte r, byte g, byte b) this[int x, int y]
    {
        get
        {
            // In an image 576 wide, pixel (2, 1) starts at (576 + 2) * 3 = 1734. Keep x below
            // Width, as the index runs straight on into the next row.
            int i = (y * Width + x) * 3;
            return (_rgb[i], _rgb[i + 1], _rgb[i + 2]);
        }
    }

    public static PngImage Read(string path)
    {
        var data = File.ReadAllBytes(path);
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException("not a PNG file");
        int width = 0, height = 0, colorType = -1;
        var idat = new MemoryStream();
        int pos = 8;
        // A chunk is a 4-byte length, a 4-byte type, the body and a 4-byte checksum, which is
        // stepped over unread. The length counts the body only, hence the 12 added: a 13-byte IHDR
        // at 8 puts the next chunk at 33.
        while (pos + 8 <= data.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                if (body[8] != 8 || body[12] != 0) throw new InvalidDataException("only 8-bit, non-interlaced PNGs are read here");
                colorType = body[9];
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            pos += 12 + length;
        }
        // Colour type stays -1 when no IHDR was met, so that case throws here too.
        int channels = colorType switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"colour type {colorType} is not read here") };
        // The IDAT bodies are pieces of one zlib stream, so they are inflated only once joined,
        // and from the start.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        var bytes = raw.ToArray();

        int stride = width * channels;
        // Starts as zeros, which is what the filters take as the row above the first.
        var prev = new byte[stride];
        var line = new byte[stride];
        var rgb = new byte[width * height * 3];
        for (int y = 0; y < height; y++)
        {
            // Each row has one filter byte before its pixels, hence stride + 1.
            int f = y * (stride + 1);
            byte filter = bytes[f];
            for (int i = 0; i < stride; i++)
            {
                // Left, above and above-left neighbours, already decoded. Left means the same
                // channel one pixel back, so 3 or 4 bytes, and counts as 0 at the row's start.
                int a = i >= channels ? line[i - channels] : 0;
                int b = prev[i];
                int c = i >= channels ? prev[i - channels] : 0;
                int x = bytes[f + 1 + i];
                // The cast keeps the sum modulo 256, as the filters require: 200 + 100 gives 44.
                // The average in filter 3 is taken on ints, so its own sum does not wrap.
                line[i] = (byte)(filter switch
                {
                    0 => x,
                    1 => x + a,
                    2 => x + b,
                    3 => x + ((a + b) >> 1),
                    4 => x + Paeth(a, b, c),
                    _ => throw new InvalidDataException($"filter {filter}"),
                });
            }
            // Alpha is dropped only now, because unfiltering needs the whole row.
            for (int px = 0; px < width; px++)
            {
                rgb[(y * width + px) * 3] = line[px * channels];
                rgb[(y * width + px) * 3 + 1] = line[px * channels + 1];
                rgb[(y * width + px) * 3 + 2] = line[px * channels + 2];
            }
            (prev, line) = (line, prev);
        }
        return new PngImage(width, height, rgb);
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c, ties going to a, then b. With 10, 20 and 12
        // the estimate is 18, the distances are 8, 2 and 6, and b wins.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
