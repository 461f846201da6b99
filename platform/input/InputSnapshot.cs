namespace Carrera.Platform;

/// <summary>Everything one frame's input held, as plain values (for recording and replay).</summary>
public sealed class InputSnapshot
{
    public ulong KeysHeld;
    public ulong KeysDown;
    public ulong KeysUp;
    public int Pointer;
    public float MouseX;
    public float MouseY;
    public Touch[]? Touches;
}
