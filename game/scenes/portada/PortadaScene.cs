using Carrera.Game.Ball;
using Carrera.Game.State;
using Carrera.Platform.Core;

namespace Carrera.Game.Scenes.Portada;

/// <summary>
/// The title scene, which is also the play scene of the runner. The pieces are built in this order, and the
/// order is the order in which their run behaviours are enabled, hence the order of every game-state event's
/// list:
/// <list type="number">
/// <item>the world and the ride: <see cref="Seguidor"/>, <see cref="MoveEsfera"/>, <see cref="TouchMove"/>;</item>
/// <item>the music: <see cref="MenuMusic"/> (the menu tune exists before the screens, so their controls can reach it);</item>
/// <item>the screens: <see cref="MovePanel"/>, <see cref="EscapeBinding"/>;</item>
/// <item>the obstacles and the crash;</item>
/// <item>the effects that follow the music and the run;</item>
/// <item>the ads (<see cref="PortadaAds"/>);</item>
/// <item>the score keeping, last of all.</item>
/// </list>
/// Once everything is built, the player's volumes and mute are put on every source the scene made.
/// The score keeping raises the first-run tutorial from its play handler. Standing last, it finds every other
/// run behaviour already started, so the tutorial's pause halts all of them, and the navigator has already
/// slid the run in and can put the tutorial panel over it.
/// </summary>
public static class PortadaScene
{
    public const string SceneName = SceneNames.Portada;

    public static void Build(Scene scene)
    {
        var rig = new PortadaRig(scene);
        PortadaWorld.Build(rig);
        PortadaSound.Build(rig);
        PortadaMenus.Build(rig);
        PortadaObstacles.Build(rig);
        PortadaEffects.Build(rig);
        PortadaAds.Build(rig);
        PortadaScore.Build(rig);
        PortadaSound.Apply(rig);
    }
}
