namespace Carrera.Platform;

/// <summary>Yield this from a routine to wait for game time to pass.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}
