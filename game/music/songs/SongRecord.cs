using Carrera.Platform.Storage;

namespace Carrera.Game;

/// <summary>
/// What a recording of the music mode keeps of its song, so that a replay plays the very same one: the song's
/// name, the density, where its sound and chart lay and the SHA-256 of each. A replay refuses to run when
/// either file is gone or differs.
/// </summary>
public sealed class SongRecord
{
    /// <summary>How the record sits in a recording's options: last, after this prefix.</summary>
    public const string OptionPrefix = "song=";

    public string name = "";
    public bool bundled;
    public string density = "normal";
    public string audio = "";
    public string audioSha256 = "";
    public string chart = "";
    public string chartSha256 = "";

    /// <summary>
    /// The record of the song the music scene is about to play (the choice, or the bundled song). Throws an
    /// <see cref="IOException"/> when a file cannot be read, or when the chart is held in memory only: a replay
    /// would not find it.
    /// </summary>
    public static SongRecord Of(SongEntry song, ChartDensity density)
    {
        if (song.ChartInMemory) throw new IOException("its chart could not be stored beside it, so a replay would not find it");
        return new SongRecord
        {
            name = song.Name,
            bundled = song.Bundled,
            density = SongListPanel.DensityName(density),
            audio = song.AudioPath,
            audioSha256 = ChartJob.HashFile(song.AudioPath),
            chart = song.ChartPath,
            chartSha256 = ChartJob.HashFile(song.ChartPath),
        };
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

    /// <summary>Why the files on this machine are not the recorded ones; null when both are the same.</summary>
    public string? Mismatch()
    {
        if (Differs(audio, audioSha256, out var why)) return SongText.Shown("the song file " + audio + " " + why);
        if (Differs(chart, chartSha256, out why)) return SongText.Shown("the chart " + chart + " " + why);
        return null;
    }

    private static bool Differs(string path, string sha, out string why)
    {
        why = "";
        if (!File.Exists(path)) { why = "is missing"; return true; }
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

    public ChartDensity ChosenDensity => density switch { "easy" => ChartDensity.Facil, "hard" => ChartDensity.Dificil, _ => ChartDensity.Normal };

    /// <summary>The song's entry as the music scene needs it (its files where they were recorded).</summary>
    public SongEntry ToEntry()
    {
        var music = new Music { name = name, fileIns = name };
        return new SongEntry(music, audio, chart, bundled) { Status = SongStatus.Ready, OwnChart = false };
    }
}
