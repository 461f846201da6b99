namespace Carrera.Game.MusicMode;

/// <summary>A song catalogue.</summary>
public class DataBaseMusic
{
    public List<Music> dataBase = new();
}
