using System.Text.Json;
using Carrera.Platform.Audio;
using Carrera.Platform.Log;
using Carrera.Platform.Storage;

namespace Carrera.Game;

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

    public static string FolderIn(string dataFolder) => Path.Combine(dataFolder, FolderName);

    /// <summary>The store key of a song's best accuracy (in hundredths of a percent).</summary>
    public static string BestAccuracyKey(string name) => "MusicBest_" + name;

    /// <summary>Reads the list. Problems with single files are listed with them; a folder that cannot be read is said in <see cref="SongListing.FolderProblem"/>.</summary>
    public static SongListing Scan(AppPaths paths, GameLog? log = null)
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
            listing.FolderProblem = "the songs folder " + folder + " cannot be read: " + e.Message;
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
                ReadChart(entry, log);
            }
            listing.Songs.Add(entry);
        }
        return listing;
    }

    /// <summary>The best accuracy stored for a song, in hundredths of a percent (0 when never played).</summary>
    public static int BestAccuracy(PersistentStore store, string name) => Math.Clamp(store.GetInt(BestAccuracyKey(name)), 0, 10000);

    private static SongEntry Bundled(AppPaths paths)
    {
        var music = new Music { id = 0, name = "Imposible", autor = "Carrera", fileIns = BundledName };
        var audio = Path.Combine(paths.AssetsPath, "music", BundledName + ".ogg");
        var entry = new SongEntry(music, audio, Path.Combine(paths.AssetsPath, BundledName + ".json"), bundled: true)
        {
            OwnChart = true,
        };
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(entry.ChartPath));
            entry.NoteCount = doc.RootElement.GetProperty("dataBase").GetArrayLength();
            entry.Length = AudioFileDecoder.OggLength(audio);
            entry.Status = SongStatus.Ready;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or KeyNotFoundException or InvalidOperationException or InvalidDataException)
        {
            Refuse(entry, "the bundled song is missing or damaged: " + e.Message);
        }
        return entry;
    }

    /// <summary>What the chart beside a song says, without touching the song itself.</summary>
    internal static void ReadChart(SongEntry entry, GameLog? log)
    {
        FileInfo audio;
        try
        {
            audio = new FileInfo(entry.AudioPath);
            if (audio.Length == 0) { Refuse(entry, "the file is empty"); return; }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Refuse(entry, "the file cannot be read: " + e.Message);
            return;
        }
        if (!File.Exists(entry.ChartPath)) { entry.Status = SongStatus.NeedsChart; return; }
        try
        {
            var head = ChartHeader.ReadFile(entry.ChartPath);
            if (head.Hash == null)
            {
                // An instruction file the player wrote for the song: theirs to keep, used as it is.
                using var doc = JsonDocument.Parse(File.ReadAllBytes(entry.ChartPath));
                int count = doc.RootElement.GetProperty("dataBase").GetArrayLength();
                if (count == 0) { Refuse(entry, "its instruction file " + Path.GetFileName(entry.ChartPath) + " holds no notes"); return; }
                entry.OwnChart = true;
                entry.NoteCount = count;
                entry.Status = SongStatus.Ready;
                return;
            }
            if (head.Version != ChartFile.CurrentVersion || head.Size != audio.Length || head.Modified != audio.LastWriteTimeUtc.Ticks)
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
            Refuse(entry, "its chart " + Path.GetFileName(entry.ChartPath) + " cannot be read: " + e.Message);
        }
    }

    /// <summary>
    /// Before a song is played: the whole chart must parse as an instruction list with notes. A chart the game
    /// made that does not is kept aside and the song needs its chart again; the player's own file is refused
    /// with the reason and left as it is.
    /// </summary>
    public static bool Validate(SongEntry entry, GameLog? log = null)
    {
        if (entry.Status != SongStatus.Ready) return false;
        string text;
        try { text = File.ReadAllText(entry.ChartPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Refuse(entry, "its chart " + Path.GetFileName(entry.ChartPath) + " cannot be read: " + e.Message);
            return false;
        }
        if (JsonRecords.TryFromJson<DataBaseMusicIns>(text, out var chart, out var error) && chart!.dataBase.Count > 0 && !chart.dataBase.Contains(null!))
            return true;
        if (error.Length == 0) error = "it holds no notes";
        if (entry.OwnChart)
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

    internal static void Refuse(SongEntry entry, string reason)
    {
        entry.Status = SongStatus.Refused;
        entry.Reason = reason;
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
        log?.LogError($"songs: the chart {path} could not be read ({why}); {kept}; it will be made again");
    }

    private static int ExtensionRank(string ext) => ext.ToLowerInvariant() switch { ".ogg" => 0, ".mp3" => 1, _ => 2 };
}
