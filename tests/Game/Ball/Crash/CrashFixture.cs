using System.Numerics;
using Carrera.Game.Ball;
using Carrera.Game.State;
using Carrera.Game.Track;
using Carrera.Platform.Core;
using Carrera.Platform.FrameLoop;
using Carrera.Platform.Physics;
using Carrera.Platform.Render;

namespace Carrera.Tests.Game.Ball.Crash;

/// <summary>Takes part in a run only to count the stops that reach it.</summary>
public sealed class StopProbe : GameStateBehaviour
{
    public int Stops;
    public override void iniciar() { }
    public override void pausar() { }
    public override void resume() { }
    public override void stop() => Stops++;
}

/// <summary>
/// The crash handling on its own: a follower standing still (no track, speed 0), the ball below it with its
/// trigger and look, and obstacles parked far away that a test "touches" by moving them onto the ball. The
/// crash windows are round numbers, so edges are exact: near 0.5 along with 0.75 across, outer 1.0 with 0.25.
/// </summary>
public sealed class CrashFixture : IDisposable
{
    public const float Near = 0.5f, NearY = 0.75f, Outer = 1.0f, OuterY = 0.25f;
    public const float RideSpeed = 0.25f;

    public readonly GameHarness H;
    public ControlInterface Control = null!;
    public MovePanel? Panel;
    public Seguidor Seguidor = null!;
    public SceneObject Ball = null!;
    public MeshRenderer Look = null!;
    public ParticleBurst Firework = null!;
    public CollisionEsfera Crash = null!;
    public StopProbe Probe = null!;
    private int _parked;

    public CrashFixture(int max = 4, bool withLock = false, float near = Near, float nearY = NearY, float outer = Outer, float outerY = OuterY, int count = 0)
    {
        H = new GameHarness(builder: s =>
        {
            Control = s.CreateObject("control").AddComponent<ControlInterface>();
            if (withLock)
            {
                Panel = s.CreateObject("panel").AddComponent<MovePanel>();
                Panel.frameLocked = 100000;
                Control.panel = Panel;
            }
            var carrier = s.CreateObject("seguidor");
            Seguidor = carrier.AddComponent<Seguidor>();
            Seguidor.speed = RideSpeed;
            Ball = s.CreateObject("esfera", carrier.Transform);
            Ball.AddComponent<SphereTrigger>().Radius = 0.5f;
            var look = s.CreateObject("look", Ball.Transform);
            Look = look.AddComponent<MeshRenderer>();
            Firework = s.CreateObject("fuego", Ball.Transform).AddComponent<ParticleBurst>();
            Crash = Ball.AddComponent<CollisionEsfera>();
            Crash.seguidor = Seguidor;
            Crash.firework = Firework;
            Crash.InterfaceControl = Control;
            Crash.distanceChoque = near;
            Crash.distanceChoqueY = nearY;
            Crash.distanceChoqueFinito = outer;
            Crash.distanceChoqueYFinito = outerY;
            Crash.maxColisionadores = max;
            Crash.countColisionadores = count;
            Probe = s.CreateObject("probe").AddComponent<StopProbe>();
        });
        H.Step();
    }

    /// <summary>Starts a run with the follower still: its distance stays where a test puts it.</summary>
    public void Play(float distance = 10f)
    {
        Control.play();
        Seguidor.speed = 0f;
        Seguidor.distanciaRecorrida = distance;
    }

    /// <summary>An obstacle with a marker (or without), parked out of reach; it keeps nothing else.</summary>
    public SceneObject Obstacle(string name = "obstaculo", bool marked = true, float position = 1000f, float localPos = 0f)
    {
        var o = H.Scene.CreateObject(name, new Vector3(0f, 0f, 100f + 10f * _parked++));
        o.AddComponent<BoxTrigger>().Size = new Vector3(0.2f);
        if (marked)
        {
            var m = o.AddComponent<ControlText>();
            m.position = position;
            m.localPos = localPos;
        }
        return o;
    }

    /// <summary>Moves the obstacle onto the ball and runs one frame: its physics step reports the contact.</summary>
    public void Touch(SceneObject obstacle)
    {
        obstacle.Transform.Position = Ball.Transform.Position;
        H.Step(1, GameTime.FixedStep);
    }

    /// <summary>Moves it off again (one frame), so that the next touch is a fresh contact.</summary>
    public void Untouch(SceneObject obstacle)
    {
        obstacle.Transform.Position = new Vector3(0f, 0f, 100f + 10f * _parked++);
        H.Step(1, GameTime.FixedStep);
    }

    /// <summary>The ball's lane offset, the coordinate the side test reads.</summary>
    public void BallY(float y) => Ball.Transform.LocalPosition = new Vector3(0f, y, 0f);

    public static ControlText Marker(SceneObject o) => o.GetComponent<ControlText>()!;

    public void Dispose() => H.Dispose();
}
