using System.Numerics;
using Carrera.Game.Ball;
using Carrera.Game.Common;
using Carrera.Game.Track;
using Carrera.Platform.Core;
using Carrera.Platform.FrameLoop;
using Carrera.Platform.Physics;

namespace Carrera.Tests.Game.Ball.Crash;

[Collection(GameStateCollection.Name)]
public sealed class CollisionEsferaTests
{
    /// <summary>
    /// Along and side distances against the windows near 0.5 / 0.75 and outer 1.0 / 0.25, the ball short of the
    /// obstacle (negative along) or past it. Every edge is exclusive; an along distance equal to the near edge
    /// falls to the outer window.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(0.25f, 0.5f, true)]
    [InlineData(-0.25f, 0.5f, true)]
    [InlineData(0.25f, 0.75f, false)]       // side equal to the near tolerance
    [InlineData(0.25f, -0.75f, false)]
    [InlineData(0.5f, 0.125f, true)]        // along equal to the near edge: outer window
    [InlineData(-0.5f, 0.125f, true)]
    [InlineData(0.5f, 0.5f, false)]         // …whose tolerance is the outer one
    [InlineData(0.75f, 0.25f, false)]       // side equal to the outer tolerance
    [InlineData(0.75f, 0.125f, true)]
    [InlineData(1.0f, 0f, false)]           // along equal to the outer edge
    [InlineData(-1.0f, 0f, false)]
    public void Crash_windows(float along, float side, bool crash)
    {
        using var f = new CrashFixture();
        f.Play(distance: 10f);
        var o = f.Obstacle(position: 10f - along, localPos: 0.5f);
        f.BallY(0.5f + side);
        f.Touch(o);

        Assert.Equal(crash, o.IsDestroyed);
        Assert.Equal(crash ? 1 : 0, f.Probe.Stops);
        Assert.Equal(crash, f.Firework.isPlaying);
        Assert.True(f.Look.enabled);
    }

    /// <summary>
    /// One slow frame (10 fps on hard: 2.5 units) carries the ball from short of a touched obstacle to beyond
    /// its window: the stretch covered since the last scan counts, the side test still applies.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 0f, true)]     // right through it
    [InlineData(1.2f, 0f, true)]     // onto it: the ordinary window
    [InlineData(2.5f, 0.9f, false)]  // past it in the next lane
    [InlineData(0.1f, 0f, false)]    // still short of the window
    [InlineData(-3f, 0f, false)]     // back behind the start of the stretch (a stop resets the distance)
    public void The_stretch_ridden_since_the_last_scan_is_tested(float ride, float side, bool crash)
    {
        using var f = new CrashFixture();
        f.Play(distance: 10f);
        var o = f.Obstacle(position: 11.2f, localPos: 0f);
        f.Touch(o);
        Assert.False(o.IsDestroyed);

        f.BallY(side);
        f.Seguidor.distanciaRecorrida = 10f + ride;
        f.H.Step(1, 0.1f);
        Assert.Equal(crash, o.IsDestroyed);
        Assert.Equal(crash ? 1 : 0, f.Probe.Stops);
    }

    [Theory]
    [InlineData(0.9f, 0.5f, true)]
    [InlineData(0.75f, 1.0f, false)]
    [InlineData(1.0f, 0f, false)]
    [InlineData(1.5f, 0f, false)]
    public void With_the_outer_edge_inside_the_near_one_only_the_near_window_applies(float along, float side, bool crash)
    {
        using var f = new CrashFixture(near: 1.0f, nearY: 0.75f, outer: 0.5f, outerY: 2.0f);
        f.Play(distance: 10f);
        var o = f.Obstacle(position: 10f + along, localPos: 0f);
        f.BallY(side);
        f.Touch(o);
        Assert.Equal(crash, o.IsDestroyed);
    }

    [Theory]
    [InlineData("contador")]
    [InlineData("destructor")]
    [InlineData("bonificador")]
    public void Score_trigger_clean_up_zone_and_pickups_never_enter_the_ring(string name)
    {
        using var f = new CrashFixture();
        f.Play(distance: 10f);
        var o = f.Obstacle(name, position: 10f);
        f.Touch(o);
        Assert.Null(f.Crash.colisionadores);
        Assert.Equal(0, f.Crash.countColisionadores);
        Assert.False(o.IsDestroyed);
        Assert.Equal(0, f.Probe.Stops);
    }

    [Fact]
    public void Nothing_registers_before_play_or_while_paused()
    {
        using var f = new CrashFixture();
        var early = f.Obstacle(position: 0f);
        f.Touch(early);
        Assert.Null(f.Crash.colisionadores);

        f.Play(distance: 10f);
        f.Control.pauseOn();
        var paused = f.Obstacle(position: 10f);
        f.Touch(paused);
        Assert.Null(f.Crash.colisionadores);
        Assert.False(paused.IsDestroyed);
    }

    [Fact]
    public void A_full_ring_overwrites_slot_0_and_the_count_carries_over_to_the_next_run()
    {
        using var f = new CrashFixture(max: 3);
        f.Play();
        var a = f.Obstacle(position: 1f);
        var b = f.Obstacle(position: 2f);
        var c = f.Obstacle(position: 3f);
        var d = f.Obstacle(position: 4f);
        foreach (var o in new[] { a, b, c }) f.Touch(o);
        Assert.Equal(new[] { CrashFixture.Marker(a), CrashFixture.Marker(b), CrashFixture.Marker(c) }, f.Crash.colisionadores!);
        Assert.Equal(3, f.Crash.countColisionadores);

        f.Touch(d);
        Assert.Equal(new[] { CrashFixture.Marker(d), CrashFixture.Marker(b), CrashFixture.Marker(c) }, f.Crash.colisionadores!);
        Assert.Equal(1, f.Crash.countColisionadores);

        // A's marker left the ring with the overwrite: bringing the ball onto it is no crash any more.
        f.Seguidor.distanciaRecorrida = 1f;
        f.H.Step();
        Assert.False(a.IsDestroyed);

        f.Control.stop();
        Assert.Null(f.Crash.colisionadores);
        Assert.Equal(1, f.Crash.countColisionadores);
        f.Play();
        Assert.Null(f.Crash.colisionadores);
        var e = f.Obstacle(position: 5f);
        f.Touch(e);
        Assert.Equal(new[] { null, CrashFixture.Marker(e), null }, f.Crash.colisionadores!);
        Assert.Equal(2, f.Crash.countColisionadores);
    }

    [Fact]
    public void The_scene_count_may_start_the_first_run_in_any_slot()
    {
        using var f = new CrashFixture(max: 3, count: 5);
        f.Play();
        var o = f.Obstacle(position: 1f);
        f.Touch(o);
        Assert.Same(CrashFixture.Marker(o), f.Crash.colisionadores![0]);
        Assert.Equal(1, f.Crash.countColisionadores);
    }

    [Fact]
    public void A_marker_equal_to_the_one_in_the_slot_to_be_written_is_not_stored_again()
    {
        using var f = new CrashFixture(max: 1);
        f.Play();
        var a = f.Obstacle(position: 3f, localPos: 1f);
        f.Touch(a);
        f.Untouch(a);
        f.Touch(a);
        Assert.Same(CrashFixture.Marker(a), f.Crash.colisionadores![0]);
        Assert.Equal(0, f.Crash.countColisionadores);

        // Another obstacle with the very same values counts as the same.
        var twin = f.Obstacle(position: 3f, localPos: 1f);
        f.Touch(twin);
        Assert.Same(CrashFixture.Marker(a), f.Crash.colisionadores![0]);
        Assert.Equal(0, f.Crash.countColisionadores);
    }

    [Fact]
    public void A_marker_touched_twice_in_a_row_takes_two_slots()
    {
        using var f = new CrashFixture(max: 3);
        f.Play();
        var a = f.Obstacle(position: 3f);
        f.Touch(a);
        f.Untouch(a);
        f.Touch(a);
        Assert.Equal(new[] { CrashFixture.Marker(a), CrashFixture.Marker(a), null }, f.Crash.colisionadores!);
    }

    [Fact]
    public void An_unmarked_object_fills_an_empty_or_dead_slot_but_never_pushes_out_a_live_marker()
    {
        using var f = new CrashFixture(max: 2);
        f.Play();
        var plain = f.Obstacle("caja", marked: false);
        f.Touch(plain);
        Assert.Equal(new ControlText?[] { null, null }, f.Crash.colisionadores!);
        Assert.Equal(1, f.Crash.countColisionadores);

        var a = f.Obstacle(position: 3f);
        f.Touch(a);                      // slot 1
        var b = f.Obstacle(position: 4f);
        f.Touch(b);                      // slot 0
        Assert.Equal(0 + 1, f.Crash.countColisionadores);

        // Slot 1 holds A, alive: the unmarked object leaves it there and the count where it is.
        var plain2 = f.Obstacle("caja", marked: false);
        f.Touch(plain2);
        Assert.Equal(new[] { CrashFixture.Marker(b), CrashFixture.Marker(a) }, f.Crash.colisionadores!);
        Assert.Equal(1, f.Crash.countColisionadores);

        // Once A is gone its slot counts as empty and is written.
        f.H.Scene.Destroy(a);
        f.H.Step();
        var plain3 = f.Obstacle("caja", marked: false);
        f.Touch(plain3);
        Assert.Null(f.Crash.colisionadores![1]);
        Assert.Equal(2, f.Crash.countColisionadores);
    }

    [Fact]
    public void An_obstacle_touched_then_gone_that_comes_back_from_a_pool_as_a_later_row_is_not_in_the_ring()
    {
        using var f = new CrashFixture();
        var pool = f.H.Scene.CreateObject("copias").AddComponent<CopyPool>();
        pool.template = new Template("obstaculo", o =>
        {
            o.AddComponent<BoxTrigger>().Size = new Vector3(0.2f);
            o.AddComponent<ControlText>();
        });
        f.Play(distance: 10f);
        // Touched off to the side and passed, then cleaned up behind the ball.
        var o = pool.Take(new Vector3(0f, 0f, 100f), Quaternion.Identity);
        CrashFixture.Marker(o).position = 10f;
        CrashFixture.Marker(o).localPos = 1f;
        f.BallY(-1f);
        f.Touch(o);
        Assert.Same(CrashFixture.Marker(o), f.Crash.colisionadores![0]);
        f.H.Scene.Destroy(o);
        f.H.Step(3);

        // Brought back as a row far ahead, then the ball reaches it in its lane before touching its volume.
        SceneObject? again = null;
        pool.SceneObject.AddComponent<InFrame>().Act = () =>
        {
            again = pool.Take(new Vector3(0f, 0f, 200f), Quaternion.Identity);
            CrashFixture.Marker(again).position = 10f;
            CrashFixture.Marker(again).localPos = -1f;
        };
        f.H.Step(3);
        Assert.Same(o, again);
        Assert.Equal(new ControlText?[] { null, null, null, null }, f.Crash.colisionadores!);
        Assert.False(again!.IsDestroyed);
        Assert.Equal(0, f.Probe.Stops);
    }

    [Fact]
    public void Of_two_obstacles_in_reach_the_lower_slot_is_hit_and_the_run_ends()
    {
        using var f = new CrashFixture(max: 3);
        f.Play(distance: 10f);
        var later = f.Obstacle(position: 1000f);
        var first = f.Obstacle(position: 1000f);
        f.Touch(first);                  // slot 0
        f.Touch(later);                  // slot 1
        CrashFixture.Marker(first).position = 10.4f;
        CrashFixture.Marker(later).position = 10f;
        f.H.Step();
        Assert.True(first.IsDestroyed);
        Assert.False(later.IsDestroyed);
        Assert.Equal(1, f.Probe.Stops);
        Assert.False(f.Seguidor.active);
        Assert.Equal(0f, f.Seguidor.distanciaRecorrida);
    }

    [Fact]
    public void An_obstacle_touched_far_off_to_the_side_is_passed_and_stays_in_the_ring()
    {
        using var f = new CrashFixture();
        f.Play(distance: 10f);
        var o = f.Obstacle(position: 10f, localPos: 1f);
        f.BallY(-1f);
        f.Touch(o);
        f.H.Step(5);
        Assert.False(o.IsDestroyed);
        Assert.Same(CrashFixture.Marker(o), f.Crash.colisionadores![0]);
        Assert.Equal(0, f.Probe.Stops);
    }

    [Fact]
    public void A_crash_hides_the_ball_stops_it_and_the_end_check_shows_it_again_with_its_speed()
    {
        using var f = new CrashFixture();
        f.Play(distance: 10f);
        f.Seguidor.speed = 0.3f;
        var o = f.Obstacle(position: 1000f);
        f.Touch(o);
        // The follower moves 0.3 a step: 1.1 short after the next step, in the outer window after the one after.
        CrashFixture.Marker(o).position = f.Seguidor.distanciaRecorrida + 1.4f;
        f.H.Step(1, GameTime.FixedStep);
        Assert.False(o.IsDestroyed);
        f.H.Step(1, GameTime.FixedStep);
        Assert.True(o.IsDestroyed);
        Assert.Equal(0.3f, f.Crash.speed);
        Assert.Equal(0.3f, f.Seguidor.speed);
        Assert.True(f.Look.enabled);
        Assert.Equal(1, f.Probe.Stops);
        Assert.True(f.Firework.isPlaying);
    }

    [Fact]
    public void A_crash_while_paused_shows_at_resume()
    {
        using var f = new CrashFixture();
        f.Play(distance: 10f);
        f.Seguidor.speed = 0.3f;
        var o = f.Obstacle(position: 1000f);
        f.Touch(o);
        f.Control.pauseOn();
        // A lane slide playing out while paused brings the ball onto the touched obstacle.
        CrashFixture.Marker(o).position = f.Seguidor.distanciaRecorrida;
        f.H.Step();
        Assert.True(o.IsDestroyed);
        Assert.True(f.Firework.isPlaying);
        Assert.False(f.Look.enabled);
        Assert.Equal(0f, f.Seguidor.speed);

        f.H.Step(30);
        Assert.False(f.Look.enabled);
        Assert.Equal(0, f.Probe.Stops);

        f.Control.resume();
        f.H.Step();
        Assert.True(f.Look.enabled);
        Assert.Equal(0.3f, f.Seguidor.speed);
        Assert.Equal(1, f.Probe.Stops);
        Assert.False(f.Seguidor.active);
    }

    [Fact]
    public void A_second_crash_in_the_same_pause_keeps_the_speed_saved_by_the_first()
    {
        using var f = new CrashFixture();
        f.Play(distance: 10f);
        f.Seguidor.speed = 0.3f;
        var a = f.Obstacle(position: 1000f);
        var b = f.Obstacle(position: 1000f, localPos: 1f);
        f.Touch(a);
        f.Touch(b);
        f.Control.pauseOn();
        CrashFixture.Marker(a).position = 10f;
        f.H.Step();
        Assert.True(a.IsDestroyed);
        CrashFixture.Marker(b).position = 10f;
        f.BallY(1f);
        f.H.Step();
        Assert.True(b.IsDestroyed);
        Assert.Equal(0f, f.Seguidor.speed);

        f.Control.resume();
        f.H.Step();
        Assert.Equal(1, f.Probe.Stops);
        Assert.Equal(0.3f, f.Seguidor.speed);
        Assert.Equal(0.3f, f.Crash.speed);

        // "Play again" chooses no difficulty: the ball must ride at its old pace.
        f.Control.play();
        f.H.PhysicsSteps(10);
        Assert.Equal(3f, f.Seguidor.distanciaRecorrida, 0.001f);
    }

    [Fact]
    public void A_crash_under_the_input_lock_lets_the_run_go_on()
    {
        using var f = new CrashFixture(withLock: true);
        f.Play(distance: 10f);
        Assert.True(f.Panel!.locked);
        f.Seguidor.speed = 0.3f;
        var o = f.Obstacle(position: 10f);
        f.Touch(o);

        Assert.True(o.IsDestroyed);
        Assert.True(f.Firework.isPlaying);
        Assert.True(f.Look.enabled);
        Assert.Equal(0.3f, f.Seguidor.speed);
        Assert.Equal(0, f.Probe.Stops);
        Assert.True(f.Seguidor.active);
        Assert.True(f.Crash.active);
        float d = f.Seguidor.distanciaRecorrida;
        f.H.PhysicsSteps(2);
        Assert.Equal(d + 0.6f, f.Seguidor.distanciaRecorrida, 0.001f);
    }

    /// <summary>Does one thing in its first frame update, as a generator places a row inside a frame.</summary>
    private sealed class InFrame : Behaviour
    {
        public Action? Act;

        protected internal override void Update()
        {
            Act?.Invoke();
            Act = null;
        }
    }
}
