using Carrera.Platform.Core;
using Carrera.Platform.Input;

namespace Carrera.Game.Settings;

/// <summary>
/// What the player's controls mean in play, read from the frame's input: the two lane keys (as bound) or the
/// gamepad's d-pad or left stick, and the four press zones of the music mode on their keys or on the gamepad
/// (the face buttons, or the shoulders and triggers, as the settings say). The bindings are read from the
/// settings when made, on <see cref="Refresh"/> and, for the input of a scene, the moment one is set; not every frame.
/// </summary>
public sealed class PlayerInput
{
    public const int Zones = 4;

    private readonly GameSettings _settings;
    private readonly Key[] _zoneKeys = new Key[Zones];
    private readonly GamepadButton[] _zoneButtons = new GamepadButton[Zones];
    private Key _left, _right;

    public PlayerInput(GameSettings settings)
    {
        _settings = settings;
        Refresh();
    }

    /// <summary>The input of <paramref name="scene"/>: it takes a binding the moment it is set, while the scene is loaded.</summary>
    public PlayerInput(GameSettings settings, Scene scene) : this(settings)
    {
        settings.Follow(scene, key =>
        {
            if (IsBinding(key)) Refresh();
        });
    }

    private static bool IsBinding(string key) => key is GameSettings.Keys.KeyLaneLeft or GameSettings.Keys.KeyLaneRight
        or GameSettings.Keys.KeyZone1 or GameSettings.Keys.KeyZone2 or GameSettings.Keys.KeyZone3 or GameSettings.Keys.KeyZone4
        or GameSettings.Keys.GamepadZoneLayout;

    /// <summary>Takes the bindings again (after the settings screen changed them).</summary>
    public void Refresh()
    {
        _left = _settings.KeyLaneLeft;
        _right = _settings.KeyLaneRight;
        int layout = _settings.GamepadZoneLayout;
        for (int z = 0; z < Zones; z++)
        {
            _zoneKeys[z] = _settings.ZoneKey(z);
            _zoneButtons[z] = ZoneButton(z, layout);
        }
    }

    /// <summary>
    /// The gamepad button of zone 0 … 3, left to right. Face buttons: left, up, down, right, so the outer zones
    /// sit on the outer buttons. Shoulders and triggers: left trigger, left shoulder, right shoulder, right trigger.
    /// </summary>
    public static GamepadButton ZoneButton(int zone, int layout) => (layout, zone) switch
    {
        (0, 0) => GamepadButton.FaceLeft,
        (0, 1) => GamepadButton.FaceUp,
        (0, 2) => GamepadButton.FaceDown,
        (0, 3) => GamepadButton.FaceRight,
        (_, 0) => GamepadButton.LeftTrigger,
        (_, 1) => GamepadButton.LeftShoulder,
        (_, 2) => GamepadButton.RightShoulder,
        (_, 3) => GamepadButton.RightTrigger,
        _ => throw new ArgumentOutOfRangeException(nameof(zone), zone, "press zones are 0 to 3"),
    };

    // A and D steer beside the bound keys, as in most games, unless the player bound one of them the other way.
    public bool LaneLeftDown(InputState input) =>
        input.GetKeyDown(_left) || (_right != Key.A && input.GetKeyDown(Key.A))
        || input.GetGamepadButtonDown(GamepadButton.DpadLeft) || input.GetGamepadButtonDown(GamepadButton.LeftStickLeft);

    public bool LaneRightDown(InputState input) =>
        input.GetKeyDown(_right) || (_left != Key.D && input.GetKeyDown(Key.D))
        || input.GetGamepadButtonDown(GamepadButton.DpadRight) || input.GetGamepadButtonDown(GamepadButton.LeftStickRight);

    /// <summary>Zone <paramref name="zone"/> went down this frame, on its key or its gamepad button.</summary>
    public bool ZoneDown(InputState input, int zone) => input.GetKeyDown(_zoneKeys[zone]) || input.GetGamepadButtonDown(_zoneButtons[zone]);

    /// <summary>Zone <paramref name="zone"/> is held now (by either).</summary>
    public bool ZoneHeld(InputState input, int zone) => input.GetKey(_zoneKeys[zone]) || input.GetGamepadButton(_zoneButtons[zone]);

    /// <summary>Zone <paramref name="zone"/> was let go this frame and neither its key nor its button still holds it.</summary>
    public bool ZoneUp(InputState input, int zone) =>
        (input.GetKeyUp(_zoneKeys[zone]) || input.GetGamepadButtonUp(_zoneButtons[zone])) && !ZoneHeld(input, zone);

    /// <summary>The gamepad's Start went down: pause (or resume).</summary>
    public static bool PauseDown(InputState input) => input.GetGamepadButtonDown(GamepadButton.Start);
}
