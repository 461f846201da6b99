/*
 * Checks Move, a component that carries its object along one world axis by rango at the given
 * speed once active is set, and clears active on arrival. Make builds a scene with one such
 * object, at (3, 4, 5) unless told otherwise; a test then starts a move and steps with a chosen
 * dt, or calls moveFrame directly. inicial holds the coordinate a move began from and distance how
 * far it has gone, and both are 0 again after a finished move.
 */
using System.Numerics;
using Carrera.Game.State;
using Carrera.Platform.Core;

namespace Carrera.Tests.Game.State;

public sealed class MoveTests
{
    private static (GameHarness h, Move m) Make(float speed, float rango, string? plane = "x", Vector3? at = null)
    {
        // Filled in by the builder, which must have run before the harness constructor returns.
        Move m = null!;
        var h = new GameHarness(builder: scene =>
        {
            var o = scene.CreateObject("base");
            o.Transform.Position = at ?? new Vector3(3f, 4f, 5f);
            m = o.AddComponent<Move>();
            m.speed = speed;
            m.rango = rango;
            m.plane = plane;
        });
        return (h, m);
    }

    [Theory]
    [InlineData("x", 2f, 1f, 4f, 4f, 5f)]
    [InlineData("y", 3f, 1.5f, 3f, 5.5f, 5f)]
    [InlineData("z", -2f, -1.25f, 3f, 4f, 3.75f)]
    public void A_move_covers_its_range_at_its_speed_and_ends_exactly_on_the_target(string plane, float speed, float rango, float x, float y, float z)
    {
        var (h, m) = Make(speed, rango, plane);
        using var _ = h;
        m.active = true;
        // One step covers 0.2 or 0.3 units, short of each range, so the move is still on. Forty
        // more are ample, and the last one must land on the target, not past it: 4 + 1.5 = 5.5 for
        // y.
        h.Step(1, dt: 0.1f);
        Assert.True(m.active);
        h.Step(40, dt: 0.1f);
        Assert.False(m.active);
        Assert.Equal(new Vector3(x, y, z), m.Transform.Position);
        Assert.Equal(0f, m.distance);
        Assert.Equal(0f, m.inicial);
    }

    [Fact]
    public void Turning_back_mid_move_keeps_the_start_and_ends_past_it_by_the_range()
    {
        var (h, m) = Make(2f, 4f);
        using var _ = h;
        m.movePositive();
        h.Step(5, dt: 0.1f); // 1 unit out
        Assert.Equal(4f, m.Transform.Position.X, 4);
        // Both signs turn but inicial stays 3, as the move is already under way. The target is
        // therefore 3 − 4 = −1, not 4 − 4 = 0.
        m.moveNegative();
        Assert.Equal(-2f, m.speed);
        Assert.Equal(-4f, m.rango);
        Assert.Equal(3f, m.inicial);
        h.Step(60, dt: 0.1f);
        Assert.False(m.active);
        Assert.Equal(-1f, m.Transform.Position.X);
    }

    [Fact]
    public void With_speed_zero_a_move_never_ends_and_the_object_stays()
    {
        var (h, m) = Make(0f, 2f);
        using var _ = h;
        m.active = true;
        // Each frame adds 0 × 0.1 to the distance, so it never gets to the range of 2.
        h.Step(100, dt: 0.1f);
        Assert.True(m.active);
        Assert.Equal(3f, m.Transform.Position.X);
        Assert.Equal(0f, m.distance);
    }

    [Theory]
    [InlineData(2f, -1f, 2f)]
    [InlineData(-2f, 1f, 4f)]
    public void Speed_and_range_of_opposite_signs_end_on_the_first_frame_at_the_target(float speed, float rango, float x)
    {
        var (h, m) = Make(speed, rango);
        using var _ = h;
        m.active = true;
        // The range counts as passed at once, and the object is put on the target against the
        // direction of its speed: 3 − 1 = 2 and 3 + 1 = 4.
        h.Step(1, dt: 0.1f);
        Assert.False(m.active);
        Assert.Equal(x, m.Transform.Position.X);
    }

    [Fact]
    public void A_frame_time_of_zero_keeps_the_distance_at_zero_so_the_start_is_taken_again()
    {
        var (h, m) = Make(2f, 1f);
        using var _ = h;
        m.active = true;
        h.Step(1, dt: 0f);
        Assert.Equal(0f, m.distance);
        Assert.Equal(3f, m.inicial);
        m.Transform.Position = new Vector3(10f, 4f, 5f);
        // A distance of 0 means the move has not begun, so inicial is read again from the new
        // place: 10 + 2 × 0.1 = 10.2.
        h.Step(1, dt: 0.1f);
        Assert.Equal(10f, m.inicial);
        Assert.Equal(10.2f, m.Transform.Position.X, 4);
    }

    [Theory]
    [InlineData("w")]
    [InlineData("X")]
    [InlineData("")]
    [InlineData(null)]
    public void MoveFrame_with_an_unknown_axis_changes_nothing(string? plano)
    {
        var (h, m) = Make(2f, 1f);
        using var _ = h;
        h.Step();
        // Axis names are compared exactly, so a capital X is as unknown as w; empty and null are
        // ignored without an exception.
        m.moveFrame(plano, 99f);
        Assert.Equal(new Vector3(3f, 4f, 5f), m.Transform.Position);
    }

    [Fact]
    public void MoveFrame_sets_one_world_coordinate_under_a_moved_parent()
    {
        var (h, m) = Make(2f, 1f);
        using var _ = h;
        var parent = h.Scene.CreateObject("parent");
        parent.Transform.Position = new Vector3(100f, 0f, 0f);
        parent.Transform.Rotation = MathUtil.Euler(0f, 90f, 0f);
        // The parent is shifted and turned a quarter about y, so local and world X and Z differ,
        // yet the world values must still read 3 and 5 afterwards.
        m.Transform.SetParent(parent.Transform);
        m.moveFrame("y", -7f);
        var p = m.Transform.Position;
        Assert.Equal(3f, p.X, 3);
        Assert.Equal(-7f, p.Y, 3);
        Assert.Equal(5f, p.Z, 3);
    }
}
