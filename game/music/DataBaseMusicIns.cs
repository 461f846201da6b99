using System.Text.Json.Serialization;

namespace Carrera.Game.MusicMode;

/// <summary>An instruction file: the timed spawns of one song, in ascending time.</summary>
public class DataBaseMusicIns
{
    // A file without the list is no instruction file: the loader says so instead of quietly playing nothing.
    [JsonRequired]
    public List<MusicIns> dataBase = new();
}
