/*
 * Checks ClosedPath through its public lookups, using a flat circle built by Circle as the sample
 * loop. Length, position, rotation and fraction lookups are compared with the geometry of that
 * circle or with each other. The last test covers the input the constructor must refuse.
 */
using System.Numerics;
using Carrera.Platform.Paths;

namespace Carrera.Tests.Platform.Paths;

public class PathTests
{
    private static ClosedPath Circle(float r = 10f)
    {
        // Twelve points 30 degrees apart in the XZ plane. The first is not repeated at the end,
        // because the path closes itself.
        var pts = new List<Vector3>();
        for (int i = 0; i < 12; i++)
        {
            float a = i / 12f * MathF.PI * 2f;
            pts.Add(new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r));
        }
        return new ClosedPath(pts);
    }

    [Fact]
    public void A_circle_measures_its_circumference()
    {
        var p = Circle();
        // The 1% band rules out straight chords between the points: twelve chords add up to about
        // 62.12, below the lower bound of about 62.20.
        Assert.InRange(p.Length, 2 * MathF.PI * 10 * 0.99f, 2 * MathF.PI * 10 * 1.01f);
    }

    [Theory]
    [InlineData(1f, 0f)]        // one whole length on
    [InlineData(1.25f, 0.25f)]
    [InlineData(-0.25f, 0.75f)] // negative distances wrap backwards
    [InlineData(3.5f, 0.5f)]
    public void Distances_wrap(float laps, float equivalentLaps)
    {
        var p = Circle();
        var a = p.GetPointAtDistance(laps * p.Length);
        var b = p.GetPointAtDistance(equivalentLaps * p.Length);
        Assert.True(Vector3.Distance(a, b) < 1e-2f, $"{a} vs {b}");
        var qa = p.GetRotationAtDistance(laps * p.Length);
        var qb = p.GetRotationAtDistance(equivalentLaps * p.Length);
        // q and -q are the same rotation, so only the size of the dot product counts.
        Assert.True(MathF.Abs(Quaternion.Dot(qa, qb)) > 0.9999f);
    }

    [Theory]
    [InlineData(2.25f, 0.25f)]
    [InlineData(-0.75f, 0.25f)]
    [InlineData(1f, 0f)]
    public void The_point_at_a_fraction_loops(float fraction, float same)
    {
        var p = Circle();
        Assert.True(Vector3.Distance(p.GetPointAtFraction(fraction), p.GetPointAtFraction(same)) < 1e-2f);
        Assert.True(Vector3.Distance(p.GetPointAtFraction(same), p.GetPointAtDistance(same * p.Length)) < 1e-3f);
    }

    [Fact]
    public void The_track_frame_points_z_along_x_up_and_y_to_the_right()
    {
        var p = Circle();
        for (float d = 0; d < p.Length; d += p.Length / 7f)
        {
            var q = p.GetRotationAtDistance(d);
            // A central difference approximates the tangent. At d = 0 the rear sample lies at
            // -0.05, so this also leans on backward wrapping.
            var ahead = p.GetPointAtDistance(d + 0.05f) - p.GetPointAtDistance(d - 0.05f);
            var z = Vector3.Transform(Vector3.UnitZ, q);
            var x = Vector3.Transform(Vector3.UnitX, q);
            var y = Vector3.Transform(Vector3.UnitY, q);
            Assert.True(Vector3.Dot(z, Vector3.Normalize(ahead)) > 0.999f);
            // The circle is level, so the frame's X axis must match world up all the way round.
            Assert.True(Vector3.Dot(x, Vector3.UnitY) > 0.999f);
            // the rider's right is forward × up
            Assert.True(Vector3.Dot(y, Vector3.Cross(z, x)) > 0.999f);
        }
    }

    [Fact]
    public void Bad_control_points_are_refused()
    {
        // Refused in turn: fewer than three points, two neighbours at the same place, and a
        // coordinate that is not a number.
        Assert.Throws<ArgumentException>(() => new ClosedPath(new[] { Vector3.Zero, Vector3.One }));
        Assert.Throws<ArgumentException>(() => new ClosedPath(new[] { Vector3.Zero, Vector3.Zero, Vector3.One }));
        Assert.Throws<ArgumentException>(() => new ClosedPath(new[] { Vector3.Zero, new Vector3(float.NaN, 0, 0), Vector3.One }));
        var p = Circle();
        // A NaN distance does not throw at lookup; it gives exactly the start point.
        Assert.Equal(p.GetPointAtDistance(0), p.GetPointAtDistance(float.NaN));
    }
}
