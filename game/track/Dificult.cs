namespace Carrera.Game.Track;

/// <summary>One difficulty preset: row spacing, complexity and the ball's pace. A plain value, copied whole.</summary>
public struct Dificult
{
    /// <summary>Smallest track distance between two rows.</summary>
    public float disMin;
    /// <summary>Largest track distance between two rows.</summary>
    public float disMax;
    /// <summary>1 or less never gives a wall; each step above adds one chance in ten; 11 walls whenever allowed.</summary>
    public int complejidad;
    /// <summary>Track distance per physics step.</summary>
    public float speed;
    public string? dificultad;
}
