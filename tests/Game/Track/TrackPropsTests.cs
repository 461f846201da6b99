/*
 * Drives one prop at a time through play, pause, resume and stop, and checks its motion frame by
 * frame. Prop builds a scene holding a broadcaster and the prop, applies the test's settings
 * before the first step, and hands the harness back to the caller, who must dispose it. The
 * expected numbers rest on a plain Step lasting a sixtieth of a second, so speed 2 moves a prop
 * 2/60 a frame.
 */
using System.Numerics;
using Carrera.Game.State;
using Carrera.Game.Track;
using Carrera.Platform.Core;

namespace Carrera.Tests.Game.Track;

/// <summary>The swinging and the spinning props beside the track, through the run events.</summary>
[Collection(GameStateCollection.Name)]
public sealed class TrackPropsTests
{
    private static (GameHarness h, ControlInterface control, T prop) Prop<T>(Action<T> setup) where T : Behaviour, new()
    {
        ControlInterface control = null!;
        T prop = null!;
        var h = new GameHarness(builder: s =>
        {
            control = s.CreateObject("control").AddComponent<ControlInterface>();
            var o = s.CreateObject("prop");
            // Three different non-zero coordinates, so a test can tell which axes a prop leaves
            // alone and which it overwrites.
            o.Transform.LocalPosition = new Vector3(5f, 3f, 7f);
            prop = o.AddComponent<T>();
            setup(prop);
        });
        h.Step();
        return (h, control, prop);
    }

    [Fact]
    public void The_swing_crosses_its_band_turning_just_outside_each_edge_and_only_during_a_run()
    {
        var (h, control, d) = Prop<Desestabilizador>(p => { p.space = 1f; p.speed = 2f; });
        using var _ = h;
        h.Step(10);
        Assert.Equal(new Vector3(5f, 3f, 7f), d.Transform.LocalPosition);
        control.play();
        var turns = new List<float>();
        float dir = 1f;
        for (int f = 0; f < 240; f++)
        {
            h.Step();
            float y = d.Transform.LocalPosition.Y;
            Assert.Equal(5f, d.Transform.LocalPosition.X);
            Assert.Equal(7f, d.Transform.LocalPosition.Z);
            // The swing sets Y around zero and not around the starting 3. It turns only after
            // passing an edge, so it may overshoot by one frame's travel, 2/60.
            Assert.InRange(y, -1f - 2f / 60f, 1f + 2f / 60f);
            if (MathF.Sign(d.speed) != dir) { turns.Add(y); dir = MathF.Sign(d.speed); Assert.True(MathF.Abs(y) > 1f); }
        }
        // 2 units a second over a band 2 wide: a turn about every second, alternating edges.
        Assert.InRange(turns.Count, 3, 5);
        // From the middle the first edge is half a second away and the later ones a second apart,
        // so four seconds give turns near 0.5, 1.5, 2.5 and 3.5.
        Assert.True(turns[0] > 1f && turns[1] < -1f && turns[2] > 1f);
    }

    [Fact]
    public void Pause_forgets_the_swing_holds_the_prop_and_resume_starts_from_the_middle_in_the_old_direction()
    {
        var (h, control, d) = Prop<Desestabilizador>(p => { p.space = 3f; p.speed = 2f; });
        using var _ = h;
        control.play();
        h.Step(30);
        var held = d.Transform.LocalPosition;
        // Thirty frames at 2/60 bring it to about 1, well inside the band of 3, so it has not
        // turned and is still moving up.
        Assert.True(held.Y > 0.9f);
        control.pauseOn();
        Assert.Equal(0f, d.distance);
        h.Step(20);
        Assert.Equal(held, d.Transform.LocalPosition);
        control.resume();
        h.Step();
        // One frame from the middle gives 2/60; had the swing been remembered, it would be near
        // 1.03.
        Assert.Equal(2f / 60f, d.Transform.LocalPosition.Y, 5);
        control.stop();
        Assert.Equal(0f, d.distance);
        Assert.False(d.active);
    }

    [Fact]
    public void The_spin_turns_ten_degrees_a_second_wraps_at_the_top_and_carries_on_across_runs()
    {
        var (h, control, r) = Prop<rotation>(p => p.distance = 355f);
        using var _ = h;
        Assert.Equal(10f, r.speed);
        control.play();
        h.Seconds(1f);
        // 355 plus 10 degrees is 365, which wraps to 5.
        Assert.Equal(5f, r.distance, 2);
        Assert.Equal(5f, r.Transform.LocalEulerAngles.Y, 1);
        // Forty seconds add 400 degrees, more than a full turn, so the loop is sure to cross the
        // wrap.
        for (int f = 0; f < 60 * 40; f++)
        {
            h.Step();
            Assert.True(r.distance > 0f && r.distance <= 360f, $"{r.distance}");
        }
        control.stop();
        float at = r.distance;
        h.Seconds(2f);
        Assert.Equal(at, r.distance);
        control.play();
        h.Step();
        Assert.Equal(at + 10f / 60f, r.distance, 3);
    }

    [Fact]
    public void A_backward_spin_is_not_wrapped()
    {
        var (h, control, r) = Prop<rotation>(p => { p.speed = -90f; p.distance = 10f; });
        using var _ = h;
        control.play();
        h.Seconds(2f);
        // 10 minus two seconds at 90 gives -170; a wrap would have shown 190.
        Assert.Equal(-170f, r.distance, 1);
    }
}
