using Carrera.Platform;

namespace Carrera.Game;

/// <summary>
/// The title scene, which is also the play scene of the runner. The pieces are built in this order, and the
/// order is the order in which their run behaviours are enabled, hence the order of every game-state event's
/// list: the world and the ride first, then the obstacles and the crash, then the score keeping, last of all,
/// so that the first-run tutorial raised from its play handler pauses everything that has already started.
/// </summary>
public static class Portada
{
    public const string SceneName = "portada";

    public static void Build(Scene scene)
    {
        var rig = new PortadaRig(scene);
        PortadaWorld.Build(rig);
        PortadaObstacles.Build(rig);
        PortadaScore.Build(rig);
    }
}
