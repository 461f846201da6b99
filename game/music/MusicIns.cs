namespace Carrera.Game.MusicMode;

/// <summary>One timed spawn: which spawn point, after how many seconds, which template.</summary>
public class MusicIns
{
    public int generador;
    public float time;
    public int objeto;
}
