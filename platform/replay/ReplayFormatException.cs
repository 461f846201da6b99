namespace Carrera.Platform.Replay;

/// <summary>A replay that this build cannot read or cannot honour; the message says why, for the player.</summary>
public sealed class ReplayFormatException : Exception
{
    public ReplayFormatException(string message, Exception? inner = null) : base(message, inner) { }
}
