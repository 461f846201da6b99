/*
 * Builds a small scene in which a Scrolling_obj gives its own body a velocity along Z, and a
 * Stop_obj zone gives bodies that enter it the scrollSpeed of the object it points to, then steps
 * the harness and reads the velocities back.
 */
using System.Numerics;
using Carrera.Game.MusicMode;
using Carrera.Game.Track;
using Carrera.Platform.Physics;

namespace Carrera.Tests.Game.Press;

/// <summary>What moves the press obstacles: the scroll velocity given once, and the zone that sets it again.</summary>
public sealed class ScrollingTests
{
    [Fact]
    public void Scrolling_sets_its_body_moving_once_and_the_stop_zone_gives_entering_bodies_its_scroll_speed()
    {
        Body fast = null!, slow = null!;
        using var h = new GameHarness(builder: s =>
        {
            var speed = s.CreateObject("velocidad");
            speed.AddComponent<Scrolling_obj>().scrollSpeed = 7f; // no body here: nothing to move
            var zone = s.CreateObject("zona", new Vector3(0f, 0f, 2f));
            zone.AddComponent<BoxTrigger>().Size = new Vector3(4f, 4f, 0.5f);
            zone.AddComponent<Stop_obj>().ScrollObject = speed;

            // Sets off at 3 along Z towards the zone, whose depth of 0.5 around Z 2 spans 1.75 to
            // 2.25.
            var note = s.CreateObject("nota");
            note.AddComponent<BoxTrigger>();
            fast = note.AddComponent<Body>();
            note.AddComponent<Scrolling_obj>().scrollSpeed = 3f;
            var bare = s.CreateObject("sinCuerpo", new Vector3(0f, 0f, 2f)); // in the zone from the start, no body
            bare.AddComponent<BoxTrigger>();
            var other = s.CreateObject("otra", new Vector3(1f, 0f, 0f));
            other.AddComponent<BoxTrigger>();
            slow = other.AddComponent<Body>();
            slow.velocity = new Vector3(0f, 0f, 1f);
        });
        h.Step();
        Assert.Equal(new Vector3(0f, 0f, 3f), fast.velocity);
        // Both bodies must have swapped their own speeds, 3 and 1, for the 7 within 300 steps.
        Assert.True(h.StepUntil(() => fast.velocity.Z == 7f && slow.velocity.Z == 7f, 300));
        // Only scrollSpeed on the other object was set to 7, so the zone took its value from
        // there.
        Assert.Equal(7f, h.Find("zona").GetComponent<Stop_obj>()!.velocidad);
        Assert.Equal(0, h.ErrorCount);
    }
}
