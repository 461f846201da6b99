/*
 * Presses zones through the harness's simulated pointer, touches, keys and gamepad, and reads what
 * reached each ClickProof. A PressFixture supplies the scene, its camera and the zones;
 * ZoneOnScreen turns a zone into the screen point to press. Input is queued first and takes effect
 * in the next Step, so each test alternates the two. State sums up a zone as a pair: click, and
 * toques, which grows by one for each frame that reports a press. A physics step clears both,
 * which is why the steps here are kept to Ms unless a reset is wanted.
 */
using System.Numerics;
using Carrera.Game.Press;
using Carrera.Game.Settings;
using Carrera.Platform.Input;
using Carrera.Platform.Physics;

namespace Carrera.Tests.Game.Press;

/// <summary>
/// The press reader: rays from the camera, names compared exactly, touches before the pointer, and the zone keys.
/// Frames of 1 ms run no physics step, so the reports pile up in the button state where the test can read them.
/// </summary>
public sealed class TouchProffTests
{
    private const float Ms = 0.001f;

    /// <summary>
    /// Pairs both fields so that one assertion catches a wrong flag as well as a wrong count;
    /// (true, 3) means pressed, with three reports since the last reset.
    /// </summary>
    private static (bool click, int toques) State(ClickProof z) => (z.click, z.toques);

    [Fact]
    public void The_pointer_presses_in_its_down_frame_reports_while_held_and_nothing_on_release()
    {
        using var f = new PressFixture();
        var at = f.ZoneOnScreen(0);
        f.H.Input.PointerDown(at);
        f.H.Step(1, Ms);
        Assert.Equal((true, 1), State(f.Zones[0]));
        f.H.Step(2, Ms);
        Assert.Equal((true, 3), State(f.Zones[0]));
        // The release frame adds no report: the count stays at the 1 + 2 of the down frame and the
        // two held ones.
        f.H.Input.PointerUp(at);
        f.H.Step(1, Ms);
        Assert.Equal((true, 3), State(f.Zones[0]));
        Assert.Equal((false, 0), State(f.Zones[1]));
    }

    [Theory]
    [InlineData("pointer")]
    [InlineData("key")]
    public void A_press_and_release_in_one_frame_gives_nothing(string how)
    {
        using var f = new PressFixture();
        if (how == "key") f.H.Input.KeyTap(Key.D);
        else
        {
            f.H.Input.PointerDown(f.ZoneOnScreen(0));
            f.H.Input.PointerUp(f.ZoneOnScreen(0));
        }
        // Down and up both fall before this one step, so the reader finds nothing held when the
        // frame runs.
        f.H.Step(1, Ms);
        Assert.Equal((false, 0), State(f.Zones[0]));
    }

    [Fact]
    public void The_hit_object_is_pressed_not_the_listed_object_whose_name_it_bears()
    {
        ClickProof other = null!;
        using var f = new PressFixture(s =>
        {
            // Another object named like the first zone, under the pointer where no zone is.
            var twin = s.CreateObject("zona0", new Vector3(1.5f, 0f, -3f));
            twin.AddComponent<BoxTrigger>().Size = Vector3.One;
            other = twin.AddComponent<ClickProof>();
            // And one with an unlisted name lying over the second zone, nearer the camera: passed over.
            var cover = s.CreateObject("tapa", new Vector3(3f, 2f, 0f));
            cover.AddComponent<BoxTrigger>().Size = Vector3.One;
            cover.AddComponent<ClickProof>();
        });
        // Aims at the centre of the twin, away from the real first zone, so only the object under
        // the ray can explain which one is pressed.
        var at = f.Camera.WorldToScreenPoint(new Vector3(1.5f, 0f, -3f), out _);
        f.H.Input.PointerDown(at);
        f.H.Step(1, Ms);
        Assert.Equal((true, 1), State(other));
        Assert.Equal((false, 0), State(f.Zones[0]));

        f.H.Input.PointerUp(at);
        // Gives the release a frame of its own before the pointer goes down again over the second
        // zone.
        f.H.PhysicsSteps(1);
        f.H.Input.PointerDown(f.ZoneOnScreen(1));
        f.H.Step(1, Ms);
        Assert.Equal((true, 1), State(f.Zones[1]));
        Assert.Equal((false, 0), State(f.H.Find("tapa").GetComponent<ClickProof>()!));
    }

    [Fact]
    public void Touches_report_by_phase_and_while_one_is_down_the_pointer_is_not_read()
    {
        using var f = new PressFixture();
        var t0 = f.ZoneOnScreen(0);
        // The pointer stays down on the second zone for the whole test, so a single frame that
        // read it would show up in Zones[1].
        f.H.Input.PointerDown(f.ZoneOnScreen(1));
        f.H.Input.SetTouches(new[] { new Touch { fingerId = 0, position = t0, phase = TouchPhase.Began } });
        f.H.Step(1, Ms);
        Assert.Equal((true, 1), State(f.Zones[0]));
        Assert.Equal((false, 0), State(f.Zones[1]));
        f.H.Input.SetTouches(new[] { new Touch { fingerId = 0, position = t0, phase = TouchPhase.Moved } });
        f.H.Step(1, Ms);
        f.H.Input.SetTouches(new[] { new Touch { fingerId = 0, position = t0, phase = TouchPhase.Stationary } });
        f.H.Step(1, Ms);
        f.H.Input.SetTouches(new[] { new Touch { fingerId = 0, position = t0, phase = TouchPhase.Ended } });
        f.H.Step(1, Ms);
        // Began, Moved and Stationary report once each and Ended does not: 1 + 1 + 1 + 0 = 3.
        Assert.Equal((true, 3), State(f.Zones[0]));
        Assert.Equal((false, 0), State(f.Zones[1]));
    }

    [Fact]
    public void Keys_press_like_a_pointer_and_a_key_and_the_pointer_press_two_zones_in_one_frame()
    {
        using var f = new PressFixture();
        f.H.Input.KeyDown(Key.D);
        f.H.Input.PointerDown(f.ZoneOnScreen(1));
        f.H.Step(1, Ms);
        Assert.Equal((true, 1), State(f.Zones[0]));
        Assert.Equal((true, 1), State(f.Zones[1]));
        f.H.Step(1, Ms);
        Assert.Equal((true, 2), State(f.Zones[0]));
        f.H.Input.KeyUp(Key.D);
        f.H.Step(1, Ms);
        Assert.Equal((true, 2), State(f.Zones[0]));
        // This step is long enough for physics, which clears the (true, 2) of the first zone; its
        // key is up, so nothing fills it again.
        f.H.PhysicsSteps(1);
        Assert.Equal((false, 0), State(f.Zones[0]));
        Assert.Equal((false, 1), State(f.Zones[1])); // the held pointer reports again after the reset
    }

    [Fact]
    public void A_gamepad_button_presses_its_zone_like_the_key()
    {
        using var f = new PressFixture();
        f.H.Input.GamepadButtonDown(GamepadButton.FaceUp); // zone 1 on the face buttons
        f.H.Step(1, Ms);
        f.H.Step(1, Ms);
        Assert.Equal((true, 2), State(f.Zones[1]));
        Assert.Equal((false, 0), State(f.Zones[0]));
    }

    [Fact]
    public void A_rebound_key_presses_its_zone_and_the_default_no_longer_does()
    {
        // The probe stores the new key in its data folder, and the fixture then starts on that
        // same folder. Disposal runs in reverse order, so the probe outlives the fixture that uses
        // its folder.
        using var probe = new GameHarness();
        GameSettings.Of(probe.Engine).SetZoneKey(0, Key.A);
        using var f = new PressFixture(dataDir: probe.DataDir);
        f.H.Input.KeyDown(Key.D);
        f.H.Step(1, Ms);
        Assert.Equal((false, 0), State(f.Zones[0]));
        // D is still held here, so a count of exactly 1 shows that it adds nothing beside A.
        f.H.Input.KeyDown(Key.A);
        f.H.Step(1, Ms);
        Assert.Equal((true, 1), State(f.Zones[0]));
    }
}
