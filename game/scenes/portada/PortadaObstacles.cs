using System.Numerics;
using Carrera.Game.Ball;
using Carrera.Game.Common;
using Carrera.Game.MusicMode;
using Carrera.Game.Scenes.Common;
using Carrera.Game.Track;
using Carrera.Platform.Audio;
using Carrera.Platform.Core;
using Carrera.Platform.FrameLoop;
using Carrera.Platform.Physics;
using Carrera.Platform.Render;

namespace Carrera.Game.Scenes.Portada;

/// <summary>
/// The obstacle generator on its carrier, the difficulty presets, the crash handling on the ball and the
/// clean-up zone behind it. Run behaviours enabled here, in this order: <see cref="GeneradorSeguidor"/>,
/// <see cref="GeneradorObj"/>, <see cref="CollisionEsfera"/>, <see cref="destructor"/>; then, during a run,
/// each copy's <see cref="AutoDestructor"/>.
/// </summary>
public static class PortadaObstacles
{
    // ---- tuning: where rows appear ----

    /// <summary>
    /// Rows appear 70 units ahead of the ball: in the light haze, a few pixels tall, so they come into view
    /// rather than pop up, and with 2.8 s to see them coming at the hard pace.
    /// </summary>
    public const float Lead = 70f;

    /// <summary>Three lanes, the same offsets as the ball's lane animations.</summary>
    public static readonly float[] LaneOffsets = { -1f, 0f, 1f };

    /// <summary>(4 − 1) / 10: three single obstacles in ten bring a pickup in another lane.</summary>
    public const int FrecuenciaBono = 4;

    // ---- tuning: the crash ----

    /// <summary>The ball's trigger: a shade larger than the ball, so contacts come before any crash window.</summary>
    public const float BallTriggerRadius = 0.35f;

    /// <summary>
    /// The crash windows follow the outline of the ball (radius r = 0.3) against the shared footprint
    /// (half width w = 0.4, half depth h = 0.4): the ball touches while its centre is inside the footprint
    /// grown by r, a rectangle with rounded corners. The near window takes the straight sides up to half the
    /// rounding, along &lt; h + r/2 = 0.55 with side &lt; w + r = 0.7; the outer window takes the rest of the
    /// corner at its mean width, along &lt; h + r = 0.7 with side &lt; w + 0.61 r = 0.58. A ball in the next lane is
    /// 1 across: 0.3 clear of every window.
    /// </summary>
    public static readonly float DistanceChoque = ObstacleTemplates.HalfDepth + PortadaWorld.BallRadius * 0.5f;
    public static readonly float DistanceChoqueY = ObstacleTemplates.HalfWidth + PortadaWorld.BallRadius;
    public static readonly float DistanceChoqueFinito = ObstacleTemplates.HalfDepth + PortadaWorld.BallRadius;
    public static readonly float DistanceChoqueYFinito = ObstacleTemplates.HalfWidth + PortadaWorld.BallRadius * 0.614f;

    /// <summary>
    /// Six slots: the ball can be near one row at a time, three obstacles at most, and a slide across a lane
    /// can touch one of them twice; six keeps every marker that still matters with room to spare.
    /// </summary>
    public const int MaxColisionadores = 6;

    // ---- tuning: the difficulty presets ----

    /// <summary>The lane change moves for three quarters of its clip (it is played a quarter in): 0.24 s.</summary>
    public static readonly float LaneChangeSeconds = PortadaWorld.LaneLength * 0.75f;

    public static readonly float StepsPerSecond = 1f / GameTime.FixedStep;

    /// <summary>
    /// Easy: 13 units a second, rows 32 to 46 apart (2.5 to 3.5 s), a wall one row in ten. Time to look, think
    /// and move.
    /// </summary>
    public static readonly Dificult Facil = new() { speed = 0.26f, disMin = 32f, disMax = 46f, complejidad = 2 };

    /// <summary>
    /// Normal: 18 units a second, rows 26 to 38 apart (1.4 to 2.1 s), a wall three rows in ten: a steady rhythm
    /// of decisions, with time for two lane changes and a breath between rows.
    /// </summary>
    public static readonly Dificult Normal = new() { speed = 0.36f, disMin = 26f, disMax = 38f, complejidad = 4 };

    /// <summary>The hard pace: 25 units a second.</summary>
    public const float HardSpeed = 0.5f;

    /// <summary>
    /// Hard: walls six rows in ten, and rows as close as can still always be passed. The worst case between two
    /// rows is two lane changes (from one side of the road to the other, when a wall's gap is across from where
    /// the ball passed the row before it); on top of that one more change's time to make the presses, and the
    /// ball has to be clear of the outer crash window of the row behind it and the row ahead. At 25 units a
    /// second that is 25 × 3 × 0.24 + 2 × 0.7 = 19.4 units (0.78 s) at the closest, up to 29.4 (1.2 s).
    /// </summary>
    public static readonly float HardDisMin = HardSpeed * StepsPerSecond * 3f * LaneChangeSeconds + 2f * DistanceChoqueFinito;
    public static readonly Dificult Dificil = new() { speed = HardSpeed, disMin = HardDisMin, disMax = HardDisMin + 10f, complejidad = 7 };

    // ---- tuning: the clean-up zone ----

    /// <summary>
    /// The clean-up zone rides 6.5 behind the ball, past the camera (5.2 behind), so what it removes has already
    /// left the picture; 1 deep, more than a row moves in a physics step at any pace; across the whole road
    /// and higher than the pillars. Well behind the score trigger, so every row is counted before it goes.
    /// </summary>
    public static readonly Vector3 DestructorCentre = new(1.2f, 0f, -6.5f);
    public static readonly Vector3 DestructorSize = new(3f, 4.5f, 1f);

    public const string CrashSoundFile = "sounds/crash.ogg";

    // ---- tuning: the copies kept for the rows ----

    /// <summary>
    /// Rows at once, at the most: from the carrier (the lead ahead) to the clean-up zone behind the ball, rows at
    /// least the hard spacing apart, and one more for the copies that left a moment ago and wait a frame.
    /// </summary>
    public static readonly int MaxRows = (int)MathF.Ceiling((Lead - DestructorCentre.Z + DestructorSize.Z) / HardDisMin) + 1;

    /// <summary>
    /// Copies made up front of each obstacle: every other row may be a wall (a wall is always followed by a single
    /// obstacle), two obstacles, and every obstacle alive may be the same one. Copies of the pickup: one a row.
    /// </summary>
    public static readonly int ObstacleCopies = MaxRows + (MaxRows + 1) / 2;
    public static readonly int BonusCopies = MaxRows;

    public static void Build(PortadaRig rig)
    {
        BuildGenerator(rig);
        BuildPresets(rig);
        BuildCrash(rig);
        BuildCleanUp(rig);
    }

    private static void BuildGenerator(PortadaRig rig)
    {
        var scene = rig.Scene;
        var carrier = scene.CreateObject("generadorSeguidor");
        carrier.Transform.SetPositionAndRotation(rig.Path.GetPointAtDistance(0f), rig.Path.GetRotationAtDistance(0f));
        var perseguidor = carrier.AddComponent<GeneradorSeguidor>();
        perseguidor.seguidor = rig.Seguidor;
        perseguidor.distance = Lead;
        rig.Perseguidor = perseguidor;

        var slots = new SceneObject[LaneOffsets.Length];
        for (int i = 0; i < slots.Length; i++)
            slots[i] = scene.CreateObject("carril" + (i + 1), new Vector3(0f, LaneOffsets[i], 0f), carrier.Transform);
        rig.LaneSlots = slots;

        // On the carrier itself, so every copy takes the track's turn at the row.
        var generador = carrier.AddComponent<GeneradorObj>();
        generador.obj = ObstacleTemplates.Obstacles();
        generador.bonos = ObstacleTemplates.Bonuses();
        // The rows' copies are used again once they have left, so placing a row makes nothing.
        var copies = scene.CreateObject("copias");
        generador.pools = Pools(copies, generador.obj, ObstacleCopies);
        generador.bonusPools = Pools(copies, generador.bonos, BonusCopies);
        generador.generators = slots;
        generador.perseguidor = perseguidor;
        generador.frecuenciaBono = FrecuenciaBono;
        // Until a difficulty is chosen: the normal rows.
        generador.disMin = Normal.disMin;
        generador.disMax = Normal.disMax;
        generador.complejidad = Normal.complejidad;
        rig.Generador = generador;
    }

    private static CopyPool?[] Pools(SceneObject on, Template[] templates, int copies) => Array.ConvertAll(templates, t =>
    {
        var pool = on.AddComponent<CopyPool>();
        pool.template = t;
        pool.Fill(copies);
        return (CopyPool?)pool;
    });

    private static void BuildPresets(PortadaRig rig)
    {
        var control = rig.Scene.CreateObject("controlDificult").AddComponent<ControlDificult>();
        control.generador = rig.Generador;
        control.pelota = rig.Seguidor;
        control.Facil = Facil;
        control.Normal = Normal;
        control.Dificil = Dificil;
        rig.Dificultad = control;
        // Each difficulty control applies its preset, then starts the run.
        rig.FacilChosen = control.facil;
        rig.NormalChosen = control.normal;
        rig.DificilChosen = control.dificil;
    }

    private static void BuildCrash(PortadaRig rig)
    {
        var scene = rig.Scene;
        var ball = rig.Ball;
        var trigger = ball.AddComponent<SphereTrigger>();
        trigger.Radius = BallTriggerRadius;
        rig.BallTrigger = trigger;

        // Free of the ball: the crash puts it where the ball met the obstacle, and it bursts there while the
        // stop takes the ball back to the start line.
        var fx = scene.CreateObject("fuegoArtificial");
        var burst = fx.AddComponent<ParticleBurst>();
        burst.localSpace = true;
        burst.count = 120;
        burst.speed = 5f;
        burst.lifetime = 1.1f;
        burst.size = 0.14f;
        burst.gravity = new Vector3(0f, -3f, 0f);
        burst.palette = new[] { Color.Rgb(255, 220, 90), Color.Rgb(255, 96, 64), Color.Rgb(255, 70, 160), Color.Rgb(120, 220, 255), Color.white };
        rig.Firework = burst;
        // Not on the ball itself: the ball's own audio source is the pickup sound of the bonus counter.
        var sound = fx.AddComponent<AudioSource>();
        sound.clip = SceneSounds.Load(scene, CrashSoundFile);
        rig.CrashSound = sound;

        var crash = ball.AddComponent<CollisionEsfera>();
        crash.firework = burst;
        crash.sonido = sound;
        crash.seguidor = rig.Seguidor;
        crash.InterfaceControl = rig.Control;
        crash.distanceChoque = DistanceChoque;
        crash.distanceChoqueY = DistanceChoqueY;
        crash.distanceChoqueFinito = DistanceChoqueFinito;
        crash.distanceChoqueYFinito = DistanceChoqueYFinito;
        crash.maxColisionadores = MaxColisionadores;
        rig.Collision = crash;

        // The view of the impact, kept while the run-over panel comes in.
        var view = scene.CreateObject("camaraChoque").AddComponent<Camera>();
        view.enabled = false;
        var keep = scene.CreateObject("vistaChoque").AddComponent<CrashView>();
        keep.principal = rig.Camera;
        keep.vista = view;
        crash.vista = keep;
        rig.CrashView = keep;
    }

    private static void BuildCleanUp(PortadaRig rig)
    {
        var zone = rig.Scene.CreateObject(Signals.Destructor, DestructorCentre, rig.Carrier.Transform);
        zone.AddComponent<BoxTrigger>().Size = DestructorSize;
        rig.Destructor = zone.AddComponent<destructor>();
    }
}
