using System.Text.Json.Serialization;

namespace Carrera.Game;

/// <summary>
/// A chart the game made for one of the player's songs, kept beside the song as "&lt;name&gt;.json". It is an
/// instruction file (the spawner reads "dataBase", the normal density) with the easy and hard densities and
/// what it was made from beside it: the song's hash, and its size and time stamp to notice a change without
/// reading the song. A song the game cannot play keeps its reason here, so the list says why without decoding it again.
/// </summary>
public sealed class ChartFile : DataBaseMusicIns
{
    public const int CurrentVersion = 1;

    public int version;
    /// <summary>SHA-256 of the song file, lower-case hex.</summary>
    public string hash = "";
    public long size;
    public long modified;
    /// <summary>The song's length in seconds.</summary>
    public float length;
    public List<MusicIns> dataBaseFacil = new();
    public List<MusicIns> dataBaseDificil = new();
    /// <summary>Why the song cannot be played; empty for a playable one.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)]
    public string? refused;

    public List<MusicIns> For(ChartDensity density) => density switch
    {
        ChartDensity.Facil => dataBaseFacil,
        ChartDensity.Dificil => dataBaseDificil,
        _ => dataBase,
    };
}
