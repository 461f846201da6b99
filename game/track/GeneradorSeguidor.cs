using Carrera.Game.Ball;
using Carrera.Game.State;
using Carrera.Platform.Core;
using Carrera.Platform.Paths;

namespace Carrera.Game.Track;

/// <summary>
/// The carrier of the obstacle generator: rides the ball's track a fixed lead ahead of the ball, with the lane
/// slots below it. It places itself in every frame update, and also at once in its play handler, so the
/// generator's check after the frame updates always sees this frame's position, the frame of play included,
/// whenever in the frame play is raised.
/// </summary>
public class GeneradorSeguidor : GameStateBehaviour
{
    /// <summary>The track, taken from the ball's follower at every play.</summary>
    public PathObject? pista;
    /// <summary>Track distance travelled, never wrapped here; the track's lookups wrap it.</summary>
    public float position;
    public Seguidor? seguidor;
    /// <summary>The lead: how far ahead of the ball the carrier rides.</summary>
    public float distance;
    public bool active;

    protected override void Start()
    {
        active = false;
    }

    protected override void Update()
    {
        if (!active) return;
        Follow();
    }

    private void Follow()
    {
        if (seguidor == null) return;
        position = seguidor.distanciaRecorrida + distance;
        Place(position);
    }

    private void Place(float at)
    {
        var path = pista?.path;
        if (path == null) return;
        Transform.Position = path.GetPointAtDistance(at);
        Transform.Rotation = path.GetRotationAtDistance(at);
    }

    public override void iniciar()
    {
        active = true;
        if (seguidor != null) pista = seguidor.pista;
        Follow();
    }

    public override void pausar() => active = false;

    public override void resume() => active = true;

    /// <summary>Back to the start line; before the first play there is no track yet and nothing moves.</summary>
    public override void stop()
    {
        position = 0;
        active = false;
        Place(0f);
    }
}
