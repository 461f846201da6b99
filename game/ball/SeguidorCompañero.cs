using Carrera.Platform.Core;
using Carrera.Platform.Paths;

namespace Carrera.Game.Ball;

/// <summary>
/// Places its object on a path of its own, one lap for every unit the nearest follower (on this object or
/// above it) has covered. It keeps following while the game is paused or stopped.
/// </summary>
public class SeguidorCompañero : Behaviour
{
    public PathObject? pista;

    protected override void Update()
    {
        var seguidor = GetComponentInParent<Seguidor>();
        var path = pista?.path;
        if (seguidor == null || path == null) return;
        Transform.Position = path.GetPointAtFraction(seguidor.distanciaRecorrida);
    }
}
