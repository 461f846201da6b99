using Carrera.Game.MusicMode.Charts;
using Carrera.Platform.Storage;

namespace Carrera.Game.MusicMode.Songs;

/// <summary>
/// What a recording of the music mode keeps of its song, so that a replay plays the very same one: the song's
/// name, the density, where its sound and chart lie and the SHA-256 of each. A file is named by the folder it lies
/// in (<see cref="InSongs"/>: the songs folder of the player's data folder; <see cref="InAssets"/>: the assets)
/// and a relative name there, so a recording can never make a replay open a file anywhere else. A replay
/// refuses to run when either file lies elsewhere, is gone or differs.
/// </summary>
public sealed class SongRecord
{
    /// <summary>How the record sits in a recording's options: last, after this prefix.</summary>
    public const string OptionPrefix = "song=";

    public const string InSongs = "songs";
    public const string InAssets = "assets";

    public string name = "";
    public bool bundled;
    public string density = "normal";
    /// <summary>The folder the song file lies in; empty in records made before, whose names are full paths.</summary>
    public string audioIn = "";
    public string audio = "";
    public string audioSha256 = "";
    public string chartIn = "";
    public string chart = "";
    public string chartSha256 = "";

    /// <summary>Where the song file lies on this machine, once <see cref="Locate"/> has found it inside its folder.</summary>
    public string? AudioPath { get; private set; }

    /// <summary>Where the chart lies on this machine, once <see cref="Locate"/> has found it inside its folder.</summary>
    public string? ChartPath { get; private set; }

    /// <summary>
    /// The record of the song the music scene is about to play (the choice, or the bundled song). Throws an
    /// <see cref="IOException"/> when a file cannot be read, lies outside the songs folder and the assets, or when
    /// the chart is held in memory only: a replay would not find it.
    /// </summary>
    public static SongRecord Of(SongEntry song, ChartDensity density, AppPaths paths)
    {
        if (song.ChartInMemory) throw new IOException("its chart could not be stored beside it, so a replay would not find it");
        var songs = SongLibrary.FolderIn(paths.PersistentDataPath);
        var r = new SongRecord { name = song.Name, bundled = song.Bundled, density = ChartDensityNames.Of(density) };
        (r.audioIn, r.audio) = Place(song.AudioPath, songs, paths.AssetsPath)
            ?? throw new IOException($"{song.AudioPath} lies outside the songs folder {songs} and the assets {paths.AssetsPath}");
        (r.chartIn, r.chart) = Place(song.ChartPath, songs, paths.AssetsPath)
            ?? throw new IOException($"{song.ChartPath} lies outside the songs folder {songs} and the assets {paths.AssetsPath}");
        r.audioSha256 = ChartJob.HashFile(song.AudioPath);
        r.chartSha256 = ChartJob.HashFile(song.ChartPath);
        return r;
    }

    private static (string folder, string name)? Place(string path, string songs, string assets)
    {
        if (ContainedPath.RelativeName(songs, path) is { } inSongs) return (InSongs, inSongs);
        if (ContainedPath.RelativeName(assets, path) is { } inAssets) return (InAssets, inAssets);
        return null;
    }

    /// <summary>Appends the record to a recording's options, last, since its paths may hold the options' ", ".</summary>
    public string AppendTo(string options)
    {
        var text = OptionPrefix + JsonRecords.ToJson(this).ReplaceLineEndings("");
        return options.Length == 0 ? text : options + ", " + text;
    }

    /// <summary>The record in a recording's options, or null when it holds none (a recording of another scene).</summary>
    public static SongRecord? From(string options, out string error)
    {
        error = "";
        int at = options.IndexOf(OptionPrefix + "{", StringComparison.Ordinal);
        if (at < 0) return null;
        if (JsonRecords.TryFromJson<SongRecord>(options[(at + OptionPrefix.Length)..], out var r, out error) && r != null) return r;
        error = "its song record is damaged: " + error;
        return null;
    }

    /// <summary>
    /// Finds the recorded files in <paramref name="songsFolder"/> and <paramref name="assetsFolder"/> without
    /// opening anything; null when both lie inside their folders, else why not. A record made before the folders
    /// were kept names full paths: they are taken only when they lie inside one of the two folders.
    /// </summary>
    public string? Locate(string songsFolder, string assetsFolder)
    {
        AudioPath = Find("song file", audioIn, audio, songsFolder, assetsFolder, out var why);
        if (AudioPath == null) return why;
        ChartPath = Find("chart", chartIn, chart, songsFolder, assetsFolder, out why);
        return ChartPath == null ? why : null;
    }

    private static string? Find(string what, string folder, string name, string songs, string assets, out string why)
    {
        why = "";
        if (folder.Length == 0)
        {
            if (Path.IsPathRooted(name) && Place(name, songs, assets) is { } placed)
                return Find(what, placed.folder, placed.name, songs, assets, out why);
            why = $"its song record names the {what} \"{name}\", outside the songs folder {songs} and the assets {assets}";
            return null;
        }
        string? root = folder switch { InSongs => songs, InAssets => assets, _ => null };
        if (root == null)
        {
            why = $"its song record puts the {what} in \"{folder}\", which is neither \"{InSongs}\" nor \"{InAssets}\"";
            return null;
        }
        var full = ContainedPath.Resolve(root, name, out var refused);
        if (full == null) why = $"its song record names the {what} \"{name}\" in {root}, which {refused}";
        return full;
    }

    /// <summary>Why the files on this machine are not the recorded ones; null when both are the same. <see cref="Locate"/> first.</summary>
    public string? Mismatch()
    {
        if (AudioPath == null || ChartPath == null) throw new InvalidOperationException("the song record is not located yet");
        if (Differs(AudioPath, audioSha256, out var why)) return SongText.Shown("the song file " + AudioPath + " " + why);
        if (Differs(ChartPath, chartSha256, out why)) return SongText.Shown("the chart " + ChartPath + " " + why);
        return null;
    }

    private static bool Differs(string path, string sha, out string why)
    {
        // Only a regular file is hashed: a pipe or a device named here is refused unopened.
        if (SafeFile.WhyNotReadable(path) is { } not)
        {
            why = not == "does not exist" ? "is missing" : not;
            return true;
        }
        why = "";
        try
        {
            if (ChartJob.HashFile(path) == sha) return false;
            why = "is not the one recorded (its SHA-256 differs)";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = "cannot be read: " + e.Message;
        }
        return true;
    }

    public ChartDensity ChosenDensity => ChartDensityNames.TryRead(density, out var d) ? d : ChartDensity.Normal;

    /// <summary>The song's entry as the music scene needs it (its files where <see cref="Locate"/> found them).</summary>
    public SongEntry ToEntry()
    {
        var music = new Music { name = name, fileIns = name };
        return new SongEntry(music, AudioPath ?? audio, ChartPath ?? chart, bundled) { Status = SongStatus.Ready, OwnChart = false };
    }
}
