namespace Carrera.Game.MusicMode.Charts;

/// <summary>How many of a song's notes a made chart asks the player to press.</summary>
public enum ChartDensity
{
    Facil,
    Normal,
    Dificil,
}
