using Carrera.Platform.Core;
using Carrera.Platform.Input;
using Carrera.Platform.UI;

namespace Carrera.Game.Settings;

/// <summary>
/// F3 and F4 step the note speed by a tenth wherever notes are chosen or played: the song list (this behaviour,
/// on its card, with a line that shows the speed) and the song (the highway reads the keys through <see cref="Step"/>).
/// </summary>
public sealed class NoteSpeedKeys : Behaviour
{
    public const Key Slower = Key.F3;
    public const Key Faster = Key.F4;

    public UiText? label;
    private int _shown = -1;

    /// <summary>Steps the note speed if F3 or F4 went down this frame; true when it did.</summary>
    public static bool Step(InputState input, GameSettings settings)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(settings);
        int by = input.GetKeyDown(Slower) ? -1 : input.GetKeyDown(Faster) ? 1 : 0;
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
