using System.Text.Json;
using Carrera.Game.State;
using Carrera.Platform.Audio;
using Carrera.Platform.Log;
using Carrera.Platform.Storage;

namespace Carrera.Game.MusicMode.Songs;

/// <summary>
/// The music mode's song list: the bundled song, then every song file in the player's songs folder
/// ("songs" in the data folder), read into catalogue records. Listing reads only the small chart files
/// beside the songs, never the audio, so a folder of hundreds of songs opens at once.
/// </summary>
public static class SongLibrary
{
    public const string FolderName = "songs";
    public const string BundledName = "imposible";
    public const float MinSeconds = 10f;
    public const float MaxSeconds = 20f * 60f;
    /// <summary>
    /// The largest chart or instruction file read. A chart the game makes for a twenty-minute song is well under
    /// a megabyte; a hand-made one at the density cap for as long stays under ten.
    /// </summary>
    public const long MaxChartBytes = 16L << 20;

    public static string FolderIn(string dataFolder) => Path.Combine(dataFolder, FolderName);

    /// <summary>The store key of a song's best accuracy (in hundredths of a percent).</summary>
    public static string BestAccuracyKey(string name) => "MusicBest_" + name;

    /// <summary>Reads the list. Problems with single files are listed with them; a folder that cannot be read is said in <see cref="SongListing.FolderProblem"/>.</summary>
    public static SongListing Scan(AppPaths paths, GameLog? log = null, KeptCharts? kept = null)
    {
        var listing = new SongListing();
        listing.Songs.Add(Bundled(paths));
        var folder = FolderIn(paths.PersistentDataPath);
        string[] files;
        try
        {
            Directory.CreateDirectory(folder);
            files = Directory.GetFiles(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            listing.FolderProblem = SongText.Shown("the songs folder " + folder + " cannot be read: " + e.Message);
            log?.LogError("songs: " + listing.FolderProblem);
            return listing;
        }
        // Ogg before MP3 before WAV for files of one name, then by name, the same on every system.
        var songs = files.Where(AudioFileDecoder.IsSupported)
            .OrderBy(Path.GetFileNameWithoutExtension, StringComparer.OrdinalIgnoreCase)
            .ThenBy(f => ExtensionRank(Path.GetExtension(f)))
            .ToList();
        var taken = new HashSet<string>(StringComparer.OrdinalIgnoreCase) { BundledName };
        int id = 1;
        foreach (var audio in songs)
        {
            var name = Path.GetFileNameWithoutExtension(audio);
            var music = new Music { id = id++, name = name, autor = "", fileIns = name };
            var entry = new SongEntry(music, audio, Path.Combine(folder, name + ".json"), bundled: false);
            if (!taken.Add(name))
            {
                Refuse(entry, "another song has the same name; rename one of the files");
            }
            else
            {
                ReadChart(entry, log, kept);
            }
            listing.Songs.Add(entry);
        }
        return listing;
    }

    /// <summary>The best accuracy stored for a song, in hundredths of a percent (0 when never played).</summary>
    public static int BestAccuracy(PersistentStore store, string name) => Math.Clamp(store.GetInt(BestAccuracyKey(name)), 0, 10000);

    /// <summary>The bundled song's entry, without listing the songs folder.</summary>
    public static SongEntry Bundled(AppPaths paths)
    {
        var music = new Music { id = 0, name = "Imposible", autor = "Carrera", fileIns = BundledName };
        var audio = Path.Combine(paths.AssetsPath, "music", BundledName + ".ogg");
        var entry = new SongEntry(music, audio, Path.Combine(paths.AssetsPath, BundledName + ".json"), bundled: true)
        {
            OwnChart = true,
        };
        try
        {
            using var doc = JsonDocument.Parse(SafeFile.ReadAllBytes(entry.ChartPath, MaxChartBytes));
            entry.NoteCount = doc.RootElement.GetProperty("dataBase").GetArrayLength();
            entry.Length = OggSeconds(audio) ?? AudioFileDecoder.OggLength(audio);
            entry.Status = SongStatus.Ready;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or KeyNotFoundException or InvalidOperationException or InvalidDataException)
        {
            Refuse(entry, "the bundled song is missing or damaged: " + e.Message);
        }
        return entry;
    }

    /// <summary>
    /// The size and time stamp of a song file, of the file itself when the song is a link to it (a link's own
    /// stamp does not change when the song does).
    /// </summary>
    internal static (long Size, long Modified) Stamp(string audioPath)
    {
        var info = new FileInfo(audioPath);
        if (info.LinkTarget != null && info.ResolveLinkTarget(returnFinalTarget: true) is FileInfo target) info = target;
        return (info.Length, info.LastWriteTimeUtc.Ticks);
    }

    /// <summary>
    /// What the chart beside a song says, without touching the song itself. The song and its chart are read only
    /// if they are regular files (a link to one is fine): a pipe would hold the list up until something writes
    /// to it, a device never ends. Anything else refuses the song with the reason, and the list opens.
    /// </summary>
    internal static void ReadChart(SongEntry entry, GameLog? log, KeptCharts? kept = null)
    {
        (long Size, long Modified) audio;
        try
        {
            if (SafeFile.WhyNotReadable(entry.AudioPath) is { } notSong)
            {
                Refuse(entry, "the file cannot be read: it " + notSong);
                return;
            }
            audio = Stamp(entry.AudioPath);
            if (audio.Size == 0) { Refuse(entry, "the file is empty"); return; }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Refuse(entry, "the file cannot be read: " + e.Message);
            return;
        }
        ReadChartFile(entry, audio, log);
        if (entry.Status == SongStatus.NeedsChart && kept?.Find(entry.AudioPath, audio) is { } keptText)
        {
            // Made earlier in this session and not stored: the songs folder would not take it.
            var head = ChartHeader.Read(System.Text.Encoding.UTF8.GetBytes(keptText));
            entry.KeptChart = keptText;
            entry.Hash = head.Hash ?? "";
            entry.Length = head.Length;
            if (head.Refused is { Length: > 0 } reason) { Refuse(entry, reason); return; }
            entry.NoteCount = head.Notes;
            entry.Status = head.Notes > 0 ? SongStatus.Ready : SongStatus.NeedsChart;
        }
    }

    private static void ReadChartFile(SongEntry entry, (long Size, long Modified) audio, GameLog? log)
    {
        var chartName = Path.GetFileName(entry.ChartPath);
        var kind = SafeFile.KindOf(entry.ChartPath);
        if (kind == FileKind.Missing) { entry.Status = SongStatus.NeedsChart; return; }
        if (kind != FileKind.Regular && SafeFile.WhyNotReadable(entry.ChartPath) is { } notChart)
        {
            // Not the game's to move aside or replace: the player put it there.
            Refuse(entry, "its chart " + chartName + " cannot be read: it " + notChart);
            log?.LogError($"songs: the chart {SongText.Shown(entry.ChartPath)} cannot be read ({notChart}); {SongText.Shown(entry.Name)} cannot be played until it is a file");
            return;
        }
        try
        {
            var head = ChartHeader.ReadFile(entry.ChartPath);
            if (head.Hash == null || head.Own)
            {
                // An instruction file the player wrote for the song, or a chart they edited: theirs to keep, used as it is.
                using var doc = JsonDocument.Parse(SafeFile.ReadAllBytes(entry.ChartPath, MaxChartBytes));
                int count = doc.RootElement.GetProperty("dataBase").GetArrayLength();
                if (count == 0) { Refuse(entry, "its instruction file " + chartName + " holds no notes"); return; }
                entry.OwnChart = true;
                entry.NoteCount = count;
                entry.Status = SongStatus.Ready;
                return;
            }
            if (head.Version != ChartFile.CurrentVersion || head.Size != audio.Size || head.Modified != audio.Modified)
            {
                entry.Status = SongStatus.NeedsChart;   // the song changed, or an older game made the chart
                return;
            }
            entry.Hash = head.Hash;
            entry.Length = head.Length;
            if (head.Refused is { Length: > 0 } reason)
            {
                Refuse(entry, reason);
                return;
            }
            entry.NoteCount = head.Notes;
            entry.Status = head.Notes > 0 ? SongStatus.Ready : SongStatus.NeedsChart;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or ArgumentException)
        {
            KeepAside(entry.ChartPath, e.Message, log);
            entry.Status = SongStatus.NeedsChart;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Refuse(entry, "its chart " + chartName + " cannot be read: " + e.Message);
            log?.LogError($"songs: the chart {SongText.Shown(entry.ChartPath)} cannot be read ({SongText.Shown(e.Message)})");
        }
    }

    /// <summary>
    /// Before a song is played: the whole chart must parse as an instruction list with notes. A chart the game
    /// made that does not is kept aside and the song needs its chart again; the player's own file is refused
    /// with the reason and left as it is.
    /// </summary>
    public static bool Validate(SongEntry entry, GameLog? log = null, KeptCharts? kept = null)
    {
        if (entry.Status != SongStatus.Ready) return false;
        if (entry.StoreProblem is { } why)
        {
            log?.LogWarning($"songs: the chart of {SongText.Shown(entry.Name)} could not be stored ({SongText.Shown(why)}); it is kept for this session");
            entry.StoreProblem = null;
        }
        string text;
        try { text = entry.KeptChart ?? SafeFile.ReadAllText(entry.ChartPath, MaxChartBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Refuse(entry, "its chart " + Path.GetFileName(entry.ChartPath) + " cannot be read: " + e.Message);
            return false;
        }
        if (JsonRecords.TryFromJson<DataBaseMusicIns>(text, out var chart, out var error) && chart!.dataBase.Count > 0 && !chart.dataBase.Contains(null!))
            return true;
        if (error.Length == 0) error = "it holds no notes";
        if (entry.KeptChart != null)
        {
            kept?.Forget(entry.AudioPath);
            entry.KeptChart = null;
            entry.Status = SongStatus.NeedsChart;
        }
        else if (entry.OwnChart)
        {
            Refuse(entry, "its instruction file " + Path.GetFileName(entry.ChartPath) + " cannot be used: " + error);
        }
        else
        {
            KeepAside(entry.ChartPath, error, log);
            entry.Status = SongStatus.NeedsChart;
        }
        return false;
    }

    /// <summary>Refuses a song; the reason is shown and logged, so its control characters are escaped (<see cref="SongText"/>).</summary>
    internal static void Refuse(SongEntry entry, string reason)
    {
        entry.Status = SongStatus.Refused;
        entry.Reason = SongText.Shown(reason);
    }

    /// <summary>A chart that cannot be read is moved aside, numbered, never deleted, and made again.</summary>
    internal static void KeepAside(string path, string why, GameLog? log)
    {
        string kept;
        try
        {
            kept = "kept as " + Aside.Move(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            kept = "could not move it aside: " + e.Message;
        }
        log?.LogError(SongText.Shown($"songs: the chart {path} could not be read ({why}); {kept}; it will be made again"));
    }

    /// <summary>
    /// An Ogg Vorbis file's length from its first page (the sample rate) and its last page (the position of its
    /// last sample), reading a few kilobytes from each end instead of walking the whole file; null when the file is
    /// not laid out so (the full reader then tells).
    /// </summary>
    internal static float? OggSeconds(string path)
    {
        try
        {
            using var f = SafeFile.OpenRead(path);
            long size = f.Length;
            Span<byte> head = stackalloc byte[128];
            if (RandomAccess.Read(f.SafeFileHandle, head, 0) < head.Length) return null;
            if (!head.StartsWith("OggS"u8) || head[4] != 0) return null;
            int packet = 27 + head[26];
            if (packet + 16 > head.Length || head[packet] != 1 || !head.Slice(packet + 1, 6).SequenceEqual("vorbis"u8)) return null;
            int rate = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(head.Slice(packet + 12, 4));
            if (rate <= 0) return null;
            int tailLength = (int)Math.Min(size, 65536);
            var tail = new byte[tailLength];
            if (RandomAccess.Read(f.SafeFileHandle, tail, size - tailLength) < tailLength) return null;
            for (int at = tailLength - 27; at >= 0; at--)
            {
                if (tail[at] != (byte)'O' || !tail.AsSpan(at, 4).SequenceEqual("OggS"u8) || tail[at + 4] != 0) continue;
                long granule = System.Buffers.Binary.BinaryPrimitives.ReadInt64LittleEndian(tail.AsSpan(at + 6, 8));
                return granule > 0 ? (float)(granule / (double)rate) : null;
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static int ExtensionRank(string ext) => ext.ToLowerInvariant() switch { ".ogg" => 0, ".mp3" => 1, _ => 2 };
}
