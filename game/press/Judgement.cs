namespace Carrera.Game;

/// <summary>How a press of the music mode was judged.</summary>
public enum Judgement
{
    Perfect,
    Good,
    Miss,
}
