using System.Text.Json.Serialization;
using Carrera.Game.MusicMode.Charts;

namespace Carrera.Game.MusicMode.Songs;

/// <summary>
/// A chart the game made for one of the player's songs, kept beside the song as "&lt;name&gt;.json". It is an
/// instruction file (the spawner reads "dataBase", the normal density) with the easy and hard densities and
/// what it was made from beside it: the song's hash, and its size and time stamp to notice a change without
/// reading the song. A song the game cannot play keeps its reason here, so the list says why without decoding it again.
/// </summary>
public class ChartFile : DataBaseMusicIns
{
    /// <summary>
    /// The maker's version: a chart of another version is made again. 2: finer note times, the high band, lane
    /// patterns and the beat grid, and random bytes refused as no MP3.
    /// </summary>
    public const int CurrentVersion = 2;

    // The header comes first in the file, so the song list reads it without parsing the notes.
    [JsonPropertyOrder(-9)] public int version;
    /// <summary>SHA-256 of the song file, lower-case hex.</summary>
    [JsonPropertyOrder(-8)] public string hash = "";
    [JsonPropertyOrder(-7)] public long size;
    [JsonPropertyOrder(-6)] public long modified;
    /// <summary>The song's length in seconds.</summary>
    [JsonPropertyOrder(-5)] public float length;
    /// <summary>Notes in <see cref="DataBaseMusicIns.dataBase"/>.</summary>
    [JsonPropertyOrder(-4)] public int notes;
    /// <summary>Why the song cannot be played; absent for a playable one.</summary>
    [JsonPropertyOrder(-3)]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)]
    public string? refused;
    /// <summary>
    /// True once the player has edited and saved the chart: it is theirs, as an instruction file they wrote is,
    /// and the game never makes it again nor writes over it.
    /// </summary>
    [JsonPropertyOrder(-2)]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)]
    public bool own;
    [JsonPropertyOrder(1)] public List<MusicIns> dataBaseFacil = new();
    [JsonPropertyOrder(2)] public List<MusicIns> dataBaseDificil = new();

    public List<MusicIns> For(ChartDensity density) => density switch
    {
        ChartDensity.Facil => dataBaseFacil,
        ChartDensity.Dificil => dataBaseDificil,
        _ => dataBase,
    };
}
