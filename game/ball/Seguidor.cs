using Carrera.Game.State;
using Carrera.Platform.Core;
using Carrera.Platform.Paths;

namespace Carrera.Game.Ball;

/// <summary>
/// The path follower on the ball's carrier: advances <see cref="speed"/> track units every physics step while
/// a run is on and sets its object at that point and rotation of the track.
/// </summary>
public class Seguidor : GameStateBehaviour
{
    /// <summary>The closed track to follow.</summary>
    public PathObject? pista;
    /// <summary>Track distance per physics step (not per second): the ball's pace is fixed to the physics rate.</summary>
    public float speed = 0.1f;
    /// <summary>Track distance since the last stop; never wrapped here, the track's lookups wrap it.</summary>
    public float distanciaRecorrida;
    public bool active;

    protected override void Start()
    {
        active = false;
    }

    protected override void FixedUpdate()
    {
        if (!active) return;
        distanciaRecorrida += speed;
        Place(distanciaRecorrida);
    }

    public override void iniciar() => active = true;

    public override void pausar() => active = false;

    public override void resume() => active = true;

    public override void stop()
    {
        distanciaRecorrida = 0;
        active = false;
        Place(0f);
    }

    private void Place(float distance)
    {
        var path = pista?.path;
        if (path == null) return;
        Transform.Position = path.GetPointAtDistance(distance);
        Transform.Rotation = path.GetRotationAtDistance(distance);
    }
}
