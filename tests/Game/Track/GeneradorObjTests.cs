using Carrera.Game;
using Carrera.Game.State;
using Carrera.Platform.Core;
using CsCheck;

namespace Carrera.Tests.Game.Track;

[Collection(GameStateCollection.Name)]
public sealed class GeneradorObjTests
{
    [Theory]
    [InlineData(1UL)]
    [InlineData(7UL)]
    [InlineData(12345UL)]
    public void Without_complexity_or_bonus_every_row_is_one_obstacle_never_in_the_lane_of_the_one_before(ulong seed)
    {
        using var f = new GeneratorFixture(seed, complejidad: 0, frecuenciaBono: 0);
        f.PlayFrame();
        f.UntilRows(200);
        Assert.Equal(200, f.Rows.Count);
        // A fresh scene remembers lane 0 as the last one used.
        Assert.NotEqual(0, f.Rows[0].Lane);
        for (int i = 0; i < f.Rows.Count; i++)
        {
            Assert.Single(f.Rows[i].Obstacles);
            Assert.Empty(f.Rows[i].Bonuses);
            if (i > 0) Assert.NotEqual(f.Rows[i - 1].Lane, f.Rows[i].Lane);
        }
    }

    [Theory]
    [InlineData(1UL)]
    [InlineData(99UL)]
    public void At_complexity_11_walls_alternate_with_their_follow_up_in_the_gap_and_no_bonus_comes(ulong seed)
    {
        using var f = new GeneratorFixture(seed, complejidad: 11, frecuenciaBono: 11);
        f.PlayFrame();
        f.UntilRows(100);
        for (int i = 0; i < f.Rows.Count; i++)
        {
            var row = f.Rows[i];
            Assert.Empty(row.Bonuses);
            if (i % 2 == 0)
            {
                Assert.Equal(2, row.Obstacles.Count);
                int gap = 3 - row.Obstacles[0].lane - row.Obstacles[1].lane;
                // The first wall of a fresh scene leaves lane 0 open.
                if (i == 0) Assert.Equal(0, gap);
                Assert.Equal(gap, f.Rows[i + 1].Lane);
            }
            else Assert.Single(row.Obstacles);
        }
    }

    [Theory]
    [InlineData(3UL)]
    [InlineData(4UL)]
    public void At_bonus_frequency_11_every_single_obstacle_brings_a_pickup_in_another_lane_without_a_number(ulong seed)
    {
        using var f = new GeneratorFixture(seed, complejidad: 0, frecuenciaBono: 11);
        f.PlayFrame();
        f.UntilRows(100);
        for (int i = 0; i < f.Rows.Count; i++)
        {
            var row = f.Rows[i];
            Assert.Single(row.Bonuses);
            Assert.NotEqual(row.Lane, row.Bonuses[0]);
            // Pickups are not counted: the obstacles alone are numbered 1, 2, 3…
            Assert.Equal((i + 1).ToString(), row.Obstacles[0].label);
        }
    }

    /// <summary>Whatever the complexity and the bonus frequency, every run of rows keeps the rules.</summary>
    [Fact]
    public void Rows_keep_the_rules_for_any_complexity_and_bonus_frequency()
    {
        Gen.Select(Gen.Int[-2, 13], Gen.Int[-2, 13], Gen.ULong).Sample((complejidad, frecuencia, seed) =>
        {
            using var f = new GeneratorFixture(seed, complejidad, frecuencia);
            f.PlayFrame();
            f.UntilRows(60);
            int label = 0;
            Row? lastSingle = null;
            for (int i = 0; i < f.Rows.Count; i++)
            {
                var row = f.Rows[i];
                foreach (var o in row.Obstacles) Assert.Equal((++label).ToString(), o.label);
                if (row.IsWall)
                {
                    Assert.Equal(2, row.Obstacles.Count);
                    Assert.True(row.Obstacles[0].lane < row.Obstacles[1].lane, "a wall is numbered in ascending lane order");
                    Assert.Empty(row.Bonuses);
                    Assert.True(complejidad > 1);
                    int gap = 3 - row.Obstacles[0].lane - row.Obstacles[1].lane;
                    if (lastSingle != null) Assert.Equal(lastSingle.Lane, gap);
                    if (i + 1 < f.Rows.Count)
                    {
                        Assert.False(f.Rows[i + 1].IsWall, "two walls in a row");
                        Assert.Equal(gap, f.Rows[i + 1].Lane);
                    }
                }
                else
                {
                    Assert.Single(row.Obstacles);
                    // A wall's follow-up stands in the gap, which is the lane of the single before the wall.
                    bool followUp = i > 0 && f.Rows[i - 1].IsWall;
                    if (lastSingle != null && !followUp) Assert.NotEqual(lastSingle.Lane, row.Lane);
                    lastSingle = row;
                    Assert.True(row.Bonuses.Count <= 1);
                    if (row.Bonuses.Count == 1)
                    {
                        Assert.NotEqual(row.Lane, row.Bonuses[0]);
                        Assert.True(frecuencia > 1);
                    }
                }
            }
        }, iter: 100, threads: 1); // one engine at a time: the game-state events are class-wide
    }

    [Fact]
    public void The_first_row_comes_in_the_frame_of_play_at_the_lead_and_labels_restart_after_a_stop()
    {
        using var f = new GeneratorFixture(complejidad: 0, spacing: 5f, speed: 1f);
        f.PlayFrame();
        Assert.Single(f.Rows);
        Assert.Equal(f.H.Engine.Time.frameCount, f.Rows[0].Frame);
        Assert.Equal(GeneratorFixture.Lead, f.Rows[0].Obstacles[0].position);
        Assert.Equal("1", f.Rows[0].Obstacles[0].label);
        f.UntilRows(4);
        Assert.Equal(new[] { "1", "2", "3", "4" }, f.Rows.Select(r => r.Obstacles[0].label));
        Assert.Equal(new[] { 20f, 25f, 30f, 35f }, f.Rows.Select(r => r.Obstacles[0].position));

        // The carrier stands at distance 0 after the stop; it still places the new run's first row at the lead.
        f.Control.stop();
        Assert.Equal(0f, f.Perseguidor.position);
        Assert.Equal(0, f.Gen.contador);
        f.Frames(3);
        int before = f.Rows.Count;
        f.PlayFrame();
        Assert.Equal(before + 1, f.Rows.Count);
        Assert.Equal(GeneratorFixture.Lead, f.Rows[^1].Obstacles[0].position);
        Assert.Equal("1", f.Rows[^1].Obstacles[0].label);
    }

    /// <summary>
    /// Play raised after the frame updates but before the generator's check (a late update that runs before
    /// it): the carrier has placed itself on play, so the row still comes at the lead, not under the ball.
    /// </summary>
    [Fact]
    public void A_run_started_in_a_late_update_before_the_check_still_gets_its_first_row_at_the_lead()
    {
        LatePlay starter = null!;
        using var f = new GeneratorFixture(before: s => starter = s.CreateObject("arranque").AddComponent<LatePlay>());
        starter.control = f.Control;
        f.Frames(1);
        Assert.Single(f.Rows);
        Assert.Equal(GeneratorFixture.Lead, f.Rows[0].Obstacles[0].position);
    }

    /// <summary>Raises play once from its late update.</summary>
    public sealed class LatePlay : Behaviour
    {
        public ControlInterface? control;
        private bool _done;
        protected internal override void LateUpdate()
        {
            if (_done || control == null) return;
            _done = true;
            control.play();
        }
    }

    [Fact]
    public void One_row_a_frame_at_most_and_the_next_spacing_counts_from_where_the_carrier_is()
    {
        // 7 units a frame against rows 2 apart: the carrier overshoots every time.
        using var f = new GeneratorFixture(complejidad: 0, spacing: 2f, speed: 7f);
        f.PlayFrame();
        f.Frames(20);
        Assert.Equal(21, f.Rows.Count);
        for (int i = 0; i < f.Rows.Count; i++)
        {
            Assert.Single(f.Rows[i].Obstacles);
            // Recorded where the carrier actually stood: the lead plus whole frames of riding.
            Assert.Equal(GeneratorFixture.Lead + 7f * i, f.Rows[i].Obstacles[0].position);
        }
    }

    [Fact]
    public void Pause_and_resume_leave_the_next_row_where_it_would_have_come()
    {
        List<(int, float)> Ride(bool pause)
        {
            using var f = new GeneratorFixture(seed: 5, complejidad: 5, frecuenciaBono: 5, spacing: 0f, speed: 0.5f);
            f.Gen.disMin = 3f;
            f.Gen.disMax = 9f;
            f.PlayFrame();
            f.Frames(37);
            if (pause)
            {
                f.Control.pauseOn();
                f.Frames(50);
                f.Control.resume();
            }
            f.Frames(200);
            return f.Rows.SelectMany(r => r.Obstacles.Select(o => (o.lane, o.position))).ToList();
        }
        var straight = Ride(false);
        Assert.True(straight.Count > 10);
        Assert.Equal(straight, Ride(true));
    }

    [Fact]
    public void The_last_lane_and_a_pending_wall_follow_up_outlive_a_stop()
    {
        using var f = new GeneratorFixture(seed: 21, complejidad: 0);
        f.PlayFrame();
        int single = f.Rows[^1].Lane;
        f.Control.stop();

        // Next run, walls only: the first wall leaves open the lane of the last obstacle of the run before.
        f.Gen.complejidad = 11;
        f.PlayFrame();
        var wall = f.Rows[^1];
        Assert.True(wall.IsWall);
        Assert.DoesNotContain(wall.Obstacles, o => o.lane == single);
        f.Control.stop();

        // And a run that ended on a wall starts on its follow-up, in the gap.
        f.Gen.complejidad = 0;
        f.PlayFrame();
        Assert.Single(f.Rows[^1].Obstacles);
        Assert.Equal(single, f.Rows[^1].Lane);
    }

    [Theory]
    [InlineData(1, true, true)]
    [InlineData(0, true, true)]
    [InlineData(3, false, true)]
    public void A_scene_without_two_lanes_or_an_obstacle_template_places_nothing(int lanes, bool obstacles, bool bonuses)
    {
        using var f = new GeneratorFixture(complejidad: 5, frecuenciaBono: 11, lanes: lanes, obstacles: obstacles, bonuses: bonuses);
        f.PlayFrame();
        f.Frames(50);
        Assert.Empty(f.Rows);
        Assert.Equal(0, f.H.ErrorCount);
    }

    [Fact]
    public void Without_a_bonus_template_single_obstacles_come_alone()
    {
        using var f = new GeneratorFixture(complejidad: 0, frecuenciaBono: 11, bonuses: false);
        f.PlayFrame();
        f.UntilRows(20);
        Assert.All(f.Rows, r => Assert.Empty(r.Bonuses));
        Assert.Equal(0, f.H.ErrorCount);
    }

    [Fact]
    public void Every_copy_goes_at_the_stop_and_pickups_are_named_for_the_bonus_counter()
    {
        using var f = new GeneratorFixture(complejidad: 3, frecuenciaBono: 11);
        f.PlayFrame();
        f.UntilRows(10);
        Assert.NotNull(f.H.Scene.Find(Signals.Bonificador));
        Assert.NotNull(f.H.Scene.Find("obsA") ?? f.H.Scene.Find("obsB"));
        f.Control.stop();
        f.H.Step();
        Assert.Null(f.H.Scene.Find(Signals.Bonificador));
        Assert.Null(f.H.Scene.Find("obsA"));
        Assert.Null(f.H.Scene.Find("obsB"));
    }
}
