using Carrera.Platform.Core;

namespace Carrera.Game.State;

/// <summary>
/// Moves its object along one world axis by <see cref="rango"/> at <see cref="speed"/> units a second, from
/// wherever it stands when the move begins, and stops exactly on the target. The camera base uses it to
/// pan to the skin shop and back.
/// </summary>
public class Move : Behaviour
{
    public bool active;
    /// <summary>World units per second; the sign is the sense.</summary>
    public float speed;
    /// <summary>Signed length of one move, normally of the same sign as <see cref="speed"/>.</summary>
    public float rango;
    public float distance;
    /// <summary>The world axis: "x", "y" or "z".</summary>
    public string? plane;
    public float inicial;

    public void movePositive()
    {
        if (speed < 0)
        {
            speed = -speed;
            rango = -rango;
        }
        active = true;
    }

    public void moveNegative()
    {
        if (speed > 0)
        {
            speed = -speed;
            rango = -rango;
        }
        active = true;
    }

    /// <summary>Sets one coordinate of the world position; any other axis name changes nothing.</summary>
    public void moveFrame(string? plano, float position)
    {
        var p = Transform.Position;
        switch (plano)
        {
            case "x": p.X = position; break;
            case "y": p.Y = position; break;
            case "z": p.Z = position; break;
            default: return;
        }
        Transform.Position = p;
    }

    protected override void Update()
    {
        if (!active) return;
        if (distance == 0f && plane != null)
        {
            var p = Transform.Position;
            switch (plane)
            {
                case "x": inicial = p.X; break;
                case "y": inicial = p.Y; break;
                case "z": inicial = p.Z; break;
            }
        }
        distance += speed * Time.deltaTime;
        float target = inicial + rango;
        float current = distance + inicial;
        if ((current > target && speed > 0) || (current < target && speed < 0))
        {
            moveFrame(plane, target);
            inicial = 0;
            active = false;
            distance = 0;
        }
        else moveFrame(plane, current);
    }
}
