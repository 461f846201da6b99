/*
 * Checks how taps and hold bars react to zone keys, contacts and the detector. Each test builds a
 * PressFixture, places an obstacle at a chosen z and speed, and advances it by single physics
 * steps, because contacts change only there. A tap goes from untouched to iniciado on a press
 * begun over the zone, then to locked on release; one that reaches the detector unpressed is
 * locked without starting. Frames of 1 ms are used where a test must see what happens without a
 * physics step.
 */
using System.Numerics;
using Carrera.Game.Press;
using Carrera.Platform.Core;
using Carrera.Platform.Input;
using Carrera.Platform.Physics;
using Carrera.Platform.Render;

namespace Carrera.Tests.Game.Press;

/// <summary>The press obstacles and the zones' button state, driven through the loop with the zone keys.</summary>
public sealed class PressObstacleTests
{
    /// <summary>
    /// The two directions differ: a press shows from the frame that reads the key, while a release
    /// shows only after old contacts are cleared. The fixture starts with an empty accumulator, so
    /// two frames of 1 ms stay well short of a 0.02 s step.
    /// </summary>
    [Fact]
    public void A_key_press_shows_on_the_zone_in_the_same_frame_and_the_release_after_the_next_physics_step()
    {
        using var f = new PressFixture();
        f.H.Input.KeyDown(Key.D);
        f.H.Step(1, 0.001f); // no physics step in this frame
        Assert.True(f.Zones[0].press);
        Assert.Equal("clickButtonDown", f.ZoneAnims[0].CurrentState());
        Assert.False(f.Zones[1].press);
        f.H.Input.KeyUp(Key.D);
        f.H.Step(1, 0.001f);
        Assert.True(f.Zones[0].press); // the contacts stand until the next physics step clears them
        f.H.PhysicsSteps(1);
        Assert.False(f.Zones[0].press);
        Assert.Equal("clickButtonUp", f.ZoneAnims[0].CurrentState());
    }

    [Fact]
    public void A_press_begun_outside_a_zone_does_nothing_and_one_begun_inside_presses_and_its_release_finishes()
    {
        using var f = new PressFixture();
        // The zone reaches from −0.8 to 0.8 and the tap is 1 deep, so they meet at z −1.3. At 0.2
        // per step the tap is only at about −5.4 after the three steps of the early press and
        // release.
        var far = f.MakeTap(-6f, 10f);
        f.H.PhysicsSteps(1);
        f.H.Input.KeyDown(Key.D);
        f.H.PhysicsSteps(1);
        f.H.Input.KeyUp(Key.D);
        f.H.PhysicsSteps(1);
        Assert.False(far.Cube.iniciado);

        Assert.True(f.StepsUntil(() => far.Collider.collition));
        // Entering the zone is not enough: the earlier press has left nothing behind that could
        // start the tap now.
        Assert.False(far.Cube.iniciado);
        f.H.Input.KeyDown(Key.D);
        f.H.PhysicsSteps(1);
        Assert.True(far.Cube.iniciado);
        // Started but not locked is the state between press and release; the release below sets
        // the lock and plays the second clip.
        Assert.False(far.Cube.locked);
        Assert.Equal("clickObstacleDown", far.Anim.CurrentState());
        f.H.Input.KeyUp(Key.D);
        f.H.PhysicsSteps(1);
        Assert.True(far.Cube.locked);
        Assert.Equal("clickObstacleUp", far.Anim.CurrentState());
    }

    [Fact]
    public void A_press_held_from_before_the_obstacle_entered_never_presses_it()
    {
        using var f = new PressFixture();
        // The key goes down with the tap still well short of the zone and is never released, so
        // the tap crosses the whole zone under a held key.
        var tap = f.MakeTap(-4f, 10f);
        f.H.Input.KeyDown(Key.D);
        Assert.True(f.StepsUntil(() => tap.Collider.fijado));
        // Proves the key was still holding the zone at the detector, so the tap stayed unstarted
        // because the press began too early and not because it had ended.
        Assert.True(f.Zones[0].press);
        Assert.False(tap.Cube.iniciado);
        Assert.True(tap.Cube.locked);
    }

    [Fact]
    public void A_miss_at_the_detector_hides_and_locks_without_animation_and_a_later_press_does_nothing()
    {
        using var f = new PressFixture();
        var tap = f.MakeTap(-1.5f, 10f);
        Assert.True(f.StepsUntil(() => tap.Collider.fijado));
        f.H.PhysicsSteps(1);
        Assert.True(tap.Cube.locked);
        Assert.False(tap.Cube.iniciado);
        // A null state means that neither clip was ever played, which tells a miss from a finished
        // press.
        Assert.Null(tap.Anim.CurrentState());
        var renderers = new List<MeshRenderer>();
        tap.Root.GetComponentsInChildren(renderers);
        // The three are "toque" and its two children; the root has no renderer of its own.
        Assert.Equal(3, renderers.Count);
        Assert.All(renderers, r => Assert.False(r.enabled));

        // brought back over the zone and pressed: a finished obstacle never reacts again
        tap.Root.GetComponent<Body>()!.velocity = Vector3.Zero;
        // At rest on the middle of zone 0, with two steps to make the contacts before the key goes
        // down, so only the lock can keep the press from starting it.
        tap.Root.Transform.Position = Vector3.Zero;
        f.H.PhysicsSteps(2);
        f.H.Input.KeyDown(Key.D);
        f.H.PhysicsSteps(2);
        Assert.False(tap.Cube.iniciado);
        Assert.Null(tap.Anim.CurrentState());
    }

    [Fact]
    public void Leaving_the_detector_clears_the_overlap_even_inside_a_zone()
    {
        using var f = new PressFixture();
        // A long obstacle moving back from the detector into the zone: for a while it overlaps both.
        var tap = f.MakeTap(PressFixture.DetectorZ + 0.2f + 1.2f - 0.05f, -2f, depth: 2.4f);
        // The tap starts at 3.85 with its rear edge at 2.65, just inside the detector's far edge
        // of 2.7. Moving back, it meets the zone below z 2.0 and leaves the detector below 1.1, so
        // both overlap in between.
        Assert.True(f.StepsUntil(() => tap.Collider.fijado && tap.Collider.collition));
        Assert.True(f.StepsUntil(() => !tap.Collider.collition));
        Assert.InRange(tap.Root.Transform.Position.Z, -2f, 1.1f); // still over the zone
        // Only collition is cleared on the way out: fijado and the zone reference stay as they
        // were.
        Assert.True(tap.Collider.fijado);
        Assert.Same(f.Zones[0], tap.Collider.btn);
    }

    [Fact]
    public void A_contact_with_an_object_that_is_no_zone_is_ignored_coming_and_going()
    {
        using var f = new PressFixture(s =>
        {
            // This box lies inside zone 0 but has no ClickProof, so its contacts must neither
            // replace btn nor clear collition.
            var other = s.CreateObject("otro", new Vector3(0f, 0f, 0.5f));
            other.AddComponent<BoxTrigger>().Size = new Vector3(1f, 1f, 0.4f);
        });
        var tap = f.MakeTap(-1.5f, 1f);
        Assert.True(f.StepsUntil(() => tap.Collider.collition));
        // It meets "otro" at z −0.2 and leaves it at 1.2, all the while over the zone (until 1.3).
        while (tap.Root.Transform.Position.Z < 1.25f)
        {
            Assert.True(tap.Collider.collition);
            Assert.Same(f.Zones[0], tap.Collider.btn);
            f.H.PhysicsSteps(1);
        }
    }

    [Fact]
    public void The_hold_bar_lights_while_its_tap_is_pressed_and_takes_its_colour_back_every_frame_after()
    {
        using var f = new PressFixture();
        var glow = new Color(0.1f, 0.2f, 0.3f, 1f);
        var (tap, bar) = f.MakeHold(-1.4f, 2f, 1.0, 1f, glow);
        Assert.True(f.StepsUntil(() => tap.Collider.collition));
        f.H.Input.KeyDown(Key.D);
        f.H.PhysicsSteps(1);
        Assert.True(bar.iniciado);
        // Four times the resting emission: 0.1, 0.2, 0.3 become 0.4, 0.8, 1.2.
        Assert.Equal(glow * 4f, bar.material!.GetColor(ObstacleCylinder.EmissionColor));
        f.H.Input.KeyUp(Key.D);
        f.H.PhysicsSteps(1);
        Assert.True(tap.Cube.locked);
        Assert.Equal(glow, bar.material.GetColor(ObstacleCylinder.EmissionColor));
        // Spoils the colour on purpose. A single restore at the release would leave it red; the 1
        // ms frame shows that the bar writes its resting colour again without a physics step.
        bar.material.SetColor(ObstacleCylinder.EmissionColor, Color.red);
        f.H.Step(1, 0.001f);
        Assert.Equal(glow, bar.material.GetColor(ObstacleCylinder.EmissionColor));
    }

    [Fact]
    public void A_two_second_hold_on_a_bar_of_three_shrinks_in_200_steps_of_0_015_and_goes_on_the_last()
    {
        using var f = new PressFixture();
        // Standing on the detector from the start, so the shrink is scheduled on the first frame.
        var (tap, bar) = f.MakeHold(PressFixture.DetectorZ, 0f, 2.0, 3f, Color.white);
        f.H.Step(1, 0.001f);
        // The physics step makes the contact with the detector, which sets up the shrink: 2.0 s in
        // steps of 0.01 s gives 200, and 3 / 200 gives 0.015.
        f.H.PhysicsSteps(1);
        Assert.True(bar.reduciendo);
        Assert.Equal(200, bar.nBucles);
        Assert.Equal(0.015, bar.distBucle, 12);
        // The last step is due 1.99 s after the first.
        f.H.Seconds(1.97f);
        Assert.False(tap.Root.IsDestroyed);
        // At least one step of 0.015 must be left, with 0.0149 allowing for rounding.
        Assert.InRange(bar.distance, 0.0149, 0.1);
        // One distance drives both the bar's offset from the root and its Y scale, so the two must
        // shrink together.
        Assert.Equal(tap.Root.Transform.Position.Z + (float)bar.distance, bar.Transform.Position.Z, 4);
        Assert.Equal((float)bar.distance, bar.Transform.LocalScale.Y, 5);
        f.H.Seconds(0.05f);
        Assert.True(tap.Root.IsDestroyed);
        // Compared with a small bound because 200 floating-point steps of 0.015 need not add up to
        // exactly 3.
        Assert.True(bar.distance < 0.001);
        Assert.Single(f.H.Lines, l => l.StartsWith("distancia recorrida: ", StringComparison.Ordinal));
        Assert.True(f.H.Logged("distancia recorrida: 0"));
    }

    [Fact]
    public void A_hold_shorter_than_a_hundredth_schedules_nothing_and_stays_whole()
    {
        using var f = new PressFixture();
        var (tap, bar) = f.MakeHold(PressFixture.DetectorZ, 0f, 0.005, 3f, Color.white);
        f.H.Seconds(1f);
        // The flag is set even though no step is scheduled: 0.005 s holds no whole 0.01 s step.
        // The bar thus keeps its 3.0 and nothing removes the obstacle.
        Assert.True(bar.reduciendo);
        Assert.Equal(0, bar.nBucles);
        Assert.False(tap.Root.IsDestroyed);
        Assert.Equal(3.0, bar.distance);
        Assert.Equal(0, f.H.ErrorCount);
    }
}
