namespace Carrera.Platform.Input;

/// <summary>The gamepad's axes: sticks −1 … 1 with up and right positive, triggers 0 (let go) … 1 (pulled).</summary>
public enum GamepadAxis
{
    LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger,
    Count,
}
