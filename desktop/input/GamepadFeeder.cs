using Carrera.Platform.Input;
using Raylib_cs;
using PadAxis = Carrera.Platform.Input.GamepadAxis;
using PadButton = Carrera.Platform.Input.GamepadButton;
using RAxis = Raylib_cs.GamepadAxis;
using RButton = Raylib_cs.GamepadButton;

namespace Carrera.Desktop.Input;

/// <summary>
/// Reads the first gamepad through Raylib once a frame and feeds its buttons and axes to the input snapshot,
/// sticks with up positive as on the canvas and triggers 0 … 1. A trigger reads as pressed from its button or
/// from its axis past half way, as pads differ in which they report. Allocates nothing.
/// </summary>
public static class GamepadFeeder
{
    private const int Pad = 0;
    public const float TriggerPress = 0.5f;

    /// <summary>Which Raylib button stands for each of the game's buttons (none for the stick directions, which follow the axes).</summary>
    public static readonly RButton[] ToRaylib = Build();

    public static void Poll(InputState input)
    {
        bool connected = Raylib.IsGamepadAvailable(Pad);
        input.SetGamepadConnected(connected);
        if (!connected) return;
        input.SetGamepadAxis(PadAxis.LeftX, Raylib.GetGamepadAxisMovement(Pad, RAxis.LeftX));
        input.SetGamepadAxis(PadAxis.LeftY, -Raylib.GetGamepadAxisMovement(Pad, RAxis.LeftY));
        input.SetGamepadAxis(PadAxis.RightX, Raylib.GetGamepadAxisMovement(Pad, RAxis.RightX));
        input.SetGamepadAxis(PadAxis.RightY, -Raylib.GetGamepadAxisMovement(Pad, RAxis.RightY));
        float lt = Trigger(Raylib.GetGamepadAxisMovement(Pad, RAxis.LeftTrigger));
        float rt = Trigger(Raylib.GetGamepadAxisMovement(Pad, RAxis.RightTrigger));
        input.SetGamepadAxis(PadAxis.LeftTrigger, lt);
        input.SetGamepadAxis(PadAxis.RightTrigger, rt);
        for (int i = 1; i < ToRaylib.Length; i++)
        {
            var b = (PadButton)i;
            if (ToRaylib[i] == RButton.Unknown) continue;
            bool down = Raylib.IsGamepadButtonDown(Pad, ToRaylib[i]);
            if (b == PadButton.LeftTrigger) down |= lt >= TriggerPress;
            else if (b == PadButton.RightTrigger) down |= rt >= TriggerPress;
            if (down) input.GamepadButtonDown(b);
            else input.GamepadButtonUp(b);
        }
    }

    /// <summary>Raylib gives a trigger −1 let go … 1 pulled; the game reads 0 … 1.</summary>
    public static float Trigger(float raw) => float.IsNaN(raw) ? 0f : Math.Clamp((raw + 1f) * 0.5f, 0f, 1f);

    private static RButton[] Build()
    {
        var m = new RButton[(int)PadButton.Count];
        m[(int)PadButton.FaceDown] = RButton.RightFaceDown;
        m[(int)PadButton.FaceRight] = RButton.RightFaceRight;
        m[(int)PadButton.FaceLeft] = RButton.RightFaceLeft;
        m[(int)PadButton.FaceUp] = RButton.RightFaceUp;
        m[(int)PadButton.DpadUp] = RButton.LeftFaceUp;
        m[(int)PadButton.DpadDown] = RButton.LeftFaceDown;
        m[(int)PadButton.DpadLeft] = RButton.LeftFaceLeft;
        m[(int)PadButton.DpadRight] = RButton.LeftFaceRight;
        m[(int)PadButton.LeftShoulder] = RButton.LeftTrigger1;
        m[(int)PadButton.RightShoulder] = RButton.RightTrigger1;
        m[(int)PadButton.LeftTrigger] = RButton.LeftTrigger2;
        m[(int)PadButton.RightTrigger] = RButton.RightTrigger2;
        m[(int)PadButton.Select] = RButton.MiddleLeft;
        m[(int)PadButton.Start] = RButton.MiddleRight;
        m[(int)PadButton.LeftStickPress] = RButton.LeftThumb;
        m[(int)PadButton.RightStickPress] = RButton.RightThumb;
        // the stick directions stay Unknown: they follow the axes
        return m;
    }
}
