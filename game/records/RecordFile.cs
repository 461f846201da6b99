using System.Text.Json;
using Carrera.Game.MusicMode.Charts;
using Carrera.Platform.Storage;

namespace Carrera.Game.Records;

/// <summary>One song's runs at one density, best first, as the record file keeps them.</summary>
public sealed class SongRuns
{
    public string song = "";
    public string density = "";
    public List<RunRecord> runs = new();
}

/// <summary>
/// The record file, "records.json" beside the store: a format version, then each song and density with its top
/// runs. <see cref="Parse"/> is the one reader of it; it throws <see cref="JsonException"/> for anything that is no
/// record file of a format this build reads, and <see cref="NewerFileException"/> for one written by a newer build.
/// </summary>
public sealed class RecordFile
{
    public const string FileName = "records.json";
    public const int CurrentVersion = 1;
    /// <summary>The runs kept per song and density.</summary>
    public const int Kept = 10;
    /// <summary>A larger file is none of the game's: even thousands of songs' top tens take far less.</summary>
    public const long MaxFileBytes = 8L << 20;
    /// <summary>The longest song name kept (a file name is shorter).</summary>
    public const int MaxName = 1024;

    public int version = CurrentVersion;
    public List<SongRuns> songs = new();

    /// <summary>Reads a record file's bytes, checked throughout; a song and density named twice, a run out of range, or a value of the wrong kind refuse the whole file.</summary>
    public static RecordFile Parse(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
        int version = VersionOf(bytes);
        if (version > CurrentVersion) throw new NewerFileException(version);
        if (version < 1) throw new JsonException($"format {version} is no record file's");
        RecordFile? file;
        try { file = JsonSerializer.Deserialize<RecordFile>(bytes, JsonRecords.Options); }
        catch (Exception e) when (e is NotSupportedException or ArgumentException or InvalidOperationException) { throw new JsonException(e.Message, e); }
        if (file?.songs == null) throw new JsonException("no \"songs\" list");
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var s in file.songs)
        {
            if (s == null || s.runs == null || s.song == null || s.density == null) throw new JsonException("a song without its name, density or runs");
            if (s.song.Length == 0 || s.song.Length > MaxName) throw new JsonException("a song name that is empty or too long");
            if (!ChartDensityNames.TryRead(s.density, out _)) throw new JsonException($"a density \"{Shown(s.density)}\" that is none of easy, normal, hard");
            if (!seen.Add(s.density + "\n" + s.song)) throw new JsonException($"\"{Shown(s.song)}\" ({s.density}) appears twice");
            if (s.runs.Count > Kept) throw new JsonException($"\"{Shown(s.song)}\" ({s.density}) keeps {s.runs.Count} runs, more than {Kept}");
            foreach (var r in s.runs)
            {
                if (r == null) throw new JsonException("a run that is null");
                if (r.score < 0 || r.combo < 0 || r.perfect < 0 || r.good < 0 || r.miss < 0 || r.date < 0)
                    throw new JsonException("a run with a negative count");
                if (!double.IsFinite(r.accuracy) || r.accuracy < 0 || r.accuracy > 100) throw new JsonException("a run's accuracy is not between 0 and 100");
                if (!double.IsFinite(r.rate) || r.rate <= 0 || r.rate > 4) throw new JsonException("a run's rate is out of range");
                if (r.replay == null || r.replay.Length > MaxName) throw new JsonException("a run's recording name is missing or too long");
                if (r.replay.Length > 0 && (Path.GetFileName(r.replay) != r.replay || r.replay is "." or ".."))
                    throw new JsonException("a run's recording is named outside the records folder");
            }
        }
        return file;
    }

    /// <summary>The "version" of the top-level object; 0 when it has none.</summary>
    private static int VersionOf(ReadOnlySpan<byte> bytes)
    {
        var r = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip });
        if (!r.Read() || r.TokenType != JsonTokenType.StartObject) throw new JsonException("the top level is not an object");
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            bool isVersion = r.ValueTextEquals("version"u8);
            if (!r.Read()) break;
            if (isVersion)
            {
                if (r.TokenType != JsonTokenType.Number || !r.TryGetInt32(out int v)) throw new JsonException("\"version\" is not a whole number");
                return v;
            }
            if (!r.TrySkip()) throw new JsonException("the file ends early");
        }
        return 0;
    }

    public string ToJson() => JsonRecords.ToJson(this);

    private static string Shown(string s) => s.Length <= 80 ? s : s[..80] + "…";
}

/// <summary>A record file of a format newer than this build's: it is kept as it is, never written over.</summary>
public sealed class NewerFileException : Exception
{
    public NewerFileException(int version) : base($"it was written by a newer build of the game (format {version}; this build writes {RecordFile.CurrentVersion})") => Version = version;
    public NewerFileException() { }
    public NewerFileException(string message) : base(message) { }
    public NewerFileException(string message, Exception inner) : base(message, inner) { }

    public int Version { get; }
}
