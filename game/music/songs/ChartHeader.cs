using System.Text.Json;
using Carrera.Platform.Storage;

namespace Carrera.Game.MusicMode.Songs;

/// <summary>
/// The first keys of a chart file, read from its first few kilobytes without parsing its notes (the game
/// writes them first). The whole file is checked when the song is chosen (<see cref="SongLibrary.Validate"/>).
/// </summary>
internal readonly record struct ChartHeader(int Version, string? Hash, long Size, long Modified, float Length, int Notes, string? Refused, bool Own = false)
{
    public const int MaxHeaderBytes = 4096;

    /// <summary>
    /// Reads the header from the start of a regular file; throws <see cref="JsonException"/> for a damaged one and
    /// an <see cref="IOException"/> (<see cref="UnsafeFileException"/> for a pipe, a device or a folder) when it cannot be read.
    /// </summary>
    public static ChartHeader ReadFile(string path)
    {
        Span<byte> buffer = stackalloc byte[MaxHeaderBytes];
        int n;
        bool whole;
        using (var f = SafeFile.OpenRead(path))
        {
            // Straight from the handle: the stream's own buffer (64 KB, made on its first read) would be made for
            // each of hundreds of charts as the list opens.
            n = 0;
            while (n < buffer.Length)
            {
                int got = RandomAccess.Read(f.SafeFileHandle, buffer[n..], n);
                if (got <= 0) break;
                n += got;
            }
            whole = f.Length <= n;
        }
        return Read(buffer[..n], whole);
    }

    /// <summary>Reads the header from a chart's first bytes; throws only <see cref="JsonException"/>, for anything that is no chart's header.</summary>
    /// <param name="whole">True when <paramref name="json"/> is the whole file.</param>
    public static ChartHeader Read(ReadOnlySpan<byte> json, bool whole = true)
    {
        try
        {
            return ReadHeader(json, whole);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or ArgumentException)
        {
            // A value of the wrong kind or out of range ("version": "one", "size": 1e40).
            throw new JsonException(e.Message, e);
        }
    }

    private static ChartHeader ReadHeader(ReadOnlySpan<byte> json, bool whole)
    {
        var r = new Utf8JsonReader(json, isFinalBlock: whole, new JsonReaderState(new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip }));
        if (!r.Read() || r.TokenType != JsonTokenType.StartObject) throw new JsonException("the top level is not an object");
        int version = 0, notes = 0;
        long size = -1, modified = -1;
        float length = 0;
        string? hash = null, refused = null;
        bool list = false, own = false;
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            string name = r.GetString()!;
            if (!r.Read()) break;
            switch (name)
            {
                case "version": version = r.GetInt32(); break;
                case "hash": hash = r.GetString(); break;
                case "size": size = r.GetInt64(); break;
                case "modified": modified = r.GetInt64(); break;
                case "length": length = r.GetSingle(); break;
                case "notes": notes = r.GetInt32(); break;
                case "refused": refused = r.GetString(); break;
                case "own": own = r.GetBoolean(); break;
                case "dataBase":
                    if (r.TokenType != JsonTokenType.StartArray) throw new JsonException("\"dataBase\" is not a list");
                    list = true;
                    // The notes follow: the header is complete.
                    return new ChartHeader(version, hash, size, modified, length, notes, refused, own);
                default:
                    if (!r.TrySkip()) throw new JsonException("the header is too long");
                    break;
            }
        }
        if (!whole) throw new JsonException("no \"dataBase\" list near the start");
        if (r.TokenType != JsonTokenType.EndObject) throw new JsonException("the file ends early");
        if (!list) throw new JsonException("no \"dataBase\" list");
        return new ChartHeader(version, hash, size, modified, length, notes, refused, own);
    }
}
