namespace Carrera.Game;

/// <summary>An instruction file: the timed spawns of one song, in ascending time.</summary>
public class DataBaseMusicIns
{
    public List<MusicIns> dataBase = new();
}
