using Carrera.Game.Ball;
using Carrera.Game.MusicMode;
using Carrera.Game.Track;
using Carrera.Platform.Audio;
using Carrera.Platform.Core;
using Carrera.Platform.Physics;
using Carrera.Platform.Render;

namespace Carrera.Game.Scenes.Portada;

public sealed partial class PortadaRig
{
    // ---- the obstacles, the difficulty presets, the crash and the clean-up (PortadaObstacles) ----

    /// <summary>The generator's carrier, riding the lead ahead of the ball with the three lane slots below it.</summary>
    public GeneradorSeguidor Perseguidor = null!;
    public GeneradorObj Generador = null!;
    public SceneObject[] LaneSlots = Array.Empty<SceneObject>();
    public ControlDificult Dificultad = null!;
    /// <summary>The ball's crash handling, on the ball; the score keeping links its point counter here.</summary>
    public CollisionEsfera Collision = null!;
    /// <summary>The ball's trigger, which obstacles, pickups and nothing else on the road meet.</summary>
    public SphereTrigger BallTrigger = null!;
    public ParticleBurst Firework = null!;
    public AudioSource CrashSound = null!;
    /// <summary>Keeps the impact in view while the run-over panel comes in.</summary>
    public CrashView CrashView = null!;
    /// <summary>The clean-up zone "destructor", riding behind the ball.</summary>
    public destructor Destructor = null!;
}
