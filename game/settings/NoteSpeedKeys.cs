using Carrera.Platform.Core;
using Carrera.Platform.Input;
using Carrera.Platform.UI;

namespace Carrera.Game.Settings;

/// <summary>
/// F3 and F4 step the note speed by a tenth wherever notes are chosen or played: the song list (this behaviour,
/// on its card, with a line that shows the speed) and the song (the highway reads the keys through <see cref="Step"/>,
/// and the gamepad's d-pad down and up as well: in the song list the d-pad moves the focus).
/// </summary>
public sealed class NoteSpeedKeys : Behaviour
{
    public const Key Slower = Key.F3;
    public const Key Faster = Key.F4;

    public UiText? label;
    private int _shown = -1;

    /// <summary>Steps the note speed if F3 or F4 (with <paramref name="pad"/>, d-pad down or up) went down this frame; true when it did.</summary>
    public static bool Step(InputState input, GameSettings settings, bool pad = false)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(settings);
        bool slower = input.GetKeyDown(Slower) || (pad && input.GetGamepadButtonDown(GamepadButton.DpadDown));
        bool faster = input.GetKeyDown(Faster) || (pad && input.GetGamepadButtonDown(GamepadButton.DpadUp));
        int by = slower ? -1 : faster ? 1 : 0;
        if (by == 0) return false;
        settings.NoteSpeedTenths += by;
        return true;
    }

    protected override void Update()
    {
        var settings = GameSettings.Of(Engine);
        Step(Input, settings);
        int tenths = settings.NoteSpeedTenths;
        if (label == null || tenths == _shown) return;
        _shown = tenths;
        label.text = "NOTE SPEED " + GameSettings.NoteSpeedText(tenths) + "  (F3 F4)";
    }
}
