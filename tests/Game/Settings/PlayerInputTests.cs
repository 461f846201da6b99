/*
 * Drives PlayerInput with simulated keys and a gamepad and compares the text a probe behaviour
 * writes each frame. Launch sets the bindings in the scene builder and then hands the probe its
 * PlayerInput; a test alternates input changes with Step, and each stepped frame adds one entry to
 * frames. An entry lists the zones in ascending order, then L and R for the lanes, and a frame in
 * which nothing reads is an empty string.
 */
using Carrera.Game.Settings;
using Carrera.Platform.Core;
using Carrera.Platform.Input;

namespace Carrera.Tests.Game.Settings;

/// <summary>The four press zones and the lanes as the music mode reads them, from keys and gamepad, through the input snapshot and the loop.</summary>
public sealed class PlayerInputTests
{
    /// <summary>Writes, each frame, which zones read down, held and up.</summary>
    private sealed class ZoneProbe : Behaviour
    {
        /// <summary>
        /// Has to be set before the first Update, which uses it unchecked; Launch does so right
        /// after adding the component.
        /// </summary>
        public PlayerInput? controls;
        public readonly List<string> frames = new();

        protected internal override void Update()
        {
            var input = Input;
            var c = controls!;
            var s = "";
            for (int z = 0; z < PlayerInput.Zones; z++)
            {
                if (c.ZoneDown(input, z)) s += "d" + z;
                if (c.ZoneHeld(input, z)) s += "h" + z;
                if (c.ZoneUp(input, z)) s += "u" + z;
            }
            if (c.LaneLeftDown(input)) s += "L";
            if (c.LaneRightDown(input)) s += "R";
            frames.Add(s);
        }
    }

    /// <summary>
    /// The optional bind runs after the layout is set and before PlayerInput is made. The builder
    /// must have run by the time the harness constructor returns, or the probe would be null. The
    /// caller disposes the harness.
    /// </summary>
    private static (GameHarness, ZoneProbe) Launch(int layout, Action<GameSettings>? bind = null)
    {
        ZoneProbe? probe = null;
        var h = new GameHarness(builder: s =>
        {
            var settings = GameSettings.Of(s.Engine);
            settings.GamepadZoneLayout = layout;
            bind?.Invoke(settings);
            probe = s.CreateObject("probe").AddComponent<ZoneProbe>();
            probe.controls = new PlayerInput(settings);
        });
        h.Input.SetGamepadConnected(true);
        return (h, probe!);
    }

    [Theory]
    [InlineData(0, 0, GamepadButton.FaceLeft)]
    [InlineData(0, 1, GamepadButton.FaceUp)]
    [InlineData(0, 2, GamepadButton.FaceDown)]
    [InlineData(0, 3, GamepadButton.FaceRight)]
    [InlineData(1, 0, GamepadButton.LeftTrigger)]
    [InlineData(1, 1, GamepadButton.LeftShoulder)]
    [InlineData(1, 2, GamepadButton.RightShoulder)]
    [InlineData(1, 3, GamepadButton.RightTrigger)]
    public void Each_layout_puts_each_zone_on_its_own_button_down_held_and_up(int layout, int zone, GamepadButton button)
    {
        var (h, probe) = Launch(layout);
        using var _ = h;
        h.Input.GamepadButtonDown(button);
        // The first of these frames reads down and held together, the second held alone, and the
        // frame after the release reads only up: for zone 2 that is d2h2, h2, u2.
        h.Step(2);
        h.Input.GamepadButtonUp(button);
        h.Step();
        Assert.Equal(new[] { $"d{zone}h{zone}", $"h{zone}", $"u{zone}" }, probe.frames);
    }

    [Fact]
    public void A_zone_held_on_its_key_and_its_button_is_let_go_only_when_both_are()
    {
        var (h, probe) = Launch(0, s => s.SetZoneKey(1, Key.G));
        using var _ = h;
        h.Input.KeyDown(Key.G);
        h.Step();
        // The button going down gives a second d1 although the key already holds the zone; letting
        // go of the key alone then gives h1 and no up.
        h.Input.GamepadButtonDown(GamepadButton.FaceUp);
        h.Step();
        h.Input.KeyUp(Key.G);
        h.Step();
        h.Input.GamepadButtonUp(GamepadButton.FaceUp);
        h.Input.KeyTap(Key.F);                 // the default key of zone 1, rebound away: nothing
        h.Step();
        Assert.Equal(new[] { "d1h1", "d1h1", "h1", "u1" }, probe.frames);
    }

    [Fact]
    public void The_stick_reads_as_a_direction_past_half_way_and_lets_go_only_well_back_and_a_lost_pad_lets_go_of_all()
    {
        var (h, probe) = Launch(0, s => s.KeyLaneLeft = Key.A);
        using var _ = h;
        // 0.6 gives R, 0.45 and 0.3 give nothing new, and 0.55 gives R again, so the direction had
        // let go by 0.3. The jump to −0.7 gives L without a stop at the centre.
        foreach (float x in new[] { 0.6f, 0.45f, 0.3f, 0.55f, -0.7f })
        {
            h.Input.SetGamepadAxis(GamepadAxis.LeftX, x);
            h.Step();
        }
        // The stick still stands at −0.7, yet the pad button and then the key each give an L of
        // their own.
        h.Input.GamepadButtonTap(GamepadButton.DpadLeft);
        h.Step();
        h.Input.KeyTap(Key.A);                 // the rebound lane key
        h.Step();
        Assert.Equal(new[] { "R", "", "", "R", "L", "L", "L" }, probe.frames);

        h.Input.GamepadButtonDown(GamepadButton.FaceDown);
        h.Step();
        Assert.True(h.Input.GetGamepadButton(GamepadButton.LeftStickLeft));
        h.Input.SetGamepadConnected(false);
        h.Step();
        // Losing the pad reaches the zone as an ordinary release, so a held note would end and not
        // hang.
        Assert.Equal("u2", probe.frames[^1]);
        Assert.False(h.Input.GetGamepadButton(GamepadButton.LeftStickLeft));
        Assert.Equal(0f, h.Input.GetGamepadAxis(GamepadAxis.LeftX));
    }
}
