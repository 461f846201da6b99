namespace Carrera.Platform.FrameLoop;

/// <summary>Yield this from a routine to wait for game time to pass.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}
