using System.Text;
using Carrera.Platform.Core;
using Carrera.Platform.Storage;

namespace Carrera.Game.Score;

/// <summary>
/// The file operations on the skin catalogue, kept in the persistent data folder as
/// <c>&lt;folder&gt;/&lt;fileIns&gt;.json</c>: one compact JSON line and a line feed, UTF-8 without a BOM.
/// The operations are class-wide; the behaviour only holds them.
/// </summary>
public class ControlSkins : Behaviour
{
    public const string Extension = ".json";

    /// <summary>A larger file is no catalogue of the game's: it is not read.</summary>
    public const long MaxFileBytes = 16 << 20;

    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static string FilePath(string folder, string fileIns) => AppPaths.Combine(folder, fileIns + Extension);

    public static bool isFile(string folder, string fileIns) => File.Exists(FilePath(folder, fileIns));

    /// <summary>
    /// The catalogue in the file; a catalogue with no list when there is no file. A file that cannot be read
    /// or holds no catalogue throws (IO, decoding or JSON errors, <see cref="InvalidDataException"/> for "null").
    /// </summary>
    public static Skins getSkins(string folder, string fileIns)
    {
        var path = FilePath(folder, fileIns);
        return File.Exists(path) ? ReadFile(path) : new Skins();
    }

    /// <summary>The catalogue in one file (the main one or its backup); throws as <see cref="getSkins"/> does.</summary>
    internal static Skins ReadFile(string path)
    {
        string text;
        // Only a regular file, and never more than a catalogue can hold: a pipe or a device is refused unopened.
        var bytes = SafeFile.ReadAllBytes(path, MaxFileBytes);
        using (var reader = new StreamReader(new MemoryStream(bytes), Utf8NoBom, detectEncodingFromByteOrderMarks: true))
            text = reader.ReadToEnd();
        return JsonRecords.FromJson<Skins>(text) ?? throw new InvalidDataException("the file holds null");
    }

    /// <summary>
    /// Replaces the file with the catalogue. The text goes to a temporary file beside it, flushed to disk,
    /// then moved over the old one, so a crash mid-write leaves the old purchases whole.
    /// </summary>
    public static void setSkins(string folder, string fileIns, Skins json) =>
        AtomicFile.WriteAllText(FilePath(folder, fileIns), JsonRecords.ToJson(json) + "\n");
}
