/*
 * Checks the two conversions between raylib's gamepad and the game's: the button table, walked
 * over the whole enum, and the rescaling of a raw trigger axis.
 */
using Carrera.Desktop.Input;
using Carrera.Platform.Input;

namespace Carrera.Tests.Desktop;

public sealed class GamepadFeederTests
{
    [Fact]
    public void Every_real_button_has_its_own_raylib_button_and_the_stick_directions_follow_the_axes()
    {
        var seen = new HashSet<Raylib_cs.GamepadButton>();
        for (var b = GamepadButton.None + 1; b < GamepadButton.Count; b++)
        {
            var r = GamepadFeeder.ToRaylib[(int)b];
            bool stick = b is GamepadButton.LeftStickUp or GamepadButton.LeftStickDown or GamepadButton.LeftStickLeft or GamepadButton.LeftStickRight;
            // Comparing the two booleans tests both directions: a stick direction must map to
            // Unknown, and a real button must not.
            Assert.Equal(stick, r == Raylib_cs.GamepadButton.Unknown);
            if (!stick) Assert.True(seen.Add(r), $"{b} shares {r}");
        }
    }

    /// <summary>
    /// The raw range -1 to 1 becomes (raw + 1) / 2, so 0 gives 0.5; 3 is held at 1, and NaN reads
    /// as let go.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(3f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void A_trigger_reads_from_let_go_to_pulled(float raw, float game) => Assert.Equal(game, GamepadFeeder.Trigger(raw));
}
