/*
 * Builds small scenes from the real obstacle templates and tests them in two ways. The theory lets
 * a follower carry the ball past one obstacle and reads the outcome from two effects of a crash,
 * the obstacle destroyed and the follower halted. The fact instantiates the templates in an
 * otherwise empty scene and checks the components the game looks up on them. Sizes, distances and
 * speed come from PortadaObstacles, so a change of those constants is tested here without editing
 * the tests.
 */
using System.Numerics;
using Carrera.Game.Ball;
using Carrera.Game.Scenes.Portada;
using Carrera.Game.State;
using Carrera.Game.Track;
using Carrera.Platform.Core;
using Carrera.Platform.Paths;
using Carrera.Platform.Physics;
using Carrera.Platform.Render;

namespace Carrera.Tests.Game.Ball.Crash;

/// <summary>
/// The scene's crash windows against the scene's own obstacles and ball: the ball rides straight past each
/// kind at some offset across the track, at the hard pace. It crashes when it visibly touches (its centre
/// closer than the footprint's half width plus its radius, 0.7) and not otherwise, least of all from the
/// next lane.
/// </summary>
[Collection(GameStateCollection.Name)]
public sealed class ObstacleFitTests
{
    /// <summary>
    /// Each row is an obstacle kind, the ball's offset across the track and whether it must crash.
    /// The offsets close in on the limit from both sides: 0.6 still touches, 0.75 no longer does,
    /// and 1 is a whole lane away. Negative values cover the other side.
    /// </summary>
    public static TheoryData<int, float, bool> Cases()
    {
        var data = new TheoryData<int, float, bool>();
        for (int kind = 0; kind < 4; kind++)
        {
            data.Add(kind, 0f, true);
            data.Add(kind, -0.3f, true);
            data.Add(kind, 0.6f, true);
            data.Add(kind, -0.75f, false);
            data.Add(kind, 0.85f, false);
            data.Add(kind, 1f, false);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_visible_touch_is_a_crash_and_a_near_miss_is_not(int kind, float offset, bool crash)
    {
        // The obstacle stands 20 units along the path, so the follower, starting at distance 0,
        // has a run-up before they meet.
        const float at = 20f;
        Seguidor seguidor = null!;
        ControlInterface control = null!;
        SceneObject obstacle = null!;
        using var h = new GameHarness(builder: s =>
        {
            control = s.CreateObject("control").AddComponent<ControlInterface>();
            var track = s.CreateObject("pista").AddComponent<PathObject>();
            track.path = TrackShape.Create();
            var carrier = s.CreateObject("seguidor");
            seguidor = carrier.AddComponent<Seguidor>();
            seguidor.pista = track;
            seguidor.speed = PortadaObstacles.HardSpeed;
            // The ball hangs under the carrier, so its lane offset stays fixed while the follower
            // moves the pair along the path.
            var ball = s.CreateObject("esfera", PortadaWorld.LanePose(offset), carrier.Transform);
            ball.AddComponent<SphereTrigger>().Radius = PortadaObstacles.BallTriggerRadius;
            s.CreateObject("pelota", ball.Transform).AddComponent<MeshRenderer>();
            var c = ball.AddComponent<CollisionEsfera>();
            c.seguidor = seguidor;
            c.InterfaceControl = control;
            c.distanceChoque = PortadaObstacles.DistanceChoque;
            c.distanceChoqueY = PortadaObstacles.DistanceChoqueY;
            c.distanceChoqueFinito = PortadaObstacles.DistanceChoqueFinito;
            c.distanceChoqueYFinito = PortadaObstacles.DistanceChoqueYFinito;
            c.maxColisionadores = PortadaObstacles.MaxColisionadores;

            var path = track.path;
            // The obstacle takes both position and rotation from the path at that distance, so its
            // footprint lies square to the ball's way.
            obstacle = s.Instantiate(ObstacleTemplates.Obstacles()[kind], path.GetPointAtDistance(at), path.GetRotationAtDistance(at));
            var marker = obstacle.GetComponent<ControlText>()!;
            // The marker repeats the distance the obstacle was placed at; the two must agree, as
            // the scene is built by hand here.
            marker.position = at;
            marker.localPos = 0f;
        });
        h.Step();
        control.play();
        // A crash ends the wait by halting the follower; a miss ends it once the ball is 5 units
        // past the obstacle, at distance 25.
        h.StepUntil(() => !seguidor.active || seguidor.distanciaRecorrida > at + 5f);
        // Both effects are held to the same flag, so an obstacle removed without a halt, or a halt
        // that leaves the obstacle standing, fails too.
        Assert.Equal(crash, obstacle.IsDestroyed);
        Assert.Equal(crash, !seguidor.active);
    }

    [Fact]
    public void Every_obstacle_kind_carries_its_marker_trigger_label_and_removal_on_its_root()
    {
        using var h = new GameHarness(builder: _ => { });
        var names = new HashSet<string>();
        foreach (var t in ObstacleTemplates.Obstacles())
        {
            var copy = h.Scene.Instantiate(t, Vector3.Zero, Quaternion.Identity);
            // Add returns false for a name already in the set, so two kinds sharing a name fail
            // here.
            Assert.True(names.Add(copy.Name));
            Assert.NotNull(copy.GetComponent<ControlText>());
            Assert.NotNull(copy.GetComponent<BoxTrigger>());
            Assert.NotNull(copy.GetComponent<AutoDestructor>());
            Assert.NotNull(copy.GetComponentInChildren<MeshRenderer>());
            copy.GetComponent<ControlText>()!.updateText(12);
            var label = copy.GetComponentInChildren<WorldLabel>()!;
            Assert.Equal("12", label.text);
            // Written for the log and the tests, never drawn over the obstacles in a player's run.
            Assert.False(label.enabled, $"{copy.Name} shows its number");
        }
        var coin = h.Scene.Instantiate(ObstacleTemplates.Bonuses()[0], Vector3.Zero, Quaternion.Identity);
        // A coin has no obstacle marker, and its trigger is a sphere where the obstacles have a
        // box.
        Assert.Null(coin.GetComponent<ControlText>());
        Assert.NotNull(coin.GetComponent<SphereTrigger>());
        Assert.NotNull(coin.GetComponent<AutoDestructor>());
        var glow = coin.GetComponentInChildren<MeshRenderer>()!;
        Assert.True(glow.sharedMaterial.TryGetColor("_EmissionColor", out _));
        var spin = coin.FindInChildren("giro")!;
        // The rotation is taken before the ten frames, so the comparison shows that the child
        // turns by itself.
        var before = spin.Transform.LocalRotation;
        h.Step(10);
        Assert.NotEqual(before, spin.Transform.LocalRotation);
    }
}
