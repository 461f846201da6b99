namespace Carrera.Game.MusicMode.Songs;

/// <summary>One song of the music mode's list: its catalogue record and what the list shows of it.</summary>
public sealed class SongEntry
{
    public SongEntry(Music music, string audioPath, string chartPath, bool bundled)
    {
        Music = music;
        AudioPath = audioPath;
        ChartPath = chartPath;
        Bundled = bundled;
    }

    public Music Music { get; }
    public string AudioPath { get; }
    /// <summary>The instruction file the spawner reads for this song.</summary>
    public string ChartPath { get; }
    public bool Bundled { get; }
    public SongStatus Status { get; internal set; }
    public string Reason { get; internal set; } = "";
    /// <summary>Seconds; 0 while not known (a song not yet charted).</summary>
    public float Length { get; internal set; }
    public int NoteCount { get; internal set; }
    /// <summary>SHA-256 of the song file when known (from its chart), lower-case hex.</summary>
    public string Hash { get; internal set; } = "";
    /// <summary>True when the instruction file is the player's own, not one the game made: the game never rewrites it.</summary>
    public bool OwnChart { get; internal set; }
    /// <summary>The chart's text when the songs folder would not take it: the song is played from it for this session.</summary>
    internal string? KeptChart { get; set; }
    /// <summary>Why the chart just made could not be stored, until the log has said so.</summary>
    internal string? StoreProblem { get; set; }
    /// <summary>True when the chart is held in memory only (it could not be stored beside the song).</summary>
    public bool ChartInMemory => KeptChart != null;

    public string Name => Music.fileIns;
}
