namespace Carrera.Platform.Input;

/// <summary>
/// The gamepad buttons the game can read, named by place rather than by a maker's letters: the face buttons
/// are the four on the right (down is the usual confirm, right the usual back). The left stick also reads as
/// four buttons, pressed while it is pushed well over in that direction.
/// </summary>
public enum GamepadButton
{
    None = 0,
    FaceDown, FaceRight, FaceLeft, FaceUp,
    DpadUp, DpadDown, DpadLeft, DpadRight,
    LeftShoulder, RightShoulder, LeftTrigger, RightTrigger,
    Select, Start,
    LeftStickPress, RightStickPress,
    LeftStickUp, LeftStickDown, LeftStickLeft, LeftStickRight,
    Count,
}
