namespace Carrera.Game.Press;

/// <summary>How a press of the music mode was judged.</summary>
public enum Judgement
{
    Perfect,
    Good,
    Miss,
}
