/*
 * Checks how Seguidor turns a distance into a pose on a closed path, and how a companion follows
 * it. In a run, each physics step adds speed to distanciaRecorrida and then places the carrier
 * there; ControlInterface starts, halts and resets this. SeguidorCompañero works per frame instead
 * and reads the same distance as a number of rounds on its own path. Rig builds both on two
 * circles of different size and height, so a pose taken from the wrong path is far off.
 * PhysicsSteps advances the follower, Step the frames.
 */
using System.Numerics;
using Carrera.Game.Ball;
using Carrera.Game.State;
using Carrera.Platform.Core;
using Carrera.Platform.Paths;

namespace Carrera.Tests.Game.Ball;

[Collection(GameStateCollection.Name)]
public sealed class SeguidorTests
{
    private sealed class Rig : IDisposable
    {
        public readonly GameHarness H;
        public ClosedPath Path = null!;
        public ClosedPath CompanionPath = null!;
        public Seguidor Seguidor = null!;
        public SceneObject Companion = null!;
        public ControlInterface Control = null!;

        public Rig(float speed)
        {
            H = new GameHarness(builder: scene =>
            {
                Path = Circle(40f, 0f);
                CompanionPath = Circle(5f, 20f);
                var track = scene.CreateObject("pista").AddComponent<PathObject>();
                track.path = Path;
                var other = scene.CreateObject("otra").AddComponent<PathObject>();
                other.path = CompanionPath;
                var carrier = scene.CreateObject("seguidor");
                // The carrier starts at height 50, off both paths, so the first placing on the
                // track can be told from the scene's own pose.
                carrier.Transform.Position = new Vector3(0f, 50f, 0f);
                Seguidor = carrier.AddComponent<Seguidor>();
                Seguidor.pista = track;
                Seguidor.speed = speed;
                // The companion sits two levels below the follower and finds it upward.
                var mid = scene.CreateObject("medio", carrier.Transform);
                Companion = scene.CreateObject("compañero", mid.Transform);
                Companion.AddComponent<SeguidorCompañero>().pista = other;
                Control = scene.CreateObject("control").AddComponent<ControlInterface>();
            });
            // A physics step before play lets the tests see that the follower does not move by
            // itself.
            H.PhysicsSteps(1);
        }

        /// <summary>
        /// Sixteen points at equal angles in a level circle; the last is not a copy of the first,
        /// as the path closes itself. Point 4 lies at a quarter turn, (0, y, r).
        /// </summary>
        private static ClosedPath Circle(float r, float y)
        {
            var pts = new Vector3[16];
            for (int i = 0; i < pts.Length; i++)
            {
                float a = i / 16f * MathF.PI * 2f;
                pts[i] = new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r);
            }
            return new ClosedPath(pts);
        }

        public Vector3 Pos => Seguidor.Transform.Position;

        /// <summary>
        /// Compares with the path's own answer for that distance, so no test depends on the exact
        /// shape of the curve.
        /// </summary>
        public void AtDistance(float d)
        {
            Near(Path.GetPointAtDistance(d), Pos);
            // A quaternion and its negative are the same rotation, so the sign of the dot product
            // is dropped.
            Assert.True(MathF.Abs(Quaternion.Dot(Path.GetRotationAtDistance(d), Seguidor.Transform.Rotation)) > 0.99999f);
        }

        public void Dispose() => H.Dispose();
    }

    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    [Fact]
    public void Before_the_first_play_the_carrier_stands_where_the_scene_put_it_and_play_moves_it_straight_to_speed()
    {
        using var r = new Rig(0.5f);
        r.H.PhysicsSteps(5);
        Assert.False(r.Seguidor.active);
        Assert.Equal(new Vector3(0f, 50f, 0f), r.Pos);
        r.Control.play();
        // play moves nothing by itself; the next physics step does, and at full speed.
        Assert.Equal(new Vector3(0f, 50f, 0f), r.Pos);
        r.H.PhysicsSteps(1);
        // Speeds of 0.5 and 0.25 add up without rounding in binary, which lets these tests compare
        // distances exactly.
        Assert.Equal(0.5f, r.Seguidor.distanciaRecorrida);
        r.AtDistance(0.5f);
    }

    [Fact]
    public void The_distance_grows_by_speed_per_physics_step_not_per_frame()
    {
        using var r = new Rig(0.5f);
        r.Control.play();
        // The numbers fit a physics step of 0.02 s: 0.03 s gives one step and leaves 0.01 s over,
        // and 0.06 s more gives three. Four steps at 0.5 make 2.
        r.H.Step(6, dt: 0.005f); // 0.03 s: one physics step
        Assert.Equal(0.5f, r.Seguidor.distanciaRecorrida);
        r.H.Step(1, dt: 0.06f); // three steps in one frame
        Assert.Equal(2f, r.Seguidor.distanciaRecorrida);
    }

    [Fact]
    public void Pause_and_resume_lose_no_step_and_repeat_none()
    {
        using var r = new Rig(0.5f);
        r.Control.play();
        r.H.PhysicsSteps(10);
        r.Control.pauseOn();
        Assert.False(r.Seguidor.active);
        // Of the 20 steps only 13 count: ten before the pause make 5, these seven add nothing, and
        // three after resume bring it to 6.5.
        r.H.PhysicsSteps(7);
        Assert.Equal(5f, r.Seguidor.distanciaRecorrida);
        r.AtDistance(5f);
        r.Control.resume();
        r.H.PhysicsSteps(3);
        Assert.Equal(6.5f, r.Seguidor.distanciaRecorrida);
        r.AtDistance(6.5f);
    }

    [Fact]
    public void A_distance_beyond_the_length_places_the_carrier_where_the_remainder_would()
    {
        using var r = new Rig(0.5f);
        r.Control.play();
        float l = r.Path.Length;
        r.Seguidor.distanciaRecorrida = 2f * l + 3f;
        r.H.PhysicsSteps(1);
        // The distance itself is not wrapped, it keeps counting; only the lookup on the path drops
        // the two whole rounds.
        Assert.Equal(2f * l + 3.5f, r.Seguidor.distanciaRecorrida);
        // The tolerance is doubled, since a float holds a distance of two rounds less finely than
        // 3.5.
        Near(r.Path.GetPointAtDistance(3.5f), r.Pos, 2e-3f);
    }

    [Fact]
    public void With_speed_zero_the_follower_still_sets_its_pose_every_step()
    {
        using var r = new Rig(0f);
        r.Seguidor.distanciaRecorrida = 12f;
        r.Control.play();
        r.H.PhysicsSteps(1);
        r.AtDistance(12f);
        // The carrier is pushed away by hand; with no distance to add, the next step must still
        // bring it back to 12.
        r.Seguidor.Transform.Position = Vector3.Zero;
        r.H.PhysicsSteps(1);
        r.AtDistance(12f);
    }

    [Fact]
    public void Stop_puts_the_carrier_back_at_distance_zero_at_once_and_the_next_run_starts_from_there()
    {
        using var r = new Rig(0.5f);
        r.Control.play();
        r.H.PhysicsSteps(20);
        // stop places the carrier at the start of the path without waiting for a step, not at the
        // height of 50 the scene gave it.
        r.Control.stop();
        Assert.False(r.Seguidor.active);
        Assert.Equal(0f, r.Seguidor.distanciaRecorrida);
        r.AtDistance(0f);
        r.H.PhysicsSteps(3);
        r.AtDistance(0f);
        r.Control.play();
        r.H.PhysicsSteps(1);
        Assert.Equal(0.5f, r.Seguidor.distanciaRecorrida);
        r.AtDistance(0.5f);
    }

    [Fact]
    public void The_companion_goes_round_its_own_path_once_per_unit_and_keeps_following_when_halted()
    {
        using var r = new Rig(0.25f);
        r.Control.play();
        r.H.PhysicsSteps(9);
        // Nine steps at 0.25 make 2.25: two whole rounds, which drop out, and a quarter, so the
        // companion belongs at a quarter of its own length.
        Assert.Equal(2.25f, r.Seguidor.distanciaRecorrida);
        // A frame of no time lets the companion catch up with the distance without a further
        // physics step changing it.
        r.H.Step(1, dt: 0f);
        var quarter = r.CompanionPath.GetPointAtDistance(r.CompanionPath.Length / 4f);
        Near(quarter, r.Companion.Transform.Position);

        r.Control.pauseOn();
        r.H.Step(3);
        Near(quarter, r.Companion.Transform.Position);
        r.Control.stop();
        // The follower's distance is 0 after stop, and the companion takes that up in the next
        // frame although the run is over.
        r.H.Step(1);
        Near(r.CompanionPath.GetPointAtDistance(0f), r.Companion.Transform.Position);
    }
}
