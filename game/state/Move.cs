using Carrera.Platform;

namespace Carrera.Game;

/// <summary>The camera base mover (being filled in).</summary>
public class Move : Behaviour
{
    public bool active;
    public float speed;
    public float rango;
    public float distance;
    public string? plane;
    public float inicial;
}
